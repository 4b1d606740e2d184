/*
 * Checks VideoPlayer by stepping a TestWorld by hand and reading the player's state between steps,
 * so the expected positions follow from the number of host frames run. A test builds the world
 * over a content folder, loads a clip through Resources, gives it to a player and calls Play.
 * Tests that only read clips share the fixture content, while those that write or delete files
 * work on a VideoFixture copy. Positions summed up frame by frame are compared to 5 decimals,
 * which leaves room for rounding.
 */
using SafetyQuest.Platform.Video;

namespace SafetyQuest.Platform.Tests;

/// <summary>The player's clock, seeking, pausing and ending in the headless host (frame time 1/60 s).</summary>
public class VideoPlayerTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// Needs a world that is already up, because Resources.Load is given only a path. The assert
    /// makes a clip that fails to load stop the test here and not later as a playback failure.
    /// </summary>
    private static VideoPlayer NewPlayer(TestWorld t, string clip = "videos/clip")
    {
        var player = new GameObject("Screen").AddComponent<VideoPlayer>();
        player.clip = Resources.Load<VideoClip>(clip);
        Assert.NotNull(player.clip);
        return player;
    }

    [Fact]
    public void Length_is_known_before_the_first_frame()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var clip = Resources.Load<VideoClip>("videos/clip")!;
        // No host frame has run yet, so the length must come from loading alone: 60 frames / 15
        // per second = 4 s.
        Assert.Equal(0, t.World.Time.frameCount);
        Assert.Equal(4.0, clip.length, 9);
        Assert.Equal(60ul, clip.frameCount);
        Assert.Equal(15.0, clip.frameRate, 9);
        var player = new GameObject("Screen").AddComponent<VideoPlayer>();
        Assert.Equal(0, player.length);
        player.clip = clip;
        Assert.Equal(4.0, player.length, 9);
        Assert.Equal(0, player.time);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void A_scene_file_sets_up_a_player()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var scene = t.World.Scenes.LoadImmediately(1);
        // Errors are checked twice: here for the load itself, and at the end for anything logged
        // while the player's properties were read.
        Assert.Empty(t.Errors);
        Assert.NotNull(scene);
        var player = EngineObject.FindAnyObjectByType<VideoPlayer>()!;
        Assert.Equal("clip", player.clip!.name);
        Assert.Equal(4.0, player.length, 9);
        Assert.Equal(0.5f, player.volume);
        Assert.Equal(new Vector4(480, 270, 960, 540), player.screenRect);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Plays_on_the_frame_clock()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var player = NewPlayer(t);
        player.Play();
        Assert.True(player.isPlaying);
        // 60 host frames of 1/60 s make 1 s of video, and 1 s at 15 per second is frame 15.
        t.Host.Frames(60);
        Assert.Equal(1.0, player.time, 5);
        Assert.Equal(15, player.frame);
        Assert.True(player.isPlaying);
    }

    [Fact]
    public void Seeking_lands_at_once_and_plays_on_from_there()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var player = NewPlayer(t);
        player.Play();
        t.Host.Frames(30);
        player.time = 2.5;
        Assert.Equal(2.5, player.time);
        // The frame number is rounded down: 2.5 * 15 = 37.5 gives 37. No host frame runs between
        // the seek and this check, so the setter itself must move the position.
        Assert.Equal(37, player.frame);
        t.Host.Frame();
        Assert.Equal(2.5 + Frame, player.time, 5);
        // About 2.517 - 10 is negative, so the position is clamped to 0 and playing goes on.
        player.time -= 10;
        Assert.Equal(0, player.time);
        Assert.True(player.isPlaying);
    }

    /// <summary>
    /// Each seek starts at 0.5 s in a 4 s clip. Targets below 0 land on 0, and those at or past 4.0
    /// land on the end and stop playback. NaN and infinity are ignored, so the position stays at
    /// 0.5; infinity is not treated as a seek to the end.
    /// </summary>
    public static TheoryData<double, double, bool> Seeks => new()
    {
        // target, where it lands, still playing
        { -3, 0, true },
        { 1.5, 1.5, true },
        { 3.99, 3.99, true },
        { 4.0, 4.0, false },
        { 99, 4.0, false },
        { double.NaN, 0.5, true },
        { double.PositiveInfinity, 0.5, true },
    };

    [Theory]
    [MemberData(nameof(Seeks))]
    public void Seeks_are_clamped_to_the_clip(double target, double lands, bool playing)
    {
        using var t = new TestWorld(VideoFixture.Content);
        var player = NewPlayer(t);
        player.Play();
        t.Host.Frames(30);
        Assert.Equal(0.5, player.time, 5);
        player.time = target;
        Assert.Equal(lands, player.time, 5);
        Assert.Equal(playing, player.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_play_resumes()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var player = NewPlayer(t);
        player.Play();
        t.Host.Frames(30);
        player.Pause();
        Assert.False(player.isPlaying);
        Assert.True(player.isPaused);
        // 120 frames are 2 s, so a clock that kept running would show 2.5 here.
        t.Host.Frames(120);
        Assert.Equal(0.5, player.time, 5);
        player.time = 3.0; // seeking while paused stays paused
        t.Host.Frames(10);
        Assert.Equal(3.0, player.time, 9);
        Assert.True(player.isPaused);
        player.Play();
        t.Host.Frames(30);
        Assert.Equal(3.5, player.time, 5);
    }

    [Fact]
    public void The_end_holds_the_last_frame_and_reports_not_playing()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var player = NewPlayer(t);
        player.Play();
        // 5 s runs past the 4 s clip. The time then stops at exactly the length, and the frame
        // stays at 59, the last index, although 4.0 * 15 is 60.
        t.Host.Seconds(5);
        Assert.False(player.isPlaying);
        Assert.False(player.isPaused);
        Assert.Equal(4.0, player.time, 9);
        Assert.Equal(59, player.frame);
        // Seeking back from the end waits there; playing from the end starts over.
        player.time = 3.0;
        t.Host.Frames(5);
        Assert.Equal(3.0, player.time, 9);
        Assert.False(player.isPlaying);
        player.time = 4.0;
        player.Play();
        // Play rewinds at once when the position is at the end, before any host frame runs.
        Assert.Equal(0, player.time);
        t.Host.Frames(30);
        Assert.Equal(0.5, player.time, 5);
    }

    [Fact]
    public void Stop_goes_back_to_the_start_and_lets_go_of_the_file()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var player = NewPlayer(t);
        player.Play();
        t.Host.Frames(30);
        // The session exists while the clip plays and must be null after Stop, without waiting for
        // a frame.
        Assert.NotNull(player.session);
        player.Stop();
        Assert.Null(player.session);
        Assert.False(player.isPlaying);
        Assert.Equal(0, player.time);
        t.Host.Frames(30);
        Assert.Equal(0, player.time);
    }

    [Fact]
    public void A_new_clip_starts_from_its_beginning()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var player = NewPlayer(t);
        player.Play();
        // 90 frames bring the first clip to 1.5 s, so the 0 expected below shows that the old
        // position is not carried over to the new clip.
        t.Host.Frames(90);
        player.clip = Resources.Load<VideoClip>("videos/clip-mp3");
        Assert.Equal(25 / 12.0, player.length, 9);
        player.Play();
        Assert.Equal(0, player.time);
        t.Host.Frames(30);
        Assert.Equal(0.5, player.time, 5);
        // Taking the clip away while playing stops the player.
        player.clip = null;
        t.Host.Frame();
        Assert.False(player.isPlaying);
        Assert.Null(player.session);
    }

    [Fact]
    public void Hiding_the_player_stops_it_and_a_hidden_player_does_not_play()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var player = NewPlayer(t);
        player.Play();
        t.Host.Frames(10);
        // Deactivating the object ends the session at once. Play on the inactive object then logs
        // a warning and leaves the player stopped; it does not throw.
        player.gameObject.SetActive(false);
        Assert.False(player.isPlaying);
        Assert.Null(player.session);
        player.Play();
        Assert.False(player.isPlaying);
        Assert.Contains(t.Warnings, w => w.Contains("cannot play"));
    }

    [Fact]
    public void Time_scale_does_not_slow_a_video()
    {
        using var t = new TestWorld(VideoFixture.Content);
        var player = NewPlayer(t);
        // If the scale applied, 60 frames would reach only 0.25 s.
        Time.timeScale = 0.25f;
        player.Play();
        t.Host.Frames(60);
        Assert.Equal(1.0, player.time, 5);
    }

    // ------------------------------------------------------------------ bad input

    public static TheoryData<string, byte[]?> BrokenClips()
    {
        // Null bytes mean that no file is written at all. The truncated case keeps the first half
        // of the clip, which also loses the index at its end.
        var clip = File.ReadAllBytes(VideoFixture.Clip);
        return new()
        {
            { "missing", null },
            { "truncated", clip[..(clip.Length / 2)] },
            { "not-avi", "<html>not a video</html>"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void Broken_clips_give_an_error_naming_the_file_and_the_game_goes_on(string name, byte[]? bytes)
    {
        // Declared before the world so that it is disposed after it: the folder is deleted only
        // once the world is gone.
        using var fx = new VideoFixture();
        if (bytes != null) fx.Write(name, bytes);
        using var t = new TestWorld(fx.Root);
        var clip = Resources.Load<VideoClip>("videos/" + name);
        Assert.Null(clip);
        // A missing file is reported as a warning, an unreadable one as an error.
        var said = bytes == null ? t.Warnings : t.Errors;
        Assert.Contains(said, m => m.Contains("videos/" + name));
        var player = new GameObject("Screen").AddComponent<VideoPlayer>();
        player.clip = clip;
        player.Play();
        t.Host.Frames(5);
        Assert.False(player.isPlaying);
        Assert.Equal(5, t.World.Time.frameCount);
    }

    [Fact]
    public void A_clip_whose_file_went_away_stays_stopped_with_an_error()
    {
        using var fx = new VideoFixture();
        using var t = new TestWorld(fx.Root);
        var player = NewPlayer(t);
        // The clip is already loaded when its file goes, so the failure has to show up in Play.
        // The frames run afterwards check that the player does not start later.
        File.Delete(fx.VideoPath("clip"));
        player.Play();
        Assert.False(player.isPlaying);
        Assert.Contains(t.Errors, e => e.Contains(fx.VideoPath("clip")));
        t.Host.Frames(3);
        Assert.False(player.isPlaying);
    }
}
