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

    [Fact]
    public void Loading_frames_and_a_few_fast_frames_do_not_switch_the_cap_on()
    {
        var pacer = new FramePacer(vsync: true, cap: true, refreshRate: 60);
        // The first frames (loading, first uploads) are not judged; then fast frames now and then, among held ones.
        for (int i = 0; i < FramePacer.SettleFrames; i++) pacer.Observe(0.001);
        for (int i = 0; i < 300; i++) Assert.False(pacer.Observe(i % 4 == 0 ? 0.001 : 1.0 / 60));
        Assert.Equal(0, pacer.TargetFps);
    }
}
