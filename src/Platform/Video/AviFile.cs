/*
 * Turns a RIFF/AVI file into tables of byte offsets and sizes, without decoding any picture or
 * sound. Open creates the object and runs Read, which walks the top-level chunks, takes the stream
 * formats from the header list, then fills two chunk lists through ReadIndex or, failing that,
 * WalkMovi. BuildFrames and BuildSound turn those lists into the arrays behind the accessors; the
 * formats must be read before them, because BuildSound divides by the sound block size. The file
 * is closed again when Open returns, so callers read the chunk data themselves at the offsets
 * given. A layout that fails a check ends in AviFormatException, which TryOpen turns into false
 * and a message.
 */
using System.Buffers.Binary;

namespace SafetyQuest.Platform.Video;

/// <summary>A video file the player cannot use; the message names the file and what is wrong with it.</summary>
public sealed class AviFormatException(string path, string reason)
    : Exception($"{path}: {reason}")
{
    public string FilePath { get; } = path;
    public string Reason { get; } = reason;
}

/// <summary>
/// The table of contents of an AVI clip: stream formats, frame rate and where every picture and
/// sound chunk sits in the file. Reading it checks the whole layout up front, so playback only
/// ever reads chunks that are known to be inside the file.
/// </summary>
public sealed class AviFile
{
    // Sanity limits: anything past these is garbage, not a clip of this game.
    private const int MaxDimension = 4096;
    /// <summary>
    /// 16,777,216 bytes. Holding numbered stream chunks to this also keeps the casts of their
    /// 32-bit sizes to int lossless.
    /// </summary>
    private const int MaxChunk = 16 << 20;
    /// <summary>
    /// 1,048,576 bytes, tested before the header list is read into memory in one piece.
    /// </summary>
    private const int MaxHeaderList = 1 << 20;

    public string Path { get; }
    public long FileLength { get; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Pictures per second (the video stream's rate over its scale).</summary>
    public double FrameRate { get; private set; }

    /// <summary>
    /// At least 1 on any object Open returns, since BuildFrames refuses a clip without pictures.
    /// </summary>
    public int FrameCount => _frameOffset.Length;

    /// <summary>Seconds from the first picture to the end of the last one.</summary>
    public double Duration => FrameCount / FrameRate;

    /// <summary>
    /// BuildSound sets this back to None when the sound stream has no chunks, while the channel
    /// count and sample rate keep their values. Test this property, not those, to learn whether
    /// there is sound.
    /// </summary>
    public VideoAudioFormat AudioFormat { get; private set; }
    public int AudioChannels { get; private set; }
    public int AudioSampleRate { get; private set; }

    /// <summary>Bits per sample of PCM sound (8 or 16).</summary>
    public int AudioBits { get; private set; }

    /// <summary>Bytes per sample frame of PCM sound (all channels).</summary>
    public int AudioBlockAlign { get; private set; }

    /// <summary>PCM sample frames in the sound track (0 for MP3, whose length is known once decoded).</summary>
    public long AudioFrameCount { get; private set; }

    /// <summary>True when the index at the end of the file was used; false when the chunks were walked.</summary>
    public bool UsedIndex { get; private set; }

    // Per picture: where its JPEG data starts and how long it is. An empty chunk repeats the
    // picture before it, so it shares that picture's data and source number.
    private long[] _frameOffset = [];
    private int[] _frameSize = [];
    /// <summary>
    /// For each picture, the index of the non-empty chunk it shows. Runs parallel to the offsets
    /// and sizes.
    /// </summary>
    private int[] _frameSource = [];

    /// <summary>
    /// The three sound arrays run parallel, one entry per chunk, and stay empty for a clip without
    /// sound.
    /// </summary>
    private long[] _audioOffset = [];
    private int[] _audioSize = [];
    private long[] _audioStart = []; // first sample frame of each PCM chunk

    /// <summary>
    /// Size in bytes of the biggest picture chunk, so a buffer this long holds any frame's data.
    /// </summary>
    public int LargestFrame { get; private set; }
    public int LargestAudioChunk { get; private set; }
    public int AudioChunkCount => _audioOffset.Length;
    public long AudioByteCount { get; private set; }

    /// <summary>
    /// The length is taken once at opening, and ReadAt checks every read against it.
    /// </summary>
    private AviFile(string path, long length)
    {
        Path = path;
        FileLength = length;
    }

    public long FrameOffset(int frame) => _frameOffset[frame];
    public int FrameSize(int frame) => _frameSize[frame];

    /// <summary>The first frame showing the same picture (frames after an empty chunk repeat it).</summary>
    public int FrameSource(int frame) => _frameSource[frame];

    public long AudioChunkOffset(int chunk) => _audioOffset[chunk];
    public int AudioChunkSize(int chunk) => _audioSize[chunk];
    public long AudioChunkStart(int chunk) => _audioStart[chunk];

    /// <summary>The PCM chunk holding a sample frame, or -1 outside the sound track.</summary>
    public int AudioChunkAt(long sampleFrame)
    {
        // Clips with MP3 sound or none have a frame count of 0, so they leave here and the search
        // below never meets an empty table.
        if (sampleFrame < 0 || sampleFrame >= AudioFrameCount) return -1;
        // The last chunk starting at or before the frame; empty chunks share their start with the next one.
        int lo = 0, hi = _audioStart.Length - 1;
        // The answer stays within lo..hi. With starts 0, 100, 100, 250 and frame 120, mid is 2 and
        // lo becomes 2, then mid is 3 and hi becomes 2: chunk 2 is returned, not the empty chunk
        // 1.
        while (lo < hi)
        {
            // Rounds up, because lo = mid would never advance with mid rounded down: lo 2 and hi 3
            // would give 2 again and loop forever.
            int mid = (lo + hi + 1) >>> 1;
            if (_audioStart[mid] <= sampleFrame) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Reads and checks a clip's layout; throws <see cref="AviFormatException"/> naming the file when it is unusable.</summary>
    public static AviFile Open(string path)
    {
        FileStream stream;
        try
        {
            // Other processes may read the file meanwhile but not write to it, so the layout holds
            // still while it is checked. The reads jump between chunk headers, hence the random
            // access hint.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AviFormatException(path, e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : $"cannot be opened ({e.Message})");
        }
        using (stream)
        {
            var avi = new AviFile(path, stream.Length);
            try
            {
                avi.Read(stream);
            }
            catch (AviFormatException) { throw; }
            catch (Exception e) when (e is IOException or EndOfStreamException or OverflowException or ArgumentException)
            {
                // Covers failures below the format checks, such as a file that ends earlier than
                // its length said, or an overflow in the picture height.
                throw new AviFormatException(path, $"unreadable ({e.Message})");
            }
            return avi;
        }
    }

    /// <summary>Like <see cref="Open"/>, without throwing: the reason is in <paramref name="error"/>.</summary>
    public static bool TryOpen(string path, out AviFile? file, out string error)
    {
        // Only AviFormatException becomes a false result; any other exception still reaches the
        // caller.
        try
        {
            file = Open(path);
            error = "";
            return true;
        }
        catch (AviFormatException e)
        {
            file = null;
            error = e.Message;
            return false;
        }
    }

    private AviFormatException Bad(string reason) => new(Path, reason);

    // ------------------------------------------------------------------ layout

    private struct StreamInfo
    {
        public string type;     // "vids", "auds"
        /// <summary>
        /// For video, a second place to find the codec when the format block does not name it.
        /// </summary>
        public string handler;
        /// <summary>
        /// rate / scale gives units per second, which are pictures for a video stream.
        /// </summary>
        public uint scale, rate, length;
        /// <summary>
        /// Raw bytes of the 'strf' chunk; empty if there was none, which the length checks of the
        /// format readers then reject.
        /// </summary>
        public byte[] format;
    }

    /// <summary>
    /// Positions are only collected while walking and interpreted once the walk is over, so the
    /// header list, picture data and index may come in any order.
    /// </summary>
    private void Read(FileStream s)
    {
        Span<byte> head = stackalloc byte[12];
        if (FileLength < 12) throw Bad($"too short to be a video ({FileLength} bytes)");
        ReadAt(s, 0, head);
        string riff = FourCC(head[..4]);
        string form = FourCC(head[8..12]);
        if (riff != "RIFF") throw Bad($"not an AVI file (it starts with \"{Printable(head[..4])}\")");
        if (form != "AVI ") throw Bad($"a RIFF '{form.Trim()}' file, not an AVI");
        // The size field counts from byte 8, after the tag and the size itself.
        long riffEnd = 8L + BinaryPrimitives.ReadUInt32LittleEndian(head[4..8]);
        // A declared end one byte past the file is accepted and clamped below. With a size field
        // of 1001 the end is 1009: a file of 1008 bytes passes, one of 1007 is truncated.
        if (riffEnd > FileLength + 1) throw Bad($"truncated: it should be {riffEnd} bytes but is {FileLength}");
        riffEnd = Math.Min(riffEnd, FileLength);

        var streams = new List<StreamInfo>();
        bool haveHeader = false;
        uint microSecPerFrame = 0;
        // Each start lies just after the 'movi' tag, at the first chunk header; ReadIndex steps
        // back 4 bytes to find the tag.
        var movis = new List<(long start, long end)>();
        long idxOffset = -1;
        int idxSize = 0;

        Span<byte> ch = stackalloc byte[12];
        long pos = 12;
        // Fewer than 8 bytes left cannot hold a chunk header and are ignored.
        while (pos + 8 <= riffEnd)
        {
            ReadAt(s, pos, ch[..8]);
            string id = FourCC(ch[..4]);
            // Kept as long so that adding a full 32-bit size to a position cannot overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(ch[4..8]);
            long dataEnd = pos + 8 + size;
            if (dataEnd > riffEnd) throw Bad($"truncated: chunk '{id}' at byte {pos} runs past the end of the file");
            if (id == "LIST" && size >= 4)
            {
                // The first four data bytes of a LIST are its type and count towards its size, so
                // its content starts at pos + 12 and is size - 4 bytes long.
                ReadAt(s, pos + 8, ch[8..12]);
                string list = FourCC(ch[8..12]);
                if (list == "hdrl")
                {
                    if (size > MaxHeaderList) throw Bad("header list is implausibly large");
                    var bytes = new byte[size - 4];
                    ReadAt(s, pos + 12, bytes);
                    ReadHeaderList(bytes, streams, ref microSecPerFrame);
                    haveHeader = true;
                }
                else if (list == "movi") movis.Add((pos + 12, dataEnd));
            }
            else if (id == "idx1")
            {
                idxOffset = pos + 8;
                idxSize = (int)Math.Min(size, int.MaxValue);
            }
            // Chunks are padded to an even length, but the size leaves the pad byte out. A chunk
            // at 100 with size 5 ends at 113 and the next starts at 114.
            pos = dataEnd + (size & 1);
        }

        // Clips over a gigabyte carry more pictures in follow-on RIFF 'AVIX' parts; the index
        // at the end of the first part does not cover them.
        bool extended = false;
        pos = riffEnd + (riffEnd & 1);
        while (pos + 12 <= FileLength)
        {
            ReadAt(s, pos, ch);
            // Other data after the first part is ignored, not treated as an error.
            if (FourCC(ch[..4]) != "RIFF" || FourCC(ch[8..12]) != "AVIX") break;
            long end = pos + 8 + BinaryPrimitives.ReadUInt32LittleEndian(ch[4..8]);
            if (end > FileLength) throw Bad($"truncated: an extension part at byte {pos} runs past the end of the file");
            long p = pos + 12;
            // Twelve bytes are needed here, not 8, because the list type is read together with the
            // header.
            while (p + 12 <= end)
            {
                ReadAt(s, p, ch);
                long size = BinaryPrimitives.ReadUInt32LittleEndian(ch[4..8]);
                if (p + 8 + size > end) throw Bad($"truncated: chunk at byte {p} runs past the end of the file");
                if (FourCC(ch[..4]) == "LIST" && FourCC(ch[8..12]) == "movi") movis.Add((p + 12, p + 8 + size));
                p += 8 + size + (size & 1);
            }
            extended = true;
            pos = end + (end & 1);
        }

        if (!haveHeader) throw Bad("no AVI header list ('hdrl')");
        if (movis.Count == 0) throw Bad("no picture data ('movi' list)");

        // The position in this list is also the stream number in chunk ids, so ReadHeaderList must
        // add an entry for every stream, even unsupported kinds. The first video and first sound
        // stream are used.
        int video = streams.FindIndex(x => x.type == "vids");
        if (video < 0) throw Bad("no video stream");
        int audio = streams.FindIndex(x => x.type == "auds");
        ReadVideoFormat(streams[video], microSecPerFrame);
        if (audio >= 0) ReadAudioFormat(streams[audio]);

        var frames = new ChunkList();
        var sounds = new ChunkList();
        // The index is tried only when there are no extension parts. Its offsets may count from
        // the first 'movi' list, hence movis[0].
        UsedIndex = !extended && idxOffset >= 0 && ReadIndex(s, idxOffset, idxSize, movis[0].start, video, audio, frames, sounds);
        if (!UsedIndex)
        {
            // ReadIndex can fail after it has gathered sound chunks but no pictures; without
            // clearing, the walk would add those chunks a second time.
            frames.Clear();
            sounds.Clear();
            foreach (var (start, end) in movis) WalkMovi(s, start, end, video, audio, frames, sounds, 0);
        }
        BuildFrames(frames);
        BuildSound(sounds);
        // Has to follow BuildFrames, which fills the offset it reads.
        CheckFirstPicture(s);
    }

    private void ReadHeaderList(byte[] d, List<StreamInfo> streams, ref uint microSecPerFrame)
    {
        int p = 0;
        while (p + 8 <= d.Length)
        {
            string id = FourCC(d.AsSpan(p, 4));
            // Clamped so that a size above int.MaxValue stays positive and fails the next test
            // instead of turning negative.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(p + 4)), int.MaxValue);
            // Compares with the space left rather than adding to p, which could overflow an int.
            if (size > d.Length - p - 8) throw Bad($"truncated: header chunk '{id}' runs past its list");
            var body = d.AsSpan(p + 8, size);
            if (id == "avih")
            {
                if (size < 40) throw Bad("AVI main header is too short");
                // Microseconds per picture, used by ReadVideoFormat only when the video stream
                // gives no rate of its own.
                microSecPerFrame = BinaryPrimitives.ReadUInt32LittleEndian(body);
            }
            else if (id == "LIST" && size >= 4 && FourCC(body[..4]) == "strl")
                streams.Add(ReadStreamList(body[4..]));
            // The pad byte may put p one past the end, which simply ends the loop. Unknown chunks
            // are skipped the same way.
            p += 8 + size + (size & 1);
        }
    }

    private StreamInfo ReadStreamList(ReadOnlySpan<byte> d)
    {
        var info = new StreamInfo { type = "", handler = "", format = [] };
        bool haveHeader = false;
        int p = 0;
        while (p + 8 <= d.Length)
        {
            string id = FourCC(d.Slice(p, 4));
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(d[(p + 4)..]), int.MaxValue);
            if (size > d.Length - p - 8) throw Bad($"truncated: stream chunk '{id}' runs past its list");
            var body = d.Slice(p + 8, size);
            if (id == "strh")
            {
                // 36 bytes reach to the end of the last field read below, at offset 32.
                if (size < 36) throw Bad("stream header is too short");
                info.type = FourCC(body[..4]);
                info.handler = FourCC(body[4..8]);
                info.scale = BinaryPrimitives.ReadUInt32LittleEndian(body[20..]);
                info.rate = BinaryPrimitives.ReadUInt32LittleEndian(body[24..]);
                info.length = BinaryPrimitives.ReadUInt32LittleEndian(body[32..]);
                haveHeader = true;
            }
            else if (id == "strf") info.format = body.ToArray();
            p += 8 + size + (size & 1);
        }
        // Applies to every stream in the file, including ones that would not be played.
        if (!haveHeader) throw Bad("a stream without a stream header");
        return info;
    }

    private void ReadVideoFormat(StreamInfo v, uint microSecPerFrame)
    {
        var f = v.format;
        // 20 bytes reach to the end of the codec tag at offset 16, the last field needed.
        if (f.Length < 20) throw Bad("video format is missing or too short");
        int w = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4));
        // A negative height marks rows stored top-down, so only its magnitude counts. Abs throws
        // for int.MinValue, and Open reports that as unreadable.
        int h = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(8)));
        string codec = FourCC(f.AsSpan(16, 4));
        // Either tag is enough, in upper or lower case.
        if (!IsMotionJpeg(codec) && !IsMotionJpeg(v.handler))
            throw Bad($"video is '{Printable(f.AsSpan(16, 4))}', not Motion-JPEG");
        if (w <= 0 || h <= 0 || w > MaxDimension || h > MaxDimension) throw Bad($"implausible picture size {w}x{h}");
        Width = w;
        Height = h;
        // For example 30000 / 1001 gives about 29.97. A zero scale gives 0 and leads to the
        // fallback.
        double rate = v.scale > 0 ? (double)v.rate / v.scale : 0;
        // The main header's time per picture steps in here: 40000 microseconds give 25 pictures
        // per second.
        if (!(rate > 0) || !double.IsFinite(rate)) rate = microSecPerFrame > 0 ? 1e6 / microSecPerFrame : 0;
        // Guarantees a non-zero rate, by which Duration divides.
        if (!(rate > 0.5 && rate <= 240)) throw Bad("no usable frame rate");
        FrameRate = rate;
    }

    private static bool IsMotionJpeg(string fcc) => fcc.Equals("MJPG", StringComparison.OrdinalIgnoreCase);

    private void ReadAudioFormat(StreamInfo a)
    {
        var f = a.format;
        if (f.Length < 14) throw Bad("sound format is missing or too short");
        int tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(2));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4));
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(12));
        // The shortest accepted format block, 14 bytes, has no bits field. The resulting 0 is
        // refused for PCM and ignored for MP3.
        int bits = f.Length >= 16 ? BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(14)) : 0;
        if (channels is < 1 or > 2) throw Bad($"sound has {channels} channels (mono or stereo only)");
        if (rate is < 4000 or > 192000) throw Bad($"implausible sound rate {rate} Hz");
        AudioChannels = channels;
        AudioSampleRate = rate;
        switch (tag)
        {
            case 0x0001:
                if (bits is not (8 or 16)) throw Bad($"PCM sound of {bits} bits (8 or 16 only)");
                // 16-bit stereo must give 2 * 16 / 8 = 4. The check also rules out a zero block
                // size, by which BuildSound divides.
                if (blockAlign != channels * bits / 8) throw Bad("PCM sound with a wrong block size");
                AudioFormat = VideoAudioFormat.Pcm;
                AudioBits = bits;
                AudioBlockAlign = blockAlign;
                break;
            case 0x0055:
                // AudioBits and AudioBlockAlign stay 0 for MP3.
                AudioFormat = VideoAudioFormat.Mp3;
                break;
            default:
                // An unsupported sound format rejects the whole clip; it does not fall back to
                // silent playback.
                throw Bad($"sound format 0x{tag:X4} (PCM or MP3 only)");
        }
    }

    /// <summary>Chunk positions gathered while reading, before they become the frame and sound tables.</summary>
    private sealed class ChunkList
    {
        /// <summary>
        /// Entry i of both lists describes the same chunk, so they change only together, through
        /// Add and Clear.
        /// </summary>
        public readonly List<long> offsets = new();
        public readonly List<int> sizes = new();

        public void Add(long offset, int size)
        {
            offsets.Add(offset);
            sizes.Add(size);
        }

        public void Clear()
        {
            offsets.Clear();
            sizes.Clear();
        }
    }

    /// <summary>Chunk ids are a two-digit stream number and a kind: "00dc" is a picture of stream 0.</summary>
    private static int StreamOf(ReadOnlySpan<byte> id)
    {
        // Ids such as "rec " carry no stream number and give -1; "01wb" gives 1.
        if (id[0] < '0' || id[0] > '9' || id[1] < '0' || id[1] > '9') return -1;
        return (id[0] - '0') * 10 + (id[1] - '0');
    }

    private static bool IsPictureKind(ReadOnlySpan<byte> id) => id[2] == 'd' && (id[3] == 'c' || id[3] == 'b');

    private static bool IsSoundKind(ReadOnlySpan<byte> id) => id[2] == 'w' && id[3] == 'b';

    /// <summary>
    /// Reads the index at the end of the file. Its offsets count from the 'movi' tag or from the
    /// start of the file, depending on the writer; the first entry tells which. False when the
    /// index does not match the data, so the chunks are walked instead.
    /// </summary>
    private bool ReadIndex(FileStream s, long offset, int size, long moviData, int video, int audio, ChunkList frames, ChunkList sounds)
    {
        // Each entry is 16 bytes, with the id at 0, the offset at 8 and the length at 12. Leftover
        // bytes are dropped: a size of 40 gives 2 entries.
        int count = size / 16;
        if (count == 0) return false;
        var idx = new byte[count * 16];
        ReadAt(s, offset, idx);
        Span<byte> probe = stackalloc byte[8];
        long moviTag = moviData - 4;
        long basePos = -1;
        // Only the first entry with a stream number is probed: a base is right if the same id
        // stands in the file at base + offset. With the tag at 2044, offset 4 leads to the chunk
        // at 2048 from the tag; offset 2048 finds it only from the start of the file. If neither
        // matches, the index is given up.
        for (int i = 0; i < count && basePos < 0; i++)
        {
            var e = idx.AsSpan(i * 16, 16);
            if (StreamOf(e) < 0) continue;
            long off = BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            foreach (var candidate in new[] { moviTag, 0L })
            {
                long at = candidate + off;
                // Skips a candidate outside the file, since ReadAt would throw and reject a clip
                // that the walk could still open.
                if (at < 0 || at + 8 > FileLength) continue;
                ReadAt(s, at, probe);
                if (probe[..4].SequenceEqual(e[..4])) { basePos = candidate; break; }
            }
            if (basePos < 0) return false;
        }
        // Reached with no base when no entry has a stream number.
        if (basePos < 0) return false;

        for (int i = 0; i < count; i++)
        {
            var e = idx.AsSpan(i * 16, 16);
            int stream = StreamOf(e);
            if (stream < 0) continue;
            // The offset points at the chunk's header, so 8 bytes are added to reach its data.
            long dataAt = basePos + BinaryPrimitives.ReadUInt32LittleEndian(e[8..]) + 8;
            long len = BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            // Once the base is known, a bad entry rejects the clip rather than causing a walk.
            // This and the size limit apply to all numbered streams, used or not.
            if (dataAt + len > FileLength) throw Bad($"truncated: chunk {i} of the index points past the end of the file");
            if (len > MaxChunk) throw Bad($"chunk {i} of the index is implausibly large ({len} bytes)");
            if (stream == video && IsPictureKind(e)) frames.Add(dataAt, (int)len);
            else if (stream == audio && IsSoundKind(e)) sounds.Add(dataAt, (int)len);
        }
        return frames.offsets.Count > 0;
    }

    private void WalkMovi(FileStream s, long start, long end, int video, int audio, ChunkList frames, ChunkList sounds, int depth)
    {
        // The outermost call has depth 0, so up to four lists may nest; the limit bounds the
        // recursion on a malformed file.
        if (depth > 4) throw Bad("chunk lists nested too deep");
        Span<byte> h = stackalloc byte[12];
        long p = start;
        while (p + 8 <= end)
        {
            ReadAt(s, p, h[..8]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(h[4..8]);
            long dataEnd = p + 8 + size;
            if (dataEnd > end) throw Bad($"truncated: chunk at byte {p} runs past the end of the picture data");
            var id = h[..4];
            if (FourCC(id) == "LIST")
            {
                // 'rec ' lists group the chunks of one moment; their chunks count like any other.
                if (size >= 4) WalkMovi(s, p + 12, dataEnd, video, audio, frames, sounds, depth + 1);
            }
            else
            {
                int stream = StreamOf(id);
                // Chunks without a stream number may be larger, because they are only stepped
                // over.
                if (size > MaxChunk && stream >= 0) throw Bad($"chunk at byte {p} is implausibly large ({size} bytes)");
                if (stream == video && IsPictureKind(id)) frames.Add(p + 8, (int)size);
                else if (stream == audio && IsSoundKind(id)) sounds.Add(p + 8, (int)size);
            }
            p = dataEnd + (size & 1);
        }
    }

    private void BuildFrames(ChunkList c)
    {
        int n = c.offsets.Count;
        if (n == 0) throw Bad("no pictures");
        // Something must be there to show for empty chunks at the start, which have no picture
        // before them.
        int firstReal = c.sizes.FindIndex(x => x > 0);
        if (firstReal < 0) throw Bad("every picture chunk is empty");
        _frameOffset = new long[n];
        _frameSize = new int[n];
        _frameSource = new int[n];
        // Leading empty chunks borrow the first real picture, later ones the latest. Sizes 0, 900,
        // 0, 700 give sources 1, 1, 1, 3.
        int source = firstReal;
        for (int i = 0; i < n; i++)
        {
            if (c.sizes[i] > 0 && i >= firstReal) source = i;
            _frameOffset[i] = c.offsets[source];
            _frameSize[i] = c.sizes[source];
            _frameSource[i] = source;
            LargestFrame = Math.Max(LargestFrame, c.sizes[source]);
        }
    }

    private void BuildSound(ChunkList c)
    {
        if (AudioFormat == VideoAudioFormat.None) return;
        int n = c.offsets.Count;
        if (n == 0)
        {
            // A sound stream with no sound in it: play the pictures silently.
            AudioFormat = VideoAudioFormat.None;
            return;
        }
        _audioOffset = c.offsets.ToArray();
        _audioSize = c.sizes.ToArray();
        _audioStart = new long[n];
        long frames = 0, bytes = 0;
        for (int i = 0; i < n; i++)
        {
            // Stored before this chunk is counted. For 16-bit stereo, sizes 4000, 0, 2000 give
            // starts 0, 1000, 1000 and a total of 1500 frames.
            _audioStart[i] = frames;
            // The division drops a partial sample frame at a chunk's end. For MP3 nothing is
            // added, so every start stays 0.
            if (AudioFormat == VideoAudioFormat.Pcm) frames += _audioSize[i] / AudioBlockAlign;
            bytes += _audioSize[i];
            LargestAudioChunk = Math.Max(LargestAudioChunk, _audioSize[i]);
        }
        AudioFrameCount = frames;
        AudioByteCount = bytes;
    }

    private void CheckFirstPicture(FileStream s)
    {
        Span<byte> soi = stackalloc byte[2];
        ReadAt(s, _frameOffset[0], soi);
        // FF D8 is the marker that opens every JPEG image. Only the data shown for frame 0 is
        // tested here.
        if (soi[0] != 0xFF || soi[1] != 0xD8) throw Bad("the first picture is not a JPEG image");
    }

    private void ReadAt(FileStream s, long offset, Span<byte> into)
    {
        // Turns a read past the end into a truncation message with the byte range, before the
        // stream is touched.
        if (offset < 0 || offset + into.Length > FileLength) throw Bad($"truncated: needs bytes {offset}..{offset + into.Length} of {FileLength}");
        // Each read sets its own position, so callers may read in any order.
        s.Position = offset;
        s.ReadExactly(into);
    }

    /// <summary>
    /// Maps each byte to the character of the same value, so arbitrary bytes can be compared
    /// without a decoding error. Needs at least 4 bytes.
    /// </summary>
    private static string FourCC(ReadOnlySpan<byte> b)
        => new(new[] { (char)b[0], (char)b[1], (char)b[2], (char)b[3] });

    private static string Printable(ReadOnlySpan<byte> b)
    {
        // Bytes outside printable ASCII become '?', which keeps control characters out of error
        // messages.
        var chars = new char[b.Length];
        for (int i = 0; i < b.Length; i++) chars[i] = b[i] is >= 0x20 and < 0x7F ? (char)b[i] : '?';
        return new string(chars);
    }
}
