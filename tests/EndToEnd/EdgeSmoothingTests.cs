using SafetyQuest.Platform.Hosting;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.EndToEnd;

/// <summary>
/// The window's multisampling under Xvfb's software renderer: left off as the game ships, and the
/// graphics card's path (draw multisampled, resolve into the window) still gives the whole menu when asked for.
/// </summary>
public class EdgeSmoothingTests
{
    [Theory]
    [InlineData(EdgeSmoothing.Auto, false, "is a software renderer")]
    [InlineData(EdgeSmoothing.On, true, "4x multisampling (")]
    public void The_menu_is_drawn_whole_with_the_edge_smoothing_chosen_for_the_renderer(EdgeSmoothing mode, bool multisampled, string said)
    {
        WindowTests.RequireDisplay();
        ShellWindow.FreshRun();
        var shot = Path.Combine(WindowTests.ScreenshotFolder, $"edges-{mode.ToString().ToLowerInvariant()}.png");
        File.Delete(shot);
        bool on = !multisampled;
        var options = new WindowOptions { MaxFrames = 45, EdgeSmoothing = mode, Screenshots = { [40] = shot } };
        options.BeforeFrame = (h, frame) =>
        {
            if (frame == 40) on = h.Multisampling!.On;
        };
        var logs = ShellWindow.Run(options);
        Assert.Contains("Scene loaded: MainMenu", logs);
        Assert.Equal(multisampled, on);
        Assert.Contains(logs, l => l.StartsWith("Edges drawn with", StringComparison.Ordinal) && l.Contains(said, StringComparison.Ordinal));
        // A frame left in the multisampled framebuffer reaches the window black: a few kilobytes of PNG.
        Assert.True(new FileInfo(shot).Length > 100_000, "the menu did not reach the window");
    }
}
