namespace SafetyQuest;

/// <summary>
/// The hub of the running game. It lives in the launch scene for the whole run: it loads the save
/// when it is made (a new save runs on it), turns screen taps into <see cref="IInteractable.Interact"/>
/// calls, opens and closes the settings panel, asks before Back leaves an activity, records the end
/// of an activity, clears the saved data on request, and shows the global buttons that fit the
/// menu or an activity. It also keeps how the menu opens across scene switches.
/// </summary>
public class GameEventManager : Behaviour
{
    /// <summary>Kept for the scene data; nothing reads it.</summary>
    public bool clearData;

    /// <summary>The layout of <see cref="Win"/>'s dialog.</summary>
    public ModalData? winModal;

    /// <summary>The layout of Back's question: yes on the left, no on the right.</summary>
    public ModalData? choiceModal;

    /// <summary>The text of both win dialogs.</summary>
    public LocalizedString winKey = new();

    public static GameEventManager? instance;

    /// <summary>Plays the win clip.</summary>
    public AudioSource? audioSource;

    /// <summary>The win clip.</summary>
    public AudioClip? amazing;

    // Settings

    public SettingsManager? settings;

    /// <summary>Opens and closes the settings panel (shown in the menu).</summary>
    public Button? SettingsButton;

    /// <summary>The settings panel's close button.</summary>
    public Button? settingsExit;

    /// <summary>Back, shown in the activities.</summary>
    public Button? BackButton;

    /// <summary>The settings panel's root; shown while the panel is open.</summary>
    public GameObject? settingsGroup;

    // InteractableManager

    /// <summary>The layers a tap can hit.</summary>
    public LayerMask interactableLayers;

    /// <summary>The view the menu opens: 0 home with splash, 1 activities, 2 videos, 3 awards, 4 video player.</summary>
    public int menuLoadState;

    /// <summary>The camera director on the main camera; the hub picks its default blend.</summary>
    public CameraDirector? brain;

    /// <summary>The menu has played and bound its opening splash once.</summary>
    public bool hasStarted;

    /// <summary>The settings panel's button that clears the saved data.</summary>
    public Button? clearSaveDataButton;

    /// <summary>The scene controller.</summary>
    public ManageScenes? scenes;

    /// <summary>The back button's back picture (shown in the menu).</summary>
    public Image? back;

    /// <summary>The back button's home picture (shown in the activities).</summary>
    public Image? home;

    /// <summary>The question Back asks before leaving an activity.</summary>
    public LocalizedString exitSceneCheck = new();

    private readonly TapRay _tap = new();

    /// <summary>The tap ray's camera: the main camera at the hub's first frame.</summary>
    private Camera? cam
    {
        get => _tap.camera;
        set => _tap.camera = value;
    }

    /// <summary>Kept for the scene data; nothing reads it.</summary>
    [SceneField]
    private LocalizedString homeStr = new();

    /// <summary>Set by <see cref="SetWinMessage"/>; a dialog closing with it set returns to the menu.</summary>
    private bool win;

    protected override void Awake()
    {
        instance = this;
        // The save's waits (a new save waiting for the award catalogue) run on the hub.
        SaveData.sequenceHost = this;
        SaveData.Load();
    }

    protected override void Start()
    {
        cam = Camera.main;
        Wire(SettingsButton, nameof(SettingsButton), SettingsToggle);
        Wire(settingsExit, nameof(settingsExit), SettingsOff);
        Wire(BackButton, nameof(BackButton), Back);
        Wire(clearSaveDataButton, nameof(clearSaveDataButton), ClearDataRestart);
    }

    private static void Wire(Button? button, string field, Action action)
    {
        if (button == null)
        {
            Log.Error("GameEventManager: " + field + " is not set in the launch scene; that button does nothing.");
            return;
        }
        button.onClick.AddListener(action);
    }

    // ---------------------------------------------------------------- taps

    /// <summary>Taps whatever tappable object on <see cref="interactableLayers"/> lies under a new touch or click.</summary>
    protected override void Update() => _tap.Poll(interactableLayers);

    // ---------------------------------------------------------------- settings

    public void SettingsToggle()
    {
        if (settingsGroup != null && settingsGroup.activeSelf) SettingsOff();
        else SettingsOn();
    }

    public void SettingsOn()
    {
        if (GameStateManager.state != GameStateManager.State.Playing) return;
        if (settingsGroup != null) settingsGroup.SetActive(true);
        else Log.Error("GameEventManager: settingsGroup is not set; the settings panel cannot be shown.");
        if (settings != null) settings.EnableSettings();
        else Log.Error("GameEventManager: settings is not set; the language list is not filled.");
        GameStateManager.SetState(GameStateManager.State.Interacting);
    }

    public void SettingsOff()
    {
        if (settingsGroup != null) settingsGroup.SetActive(false);
        if (settings != null) settings.DisableSettings();
        GameStateManager.SetState(GameStateManager.State.Playing);
    }

    // ---------------------------------------------------------------- Back

    /// <summary>Asks whether to leave the activity; yes is <see cref="BackConfirm"/>, no only closes the question.</summary>
    public void Back()
    {
        if (GameStateManager.state != GameStateManager.State.Playing) return;
        ShowDialog(choiceModal, exitSceneCheck, BackConfirm, "Back");
    }

    /// <summary>Leaves the activity for the menu's activities view, at once.</summary>
    public void BackConfirm()
    {
        if (DialogManager.Instance != null) DialogManager.Instance.DestroyDialog();
        SetCameraStyle(CameraBlendStyle.Cut);
        menuLoadState = 1;
        if (scenes != null) scenes.ReturnToMenu();
        else Log.Error("GameEventManager: scenes (the scene controller) is not set; Back cannot leave the activity.");
        SetSettingsButton(true);
    }

    // ---------------------------------------------------------------- the end of an activity, clearing data

    /// <summary>
    /// An activity is done. The first time, it is recorded (award pop-up, save) and the menu will
    /// open on its awards; after that, a well-done dialog whose button goes back to the menu's
    /// activities, and nothing is saved.
    /// </summary>
    public void CompleteMinigameConditions(SaveData.MinigameData m)
    {
        if (m == null)
        {
            Log.Error("GameEventManager: an activity finished without its progress record; nothing is recorded.");
            return;
        }
        if (!m.hasCompleted)
        {
            m.Complete();
            menuLoadState = 3;
            return;
        }
        ShowDialog(DialogManager.Instance != null ? DialogManager.Instance.sampleModal : null, winKey, ReturnToMenuOncePlaying, "the win dialog");
        WinAudio();
        menuLoadState = 1;
    }

    /// <summary>A well-done dialog whose button goes back to the menu, with the win clip.</summary>
    public void Win()
    {
        ShowDialog(winModal, winKey, ReturnToMenuOncePlaying, "Win");
        WinAudio();
    }

    /// <summary>
    /// A well-done dialog's button fires while its box still holds the dialog's state; the box sets
    /// Playing a moment later. The menu refuses every view change until then, so the return waits for
    /// Playing and the menu opens on the view menuLoadState names.
    /// </summary>
    private void ReturnToMenuOncePlaying()
    {
        if (GameStateManager.state == GameStateManager.State.Playing) ReturnToMenu();
        else StartCoroutine(ReturnWhenPlaying());
    }

    private static System.Collections.IEnumerator ReturnWhenPlaying()
    {
        while (GameStateManager.state != GameStateManager.State.Playing) yield return null;
        ReturnToMenu();
    }

    private static void ReturnToMenu()
    {
        if (ManageScenes.instance != null) ManageScenes.instance.ReturnToMenu();
        else Log.Error("GameEventManager: no scene controller, so the menu cannot be reopened.");
    }

    private static void ShowDialog(ModalData? layout, LocalizedString text, Action onFirstButton, string what)
    {
        var dialogs = DialogManager.Instance;
        if (dialogs == null)
        {
            Log.Error("GameEventManager: there is no dialog service, so " + what + " shows nothing.");
            return;
        }
        dialogs.StartCoroutine(dialogs.DoDialog(layout, text, onFirstButton));
    }


    /// <summary>Clears the saved progress and starts the menu afresh, splash and all.</summary>
    public void ClearDataRestart()
    {
        SaveData.DeleteSave();
        SettingsOff();
        menuLoadState = 0;
        if (ManageScenes.instance != null) ManageScenes.instance.ReturnToMenu();
        else Log.Error("GameEventManager: no scene controller, so the menu is not reloaded.");
        hasStarted = false;
    }

    /// <summary>Plays the win clip.</summary>
    public void WinAudio()
    {
        if (audioSource == null)
        {
            Log.Error("GameEventManager: no audio source set for the win clip.");
            return;
        }
        audioSource.clip = amazing;
        audioSource.Play();
    }

    // ---------------------------------------------------------------- the menu and the global buttons

    /// <summary>The menu scene has started: Back hides, settings shows, and views ease into each other.</summary>
    public void OnEnterMainMenu()
    {
        SetCameraStyle(CameraBlendStyle.EaseInOut);
        SetBackButton(false);
        SetSettingsButton(true);
        SetBackImage();
    }

    /// <summary>The menu scene is gone: Back shows with its home picture, settings hides.</summary>
    public void OnExitMainMenu()
    {
        SetBackButton(true);
        SetSettingsButton(false);
        SetHomeImage();
    }

    public void SetMenu(int i) => menuLoadState = i;

    public void SetCameraStyle(CameraBlendStyle style)
    {
        if (brain != null) brain.defaultBlend.style = style;
        else Log.Error("GameEventManager: brain (the camera director) is not set; the camera blend is left as it is.");
    }

    public void SetBackButton(bool on) => ShowButton(BackButton, nameof(BackButton), on);

    public void SetSettingsButton(bool on) => ShowButton(SettingsButton, nameof(SettingsButton), on);

    public void SettingsButtonOn(bool t) => SetSettingsButton(t);

    private static void ShowButton(Button? button, string field, bool on)
    {
        if (button == null)
        {
            Log.Error("GameEventManager: " + field + " is not set; it cannot be " + (on ? "shown." : "hidden."));
            return;
        }
        button.gameObject.SetActive(on);
    }

    public void SetBackImage()
    {
        if (back != null) back.enabled = true;
        if (home != null) home.enabled = false;
    }

    public void SetHomeImage()
    {
        if (back != null) back.enabled = false;
        if (home != null) home.enabled = true;
    }

    // ---------------------------------------------------------------- kept for scene bindings (they show nothing)

    public void SetWinMessage(string message) => win = true;

    public void SetDialogue(string message)
    {
    }

    public void SetPromptMessage(string message)
    {
    }

    public void SetChoiceMessage(string message)
    {
    }

    private void DialogueOff()
    {
        if (win && scenes != null) scenes.ReturnToMenu();
        win = false;
    }
}
