/*
 * Checks which view the main menu shows, through three things that must agree: the manager's
 * currentView, the camera priorities (100 for the shown view, 0 for the rest) and the camera the
 * director makes live. The first class opens the real menu scene with a chosen load state and
 * started flag on the hub and calls the manager directly. The second plays the same scene by taps,
 * up to a full trip into an activity and back. The third builds menus by hand with a broken view.
 * In all of them the game state decides whether a view may change, which happens only in Playing.
 */
namespace SafetyQuest.Tests;

/// <summary>The main menu's views on the real menu scene: how it opens, how views change, its back button.</summary>
public class MenuTests : IDisposable
{
    private readonly MenuWorld _m = new();

    public void Dispose() => _m.Dispose();

    private MenuStateManager Menu => _m.Menu;

    private TimelineTrack BrainTrack => Menu.splashScreen!.timeline!.FindTrack("Brain")!;

    /// <summary>
    /// The binding hands the director to the splash's camera track; without it the splash can play
    /// and yet leave the camera alone.
    /// </summary>
    private bool BrainBound => Menu.splashScreen!.GetBinding(BrainTrack) == MenuWorld.Director;

    /// <summary>The current view is the named record itself, at 100; every other view's camera is at 0.</summary>
    private void AssertShowing(string name)
    {
        var expected = _m.View(name);
        // Compared by identity, so a copy of the record with the same name and camera would fail.
        Assert.Same(expected, Menu.currentView);
        foreach (var v in _m.Views)
            Assert.Equal(ReferenceEquals(v, expected) ? 100 : 0, v.view!.priority);
    }

    /// <summary>
    /// The load state picks the view, and one that names no view, such as 7, falls back to home.
    /// Only state 0 plays the splash, and its camera track is bound only if the hub has not started
    /// yet. So (0, false) shows the splash camera, while (0, true) plays the splash with the home
    /// camera live.
    /// </summary>
    [Theory]
    [InlineData(0, false, "home", true, true)]
    [InlineData(0, true, "home", true, false)]
    [InlineData(1, false, "activities", false, false)]
    [InlineData(1, true, "activities", false, false)]
    [InlineData(2, false, "videos", false, false)]
    [InlineData(2, true, "videos", false, false)]
    [InlineData(3, false, "awards", false, false)]
    [InlineData(3, true, "awards", false, false)]
    [InlineData(4, false, "player", false, false)]
    [InlineData(4, true, "player", false, false)]
    [InlineData(7, false, "home", false, false)]
    [InlineData(7, true, "home", false, false)]
    public void The_menu_opens_on_the_view_the_hub_asks_for(int menuLoadState, bool hasStarted, string view, bool splash, bool bound)
    {
        _m.Open(menuLoadState, hasStarted);

        AssertShowing(view);
        Assert.Equal(splash, Menu.splashScreen!.isPlaying);
        Assert.Equal(bound, BrainBound);
        // The started flag is raised only by the opening that binds the splash: (1, false) leaves
        // it false.
        Assert.Equal(hasStarted || bound, MenuWorld.Hub.hasStarted);
        Assert.Equal(view != "home", Menu.returnButton!.gameObject.activeSelf);

        // The director shows the splash's first shot only when the track was bound, else the view.
        _m.G.Host.Frame();
        var live = MenuWorld.Director.liveCamera!;
        Assert.Equal(bound ? "SplashCam" : _m.View(view).view!.gameObject.name, live.gameObject.name);
    }

    /// <summary>
    /// Once the splash has run out, both the live camera and the main camera's real position must
    /// be those of the home view, so a blend that stopped short would fail.
    /// </summary>
    [Fact]
    public void The_splash_moves_the_camera_to_the_home_view_and_lets_go()
    {
        _m.Open(0, false);
        _m.Settle();
        Assert.Same(Menu.homeView.view, MenuWorld.Director.liveCamera);
        var home = Menu.homeView.view!.transform;
        Assert.True(Vector3.Distance(home.position, Camera.main!.transform.position) < 0.01f);
    }

    [Fact]
    public void Coming_back_after_the_splash_opens_the_asked_view_without_a_splash()
    {
        // This first opening raises the hub's started flag, which the reload then finds set.
        _m.Open(0, false);
        MenuWorld.Hub.menuLoadState = 1;
        _m.Reload();
        AssertShowing("activities");
        Assert.False(Menu.splashScreen!.isPlaying);
        Assert.True(MenuWorld.Hub.hasStarted);
    }

    /// <summary>
    /// The state guards the view change alone: currentView stays null and no priority moves, yet
    /// the splash plays and is bound.
    /// </summary>
    [Fact]
    public void Outside_playing_no_view_changes_but_the_splash_still_runs()
    {
        _m.Open(0, false, GameStateManager.State.Interacting);

        Assert.Null(Menu.currentView);
        // 10 is neither of the values the menu gives a camera, so the home camera has kept the one
        // it had. It comes first in the list of views, hence the Skip(1) below.
        Assert.Equal(10, Menu.homeView.view!.priority);
        Assert.All(_m.Views.Skip(1), v => Assert.Equal(0, v.view!.priority));
        Assert.True(Menu.splashScreen!.isPlaying);
        Assert.True(BrainBound);

        Menu.SetCurrentView(Menu.awardsView, "awards");
        Assert.Null(Menu.currentView);
        Assert.Equal(0, Menu.awardsView.view!.priority);
    }

    [Fact]
    public void Going_from_activities_to_awards_leaves_the_activities_object_shown_and_refreshes_the_shelf()
    {
        _m.Open(1, true);
        // Collected after the menu has opened, so the shelf can hold this award only if entering
        // the awards view refreshes it.
        SaveData.saveFile.videoAwards[1].collected = true;

        Menu.SetCurrentView(Menu.awardsView, "awards");

        AssertShowing("awards");
        // Changing views moves cameras and does not switch off the menu object of the view left
        // behind.
        Assert.True(Menu.minigamesView.menuParent!.activeSelf);
        Assert.True(Menu.returnButton!.gameObject.activeSelf);
        Assert.Single(Menu.awardsMenu!.videoAwards);
    }

    /// <summary>
    /// The award is collected before the menu exists. One entry shows that the shelf's own refresh
    /// found it and that no second copy was added.
    /// </summary>
    [Fact]
    public void Opening_the_awards_at_the_start_leaves_the_refresh_to_the_shelf()
    {
        _m.Open(3, true, beforeMenu: () => SaveData.saveFile.videoAwards[0].collected = true);
        AssertShowing("awards");
        // The shelf refreshed itself when it was enabled, with the records as they were then.
        Assert.Single(Menu.awardsMenu!.videoAwards);
    }

    [Theory]
    [InlineData("player", "videos")]
    [InlineData("awards", "home")]
    [InlineData("activities", "home")]
    [InlineData("videos", "home")]
    [InlineData("home", "home")]
    public void The_back_button_goes_up_one_level(string from, string to)
    {
        // State 7 opens on home without a splash, so nothing is playing while the button is tried.
        _m.Open(7, true);
        // The record decides the view, not the string: "x" names none of them and the view still
        // changes.
        Menu.SetCurrentView(_m.View(from), "x");
        // Hidden in each row but the home one, so the last check shows that the back button brings
        // it back.
        Menu.donationButton!.gameObject.SetActive(from == "home");

        Menu.QuitGame();

        AssertShowing(to);
        Assert.True(Menu.donationButton.gameObject.activeSelf);
    }

    /// <summary>
    /// Outside Playing only the view change is refused; the rest of the back button's work is still
    /// done.
    /// </summary>
    [Fact]
    public void The_back_button_outside_playing_keeps_the_view_but_shows_the_grown_ups_button()
    {
        _m.Open(4, true);
        Menu.donationButton!.gameObject.SetActive(false);
        GameStateManager.SetState(GameStateManager.State.Interacting);

        Menu.QuitGame();

        AssertShowing("player");
        Assert.True(Menu.donationButton.gameObject.activeSelf);
    }

    [Fact]
    public void The_video_player_hides_the_grown_ups_button()
    {
        _m.Open(2, true);
        Menu.LoadVideoPlayer();
        AssertShowing("player");
        Assert.False(Menu.donationButton!.gameObject.activeSelf);
    }

    /// <summary>
    /// The old and the new view are the same record here. Lowering the old camera after raising the
    /// new one would leave it at 0, so the order of the two steps matters.
    /// </summary>
    [Fact]
    public void Entering_the_current_view_again_keeps_it_at_100_and_the_activities_loader_changes_nothing()
    {
        _m.Open(2, true);
        Menu.SetCurrentView(Menu.videosView, "x");
        AssertShowing("videos");
        Menu.LoadMinigames();
        AssertShowing("videos");
    }

    /// <summary>
    /// The track is found by name: the title track is passed over, the first "Brain" gets the
    /// director, and the second stays unbound although its name and kind are the same.
    /// </summary>
    [Fact]
    public void Bind_binds_only_the_first_track_of_the_name()
    {
        _m.Open(7, true);
        var timeline = new Timeline
        {
            tracks =
            {
                new TimelineTrack { name = "Title", kind = TrackKind.Activation },
                new TimelineTrack { name = "Brain", kind = TrackKind.Camera },
                new TimelineTrack { name = "Brain", kind = TrackKind.Camera },
            },
        };
        // A new player starts with no bindings, so whatever is found afterwards was put there by
        // Bind.
        var player = new GameObject("Player").AddComponent<TimelinePlayer>();
        player.timeline = timeline;

        MenuStateManager.Bind(player, "Brain", MenuWorld.Director);

        Assert.Null(player.GetBinding(timeline.tracks[0]));
        Assert.Same(MenuWorld.Director, player.GetBinding(timeline.tracks[1]));
        Assert.Null(player.GetBinding(timeline.tracks[2]));
    }
}

/// <summary>The player's road through the menu in the headless host: taps, an activity, Back and its question.</summary>
public class MenuPlaythroughTests : IDisposable
{
    private readonly MenuWorld _m = new();

    public void Dispose() => _m.Dispose();

    private MenuStateManager Menu => _m.Menu;

    [Theory]
    [InlineData("activities")]
    [InlineData("videos")]
    [InlineData("awards")]
    public void Tapping_a_home_thing_opens_its_view(string view)
    {
        // With the hub already started the splash does not take the camera, and the tap comes once
        // the menu has settled.
        _m.Open(0, true);
        _m.Settle();
        var thing = view switch { "activities" => Menu.minigamesInteract!, "videos" => Menu.videoInteract!, _ => Menu.awardsInteract! };

        _m.Tap(thing);

        Assert.Same(_m.View(view), Menu.currentView);
        Assert.Equal(100, _m.View(view).view!.priority);
        Assert.Equal(0, Menu.homeView.view!.priority);
    }

    [Fact]
    public void The_home_things_can_be_tapped_within_a_second_of_launch()
    {
        // That is 57/60 s, or 57 frames at 60 a second. With the two frames of Open it makes 59,
        // which leaves the last frame of the second for the tap.
        _m.Open(0, false);
        // Open ran two frames; the rest of the first second goes by before the tap.
        _m.G.Host.Seconds(1f - 2f / 60f - 1f / 60f);
        // Without this check the tap might come after the splash and prove nothing about tapping
        // during it.
        Assert.True(Menu.splashScreen!.isPlaying);
        _m.Tap(Menu.minigamesInteract!);
        Assert.Same(Menu.minigamesView, Menu.currentView);
    }

    [Fact]
    public void A_settled_menu_allocates_nothing_per_frame()
    {
        _m.Open(3, true, beforeMenu: () =>
        {
            // Collecting the whole list gives the shelf the most to show, and so the most chances
            // to allocate in a frame.
            foreach (var r in SaveData.saveFile.videoAwards) r.collected = true;
        });
        _m.Settle();
        // Leaves time for work done once after opening to finish before the count starts.
        _m.G.Host.Seconds(3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _m.G.Host.Frames(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The headless host itself makes one empty list a frame (32 bytes) for its fingers; the game adds nothing.
        Assert.True(bytes <= 120 * 32, bytes + " bytes in 120 frames");
    }

    [Fact]
    public void A_tap_while_a_dialog_is_up_changes_no_view()
    {
        _m.Open(0, true);
        _m.Settle();
        // No dialog is opened; the state alone has to stop the tap, since view changes go by it.
        GameStateManager.SetState(GameStateManager.State.Interacting);
        _m.Tap(Menu.awardsInteract!);
        Assert.Same(Menu.homeView, Menu.currentView);
    }

    /// <summary>
    /// The whole trip in one test, because each leg rests on what the one before left behind: the
    /// first opening raises the started flag, and leaving the activity makes the menu return to the
    /// activities view, this time without a splash.
    /// </summary>
    [Fact]
    public void Start_splash_home_activities_an_activity_Back_yes_and_the_activities_view_again()
    {
        _m.Open();
        var hub = MenuWorld.Hub;
        Assert.True(Menu.splashScreen!.isPlaying);
        Assert.Equal("SplashCam", MenuWorld.Director.liveCamera!.gameObject.name);
        _m.Settle();
        Assert.Same(Menu.homeView, Menu.currentView);
        Assert.False(hub.BackButton!.gameObject.activeSelf);
        Assert.True(hub.SettingsButton!.gameObject.activeSelf);

        _m.Tap(Menu.minigamesInteract!);
        Assert.Same(Menu.minigamesView, Menu.currentView);
        Assert.True(Menu.returnButton!.gameObject.activeSelf);
        _m.Settle();
        _m.G.Host.Seconds(1f);

        var water = Menu.minigamesView.menuParent!.transform.Find("Stands/WaterSafety")!.gameObject.GetComponent<Interactable>()!;
        _m.Tap(water);
        _m.G.Host.Frame();
        Assert.Equal(["Launch", "WaterSafety"], _m.G.LoadedScenes());
        Assert.True(hub.BackButton.gameObject.activeSelf);
        Assert.False(hub.SettingsButton.gameObject.activeSelf);

        // The beach opens with Wuzzo's pages; the player reads them through, then goes Back.
        Assert.True(_m.G.Host.RunUntil(() => DialogManager.Instance!.CurrentDialog != null, 3f), "the beach's tutorial did not come up");
        // Stops when no dialog is left or the current one is being dismissed; the limit of 10
        // keeps a tutorial that never ends from hanging the test.
        for (int pages = 0; DialogManager.Instance!.CurrentDialog is { dismiss: false } page && pages < 10; pages++)
        {
            _m.G.Host.Seconds(0.6f);
            // A page shows either its middle button or the right one, so the press goes to the
            // middle one only if it is really visible.
            _m.Press(page.middleButton!.gameObject.activeInHierarchy ? page.middleButton : page.rightButton!);
            _m.G.Host.Seconds(0.7f);
        }
        // Both must hold before Back is pressed: the box may be gone while the state is not yet
        // Playing.
        Assert.True(_m.G.Host.RunUntil(() => DialogManager.Instance!.CurrentDialog == null && GameStateManager.state == GameStateManager.State.Playing, 3f), "the tutorial did not close");

        _m.Press(hub.BackButton);
        var box = DialogManager.Instance!.CurrentDialog;
        Assert.NotNull(box);
        _m.G.Host.Seconds(0.6f);
        // The left button is the yes of the Back question.
        _m.Press(box!.leftButton!);
        _m.G.Host.Frame();

        Assert.Equal(["Launch", "MainMenu"], _m.G.LoadedScenes());
        // The menu scene has been loaded anew, so its manager is a new object and has to be looked
        // up again.
        var again = EngineObject.FindAnyObjectByType<MenuStateManager>()!;
        Assert.Same(again.minigamesView, again.currentView);
        Assert.Equal(100, again.minigamesView.view!.priority);
        Assert.False(again.splashScreen!.isPlaying);
        // The camera comes from the beach's own view to the activities view.
        _m.G.Host.Frame();
        Assert.Same(again.minigamesView.view, MenuWorld.Director.liveCamera);
        // The live camera changes at once, but the main camera needs time to travel, so its
        // position is waited for.
        Assert.True(_m.G.Host.RunUntil(() => Vector3.Distance(again.minigamesView.view.transform.position, Camera.main!.transform.position) < 0.01f, 3f), "the camera did not reach the activities view");
        Assert.Empty(_m.G.Errors);
    }
}

/// <summary>Menus whose views are broken: what is logged, and that the menu still opens on a view that works.</summary>
public class MenuBadViewTests : IDisposable
{
    private readonly MenuWorld _m = new();

    public void Dispose() => _m.Dispose();

    private static (MenuStateManager.SceneView view, VirtualCamera? cam, GameObject? place) MakeView(string name, bool camera, bool place)
    {
        var cam = camera ? new GameObject(name + "Cam").AddComponent<VirtualCamera>() : null;
        // Starting from 0 means that a 100 seen later was set by the menu.
        if (cam != null) cam.priority = 0;
        var go = place ? new GameObject(name + "Place") : null;
        return (new MenuStateManager.SceneView { name = name, view = cam, menuParent = go }, cam, go);
    }

    /// <summary>
    /// A view needs both a camera and a menu object. Each row leaves out one of them from the
    /// awards view, which the hub asks for with state 3, and the menu must log the fault and open
    /// at home instead.
    /// </summary>
    [Theory]
    [InlineData(false, true, "has no camera")]
    [InlineData(true, false, "has no menu object")]
    public void A_broken_view_is_logged_and_the_menu_opens_at_home(bool camera, bool place, string complaint)
    {
        // The real menu is opened first to have a working hub. It must give no warnings, so those
        // found later come from the broken menu.
        _m.Open(7, true);
        Assert.Empty(_m.G.Warnings);
        MenuWorld.Hub.menuLoadState = 3;
        var home = MakeView("home", true, true);
        var awards = MakeView("awards", camera, place);
        var menu = new GameObject("BrokenMenu").AddComponent<MenuStateManager>();
        // The views are set before the next frame, in which the new menu checks them and opens.
        menu.homeView = home.view;
        menu.awardsView = awards.view;
        menu.minigamesView = MakeView("activities", true, true).view;
        menu.videosView = MakeView("videos", true, true).view;
        menu.videoPlayerView = MakeView("player", true, true).view;

        _m.G.Host.Frame();

        Assert.Contains(_m.G.Warnings, w => w.Contains("awardsView ('awards') " + complaint));
        Assert.Contains(_m.G.Warnings, w => w.Contains("view 'awards' cannot be shown; the menu opens on its home view"));
        Assert.Same(home.view, menu.currentView);
        Assert.Equal(100, home.cam!.priority);
        Assert.Empty(_m.G.Errors);

        // Entered later anyway, the broken view changes no camera it does not have.
        menu.SetCurrentView(awards.view, "x");
        Assert.Same(awards.view, menu.currentView);
        // In the row that has a camera but no menu object the broken view does become current, yet
        // its camera stays at 0.
        if (awards.cam != null) Assert.Equal(0, awards.cam.priority);
        Assert.Empty(_m.G.Errors);
    }
}
