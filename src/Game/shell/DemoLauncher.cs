namespace SafetyQuest;

/// <summary>
/// Stand-in menu while the real one is built: number keys open the engine demo scenes, Escape
/// returns. SAFETYQUEST_OPEN=SceneName opens one straight away (for screenshots).
/// </summary>
public class DemoLauncher : Behaviour
{
    public List<string> scenes = new();

    protected override void Start()
    {
        var open = Environment.GetEnvironmentVariable("SAFETYQUEST_OPEN");
        if (!string.IsNullOrEmpty(open) && scenes.Contains(open) && ManageScenes.instance.loadedScene == ManageScenes.MainMenuScene)
            ManageScenes.instance.LoadScene(open);
    }

    protected override void Update()
    {
        Key[] keys = [Key.Num1, Key.Num2, Key.Num3];
        for (int i = 0; i < keys.Length && i < scenes.Count; i++)
            if (Input.GetKeyDown(keys[i])) ManageScenes.instance.LoadScene(scenes[i]);
    }
}

/// <summary>Escape in a demo scene goes back to the menu.</summary>
public class DemoBack : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) ManageScenes.instance.ReturnToMenu();
    }
}
