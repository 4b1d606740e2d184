namespace SafetyQuest;

/// <summary>
/// Stand-in menu while the real one is built: number keys 1 to 9 open the engine demo scenes, Escape
/// returns. SAFETYQUEST_OPEN=SceneName opens one straight away (for screenshots).
/// </summary>
public class DemoLauncher : Behaviour
{
    public List<string> scenes = new();

    protected override void Start()
    {
        var open = Environment.GetEnvironmentVariable("SAFETYQUEST_OPEN");
        var controller = ManageScenes.instance;
        if (!string.IsNullOrEmpty(open) && scenes.Contains(open) && controller != null && controller.loadedScene == ManageScenes.MainMenuScene)
            controller.LoadScene(open);
    }

    private static readonly Key[] Keys = [Key.Num1, Key.Num2, Key.Num3, Key.Num4, Key.Num5, Key.Num6, Key.Num7, Key.Num8, Key.Num9];

    protected override void Update()
    {
        for (int i = 0; i < Keys.Length && i < scenes.Count; i++)
            if (Input.GetKeyDown(Keys[i])) ManageScenes.instance?.LoadScene(scenes[i]);
    }
}

/// <summary>Escape in a demo scene goes back to the menu.</summary>
public class DemoBack : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) ManageScenes.instance?.ReturnToMenu();
    }
}
