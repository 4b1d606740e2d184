using System.Diagnostics;
using Raylib_cs;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;
// The engine has its own Image (the canvas picture); these are raylib's pixel buffers.
using RlImage = Raylib_cs.Image;
using RlColor = Raylib_cs.Color;

namespace SafetyQuest.Platform.Video;

/// <summary>
/// Something that shows a video player's picture (a sprite or mesh renderer, a UI image). The
/// player finds these on its object and the objects under it, and hands them its texture when
/// the texture is made or remade; the texture's content then changes with every picture.
/// </summary>
public interface ITextureTarget
{
    void SetTexture(Texture2D texture);
}

/// <summary>
/// Plays a <see cref="VideoClip"/>: pictures decoded off the main thread into one texture,
/// sound streamed to the sound device, the picture following the sound's clock. Without sound
/// (no device, or a silent clip) and in the headless host the clock is the frame time.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private enum State { Stopped, Playing, Paused, Ended }

    public VideoClip? clip;

    /// <summary>Linear volume, 0 to 1, before the mixer group's.</summary>
    public float volume = 1f;

    /// <summary>The mixer group the sound plays through.</summary>
    public string outputGroup = "Dialog";

    /// <summary>Draws the picture straight onto the screen, fitted into <see cref="screenRect"/>.</summary>
    public bool drawOnScreen;

    /// <summary>x, y, width, height in 1920x1080 reference pixels, from the top-left.</summary>
    public Vector4 screenRect = new(0, 0, 1920, 1080);

    /// <summary>
    /// The linear gain of a mixer group by name; the audio mixer sets this so players follow
    /// its volumes. Unset, every group is at full volume.
    /// </summary>
    public static Func<string, float>? groupVolume;

    private State _state;
    private double _position;
    private VideoClip? _clipSeen;
    private VideoSession? _session;
    private int _clockHoldFrame = -1;
    private bool _showNow;
    private bool _outputStarted;
    private bool _soundClock;
    private long _lastConsumed;
    private double _stalledFor;
    private float _appliedGain = -1f;
    private double _checkFrameTime;
    private double _checkStart;

    private Texture2D _texture;
    private int _shownSource = -1;
    private int _shownFrame = -1;
    private int _frameVersion;

    /// <summary>Tests: decode pictures in the headless host too.</summary>
    internal bool decodeHeadless;

    /// <summary>Tests: where sound goes in place of the sound device.</summary>
    internal Func<PcmRing, IVideoAudioOutput?>? audioOutput;

    /// <summary>Tests: sees each decoded picture as it is presented.</summary>
    internal Action<RlImage>? onPicture;

    public bool isPlaying => _state == State.Playing;

    public bool isPaused => _state == State.Paused;

    /// <summary>Seconds into the clip; setting it seeks at once (clamped to the clip).</summary>
    public double time
    {
        get => _position;
        set => Seek(value);
    }

    /// <summary>The clip's length in seconds (0 without a clip), known as soon as the clip loads.</summary>
    public double length => ReferenceEquals(clip, null) ? 0 : clip.length;

    /// <summary>The picture the clock is at (-1 without a clip).</summary>
    public long frame => ReferenceEquals(clip, null) ? -1 : clip.FrameAt(_position);

    public ulong frameCount => ReferenceEquals(clip, null) ? 0 : clip.frameCount;

    /// <summary>The texture the pictures go into; made at the first picture in the window (Id 0 before, and always headless).</summary>
    public Texture2D texture => _texture;

    /// <summary>Goes up by one each time a new picture is put in the texture.</summary>
    public int frameVersion => _frameVersion;

    /// <summary>The frame whose picture was presented last (-1 before the first).</summary>
    internal int shownFrame => _shownFrame;

    internal VideoSession? session => _session;

    private static World world => World.Current;

    private bool decodePictures => !world.isHeadless || decodeHeadless;

    // ------------------------------------------------------------------ calls

    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning($"VideoPlayer on '{gameObject.name}' cannot play while it is disabled or hidden.");
            return;
        }
        if (ReferenceEquals(clip, null))
        {
            Log.Warning($"VideoPlayer on '{gameObject.name}' has no clip to play.");
            return;
        }
        FollowClip();
        if (_state == State.Playing) return;
        if (_state == State.Ended || _position >= clip.length)
        {
            _position = 0;
            _session?.Seek(0, 0);
            _showNow = true;
        }
        if (_session == null && !OpenSession()) return;
        _state = State.Playing;
        _clockHoldFrame = world.Time.frameCount;
        _stalledFor = 0;
        _checkFrameTime = 0;
        _checkStart = _position;
        var output = _session!.output;
        if (output != null)
        {
            if (_outputStarted) output.Resume();
            else output.Start();
            _outputStarted = true;
        }
        if (_texture.Id != 0) NotifyTargets();
    }

    public void Pause()
    {
        if (_state != State.Playing) return;
        _state = State.Paused;
        _session?.output?.Pause();
    }

    /// <summary>Stops, goes back to the start and lets go of the file and the sound stream.</summary>
    public void Stop()
    {
        CloseSession();
        _state = State.Stopped;
        _position = 0;
    }

    private void Seek(double seconds)
    {
        if (ReferenceEquals(clip, null) || !double.IsFinite(seconds)) return;
        FollowClip();
        seconds = Math.Clamp(seconds, 0, clip.length);
        _position = seconds;
        _clockHoldFrame = world.Time.frameCount;
        _stalledFor = 0;
        _checkFrameTime = 0;
        _checkStart = seconds;
        if (_session != null)
        {
            _session.Seek(clip.FrameAt(seconds), seconds);
            _showNow = true;
        }
        if (seconds >= clip.length)
        {
            if (_state == State.Playing) EndHere();
        }
        else if (_state == State.Ended) _state = State.Paused;
    }

    /// <summary>A new clip starts from the beginning; the old one's session goes.</summary>
    private void FollowClip()
    {
        if (ReferenceEquals(clip, _clipSeen)) return;
        _clipSeen = clip;
        CloseSession();
        _state = State.Stopped;
        _position = 0;
    }

    private bool OpenSession()
    {
        Func<PcmRing, IVideoAudioOutput?>? audio = audioOutput;
        if (audio == null && !world.isHeadless) audio = RaylibVideoAudio.TryCreate;
        _session = VideoSession.Open(clip!, _position, decodePictures, audio, out var error);
        if (_session == null)
        {
            Log.Error(error ?? $"Video clip \"{clip!.assetPath}\" cannot play.");
            _state = State.Stopped;
            return false;
        }
        world.GetService<VideoService>().Track(this);
        _soundClock = _session.output != null;
        _outputStarted = false;
        _appliedGain = -1f;
        _lastConsumed = 0;
        _showNow = true;
        _shownSource = -1;
        return true;
    }

    private void CloseSession()
    {
        _session?.Dispose();
        _session = null;
        _shownSource = -1;
        _outputStarted = false;
    }

    private void EndHere()
    {
        _position = clip!.length;
        _state = State.Ended;
        _session?.output?.Pause();
        _showNow = true;
    }

    // ------------------------------------------------------------------ frame (called by the service)

    /// <summary>Moves the clock on: to the sound's position while sound plays, else by the frame time.</summary>
    internal void AdvanceClock(float dt)
    {
        if (_state != State.Playing || _session == null) return;
        if (!ReferenceEquals(clip, _clipSeen))
        {
            FollowClip();
            return;
        }
        // Started or sought this frame: that is where this frame stands.
        if (_clockHoldFrame == world.Time.frameCount) return;

        var ring = _session.ring;
        bool bySound = _soundClock && ring != null && !_session.SoundFailed && !ring.Exhausted;
        if (bySound)
        {
            long consumed = ring!.ConsumedFrames;
            if (consumed == _lastConsumed && ring.BufferedFrames > 0)
            {
                _stalledFor += dt;
                if (_stalledFor > 0.5)
                {
                    _soundClock = false;
                    bySound = false;
                    Log.Warning($"Video clip \"{clip!.assetPath}\": the sound device takes no sound; timing by the frame clock.");
                }
            }
            else
            {
                _stalledFor = 0;
                _lastConsumed = consumed;
            }
        }
        if (bySound && !SoundKeepsRealTime(ring!, dt, out double realTime))
        {
            _soundClock = false;
            Log.Warning($"Video clip \"{clip!.assetPath}\": the sound device runs faster than real time; timing by the frame clock.");
            // Back to where real time says; the thread has raced ahead too, so it starts over there.
            _position = Math.Min(realTime, clip.length);
            _session.Seek(clip.FrameAt(_position), _position);
            _showNow = true;
            if (_position >= clip.length) EndHere();
            return;
        }
        if (bySound) _position = ring!.Position;
        else _position += dt;
        if (_position >= clip!.length) EndHere();
    }

    /// <summary>
    /// A device that takes sound faster than it can be heard (a null sound card does) would race
    /// the pictures to the end; over each half second of frames the sound may not run far ahead.
    /// Where the clip would be by the frame clock comes back in <paramref name="realTime"/>.
    /// </summary>
    private bool SoundKeepsRealTime(PcmRing ring, float dt, out double realTime)
    {
        _checkFrameTime += dt;
        realTime = _checkStart + _checkFrameTime;
        if (_checkFrameTime < 0.5) return true;
        double ran = ring.Position - _checkStart;
        bool ok = ran <= 1.5 * _checkFrameTime + 0.25;
        _checkFrameTime = 0;
        _checkStart = ring.Position;
        return ok;
    }

    /// <summary>Puts the picture for the clock's position in the texture, once it is decoded.</summary>
    internal void Present()
    {
        if (_session == null) return;
        if (!ReferenceEquals(clip, _clipSeen))
        {
            FollowClip();
            return;
        }
        if (_session.TakeMessages(out var error, out var warning))
        {
            if (warning != null) Log.Warning(warning);
            if (error != null)
            {
                Log.Error(error);
                Stop();
                return;
            }
        }
        ApplyVolume();
        if (!_session.decodesPictures) return;

        var avi = clip!.file;
        int wanted = clip.FrameAt(_position);
        if (avi.FrameSource(wanted) == _shownSource)
        {
            _session.SetWanted(wanted);
            return;
        }
        // Headless, every frame waits for its own picture, so runs repeat exactly; in the window
        // only a seek (or the start, or the end) waits, and otherwise the last picture stays up.
        bool waitForIt = _showNow || world.isHeadless;
        if (!_session.TryTake(wanted, waitForIt ? 100 : 0, out int got, out var image)) return;
        int source = avi.FrameSource(got);
        if (source == avi.FrameSource(wanted)) _showNow = false;
        if (source != _shownSource)
        {
            Upload(image);
            _shownSource = source;
            _frameVersion++;
        }
        _shownFrame = got;
        Raylib.UnloadImage(image);
    }

    private void ApplyVolume()
    {
        var output = _session!.output;
        if (output == null) return;
        float gain = Math.Clamp(volume, 0f, 1f);
        var group = groupVolume;
        if (group != null) gain *= Math.Clamp(group(outputGroup), 0f, 1f);
        if (gain == _appliedGain) return;
        _appliedGain = gain;
        output.SetVolume(gain);
    }

    private void Upload(RlImage image)
    {
        onPicture?.Invoke(image);
        if (world.isHeadless || !Raylib.IsWindowReady()) return;
        if (_texture.Id == 0 || _texture.Width != image.Width || _texture.Height != image.Height || _texture.Format != image.Format)
        {
            ReleaseTexture();
            _texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            Gfx.NoteTexture(_texture, "bilinear");
            world.GetService<VideoService>().Track(this);
            NotifyTargets();
        }
        else unsafe
        {
            Raylib.UpdateTexture(_texture, image.Data);
        }
    }

    private void NotifyTargets()
    {
        foreach (var target in GetComponentsInChildren<ITextureTarget>(includeInactive: true))
        {
            try { target.SetTexture(_texture); }
            catch (Exception e) { Log.Exception(e, $"{target.GetType().Name}.SetTexture"); }
        }
    }

    internal void DrawOnScreen()
    {
        if (!drawOnScreen || _session == null || _texture.Id == 0) return;
        float sx = world.screenWidth / 1920f, sy = world.screenHeight / 1080f;
        var box = new Rectangle(screenRect.X * sx, screenRect.Y * sy, screenRect.Z * sx, screenRect.W * sy);
        float scale = MathF.Min(box.Width / _texture.Width, box.Height / _texture.Height);
        float w = _texture.Width * scale, h = _texture.Height * scale;
        var fitted = new Rectangle(box.X + (box.Width - w) / 2f, box.Y + (box.Height - h) / 2f, w, h);
        Gfx.RectanglePro(box, Vector2.Zero, 0f, RlColor.Black);
        Gfx.TexturePro(_texture, new Rectangle(0, 0, _texture.Width, _texture.Height), fitted, Vector2.Zero, 0f, RlColor.White);
    }

    /// <summary>Lets go of everything: the session and, in the window, the texture.</summary>
    internal void Release()
    {
        CloseSession();
        _state = State.Stopped;
        ReleaseTexture();
    }

    private void ReleaseTexture()
    {
        if (_texture.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadTexture(_texture);
        _texture = default;
    }

    // ------------------------------------------------------------------ lifecycle

    protected internal override void OnEnable() => world.GetService<VideoService>().Add(this);

    protected internal override void OnDisable()
    {
        Stop();
        world.GetService<VideoService>().Remove(this);
    }

    protected internal override void OnDestroy()
    {
        Release();
        world.GetService<VideoService>().Forget(this);
    }
}

/// <summary>What the video players cost, for the benchmark and anyone watching the frame budget.</summary>
public static class VideoStats
{
    /// <summary>Main-thread milliseconds all players took in the last frame (clock, picture upload, drawing).</summary>
    public static double lastFrameMilliseconds { get; internal set; }

    /// <summary>Pictures decoded since start, on the decode threads.</summary>
    public static long decodedPictures => VideoSession.DecodedFrames;

    /// <summary>Seconds the decode threads spent decoding JPEG pictures since start.</summary>
    public static double decodeSeconds => VideoSession.DecodeSeconds;
}

/// <summary>Runs the players' part of every frame: clocks first, pictures after the game's updates, drawing.</summary>
internal sealed class VideoService : EngineService
{
    private readonly List<VideoPlayer> _active = new();
    private readonly List<VideoPlayer> _holding = new(); // players with a session or texture to let go of
    private long _ticks;

    public override int Order => -500;

    public override int DrawOrder => 900;

    public void Add(VideoPlayer p)
    {
        if (!_active.Contains(p)) _active.Add(p);
    }

    public void Remove(VideoPlayer p) => _active.Remove(p);

    public void Track(VideoPlayer p)
    {
        if (!_holding.Contains(p)) _holding.Add(p);
    }

    public void Forget(VideoPlayer p)
    {
        _active.Remove(p);
        _holding.Remove(p);
    }

    protected internal override void InputPhase()
    {
        if (_active.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        float dt = Math.Min(world.Time.unscaledDeltaTime, world.Time.maximumDeltaTime);
        for (int i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            try { p.AdvanceClock(dt); }
            catch (Exception e) { Log.Exception(e, "VideoPlayer clock"); }
        }
        _ticks += Stopwatch.GetTimestamp() - t0;
    }

    protected internal override void AfterLateUpdate()
    {
        if (_active.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            try { p.Present(); }
            catch (Exception e) { Log.Exception(e, "VideoPlayer picture"); }
        }
        _ticks += Stopwatch.GetTimestamp() - t0;
    }

    protected internal override void Draw()
    {
        if (_active.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            if (p.isActiveAndEnabled) p.DrawOnScreen();
        }
        _ticks += Stopwatch.GetTimestamp() - t0;
    }

    protected internal override void EndOfFrame()
    {
        VideoStats.lastFrameMilliseconds = _ticks * 1000.0 / Stopwatch.Frequency;
        _ticks = 0;
    }

    protected internal override void OnShutdown()
    {
        foreach (var p in _holding.ToArray()) p.Release();
        _holding.Clear();
        _active.Clear();
    }
}
