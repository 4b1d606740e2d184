namespace SafetyQuest.Tests;

/// <summary>
/// The real game booted up to its main menu, with the hub's menu values chosen before the menu
/// scene starts, and a few ways to look at what the menu shows.
/// </summary>
public sealed class MenuWorld : IDisposable
{
    public GameWorld G { get; } = new();

    public MenuStateManager Menu { get; private set; } = null!;

    public static GameEventManager Hub => GameEventManager.instance!;

    public static CameraDirector Director => Camera.main!.gameObject.GetComponent<CameraDirector>()!;

    /// <summary>Opens the launch scene, sets the hub's values, then lets the menu scene load and start.</summary>
    public MenuStateManager Open(int menuLoadState = 0, bool hasStarted = false, GameStateManager.State state = GameStateManager.State.Playing,
        Action? beforeMenu = null)
    {
        G.Host.Start();
        beforeMenu?.Invoke();
        Hub.menuLoadState = menuLoadState;
        Hub.hasStarted = hasStarted;
        if (state != GameStateManager.State.Playing) GameStateManager.SetState(state);
        G.Host.Frame();
        Menu = EngineObject.FindAnyObjectByType<MenuStateManager>()!;
        Assert.NotNull(Menu);
        return Menu;
    }

    /// <summary>Loads the menu again (as coming back from an activity) and returns its new controller.</summary>
    public MenuStateManager Reload()
    {
        ManageScenes.instance!.ReturnToMenu();
        G.Host.Frame();
        Menu = EngineObject.FindAnyObjectByType<MenuStateManager>()!;
        return Menu;
    }

    public MenuStateManager.SceneView View(string name) => name switch
    {
        "home" => Menu.homeView,
        "activities" => Menu.minigamesView,
        "videos" => Menu.videosView,
        "awards" => Menu.awardsView,
        "player" => Menu.videoPlayerView,
        _ => throw new ArgumentException(name),
    };

    public IEnumerable<MenuStateManager.SceneView> Views
        => [Menu.homeView, Menu.minigamesView, Menu.videosView, Menu.awardsView, Menu.videoPlayerView];

    /// <summary>Runs frames until the camera director has settled on a camera (and any splash is over).</summary>
    public void Settle(float timeout = 12f)
        => Assert.True(G.Host.RunUntil(() => !Director.isBlending && !Menu.splashScreen!.isPlaying, timeout), "the camera did not settle");

    /// <summary>Where a tappable thing's collider lies on the screen now.</summary>
    public static Vector2 ScreenPointOf(Component thing)
    {
        var box = thing.gameObject.GetComponent<BoxCollider>()!;
        var world = thing.transform.TransformPoint(box.center);
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A mouse click on a tappable thing, as the player makes it.</summary>
    public void Tap(Component thing)
    {
        var p = ScreenPointOf(thing);
        G.Host.Click(p.X, p.Y);
    }

    /// <summary>A click in the middle of a screen control.</summary>
    public void Press(Component control)
    {
        Assert.True(control.gameObject.activeInHierarchy, control.gameObject.name + " is not shown");
        var p = control.GetComponent<RectTransform>()!.GetScreenRect().center;
        G.Host.Click(p.X, p.Y);
    }

    public void Dispose() => G.Dispose();
}
