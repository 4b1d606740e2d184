namespace SafetyQuest;

/// <summary>
/// The fire-safety activity: a house seen through several camera views. Each view has a button
/// that enters it; inside, the player taps the things of the room and answers Wuzzo's question
/// about each in a two-answer dialog. Fire-safety helpers (a view's <see cref="View.viewMatches"/>)
/// are completed by the first (left) answer and count; things that start fires
/// (<see cref="View.viewDistractions"/>) are completed by the second (right) answer and never
/// count. When <see cref="totalMatches"/> helpers are found, the confirmation's button hands
/// <see cref="SaveData.fireSafety"/> to the hub, which finishes the activity.
/// </summary>
public class MatchingGame : Behaviour
{
    /// <summary>A camera view of the house: its button, its virtual camera and its things.</summary>
    public class View
    {
        public string? name;

        /// <summary>Enters the view.</summary>
        public Button? button;

        /// <summary>Priority 100 while the view is entered, 0 once it is left.</summary>
        public VirtualCamera? cam;

        public Match[] viewMatches = [];
        public Match[] viewDistractions = [];
        public string? desc;

        /// <summary>Shows the view: its button hidden, its camera live, its things tappable.</summary>
        public void SetView()
        {
            if (button != null) button.gameObject.SetActive(false);
            if (cam != null) cam.priority = 100;
            SetViewButtons(true);
        }

        /// <summary>Leaves the view: its button shown, its things hidden, its camera at 0.</summary>
        public void ExitView()
        {
            if (button != null)
            {
                button.gameObject.SetActive(true);
                SetViewButtons(false);
            }
            if (cam != null) cam.priority = 0;
        }

        private void SetViewButtons(bool on)
        {
            foreach (var m in viewMatches) m.SetShown(on);
            foreach (var m in viewDistractions) m.SetShown(on);
        }
    }

    /// <summary>One tappable thing of a view and the question Wuzzo asks about it.</summary>
    public class Match
    {
        public string? name;

        /// <summary>The thing's hotspot; hidden until its view is entered.</summary>
        public Button? button;

        /// <summary>True once completed, and once a fire-starter has been given the wrong answer.</summary>
        public bool matched;

        /// <summary>The "still to answer" mark; switched off when the thing is completed.</summary>
        public Image? checkImage;

        /// <summary>
        /// What the message panel says once the thing is completed. A localized string, so a
        /// Spanish player reads it in Spanish (and it follows a change of language).
        /// </summary>
        public LocalizedString matchMessage = new();

        /// <summary>Wuzzo's question about the thing.</summary>
        public LocalizedString matchKey = new();

        internal void SetShown(bool on)
        {
            if (button != null) button.gameObject.SetActive(on);
        }
    }

    /// <summary>Runs its first chain at the first frame, when set.</summary>
    public TutorialDialogManager? tutorial;

    /// <summary>The question's two-answer layout.</summary>
    public ModalData? choiceModal;

    /// <summary>The one-button layout of the confirmation, the failure and the already-answered texts.</summary>
    public ModalData? promptModal;

    /// <summary>Leaves the entered view.</summary>
    public Button? exitButton;

    /// <summary>Shows found helpers "/" <see cref="totalMatches"/>.</summary>
    public Text? progress;

    /// <summary>Receives the message of each completed thing.</summary>
    public Text? messageText;

    /// <summary>The message panel: shown on each completion.</summary>
    public GameObject? messageObj;

    /// <summary>The camera views, in the order they are wired.</summary>
    public View[] views = [];

    /// <summary>Helpers to find for the win.</summary>
    public int totalMatches = 3;

    /// <summary>The confirmation shown on every completion.</summary>
    public LocalizedString matchKey = new();

    /// <summary>Shown on every wrong answer.</summary>
    public LocalizedString failMatchKey = new();

    /// <summary>Shown when a thing that was already answered is tapped again.</summary>
    public LocalizedString alreadyMatchedKey = new();

    /// <summary>Optional: played with the confirmation and with the failure.</summary>
    public AudioSource? rightSound;
    public AudioSource? wrongSound;

    private int matchCount;

    /// <summary>The view entered last; never cleared (the exit button only hides it).</summary>
    private View? currentView;

    /// <summary>Helpers found so far.</summary>
    public int MatchCount => matchCount;

    /// <summary>The view entered last, if any.</summary>
    public View? CurrentView => currentView;

    protected override void Start()
    {
        CheckScene();
        InitializeViews();
        if (exitButton != null) exitButton.onClick.AddListener(ExitButton);
        for (int i = 0; i < views.Length; i++)
        {
            var view = views[i];
            if (view.button != null) view.button.onClick.AddListener(() => SetView(view));
        }
        if (tutorial != null)
        {
            if (tutorial.chainedDials.Length > 0) tutorial.InitializeTutorialDialogue(tutorial.chainedDials[0]);
            else Error("tutorial has no chains (chainedDials is empty), so no tutorial is shown.");
        }
        SaveData.fireSafety.timesPlayed += 1;
        UpdateText();
    }

    /// <summary>Enters a view: every view button hides but the one of the view left last; the exit button shows.</summary>
    public void SetView(View view)
    {
        foreach (var v in views)
            if (v.button != null) v.button.gameObject.SetActive(false);
        currentView?.ExitView();
        currentView = view;
        view.SetView();
        if (exitButton != null) exitButton.gameObject.SetActive(true);
        if (view.button != null) view.button.gameObject.SetActive(false);
    }

    private void InitializeViews()
    {
        foreach (var view in views)
        {
            foreach (var m in view.viewMatches) Wire(m, true, false, true);
            foreach (var m in view.viewDistractions) Wire(m, false, true, false);
        }
    }

    private void Wire(Match m, bool yes, bool canFail, bool iterate)
    {
        if (m.button == null) return;
        m.button.onClick.AddListener(() => PromptMatch(m, yes, canFail, iterate));
        m.button.gameObject.SetActive(false);
    }

    /// <summary>A tap on a thing: asks its question, or says it was already answered.</summary>
    private void PromptMatch(Match m, bool yes, bool canFail, bool iterate)
    {
        if (m.matched)
        {
            Dialog(promptModal, alreadyMatchedKey, null, null);
            return;
        }
        Action complete = () => CompleteMatch(m, iterate);
        Action fail = () => FailMatch(m, canFail);
        if (yes) Dialog(choiceModal, m.matchKey, complete, fail);
        else Dialog(choiceModal, m.matchKey, fail, complete);
    }

    private void ExitButton()
    {
        if (currentView == null) return;
        currentView.ExitView();
        if (exitButton != null) exitButton.gameObject.SetActive(false);
        foreach (var v in views)
            if (v.button != null) v.button.gameObject.SetActive(true);
    }

    /// <summary>The right answer: the thing is done; a helper counts, and the one that makes the total carries the win.</summary>
    public void CompleteMatch(Match m, bool iterate)
    {
        if (m.matched) return;
        if (m.button != null) m.button.interactable = false;
        if (iterate) matchCount += 1;
        Log.Info("complete");
        if (rightSound != null) rightSound.Play();
        Dialog(promptModal, matchKey, matchCount >= totalMatches ? Win : null, null);
        if (messageObj != null) messageObj.SetActive(true);
        ShowMessage(m.matchMessage);
        if (m.checkImage != null) m.checkImage.enabled = false;
        m.matched = true;
        UpdateText();
    }

    /// <summary>The wrong answer: a fire-starter is then counted as answered; a helper can be asked again.</summary>
    public void FailMatch(Match m, bool canFail)
    {
        if (canFail) m.matched = true;
        Log.Info("fail");
        if (wrongSound != null) wrongSound.Play();
        Dialog(promptModal, failMatchKey, null, null);
    }

    private void UpdateText()
    {
        if (progress != null) progress.text = matchCount + "/" + totalMatches;
    }

    /// <summary>All helpers found: the hub records the win (the award the first time).</summary>
    public void Win()
    {
        if (GameEventManager.instance == null)
        {
            Log.Error("MatchingGame: there is no hub, so the fire-safety win is not recorded.");
            return;
        }
        GameEventManager.instance.CompleteMinigameConditions(SaveData.fireSafety);
    }

    // The panel's text follows the language when it has a binding; otherwise it is written once.
    private void ShowMessage(LocalizedString message)
    {
        if (messageText == null) return;
        var binding = messageText.GetComponent<LocalizedTextBinding>();
        if (binding != null)
        {
            binding.stringReference = message;
            binding.RefreshString();
        }
        else messageText.text = message.GetLocalizedString();
    }

    private static void Dialog(ModalData? layout, LocalizedString text, Action? first, Action? second)
    {
        var dialogs = DialogManager.Instance;
        if (dialogs == null)
        {
            Log.Error("MatchingGame: there is no dialog service, so the page " + text + " is not shown.");
            return;
        }
        dialogs.StartCoroutine(dialogs.DoDialog(layout, text, first, second));
    }

    // Faults of the scene data: one line each, naming the object; the rest of the activity still plays.
    private void CheckScene()
    {
        if (exitButton == null) Error("exitButton is not set, so an entered room cannot be left (Back still works).");
        if (progress == null) Error("progress is not set, so the count of found helpers is not shown.");
        if (messageObj == null) Error("messageObj is not set, so the message panel is not shown.");
        if (messageText == null) Error("messageText is not set, so the things' messages are not shown.");
        for (int i = 0; i < views.Length; i++)
        {
            var v = views[i];
            string what = "views[" + i + "] (" + (v.name ?? "no name") + ")";
            if (v.button == null) Error(what + " has no button, so it cannot be entered and its things stay as they are when left.");
            if (v.cam == null) Error(what + " has no cam, so entering it does not move the camera.");
            CheckThings(v.viewMatches, what + ".viewMatches");
            CheckThings(v.viewDistractions, what + ".viewDistractions");
        }
    }

    private void CheckThings(Match[] things, string what)
    {
        for (int i = 0; i < things.Length; i++)
            if (things[i].button == null) Error(what + "[" + i + "] (" + (things[i].name ?? "no name") + ") has no button, so it cannot be tapped.");
    }

    private void Error(string message) => Log.Error("MatchingGame on '" + gameObject.name + "': " + message);
}
