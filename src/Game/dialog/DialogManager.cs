using System.Collections;

namespace SafetyQuest;

/// <summary>
/// The one way the game shows a dialog. It keeps at most one dialog box alive under its own
/// object and re-uses it, so a follow-up page replaces the shown one in place. It also runs the
/// tutorial chains page by page and picks the narration voice folder. Lives in the launch scene.
/// <para>
/// Show a page with <c>DialogManager.Instance.StartCoroutine(DialogManager.Instance.DoDialog(layout, text, first, second))</c>
/// or <see cref="ShowCustomDialog"/>. The request takes effect at the end of the frame.
/// </para>
/// </summary>
public class DialogManager : Behaviour
{
    /// <summary>The live service. A destroyed one counts as absent.</summary>
    public static DialogManager? Instance;

    /// <summary>The dialog box template; its root carries a <see cref="ModalDialog"/>.</summary>
    public Template? dialogPrefab;

    /// <summary>What the shown page's left, right and middle buttons run (scene listeners stay, page listeners go after each press).</summary>
    public GameEvent onLeftButton = new();
    public GameEvent onRightButton = new();
    public GameEvent onMiddleButton = new();

    /// <summary>The hub's repeat-win layout.</summary>
    public ModalData? sampleModal;

    /// <summary>Chooses the narration voice folder: on for the turbo voice, off for the multilingual one.</summary>
    public bool switchModel;

    /// <summary>The narration voice folder, kept in step with <see cref="switchModel"/>.</summary>
    public string currentModel = "Default";

    /// <summary>Layouts of a chain's first, middle, last and only page.</summary>
    public ModalData? tutorialInitial;
    public ModalData? tutorialSubsequent;
    public ModalData? tutorialEnd;
    public ModalData? tutorialSingle;

    /// <summary>Index in the current chain of the page last asked for.</summary>
    public int dialIndex;

    private GameObject? dialogInstance;
    private DialogChain? currentChain;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            // A scene that brings its own service while the launch scene's is alive: keep the first.
            GameStateManager.SetState(GameStateManager.State.Playing);
            Log.Info("I FIXED IT HAHAHAHAHA");
            Destroy(gameObject);
            return;
        }
        Instance = this;
        // Right from the first page, not only after the first frame.
        CurrentVoiceFolder();
    }

    protected override void Update() => CurrentVoiceFolder();

    /// <summary>The voice folder for narration now (brings <see cref="currentModel"/> up to date).</summary>
    public string CurrentVoiceFolder()
    {
        currentModel = switchModel ? Narration.TurboVoice : Narration.MultilingualVoice;
        return currentModel;
    }

    /// <summary>The live dialog box, if any (for tests and the hub).</summary>
    public ModalDialog? CurrentDialog => dialogInstance != null ? dialogInstance.GetComponent<ModalDialog>() : null;

    /// <summary>The chain being shown, if any.</summary>
    public DialogChain? CurrentChain => currentChain;

    /// <summary>
    /// A dialog request: a layout, the paragraph, and up to two callbacks. In a two-button layout
    /// the first callback is the left button's and the second the right's; in a one-button layout
    /// the first is the middle button's and the second is not used. Start it on this service.
    /// A button without a callback only closes the box.
    /// </summary>
    public IEnumerator DoDialog(ModalData? modalData, LocalizedString? key, Action? _event1 = null, Action? _event2 = null)
    {
        if (Dropped("the page " + Describe(key))) yield break;
        if (modalData == null)
        {
            // Refused before any box is made, so a closing box is left to close.
            Log.Error($"DialogManager: no dialog layout for the page {Describe(key)}; nothing is shown. Check the layout's name and that its asset exists in content/data/dialogs.");
            yield break;
        }
        if (dialogInstance == null)
        {
            if (dialogPrefab == null)
            {
                Log.Error($"DialogManager: no dialog box template (dialogPrefab); the page {Describe(key)} is not shown.");
                yield break;
            }
            dialogInstance = Instantiate(dialogPrefab, transform);
        }
        var box = dialogInstance.GetComponent<ModalDialog>();
        if (box == null)
        {
            Log.Error($"DialogManager: the dialog box template has no ModalDialog; the page {Describe(key)} is not shown.");
            yield break;
        }

        yield return WaitForEndOfFrame.Instance;

        // The box is on its way out: this page comes too late.
        if (box == null || box.destroying) yield break;
        // Asked for before the scene was left in this same frame; the box goes with the scene.
        if (Dropped("the page " + Describe(key))) yield break;
        box.dismiss = false;
        box.LoadDialogData(modalData);
        box.onLeftButton = LeftButton;
        box.onRightButton = RightButton;
        box.onMiddleButton = MiddleButton;

        // Each page carries only its own callbacks, whatever earlier pages left unpressed.
        ResetButtons();
        if (modalData.hasTwoButtons)
        {
            if (_event1 != null) onLeftButton.AddListener(_event1);
            if (_event2 != null) onRightButton.AddListener(_event2);
            box.SetLabel(box.leftButtonText, modalData.leftText, modalData, "left");
            box.SetLabel(box.rightButtonText, modalData.rightText, modalData, "right");
        }
        else
        {
            if (_event1 != null) onMiddleButton.AddListener(_event1);
            box.SetLabel(box.middleButtonText, modalData.middleText, modalData, "middle");
        }
        box.ShowDialog(key);
    }

    /// <summary>Starts <see cref="DoDialog"/> with these arguments on this service.</summary>
    public void ShowCustomDialog(ModalData? modalData, LocalizedString? key, Action? _event1 = null, Action? _event2 = null)
        => StartCoroutine(DoDialog(modalData, key, _event1, _event2));

    public void LeftButton()
    {
        onLeftButton.Invoke();
        ResetButtons();
    }

    public void RightButton()
    {
        onRightButton.Invoke();
        ResetButtons();
    }

    public void MiddleButton()
    {
        onMiddleButton.Invoke();
        ResetButtons();
    }

    private void ResetButtons()
    {
        onLeftButton.RemoveAllListeners();
        onRightButton.RemoveAllListeners();
        onMiddleButton.RemoveAllListeners();
    }

    /// <summary>Shows the first page of a chain (the only page with the single-page layout).</summary>
    public void StartChainedDialog(DialogChain? chain)
    {
        if (chain == null)
        {
            Log.Error("DialogManager: no tutorial chain to start.");
            return;
        }
        if (Dropped($"tutorial chain '{chain.name}'")) return;
        currentChain = chain;
        dialIndex = 0;
        if (chain.dialogs.Count == 0)
        {
            Log.Warning($"DialogManager: tutorial chain '{chain.name}' has no pages; nothing is shown.");
            return;
        }
        if (chain.dialogs.Count > 1) ShowPage(chain, 0, tutorialInitial, nameof(tutorialInitial), Step(chain, true), null);
        else ShowPage(chain, 0, tutorialSingle, nameof(tutorialSingle), null, null);
    }

    /// <summary>Moves one page forward or back in the current chain and shows that page.</summary>
    public void IndexDial(bool next)
    {
        Log.Info(next.ToString());
        var chain = currentChain;
        if (chain == null)
        {
            Log.Warning("DialogManager: no tutorial chain is running; the page step is ignored.");
            return;
        }
        int last = chain.dialogs.Count - 1;
        dialIndex += next ? 1 : -1;
        if (dialIndex < 0 || dialIndex > last)
        {
            Log.Warning($"DialogManager: tutorial chain '{chain.name}' has no page {dialIndex} (it has {chain.dialogs.Count}); nothing is shown.");
            return;
        }
        if (next && dialIndex == last)
            ShowPage(chain, dialIndex, tutorialEnd, nameof(tutorialEnd), Step(chain, false), null);
        else if (!next && dialIndex == 0)
            ShowPage(chain, 0, tutorialInitial, nameof(tutorialInitial), Step(chain, true), null);
        else
            ShowPage(chain, dialIndex, tutorialSubsequent, nameof(tutorialSubsequent), Step(chain, false), Step(chain, true));
    }

    private void ShowPage(DialogChain chain, int index, ModalData? layout, string role, Action? first, Action? second)
    {
        var page = chain.dialogs[index];
        if (layout == null) Log.Error($"DialogManager: the {role} layout is not set; page {index} of tutorial chain '{chain.name}' cannot be shown.");
        if (page == null || page.IsEmpty) Log.Warning($"DialogManager: page {index} of tutorial chain '{chain.name}' has no text.");
        StartCoroutine(DoDialog(layout, page, first, second));
    }

    // A step belongs to its chain: once another chain has started, an old page's step moves nothing.
    private Action Step(DialogChain chain, bool next) => () =>
    {
        if (!ReferenceEquals(chain, currentChain))
        {
            Log.Warning($"DialogManager: a page step of tutorial chain '{chain.name}' came after chain '{currentChain?.name}' started; ignored.");
            return;
        }
        IndexDial(next);
    };

    /// <summary>Removes the dialog box at once (no out-animation) and puts the game back in <c>Playing</c>.</summary>
    public void DestroyDialog()
    {
        GameStateManager.SetState(GameStateManager.State.Playing);
        if (dialogInstance == null) return;
        var box = dialogInstance.GetComponent<ModalDialog>();
        // A page asked for earlier in this frame must not land on a box that is going.
        if (box != null) box.destroying = true;
        dialogInstance.SetActive(false);
        Destroy(dialogInstance);
        dialogInstance = null;
    }

    /// <summary>
    /// The scene that asks is on its way out (its unload is asked for and comes at the next frame):
    /// a page shown now would open over the next scene and hold its state, so it is not shown.
    /// </summary>
    private static bool Dropped(string what)
    {
        var leaving = ManageScenes.instance != null ? ManageScenes.instance.leavingScene : null;
        if (leaving == null) return false;
        Log.Info($"DialogManager: {what} was asked for while '{leaving}' is being left; it is not shown.");
        return true;
    }

    /// <summary>A content scene has gone: a page still open goes with it, and the game is back in Playing.</summary>
    internal void CloseLeftOpen(string scene)
    {
        var box = CurrentDialog;
        // A closing box has set Playing already; let it finish.
        if (box == null || box.destroying) return;
        Log.Info($"DialogManager: a dialog was still open when '{scene}' closed; it is closed.");
        DestroyDialog();
    }

    private static string Describe(LocalizedString? key) => key == null || key.IsEmpty ? "(no text)" : "'" + key + "'";
}
