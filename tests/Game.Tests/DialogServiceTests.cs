/*
 * Asks the launch scene's dialog service for single pages or chains, presses the box's buttons
 * with the scripted mouse, and checks the callbacks run, the log, the game state and whether the
 * box survives. A request takes effect in a following frame, so a test runs a frame after asking,
 * and lets the box settle before it presses. A press that closes is followed by a short grace in
 * which a new page can still keep the box; after it the state returns to Playing and the box
 * animates out. Tests hold the box in a local before waiting, to tell a reused box from a
 * destroyed or new one.
 */
namespace SafetyQuest.Tests;

/// <summary>Dialog requests through the launch scene's service: which button runs what, and when the box goes.</summary>
public class DialogServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case boots its own game and
    /// no box, chain or log line carries over to the next.
    /// </summary>
    private readonly DialogFixture _d = new();
    private GameWorld G => _d.G;

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// The last two values are the button pressed and the joined names of the callbacks that ran:
    /// "" means none did, and a run of both would read "first,second" and fail.
    /// </summary>
    [Theory]
    // one-button layout: the first callback is the middle button's, the second is never used
    [InlineData(false, true, true, "middle", "first")]
    [InlineData(false, true, false, "middle", "first")]
    [InlineData(false, false, true, "middle", "")]
    [InlineData(false, false, false, "middle", "")]
    // two-button layout: first on the left, second on the right; a button without one only closes
    [InlineData(true, true, true, "left", "first")]
    [InlineData(true, true, true, "right", "second")]
    [InlineData(true, true, false, "left", "first")]
    [InlineData(true, true, false, "right", "")]
    [InlineData(true, false, true, "left", "")]
    [InlineData(true, false, true, "right", "second")]
    [InlineData(true, false, false, "left", "")]
    [InlineData(true, false, false, "right", "")]
    public void A_button_runs_the_callback_it_was_given_and_the_box_closes(bool twoButtons, bool first, bool second, string press, string ran)
    {
        var calls = new List<string>();
        _d.Show(DialogFixture.MakeLayout(twoButtons), "demoMessage", first ? () => calls.Add("first") : null, second ? () => calls.Add("second") : null);
        _d.Settle();

        Assert.Equal(twoButtons ? "left,right" : "middle", _d.ShownButtons());
        if (twoButtons)
        {
            Assert.Equal("Yes", _d.Label("left"));
            Assert.Equal("No", _d.Label("right"));
        }
        else Assert.Equal("OK!", _d.Label("middle"));
        // The state comes from the layout's gameState, which MakeLayout sets to Interacting unless
        // told otherwise.
        Assert.Equal(GameStateManager.State.Interacting, GameStateManager.state);

        _d.Press(press);
        // No extra frame is needed here, because the callback runs in the last frame of the press
        // itself.
        Assert.Equal(ran, string.Join(",", calls));
        var box = _d.Box;
        G.Host.Seconds(0.7f);
        // The local still holds its reference, so this is true only because the engine's == counts
        // a destroyed object as null. Assert.Null looks at the bare reference and would fail here.
        Assert.True(box == null, "the box is still there");
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
    }

    /// <summary>
    /// Pages in the chain, the buttons pressed in order, and the page index after each press. With
    /// 3 pages: middle goes 0 to 1, right to 2, left to 1, left to 0, middle to 1, right to 2, and
    /// the last right closes. The two lists must have the same length, since the loop reads them by
    /// one index.
    /// </summary>
    public static TheoryData<int, string, string> Chains => new()
    {
        { 1, "middle", "closed" },
        { 2, "middle,left,middle,right", "1,0,1,closed" },
        { 3, "middle,right,left,left,middle,right,right", "1,2,1,0,1,2,closed" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void A_chain_steps_forward_and_back_and_its_last_press_closes_it(int pages, string presses, string pagesAfter)
    {
        var chain = DialogFixture.MakeChain("test", pages);
        _d.Service.StartChainedDialog(chain);
        G.Host.Frame();
        // A lone page has its own layout with just a middle button to close it; a longer chain
        // opens on tutorialInitial, whose middle button steps forward.
        Assert.Equal(pages == 1 ? "tutorialSingle" : "tutorialInitial", _d.Box!.LoadedData!.name);
        Assert.Equal(Page(0), _d.Message);

        var box = _d.Box;
        var steps = presses.Split(',');
        var expected = pagesAfter.Split(',');
        for (int i = 0; i < steps.Length; i++)
        {
            _d.Settle();
            Assert.Equal(GameStateManager.State.Interacting, GameStateManager.state);
            // Cleared before the press so that the first "True" or "False" found below was logged
            // by this step and not by an earlier one.
            G.ClearLog();
            _d.Press(steps[i]);
            if (expected[i] == "closed")
            {
                // The state holds for the grace after the last press, then the box animates out.
                G.Host.Frames(4);
                // Together with the check three frames later, this brackets the grace: still
                // Interacting 4 frames after the press, Playing by the 7th.
                Assert.Equal(GameStateManager.State.Interacting, GameStateManager.state);
                G.Host.Frames(3);
                Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
                Assert.Equal("Out", box!.animator!.currentStateName);
                G.Host.Seconds(0.5f);
                Assert.True(box == null, "the box is still there after its out-animation");
                continue;
            }
            int page = int.Parse(expected[i]);
            // Compared with the box taken before the loop: the chain must load its pages into one
            // box, not close it and open another.
            Assert.True(_d.Box == box, "a step made a new box");
            Assert.Equal(page, _d.Service.dialIndex);
            Assert.Equal(Page(page), _d.Message);
            // The first page is tested before the last. With 3 pages, index 0 gives
            // tutorialInitial, 1 tutorialSubsequent and 2 tutorialEnd; with 2 pages, index 1 is
            // already the end and the subsequent layout is not used.
            string layout = page == 0 ? "tutorialInitial" : page == pages - 1 ? "tutorialEnd" : "tutorialSubsequent";
            Assert.Equal(layout, box!.LoadedData!.name);
            // The service logs the direction of a step as a bare bool, so left must give "False"
            // and a forward button "True".
            Assert.Equal(steps[i] == "left" ? "False" : "True", G.Infos.First(m => m is "True" or "False"));
            // Long enough for the grace to run out, which is when the box decides between leaving
            // and staying. Checking at once would pass even if the box were about to go.
            G.Host.Seconds(0.15f);
            Assert.Contains("not dismissing", G.Infos);
            Assert.NotEqual("Out", box.animator!.currentStateName);
        }
    }

    /// <summary>
    /// Turns a page index counted from 0 into a key counted from 1, so Page(0) reads demoTutorial1.
    /// The narration tags are stripped because the box shows the text without them.
    /// </summary>
    private static string Page(int i) => Narration.Strip(Localization.GetString("DemoDialogs", "demoTutorial" + (i + 1)), out _);

    [Fact]
    public void A_follow_up_page_from_a_callback_keeps_the_box_and_carries_only_its_own_callbacks()
    {
        var calls = new List<string>();
        var two = DialogFixture.MakeLayout(true);
        // The second page is requested from inside the first one's callback, while the press is
        // already closing the box. The request has to call off that close.
        _d.Show(DialogFixture.MakeLayout(false), "demoTutorial1", () =>
        {
            calls.Add("first page");
            // Only the left callback is given, so whatever else ran on the second page would have
            // been left over from the first.
            _d.Service.ShowCustomDialog(two, DialogFixture.Text("demoTutorial2"), () => calls.Add("second page left"));
        });
        _d.Settle();
        var box = _d.Box;
        G.ClearLog();

        _d.Press("middle");
        Assert.True(_d.Box == box);
        Assert.Equal("left,right", _d.ShownButtons());
        Assert.Equal(Page(1), _d.Message);
        Assert.Contains("dismiss: False", G.Infos);
        G.Host.Seconds(0.15f);
        Assert.Contains("not dismissing", G.Infos);
        // The state must not drop to Playing between the two pages, or the game would run on for a
        // moment behind the dialog.
        Assert.DoesNotContain("Set state to: Playing", G.Infos);
        Assert.Equal("Shown", box!.animator!.currentStateName);

        _d.Press("left");
        // "first page" appears once: its callback was unbound when the second page loaded,
        // otherwise the second press could have run it again.
        Assert.Equal(["first page", "second page left"], calls);
        G.Host.Seconds(0.7f);
        Assert.True(box == null);
    }

    [Fact]
    public void A_page_asked_for_during_the_out_animation_is_dropped_and_a_later_one_makes_a_new_box()
    {
        var calls = new List<string>();
        _d.Show(DialogFixture.MakeLayout(false), "demoTutorial1");
        _d.Settle();
        var box = _d.Box;
        _d.Press("middle");
        // Past the grace but short of the end of the out-animation, so the box is still there and
        // marked as destroying.
        G.Host.Seconds(0.2f);
        Assert.True(box!.destroying);

        _d.Show(DialogFixture.MakeLayout(false), "demoMessage", () => calls.Add("late"));
        Assert.Equal(Page(0), box.dialogMessage!.text);
        // The dropped page must not leave its callback bound on the service, where the next box's
        // middle button would run it.
        Assert.Equal(0, _d.Service.onMiddleButton.ListenerCount);
        G.Host.Seconds(0.5f);
        Assert.True(box == null);
        // Unlike the held local, CurrentDialog has to give a real null once the box is gone, as
        // Assert.Null does not use the engine's ==.
        Assert.Null(_d.Box);

        _d.Show(DialogFixture.MakeLayout(false), "demoMessage", () => calls.Add("after"));
        Assert.NotNull(_d.Box);
        _d.Settle();
        _d.Press("middle");
        Assert.Equal(["after"], calls);
    }

    [Fact]
    public void Two_pages_asked_for_in_one_frame_show_the_second_with_only_its_callbacks()
    {
        var calls = new List<string>();
        var layout = DialogFixture.MakeLayout(false);
        // No frame runs between the two requests, so the second replaces the first before either
        // is shown, callbacks included.
        _d.Service.ShowCustomDialog(layout, DialogFixture.Text("demoTutorial1"), () => calls.Add("first"));
        _d.Service.ShowCustomDialog(layout, DialogFixture.Text("demoTutorial2"), () => calls.Add("second"));
        G.Host.Frame();
        Assert.Equal(Page(1), _d.Message);
        _d.Settle();
        _d.Press("middle");
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void A_page_without_a_layout_is_refused_before_any_box_is_made()
    {
        _d.Show(null, "demoMessage");
        Assert.Null(_d.Box);
        Assert.Contains(G.Errors, e => e.Contains("no dialog layout") && e.Contains("DemoDialogs/demoMessage"));
        // This is the box's own complaint about missing data; its absence shows that the service
        // turned the page down before a box was involved.
        Assert.DoesNotContain("ModalDialog: Modal data is null.", G.Errors);
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
    }

    [Fact]
    public void A_page_without_a_layout_leaves_a_closing_box_to_close()
    {
        // The callback asks for a page that gets refused. Unlike a valid follow-up page, it must
        // not call off the close, or the box would stay with nothing new to show.
        _d.Show(DialogFixture.MakeLayout(false), "demoTutorial1", () => _d.Service.ShowCustomDialog(null, DialogFixture.Text("demoTutorial2")));
        _d.Settle();
        var box = _d.Box;
        _d.Press("middle");
        G.Host.Seconds(0.7f);
        Assert.True(box == null, "the box did not close");
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
        Assert.Contains(G.Errors, e => e.Contains("no dialog layout") && e.Contains("DemoDialogs/demoTutorial2"));
    }

    [Fact]
    public void A_layout_that_pauses_the_game_still_closes_its_box()
    {
        _d.Show(DialogFixture.MakeLayout(false, GameStateManager.State.Paused), "demoMessage");
        _d.Settle();
        // With the time scale at 0, scaled time stands still, so the box reaches "Shown" and later
        // leaves only if its animations and grace do not depend on it.
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("Shown", _d.Box!.animator!.currentStateName);
        var box = _d.Box;
        _d.Press("middle");
        G.Host.Seconds(0.7f);
        Assert.True(box == null, "a paused layout kept its box");
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_step_left_over_from_an_earlier_chain_does_not_move_the_new_one()
    {
        var first = DialogFixture.MakeChain("first", 3);
        var second = DialogFixture.MakeChain("second", 3);
        _d.Service.StartChainedDialog(first);
        _d.Settle();
        // The point is taken up front because press and release are sent separately, with the
        // second chain started between them.
        var r = _d.ButtonOf("middle").GetComponent<RectTransform>()!.GetScreenRect();
        G.Host.MousePress(r.center.X, r.center.Y);
        G.Host.Frame();
        // The second chain starts between the press and the release: the first chain's step is still bound.
        _d.Service.StartChainedDialog(second);
        G.Host.MouseRelease(r.center.X, r.center.Y);
        G.Host.Frame();

        // The old step is recognised by the chain it was bound for. Without that check it would
        // move the second chain from page 0 to page 1.
        Assert.Contains(G.Warnings, w => w.Contains("chain 'first'") && w.Contains("'second'"));
        Assert.Same(second, _d.Service.CurrentChain);
        Assert.Equal(0, _d.Service.dialIndex);
        Assert.Equal("tutorialInitial", _d.Box!.LoadedData!.name);
        Assert.Equal(Page(0), _d.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stepping_past_either_end_of_a_chain_is_logged_and_shows_nothing(bool next)
    {
        var chain = DialogFixture.MakeChain("short", 2);
        _d.Service.StartChainedDialog(chain);
        G.Host.Frame();
        // Going forward, the chain is first moved to its last page, 1, so the step under test
        // leads to 2. Going back, it starts on page 0 and leads to -1.
        if (next) _d.Service.IndexDial(true);
        G.Host.Frame();
        G.ClearLog();

        _d.Service.IndexDial(next);
        G.Host.Frame();
        // The index does move out of range; only the showing of the page is held back.
        Assert.Equal(next ? 2 : -1, _d.Service.dialIndex);
        Assert.Equal(next ? "True" : "False", G.Infos.First());
        Assert.Contains(G.Warnings, w => w.Contains("chain 'short' has no page " + (next ? 2 : -1)));
        Assert.DoesNotContain(G.Infos, m => m.StartsWith("dismiss: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_chain_whose_last_layout_is_missing_names_it_and_its_last_step_still_closes_the_box()
    {
        // In a chain of 2, page 1 is the last and needs this layout, so the first press already
        // runs into the gap. The refused page leaves the closing box to close.
        _d.Service.tutorialEnd = null;
        _d.Service.StartChainedDialog(DialogFixture.MakeChain("short", 2));
        _d.Settle();
        var box = _d.Box;
        _d.Press("middle");
        Assert.Contains(G.Errors, e => e.Contains("tutorialEnd layout is not set") && e.Contains("page 1 of tutorial chain 'short'"));
        G.Host.Seconds(0.7f);
        Assert.True(box == null, "the box did not close");
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
    }

    [Fact]
    public void A_chain_without_pages_shows_nothing_and_says_so()
    {
        _d.Service.StartChainedDialog(new DialogChain { name = "empty" });
        G.Host.Frame();
        Assert.Null(_d.Box);
        Assert.Contains(G.Warnings, w => w.Contains("chain 'empty' has no pages"));
    }

    [Fact]
    public void A_page_whose_text_is_missing_names_the_key_and_still_closes()
    {
        // The key does not start with "demo", so Text looks in the Dialogs table. The missing
        // entry costs a warning, while the box still opens with a working button.
        _d.Show(DialogFixture.MakeLayout(false), "noSuchPage");
        _d.Settle();
        Assert.Contains(G.Warnings, w => w.Contains("'noSuchPage'"));
        var box = _d.Box;
        _d.Press("middle");
        G.Host.Seconds(0.7f);
        Assert.True(box == null);
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
    }

    [Fact]
    public void DestroyDialog_removes_the_box_at_once_and_drops_a_page_asked_for_in_that_frame()
    {
        _d.Show(DialogFixture.MakeLayout(false), "demoTutorial1");
        _d.Settle();
        var box = _d.Box;
        // Left pending on purpose: DestroyDialog has to discard this request too, or the next
        // frame would show it in a new box.
        _d.Service.ShowCustomDialog(DialogFixture.MakeLayout(false), DialogFixture.Text("demoTutorial2"));
        _d.Service.DestroyDialog();
        // The box is switched off at once, but it compares equal to null only after the next
        // frame.
        Assert.False(box!.gameObject.activeSelf);
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
        G.Host.Frame();
        Assert.True(box == null);
        Assert.Null(_d.Box);
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
    }

    [Fact]
    public void A_second_service_removes_itself_and_dialogs_keep_using_the_first()
    {
        var first = _d.Service;
        // Set away from Playing first, so that finding Playing below shows the second service
        // reset the state as it was added.
        GameStateManager.SetState(GameStateManager.State.Interacting);
        var other = new GameObject("SecondService").AddComponent<DialogManager>();
        Assert.Contains("I FIXED IT HAHAHAHAHA", G.Infos);
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
        G.Host.Frame();
        Assert.True(other == null);
        Assert.Same(first, DialogManager.Instance);
        _d.Show(DialogFixture.MakeLayout(false), "demoMessage");
        Assert.NotNull(first.CurrentDialog);
    }

    [Fact]
    public void The_tutorial_holder_hands_its_chain_to_the_service_and_reports_a_missing_service()
    {
        var holder = new GameObject("Tutorial").AddComponent<TutorialDialogManager>();
        holder.chainedDials = [DialogFixture.MakeChain("held", 1)];
        holder.InitializeTutorialDialogue(holder.chainedDials[0]);
        G.Host.Frame();
        Assert.Equal("tutorialSingle", _d.Box!.LoadedData!.name);

        // From here on the fixture's Service and Box have nothing behind them, so the test reads
        // only the log. The holder must name the chain it could not hand over.
        EngineObject.Destroy(_d.Service.gameObject);
        G.Host.Frame();
        holder.InitializeTutorialDialogue(holder.chainedDials[0]);
        Assert.Contains(G.Errors, e => e.Contains("no dialog service") && e.Contains("'held'"));
    }
}
