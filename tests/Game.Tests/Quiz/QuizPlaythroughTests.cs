/*
 * Plays the shipped quiz as one long run from the menu. PlayToGameOver answers each round as the
 * test's function says and hands the feedback to a callback that checks the save. Once the award
 * has led back to the menu, a second play starts at zero, is left midway and must resume at the
 * same question. Both plays share one game and one save, so the second relies on the first having
 * reset the progress.
 */
using QuizEngine;

namespace SafetyQuest.Tests;

/// <summary>The shipped quiz played through from the menu to its award, then left midway on a second play and resumed.</summary>
public class QuizPlaythroughTests : IDisposable
{
    private readonly QuizRun _q = new();

    public void Dispose() => _q.Dispose();

    /// <summary>
    /// A round opens with a slide or straight with its question, so this waits for either and
    /// continues the slide only when no window is up.
    /// </summary>
    private RoundGameObject NextWindow()
    {
        Assert.True(_q.Host.RunUntil(() => _q.Window != null || EngineObject.FindAnyObjectByType<Slide>() != null, 10f), "neither a slide nor a question came");
        if (_q.Window == null) _q.ContinueSlide();
        return _q.WaitForWindow();
    }

    [Fact]
    public void Every_question_answered_right_wrong_or_not_at_all_leads_to_the_award_and_a_second_play_resumes_after_leaving()
    {
        var quiz = _q.EnterFromMenu();
        _q.DismissTutorial();
        // Indexes count from 0, so the second and third questions are lost, which gives the score
        // of rounds - 2 below.
        var (rounds, slides) = _q.PlayToGameOver(
            i => i switch { 1 => QuizRun.Move.Wrong, 2 => QuizRun.Move.TimeUp, _ => QuizRun.Move.Right },
            (i, window) =>
            {
                if (i == 2) Assert.Equal("Oops! You ran out of time!", window.question_field!.text);
                // Each question before it was saved at its next button.
                Assert.Equal(i, _q.SavedProgress().roundNumber);
            });
        Assert.Equal(0, _q.SavedProgress().roundNumber);

        Assert.Equal(quiz.numberOfQuestions, rounds);
        Assert.True(slides >= 3, $"only {slides} slides");
        Assert.Equal($"{rounds - 2}/{rounds} Correct", quiz.stat_field!.text);
        var popup = EngineObject.FindAnyObjectByType<AwardAnimation>();
        Assert.NotNull(popup);
        Assert.True(SaveData.wuzzoQuiz.awardData.collected);
        _q.Host.Seconds(1.5f);
        _q.G.Click(popup!.acceptButton!);
        Assert.True(_q.Host.RunUntil(() => _q.G.LoadedScenes().Contains("MainMenu"), 5f), "the award did not lead back to the menu");
        Assert.Empty(_q.G.Errors);

        quiz = _q.EnterFromMenu();
        Assert.Equal($"0/{rounds} Correct", quiz.stat_field!.text);
        _q.DismissTutorial();
        NextWindow();
        _q.Answer(right: true);
        _q.WaitForNext();
        _q.Next();
        // Keeps the text, since the window itself goes with the scene.
        var second = NextWindow().question;
        _q.Leave();

        quiz = _q.EnterFromMenu();
        Assert.Equal($"1/{rounds} Correct", quiz.stat_field!.text);
        _q.DismissTutorial();
        Assert.Equal(second, NextWindow().question);
        Assert.Empty(_q.G.Errors);
    }
}
