using QuizEngine;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Tests;

/// <summary>
/// The whole game played the way a child plays it, with the mouse only: the launch and its splash,
/// the menu's views and stands, each activity through to its award, the quiz with one wrong answer
/// and one question left to run out, and every video watched (skipped along with the player's own
/// ten-second button) past three quarters. It plays whatever the save has not yet earned, so a game
/// started on a half-played save goes on from there.
/// </summary>
internal sealed class WholeGame(GameWorld g)
{
    public GameWorld G { get; } = g;

    private HeadlessHost Host => G.Host;

    private static MenuStateManager Menu => EngineObject.FindAnyObjectByType<MenuStateManager>()!;

    private static CameraDirector Director => Camera.main!.gameObject.GetComponent<CameraDirector>()!;

    /// <summary>The four game awards in the order the playthrough earns them, with how to earn each.</summary>
    /// <remarks>The records are looked up each time: the quiz scene reads the save afresh and replaces them.</remarks>
    public (string award, Func<SaveData.MinigameData> record, Action play)[] Activities =>
    [
        (SaveData.PrepKitAward, () => SaveData.prepKit, PlayPrepKit),
        (SaveData.WaterSafetyAward, () => SaveData.waterSafety, PlayWaterSafety),
        (SaveData.FireSafetyAward, () => SaveData.fireSafety, PlayFireSafety),
        (SaveData.WuzzoQuizAward, () => SaveData.wuzzoQuiz, PlayQuiz),
    ];

    /// <summary>The game opens on its launch scene and the menu's splash plays out to the home view.</summary>
    public void Launch()
    {
        G.Boot();
        SettleMenu(G);
    }

    /// <summary>Earns every award the save does not hold yet, accepting each pop-up.</summary>
    public void PlayWhatIsLeft()
    {
        foreach (var (award, record, play) in Activities)
        {
            if (record().awardData.collected) continue;
            play();
            AcceptAward(award);
        }
        for (int i = 0; i < SaveData.saveFile.videoAwards.Count; i++)
        {
            var video = SaveData.saveFile.videoAwards[i];
            if (video.collected) continue;
            WatchVideo(i);
            AcceptAward(video.name!);
        }
    }

    // ------------------------------------------------------------------ the menu

    private static bool Settled()
        => EngineObject.FindAnyObjectByType<MenuStateManager>() is { } menu && !Director.isBlending && !(menu.splashScreen?.isPlaying ?? false);

    public static void SettleMenu(GameWorld g) => Assert.True(g.Host.RunUntil(Settled, 15f), "the menu did not settle: " + GettingHome.Where(g));

    /// <summary>A mouse click on a tappable thing of the world, where its collider shows on the screen.</summary>
    public static void Tap(GameWorld g, Component thing)
    {
        var p = MenuWorld.ScreenPointOf(thing);
        g.Host.Click(p.X, p.Y);
    }

    /// <summary>From the view the menu is on, its back button up to home.</summary>
    public static void GoHome(GameWorld g)
    {
        SettleMenu(g);
        for (int ups = 0; !ReferenceEquals(Menu.currentView, Menu.homeView); ups++)
        {
            Assert.True(ups < 3, "the back button did not lead home: " + GettingHome.Where(g));
            g.Click(Menu.quitButton!);
            SettleMenu(g);
        }
    }

    /// <summary>From home, one of its three tappable things: the activities, the videos or the award shelf.</summary>
    public static void OpenView(GameWorld g, Func<MenuStateManager, Interactable?> thing, Func<MenuStateManager, MenuStateManager.SceneView> view)
    {
        GoHome(g);
        Tap(g, thing(Menu)!);
        SettleMenu(g);
        Assert.Same(view(Menu), Menu.currentView);
    }

    /// <summary>Taps an activity's stand in the menu's activities view ("PrepKit", "WaterSafety", "FireSafety", "Quiz").</summary>
    public static void TapStand(GameWorld g, string stand)
    {
        SettleMenu(g);
        if (!ReferenceEquals(Menu.currentView, Menu.minigamesView)) OpenView(g, m => m.minigamesInteract, m => m.minigamesView);
        // The stands come up on their springs once the view is reached.
        g.Host.Seconds(1f);
        var thing = Menu.minigamesView.menuParent!.transform.Find("Stands/" + stand)!.gameObject.GetComponent<Interactable>()!;
        Tap(g, thing);
        g.Host.Frame();
    }

    /// <summary>Waits for the award pop-up of the named award and presses its accept button; back on the menu after it.</summary>
    public void AcceptAward(string award)
    {
        Assert.True(Host.RunUntil(() => GettingHome.Popup() != null, 5f), $"no pop-up for the {award}: " + GettingHome.Where(G));
        var popup = GettingHome.Popup()!;
        Assert.Equal(award, popup.awardData!.name);
        // Its entrance first, as a child waits to see the medal.
        Host.Seconds(1.5f);
        G.Click(popup.acceptButton!);
        Assert.True(Host.RunUntil(() => GettingHome.Popup() == null && G.LoadedScenes().Contains("MainMenu"), 5f), $"the {award}'s pop-up did not lead back to the menu");
        SettleMenu(G);
    }

    // ------------------------------------------------------------------ the activities

    public void PlayPrepKit()
    {
        TapStand(G, "PrepKit");
        new PrepKitWorld(G).Arrived().PlayThrough();
    }

    public void PlayWaterSafety()
    {
        TapStand(G, "WaterSafety");
        new WaterSafetyWorld(G).Arrived().PlayThrough(wrongFirst: true);
    }

    public void PlayFireSafety()
    {
        TapStand(G, "FireSafety");
        var house = new FireSafetyWorld(G).Arrived();
        house.SkipTutorial();
        house.FindTheHelpers();
        house.CloseReply();
    }

    /// <summary>The quiz from where its save stands: the second question answered wrong, the third left to run out.</summary>
    public void PlayQuiz()
    {
        var quiz = new QuizRun(G);
        quiz.EnterFromMenu();
        quiz.DismissTutorial();
        quiz.PlayToGameOver(i => i switch { 1 => QuizRun.Move.Wrong, 2 => QuizRun.Move.TimeUp, _ => QuizRun.Move.Right });
    }

    // ------------------------------------------------------------------ the videos

    /// <summary>Taps video i's tile, skips along with the player's forward button past three quarters, and leaves the player.</summary>
    public void WatchVideo(int i)
    {
        if (!ReferenceEquals(Menu.currentView, Menu.videosView)) OpenView(G, m => m.videoInteract, m => m.videosView);
        var player = EngineObject.FindAnyObjectByType<VideoManager>()!;
        Tap(G, player.allVideos[i]);
        Host.Frame();
        Assert.Same(Menu.videoPlayerView, Menu.currentView);
        var screen = player.videoPlayerComponent!;
        Assert.True(screen.isPlaying, $"video {i} did not play");
        var forward = player.videoPlayerObject!.transform.Find("Controls/SeekForward")!.gameObject.GetComponent<Button>()!;
        for (int presses = 0; screen.time < 0.76 * screen.length; presses++)
        {
            Assert.True(presses < 100, $"video {i} never got past three quarters");
            // The forward button jumps ten seconds while that stays short of the end; closer than that, watch.
            if (screen.time + 10 < screen.length) G.Click(forward);
            else Host.Seconds(0.5f);
            Host.Frame();
        }
        G.Click(Menu.quitButton!);
        Host.Frames(2);
        Assert.Same(Menu.videosView, Menu.currentView);
    }

    /// <summary>Opens the award shelf from home.</summary>
    public AwardMenuManager OpenShelf()
    {
        OpenView(G, m => m.awardsInteract, m => m.awardsView);
        return Menu.awardsMenu!;
    }

    // ------------------------------------------------------------------ progress

    /// <summary>
    /// How far a save has come, as one number that play only ever raises: a hundred for each award
    /// earned, plus the questions answered in a quiz not yet finished. A quiz's game over puts its
    /// questions back to 0 as it earns the award, so it still goes up.
    /// </summary>
    public static int Progress(SaveData.SaveFile file)
    {
        var records = new[] { file.fireSafety, file.waterSafety, file.prepKit, file.wuzzoQuiz };
        int awards = records.Count(r => r?.awardData?.collected == true) + file.videoAwards.Count(v => v?.collected == true);
        int questions = file.wuzzoQuiz is { awardData.collected: false } q ? q.roundNumber : 0;
        return 100 * awards + questions;
    }

    /// <summary>All nine awards are earned.</summary>
    public static bool AllEarned(SaveData.SaveFile file) => Progress(file) >= 900;
}
