namespace SafetyQuest.Tests;

/// <summary>A page an activity asks for late: by a timed sequence, by a delayed call, or one it shows itself.</summary>
public class LateAsker : Behaviour
{
    public DialogChain chain = DialogFixture.MakeChain("late", 2);
    public ModalData layout = DialogFixture.MakeLayout(false);

    /// <summary>A tutorial page after a wait, the way a stage's tutorial follows its completion.</summary>
    public void TimedPage(float wait) => StartCoroutine(PageAfter(wait));

    private System.Collections.IEnumerator PageAfter(float wait)
    {
        yield return new WaitForSeconds(wait);
        ShowChain();
    }

    /// <summary>A prompt by a delayed call, the way the quiz brings its tutorial after the splash.</summary>
    public void DelayedPrompt(float delay) => Invoke(nameof(Prompt), delay);

    private void Prompt() => DialogManager.Instance!.ShowCustomDialog(layout, DialogFixture.Text("demoMessage"));

    public void ShowChain()
    {
        var tutorial = gameObject.GetComponent<TutorialDialogManager>() ?? gameObject.AddComponent<TutorialDialogManager>();
        tutorial.InitializeTutorialDialogue(chain);
    }
}

public enum LeaveBy
{
    /// <summary>Yes to Back, with a timed tutorial page resuming in that very frame.</summary>
    BackWithTimedPage,

    /// <summary>Yes to Back, with a delayed call asking for a prompt after the unload was asked for.</summary>
    BackWithDelayedPrompt,

    /// <summary>A page still open when the activity goes (the award pop-up's accept returns to the menu so).</summary>
    ReturnWithPageOpen,

    /// <summary>A page asked for just before the return, in the same frame.</summary>
    ReturnJustAfterAsking,

    /// <summary>No page, but the activity's own pause (the beach's wrong answer) cut short by the return.</summary>
    ReturnInItsPause,
}

/// <summary>Leaving an activity takes its dialogs with it, and the menu opens on its view in Playing.</summary>
public class LeavingTests : IDisposable
{
    private readonly GameWorld _g = new();
    private readonly LateAsker _asker;

    public LeavingTests()
    {
        _g.Boot();
        _g.EnterActivity();
        var root = _g.World.Scenes.GetSceneByName(Shell.Activity)!.GetRootGameObjects()[0];
        _asker = root.AddComponent<LateAsker>();
        // The menu then opens on its activities view, whichever way the activity is left.
        Shell.Hub.menuLoadState = 1;
        _g.Host.Frame();
    }

    public void Dispose() => _g.Dispose();

    private static ModalDialog? Box => DialogManager.Instance!.CurrentDialog;

    [Theory]
    [InlineData(LeaveBy.BackWithTimedPage, "DialogManager: tutorial chain 'late' was asked for while 'DemoUI' is being left")]
    [InlineData(LeaveBy.BackWithDelayedPrompt, "DialogManager: the page 'DemoDialogs/demoMessage' was asked for while 'DemoUI' is being left")]
    [InlineData(LeaveBy.ReturnWithPageOpen, "DialogManager: a dialog was still open when 'DemoUI' closed")]
    [InlineData(LeaveBy.ReturnJustAfterAsking, "DialogManager: a dialog was still open when 'DemoUI' closed")]
    [InlineData(LeaveBy.ReturnInItsPause, "ManageScenes: 'DemoUI' left the game in Interacting; back to Playing.")]
    public void No_page_of_the_activity_outlives_it_and_the_menu_opens_on_its_view(LeaveBy by, string logged)
    {
        switch (by)
        {
            case LeaveBy.BackWithTimedPage:
            case LeaveBy.BackWithDelayedPrompt:
                _g.Click(Shell.Hub.BackButton!);
                _g.Host.Seconds(0.6f);
                var yes = Shell.CentreOf(Box!.leftButton!);
                _g.Host.MousePress(yes.X, yes.Y);
                _g.Host.Frame();
                // Both come due in the next frame, after its press has confirmed Back.
                if (by == LeaveBy.BackWithTimedPage) _asker.TimedPage(0f);
                else _asker.DelayedPrompt(0f);
                _g.Host.MouseRelease(yes.X, yes.Y);
                _g.Host.Frame();
                Assert.Equal("MainMenu", ManageScenes.instance!.loadedScene);
                break;
            case LeaveBy.ReturnWithPageOpen:
                _asker.ShowChain();
                _g.Host.Seconds(0.6f);
                Assert.Equal(GameStateManager.State.Interacting, GameStateManager.state);
                ManageScenes.instance!.ReturnToMenu();
                break;
            case LeaveBy.ReturnJustAfterAsking:
                _asker.ShowChain();
                ManageScenes.instance!.ReturnToMenu();
                break;
            case LeaveBy.ReturnInItsPause:
                GameStateManager.SetState(GameStateManager.State.Interacting);
                ManageScenes.instance!.ReturnToMenu();
                break;
        }
        _g.Host.Seconds(1f);

        Assert.Equal(["Launch", "MainMenu"], _g.LoadedScenes());
        Assert.Empty(EngineObject.FindObjectsByType<ModalDialog>());
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
        var menu = EngineObject.FindAnyObjectByType<MenuStateManager>()!;
        Assert.Same(menu.minigamesView, menu.currentView);
        Assert.Equal(100, menu.minigamesView.view!.priority);
        Assert.Contains(_g.Infos, m => m.StartsWith(logged, StringComparison.Ordinal));
        Assert.Empty(_g.Errors);
    }
}

/// <summary>The quiz's tutorial comes 1.5 s into the quiz; yes to Back in that very frame leaves no page behind.</summary>
public class QuizLeavingTests : IDisposable
{
    private readonly QuizRun _q = new();

    public void Dispose() => _q.Dispose();

    [Fact]
    public void Yes_to_Back_in_the_frame_the_tutorial_comes_opens_the_menu_on_its_view()
    {
        _q.Enter();
        double due = Time.timeAsDouble + 1.5;
        _q.Host.Seconds(0.3f);
        _q.G.Click(Shell.Hub.BackButton!);
        _q.Host.Seconds(0.6f);
        var yes = Shell.CentreOf(DialogManager.Instance!.CurrentDialog!.leftButton!);
        double dt = _q.Host.FrameTime;
        while (Time.timeAsDouble + 2 * dt < due - 1e-6) _q.Host.Frame();
        _q.Host.MousePress(yes.X, yes.Y);
        _q.Host.Frame();
        _q.Host.MouseRelease(yes.X, yes.Y);
        _q.Host.Frame();
        _q.Host.Seconds(1f);

        Assert.Equal(["Launch", "MainMenu"], _q.G.LoadedScenes());
        Assert.Empty(EngineObject.FindObjectsByType<ModalDialog>());
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
        var menu = EngineObject.FindAnyObjectByType<MenuStateManager>()!;
        Assert.Same(menu.minigamesView, menu.currentView);
        // The page did come due in that frame, and was dropped.
        Assert.Contains(_q.G.Infos, m => m.Contains("tutorial chain", StringComparison.Ordinal) && m.Contains("'Quiz' is being left", StringComparison.Ordinal));
        Assert.Empty(_q.G.Errors);
    }
}
