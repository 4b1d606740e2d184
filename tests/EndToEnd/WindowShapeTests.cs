/*
 * Walks the menu's views and the settings panel at several window sizes and collects whatever
 * tappable thing falls outside the window. A frame-ticked script waits for each view to settle,
 * then measures it and takes its picture. Colliders are projected corner by corner while buttons
 * and panels use their screen rectangles, and both go through one bounds check. Faults gather in a
 * single list asserted after the run, so one failure reports every view measured.
 */
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.EndToEnd;

/// <summary>
/// The menu's views and the settings panel at window shapes from 4:3 to beyond 21:9, down to the smallest window: a
/// screenshot of each, and every tappable thing of the view measured on screen, whole inside the window.
/// </summary>
public class WindowShapeTests
{
    private static MenuStateManager Menu => EngineObject.FindAnyObjectByType<MenuStateManager>()!;

    private static CameraDirector Director => Camera.main!.gameObject.GetComponent<CameraDirector>()!;

    /// <summary>A collider's box as it lands on the screen.</summary>
    public static Rect OnScreen(BoxCollider box)
    {
        var cam = Camera.main!;
        // Starts at the opposite extremes so that the first corner replaces all four values.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var x in new[] { -0.5f, 0.5f })
            foreach (var y in new[] { -0.5f, 0.5f })
                foreach (var z in new[] { -0.5f, 0.5f })
                {
                    // Projects all eight corners, because perspective or rotation can make any of
                    // them the outermost. A size of 2 along x gives corners at centre -1 and +1,
                    // before the transform is applied.
                    var p = cam.WorldToScreenPoint(box.transform.TransformPoint(box.center + box.size * new Vector3(x, y, z)));
                    minX = Math.Min(minX, p.X);
                    maxX = Math.Max(maxX, p.X);
                    minY = Math.Min(minY, p.Y);
                    maxY = Math.Max(maxY, p.Y);
                }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>What of a view is tappable and not whole inside the window, with where it lands.</summary>
    public static List<string> OffScreen(string view, GameObject? things, params GameObject?[] panels)
    {
        float w = World.Current.screenWidth, h = World.Current.screenHeight;
        var faults = new List<string>();
        // Allows one pixel of overshoot for rounding: in a 1280 wide window a right edge at 1281
        // passes and 1281.5 is a fault.
        void Inside(string what, Rect r)
        {
            if (r.xMin < -1f || r.yMin < -1f || r.xMax > w + 1f || r.yMax > h + 1f)
                faults.Add($"{w}x{h} {view}: {what} at ({r.xMin:F0}, {r.yMin:F0})-({r.xMax:F0}, {r.yMax:F0})");
        }
        // Null when only canvas controls matter, as for the settings panel.
        if (things != null)
            foreach (var tappable in things.GetComponentsInChildren<Interactable>())
            {
                var box = tappable.GetComponent<BoxCollider>();
                if (box != null) Inside(tappable.gameObject.name, OnScreen(box));
            }
        // Searches the whole scene and not just the view, so overlay buttons shown at the time are
        // measured too.
        foreach (var button in EngineObject.FindObjectsByType<Button>())
        {
            var rect = button.GetComponent<RectTransform>()!;
            // Skips buttons that are inactive or scaled below half size, which are not counted as
            // on show.
            if (!button.gameObject.activeInHierarchy || rect.transform.lossyScale.X < 0.5f) continue;
            Inside("button " + button.gameObject.name, rect.GetScreenRect());
        }
        foreach (var panel in panels)
            if (panel != null) Inside("panel " + panel.name, panel.GetComponent<RectTransform>()!.GetScreenRect());
        return faults;
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1600, 600)]
    [InlineData(640, 360)]
    [InlineData(840, 360)]
    public void Every_view_shows_its_tappable_things_whole_at_this_window_shape(int width, int height)
    {
        WindowTests.RequireDisplay();
        var data = ShellWindow.FreshRun();
        string Shot(string name) => Path.Combine(WindowTests.ScreenshotFolder, $"shape-{width}x{height}-{name}.png");
        var faults = new List<string>();
        // Consecutive frames on which the view was current, with no camera blend or splash; 45 in
        // a row are needed and one miss starts again. Measuring during a blend would give
        // positions from a moving camera.
        int still = 0;
        bool Settled(Func<MenuStateManager, MenuStateManager.SceneView> view)
        {
            var menu = Menu;
            bool ok = menu != null && !Director.isBlending && ReferenceEquals(menu.currentView, view(menu)) && !menu.splashScreen!.isPlaying;
            still = ok ? still + 1 : 0;
            return still >= 45;
        }
        // Returns true on the given call and clears itself; Waited(40) leaves the settings panel
        // 40 frames to open before it is measured.
        int wait = 0;
        bool Waited(int frames)
        {
            if (++wait < frames) return false;
            wait = 0;
            return true;
        }
        // Reads the view's objects when the step runs, not when the script is built, since the
        // menu does not exist yet at that point.
        void Measure(string name, MenuStateManager.SceneView view, params GameObject?[] panels) => faults.AddRange(OffScreen(name, view.menuParent, panels));
        var hub = () => GameEventManager.instance;
        var script = new WindowScript()
            .Step("menu", () => Menu != null)
            .Step("home", () => Settled(m => m.homeView), () => Measure("home", Menu.homeView), Shot("home"))
            .Step("to activities", () => true, () => Menu.SetCurrentView(Menu.minigamesView, "x"))
            .Step("activities", () => Settled(m => m.minigamesView), () => Measure("activities", Menu.minigamesView), Shot("activities"))
            .Step("to awards", () => true, () =>
            {
                // Marked as collected before the switch, so the view opens with the water, fire
                // and video awards already earned.
                SaveData.waterSafety.awardData.collected = true;
                SaveData.fireSafety.awardData.collected = true;
                foreach (var a in SaveData.saveFile.videoAwards) a.collected = true;
                Menu.SetCurrentView(Menu.awardsView, "awards");
            })
            .Step("awards", () => Settled(m => m.awardsView), () => Measure("awards", Menu.awardsView), Shot("awards"))
            .Step("to home", () => true, () => Menu.SetCurrentView(Menu.homeView, "x"))
            .Step("home again", () => Settled(m => m.homeView), () => hub().SettingsOn())
            .Step("settings", () => Waited(40), () => faults.AddRange(OffScreen("settings", null, hub().settingsGroup!.transform.Find("Window")?.gameObject)), Shot("settings"))
            .Step("end", () => true);
        try
        {
            var options = new WindowOptions { Width = width, Height = height, MaxFrames = 4000 };
            options.BeforeFrame = (h, f) => script.Tick(h, options, f);
            using var host = new RaylibHost(options);
            host.Run();
        }
        finally
        {
            // Static state, put back even when the run throws, so that the next window shape
            // starts without a pending quit or this run's data folder.
            RaylibHost.QuitRequested = false;
            UserData.UseFolder(null);
        }
        // Must hold before the fault list means anything: a run that stopped early would leave
        // views unmeasured and the list could be empty.
        Assert.True(script.Finished, "the run stopped after: " + string.Join(", ", script.Done));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        foreach (var name in new[] { "home", "activities", "awards", "settings" })
            Assert.True(new FileInfo(Shot(name)).Length > 10_000, name + " is missing or empty");
    }
}
