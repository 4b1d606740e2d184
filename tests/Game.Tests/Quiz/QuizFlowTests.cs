using QuizEngine;

namespace SafetyQuest.Tests;

/// <summary>The quiz scene opened from the game: the rounds in turn, the saved progress, the end and bad content.</summary>
public class QuizFlowTests : IDisposable
{
    private readonly QuizRun _q = new();

    public void Dispose() => _q.Dispose();

    private static string Three => QuizRun.Fixture("three.json");

    [Fact]
    public void Right_wrong_and_timed_out_rounds_save_after_each_question_and_the_end_resets_and_completes_once()
    {
        var quiz = _q.Enter(Three);
        Assert.Equal("0/3 Correct", quiz.stat_field!.text);
        _q.DismissTutorial();

        var window = _q.WaitForWindow();
        Assert.Equal("Is fire hot?", window.question_field!.text);
        _q.WaitForAnswers(3);
        _q.Choose(0);
        Assert.Equal("1/3 Correct", quiz.stat_field.text);
        _q.WaitForNext();
        Assert.Equal("Yes it is!", window.question_field.text);
        Assert.Equal("Keep away from flames.", window.correctAnswerText_field!.text);
        Assert.True(window.wuzzoIcon!.activeSelf);
        Assert.Equal("Next question", window.nextQuizBtnText!.text);
        _q.Next();
        Assert.Equal((1, 1), (_q.SavedProgress().roundNumber, _q.SavedProgress().correctAnswers));

        window = _q.WaitForWindow();
        _q.WaitForAnswers(2);
        _q.Choose(0);
        _q.WaitForNext();
        Assert.Equal("Sorry that's incorrect.", window.question_field!.text);
        Assert.False(window.wuzzoIcon!.activeSelf);
        Assert.Equal("incorrect_en", window.vo!.clip!.name);
        _q.Next();
        Assert.Equal((2, 1), (_q.SavedProgress().roundNumber, _q.SavedProgress().correctAnswers));

        window = _q.WaitForWindow();
        Assert.Equal("Continue", window.nextQuizBtnText!.text);
        _q.WaitForNext(timeout: 8f);
        Assert.Equal("Oops! You ran out of time!", window.question_field!.text);
        Assert.Equal("timeup_en", window.vo!.clip!.name);
        Assert.Contains("******* THIS IS THE LAST QUESTION!!!!!!! ******", _q.G.Infos);
        _q.G.ClearLog();
        _q.Next();

        var saved = _q.G.ReadSave().wuzzoQuiz!;
        Assert.Equal((0, 0), (saved.roundNumber, saved.correctAnswers));
        Assert.True(saved.hasCompleted);
        Assert.True(saved.awardData.collected);
        Assert.Equal("1/3 Correct", quiz.stat_field.text);
        Assert.NotNull(EngineObject.FindAnyObjectByType<GameOverScreen>());
        Assert.Single(_q.G.Infos, m => m == "completing award");
        Assert.Empty(_q.G.Errors);
    }

    [Fact]
    public void Leaving_midway_keeps_the_last_answered_question_and_coming_back_resumes_after_it_with_the_score()
    {
        _q.Enter(Three);
        _q.DismissTutorial();
        _q.WaitForWindow();
        _q.WaitForAnswers(3);
        _q.Choose(0);
        _q.WaitForNext();
        _q.Next();
        _q.WaitForWindow();
        _q.WaitForAnswers(2);

        _q.G.Click(Shell.Hub.BackButton!);
        _q.Host.Seconds(0.6f);
        _q.G.Click(DialogManager.Instance!.CurrentDialog!.leftButton!);
        _q.Host.Frames(2);
        Assert.Equal(["Launch", "MainMenu"], _q.G.LoadedScenes());
        Assert.Equal((1, 1), (_q.SavedProgress().roundNumber, _q.SavedProgress().correctAnswers));

        var quiz = _q.Enter(Three);
        Assert.Equal("1/3 Correct", quiz.stat_field!.text);
        Assert.Contains("gameData=1 correct=1", _q.G.Infos);
        _q.DismissTutorial();
        Assert.Equal("Two?", _q.WaitForWindow().question_field!.text);
    }

    [Fact]
    public void Back_asked_before_the_tutorial_keeps_its_question_and_yes_opens_the_menu_on_a_view()
    {
        _q.Enter();
        _q.Host.Seconds(0.5f);
        _q.G.Click(Shell.Hub.BackButton!);
        _q.Host.Seconds(2f);
        var question = DialogManager.Instance!.CurrentDialog!;
        Assert.True(question.leftButton!.gameObject.activeInHierarchy, "Back's question was replaced");
        Assert.Equal("intro_en", _q.Quiz.vo!.clip!.name);

        _q.G.Click(question.leftButton);
        _q.Host.Seconds(1f);

        Assert.Equal(["Launch", "MainMenu"], _q.G.LoadedScenes());
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
        Assert.Null(DialogManager.Instance.CurrentDialog);
        var menu = EngineObject.FindAnyObjectByType<MenuStateManager>()!;
        Assert.Same(menu.minigamesView, menu.currentView);
    }

    [Fact]
    public void A_saved_place_at_or_past_the_end_goes_to_game_over_when_the_splash_ends()
    {
        File.WriteAllText(_q.G.SavePath, File.ReadAllText(_q.G.SavePath).Replace("\"roundNumber\": 0", "\"roundNumber\": 7"));
        var quiz = _q.Enter(Three);
        _q.DismissTutorial();

        Assert.True(_q.Host.RunUntil(() => EngineObject.FindAnyObjectByType<GameOverScreen>() != null, 5f), "no game over");
        Assert.Null(quiz.roundGameObject);
        Assert.Equal(0, _q.SavedProgress().roundNumber);
        Assert.True(_q.SavedProgress().hasCompleted);
    }

    [Fact]
    public void Content_that_is_not_json_stops_the_quiz_with_a_log_line_and_back_still_leads_home()
    {
        var quiz = _q.Enter("{ this is not a quiz");
        _q.Host.Seconds(2f);

        Assert.Contains(_q.G.Errors, e => e.Contains("'fixture' is not valid quiz JSON"));
        Assert.Null(quiz.splashScreen);
        Assert.Null(EngineObject.FindAnyObjectByType<RoundGameObject>());
        _q.G.Click(Shell.Hub.BackButton!);
        _q.Host.Seconds(0.6f);
        _q.G.Click(DialogManager.Instance!.CurrentDialog!.leftButton!);
        _q.Host.Frames(2);
        Assert.Equal(["Launch", "MainMenu"], _q.G.LoadedScenes());
    }
}
