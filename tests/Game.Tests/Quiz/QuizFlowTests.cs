/*
 * Drives the whole quiz scene on a headless host, acting through QuizRun as a player would and
 * reading back the window, the log and the save file. The order is fixed: enter, dismiss the
 * tutorial, wait for the window and its answers, choose, wait for next, press next. The waits are
 * needed because the game moves on only while the host runs frames. One class follows progress and
 * the ending, one measures the window's timing on short frames, and one plays in Spanish. The
 * three-round fixture, altered by string replacement where a case needs it, takes the place of the
 * shipped quiz.
 */
using QuizEngine;

namespace SafetyQuest.Tests;

/// <summary>The quiz scene opened from the game: the rounds in turn, the saved progress, the end and bad content.</summary>
public class QuizFlowTests : IDisposable
{
    private readonly QuizRun _q = new();

    public void Dispose() => _q.Dispose();

    private static string Three => QuizRun.Fixture("three.json");

    /// <summary>
    /// The rounds are answered right, wrong and not at all, so the saved round and score go (1, 1),
    /// (2, 1) and then back to (0, 0) at the end, while the screen keeps the final 1/3.
    /// </summary>
    [Fact]
    public void Right_wrong_and_timed_out_rounds_save_after_each_question_and_the_end_resets_and_completes_once()
    {
        var quiz = _q.Enter(Three);
        Assert.Equal("0/3 Correct", quiz.stat_field!.text);
        _q.DismissTutorial();

        var window = _q.WaitForWindow();
        Assert.Equal("Is fire hot?", window.question_field!.text);
        // Needs the round's exact number of answers: the wait ends only when the list holds that
        // many and each has grown to full size.
        _q.WaitForAnswers(3);
        _q.Choose(0);
        // The score on screen moves at the pick; the save is checked only after next is pressed.
        Assert.Equal("1/3 Correct", quiz.stat_field.text);
        _q.WaitForNext();
        // The feedback header takes over the question's own field, so it can be read only once the
        // next button is up.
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
        // Nothing is chosen here, so the fixture's last round must be short enough to run out
        // within these 8 seconds.
        _q.WaitForNext(timeout: 8f);
        Assert.Equal("Oops! You ran out of time!", window.question_field!.text);
        Assert.Equal("timeup_en", window.vo!.clip!.name);
        Assert.Contains("******* THIS IS THE LAST QUESTION!!!!!!! ******", _q.G.Infos);
        // Cleared before the last press, so the log assertions below speak only for what the
        // ending does.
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

        // The second question is up but unanswered when the player leaves, so the save still says
        // one round done and the return must ask "Two?" again.
        _q.Leave();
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
        // Half a second is early enough for Back's question to come before the tutorial page; the
        // two seconds after the click then give the tutorial its chance to replace it.
        _q.Host.Seconds(0.5f);
        _q.G.Click(Shell.Hub.BackButton!);
        _q.Host.Seconds(2f);
        var question = DialogManager.Instance!.CurrentDialog!;
        Assert.True(question.leftButton!.gameObject.activeInHierarchy, "Back's question was replaced");
        Assert.Equal("intro_en", _q.Quiz.vo!.clip!.name);

        _q.G.Click(question.leftButton);
        _q.Host.Seconds(1f);

        Assert.Equal(["Launch", "MainMenu"], _q.G.LoadedScenes());
        // The dialog must not outlast the scene it was asked in: the game is back in play, with no
        // dialog open, once the menu is up.
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
        Assert.Null(DialogManager.Instance.CurrentDialog);
        var menu = EngineObject.FindAnyObjectByType<MenuStateManager>()!;
        Assert.Same(menu.minigamesView, menu.currentView);
    }

    /// <summary>
    /// The fixture has rounds 0 to 2, so 3 is the first place past the end and 7 lies well beyond
    /// it. The last row has the quiz already earned, where the old award must be kept.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(7, false)]
    [InlineData(3, true)]
    public void A_saved_place_at_or_past_the_end_goes_to_game_over_and_one_save_carries_the_reset_and_the_end(int savedRound, bool doneBefore)
    {
        // As a game stopped right after the last answer's save left it, with the quiz earned on an earlier pass or not.
        var file = _q.G.ReadSave();
        file.wuzzoQuiz!.roundNumber = savedRound;
        file.wuzzoQuiz.correctAnswers = 2;
        if (doneBefore)
        {
            // "earlier" is a marker that no newly written date would match, so the end of the test
            // can tell a kept date from a new one.
            file.wuzzoQuiz.hasCompleted = true;
            file.wuzzoQuiz.dateCompleted = "earlier";
            file.wuzzoQuiz.awardData.collected = true;
            file.wuzzoQuiz.awardData.dateCollected = "earlier";
        }
        // Written before the quiz is entered, so the progress has to be picked up from the file.
        File.WriteAllText(_q.G.SavePath, Json.ToJson(file, indented: true));

        // Every state the file is left in, each time it is written.
        var written = new List<SaveData.QuizData>();
        void OnSave(LogEntry e)
        {
            // Reads the file back inside the log event, which shows it as that write left it. This
            // relies on the message being logged after the write is finished.
            if (e.Message.StartsWith("Game saved to: ", StringComparison.Ordinal)) written.Add(_q.G.ReadSave().wuzzoQuiz!);
        }
        var quiz = _q.Enter(Three);
        // Subscribed after entering, so a save made on the way into the scene is not counted.
        Log.Logged += OnSave;
        try
        {
            _q.DismissTutorial();
            Assert.True(_q.Host.RunUntil(() => EngineObject.FindAnyObjectByType<GameOverScreen>() != null, 5f), "no game over");
            // A few more frames give a second save the chance to turn up before the writes are
            // counted.
            _q.Host.Frames(3);
        }
        finally
        {
            // Logged belongs to the static Log, so the handler must come off even when an
            // assertion throws, or it would go on running in later tests.
            Log.Logged -= OnSave;
        }

        Assert.Null(quiz.roundGameObject);
        // Never a file with the questions reset but the quiz not yet recorded: one write holds both.
        var saved = Assert.Single(written);
        Assert.Equal((0, 0, true, true), (saved.roundNumber, saved.correctAnswers, saved.hasCompleted, saved.awardData.collected));
        // Comparing two booleans tests both ways: the old date stays when the award was earned
        // before, and is not "earlier" otherwise.
        Assert.Equal(doneBefore, saved.awardData.dateCollected == "earlier");
        // A first completion brings the award pop-up and no dialog; a repeated one brings a dialog
        // and no pop-up.
        Assert.Equal(doneBefore, GettingHome.Popup() == null);
        Assert.Equal(doneBefore, GettingHome.DialogUp());
        Assert.Empty(_q.G.Errors);
    }

    [Fact]
    public void A_video_round_whose_clip_is_not_there_logs_it_and_asks_its_question()
    {
        // The searched text has to match the fixture's line break and indent exactly. If the
        // fixture is laid out differently nothing is replaced, and the warning below never comes.
        _q.Enter(Three.Replace("\"roundTime\": 20,\n      \"question\": \"Is fire hot?\"", "\"roundTime\": 20, \"videoURL\": \"no_such_clip\",\n      \"question\": \"Is fire hot?\""));
        _q.DismissTutorial();

        Assert.Equal("Is fire hot?", _q.WaitForWindow().question);
        Assert.Contains("Show Video", _q.G.Infos);
        Assert.Contains(_q.G.Warnings, w => w.Contains("video 'no_such_clip' of round 1 cannot be played"));
    }

    [Fact]
    public void Content_that_is_not_json_stops_the_quiz_with_a_log_line_and_back_still_leads_home()
    {
        var quiz = _q.Enter("{ this is not a quiz");
        _q.Host.Seconds(2f);

        Assert.Contains(_q.G.Errors, e => e.Contains("'fixture' is not valid quiz JSON"));
        // Without content neither the splash nor a round may start, yet Back must still work;
        // Leave itself asserts that the menu was reached.
        Assert.Null(quiz.splashScreen);
        Assert.Null(EngineObject.FindAnyObjectByType<RoundGameObject>());
        _q.Leave();
    }
}

/// <summary>The question window's timing against its figures, and the Spanish window.</summary>
public class QuizWindowTimingTests : IDisposable
{
    /// <summary>
    /// About 0.004 s a frame, fine enough to tell the window's waits apart. A wait can end only on
    /// a frame, so the upper bounds below allow some frames on top.
    /// </summary>
    private const float Frame = 1f / 240f;
    private readonly QuizRun _q = new();

    public QuizWindowTimingTests() => _q.Host.FrameTime = Frame;

    public void Dispose() => _q.Dispose();

    // The typewriter's waits for a text: 0.05 s after each character but the last, 0.5 s after punctuation.
    private static (float seconds, int waits) Typing(string text)
    {
        float t = 0f;
        // "Hi!" gives two waits of 0.05 s, 0.1 s in all: the closing mark is the last character
        // and adds nothing. An empty text would give -1 waits, so pass a real question.
        for (int i = 0; i < text.Length - 1; i++) t += TypewriterEffect.IsPunctuation(text[i]) ? 0.5f : 0.05f;
        return (t, text.Length - 1);
    }

    [Fact]
    public void The_countdown_comes_a_second_after_the_window_and_the_first_answer_after_typing_plus_one_and_a_half()
    {
        _q.Enter(QuizRun.Fixture("three.json"));
        _q.DismissTutorial();
        var window = _q.WaitForWindow();
        float shownAt = Time.time;
        Assert.Null(_q.Quiz.gameTimer);

        // The moments are asked for in the order they happen. TimeWhen runs the game on, so asking
        // for a later one first would record the earlier one too late.
        float countdownAt = TimeWhen(() => _q.Quiz.gameTimer != null) - shownAt;
        float firstAnswerAt = TimeWhen(() => window.answers.Count > 0) - shownAt;
        float secondAnswerAt = TimeWhen(() => window.answers.Count > 1) - shownAt;

        Assert.InRange(countdownAt, 1f, 1f + 2 * Frame);
        Assert.True(_q.Quiz.statGO!.activeSelf);
        var (typing, waits) = Typing(window.question);
        // The fixed waits make 1.55 s. "Is fire hot?" has 12 characters and so 11 waits of 0.05 s,
        // 0.55 s, which puts the first answer at 2.1 s.
        float expected = 0.5f + 0.3f + typing + 0.25f + 0.5f;
        // Each wait may overrun by part of a frame, so the slack grows with their number: 11 + 6 =
        // 17 frames, about 0.07 s.
        Assert.InRange(firstAnswerAt, expected, expected + (waits + 6) * Frame);
        // The 0.001 s below the wait covers the rounding in subtracting two float times.
        Assert.InRange(secondAnswerAt - firstAnswerAt, 0.15f - 0.001f, 0.15f + 2 * Frame);
    }

    private float TimeWhen(Func<bool> condition)
    {
        // Returns at the first frame on which the condition holds; the limit makes a moment that
        // never comes fail instead of hanging the test.
        Assert.True(_q.Host.RunUntil(condition, 10f), "the moment never came");
        return Time.time;
    }

    [Fact]
    public void A_round_too_short_for_its_question_ends_cleanly_and_no_answer_comes_after_the_time_up()
    {
        // With no round time the countdown ends as soon as it starts, a second after the window,
        // while the question is still being typed and no answer is up.
        _q.Enter(QuizRun.Fixture("three.json").Replace("\"roundTime\": 20", "\"roundTime\": 0"));
        _q.DismissTutorial();
        var window = _q.WaitForWindow();

        _q.WaitForNext();
        // Long enough to pass the moment when the answers would have come, had the question's
        // typing gone on.
        _q.Host.Seconds(3f);

        Assert.Equal("Oops! You ran out of time!", window.question_field!.text);
        Assert.True(window.question_field.visibleCharacterCount == window.question_field.textInfo.characterCount, "the time-up text is not shown whole");
        Assert.Empty(window.answers);
        // Looks under the holder as well as in the list, so an answer created but not recorded
        // would still be found.
        Assert.Empty(window.answerHolder!.GetComponentsInChildren<Answer>());
        Assert.True(window.nextQuizBtn!.activeSelf);
    }

    [Fact]
    public void Answers_pressed_after_the_time_up_count_for_nothing()
    {
        // The countdown starts a second after the window, so 3 seconds run out at about 4, leaving
        // time for the answers to come up first.
        _q.Enter(QuizRun.Fixture("three.json").Replace("\"roundTime\": 20", "\"roundTime\": 3"));
        _q.DismissTutorial();
        var window = _q.WaitForWindow();
        _q.WaitForAnswers(3);
        int pauses = 0;
        window.OnPauseRound.AddListener(_ => pauses++);
        Assert.True(_q.Host.RunUntil(() => _q.Quiz.gameTimer!.timeLeft <= 0f, 5f));
        var right = window.answers[0];

        // One frame after zero the answer object still exists, so the press tests that it is
        // ignored and not that it is missing.
        _q.Host.Frame();
        _q.G.Click(right.GetComponent<Image>()!);
        _q.Host.Seconds(3f);

        Assert.Equal(0, pauses);
        Assert.Equal("0/3 Correct", _q.Quiz.stat_field!.text);
        Assert.Equal("Oops! You ran out of time!", window.question_field!.text);
        // The variable still holds its reference, so this is true only because the engine's own
        // comparison treats a destroyed object as null.
        Assert.True(right == null, "the answers did not shrink away");
    }
}

/// <summary>The question window in Spanish.</summary>
public class QuizSpanishWindowTests : IDisposable
{
    private readonly QuizRun _q = new("es");

    public void Dispose() => _q.Dispose();

    [Fact]
    public void Spanish_feedback_labels_and_clips_come_from_the_window_and_the_spanish_fields()
    {
        var quiz = _q.Enter(QuizRun.Fixture("three.json"));
        _q.DismissTutorial();
        Assert.Equal("intro_es", quiz.vo!.clip!.name);
        var window = _q.WaitForWindow();
        Assert.Equal("¿Quema el fuego?", window.question_field!.text);
        Assert.Equal("Siguiente pregunta", window.nextQuizBtnText!.text);
        // The question is spoken through the quiz manager's voice, while the feedback clips below
        // play through the window's own.
        Assert.Equal("q04_es", quiz.vo.clip!.name);
        _q.WaitForAnswers(3);
        Assert.Equal(["Sí", "No", "Quizás"], window.answers.Select(a => a.answer_field!.text));
        // The second answer is wrong here and right in the next round, so both kinds of Spanish
        // feedback are seen.
        _q.Choose(1);
        _q.WaitForNext();
        Assert.Equal("Lo siento, eso es incorrecto.", window.question_field.text);
        // A wrong answer plays the English clip in Spanish too, unlike the time-up clip at the
        // end.
        Assert.Equal("incorrect_en", window.vo!.clip!.name);
        Assert.Equal("0/3 correctas", quiz.stat_field!.text);
        _q.Next();

        _q.WaitForWindow();
        _q.WaitForAnswers(2);
        _q.Choose(1);
        _q.WaitForNext();
        Assert.Equal("Bien", _q.Window!.question_field!.text);
        Assert.Equal("Son dos.", _q.Window.correctAnswerText_field!.text);
        _q.Next();

        window = _q.WaitForWindow();
        Assert.Equal("Continuar", window.nextQuizBtnText!.text);
        _q.WaitForNext();
        Assert.Equal("¡Ups! ¡Se te acabó el tiempo!", window.question_field!.text);
        Assert.Equal("timeup_es", window.vo!.clip!.name);
    }
}
