/*
 * Queues a whole play-through of the fire-safety house as steps of a WindowScript, then runs it in
 * a window and checks the saved award, the error log and the screenshots. Each step waits for a
 * condition on live game objects, so the lookups are repeated whenever they are used rather than
 * kept across scene changes. Enter, Answer and Leave only append steps; nothing happens in the
 * game until the script runs. The steps share one counter, which makes a condition hold for a run
 * of frames before the script moves on.
 */
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.EndToEnd;

/// <summary>
/// The fire-safety house played with the mouse in a real window, from the menu's stand to the award
/// and back to the award shelf, with a screenshot of each step, in each language and window shape.
/// </summary>
public class FireSafetyWindowTests
{
    /// <summary>
    /// Looked up afresh on each use, since the script moves between scenes. While one of these
    /// objects is missing, a condition that trips over the null throws, and WindowScript.Tick
    /// counts that as not ready yet.
    /// </summary>
    private static CameraDirector Director => Camera.main!.gameObject.GetComponent<CameraDirector>()!;

    private static MenuStateManager? Menu => EngineObject.FindAnyObjectByType<MenuStateManager>();

    private static MatchingGame? Game => EngineObject.FindAnyObjectByType<MatchingGame>();

    private static ModalDialog? Box => DialogManager.Instance!.CurrentDialog;

    private static ScreenScrollNavigation? Pan => EngineObject.FindAnyObjectByType<ScreenScrollNavigation>();

    private static Vector2 Centre(Component control) => control.GetComponent<RectTransform>()!.GetScreenRect().center;

    /// <summary>
    /// For things in the 3D scene: the collider's centre is taken to world space and projected by
    /// the main camera. The camera must have stopped, or the click lands where the thing used to
    /// be. Centre does the same job for interface controls, through their screen rectangle.
    /// </summary>
    private static Vector2 OnScreen(Component thing)
    {
        var box = thing.gameObject.GetComponent<BoxCollider>()!;
        var p = Camera.main!.WorldToScreenPoint(thing.transform.TransformPoint(box.center));
        return new Vector2(p.X, p.Y);
    }

    private static MatchingGame.View View(string name) => Game!.views.Single(v => v.name == name);

    /// <summary>
    /// Searches helpers and distractions of every view. Single throws unless exactly one has the
    /// name, so names must be unique across the whole house.
    /// </summary>
    private static MatchingGame.Match Thing(string name) => Game!.views.SelectMany(v => v.viewMatches.Concat(v.viewDistractions)).Single(m => m.name == name);

    [Theory]
    [InlineData("en", 1280, 720)]
    [InlineData("es", 1280, 720)]
    [InlineData("en", 1024, 768)]
    [InlineData("es", 1600, 600)]
    public void The_house_played_with_the_mouse_from_the_menu_to_its_award(string locale, int width, int height)
    {
        WindowTests.RequireDisplay();
        ShellWindow.FreshRun();
        // Language and size go into the file name, for example fire-kitchen-en-1280x720.png, so
        // the four cases don't overwrite each other's shots.
        string tag = "-" + locale + "-" + width + "x" + height;
        string Shot(string name) => Path.Combine(WindowTests.ScreenshotFolder, "fire-" + name + tag + ".png");
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Error) errors.Add(e.Message);
        }
        Log.Logged += OnLog;

        // One counter serves all steps, which works because only one step waits at a time and Held
        // clears it on success. With frames at 20, nineteen good frames and one bad one start
        // again from zero; twenty in a row pass.
        int still = 0;
        // True once the condition has held for a while (cameras and pop-in animations settled).
        bool Held(bool ok, int frames = 40)
        {
            still = ok ? still + 1 : 0;
            if (still < frames) return false;
            still = 0;
            return true;
        }
        // A box on its way out still counts as current for a while, so one being dismissed or
        // destroyed is not taken for the next page.
        bool Page() => Box != null && !Box.dismiss && !Box.destroying;
        bool NoPage() => Box == null && GameStateManager.state == GameStateManager.State.Playing;
        // The live camera's name alone is not enough, as the view may still be blending towards it
        // and button positions would shift.
        bool Live(string cam) => !Director.isBlending && Director.liveCamera?.gameObject.name == cam;
        var fireStand = () => Menu!.minigamesView.menuParent!.transform.Find("Stands/FireSafety")!.gameObject.GetComponent<Interactable>()!;

        var script = new WindowScript();
        // Into a room by its button, until the camera has settled there.
        void Enter(string room, string? shot = null) => script
            .Click(room, () => true, () => Centre(View(room).button!))
            .Step("in the " + room, () => Held(Live(char.ToUpperInvariant(room[0]) + room[1..] + "Cam")), shot: shot);
        // A thing tapped, its question answered, the reply read and closed.
        void Answer(string thing, string answer, string? questionShot = null, string? replyShot = null, string? afterShot = null) => script
            .Click("tap the " + thing, () => true, () => Centre(Thing(thing).button!))
            .Step(thing + " question", () => Held(Page()), shot: questionShot)
            .Click(answer + " to the " + thing, () => true, () => Centre(answer == "yes" ? Box!.leftButton! : Box!.rightButton!))
            .Step(thing + " reply", () => Held(Page() && !Box!.rightButton!.gameObject.activeSelf), shot: replyShot)
            .Click("ok to the " + thing, () => true, () => Centre(Box!.middleButton!))
            .Step(thing + " done", () => Held(NoPage(), 20), shot: afterShot);
        void Leave() => script
            .Click("leave the room", () => true, () => Centre(Game!.exitButton!))
            .Step("the whole house", () => Held(Live("OverviewCam"), 20));

        // Every position is a function evaluated when its step plays, because the controls don't
        // exist yet while the script is being built. In the sliding part, the arrow is held for 70
        // frames and released only once the pivot is more than one unit left of the meeting place,
        // which proves that holding moved the view.
        script
            .Step("menu", () => Menu != null, () => Localization.SelectedLocale = Localization.GetLocale(locale))
            .Step("home", () => Held(!Director.isBlending && ReferenceEquals(Menu!.currentView, Menu.homeView) && !Menu.splashScreen!.isPlaying))
            .Click("tap activities", () => true, () => OnScreen(Menu!.minigamesInteract!))
            .Step("activities", () => Held(!Director.isBlending && ReferenceEquals(Menu!.currentView, Menu.minigamesView)))
            .Click("tap the fire-safety stand", () => true, () => OnScreen(fireStand()))
            .Step("tutorial", () => Game != null && Held(Page()), shot: Shot("tutorial"))
            .Click("tutorial next", () => true, () => Centre(Box!.middleButton!))
            .Step("tutorial page 2", () => Held(Page(), 30))
            .Click("tutorial next 2", () => true, () => Centre(Box!.rightButton!))
            .Step("tutorial page 3", () => Held(Page(), 30))
            .Click("let's go", () => true, () => Centre(Box!.rightButton!))
            .Step("the whole house at first", () => Held(NoPage() && Live("OverviewCam") && Pan!.R!.gameObject.activeInHierarchy), shot: Shot("overview"))
            // Over to the meeting place by a tap on the right arrow; back by holding the left one,
            // which slides the view by hand until the release settles it on the house.
            .Click("pan to the meeting place", () => true, () => Centre(Pan!.R!))
            .Step("the meeting place", () => Held(Pan!.pivot!.position == Pan.indexes[^1] && Pan.L!.gameObject.activeInHierarchy), shot: Shot("meeting-place"))
            .Step("hold the left arrow", () => true, () => script.Host.ScriptMouse(Centre(Pan!.L!), true))
            .Step("sliding back", () => Held(true, 70), shot: Shot("sliding"))
            .Step("let go", () => Pan!.pivot!.position.X < Pan.indexes[^1].X - 1f, () => script.Host.ScriptMouse(Centre(Pan!.L!), false))
            .Step("the house again", () => Held(Pan!.pivot!.position == Pan.indexes[0] && Pan.R!.gameObject.activeInHierarchy, 20));
        Enter("kitchen", Shot("kitchen"));
        Answer("extinguisher", "yes", Shot("question"), Shot("right"));
        // Yes to the matches is the wrong answer, so this covers the other reply; the house still
        // needs its three helpers: extinguisher, smoke alarm and escape map.
        Answer("matches", "yes", replyShot: Shot("wrong"), afterShot: Shot("kitchen-after"));
        Leave();
        Enter("bedroom", Shot("bedroom"));
        Answer("smokeAlarm", "yes");
        Leave();
        Enter("hallway", Shot("hallway"));
        // The third helper: its reply's button carries the win.
        script
            .Click("tap the escape map", () => true, () => Centre(Thing("escapeMap").button!))
            .Step("map question", () => Held(Page(), 30))
            .Click("yes to the map", () => true, () => Centre(Box!.leftButton!))
            .Step("third right", () => Held(Page() && !Box!.rightButton!.gameObject.activeSelf, 30), shot: Shot("third"))
            .Click("ok wins", () => true, () => Centre(Box!.middleButton!))
            .Step("award", () => AwardsManager.instance!.awardsScreen && Held(true, 90), shot: Shot("award"))
            .Click("accept", () => true, () => Centre(EngineObject.FindAnyObjectByType<AwardAnimation>()!.acceptButton!))
            .Step("award shelf", () => Menu != null && Held(!Director.isBlending && ReferenceEquals(Menu.currentView, Menu.awardsView)), shot: Shot("shelf"))
            .Step("end", () => true);
        try
        {
            // Two limits apply: a single step gives up after 1200 frames of waiting, and the whole
            // run ends at 12000.
            script.Run(new WindowOptions { Width = width, Height = height, MaxFrames = 12000 });
        }
        finally
        {
            Log.Logged -= OnLog;
            UserData.UseFolder(null);
        }
        // Checked first, because an unfinished run would fail the later checks too, and this
        // message lists the steps that were reached.
        Assert.True(script.Finished, "the run stopped after: " + string.Join(", ", script.Done));
        Assert.Empty(errors);
        Assert.True(SaveData.fireSafety.hasCompleted);
        Assert.True(SaveData.fireSafety.awardData.collected);
        foreach (var name in new[] { "tutorial", "overview", "meeting-place", "sliding", "kitchen", "question", "right", "wrong", "bedroom", "hallway", "award", "shelf" })
            Assert.True(new FileInfo(Shot(name)).Length > 10_000, name + " is missing or empty");
    }
}
