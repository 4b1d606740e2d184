/*
 * Measures a running question for garbage: it enters a quiz with one long question, lets two
 * seconds pass, then compares the thread's allocated bytes before and after 180 frames. The checks
 * that the text was typing and the timer running come after the measurement, so their own
 * allocations don't count.
 */
using QuizEngine;

namespace SafetyQuest.Tests;

/// <summary>A question on screen with the question typing, the countdown running and the board blinking makes no garbage.</summary>
public class QuizSteadyFrameTests : IDisposable
{
    private readonly QuizRun _q = new();

    public void Dispose() => _q.Dispose();

    [Fact]
    public void A_question_while_it_types_counts_down_and_blinks_allocates_nothing_per_frame()
    {
        // Eight copies of a 63-character sentence make 504 characters, about 25 s of typing at
        // 0.05 s each, so the reveal outlasts the measured frames.
        var words = string.Concat(Enumerable.Repeat("when you swim at the pool or the lake, a grown-up keeps watch. ", 8));
        _q.Enter(Json.ToJson(new QuizData { rounds = [new RoundData { roundTime = 59, question = words, answers = ["Yes", "No"], correctAnswerNumber = 1 }] }));
        _q.DismissTutorial();
        var window = _q.WaitForWindow();
        _q.Host.Seconds(2f);
        var typed = window.question_field!.visibleCharacterCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        _q.Host.Frames(180);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(window.question_field.visibleCharacterCount > typed + 20, "the question was not typing");
        Assert.True(_q.Quiz.gameTimer!.isTimerOn, "the countdown was not running");
        Assert.Equal(0, bytes);
    }
}
