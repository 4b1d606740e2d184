using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Audio;

/// <summary>
/// Plays sound clips: one main clip (<see cref="Play"/>, looped if asked) and any number of
/// overlapping one-shots, all through an optional mixer group. Sound runs on unscaled time, so a
/// paused game still hears its dialog. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;

    /// <summary>The mixer group the source plays into; none plays straight out.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    /// <summary>0 to 1.</summary>
    public float volume = 1f;

    /// <summary>Playback speed (and so tone); 1 is as recorded. Kept within 0.05 and 3.</summary>
    public float pitch = 1f;

    /// <summary>The main clip starts over when it ends.</summary>
    public bool loop;

    /// <summary>The main clip starts each time the source is enabled.</summary>
    public bool playOnAwake = true;

    private bool _warnedNoClip;

    /// <summary>Something of this source is sounding (paused sound does not count).</summary>
    public bool isPlaying => World.HasCurrent && Service.IsPlaying(this);

    /// <summary>Seconds into the main clip (0 when it is not playing).</summary>
    public float time => World.HasCurrent ? Service.MainTime(this) : 0f;

    /// <summary>The gain the source plays at after its group and the groups above it.</summary>
    public float outputVolume => Math.Clamp(volume, 0f, 1f) * (outputAudioMixerGroup?.linearGain ?? 1f);

    internal float ClampedPitch => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 3f) : 1f;

    private static AudioService Service => World.Current.GetService<AudioService>();

    /// <summary>Plays <see cref="clip"/> from its start, replacing the main clip if one was playing.</summary>
    public void Play()
    {
        if (!CanPlay(clip, "Play")) return;
        Service.StopMain(this);
        Service.Start(this, clip!, main: true, volumeScale: 1f);
    }

    /// <summary>Plays a clip once over whatever the source is playing; <see cref="clip"/> is not changed.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!CanPlay(oneShot, "PlayOneShot")) return;
        Service.Start(this, oneShot!, main: false, volumeScale: Math.Clamp(volumeScale, 0f, 1f));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        if (World.HasCurrent) Service.StopAll(this);
    }

    /// <summary>Holds everything the source is playing where it is.</summary>
    public void Pause()
    {
        if (World.HasCurrent) Service.SetPaused(this, true);
    }

    /// <summary>Resumes what <see cref="Pause"/> held; a stopped source stays stopped.</summary>
    public void UnPause()
    {
        if (World.HasCurrent) Service.SetPaused(this, false);
    }

    private bool CanPlay(AudioClip? c, string what)
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{(IsAttached ? gameObject.name : "?")}' is disabled; {what} ignored.");
            return false;
        }
        if (c is null || !EngineObject.IsAlive(c))
        {
            if (!_warnedNoClip) Log.Warning($"AudioSource on '{gameObject.name}' has no clip to play ({what}).");
            _warnedNoClip = true;
            return false;
        }
        return true;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        if (World.HasCurrent) World.Current.FindService<AudioService>()?.StopAll(this);
    }
}
