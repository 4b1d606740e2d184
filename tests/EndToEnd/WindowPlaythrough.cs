using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.EndToEnd;

/// <summary>
/// An activity played with the mouse in a real window, as a child plays it from a fresh save: the
/// menu's activities tent, the activity's stand, the activity's own moves, then the award pop-up's
/// accept and the medal on the shelf. The whole run is one played step of a <see cref="WindowScript"/>;
/// every wait gives up after its own time and names where it stopped.
/// </summary>
internal sealed class WindowPlaythrough(string stand, string shotPrefix, string locale, int width, int height)
{
    private readonly WindowScript _window = new();
    private readonly string _tag = $"{locale}-{width}x{height}";

    public List<string> Shots { get; } = new();

    /// <summary>What the run is doing (or waiting for) now.</summary>
    public string Step { get; set; } = "start";

    public RaylibHost Host => _window.Host;

    public static ModalDialog? Dialog => DialogManager.Instance?.CurrentDialog;

    public static CameraDirector Director => Camera.main!.GetComponent<CameraDirector>()!;

    /// <summary>Plays the run; <paramref name="moves"/> is the activity's part, from the first frame its scene is up.</summary>
    public void Run(Func<bool> sceneUp, Func<IEnumerable<bool>> moves)
    {
        WindowTests.RequireDisplay();
        ShellWindow.FreshRun();
        try
        {
            _window.Play("playthrough", () => Script(sceneUp, moves)).Run(new WindowOptions { Width = width, Height = height, MaxFrames = 9000 });
        }
        finally
        {
            UserData.UseFolder(null);
        }
        Assert.True(_window.Failure == null, "the playthrough stopped at: " + Step + " (" + _window.Failure?.Message + ")");
        Assert.True(_window.Finished, "the playthrough stopped at: " + Step);
        foreach (var shot in Shots) Assert.True(new FileInfo(shot).Length > 10_000, shot + " is missing or empty");
    }

    public void Shot(string name)
    {
        var path = Path.Combine(WindowTests.ScreenshotFolder, $"{shotPrefix}-{name}-{_tag}.png");
        File.Delete(path);
        _window.Shot(path);
        Shots.Add(path);
    }

    public IEnumerable<bool> Wait(Func<bool> until, string step, float seconds = 20f)
    {
        Step = step;
        float start = Time.unscaledTime;
        while (!until())
        {
            if (Time.unscaledTime - start > seconds) throw new TimeoutException("waited too long for: " + step);
            yield return true;
        }
    }

    public static IEnumerable<bool> Pause(float seconds)
    {
        float start = Time.unscaledTime;
        while (Time.unscaledTime - start < seconds) yield return true;
    }

    public IEnumerable<bool> Click(Vector2 p)
    {
        Host.ScriptMouse(p, true);
        yield return true;
        Host.ScriptMouse(p, false);
        yield return true;
    }

    public IEnumerable<bool> Click(Component control) => Click(control.GetComponent<RectTransform>()!.GetScreenRect().center);

    public static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A press on a point, a carry there in even steps, a release, and a moment to land.</summary>
    public IEnumerable<bool> Drag(Vector2 from, Vector2 to, int steps = 20, string? shotWhileCarrying = null, float settle = 0.5f)
    {
        Host.ScriptMouse(from, true);
        yield return true;
        for (int i = 1; i <= steps; i++)
        {
            Host.ScriptMouse(Vector2.Lerp(from, to, i / (float)steps), true);
            if (i == 14 && shotWhileCarrying != null) Shot(shotWhileCarrying);
            yield return true;
        }
        Host.ScriptMouse(to, false);
        yield return true;
        foreach (var s in Pause(settle)) yield return s;
    }

    /// <summary>A thing carried from where it is to a point on the screen.</summary>
    public IEnumerable<bool> Drag(Draggable3D thing, Vector2 to, string? shotWhileCarrying = null)
    {
        Step = "carrying " + thing.gameObject.name;
        return Drag(ScreenOf(thing.transform.position), to, shotWhileCarrying: shotWhileCarrying);
    }

    /// <summary>Reads a stage's tutorial page by page, forward each time, until it has closed.</summary>
    public IEnumerable<bool> ReadTutorial(int stage)
    {
        foreach (var s in Wait(() => Dialog != null, "tutorial of stage " + (stage + 1))) yield return s;
        bool first = true;
        while (Dialog != null && !Dialog.dismiss)
        {
            foreach (var s in Pause(0.8f)) yield return s;
            if (first) Shot($"stage{stage + 1}-tutorial");
            first = false;
            yield return true;
            var box = Dialog!;
            var forward = box.middleButton!.gameObject.activeInHierarchy ? box.middleButton : box.rightButton!;
            foreach (var s in Click(forward)) yield return s;
            foreach (var s in Pause(0.7f)) yield return s;
        }
        foreach (var s in Wait(() => Dialog == null && GameStateManager.state == GameStateManager.State.Playing, "tutorial closed")) yield return s;
    }

    private IEnumerable<bool> Script(Func<bool> sceneUp, Func<IEnumerable<bool>> moves)
    {
        foreach (var s in Wait(() => ManageScenes.instance != null && ManageScenes.instance!.MainMenuLoaded(), "menu")) yield return s;
        Localization.SelectedLocale = Localization.GetLocale(locale);
        var director = Director;
        // From the menu as a player goes: the activities tent, then the activity's stand.
        foreach (var name in new[] { "Activities", stand })
        {
            var menu = EngineObject.FindAnyObjectByType<MenuStateManager>();
            foreach (var s in Wait(() => menu != null && !director.isBlending && (menu.splashScreen == null || !menu.splashScreen.isPlaying), "menu settled before " + name)) yield return s;
            foreach (var s in Pause(0.5f)) yield return s;
            var thing = EngineObject.FindObjectsByType<Interactable>().First(i => i.gameObject.name == name && i.GetComponent<BoxCollider>() != null);
            var box = thing.GetComponent<BoxCollider>()!;
            foreach (var s in Click(ScreenOf(thing.transform.TransformPoint(box.center)))) yield return s;
            foreach (var s in Pause(0.3f)) yield return s;
        }
        foreach (var s in Wait(sceneUp, stand + " scene")) yield return s;
        foreach (var s in Wait(() => !director.isBlending, "camera on the " + stand)) yield return s;

        foreach (var s in moves()) yield return s;

        foreach (var s in Wait(() => AwardsManager.instance!.awardsScreen, "award pop-up")) yield return s;
        foreach (var s in Pause(1.5f)) yield return s;
        Shot("award");
        yield return true;
        var popup = EngineObject.FindAnyObjectByType<AwardAnimation>()!;
        foreach (var s in Click(popup.acceptButton!)) yield return s;
        foreach (var s in Wait(() => ManageScenes.instance!.MainMenuLoaded(), "back to the menu")) yield return s;
        var shelfDirector = Director;
        foreach (var s in Pause(0.5f)) yield return s;
        foreach (var s in Wait(() => !shelfDirector.isBlending, "the shelf")) yield return s;
        foreach (var s in Pause(0.5f)) yield return s;
        Shot("shelf");
        yield return true;
        yield return true;
    }
}
