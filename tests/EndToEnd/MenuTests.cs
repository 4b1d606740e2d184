using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.EndToEnd;

/// <summary>
/// A scripted run in a real window: each step waits until its condition holds (or gives up), then
/// acts, and may take a screenshot of that frame.
/// </summary>
internal sealed class WindowScript
{
    private readonly List<(string name, Func<bool> ready, Action? act, string? shot, bool timesItself)> _steps = new();
    private int _at;
    private int _waitFrames;
    private WindowOptions? _options;

    public RaylibHost Host { get; private set; } = null!;

    /// <summary>The frame being played.</summary>
    public int Frame { get; private set; }

    public List<string> Done { get; } = new();

    public bool Finished => _at >= _steps.Count;

    /// <summary>What stopped a played script (<see cref="Play"/>), if anything did.</summary>
    public Exception? Failure { get; private set; }

    public WindowScript Step(string name, Func<bool> ready, Action? act = null, string? shot = null)
    {
        _steps.Add((name, ready, act, shot, false));
        return this;
    }

    /// <summary>
    /// A step that plays a script of its own, one item a frame, to its end. It keeps its own time:
    /// its waits throw when they give up, and that ends the run with <see cref="Failure"/> set.
    /// </summary>
    public WindowScript Play(string name, Func<IEnumerable<bool>> script)
    {
        IEnumerator<bool>? run = null;
        bool Ended()
        {
            run ??= script().GetEnumerator();
            try
            {
                return !run.MoveNext();
            }
            catch (Exception e)
            {
                Failure = e;
                RaylibHost.QuitRequested = true;
                return false;
            }
        }
        _steps.Add((name, Ended, null, null, true));
        return this;
    }

    /// <summary>Takes a screenshot of the frame being played.</summary>
    public void Shot(string path) => _options!.Screenshots[Frame] = path;

    /// <summary>A mouse click where a function says, a frame down and a frame up.</summary>
    public WindowScript Click(string name, Func<bool> ready, Func<Vector2> at)
    {
        Vector2 p = default;
        Step(name + " (press)", ready, () => Host.ScriptMouse(p = at(), true));
        return Step(name + " (release)", () => true, () => Host.ScriptMouse(p, false));
    }

    /// <summary>Opens a window with these options and plays the script in it to its end (or until a step waits too long).</summary>
    public void Run(WindowOptions options)
    {
        options.BeforeFrame = (h, f) => Tick(h, options, f);
        try
        {
            using var host = new RaylibHost(options);
            host.Run();
        }
        finally
        {
            RaylibHost.QuitRequested = false;
        }
    }

    /// <summary>Runs in the host's BeforeFrame; stops the run once done, or after a step has waited too long.</summary>
    public void Tick(RaylibHost host, WindowOptions options, int frame, int patience = 1200)
    {
        Host = host;
        Frame = frame;
        _options = options;
        if (Finished || Failure != null)
        {
            RaylibHost.QuitRequested = true;
            return;
        }
        var (name, ready, act, shot, timesItself) = _steps[_at];
        bool ok;
        try { ok = ready(); }
        catch (Exception) { ok = false; }
        if (!ok)
        {
            if (!timesItself && ++_waitFrames >= patience) RaylibHost.QuitRequested = true;
            return;
        }
        _waitFrames = 0;
        act?.Invoke();
        if (shot != null) options.Screenshots[frame] = shot;
        Done.Add(name);
        _at++;
    }
}

/// <summary>The main menu played through in a real window, with a screenshot of every view and of the splash.</summary>
public class MenuTests
{
    private static string Shot(string name) => Path.Combine(WindowTests.ScreenshotFolder, name + ".png");

    private static CameraDirector Director => Camera.main!.gameObject.GetComponent<CameraDirector>()!;

    private static MenuStateManager Menu => EngineObject.FindAnyObjectByType<MenuStateManager>()!;

    private static Vector2 OnScreen(Component thing)
    {
        var box = thing.gameObject.GetComponent<BoxCollider>()!;
        var p = Camera.main!.WorldToScreenPoint(thing.transform.TransformPoint(box.center));
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 Centre(Component control) => control.GetComponent<RectTransform>()!.GetScreenRect().center;

    [Fact]
    public void The_menu_played_through_with_every_view_and_the_splash()
    {
        WindowTests.RequireDisplay();
        var data = ShellWindow.FreshRun();
        var logs = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level != LogLevel.Info) logs.Add(e.Level + ": " + e.Message);
        }
        Log.Logged += OnLog;

        // The camera has stopped moving and the view's things have sprung up.
        int still = 0;
        bool Settled(Func<MenuStateManager, MenuStateManager.SceneView> view)
        {
            var menu = Menu;
            bool ok = menu != null && !Director.isBlending && ReferenceEquals(menu.currentView, view(menu))
                      && !menu.splashScreen!.isPlaying;
            still = ok ? still + 1 : 0;
            return still >= 45;
        }
        var water = () => Menu.minigamesView.menuParent!.transform.Find("Stands/WaterSafety")!.gameObject.GetComponent<Interactable>()!;
        var dialog = () => DialogManager.Instance!.CurrentDialog;
        var forward = () => dialog()!.middleButton!.gameObject.activeInHierarchy ? dialog()!.middleButton! : dialog()!.rightButton!;
        int wait = 0;
        bool Waited(int frames)
        {
            if (++wait < frames) return false;
            wait = 0;
            return true;
        }

        var script = new WindowScript()
            .Step("menu", () => Menu != null)
            .Step("splash close", () => Menu.splashScreen!.time > 0.45, shot: Shot("menu-splash"))
            .Step("splash pulls back", () => Menu.splashScreen!.time > 1.7, shot: Shot("menu-splash-pullback"))
            .Step("home", () => Settled(m => m.homeView), shot: Shot("menu-home"))
            .Click("tap activities", () => true, () => OnScreen(Menu.minigamesInteract!))
            .Step("activities", () => Settled(m => m.minigamesView), shot: Shot("menu-activities"))
            .Click("tap water safety", () => true, () => OnScreen(water()))
            // The beach opens with Wuzzo's two pages; they are read through before going Back.
            .Step("beach", () => World.Current.Scenes.GetSceneByName("WaterSafety")?.isLoaded == true && dialog() != null && Waited(50),
                shot: Shot("menu-water-safety"))
            .Click("page 1 on", () => true, () => Centre(forward()))
            .Step("page 2", () => dialog() != null && !dialog()!.dismiss && Waited(60))
            .Click("page 2 on", () => true, () => Centre(forward()))
            .Step("beach open", () => dialog() == null && GameStateManager.state == GameStateManager.State.Playing && Waited(20))
            .Click("Back", () => true, () => Centre(GameEventManager.instance!.BackButton!))
            .Step("question", () => dialog() != null && Waited(50), shot: Shot("menu-back-question"))
            .Click("yes", () => true, () => Centre(dialog()!.leftButton!))
            .Step("activities again", () => Settled(m => m.minigamesView), shot: Shot("menu-activities-again"))
            .Click("menu back", () => true, () => Centre(Menu.quitButton!))
            .Step("home again", () => Settled(m => m.homeView))
            .Click("tap videos", () => true, () => OnScreen(Menu.videoInteract!))
            .Step("videos", () => Settled(m => m.videosView), shot: Shot("menu-videos"))
            // The video tiles come with the video library; until then the player view is opened as a tile would.
            .Step("to player", () => true, () => Menu.LoadVideoPlayer())
            .Step("player", () => Settled(m => m.videoPlayerView), shot: Shot("menu-player"))
            .Click("player back", () => true, () => Centre(Menu.quitButton!))
            .Step("videos again", () => Settled(m => m.videosView))
            .Click("menu back 2", () => true, () => Centre(Menu.quitButton!))
            .Step("home 3", () => Settled(m => m.homeView), () =>
            {
                SaveData.waterSafety.awardData.collected = true;
                SaveData.wuzzoQuiz.awardData.collected = true;
                foreach (var i in new[] { 0, 2, 3, 4 }) SaveData.saveFile.videoAwards[i].collected = true;
            })
            .Click("tap awards", () => true, () => OnScreen(Menu.awardsInteract!))
            .Step("awards", () => Settled(m => m.awardsView), shot: Shot("menu-awards"))
            .Step("in Spanish", () => true, () => Localization.SelectedLocale = Localization.GetLocale("es"))
            .Click("menu back 3", () => true, () => Centre(Menu.quitButton!))
            .Step("home in Spanish", () => Settled(m => m.homeView), shot: Shot("menu-home-es"))
            .Click("tap activities in Spanish", () => true, () => OnScreen(Menu.minigamesInteract!))
            .Step("activities in Spanish", () => Settled(m => m.minigamesView), shot: Shot("menu-activities-es"))
            .Step("end", () => true);
        try
        {
            script.Run(new WindowOptions { MaxFrames = 9000 });
        }
        finally
        {
            Log.Logged -= OnLog;
            UserData.UseFolder(null);
        }
        Assert.True(script.Finished, "the run stopped after: " + string.Join(", ", script.Done));
        Assert.DoesNotContain(logs, l => l.StartsWith("Error", StringComparison.Ordinal));
        foreach (var name in new[] { "menu-splash", "menu-splash-pullback", "menu-home", "menu-activities", "menu-water-safety",
                     "menu-back-question", "menu-activities-again", "menu-videos", "menu-player", "menu-awards", "menu-home-es", "menu-activities-es" })
            Assert.True(new FileInfo(Shot(name)).Length > 10_000, name + " is missing or empty");
    }
}
