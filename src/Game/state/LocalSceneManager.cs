namespace SafetyQuest;

/// <summary>Lets buttons and tappable objects of a content scene reach the launch scene's scene controller.</summary>
public class LocalSceneManager : Behaviour
{
    private ManageScenes scenes;

    protected override void Start() => scenes = ManageScenes.instance;

    public void LoadScene(string scene) => scenes.LoadScene(scene);

    public void ReturnToMenu() => scenes.ReturnToMenu();
}
