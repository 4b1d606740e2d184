namespace SafetyQuest;

/// <summary>Keeps exactly one content scene loaded beside the launch scene: the main menu, or one activity.</summary>
public class ManageScenes : Behaviour
{
    public const string MainMenuScene = "MainMenu";

    public static ManageScenes? instance;

    /// <summary>The content scene last asked for, recorded when asked.</summary>
    public string loadedScene = "";

    public string debugLoadedScene = MainMenuScene;

    /// <summary>Kept for the launch scene's data; nothing reads it.</summary>
    public Animator? TransitionCircleAnim;

    /// <summary>Kept for the launch scene's data; nothing raises it.</summary>
    public GameEvent OnLoadTransition = new();

    protected override void Awake() => instance = this;

    protected override void Start() => StartApp();

    public void LoadScene(string sceneName)
    {
        Scenes.Unload(loadedScene);
        Scenes.LoadAdditive(sceneName);
        loadedScene = sceneName;
    }

    public void ReturnToMenu()
    {
        Scenes.Unload(loadedScene);
        StartApp();
    }

    public bool MainMenuLoaded() => Scenes.GetByName(MainMenuScene)?.isLoaded ?? false;

    public void DoTransition(int inScene)
    {
    }

    private void StartApp()
    {
        Scenes.LoadAdditive(1);
        loadedScene = MainMenuScene;
    }
}
