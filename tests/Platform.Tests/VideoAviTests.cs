/*
 * Checks how AviFile reads the layout of an AVI file: picture and sound chunks, their offsets,
 * rates and lengths. The good cases open fixture clips and compare the layout with known numbers,
 * with the raw bytes, or with a second reading made without the index. The bad cases write cut,
 * random or altered bytes through a VideoFixture and expect AviFormatException, whose message
 * names the file and whose Reason says what is wrong. The common rule is that a layout which does
 * open keeps its chunks inside the file.
 */
using SafetyQuest.Platform.Video;

namespace SafetyQuest.Platform.Tests;

public class VideoAviTests
{
    /// <summary>
    /// Frames divided by rate give the seconds: 60 / 15 = 4.0 and 25 / 12 is about 2.083.
    /// </summary>
    public static TheoryData<string, int, double, double, int, int, VideoAudioFormat, int> Clips => new()
    {
        // file, frames, rate, seconds, width, height, sound, sound rate
        { "clip.avi", 60, 15, 4.0, 160, 90, VideoAudioFormat.Pcm, 11025 },
        // ffmpeg delays the pictures by the MP3 encoder's lead-in: an empty chunk after the first repeats it.
        { "clip-mp3.avi", 25, 12, 25 / 12.0, 160, 90, VideoAudioFormat.Mp3, 22050 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Reads_the_fixture_layout(string file, int frames, double rate, double seconds, int w, int h, VideoAudioFormat sound, int soundRate)
    {
        var avi = AviFile.Open(Path.Combine(VideoFixture.Videos, file));
        Assert.Equal(frames, avi.FrameCount);
        Assert.Equal(rate, avi.FrameRate, 6);
        Assert.Equal(seconds, avi.Duration, 6);
        Assert.Equal((w, h), (avi.Width, avi.Height));
        Assert.Equal(sound, avi.AudioFormat);
        Assert.Equal(soundRate, avi.AudioSampleRate);
        Assert.Equal(1, avi.AudioChannels);
        Assert.True(avi.UsedIndex);
        // Every picture chunk found is a JPEG image inside the file.
        using var f = File.OpenRead(avi.Path);
        // A JPEG image begins with the bytes FF D8. Frames that repeat an earlier one pass as
        // well, because their offset is that of the picture they repeat.
        var soi = new byte[2];
        for (int i = 0; i < avi.FrameCount; i++)
        {
            Assert.InRange(avi.FrameOffset(i) + avi.FrameSize(i), 0, avi.FileLength);
            f.Position = avi.FrameOffset(i);
            f.ReadExactly(soi);
            Assert.Equal(new byte[] { 0xFF, 0xD8 }, soi);
        }
    }

    /// <summary>
    /// In the MP3 clip frame 1 is an empty chunk, so its source is frame 0 and it shares that
    /// frame's offset and size; frame 2 has data and is its own source. In the plain clip every
    /// frame is its own source.
    /// </summary>
    [Fact]
    public void Empty_chunks_repeat_the_picture_before()
    {
        var avi = AviFile.Open(VideoFixture.Mp3Clip);
        Assert.Equal(0, avi.FrameSource(1));
        Assert.Equal(avi.FrameOffset(0), avi.FrameOffset(1));
        Assert.Equal(avi.FrameSize(0), avi.FrameSize(1));
        Assert.Equal(2, avi.FrameSource(2));
        var plain = AviFile.Open(VideoFixture.Clip);
        for (int i = 0; i < plain.FrameCount; i++) Assert.Equal(i, plain.FrameSource(i));
    }

    [Fact]
    public void Pcm_track_covers_the_clip_and_maps_samples_to_chunks()
    {
        var avi = AviFile.Open(VideoFixture.Clip);
        Assert.Equal(16, avi.AudioBits);
        // Four seconds at 11025 samples per second make 44100 sample frames. Valid positions are 0
        // to 44099, and the first one past the end gives -1 instead of the last chunk.
        Assert.Equal(4 * 11025, avi.AudioFrameCount);
        Assert.Equal(0, avi.AudioChunkAt(0));
        Assert.Equal(avi.AudioChunkCount - 1, avi.AudioChunkAt(avi.AudioFrameCount - 1));
        Assert.Equal(-1, avi.AudioChunkAt(avi.AudioFrameCount));
        for (int c = 0; c < avi.AudioChunkCount; c++)
        {
            // The size is in bytes, so dividing by the block size gives sample frames: at 2 bytes
            // each, a chunk of 1470 bytes would hold 735. The end is exclusive, hence end - 1 as
            // the chunk's last position.
            long start = avi.AudioChunkStart(c), end = start + avi.AudioChunkSize(c) / avi.AudioBlockAlign;
            Assert.Equal(c, avi.AudioChunkAt(start));
            Assert.Equal(c, avi.AudioChunkAt(end - 1));
        }
    }

    /// <summary>
    /// Without an index the reader has to find the chunks by going through the file. The offsets
    /// must come out the same, which also requires that taking the index away does not move the
    /// picture data.
    /// </summary>
    [Fact]
    public void Walking_the_chunks_finds_what_the_index_says()
    {
        using var fx = new VideoFixture();
        var indexed = AviFile.Open(VideoFixture.Clip);
        var walked = AviFile.Open(fx.Write("walked", VideoFixture.WithoutIndex(File.ReadAllBytes(VideoFixture.Clip))));
        Assert.False(walked.UsedIndex);
        Assert.Equal(indexed.FrameCount, walked.FrameCount);
        Assert.Equal(indexed.Duration, walked.Duration);
        Assert.Equal(indexed.AudioFrameCount, walked.AudioFrameCount);
        for (int i = 0; i < indexed.FrameCount; i++)
        {
            Assert.Equal(indexed.FrameOffset(i), walked.FrameOffset(i));
            Assert.Equal(indexed.FrameSize(i), walked.FrameSize(i));
        }
    }

    /// <summary>
    /// Zero and positive values are the number of bytes kept, negative ones the number removed from
    /// the end. 8 and 11 stop inside the 12-byte RIFF header, and -1 shows that one missing byte is
    /// enough for a refusal.
    /// </summary>
    public static TheoryData<int> Cuts => new() { 0, 8, 11, 100, 5000, -2000, -17, -1 };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Truncated_files_are_refused_naming_the_file(int cut)
    {
        using var fx = new VideoFixture();
        var bytes = File.ReadAllBytes(VideoFixture.Clip);
        int keep = cut >= 0 ? cut : bytes.Length + cut;
        var path = fx.Write("cut", bytes[..keep]);
        var e = Assert.Throws<AviFormatException>(() => AviFile.Open(path));
        Assert.Contains(path, e.Message);
        Assert.Matches("truncated|too short", e.Reason);
    }

    /// <summary>
    /// The seeds are fixed, so the noise is the same in every run with the same runtime.
    /// </summary>
    public static TheoryData<string, byte[], string> Garbage()
    {
        var random = new byte[3000];
        new Random(5).NextBytes(random);
        var riffNoise = new byte[3000];
        new Random(6).NextBytes(riffNoise);
        "RIFF"u8.CopyTo(riffNoise);
        // A RIFF size leaves out the 8 bytes of tag and size, so 3000 bytes declare 2992. With the
        // header consistent, the refusal has to come from the noise behind it.
        BitConverter.GetBytes(riffNoise.Length - 8).CopyTo(riffNoise, 4);
        "AVI "u8.CopyTo(riffNoise.AsSpan(8));
        var wave = new byte[64];
        "RIFF"u8.CopyTo(wave);
        // Again the length less 8: 64 - 8 = 56. This is a RIFF file too, but its form is WAVE, so
        // checking the first tag alone would not tell it from a video.
        BitConverter.GetBytes(56).CopyTo(wave, 4);
        "WAVEfmt "u8.CopyTo(wave.AsSpan(8));
        return new()
        {
            { "random bytes", random, "not an AVI" },
            { "text", "this is not a video\n"u8.ToArray(), "not an AVI" },
            { "a sound file", wave, "not an AVI" },
            { "noise after an AVI header", riffNoise, "" },
            { "zeros", new byte[4096], "not an AVI" },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_is_refused_naming_the_file(string what, byte[] bytes, string reason)
    {
        using var fx = new VideoFixture();
        var path = fx.Write("garbage", bytes);
        var e = Assert.Throws<AviFormatException>(() => AviFile.Open(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Reason);
        Assert.False(string.IsNullOrWhiteSpace(e.Reason), what);
    }

    [Fact]
    public void Other_codecs_are_refused()
    {
        var e = Assert.Throws<AviFormatException>(() => AviFile.Open(VideoFixture.OtherCodec));
        Assert.Contains("not Motion-JPEG", e.Reason);
    }

    [Fact]
    public void Missing_file_is_refused()
    {
        // Assert.Throws wants this exact type, so a missing file must surface as the reader's own
        // exception and not as the file system's.
        var e = Assert.Throws<AviFormatException>(() => AviFile.Open("/nowhere/clip.avi"));
        Assert.Contains("/nowhere/clip.avi", e.Message);
        Assert.Contains("not found", e.Reason);
    }

    [Fact]
    public void Damaged_headers_never_throw_anything_but_a_refusal()
    {
        // Bytes flipped anywhere in the headers and the index: the reader either refuses the
        // file or reads a layout that stays inside it.
        using var fx = new VideoFixture();
        var clean = File.ReadAllBytes(VideoFixture.Clip);
        var rng = new Random(11);
        int opened = 0;
        for (int round = 0; round < 300; round++)
        {
            var bytes = (byte[])clean.Clone();
            for (int k = 0; k < 4; k++)
            {
                // Half the changes, on average, hit the first 10000 bytes and the rest the last
                // 1700, where the headers and the index are.
                int at = rng.Next(2) == 0 ? rng.Next(0, 10000) : rng.Next(bytes.Length - 1700, bytes.Length);
                bytes[at] = (byte)rng.Next(256);
            }
            var path = fx.Write("flipped", bytes);
            // Only a refusal is caught. Another exception type, or a failed assert inside the
            // block, still ends the test.
            try
            {
                var avi = AviFile.Open(path);
                opened++;
                for (int i = 0; i < avi.FrameCount; i++)
                    Assert.InRange(avi.FrameOffset(i) + avi.FrameSize(i), 0, avi.FileLength);
                for (int c = 0; c < avi.AudioChunkCount; c++)
                    Assert.InRange(avi.AudioChunkOffset(c) + avi.AudioChunkSize(c), 0, avi.FileLength);
                Assert.True(avi.FrameRate > 0 && double.IsFinite(avi.Duration));
            }
            catch (AviFormatException)
            {
            }
        }
        // Both outcomes must occur in the 300 rounds; if no file or every file opened, one half of
        // the check would have tested nothing.
        Assert.InRange(opened, 1, 299);
    }
}
