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

    /// <summary>
    /// The content scene on its way out: asked to unload and not yet gone, or null. Nothing it asks
    /// for now may outlive it (the dialog service drops its pages).
    /// </summary>
    public string? leavingScene => _leaving is { isDone: false } ? _leaving.SceneName : null;

    private SceneOperation? _leaving;

    public void LoadScene(string sceneName)
    {
        Leave();
        Scenes.LoadAdditive(sceneName);
        loadedScene = sceneName;
    }

    public void ReturnToMenu()
    {
        Leave();
        StartApp();
    }

    private void Leave()
    {
        _leaving = Scenes.Unload(loadedScene);
        _leaving.completed += Left;
    }

    // Runs as the old scene goes, before the next one is made: a page it left open goes with it, and
    // the next scene starts in Playing (the menu changes no view in any other state).
    private static void Left(SceneOperation op)
    {
        if (DialogManager.Instance != null) DialogManager.Instance.CloseLeftOpen(op.SceneName);
        if (GameStateManager.state == GameStateManager.State.Playing) return;
        Log.Info($"ManageScenes: '{op.SceneName}' left the game in {GameStateManager.state}; back to Playing.");
        GameStateManager.SetState(GameStateManager.State.Playing);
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
