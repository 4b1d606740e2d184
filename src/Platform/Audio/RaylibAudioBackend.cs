/*
 * Carries out the audio service's voice calls through raylib. Play hangs a DeviceVoice on the
 * voice's device field, and the later calls find it there and act only while it is live. A
 * streamed clip gets its own Music, listed in _streams so that Update can refill it each frame;
 * any other clip takes a free copy from the SoundBank cached under its file path. Play positions
 * stay with the service: a copy is busy until Stop, even if its sound has run out, and looping
 * happens only through Restart.
 */
using Raylib_cs;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Audio;

/// <summary>
/// Sound through raylib's device. The device opens on the first sound; if it cannot, the game runs
/// silent and says so once. Short clips are decoded once and shared (overlapping plays use
/// aliases of the same samples); music-length clips stream from their file, one stream a voice.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// The two lists run in parallel: busy[i] tells whether copies[i] belongs to a live voice.
    /// Neither shrinks, so the index a DeviceVoice holds stays right for as long as the bank is
    /// loaded.
    /// </summary>
    private sealed class SoundBank
    {
        public Sound source;
        public readonly List<Sound> copies = new();
        public readonly List<bool> busy = new();
    }

    private sealed class DeviceVoice
    {
        /// <summary>
        /// Set only once Play has its sound and cleared by StopDevice, so a voice whose clip would
        /// not load is passed over by the calls that follow.
        /// </summary>
        public bool live;
        public bool isMusic;
        public Music music;
        public SoundBank? bank;
        public int copy;
    }

    /// <summary>
    /// A null value marks a failed load, which Bank hands back without trying the file again.
    /// </summary>
    private readonly Dictionary<string, SoundBank?> _banks = new(StringComparer.Ordinal);

    public int Decoded { get; private set; }
    private readonly List<DeviceVoice> _streams = new();
    /// <summary>
    /// Tells that opening was tried, not that it worked; _silent holds the outcome. A failed open
    /// is not retried until Shutdown resets both.
    /// </summary>
    private bool _opened;
    private bool _silent;

    private bool EnsureDevice()
    {
        if (_opened) return !_silent;
        _opened = true;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            _silent = true;
            Log.Warning("No sound device could be opened; the game runs silent.");
        }
        return !_silent;
    }

    public void Play(AudioVoice v, float volume, float pitch)
    {
        if (!EnsureDevice()) return;
        var d = v.device as DeviceVoice ?? new DeviceVoice();
        v.device = d;
        StopDevice(d);
        var clip = v.clip!;
        if (clip.streamed)
        {
            var music = Raylib.LoadMusicStream(clip.filePath);
            if (!Raylib.IsMusicValid(music))
            {
                Log.Error($"Sound could not be opened: {clip.filePath}");
                return;
            }
            // The service times the loop and calls Restart, so the stream must not wrap by itself.
            // Music is a struct, so this has to be set before it is copied into d.music.
            music.Looping = false;
            d.music = music;
            d.isMusic = true;
            d.live = true;
            _streams.Add(d);
            Raylib.SetMusicVolume(music, volume);
            Raylib.SetMusicPitch(music, pitch);
            Raylib.PlayMusicStream(music);
            return;
        }
        var bank = Bank(clip);
        if (bank == null) return;
        // With three overlapping plays the copies are 0, 1 and 2, all busy; if the first stops,
        // the next play reuses copy 0, otherwise it adds copy 3.
        int copy = bank.busy.IndexOf(false);
        if (copy < 0)
        {
            // The first copy is the decoded sound itself; further ones share its samples.
            bank.copies.Add(bank.copies.Count == 0 ? bank.source : Raylib.LoadSoundAlias(bank.source));
            bank.busy.Add(false);
            copy = bank.copies.Count - 1;
        }
        bank.busy[copy] = true;
        d.bank = bank;
        d.copy = copy;
        d.isMusic = false;
        d.live = true;
        var sound = bank.copies[copy];
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
    }

    private SoundBank? Bank(AudioClip clip)
    {
        if (_banks.TryGetValue(clip.filePath, out var bank)) return bank;
        var sound = Raylib.LoadSound(clip.filePath);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Error($"Sound could not be opened: {clip.filePath}");
            _banks[clip.filePath] = null;
            return null;
        }
        bank = new SoundBank { source = sound };
        _banks[clip.filePath] = bank;
        Decoded++;
        return bank;
    }

    private void StopDevice(DeviceVoice d)
    {
        if (!d.live) return;
        d.live = false;
        if (d.isMusic)
        {
            Raylib.StopMusicStream(d.music);
            Raylib.UnloadMusicStream(d.music);
            _streams.Remove(d);
        }
        else if (d.bank != null)
        {
            Raylib.StopSound(d.bank.copies[d.copy]);
            d.bank.busy[d.copy] = false;
            d.bank = null;
        }
    }

    public void Stop(AudioVoice v)
    {
        if (v.device is DeviceVoice d) StopDevice(d);
    }

    public void Pause(AudioVoice v)
    {
        if (v.device is not DeviceVoice { live: true } d) return;
        if (d.isMusic) Raylib.PauseMusicStream(d.music);
        else Raylib.PauseSound(d.bank!.copies[d.copy]);
    }

    public void Resume(AudioVoice v)
    {
        if (v.device is not DeviceVoice { live: true } d) return;
        if (d.isMusic) Raylib.ResumeMusicStream(d.music);
        else Raylib.ResumeSound(d.bank!.copies[d.copy]);
    }

    public void Restart(AudioVoice v)
    {
        if (v.device is not DeviceVoice { live: true } d) return;
        if (d.isMusic)
        {
            // PlaySound begins again by itself, but a stream goes back to its start only when
            // stopped.
            Raylib.StopMusicStream(d.music);
            Raylib.PlayMusicStream(d.music);
        }
        else Raylib.PlaySound(d.bank!.copies[d.copy]);
    }

    public void SetVolumeAndPitch(AudioVoice v, float volume, float pitch)
    {
        if (v.device is not DeviceVoice { live: true } d) return;
        if (d.isMusic)
        {
            Raylib.SetMusicVolume(d.music, volume);
            Raylib.SetMusicPitch(d.music, pitch);
        }
        else
        {
            var s = d.bank!.copies[d.copy];
            Raylib.SetSoundVolume(s, volume);
            Raylib.SetSoundPitch(s, pitch);
        }
    }

    public void Update()
    {
        for (int i = 0; i < _streams.Count; i++) Raylib.UpdateMusicStream(_streams[i].music);
    }

    public void ReleaseIdle()
    {
        // A paused voice still keeps its copy busy, so its bank stays loaded.
        List<string>? idle = null;
        // A file that would not open stays remembered, so it is not reported again.
        foreach (var (path, bank) in _banks)
            if (bank != null && !bank.busy.Contains(true)) (idle ??= new()).Add(path);
        if (idle == null) return;
        foreach (var path in idle)
        {
            Unload(_banks[path]!);
            _banks.Remove(path);
        }
    }

    private void Unload(SoundBank bank)
    {
        // Starts at 1 because copy 0 is the source itself, freed last since the aliases use its
        // samples.
        for (int i = 1; i < bank.copies.Count; i++) Raylib.UnloadSoundAlias(bank.copies[i]);
        Raylib.UnloadSound(bank.source);
        Decoded--;
    }

    public void Shutdown()
    {
        if (!_opened) return;
        // StopDevice removes from _streams, so the loop walks a snapshot.
        foreach (var d in _streams.ToArray()) StopDevice(d);
        foreach (var bank in _banks.Values)
            if (bank != null) Unload(bank);
        _banks.Clear();
        if (!_silent) Raylib.CloseAudioDevice();
        _opened = false;
        _silent = false;
    }
}
