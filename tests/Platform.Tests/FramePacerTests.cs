using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Platform.Tests;

/// <summary>When the window caps its frames: only when the buffer swap does not wait for the screen.</summary>
public class FramePacerTests
{
    [Theory]
    // vsync, cap, refresh, frame seconds, cap expected
    [InlineData(true, true, 60, 0.005, 60)]      // a virtual display: swaps do not wait
    [InlineData(true, true, 60, 1.0 / 60, 0)]    // vsync holds
    [InlineData(true, true, 60, 0.030, 0)]       // slow frames are not a sign of missing vsync
    [InlineData(true, true, 144, 0.004, 144)]    // the monitor's own rate
    [InlineData(true, true, 0, 0.004, 60)]       // refresh rate unknown
    [InlineData(false, true, 75, 0.004, 75)]     // no vsync asked: capped from the start
    [InlineData(false, false, 60, 0.004, 0)]     // measuring raw frame cost
    public void Frames_are_capped_at_the_refresh_rate_only_when_vsync_does_not_hold(bool vsync, bool cap, int refresh, double frame, int expected)
    {
        var pacer = new FramePacer(vsync, cap, refresh);
        for (int i = 0; i < 200; i++) pacer.Observe(frame);
        Assert.Equal(expected, pacer.TargetFps);
    }

    /// <summary>
    /// Frame lengths in milliseconds, repeated in turn: a swap that waits for a 60 Hz screen with the
    /// system's jitter round it, and frame rates a little and well above the refresh without vsync.
    /// </summary>
    [Theory]
    // refresh, repeating frame pattern (ms), cap expected
    [InlineData(60, new[] { 14.6 }, 60)]                                // 68 a second: faster than the screen
    [InlineData(60, new[] { 13.1, 16.1, 14.2, 15.0, 14.4 }, 60)]        // about 68 a second, uneven
    [InlineData(60, new[] { 7.9, 8.6, 8.1 }, 60)]                       // about 120 a second
    [InlineData(60, new[] { 16.7, 15.2, 18.2, 16.4, 17.0 }, 0)]         // vsync holds, a millisecond and a half either way
    [InlineData(60, new[] { 16.7, 33.3, 0.2, 16.7, 16.7, 16.6 }, 0)]    // vsync holds: a missed refresh, then a swap that catches up
    [InlineData(60, new[] { 15.9, 17.4 }, 0)]                           // vsync holds, every frame off by three quarters of a millisecond
    [InlineData(60, new[] { 16.9, 16.4, 17.1 }, 0)]                     // a screen a shade slower than its reported 60 Hz
    [InlineData(144, new[] { 7.0, 6.8, 6.9 }, 0)]                       // 144 Hz held
    [InlineData(144, new[] { 5.9 }, 144)]                               // 170 a second on a 144 Hz screen
    public void A_rate_clearly_above_the_refresh_caps_frames_and_jitter_round_it_does_not(int refresh, double[] patternMs, int expected)
    {
        var pacer = new FramePacer(vsync: true, cap: true, refreshRate: refresh);
        for (int i = 0; i < 300; i++) pacer.Observe(patternMs[i % patternMs.Length] / 1000.0);
        Assert.Equal(expected, pacer.TargetFps);
    }

    [Fact]
    public void Loading_frames_and_a_few_fast_frames_do_not_switch_the_cap_on()
    {
        var pacer = new FramePacer(vsync: true, cap: true, refreshRate: 60);
        // The first frames (loading, first uploads) are not judged; then fast frames now and then, among held ones.
        for (int i = 0; i < FramePacer.SettleFrames; i++) pacer.Observe(0.001);
        for (int i = 0; i < 300; i++) Assert.False(pacer.Observe(i % 4 == 0 ? 0.001 : 1.0 / 60));
        Assert.Equal(0, pacer.TargetFps);
    }

    /// <summary>
    /// A game nobody touches, then a touch: frames drawn by the CPU drop to half rate after the quiet
    /// spell and come back on the touch; elsewhere, and when measuring raw cost, nothing changes.
    /// </summary>
    [Theory]
    // vsync, cap, software renderer, frame seconds, rate quiet, rate after the touch
    [InlineData(true, true, true, 0.005, 30, 60)]     // a virtual display: capped at 60, quiet at 30
    [InlineData(false, true, true, 0.030, 30, 60)]    // no vsync asked, slow frames
    [InlineData(true, true, true, 1.0 / 60, 30, 0)]   // vsync holds: quiet at 30, then free for the swap to pace
    [InlineData(true, true, false, 0.005, 60, 60)]    // a graphics card: the cap only
    [InlineData(true, false, true, 0.005, 0, 0)]      // measuring raw frame cost
    public void Frames_drawn_by_the_cpu_run_at_half_rate_while_nobody_plays(bool vsync, bool cap, bool software, double frame, int quiet, int touched)
    {
        var pacer = new FramePacer(vsync, cap, refreshRate: 60) { SlowsWhenQuiet = software };
        int frames = (int)Math.Ceiling(FramePacer.QuietSeconds / frame);
        for (int i = 0; i < frames - 2; i++)
        {
            pacer.Observe(frame);
            Assert.False(pacer.Touch(frame, touched: false) && pacer.Quiet, $"quiet after {i + 1} frames of {frame} s");
        }
        for (int i = 0; i < 3 + 60; i++)
        {
            pacer.Observe(frame);
            pacer.Touch(frame, touched: false);
        }
        Assert.Equal(quiet, pacer.TargetFps);
        Assert.Equal(pacer.TargetFps != touched, pacer.Touch(frame, touched: true));
        Assert.Equal(touched, pacer.TargetFps);
        Assert.False(pacer.Quiet);
    }

    [Fact]
    public void Every_touch_starts_the_quiet_spell_again_and_a_stall_counts_for_little()
    {
        var pacer = new FramePacer(vsync: false, cap: true, refreshRate: 60) { SlowsWhenQuiet = true };
        for (int i = 0; i < 10; i++)
        {
            for (int f = 0; f < 60 * 4; f++) pacer.Touch(1.0 / 60, touched: false);
            pacer.Touch(1.0 / 60, touched: true);
        }
        Assert.False(pacer.Quiet);
        // A ten-second load is not ten seconds of nobody playing.
        pacer.Touch(10.0, touched: false);
        Assert.False(pacer.Quiet);
        Assert.Equal(60, pacer.TargetFps);
    }
}
