/*
 * Plays fixture clips through VideoPlayer in a headless world and checks which picture shows,
 * where the clock stands and what reaches the sound device. Decoding makes a player that records
 * the grey level of its pictures, and WithSound plugs in a TestSound and starts playing. The
 * decode thread fills a PcmRing, the test empties it in the device's place, and host frames move
 * the player on. Because the test decides how many samples are taken per frame, it can act as a
 * slow, stuck or racing device. Samples must be taken before the host frame that is meant to see
 * them.
 */
using SafetyQuest.Platform.Video;

namespace SafetyQuest.Platform.Tests;

/// <summary>
/// Pictures from the decode thread and sound through a stand-in device, in the headless host.
/// The fixture's frame N is grey level 4*N, so a picture tells which frame it is.
/// </summary>
public class VideoDecodeTests
{
    /// <summary>A sound device the test drives: it takes samples only when told to.</summary>
    private sealed class TestSound(PcmRing ring) : IVideoAudioOutput
    {
        /// <summary>
        /// The initializer reads the constructor parameter; the methods below see this field, which
        /// hides the parameter of the same name.
        /// </summary>
        public readonly PcmRing ring = ring;
        public bool playing, disposed;
        public int starts, pauses, resumes;
        /// <summary>
        /// Starts at a value no volume has, so a gain that was never set cannot pass for a real
        /// one.
        /// </summary>
        public float gain = -1;

        public void Start() { playing = true; starts++; }
        public void Pause() { playing = false; pauses++; }
        public void Resume() { playing = true; resumes++; }
        public void SetVolume(float g) => gain = g;
        public void Dispose() => disposed = true;

        /// <summary>Takes sample frames the way the device would, once the decode thread has them ready.</summary>
        public short[] Take(int frames)
        {
            // Counts are in sample frames while the buffer holds single samples, hence the factor
            // of channels. Near the end of the track the ring may give fewer frames than asked
            // for, so the result is cut to what came. A paused device gets an empty array without
            // waiting.
            var buffer = new short[frames * ring.channels];
            if (!playing) return [];
            Assert.True(SpinWait.SpinUntil(() => ring.BufferedFrames >= frames || ring.SourceEnded, 2000), "no sound arrived");
            int got = ring.Pull(buffer);
            return buffer[..(got * ring.channels)];
        }
    }

    /// <summary>
    /// Everything is set before Play, so the list begins with the first picture. The level of a new
    /// picture is appended, which makes levels[^1] the latest one.
    /// </summary>
    private static (VideoPlayer player, List<int> levels) Decoding(TestWorld t, string clip = "videos/clip")
    {
        var player = new GameObject("Screen").AddComponent<VideoPlayer>();
        player.decodeHeadless = true;
        player.clip = Resources.Load<VideoClip>(clip);
        var levels = new List<int>();
        player.onPicture = image => levels.Add(VideoFixture.Level(image));
        return (player, levels);
    }

    /// <summary>
    /// The output factory has to be in place before Play, because Play calls it before returning;
    /// if it did not, the method throws instead of handing out null.
    /// </summary>
    private static TestSound WithSound(VideoPlayer player)
    {
        TestSound? sound = null;
        player.audioOutput = ring => sound = new TestSound(ring);
        player.Play();
        return sound ?? throw new InvalidOperationException("no sound output made");
    }

    [Fact]
    public void The_first_picture_shows_in_the_frame_play_starts()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var (player, levels) = Decoding(t);
        player.Play();
        t.Host.Frame();
        Assert.Equal(0, player.shownFrame);
        Assert.Equal(1, player.frameVersion);
        // Frame 0 has level 0, and the range allows for JPEG's losses.
        Assert.InRange(levels.Single(), 0, 4);
    }

    /// <summary>
    /// The frame is the time multiplied by 15 and rounded down: 0.5 s gives 7.5 and so frame 7,
    /// 3.95 s gives 59.25 and so frame 59.
    /// </summary>
    public static TheoryData<double, int> SeekTargets => new()
    {
        { 0.5, 7 }, { 2.0, 30 }, { 3.95, 59 }, { 1.0, 15 }, { 0.0, 0 },
    };

    [Theory]
    [MemberData(nameof(SeekTargets))]
    public void A_seek_shows_the_right_picture_in_the_same_frame(double seconds, int frame)
    {
        using var t = new TestWorld(VideoFixture.Content);
        var (player, levels) = Decoding(t);
        player.Play();
        t.Host.Frames(20);
        player.Pause();
        player.time = seconds;
        t.Host.Frame();
        Assert.Equal(frame, player.shownFrame);
        // One step of grey is one frame, so the level alone would also accept a neighbour; the
        // exact check is the one on shownFrame.
        Assert.InRange(levels[^1], 4 * frame - 4, 4 * frame + 4);
    }

    [Fact]
    public void Pictures_arrive_in_order_while_playing_and_the_end_holds_the_last()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var (player, levels) = Decoding(t);
        var shown = new List<int>();
        player.Play();
        Assert.True(t.Host.RunUntil(() =>
        {
            // Only changes are noted, so a picture held for several host frames appears once. A
            // shownFrame of -1 means no picture yet, and a picture may lag behind the clock's
            // frame but never lead it.
            if (shown.Count == 0 || shown[^1] != player.shownFrame) shown.Add(player.shownFrame);
            Assert.InRange(player.shownFrame, -1, (int)player.frame);
            return !player.isPlaying;
        }, 6f));
        t.Host.Frame();
        Assert.Equal(59, player.shownFrame);
        // Comparing with the sorted list proves that the pictures never went backwards; skipped
        // frames would still pass.
        Assert.Equal(shown.OrderBy(x => x), shown);
        // Decoded pictures match their frame numbers.
        Assert.InRange(levels[^1], 4 * 59 - 4, 4 * 59 + 4);
        int version = player.frameVersion;
        t.Host.Frames(30);
        Assert.Equal(version, player.frameVersion);
        Assert.Equal(4.0, player.time, 9);
    }

    [Fact]
    public void A_paused_picture_stays_put()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var (player, _) = Decoding(t);
        player.Play();
        t.Host.Frames(30);
        player.Pause();
        // One frame after pausing lets a picture that was already due appear before the version is
        // noted.
        t.Host.Frame();
        int version = player.frameVersion, frame = player.shownFrame;
        t.Host.Frames(60);
        Assert.Equal(version, player.frameVersion);
        Assert.Equal(frame, player.shownFrame);
    }

    [Fact]
    public void Damaged_pictures_are_skipped_with_a_warning_and_playing_goes_on()
    {
        using var fx = new VideoFixture();
        var avi = AviFile.Open(VideoFixture.Clip);
        var bytes = File.ReadAllBytes(VideoFixture.Clip);
        for (int i = 10; i < 20; i++)
            for (int k = 2; k < avi.FrameSize(i); k++) bytes[avi.FrameOffset(i) + k] = 0x5A;
        fx.Write("clip", bytes);
        using var t = new TestWorld(fx.Root);
        var (player, _) = Decoding(t);
        player.Play();
        Assert.True(t.Host.RunUntil(() => !player.isPlaying, 6f));
        t.Host.Frame();
        Assert.Equal(59, player.shownFrame);
        Assert.Empty(t.Errors);
        // Ten ruined pictures must give one warning, not ten.
        Assert.Single(t.Warnings, w => w.Contains("could not be decoded"));
    }

    [Fact]
    public void A_file_cut_short_while_playing_stops_the_player_with_an_error()
    {
        // The clip is cut in the fixture's own folder, not in the shared content. Using
        // declarations are disposed in reverse, so the world goes before the fixture whose file it
        // plays.
        using var fx = new VideoFixture();
        using var t = new TestWorld(fx.Root);
        var (player, _) = Decoding(t);
        player.Play();
        t.Host.Frames(5);
        using (var f = new FileStream(fx.VideoPath("clip"), FileMode.Open, FileAccess.Write)) f.SetLength(f.Length / 3);
        Assert.True(t.Host.RunUntil(() => !player.isPlaying, 6f));
        Assert.Contains(t.Errors, e => e.Contains(fx.VideoPath("clip")));
        Assert.Null(player.session);
        // A few more frames show that the host runs on with a player that has lost its session.
        t.Host.Frames(5);
    }

    [Fact]
    public void Steady_playing_allocates_nothing_on_the_main_thread()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var (player, _) = Decoding(t);
        // The recording callback adds to a list, which could allocate during the count.
        player.onPicture = null;
        var sound = WithSound(player);
        t.Host.Frames(10);
        // A mono buffer of 92 samples, made before the count and used again for each pull. Take is
        // not called in the loop because it makes a new array.
        var device = new short[92];
        sound.Take(64);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            while (sound.ring.BufferedFrames < device.Length) Thread.Yield();
            sound.ring.Pull(device);
            // A whole frame, so the host's clock moves on as the sound does.
            t.Host.Frame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(player.isPlaying);
        // 120 pulls of 92 samples are about one second of sound, or 15 pictures, so the count
        // really covers picture changes. What the decode thread allocates is not in it, since the
        // counter belongs to the calling thread.
        Assert.True(player.frameVersion > 10);
        Assert.Equal(0, allocated);
    }

    // ------------------------------------------------------------------ sound

    [Fact]
    public void The_picture_follows_the_sound_clock_not_the_frame_clock()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var (player, _) = Decoding(t);
        var sound = WithSound(player);
        Assert.Equal(1, sound.starts);
        // The device takes sound at half speed: the video keeps to it.
        for (int i = 0; i < 60; i++)
        {
            // A host frame is 1/60 s, about 184 samples, so 92 is half of that. After 60 frames
            // the clip stands at 5520 / 11025, about 0.5 s, although a full second has passed.
            sound.Take(92);
            t.Host.Frame();
        }
        Assert.Equal(60 * 92 / 11025.0, player.time, 9);
        Assert.Equal(player.clip!.FrameAt(player.time), player.shownFrame);
        // Paused, the device is paused too and the clock holds.
        player.Pause();
        Assert.False(sound.playing);
        double held = player.time;
        t.Host.Frames(30);
        Assert.Equal(held, player.time);
        player.Play();
        // Playing on after a pause resumes the same output instead of starting it again.
        Assert.Equal(1, sound.resumes);
    }

    [Fact]
    public void After_a_seek_the_sound_starts_at_the_new_position()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var pcm = ReadAllPcm(AviFile.Open(VideoFixture.Clip));
        var (player, _) = Decoding(t);
        var sound = WithSound(player);
        Assert.Equal(pcm[..500], sound.Take(500));
        t.Host.Frames(3);
        player.time = 2.0;
        t.Host.Frame();
        Assert.Equal(2.0, player.time, 9);
        // The track is mono at 11025 samples per second, so 2.0 s is index 22050. Samples buffered
        // before the seek must not come out here.
        Assert.Equal(pcm.AsSpan(22050, 700).ToArray(), sound.Take(700));
        // Once as much time has passed as the device took, the clock is where the sound is.
        t.Host.Frames(5);
        Assert.Equal(2.0 + 700 / 11025.0, player.time, 9);
    }

    [Fact]
    public void Mp3_sound_is_decoded_and_played()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var (player, _) = Decoding(t, "videos/clip-mp3");
        var sound = WithSound(player);
        var all = new List<short>();
        // The 200 rounds only keep a ring that never runs dry from hanging the test.
        for (int i = 0; i < 200 && !sound.ring.Exhausted; i++) all.AddRange(sound.Take(1024));
        Assert.True(sound.ring.Exhausted);
        // The clip's 25 / 12 s would be about 45937 samples; the range leaves room on both sides
        // for what MP3 coding adds or drops.
        Assert.InRange(all.Count, 2 * 22050, 2 * 22050 + 4000);
        // The first 2000 samples are skipped so that a quiet lead-in does not pull the loudness
        // down.
        double rms = Math.Sqrt(all.Skip(2000).Take(20000).Average(s => (double)s * s));
        Assert.True(rms > 1000, $"sound too quiet: {rms}");
        Assert.Empty(t.Warnings);
    }

    [Fact]
    public void Volume_follows_the_player_and_its_mixer_group()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var (player, _) = Decoding(t);
        player.volume = 0.5f;
        var groups = new List<string>();
        VideoPlayer.groupVolume = g => { groups.Add(g); return g == "Dialog" ? 0.5f : 1f; };
        try
        {
            var sound = WithSound(player);
            t.Host.Frame();
            // The gain is the player's volume times the group's: 0.5 * 0.5 = 0.25 for Dialog, then
            // 0.5 * 1 for Music. The second value arrives one frame after the group changes, with
            // no restart.
            Assert.Equal(0.25f, sound.gain);
            Assert.Equal("Dialog", groups[^1]);
            player.outputGroup = "Music";
            t.Host.Frame();
            Assert.Equal(0.5f, sound.gain);
        }
        finally
        {
            // The hook is static, so it is cleared even when an assert fails.
            VideoPlayer.groupVolume = null;
        }
    }

    [Fact]
    public void A_device_that_takes_no_sound_leaves_the_frame_clock_in_charge()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var (player, _) = Decoding(t);
        var sound = WithSound(player);
        SpinWait.SpinUntil(() => sound.ring.BufferedFrames > 0, 2000);
        t.Host.Seconds(2);
        Assert.Contains(t.Warnings, w => w.Contains("sound device takes no sound"));
        // Of the two seconds that pass, up to 0.7 may be lost while the player still waits for the
        // device; after that the frame clock has to carry it.
        Assert.InRange(player.time, 1.3, 2.0);
        Assert.True(player.isPlaying);
    }

    [Theory]
    [InlineData("videos/clip")]
    [InlineData("videos/clip-mp3")]
    public void A_device_that_swallows_sound_at_once_never_moves_the_clip_past_real_time(string clip)
    {
        // Each frame the device takes everything there is, as a null sound card does.
        using var t = new TestWorld(VideoFixture.Content);
        var (player, _) = Decoding(t, clip);
        var sound = WithSound(player);
        var sink = new short[8192];
        for (int i = 0; i < 60; i++)
        {
            SpinWait.SpinUntil(() => sound.ring.BufferedFrames > 0 || sound.ring.SourceEnded, 200);
            while (sound.ring.Pull(sink) > 0) { }
            t.Host.Frame();
            // After frame i + 1 the clip may be at most (i + 1) / 60 s in, however much sound was
            // taken; the tiny extra allows for rounding.
            Assert.True(player.time <= (i + 1) / 60.0 + 1e-6, $"at frame {i + 1} the clip is at {player.time:0.000} s");
        }
        // The lower bound makes sure that holding the clip back does not leave it behind either.
        Assert.InRange(player.time, 0.9, 1.0 + 1e-6);
        Assert.True(player.isPlaying);
    }

    [Fact]
    public void A_device_that_races_ahead_of_real_time_is_not_followed()
    {
        // A null sound card takes samples as fast as they come; the pictures must not race with it.
        using var t = new TestWorld(VideoFixture.Content);
        var (player, _) = Decoding(t);
        var sound = WithSound(player);
        for (int i = 0; i < 60; i++)
        {
            sound.Take(600); // over three times real time
            t.Host.Frame();
        }
        Assert.Contains(t.Warnings, w => w.Contains("faster than real time"));
        // 60 times 600 samples are about 3.3 s of sound in one second of frames. A clock that
        // followed the device would land far above 1.9.
        Assert.InRange(player.time, 0.9, 1.9);
    }

    [Fact]
    public void Stopping_lets_go_of_the_sound_output()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var (player, _) = Decoding(t);
        var sound = WithSound(player);
        t.Host.Frames(3);
        player.Stop();
        Assert.True(sound.disposed);
    }

    /// <summary>
    /// Joins the sound chunks in file order to give the expected samples. It fits 16-bit PCM only,
    /// two bytes to a sample; with the mono clip an index is also a sample position.
    /// </summary>
    private static short[] ReadAllPcm(AviFile avi)
    {
        using var f = File.OpenRead(avi.Path);
        var bytes = new List<byte>();
        for (int c = 0; c < avi.AudioChunkCount; c++)
        {
            var chunk = new byte[avi.AudioChunkSize(c)];
            f.Position = avi.AudioChunkOffset(c);
            f.ReadExactly(chunk);
            bytes.AddRange(chunk);
        }
        var pcm = new short[bytes.Count / 2];
        Buffer.BlockCopy(bytes.ToArray(), 0, pcm, 0, pcm.Length * 2);
        return pcm;
    }
}
