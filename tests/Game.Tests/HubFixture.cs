namespace SafetyQuest.Tests;

/// <summary>Ways into the shell as a player reaches it: the real buttons by their place on the screen, and tappable objects.</summary>
internal static class Shell
{
    public static GameEventManager Hub => GameEventManager.instance!;

    public static Vector2 CentreOf(Component control) => control.GetComponent<RectTransform>()!.GetScreenRect().center;

    /// <summary>Presses and releases the mouse over a control, a frame apart.</summary>
    public static void Click(this GameWorld g, Component control)
    {
        var p = CentreOf(control);
        g.Host.Click(p.X, p.Y);
    }

    /// <summary>A scene standing in for an activity: any content scene but the menu.</summary>
    public const string Activity = "DemoUI";

    /// <summary>Leaves the menu for an activity, with the global buttons as the menu leaves them.</summary>
    public static void EnterActivity(this GameWorld g)
    {
        ManageScenes.instance!.LoadScene(Activity);
        g.Host.Frame();
        Assert.Equal(["Launch", Activity], g.LoadedScenes());
        // The menu tells the hub when it goes; the stand-in menu does not, so say it here.
        Hub.OnExitMainMenu();
    }

    public static bool PanelOpen => Hub.settingsGroup!.activeSelf;

    public static void OpenSettings(this GameWorld g)
    {
        g.Click(Hub.SettingsButton!);
        Assert.True(PanelOpen, "the settings panel did not open");
    }

    /// <summary>
    /// Puts the main camera far from anything a scene holds, looking down -z, and keeps it there,
    /// so a unit box in front of it fills the middle of the screen.
    /// </summary>
    public static Camera FixCamera()
    {
        var cam = Camera.main!;
        var director = cam.GetComponent<CameraDirector>();
        if (director != null) director.enabled = false;
        cam.transform.SetPositionAndRotation(Far + new Vector3(0f, 0f, 10f), Quaternion.Identity);
        return cam;
    }

    public static readonly Vector3 Far = new(500f, 500f, 500f);

    public static readonly Vector2 ScreenMiddle = new(640f, 360f);

    /// <summary>A unit box at <see cref="Far"/> carrying a tappable component, on the given layer.</summary>
    public static T MakeTappable<T>(string layer = "Interactable", string name = "Buoy") where T : Interactable, new()
    {
        var go = new GameObject(name) { layer = Layers.NameToLayer(layer) };
        go.transform.position = Far;
        go.AddComponent<BoxCollider>();
        return go.AddComponent<T>();
    }

    /// <summary>A control in the middle of the screen, on a canvas of its own.</summary>
    public static Image MakeControlInMiddle()
    {
        var canvasObject = new GameObject("TestCanvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>().sortingOrder = 10;
        var panel = new GameObject("Sign");
        panel.transform.SetParent(canvasObject.transform, false);
        var rect = panel.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(600f, 600f);
        return panel.AddComponent<Image>();
    }
}
