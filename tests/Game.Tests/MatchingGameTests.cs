/*
 * Drives the fire-safety house from outside, by clicks, answers and frames of the headless host,
 * and checks what the player would see along with the count, the save file and the log. The first
 * class plays the real scene through FireSafetyWorld: a test opens the house, skips the tutorial,
 * enters a room, taps a thing, answers its question and closes the reply. That order matters,
 * because the win comes only when the last reply is closed. The second class builds a small faulty
 * house by hand and checks that each fault is logged once while the sound parts still play.
 */
namespace SafetyQuest.Tests;

/// <summary>The fire-safety house played on its real scene: rooms, questions and answers, the count and the win.</summary>
public class MatchingGameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts from its own
    /// world, and Dispose ends it.
    /// </summary>
    private readonly FireSafetyWorld _f = new();

    public void Dispose() => _f.Dispose();

    private MatchingGame Game => _f.Game;

    private bool Shown(Component c) => c.gameObject.activeSelf;

    /// <summary>
    /// The names come in the order of Game.views, so the comparisons below check the order as well
    /// as which buttons are shown.
    /// </summary>
    private string[] ShownRoomButtons() => Game.views.Where(v => Shown(v.button!)).Select(v => v.name!).ToArray();

    /// <summary>
    /// Within a view the matches come before the distractions, which is why the bedroom reads
    /// smokeAlarm, then candle.
    /// </summary>
    private string[] ShownThings() => Game.views.SelectMany(v => v.viewMatches.Concat(v.viewDistractions)).Where(m => Shown(m.button!)).Select(m => m.name!).ToArray();

    [Fact]
    public void The_house_opens_on_the_whole_house_with_its_tutorial_and_nothing_found()
    {
        _f.Open();
        Assert.Equal(FireSafetyWorld.Text("tutorial1"), _f.Box!.dialogMessage!.text);
        Assert.Equal("0/3", Game.progress!.text);
        Assert.Empty(ShownThings());
        Assert.Equal(["kitchen", "bedroom", "hallway"], ShownRoomButtons());
        Assert.False(Shown(Game.exitButton!));
        Assert.False(Game.messageObj!.activeSelf);
        // Opening the house counts the play in memory only; the file still says 0 here and gets
        // the 1 with the save made at the win.
        Assert.Equal(1, SaveData.fireSafety.timesPlayed);
        Assert.Equal(0, _f.G.ReadSave().fireSafety!.timesPlayed);

        _f.SkipTutorial();
        Assert.True(_f.G.Host.RunUntil(() => !FireSafetyWorld.Director.isBlending, 4f));
        Assert.Equal("OverviewCam", FireSafetyWorld.Director.liveCamera!.gameObject.name);
        Assert.Empty(_f.G.Errors);
    }

    /// <summary>
    /// A helper counts only on yes, and a thing is completed only by its right answer. The two
    /// wrong answers differ: the extinguisher may be asked about again, while the candle is spent
    /// and its next tap says so.
    /// </summary>
    public static TheoryData<string, string, string, bool, bool, string> Answers => new()
    {
        // thing, answer, reply, counted, completed, the next tap
        { "extinguisher", "yes", "right", true, true, "nothing" },
        { "extinguisher", "no", "wrong", false, false, "question" },
        { "candle", "yes", "wrong", false, false, "alreadyAnswered" },
        { "candle", "no", "right", false, true, "nothing" },
    };

    /// <summary>
    /// Each row answers one thing, checks the state left behind, then taps the thing once more. For
    /// candle and yes the reply is "wrong", the count stays 0/3 and the button stays live, but the
    /// candle is marked matched, so the next tap brings "alreadyAnswered" instead of the question.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_replies_counts_and_closes_the_thing_as_its_kind_says(string thing, string answer, string reply, bool counted, bool completed, string nextTap)
    {
        _f.Open();
        _f.SkipTutorial();
        var m = _f.Thing(thing);
        _f.Enter(_f.RoomOf(thing));
        _f.Tap(thing);
        Assert.Equal(FireSafetyWorld.Text(thing + "Question"), _f.Box!.dialogMessage!.text);

        Assert.Equal(FireSafetyWorld.Text(reply), _f.Answer(answer));
        Assert.Equal(counted ? 1 : 0, Game.MatchCount);
        Assert.Equal(counted ? "1/3" : "0/3", Game.progress!.text);
        // False for one row only, the extinguisher answered no; that is what lets its question
        // come again.
        Assert.Equal(reply != "wrong" || thing == "candle", m.matched);
        Assert.Equal(!completed, m.button!.interactable);
        Assert.Equal(!completed, m.checkImage!.enabled);
        Assert.Equal(completed, Game.messageObj!.activeSelf);
        if (completed) Assert.Equal(FireSafetyWorld.Text(thing + "Message"), Game.messageText!.text);
        _f.CloseReply();

        // A page that must not come cannot be waited for, so three frames pass and the box must
        // still be null; the other rows then wait up to 2 s for their page to show.
        _f.Click(m.button!);
        _f.G.Host.Frames(3);
        if (nextTap == "nothing")
        {
            Assert.Null(_f.Box);
            return;
        }
        Assert.True(_f.G.Host.RunUntil(() => _f.PageShown, 2f));
        Assert.Equal(FireSafetyWorld.Text(nextTap == "question" ? thing + "Question" : nextTap), _f.Box!.dialogMessage!.text);
    }

    /// <summary>
    /// Entering a room hides the room buttons except that of the room visited before it. From the
    /// start there is no such room, so entering the kitchen hides all three; after leaving it,
    /// entering the bedroom hides all but the kitchen's.
    /// </summary>
    [Fact]
    public void A_room_left_by_the_exit_button_keeps_its_button_while_the_next_room_is_entered()
    {
        _f.Open();
        _f.SkipTutorial();
        var kitchen = _f.View("kitchen");
        var bedroom = _f.View("bedroom");

        // Before any room is entered the exit button changes nothing (it is hidden, so call it as a press would).
        Game.exitButton!.onClick.Invoke();
        Assert.Equal(["kitchen", "bedroom", "hallway"], ShownRoomButtons());
        Assert.Null(Game.CurrentView);

        _f.Enter("kitchen");
        Assert.Empty(ShownRoomButtons());
        Assert.True(Shown(Game.exitButton!));
        Assert.Equal(["extinguisher", "matches"], ShownThings());
        Assert.Equal(100, kitchen.cam!.priority);

        _f.Leave();
        Assert.Equal(["kitchen", "bedroom", "hallway"], ShownRoomButtons());
        Assert.False(Shown(Game.exitButton!));
        Assert.Empty(ShownThings());
        Assert.Equal(0, kitchen.cam.priority);

        _f.Enter("bedroom");
        Assert.Equal(["kitchen"], ShownRoomButtons());
        Assert.Equal(["smokeAlarm", "candle"], ShownThings());
        Assert.Equal(0, kitchen.cam.priority);
        Assert.Equal(100, bedroom.cam!.priority);

        // The kitchen's button still shown takes the player straight back there.
        _f.Enter("kitchen");
        // This time the bedroom was left without the exit button, and it still counts as the room
        // visited before.
        Assert.Equal(["bedroom"], ShownRoomButtons());
        Assert.Equal(["extinguisher", "matches"], ShownThings());
        Assert.Equal(0, bedroom.cam.priority);
        Assert.Equal(100, kitchen.cam.priority);
    }

    /// <summary>
    /// The third right answer alone does not win: the award and the completed flag are checked as
    /// absent before the reply is closed and present after it.
    /// </summary>
    [Fact]
    public void The_third_helper_wins_the_fire_safety_award_and_the_menu_opens_the_award_shelf()
    {
        _f.Open();
        _f.SkipTutorial();
        _f.FindTheHelpers();
        Assert.DoesNotContain(_f.G.Infos, m => m.StartsWith("Displaying award for", StringComparison.Ordinal));
        Assert.False(SaveData.fireSafety.hasCompleted);

        _f.CloseReply();
        Assert.Contains("Displaying award for Fire Safety Award", _f.G.Infos);
        var file = _f.G.ReadSave();
        Assert.True(file.fireSafety!.hasCompleted);
        Assert.True(file.fireSafety.awardData.collected);
        Assert.Equal(1, file.fireSafety.timesPlayed);
        // Load state 3 makes the menu open on its awards view.
        Assert.Equal(3, GameEventManager.instance!.menuLoadState);
        Assert.Empty(_f.G.Errors);
    }

    [Fact]
    public void A_repeat_win_shows_the_well_done_dialog_and_saves_nothing()
    {
        _f.Open();
        // Both flags are set in memory after the house has opened, so the win at the end is taken
        // as a repeat.
        SaveData.fireSafety.hasCompleted = true;
        SaveData.fireSafety.awardData.collected = true;
        _f.SkipTutorial();
        _f.FindTheHelpers();
        // The write time is taken after the third answer and before the reply is closed, so a save
        // made by the win itself would show as a changed time.
        var saved = File.GetLastWriteTimeUtc(_f.G.SavePath);
        _f.G.ClearLog();

        _f.Press("middle");
        // The helper's reply is a page too, so a page being up proves nothing; the text tells the
        // well-done dialog from it.
        Assert.True(_f.G.Host.RunUntil(() => _f.PageShown && _f.Box!.dialogMessage!.text == Localization.GetString("Shell", "winKey"), 2f), "no well-done dialog");
        Assert.DoesNotContain(_f.G.Infos, m => m.StartsWith("Displaying award for", StringComparison.Ordinal));
        Assert.Equal(saved, File.GetLastWriteTimeUtc(_f.G.SavePath));
        Assert.Equal(1, GameEventManager.instance!.menuLoadState);

        _f.Settle();
        _f.Press("middle");
        Assert.True(_f.G.Host.RunUntil(() => _f.G.World.Scenes.GetSceneByName("MainMenu")?.isLoaded == true, 3f), "the well-done dialog did not go back to the menu");
        Assert.Equal(["Launch", "MainMenu"], _f.G.LoadedScenes());
    }

    /// <summary>
    /// Three helpers are found in both rows. With a total of 3 the third completion meets it and
    /// the dialog comes; with 4 the count stops at 3, one short, and 1.5 s pass without it.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void The_win_rides_on_the_completion_that_reaches_the_total_and_never_when_the_total_is_out_of_reach(int total, bool wins)
    {
        _f.Open();
        // Marked as already won, so that a win would show the well-done dialog the test looks for
        // and not the award.
        SaveData.fireSafety.hasCompleted = true;
        SaveData.fireSafety.awardData.collected = true;
        Game.totalMatches = total;
        _f.SkipTutorial();
        _f.FindTheHelpers();
        _f.Press("middle");
        bool wellDone = _f.G.Host.RunUntil(() => _f.PageShown && _f.Box!.dialogMessage!.text == Localization.GetString("Shell", "winKey"), 1.5f);
        Assert.Equal(wins, wellDone);
        Assert.Equal(3, Game.MatchCount);
    }

    [Fact]
    public void The_house_allocates_nothing_per_frame_while_the_camera_blends_into_a_room_and_after()
    {
        _f.Open();
        _f.SkipTutorial();
        // One visit to another room beforehand lets first-use allocations happen outside the
        // measured frames.
        _f.Enter("kitchen");
        _f.Leave();
        _f.G.Host.Frames(30);
        _f.Click(_f.View("bedroom").button!);
        _f.G.Host.Frames(2);
        // The blend must be running here and finished at the end, so that the 180 frames cover
        // both the moving and the resting camera.
        Assert.True(FireSafetyWorld.Director.isBlending);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _f.G.Host.Frames(180);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(FireSafetyWorld.Director.isBlending);
        // The headless host itself makes one empty list a frame (32 bytes) for its fingers; the house adds nothing.
        Assert.True(bytes <= 180 * 32, bytes + " bytes in 180 frames");
    }

    [Fact]
    public void The_message_panel_follows_a_change_of_language()
    {
        _f.Open();
        _f.SkipTutorial();
        _f.Enter("hallway");
        _f.Tap("lighter");
        _f.Answer("no");
        _f.CloseReply();
        Assert.Equal(FireSafetyWorld.Text("lighterMessage"), Game.messageText!.text);

        Localization.SelectedLocale = Localization.GetLocale("es");
        _f.G.Host.Frame();
        // If the Spanish entry were missing and both lookups fell back to the same text, this line
        // could still pass; the literal sentence below rules that out.
        Assert.Equal(Localization.GetString("FireSafety", "lighterMessage", Localization.GetLocale("es")), Game.messageText.text);
        Assert.Equal("Un encendedor no es un juguete. Dáselo a un adulto.", Game.messageText.text);
    }
}

/// <summary>Scene data the house cannot use: one clear line each, and what can still work still works.</summary>
public class MatchingGameSceneFaultTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    [Fact]
    public void Missing_buttons_cameras_chains_and_panels_are_reported_and_the_rest_plays()
    {
        _g.Boot();
        // Whatever the boot logged is dropped, so the error count further down covers this house
        // alone.
        _g.ClearLog();
        var canvas = new GameObject("FaultCanvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        Button MakeButton(string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(canvas.transform, false);
            go.AddComponent<RectTransform>();
            go.AddComponent<Image>();
            return go.AddComponent<Button>();
        }
        var cam = new GameObject("GoodCam").AddComponent<VirtualCamera>();
        cam.priority = 0;
        // A sound room whose one distraction lacks a button: the fault must be reported without
        // costing the room its entry or its helper.
        var good = new MatchingGame.View
        {
            name = "good",
            button = MakeButton("GoodRoom"),
            cam = cam,
            viewMatches = [new MatchingGame.Match { name = "alarm", button = MakeButton("Alarm") }],
            viewDistractions = [new MatchingGame.Match { name = "nothing" }],
        };
        var noButton = new MatchingGame.View { name = "noButton", cam = new GameObject("LostCam").AddComponent<VirtualCamera>() };
        var noCam = new MatchingGame.View { name = "noCam", button = MakeButton("NoCamRoom") };
        var holder = new GameObject("BrokenHouse");
        var tutorial = holder.AddComponent<TutorialDialogManager>();
        var game = holder.AddComponent<MatchingGame>();
        // The fields are filled before any frame runs, and the complaints are read two frames
        // later; the panel fields left unset are part of the test.
        game.tutorial = tutorial;
        game.views = [good, noButton, noCam];
        _g.Host.Frames(2);

        string[] expected =
        [
            "exitButton is not set",
            "progress is not set",
            "messageObj is not set",
            "messageText is not set",
            "views[1] (noButton) has no button",
            "views[2] (noCam) has no cam",
            "views[0] (good).viewDistractions[0] (nothing) has no button",
            "tutorial has no chains",
        ];
        // Exactly one error may match each prefix, and the total must equal the list's length, so
        // neither a repeated nor an unexpected error passes.
        foreach (var e in expected)
            Assert.Single(_g.Errors, m => m.StartsWith("MatchingGame on 'BrokenHouse': " + e, StringComparison.Ordinal));
        Assert.Equal(expected.Length, _g.Errors.Count());

        // What is whole still works: the good room enters and its helper asks its question.
        good.button!.onClick.Invoke();
        Assert.Equal(100, cam.priority);
        Assert.True(good.viewMatches[0].button!.gameObject.activeSelf);
        noCam.button!.onClick.Invoke();
        // A room without a camera still becomes the current view and still lowers the camera of
        // the room before it.
        Assert.Equal(0, cam.priority);
        Assert.Same(noCam, game.CurrentView);
        // Called directly, as no dialog chain exists to answer; the count rises although there is
        // no progress text or message panel to write to.
        game.CompleteMatch(good.viewMatches[0], true);
        Assert.Equal(1, game.MatchCount);
    }
}
