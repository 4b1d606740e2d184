namespace SafetyQuest;

/// <summary>Lets buttons and tappable objects of a content scene reach the launch scene's scene controller.</summary>
public class LocalSceneManager : Behaviour
{
    private ManageScenes? scenes;

    protected override void Start() => scenes = ManageScenes.instance;

    public void LoadScene(string scene)
    {
        if (Controller() is { } c) c.LoadScene(scene);
    }

    public void ReturnToMenu()
    {
        if (Controller() is { } c) c.ReturnToMenu();
    }

    private ManageScenes? Controller()
    {
        if (scenes == null) Log.Error("LocalSceneManager: there is no scene controller in the launch scene.");
        return scenes;
    }
}
