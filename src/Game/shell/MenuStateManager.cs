namespace SafetyQuest;

/// <summary>
/// The main menu's controller. The menu is one 3D place seen through several virtual cameras; each
/// camera with the object that holds that place's items is a view (home, activities, videos,
/// awards, video player). Entering a view gives its camera priority 100 and the view it leaves 0,
/// so the camera director blends across. At the menu's start it opens the view the hub asks for,
/// and on the home view it plays the opening splash.
/// </summary>
public class MenuStateManager : Behaviour
{
    /// <summary>One view of the menu. Each field holding one is its own record; the menu compares them by identity.</summary>
    public class SceneView
    {
        /// <summary>The scroll list recognises views by it.</summary>
        public string name = "";

        /// <summary>The place's items and buttons.</summary>
        public GameObject? menuParent;

        /// <summary>Priority 100 while this view is current, 0 once left.</summary>
        public VirtualCamera? view;

        // Kept with the record; no view has a parent yet.
#pragma warning disable CS0169
        private SceneView? parentView;
#pragma warning restore CS0169
    }

    public const int EnteredPriority = 100;
    public const int LeftPriority = 0;

    /// <summary>The splash timeline's camera track, bound to the director on the first opening of a run.</summary>
    public const string BrainTrack = "Brain";

    /// <summary>The view name that refreshes the award shelf when it is opened.</summary>
    public const string AwardsViewName = "awards";

    /// <summary>Kept with the scene; the music plays by itself.</summary>
    public AudioSource? bgMusic;

    /// <summary>The menu's own back button.</summary>
    public Button? quitButton;

    /// <summary>Hidden while a video plays; what it does comes with the scene.</summary>
    public Button? donationButton;

    /// <summary>Shown exactly while the current view is not home.</summary>
    public Button? returnButton;

    public Button? minigamesButton;
    public Button? videosButton;
    public Button? awardsButton;

    /// <summary>The tappable things that open the activities, videos and awards views.</summary>
    public Interactable? minigamesInteract;
    public Interactable? videoInteract;
    public Interactable? awardsInteract;

    public SceneView homeView = new();
    public SceneView minigamesView = new();
    public SceneView videosView = new();
    public SceneView awardsView = new();
    public SceneView settingsView = new();
    public SceneView videoPlayerView = new();

    /// <summary>The view shown now: once a view has been set, one of the records above.</summary>
    public SceneView? currentView;

    public bool showSplashScreen;

    /// <summary>Plays the opening splash; its timeline has the "Brain" camera track.</summary>
    public TimelinePlayer? splashScreen;

    public AwardMenuManager? awardsMenu;

    protected override void Start()
    {
        CheckViews();
        SetCurrentView(homeView, "x");
        WireTaps();
        if (quitButton != null) quitButton.onClick.AddListener(QuitGame);
        else Log.Warning("MenuStateManager: no quit button; the menu has no way back from a view.");

        var hub = GameEventManager.instance;
        if (hub == null) Log.Error("MenuStateManager: there is no hub (GameEventManager), so the menu opens on its home view.");
        switch (hub != null ? hub.menuLoadState : 0)
        {
            case 0:
                SetCurrentView(homeView, "x");
                if (splashScreen != null) splashScreen.Play();
                break;
            case 1: OpenAtStart(minigamesView); break;
            case 2: OpenAtStart(videosView); break;
            case 3: OpenAtStart(awardsView); break;
            case 4: OpenAtStart(videoPlayerView); break;
        }
        HubEnterMainMenu();
        PlaySplashScreen();
    }

    protected override void OnDestroy()
    {
        if (GameEventManager.instance != null) HubExitMainMenu();
    }

    /// <summary>Leaves the old view (camera to 0, object kept shown) and enters the new one (camera to 100), only in Playing.</summary>
    public void SetCurrentView(SceneView? view, string name)
    {
        if (GameStateManager.state != GameStateManager.State.Playing) return;
        if (currentView != null && currentView.menuParent != null)
        {
            if (currentView.view != null) currentView.view.priority = LeftPriority;
            // Once shown a menu object stays active; which buttons show follows the live camera.
            currentView.menuParent.SetActive(true);
        }
        currentView = view;
        if (view != null && view.menuParent != null)
        {
            if (view.view != null) view.view.priority = EnteredPriority;
            view.menuParent.SetActive(true);
        }
        if (returnButton != null) returnButton.gameObject.SetActive(!ReferenceEquals(currentView, homeView));
        if (name == AwardsViewName) LoadAwards();
    }

    public SceneView? GetCurrentView() => currentView;

    public void SetParentView()
    {
    }

    public void OpenSettings()
    {
    }

    public void LoadMinigames() => HubSettingsButton(true);

    public void LoadVideos()
    {
        SetCurrentView(videosView, "x");
        HubSettingsButton(true);
    }

    public void LoadAwards()
    {
        if (awardsMenu != null) awardsMenu.RefreshAwards();
        else Log.Warning("MenuStateManager: no award shelf to refresh.");
        HubSettingsButton(true);
    }

    public void LoadVideoPlayer()
    {
        SetCurrentView(videoPlayerView, "x");
        HubSettingsButton(false);
        if (donationButton != null) donationButton.gameObject.SetActive(false);
    }

    public void LoadMainMenu()
    {
        SetCurrentView(homeView, "x");
        HubSettingsButton(true);
    }

    /// <summary>The menu's back button: from the player to the videos, from any other view home; at home nothing.</summary>
    public void QuitGame()
    {
        if (currentView == null || ReferenceEquals(currentView, homeView)) return;
        SetCurrentView(ReferenceEquals(currentView, videoPlayerView) ? videosView : homeView, "x");
        HubSettingsButton(true);
        if (donationButton != null) donationButton.gameObject.SetActive(true);
    }

    /// <summary>Binds the first track of that name in the player's timeline to the camera director.</summary>
    public static void Bind(TimelinePlayer director, string trackName, CameraDirector brain)
    {
        var timeline = director.timeline;
        if (timeline == null) return;
        foreach (var track in timeline.tracks)
        {
            if (track.name != trackName) continue;
            director.SetBinding(track, brain);
            return;
        }
    }

    private void PlaySplashScreen()
    {
        var hub = GameEventManager.instance;
        if (hub == null || hub.menuLoadState != 0 || hub.hasStarted) return;
        if (splashScreen == null)
        {
            Log.Warning("MenuStateManager: no splash screen to play.");
            return;
        }
        splashScreen.Play();
        var brain = Camera.main != null ? Camera.main.gameObject.GetComponent<CameraDirector>() : null;
        if (brain == null) Log.Warning("MenuStateManager: the main camera has no camera director; the splash plays without its camera move.");
        else Bind(splashScreen, BrainTrack, brain);
        hub.hasStarted = true;
    }

    /// <summary>The view asked for at the start, unless it is broken: then the home view stays.</summary>
    private void OpenAtStart(SceneView view)
    {
        if (!Works(view))
        {
            Log.Warning("MenuStateManager: view '" + view.name + "' cannot be shown; the menu opens on its home view.");
            return;
        }
        SetCurrentView(view, "x");
    }

    private static bool Works(SceneView? v) => v != null && v.menuParent != null && v.view != null;

    private void CheckViews()
    {
        Check(homeView, nameof(homeView));
        Check(minigamesView, nameof(minigamesView));
        Check(videosView, nameof(videosView));
        Check(awardsView, nameof(awardsView));
        Check(videoPlayerView, nameof(videoPlayerView));
    }

    private static void Check(SceneView? v, string field)
    {
        if (v == null)
        {
            Log.Warning("MenuStateManager: " + field + " is not set.");
            return;
        }
        if (v.menuParent == null) Log.Warning("MenuStateManager: " + field + " ('" + v.name + "') has no menu object; entering it changes no camera.");
        if (v.view == null) Log.Warning("MenuStateManager: " + field + " ('" + v.name + "') has no camera.");
    }

    // ---- the hub and the tappable objects ----

    private void WireTaps()
    {
        Wire(minigamesInteract, nameof(minigamesInteract), () => SetCurrentView(minigamesView, "x"));
        Wire(videoInteract, nameof(videoInteract), () => SetCurrentView(videosView, "x"));
        Wire(awardsInteract, nameof(awardsInteract), () => SetCurrentView(awardsView, AwardsViewName));
    }

    private static void Wire(Interactable? thing, string field, Action open)
    {
        if (thing != null) thing.OnTouchUp.AddListener(open);
        else Log.Warning("MenuStateManager: " + field + " is not set; that view cannot be opened from home.");
    }

    private static void HubEnterMainMenu() => GameEventManager.instance?.OnEnterMainMenu();

    private static void HubExitMainMenu() => GameEventManager.instance?.OnExitMainMenu();

    private static void HubSettingsButton(bool on) => GameEventManager.instance?.SetSettingsButton(on);
}
