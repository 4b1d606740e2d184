/*
 * Compares which textures are on the GPU at four moments of one run: in the menu, in the water
 * activity, back in the menu and in the activity again. The frame callback changes scene and takes
 * the sets at fixed frame numbers, and the set comparisons follow once the window has closed.
 */
using SafetyQuest.Platform.Hosting;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.EndToEnd;

/// <summary>What a scene leaves on the GPU once it has gone, and what the start-up reports.</summary>
public class SceneMemoryWindowTests
{
    /// <summary>
    /// Copies the paths into a new set, so each snapshot stays as it was while textures come and go
    /// later.
    /// </summary>
    private static HashSet<string> OnGpu() => Texture.OnGpu.Select(t => t.assetPath).ToHashSet();

    [Fact]
    public void An_activity_left_for_the_menu_takes_its_pictures_off_the_gpu_and_they_come_back_with_it()
    {
        WindowTests.RequireDisplay();
        ShellWindow.FreshRun();
        var shot = Path.Combine(WindowTests.ScreenshotFolder, "water-safety-again.png");
        File.Delete(shot);
        HashSet<string> menu = [], first = [], back = [], again = [];
        var options = new WindowOptions
        {
            MaxFrames = 150,
            Screenshots = { [148] = shot },
            BeforeFrame = (host, frame) =>
            {
                // Each snapshot is taken before the next scene change is asked for, and 40 frames
                // lie between one change and the next snapshot to let loading and unloading
                // finish.
                switch (frame)
                {
                    case 20:
                        menu = OnGpu();
                        ManageScenes.instance!.LoadScene("WaterSafety");
                        break;
                    case 60:
                        first = OnGpu();
                        GameEventManager.instance!.BackConfirm();
                        break;
                    case 100:
                        back = OnGpu();
                        ManageScenes.instance!.LoadScene("WaterSafety");
                        break;
                    case 140:
                        again = OnGpu();
                        break;
                }
            },
        };
        var logs = ShellWindow.Run(options);
        // The beach's own pictures: drawn in the activity, never by the menu.
        var beach = first.Except(menu).Except(back).ToList();
        // An empty list would let the subset check below pass without proving anything.
        Assert.NotEmpty(beach);
        Assert.Contains(first, p => p.Contains("backgrounds/", StringComparison.Ordinal) && !menu.Contains(p));
        Assert.DoesNotContain(back, p => first.Contains(p) && !menu.Contains(p) && p.Contains("backgrounds/", StringComparison.Ordinal));
        // Opened again, the activity draws them again.
        Assert.Subset(again, beach.ToHashSet());
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot of the second visit is missing or empty");
        Assert.Single(logs, l => l.StartsWith("Start-up: ready to play ", StringComparison.Ordinal));
    }
}
