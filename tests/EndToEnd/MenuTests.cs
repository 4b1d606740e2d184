using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.EndToEnd;

/// <summary>
/// A scripted run in a real window: each step waits until its condition holds (or its time is up),
/// then acts, and may take a screenshot once the camera has settled.
/// </summary>
internal sealed class WindowScript
{
    private readonly List<(string name, Func<bool> ready, Action? act, string? shot)> _steps = new();
    private int _at;
    private int _waitFrames;

    public List<string> Done { get; } = new();

    public WindowScript Step(string name, Func<bool> ready, Action? act = null, string? shot = null)
    {
        _steps.Add((name, ready, act, shot));
        return this;
    }

    public bool Finished => _at >= _steps.Count;

    /// <summary>Runs in the host's BeforeFrame; gives up after a number of frames on one step.</summary>
    public void Tick(RaylibHost host, WindowOptions options, int frame, int patience = 900)
    {
        if (Finished)
        {
            RaylibHost.QuitRequested = true;
            return;
        }
        var (name, ready, act, shot) = _steps[_at];
        bool ok;
        try { ok = ready(); }
        catch (Exception) { ok = false; }
        if (!ok && ++_waitFrames < patience) return;
        if (!ok)
        {
            RaylibHost.QuitRequested = true;
            return;
        }
        _waitFrames = 0;
        act?.Invoke();
        if (shot != null) options.Screenshots[frame] = shot;
        Done.Add(name);
        _at++;
    }
}

public class MenuTests
{
    private static string Shot(string name) => Path.Combine(WindowTests.ScreenshotFolder, name + ".png");

    private static bool Settled()
    {
        var cam = Camera.main;
        var d = cam?.gameObject.GetComponent<CameraDirector>();
        return d != null && !d.isBlending && d.liveCamera != null;
    }

    [Fact]
    public void Every_menu_view_and_the_splash_can_be_seen()
    {
        WindowTests.RequireDisplay();
        var data = Path.Combine(Path.GetTempPath(), "sq-e2e-" + Guid.NewGuid().ToString("N"));
        UserData.UseFolder(data);
        var logs = new List<string>();
        void OnLog(LogEntry e) => logs.Add(e.Message);
        Log.Logged += OnLog;
        MenuStateManager menu = null!;
        int settleFrames = 0;
        bool SettledFor(int frames)
        {
            if (!Settled()) { settleFrames = 0; return false; }
            return ++settleFrames >= frames;
        }
        var script = new WindowScript()
            .Step("menu", () => (menu = EngineObject.FindAnyObjectByType<MenuStateManager>()!) != null)
            .Step("splash", () => menu.splashScreen!.time > 0.6, shot: Shot("menu-splash"))
            .Step("splash pulls back", () => menu.splashScreen!.time > 2.2, shot: Shot("menu-splash-pullback"))
            .Step("home", () => !menu.splashScreen!.isPlaying && SettledFor(30), shot: Shot("menu-home"))
            .Step("to activities", () => true, () => menu.SetCurrentView(menu.minigamesView, "x"))
            .Step("activities", () => SettledFor(30), shot: Shot("menu-activities"))
            .Step("to videos", () => true, () => menu.SetCurrentView(menu.videosView, "x"))
            .Step("videos", () => SettledFor(30), shot: Shot("menu-videos"))
            .Step("to player", () => true, () => menu.LoadVideoPlayer())
            .Step("player", () => SettledFor(30), shot: Shot("menu-player"))
            .Step("to awards", () => true, () => menu.SetCurrentView(menu.awardsView, "awards"))
            .Step("awards", () => SettledFor(30), shot: Shot("menu-awards-empty"))
            .Step("earn some", () => true, () =>
            {
                SaveData.waterSafety.awardData.collected = true;
                SaveData.wuzzoQuiz.awardData.collected = true;
                foreach (var i in new[] { 0, 2, 3, 4 }) SaveData.saveFile.videoAwards[i].collected = true;
                menu.LoadAwards();
            })
            .Step("awards earned", () => SettledFor(20), shot: Shot("menu-awards"))
            .Step("to water safety", () => true, () => ManageScenes.instance.LoadScene("WaterSafety"))
            .Step("water safety", () => World.Current.Scenes.GetSceneByName("WaterSafety")?.isLoaded == true && ++settleFrames > 20,
                shot: Shot("placeholder-water-safety"))
            .Step("end", () => true);
        try
        {
            var options = new WindowOptions { MaxFrames = 6000 };
            options.BeforeFrame = (h, f) => script.Tick(h, options, f);
            using var host = new RaylibHost(options);
            host.Run();
        }
        finally
        {
            RaylibHost.QuitRequested = false;
            Log.Logged -= OnLog;
            UserData.UseFolder(null);
        }
        Assert.True(script.Finished, "the script stopped after: " + string.Join(", ", script.Done));
        foreach (var name in new[] { "menu-splash", "menu-home", "menu-activities", "menu-videos", "menu-player", "menu-awards" })
            Assert.True(new FileInfo(Shot(name)).Length > 10_000, name + " is missing or empty");
    }
}
