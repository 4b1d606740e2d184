using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Raylib_cs;
// The engine has its own Image (the canvas picture); these are raylib's pixel buffers.
using RlImage = Raylib_cs.Image;

namespace SafetyQuest.Platform.Video;

/// <summary>
/// One clip being played by one player: the open file, the decode thread that keeps a few
/// pictures ready ahead of the play position and the sound ring topped up, and the sound output.
/// The main thread seeks, takes pictures and reads the sound clock; nothing here throws into it.
/// </summary>
internal sealed unsafe class VideoSession : IDisposable
{
    public const int QueueSize = 4;
    private const int AudioBlockFrames = 2048;

    private struct Decoded
    {
        public int frame;
        public RlImage image;
    }

    public readonly VideoClip clip;
    private readonly AviFile _avi;
    private readonly SafeFileHandle _file;
    private readonly bool _decodePictures;
    private readonly object _gate = new();
    private readonly Decoded[] _queue = new Decoded[QueueSize];
    private int _queued;
    private Thread? _worker;
    private bool _stopping;
    private bool _workerOwnsCleanup;

    private int _epoch;
    private int _nextFrame;
    private int _wantedFrame;
    private int _lastDecodedSource = -1;
    private bool _picturesFailed;
    private bool _warnedPicture;

    private long _audioReadFrame;
    private short[]? _mp3Pcm;
    private bool _mp3Failed;

    private string? _error;
    private string? _warning;

    public readonly PcmRing? ring;
    public IVideoAudioOutput? output { get; private set; }

    // Totals across sessions, for the benchmark and the log.
    private static long _decodedFrames;
    private static long _decodeTicks;
    public static long DecodedFrames => Interlocked.Read(ref _decodedFrames);
    public static double DecodeSeconds => Interlocked.Read(ref _decodeTicks) / (double)Stopwatch.Frequency;

    private VideoSession(VideoClip clip, SafeFileHandle file, bool decodePictures, PcmRing? ring)
    {
        this.clip = clip;
        _avi = clip.file;
        _file = file;
        _decodePictures = decodePictures;
        this.ring = ring;
    }

    /// <summary>
    /// Opens a clip for playing from a position. Null (with an error naming the file in
    /// <paramref name="error"/>) when the file cannot be opened any more.
    /// </summary>
    public static VideoSession? Open(VideoClip clip, double seconds, bool decodePictures,
        Func<PcmRing, IVideoAudioOutput?>? audio, out string? error)
    {
        error = null;
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(clip.originalPath, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
            if (RandomAccess.GetLength(handle) < clip.file.FileLength)
            {
                handle.Dispose();
                error = $"Video clip \"{clip.assetPath}\" cannot play: {clip.originalPath} is shorter than when it was loaded.";
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Video clip \"{clip.assetPath}\" cannot play: {clip.originalPath}: {e.Message}";
            return null;
        }

        PcmRing? ring = null;
        IVideoAudioOutput? output = null;
        if (clip.hasAudio && audio != null)
        {
            ring = new PcmRing(clip.audioSampleRate, clip.audioChannels);
            output = audio(ring);
            if (output == null) ring = null;
        }
        var session = new VideoSession(clip, handle, decodePictures, ring) { output = output };
        session.SeekLocked(clip.FrameAt(seconds), seconds);
        if (decodePictures || ring != null)
        {
            session._workerOwnsCleanup = true;
            session._worker = new Thread(session.Run)
            {
                IsBackground = true,
                Name = "Video decode",
                Priority = ThreadPriority.AboveNormal,
            };
            lock (LiveWorkers) LiveWorkers.Add(session._worker);
            session._worker.Start();
        }
        return session;
    }

    public bool HasWorker => _worker != null;

    private static readonly List<Thread> LiveWorkers = new();

    /// <summary>
    /// Waits (a little) for the decode threads of closed sessions to finish, so none is still at
    /// work while the window and its graphics go away.
    /// </summary>
    public static void WaitForWorkers(int milliseconds)
    {
        Thread[] workers;
        lock (LiveWorkers) workers = LiveWorkers.ToArray();
        long deadline = Environment.TickCount64 + milliseconds;
        foreach (var w in workers)
        {
            int left = (int)Math.Max(0, deadline - Environment.TickCount64);
            w.Join(left);
        }
    }

    public bool decodesPictures => _decodePictures;

    /// <summary>The sound could not be decoded: the clip plays on, silently.</summary>
    public bool SoundFailed
    {
        get { lock (_gate) return _mp3Failed; }
    }

    /// <summary>Tells the decode thread where the clock is, so it can skip ahead when behind.</summary>
    public void SetWanted(int frame)
    {
        lock (_gate) _wantedFrame = frame;
    }

    // ------------------------------------------------------------------ main thread

    /// <summary>Starts over at a picture and time: queued pictures and sound are dropped.</summary>
    public void Seek(int frame, double seconds)
    {
        lock (_gate)
        {
            SeekLocked(frame, seconds);
            Monitor.PulseAll(_gate);
        }
    }

    private void SeekLocked(int frame, double seconds)
    {
        _epoch++;
        for (int i = 0; i < _queued; i++) Raylib.UnloadImage(_queue[i].image);
        _queued = 0;
        _nextFrame = frame;
        _wantedFrame = frame;
        _lastDecodedSource = -1;
        if (ring != null)
        {
            _audioReadFrame = Math.Max(0L, (long)Math.Round(seconds * ring.sampleRate));
            ring.Reset(_epoch, _audioReadFrame);
        }
    }

    /// <summary>
    /// Takes the newest decoded picture at or before the wanted frame (older ones are dropped).
    /// With a wait, blocks up to that long for the wanted picture itself, so a seek shows its
    /// picture in the same frame.
    /// </summary>
    public bool TryTake(int wanted, int waitMilliseconds, out int frame, out RlImage image)
    {
        int wantedSource = _avi.FrameSource(wanted);
        lock (_gate)
        {
            _wantedFrame = wanted;
            long deadline = waitMilliseconds > 0 ? Stopwatch.GetTimestamp() + waitMilliseconds * Stopwatch.Frequency / 1000 : 0;
            while (true)
            {
                int best = -1;
                for (int i = 0; i < _queued && _queue[i].frame <= wanted; i++) best = i;
                long left = deadline - Stopwatch.GetTimestamp();
                // Once the thread is past the wanted frame (say its picture would not decode), there is nothing to wait for.
                bool canWait = deadline != 0 && left > 0 && _nextFrame <= wanted
                    && _worker != null && !_picturesFailed && _error == null && !_stopping;
                if (best >= 0 && (!canWait || _avi.FrameSource(_queue[best].frame) == wantedSource))
                {
                    for (int i = 0; i < best; i++) Raylib.UnloadImage(_queue[i].image);
                    frame = _queue[best].frame;
                    image = _queue[best].image;
                    int rest = _queued - best - 1;
                    Array.Copy(_queue, best + 1, _queue, 0, rest);
                    _queued = rest;
                    Monitor.PulseAll(_gate);
                    return true;
                }
                Monitor.PulseAll(_gate);
                if (!canWait) break;
                Monitor.Wait(_gate, TimeSpan.FromTicks(Math.Max(1, left * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
            }
        }
        frame = -1;
        image = default;
        return false;
    }

    /// <summary>An error or warning from the decode thread, handed over once for the main thread to log.</summary>
    public bool TakeMessages(out string? error, out string? warning)
    {
        lock (_gate)
        {
            error = _error;
            warning = _warning;
            _error = null;
            _warning = null;
            if (error != null) _stopping = true;
        }
        return error != null || warning != null;
    }

    public void Dispose()
    {
        output?.Dispose();
        output = null;
        bool cleanHere;
        lock (_gate)
        {
            _stopping = true;
            cleanHere = !_workerOwnsCleanup;
            Monitor.PulseAll(_gate);
        }
        // The thread finishes its current picture and cleans up after itself; nothing waits for it.
        if (cleanHere) Cleanup();
    }

    private void Cleanup()
    {
        lock (_gate)
        {
            for (int i = 0; i < _queued; i++) Raylib.UnloadImage(_queue[i].image);
            _queued = 0;
        }
        _file.Dispose();
    }

    // ------------------------------------------------------------------ decode thread

    private void Run()
    {
        var jpeg = new byte[Math.Max(16, _avi.LargestFrame)];
        var raw = new byte[AudioBlockFrames * Math.Max(1, _avi.AudioBlockAlign)];
        var pcm = new short[AudioBlockFrames * Math.Max(1, _avi.AudioChannels)];
        try
        {
            while (true)
            {
                int frame = -1, epoch;
                bool audioWork, decodeMp3;
                long audioFrom;
                lock (_gate)
                {
                    while (true)
                    {
                        if (_stopping) return;
                        epoch = _epoch;
                        frame = NextPictureLocked();
                        audioWork = ring != null && !_mp3Failed && !ring.SourceEnded
                            && (_avi.AudioFormat == VideoAudioFormat.Mp3 && _mp3Pcm == null || ring.FreeFrames >= AudioBlockFrames);
                        if (frame >= 0 || audioWork) break;
                        // Sound drains without telling us, so look again soon while there is any.
                        Monitor.Wait(_gate, ring != null ? 15 : 250);
                    }
                    audioFrom = _audioReadFrame;
                    decodeMp3 = audioWork && _avi.AudioFormat == VideoAudioFormat.Mp3 && _mp3Pcm == null;
                }
                if (frame >= 0) DecodePicture(frame, epoch, jpeg);
                // Decoding a whole MP3 track takes a while: only once the first pictures are ready.
                if (decodeMp3 && frame < 0) DecodeMp3();
                else if (audioWork && !decodeMp3) FillSound(epoch, audioFrom, raw, pcm);
            }
        }
        catch (Exception e)
        {
            lock (_gate) _error = $"Video clip \"{clip.assetPath}\" stopped: {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            Cleanup();
            lock (LiveWorkers) LiveWorkers.Remove(Thread.CurrentThread);
        }
    }

    private int NextPictureLocked()
    {
        if (!_decodePictures || _picturesFailed || _queued >= QueueSize) return -1;
        // Behind the clock: jump to what is wanted now (every Motion-JPEG picture stands alone).
        if (_nextFrame < _wantedFrame) _nextFrame = _wantedFrame;
        // A picture repeated by an empty chunk needs no second decode.
        while (_nextFrame < _avi.FrameCount && _avi.FrameSource(_nextFrame) == _lastDecodedSource) _nextFrame++;
        return _nextFrame < _avi.FrameCount ? _nextFrame : -1;
    }

    private void DecodePicture(int frame, int epoch, byte[] jpeg)
    {
        int size = _avi.FrameSize(frame);
        if (!ReadExactly(_avi.FrameOffset(frame), jpeg.AsSpan(0, size))) return;
        long t0 = Stopwatch.GetTimestamp();
        RlImage image;
        fixed (byte* type = ".jpg\0"u8)
        fixed (byte* data = jpeg)
            image = Raylib.LoadImageFromMemory((sbyte*)type, data, size);
        if (image.Data != null && image.Format == PixelFormat.UncompressedR8G8B8) ToRgba(ref image);
        Interlocked.Add(ref _decodeTicks, Stopwatch.GetTimestamp() - t0);
        lock (_gate)
        {
            if (epoch != _epoch || _stopping)
            {
                if (image.Data != null) Raylib.UnloadImage(image);
                return;
            }
            _nextFrame = frame + 1;
            _lastDecodedSource = _avi.FrameSource(frame);
            if (image.Data == null)
            {
                if (!_warnedPicture) _warning ??= $"Video clip \"{clip.assetPath}\": picture {frame} could not be decoded; the one before stays.";
                _warnedPicture = true;
                return;
            }
            Interlocked.Increment(ref _decodedFrames);
            _queue[_queued++] = new Decoded { frame = frame, image = image };
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Widens a decoded RGB picture to RGBA here on the decode thread: software GL uploads RGBA
    /// several times faster, and the upload is what the main thread pays for.
    /// </summary>
    private static void ToRgba(ref RlImage image)
    {
        int pixels = image.Width * image.Height;
        var rgba = (uint*)Raylib.MemAlloc((uint)(pixels * 4));
        if (rgba == null) return;
        var rgb = (byte*)image.Data;
        for (int i = 0; i < pixels; i++, rgb += 3)
            rgba[i] = rgb[0] | (uint)rgb[1] << 8 | (uint)rgb[2] << 16 | 0xFF000000u;
        Raylib.MemFree(image.Data);
        image.Data = rgba;
        image.Format = PixelFormat.UncompressedR8G8B8A8;
    }

    private void FillSound(int epoch, long from, byte[] raw, short[] pcm)
    {
        var r = ring!;
        int channels = r.channels;
        int frames;
        if (_avi.AudioFormat == VideoAudioFormat.Pcm) frames = ReadPcm(from, raw, pcm);
        else
        {
            var all = _mp3Pcm!;
            long total = all.Length / channels;
            frames = (int)Math.Clamp(total - from, 0, AudioBlockFrames);
            if (frames > 0) all.AsSpan((int)(from * channels), frames * channels).CopyTo(pcm);
        }
        if (frames < 0) return;
        if (frames == 0)
        {
            r.MarkEnded(epoch);
            return;
        }
        int written = r.Write(epoch, pcm.AsSpan(0, frames * channels));
        lock (_gate)
        {
            if (epoch == _epoch) _audioReadFrame = from + written;
        }
    }

    /// <summary>Reads up to a block of PCM from the file as 16-bit samples; -1 when the file failed.</summary>
    private int ReadPcm(long from, byte[] raw, short[] pcm)
    {
        int align = _avi.AudioBlockAlign;
        int done = 0;
        while (done < AudioBlockFrames)
        {
            long at = from + done;
            int chunk = _avi.AudioChunkAt(at);
            if (chunk < 0) break;
            long inChunk = at - _avi.AudioChunkStart(chunk);
            int chunkFrames = _avi.AudioChunkSize(chunk) / align;
            int n = (int)Math.Min(chunkFrames - inChunk, AudioBlockFrames - done);
            if (n <= 0) break;
            var bytes = raw.AsSpan(0, n * align);
            if (!ReadExactly(_avi.AudioChunkOffset(chunk) + inChunk * align, bytes)) return -1;
            var dest = pcm.AsSpan(done * _avi.AudioChannels, n * _avi.AudioChannels);
            if (_avi.AudioBits == 16) MemoryMarshal.Cast<byte, short>(bytes).CopyTo(dest);
            else for (int i = 0; i < bytes.Length; i++) dest[i] = (short)((bytes[i] - 128) << 8);
            done += n;
        }
        return done;
    }

    private void DecodeMp3()
    {
        var r = ring!;
        short[]? pcm = null;
        try
        {
            var data = new byte[_avi.AudioByteCount];
            int at = 0;
            for (int i = 0; i < _avi.AudioChunkCount; i++)
            {
                int size = _avi.AudioChunkSize(i);
                if (!ReadExactly(_avi.AudioChunkOffset(i), data.AsSpan(at, size))) return;
                at += size;
            }
            Wave wave;
            fixed (byte* type = ".mp3\0"u8)
            fixed (byte* p = data)
                wave = Raylib.LoadWaveFromMemory((sbyte*)type, p, data.Length);
            if (wave.Data != null)
            {
                Raylib.WaveFormat(&wave, r.sampleRate, 16, r.channels);
                pcm = new short[wave.FrameCount() * r.channels];
                new ReadOnlySpan<short>(wave.Data, pcm.Length).CopyTo(pcm);
                Raylib.UnloadWave(wave);
            }
        }
        finally
        {
            lock (_gate)
            {
                _mp3Pcm = pcm;
                if (pcm == null)
                {
                    _mp3Failed = true;
                    _warning ??= $"Video clip \"{clip.assetPath}\": its MP3 sound could not be decoded; it plays silently.";
                }
            }
        }
    }

    private bool ReadExactly(long offset, Span<byte> into)
    {
        try
        {
            int done = 0;
            while (done < into.Length)
            {
                int n = RandomAccess.Read(_file, into[done..], offset + done);
                if (n <= 0) break;
                done += n;
            }
            if (done == into.Length) return true;
            lock (_gate) _error ??= $"Video clip \"{clip.assetPath}\" stopped: {clip.originalPath} ends early (changed since it was loaded?).";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            lock (_gate) _error ??= $"Video clip \"{clip.assetPath}\" stopped: {clip.originalPath}: {e.Message}";
        }
        lock (_gate) _picturesFailed = true;
        return false;
    }
}

internal static class WaveExtensions
{
    // raylib 5 counts a wave's length in sample frames (all channels together).
    public static uint FrameCount(this Wave w) => w.SampleCount;
}
