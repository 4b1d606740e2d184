using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Audio;

/// <summary>One sounding clip of a source. Voices are pooled by the service.</summary>
internal sealed class AudioVoice
{
    public AudioSource? source;
    public AudioClip? clip;
    public bool active;
    public bool main;
    public bool paused;
    public double time;
    public int startFrame;
    public float volumeScale = 1f;
    public float sentVolume = -1f;
    public float sentPitch = -1f;
    public long serial;

    /// <summary>Device-side state, kept (and reused) by the backend.</summary>
    public object? device;
}

/// <summary>What actually makes the sound. Timing is kept by the service, the same for every backend.</summary>
internal interface IAudioBackend
{
    /// <summary>Starts a voice from the beginning of its clip.</summary>
    void Play(AudioVoice v, float volume, float pitch);

    void Stop(AudioVoice v);

    void Pause(AudioVoice v);

    void Resume(AudioVoice v);

    /// <summary>A looping voice wrapped around to its start.</summary>
    void Restart(AudioVoice v);

    void SetVolumeAndPitch(AudioVoice v, float volume, float pitch);

    /// <summary>Once a frame (refills streams).</summary>
    void Update();

    /// <summary>Lets go of the decoded samples of every sound not playing now (a scene has gone).</summary>
    void ReleaseIdle() { }

    /// <summary>Sounds decoded and held now.</summary>
    int Decoded => 0;

    void Shutdown();
}

/// <summary>Plays nothing; the headless host and machines without a sound device use it.</summary>
internal sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioVoice v, float volume, float pitch) { }
    public void Stop(AudioVoice v) { }
    public void Pause(AudioVoice v) { }
    public void Resume(AudioVoice v) { }
    public void Restart(AudioVoice v) { }
    public void SetVolumeAndPitch(AudioVoice v, float volume, float pitch) { }
    public void Update() { }
    public void Shutdown() { }
}

/// <summary>
/// Keeps every voice's play position on unscaled time and tells the backend what to play. The
/// headless host gets the silent backend and the window the sound device, with the same timing:
/// a voice ends when its clip's length (over its pitch) has passed.
/// </summary>
public sealed class AudioService : EngineService
{
    public const int MaxVoices = 64;

    private readonly AudioVoice[] _voices = new AudioVoice[MaxVoices];
    private IAudioBackend _backend = new SilentAudioBackend();
    private long _serial;
    private bool _releaseIdle;

    /// <summary>Sounds decoded and held by the sound device now.</summary>
    public int decodedSounds => _backend.Decoded;

    public override int Order => 100;

    protected internal override void OnCreated()
    {
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new AudioVoice();
        if (!world.isHeadless) _backend = new RaylibAudioBackend();
        // A scene's sounds go with it, once this frame has stopped the voices of its sources.
        world.Scenes.sceneUnloaded += _ => _releaseIdle = true;
    }

    /// <summary>Swaps the backend (tests drive the real device path headless through this).</summary>
    internal void UseBackend(IAudioBackend backend)
    {
        foreach (var v in _voices)
            if (v.active) Release(v);
        _backend.Shutdown();
        _backend = backend;
    }

    /// <summary>Voices sounding now (for tests and the debug overlay).</summary>
    public int activeVoices
    {
        get
        {
            int n = 0;
            foreach (var v in _voices) if (v.active) n++;
            return n;
        }
    }

    internal void Start(AudioSource source, AudioClip clip, bool main, float volumeScale)
    {
        var v = FreeVoice();
        v.active = true;
        v.source = source;
        v.clip = clip;
        v.main = main;
        v.paused = false;
        v.time = 0;
        v.startFrame = world.Time.frameCount;
        v.volumeScale = volumeScale;
        v.serial = ++_serial;
        float volume = source.outputVolume * volumeScale;
        float pitch = source.ClampedPitch;
        v.sentVolume = volume;
        v.sentPitch = pitch;
        // A stand-in for a damaged file has nothing to send; its voice ends as any zero-length one does.
        if (clip.isStandIn) return;
        try { _backend.Play(v, volume, pitch); }
        catch (Exception e) { Log.Exception(e, $"Playing {clip.name}"); }
    }

    private AudioVoice FreeVoice()
    {
        AudioVoice? oldest = null;
        foreach (var v in _voices)
        {
            if (!v.active) return v;
            if (oldest == null || v.serial < oldest.serial) oldest = v;
        }
        // Every voice busy: the oldest gives way.
        Release(oldest!);
        return oldest!;
    }

    private void Release(AudioVoice v)
    {
        if (!v.active) return;
        try { _backend.Stop(v); }
        catch (Exception e) { Log.Exception(e, "Stopping a sound"); }
        v.active = false;
        v.source = null;
        v.clip = null;
    }

    internal void StopMain(AudioSource source)
    {
        foreach (var v in _voices)
            if (v.active && v.main && ReferenceEquals(v.source, source)) Release(v);
    }

    internal void StopAll(AudioSource source)
    {
        foreach (var v in _voices)
            if (v.active && ReferenceEquals(v.source, source)) Release(v);
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        foreach (var v in _voices)
        {
            if (!v.active || !ReferenceEquals(v.source, source) || v.paused == paused) continue;
            v.paused = paused;
            try
            {
                if (paused) _backend.Pause(v);
                else _backend.Resume(v);
            }
            catch (Exception e) { Log.Exception(e, "Pausing a sound"); }
        }
    }

    internal bool IsPlaying(AudioSource source)
    {
        foreach (var v in _voices)
            if (v.active && !v.paused && ReferenceEquals(v.source, source)) return true;
        return false;
    }

    internal float MainTime(AudioSource source)
    {
        foreach (var v in _voices)
            if (v.active && v.main && ReferenceEquals(v.source, source)) return (float)v.time;
        return 0f;
    }

    protected internal override void AfterLateUpdate()
    {
        float dt = world.Time.unscaledDeltaTime;
        int frame = world.Time.frameCount;
        foreach (var v in _voices)
        {
            if (!v.active) continue;
            var source = v.source;
            if (source is null || !EngineObject.IsAlive(source))
            {
                Release(v);
                continue;
            }
            float pitch = source.ClampedPitch;
            // A voice started during this frame starts counting on the next one.
            if (!v.paused && v.startFrame != frame) v.time += dt * pitch;
            float length = v.clip!.length;
            if (v.time >= length)
            {
                if (!(v.main && source.loop) || length <= 0f)
                {
                    Release(v);
                    continue;
                }
                v.time %= length;
                try { _backend.Restart(v); }
                catch (Exception e) { Log.Exception(e, $"Looping {v.clip.name}"); }
            }
            float volume = source.outputVolume * v.volumeScale;
            if (volume != v.sentVolume || pitch != v.sentPitch)
            {
                v.sentVolume = volume;
                v.sentPitch = pitch;
                try { _backend.SetVolumeAndPitch(v, volume, pitch); }
                catch (Exception e) { Log.Exception(e, "Setting a sound's volume"); }
            }
        }
        try
        {
            _backend.Update();
            if (_releaseIdle) _backend.ReleaseIdle();
        }
        catch (Exception e) { Log.Exception(e, "Sound device update"); }
        _releaseIdle = false;
    }

    internal float SentVolume(AudioSource source)
    {
        foreach (var v in _voices)
            if (v.active && v.main && ReferenceEquals(v.source, source)) return v.sentVolume;
        return -1f;
    }

    protected internal override void OnShutdown()
    {
        foreach (var v in _voices)
            if (v.active) Release(v);
        try { _backend.Shutdown(); }
        catch (Exception e) { Log.Exception(e, "Closing the sound device"); }
    }
}
