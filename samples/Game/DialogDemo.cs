namespace SafetyQuest.Samples;

/// <summary>
/// The dialog demo scene: opens with a narrated three-page tutorial, and its buttons start the
/// tutorial again, show a one-button message and switch the language (Tab switches it too, even
/// while a page is up, to hear the page again in the other language).
/// </summary>
public class DialogDemo : Behaviour
{
    public TutorialDialogManager? tutorial;
    public ModalData? messageLayout;
    public LocalizedString? messageText;

    /// <summary>The tutorial starts when the scene opens.</summary>
    public bool tutorialOnStart = true;

    protected override void Start()
    {
        if (tutorialOnStart) StartTutorial();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Tab)) SwitchLanguage();
    }

    public void StartTutorial()
    {
        if (tutorial == null || tutorial.chainedDials.Length == 0)
        {
            Log.Error("DialogDemo: no tutorial chain to show.");
            return;
        }
        tutorial.InitializeTutorialDialogue(tutorial.chainedDials[0]);
    }

    public void ShowMessage()
    {
        if (DialogManager.Instance == null)
        {
            Log.Error("DialogDemo: no dialog service is running.");
            return;
        }
        DialogManager.Instance.ShowCustomDialog(messageLayout, messageText);
    }

    public void SwitchLanguage()
    {
        var now = Localization.SelectedLocale;
        var next = Localization.GetLocale(now?.code == "es" ? "en" : "es");
        if (next != null) Localization.SelectedLocale = next;
    }

    // Leaving the demo takes its dialog along; the box lives under the launch scene's service.
    protected override void OnDestroy()
    {
        if (DialogManager.Instance != null) DialogManager.Instance.DestroyDialog();
    }
}
