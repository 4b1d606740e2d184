using System.Collections;

namespace SafetyQuest;

/// <summary>
/// Slides a menu panel off screen, fades the music out and then unloads the scene that holds it.
/// The current menu does not use it; it is kept for menus that leave this way.
/// </summary>
public class MainMenuManager : Behaviour
{
    /// <summary>The panel that slides.</summary>
    public RectTransform? pivot;

    /// <summary>Where the panel slides to.</summary>
    public RectTransform? offScreen;

    /// <summary>World units per second.</summary>
    public float moveSpeed = 20f;

    public bool moving;

    public Button[] allButtons = [];

    public Button? dragDrop;
    public Button? matching;
    public Button? waterSafety;
    public Button? returnToMenu;

    public AudioSource? bgMusic;

    public Button? miniGames;
    public Button? videos;
    public Button? awards;

    public int sceneIndex = 1;

    protected override void Start()
    {
    }

    protected override void Update()
    {
        if (!moving || pivot == null || offScreen == null) return;
        var to = offScreen.position;
        var from = pivot.position;
        var step = moveSpeed * Time.deltaTime;
        var gap = to - from;
        float dist = gap.Length();
        pivot.position = dist <= step || dist <= 0f ? to : from + gap / dist * step;
        if (Vector3.Distance(pivot.position, to) < 0.1f)
        {
            UnloadScene();
            moving = false;
        }
    }

    public void UnloadScene() => Scenes.Unload(gameObject.scene);

    public void ReturnToMenu()
    {
        ManageScenes.instance?.DoTransition(0);
        EnableButtons(false);
    }

    private void EndScene()
    {
        if (bgMusic != null) StartCoroutine(FadeOut(bgMusic, 0.5f));
        EnableButtons(false);
        moving = true;
    }

    private void EnableButtons(bool on)
    {
        foreach (var b in allButtons)
            if (b != null) b.enabled = on;
    }

    private IEnumerator FadeOut(AudioSource audioSource, float FadeTime)
    {
        float startVolume = audioSource.volume;
        while (audioSource.volume > 0f)
        {
            audioSource.volume -= startVolume * Time.deltaTime / FadeTime;
            yield return null;
        }
        audioSource.Stop();
        audioSource.volume = startVolume;
    }
}
