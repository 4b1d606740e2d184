using System.Globalization;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Samples;

/// <summary>
/// Keyboard controls for a video player (the engine demo): Space pauses and resumes, Right and
/// Left jump by <see cref="seekSeconds"/>, and a label shows where the clip is.
/// </summary>
public sealed class VideoPlayerKeys : Behaviour
{
    public VideoPlayer? player;
    public ScreenLabel? status;
    public float seekSeconds = 10f;
    public bool playOnStart = true;

    private int _second = -1;
    private int _state = -1;

    protected override void Start()
    {
        if (playOnStart && player) player!.Play();
    }

    protected override void Update()
    {
        if (!player) return;
        var p = player!;
        if (Input.GetKeyDown(Key.Space))
        {
            if (p.isPlaying) p.Pause();
            else p.Play();
        }
        // Like the video library: a jump that would pass the end is not taken; back stops at the start.
        if (Input.GetKeyDown(Key.Right) && p.time + seekSeconds < p.length) p.time += seekSeconds;
        if (Input.GetKeyDown(Key.Left)) p.time = Math.Max(0, p.time - seekSeconds);
        ShowStatus(p);
    }

    private void ShowStatus(VideoPlayer p)
    {
        if (!status) return;
        int second = (int)p.time;
        int state = p.isPlaying ? 0 : p.isPaused ? 1 : p.time >= p.length && p.length > 0 ? 2 : 3;
        if (second == _second && state == _state) return;
        _second = second;
        _state = state;
        string word = state switch { 0 => "playing", 1 => "paused", 2 => "ended", _ => "stopped" };
        status!.text = string.Create(CultureInfo.InvariantCulture, $"{Clock(p.time)} / {Clock(p.length)}   {word}");
    }

    private static string Clock(double seconds)
    {
        int s = (int)Math.Floor(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
