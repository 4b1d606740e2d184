using System.Buffers.Binary;
using System.Text;
using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Audio;

/// <summary>
/// A sound file (WAV, OGG Vorbis or MP3). Loading reads only the file's header, so the length is
/// known in the headless host; the sound device opens the file the first time it is played.
/// Music-length clips are streamed from the file rather than decoded whole.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Clips at least this long (seconds) are streamed.</summary>
    public const float StreamFromSeconds = 10f;

    internal AudioClip(string name, string filePath, int frequency, int channels, long samples)
    {
        this.name = name;
        this.filePath = filePath;
        this.frequency = frequency;
        this.channels = channels;
        this.samples = samples;
        length = frequency > 0 ? (float)((double)samples / frequency) : 0f;
    }

    /// <summary>Seconds at pitch 1.</summary>
    public float length { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    public int channels { get; }

    /// <summary>Sample frames (one per channel set).</summary>
    public long samples { get; }

    public bool streamed => length >= StreamFromSeconds;

    internal string filePath { get; }

    /// <summary>True for the silent clip that stands in for a file that cannot be read.</summary>
    public bool isStandIn { get; private init; }

    /// <summary>A silent clip of no length, named after the file it stands in for.</summary>
    internal static AudioClip Silent(string filePath)
        => new(Path.GetFileNameWithoutExtension(filePath), filePath, 0, 0, 0) { isStandIn = true };

    public override string ToString() => $"{name} (AudioClip, {length:0.###} s)";
}

internal sealed class AudioClipLoader : IAssetLoader
{
    public Type AssetType => typeof(AudioClip);
    public IReadOnlyList<string> Extensions { get; } = [".ogg", ".wav", ".mp3"];

    public object? Load(ContentStore store, string fullPath, string assetPath, Type requested)
    {
        var (rate, channels, frames, cut) = AudioHeader.Read(fullPath);
        var clip = new AudioClip(Path.GetFileNameWithoutExtension(fullPath), fullPath, rate, channels, frames);
        if (cut != null)
            Log.Error($"AudioClip \"{assetPath}\" ({Serialization.SceneFile.Display(fullPath, store)}) ends early ({cut}); it plays the {clip.length:0.##} s that are there.");
        return clip;
    }

    public object? StandIn(ContentStore store, string fullPath, string assetPath, Type requested, out string what)
    {
        what = "a silent clip";
        return AudioClip.Silent(fullPath);
    }
}

/// <summary>Reads sample rate, channels and length from the headers of WAV, OGG Vorbis and MP3 files.</summary>
internal static class AudioHeader
{
    /// <summary>The sample rate, channels and length of a sound file, and why it looks cut short (null when whole).</summary>
    public static (int rate, int channels, long frames, string? cut) Read(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var head = new byte[12];
        int got = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        f.Position = 0;
        if (got >= 12 && Is(head, 0, "RIFF") && Is(head, 8, "WAVE")) return Wav(f);
        if (got >= 4 && Is(head, 0, "OggS")) return Ogg(f);
        if (got >= 3 && (Is(head, 0, "ID3") || (head[0] == 0xFF && (head[1] & 0xE0) == 0xE0))) return Mp3(f);
        throw new InvalidDataException("not a WAV, OGG Vorbis or MP3 file");
    }

    private static bool Is(byte[] b, int at, string tag)
    {
        if (b.Length < at + tag.Length) return false;
        for (int i = 0; i < tag.Length; i++)
            if (b[at + i] != tag[i]) return false;
        return true;
    }

    // ---------------------------------------------------------------- WAV

    private static (int, int, long, string?) Wav(FileStream f)
    {
        var buf = new byte[16];
        f.Position = 12;
        int channels = 0, rate = 0, blockAlign = 0;
        long dataSize = -1;
        string? cut = null;
        while (f.Position + 8 <= f.Length)
        {
            f.ReadExactly(buf, 0, 8);
            string id = Encoding.ASCII.GetString(buf, 0, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(4));
            long next = f.Position + size + (size & 1);
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("WAV format chunk is too short");
                f.ReadExactly(buf, 0, 16);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(12));
            }
            else if (id == "data")
            {
                // Streamed writers leave the size open; the data then runs to the end of the file.
                long there = f.Length - f.Position;
                if (size > there && size != 0xFFFFFFFF && size != 0) cut = $"its data stops {size - there} bytes short";
                dataSize = Math.Min(size, there);
                if (channels > 0) break;
            }
            f.Position = next;
        }
        if (channels <= 0 || rate <= 0 || blockAlign <= 0) throw new InvalidDataException("WAV file has no usable format chunk");
        if (dataSize < 0) throw new InvalidDataException("WAV file has no data chunk");
        return (rate, channels, dataSize / blockAlign, cut);
    }

    // ---------------------------------------------------------------- OGG Vorbis

    private static (int, int, long, string?) Ogg(FileStream f)
    {
        var page = new byte[27 + 255 + 64];
        int got = f.ReadAtLeast(page, page.Length, throwOnEndOfStream: false);
        if (got < 28) throw new InvalidDataException("OGG file is too short");
        int segments = page[26];
        int at = 27 + segments;
        if (got < at + 16) throw new InvalidDataException("OGG file is too short");
        if (Is(page, at, "OpusHead")) throw new InvalidDataException("OGG Opus is not supported; use OGG Vorbis");
        if (page[at] != 1 || !Is(page, at + 1, "vorbis")) throw new InvalidDataException("OGG file does not hold Vorbis audio");
        int channels = page[at + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(page.AsSpan(at + 12));
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("OGG Vorbis header is damaged");

        // The last page's granule position is the stream's length in sample frames.
        long tail = Math.Min(f.Length, 128 * 1024);
        var end = new byte[tail];
        f.Position = f.Length - tail;
        f.ReadExactly(end, 0, (int)tail);
        for (int i = end.Length - 27; i >= 0; i--)
        {
            if (end[i] != 'O' || end[i + 1] != 'g' || end[i + 2] != 'g' || end[i + 3] != 'S' || end[i + 4] != 0) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(end.AsSpan(i + 6));
            // A whole stream's last page carries the end-of-stream flag; without it the file was cut.
            bool last = (end[i + 5] & 0x04) != 0;
            if (granule > 0) return (rate, channels, granule, last ? null : "its last page is not the stream's end");
        }
        throw new InvalidDataException("OGG file has no end page with a length");
    }

    // ---------------------------------------------------------------- MP3

    private static readonly int[] BitratesV1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0];
    private static readonly int[] BitratesV2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0];
    private static readonly int[] RatesV1 = [44100, 48000, 32000, 0];

    private readonly record struct Mp3Frame(int rate, int channels, int size, int samples, int version);

    private static Mp3Frame? Mp3Header(ReadOnlySpan<byte> b)
    {
        if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0) return null;
        int versionBits = (b[1] >> 3) & 3; // 3: MPEG 1, 2: MPEG 2, 0: MPEG 2.5
        int layerBits = (b[1] >> 1) & 3; // 1: layer III
        if (versionBits == 1 || layerBits != 1) return null;
        int bitrateIndex = b[2] >> 4;
        int rateIndex = (b[2] >> 2) & 3;
        int padding = (b[2] >> 1) & 1;
        if (bitrateIndex is 0 or 15 || rateIndex == 3) return null;
        bool v1 = versionBits == 3;
        int rate = RatesV1[rateIndex] / (v1 ? 1 : versionBits == 2 ? 2 : 4);
        int bitrate = (v1 ? BitratesV1 : BitratesV2)[bitrateIndex] * 1000;
        int samples = v1 ? 1152 : 576;
        int size = samples / 8 * bitrate / rate + padding;
        int channels = (b[3] >> 6) == 3 ? 1 : 2;
        return new Mp3Frame(rate, channels, size, samples, v1 ? 1 : 2);
    }

    private static (int, int, long, string?) Mp3(FileStream f)
    {
        var data = new byte[f.Length];
        f.ReadExactly(data, 0, data.Length);
        int pos = 0;
        // ID3v2 tags before the audio: a 10-byte header with a sync-safe size.
        while (pos + 10 <= data.Length && data[pos] == 'I' && data[pos + 1] == 'D' && data[pos + 2] == '3')
        {
            int size = (data[pos + 6] & 0x7F) << 21 | (data[pos + 7] & 0x7F) << 14 | (data[pos + 8] & 0x7F) << 7 | (data[pos + 9] & 0x7F);
            bool footer = (data[pos + 5] & 0x10) != 0;
            pos += 10 + size + (footer ? 10 : 0);
        }
        Mp3Frame? first = null;
        for (; pos + 4 <= data.Length; pos++)
        {
            first = Mp3Header(data.AsSpan(pos));
            if (first is { } c && (pos + c.size + 4 > data.Length || Mp3Header(data.AsSpan(pos + c.size)) != null)) break;
            first = null;
        }
        if (first is not { } h) throw new InvalidDataException("MP3 file has no layer III audio frames");

        // A Xing or Info frame at the start states the frame count of variable-rate files.
        long stated = -1;
        int side = h.version == 1 ? (h.channels == 1 ? 17 : 32) : (h.channels == 1 ? 9 : 17);
        int tag = pos + 4 + side;
        if (tag + 12 <= data.Length && (Is(data, tag, "Xing") || Is(data, tag, "Info")))
        {
            uint flags = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(tag + 4));
            if ((flags & 1) != 0) stated = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(tag + 8));
        }
        long total = 0, frames = 0;
        while (pos + 4 <= data.Length && Mp3Header(data.AsSpan(pos)) is { } fr)
        {
            total += fr.samples;
            frames++;
            pos += fr.size;
        }
        if (stated >= 0 && frames < stated) return (h.rate, h.channels, total, $"it holds {frames} of its {stated} frames");
        if (pos > data.Length) return (h.rate, h.channels, total, "its last frame is cut off");
        if (stated >= 0) return (h.rate, h.channels, stated * h.samples, null);
        return (h.rate, h.channels, total, null);
    }
}
