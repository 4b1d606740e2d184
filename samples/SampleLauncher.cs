namespace SafetyQuest.Samples;

/// <summary>
/// The samples' launcher: while the game's menu is up, the number keys 1 to 9 open the sample scenes
/// in list order, and a sample named on the command line opens as soon as the menu is up.
/// </summary>
public class SampleLauncher : Behaviour
{
    public List<string> scenes = new();

    /// <summary>The sample to open once the menu is up (from --open), or null.</summary>
    public static string? openFirst;

    private static readonly Key[] Keys = [Key.Num1, Key.Num2, Key.Num3, Key.Num4, Key.Num5, Key.Num6, Key.Num7, Key.Num8, Key.Num9];

    protected override void Update()
    {
        var hub = ManageScenes.instance;
        if (hub == null || hub.loadedScene != ManageScenes.MainMenuScene || !hub.MainMenuLoaded()) return;
        if (openFirst != null)
        {
            var name = openFirst;
            openFirst = null;
            if (scenes.Contains(name)) hub.LoadScene(name);
            else Log.Error($"No sample scene named '{name}'; the samples are: {string.Join(", ", scenes)}.");
            return;
        }
        for (int i = 0; i < Keys.Length && i < scenes.Count; i++)
            if (Input.GetKeyDown(Keys[i])) hub.LoadScene(scenes[i]);
    }
}

/// <summary>Escape in a sample scene goes back to the menu.</summary>
public class DemoBack : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) ManageScenes.instance?.ReturnToMenu();
    }
}
