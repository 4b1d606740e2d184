using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.Video;

/// <summary>
/// Sound waiting to be played: the decode thread writes PCM in, the sound device pulls it out.
/// What the device has pulled is the clip's sound clock, which the picture follows. Each seek
/// starts a new epoch; writes made for an older one are dropped.
/// </summary>
internal sealed class PcmRing
{
    private readonly object _lock = new();
    private readonly short[] _buffer;
    private int _read;
    private int _count;
    private int _epoch;
    private long _startFrame;
    private long _consumedFrames;
    private bool _sourceEnded;

    public PcmRing(int sampleRate, int channels, double seconds = 0.5)
    {
        this.sampleRate = sampleRate;
        this.channels = channels;
        int frames = Math.Max(4096, (int)(sampleRate * seconds));
        _buffer = new short[frames * channels];
    }

    public int sampleRate { get; }
    public int channels { get; }

    public int CapacityFrames => _buffer.Length / channels;

    public int FreeFrames
    {
        get { lock (_lock) return (_buffer.Length - _count) / channels; }
    }

    public int BufferedFrames
    {
        get { lock (_lock) return _count / channels; }
    }

    public long ConsumedFrames
    {
        get { lock (_lock) return _consumedFrames; }
    }

    /// <summary>Seconds into the clip of the next sample the device will take.</summary>
    public double Position
    {
        get { lock (_lock) return (_startFrame + _consumedFrames) / (double)sampleRate; }
    }

    /// <summary>The track has run out: nothing more will be written and everything written was played.</summary>
    public bool Exhausted
    {
        get { lock (_lock) return _sourceEnded && _count == 0; }
    }

    public bool SourceEnded
    {
        get { lock (_lock) return _sourceEnded; }
    }

    /// <summary>Empties the ring for a new epoch that starts at a sample frame of the track.</summary>
    public void Reset(int epoch, long startFrame)
    {
        lock (_lock)
        {
            _epoch = epoch;
            _startFrame = startFrame;
            _consumedFrames = 0;
            _read = 0;
            _count = 0;
            _sourceEnded = false;
        }
    }

    /// <summary>Appends whole sample frames for an epoch; returns the frames taken (0 for a stale epoch).</summary>
    public int Write(int epoch, ReadOnlySpan<short> samples)
    {
        lock (_lock)
        {
            if (epoch != _epoch) return 0;
            int free = (_buffer.Length - _count) / channels * channels;
            int n = Math.Min(free, samples.Length / channels * channels);
            int write = (_read + _count) % _buffer.Length;
            int first = Math.Min(n, _buffer.Length - write);
            samples[..first].CopyTo(_buffer.AsSpan(write));
            samples.Slice(first, n - first).CopyTo(_buffer);
            _count += n;
            return n / channels;
        }
    }

    public void MarkEnded(int epoch)
    {
        lock (_lock)
        {
            if (epoch == _epoch) _sourceEnded = true;
        }
    }

    /// <summary>Fills a device buffer with sample frames; what is missing is silence and does not move the clock.</summary>
    public int Pull(Span<short> dest)
    {
        int taken;
        lock (_lock)
        {
            taken = Math.Min(dest.Length / channels * channels, _count);
            int first = Math.Min(taken, _buffer.Length - _read);
            _buffer.AsSpan(_read, first).CopyTo(dest);
            _buffer.AsSpan(0, taken - first).CopyTo(dest[first..]);
            _read = (_read + taken) % _buffer.Length;
            _count -= taken;
            _consumedFrames += taken / channels;
        }
        dest[taken..].Clear();
        return taken / channels;
    }
}

/// <summary>Where a playing clip's sound goes: a raylib stream in the window, a stand-in in tests.</summary>
internal interface IVideoAudioOutput : IDisposable
{
    void Start();
    void Pause();
    void Resume();

    /// <summary>Linear gain, 0 to 1.</summary>
    void SetVolume(float gain);
}

/// <summary>Opens raylib's sound device the first time a clip with sound plays in the window.</summary>
internal static class VideoAudioDevice
{
    private static bool _tried;
    private static bool _openedHere;

    public static bool EnsureOpen()
    {
        if (Raylib.IsAudioDeviceReady()) return true;
        if (_tried) return false;
        _tried = true;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device: videos play without sound, timed by the frame clock.");
            return false;
        }
        if (!_openedHere)
        {
            _openedHere = true;
            RaylibResources.OnUnload(static () =>
            {
                if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
                _openedHere = false;
                _tried = false;
            });
        }
        return true;
    }
}

/// <summary>
/// A clip's sound through a raylib audio stream. Raylib asks for samples from its mixing thread
/// through a callback that carries no context, so a few fixed slots each have their own callback.
/// </summary>
internal sealed unsafe class RaylibVideoAudio : IVideoAudioOutput
{
    private const int SlotCount = 4;
    private static readonly PcmRing?[] Rings = new PcmRing?[SlotCount];
    private static readonly object SlotGate = new();

    private readonly int _slot;
    private AudioStream _stream;
    private bool _disposed;

    private RaylibVideoAudio(int slot, AudioStream stream)
    {
        _slot = slot;
        _stream = stream;
    }

    public static RaylibVideoAudio? TryCreate(PcmRing ring)
    {
        if (!VideoAudioDevice.EnsureOpen()) return null;
        int slot;
        lock (SlotGate)
        {
            slot = Array.IndexOf(Rings, null);
            if (slot < 0)
            {
                Log.Warning($"More than {SlotCount} videos with sound at once: this one plays silently.");
                return null;
            }
            Volatile.Write(ref Rings[slot], ring);
        }
        var stream = Raylib.LoadAudioStream((uint)ring.sampleRate, 16, (uint)ring.channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Volatile.Write(ref Rings[slot], null);
            Log.Warning("A sound stream for a video could not be opened: it plays silently.");
            return null;
        }
        delegate* unmanaged[Cdecl]<void*, uint, void> callback = slot switch
        {
            0 => &Fill0,
            1 => &Fill1,
            2 => &Fill2,
            _ => &Fill3,
        };
        Raylib.SetAudioStreamCallback(stream, callback);
        return new RaylibVideoAudio(slot, stream);
    }

    public void Start() => Raylib.PlayAudioStream(_stream);

    public void Pause() => Raylib.PauseAudioStream(_stream);

    public void Resume() => Raylib.ResumeAudioStream(_stream);

    public void SetVolume(float gain) => Raylib.SetAudioStreamVolume(_stream, gain);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Unloading waits for the mixer, so no callback reads the slot after this.
        if (Raylib.IsAudioDeviceReady()) Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Volatile.Write(ref Rings[_slot], null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill0(void* buffer, uint frames) => Fill(0, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill1(void* buffer, uint frames) => Fill(1, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill2(void* buffer, uint frames) => Fill(2, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill3(void* buffer, uint frames) => Fill(3, buffer, frames);

    private static void Fill(int slot, void* buffer, uint frames)
    {
        var ring = Volatile.Read(ref Rings[slot]);
        int channels = ring?.channels ?? 1;
        var dest = new Span<short>(buffer, (int)frames * channels);
        try
        {
            if (ring == null) dest.Clear();
            else ring.Pull(dest);
        }
        catch
        {
            // Nothing may escape into the native mixer.
            dest.Clear();
        }
    }
}
