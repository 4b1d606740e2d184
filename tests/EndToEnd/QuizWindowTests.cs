/*
 * Plays the whole quiz scene with scripted mouse clicks, driven by a private Script that the
 * window calls before each frame. Each step waits for its condition and then acts, often by
 * queueing a click or noting the time for a later delay. The first visit covers a right answer, a
 * wrong one and a timeout before leaving; the second starts from a saved round number near the
 * end. The saved progress is checked in the middle of the run, the award and the reset counters
 * after the window has closed.
 */
using QuizEngine;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.EndToEnd;

/// <summary>
/// Wuzzo's quiz in a real window as a player meets it: the splash and tutorial, a slide, a question
/// answered right, one wrong, one left to run out, Back to the menu, and on coming back the last
/// question and the game-over screen with the award. Screenshots of each step, in both languages.
/// </summary>
public class QuizWindowTests
{
    /// <summary>A script of steps, each waiting for its moment; clicks take a few frames of their own.</summary>
    private sealed class Script
    {
        private readonly List<(string what, Func<bool> ready, Action act)> _steps = new();
        private int _next;
        /// <summary>
        /// Mouse work still to be done, one entry per frame; no step is tested or run while entries
        /// remain.
        /// </summary>
        private readonly Queue<Action<RaylibHost>> _frames = new();

        /// <summary>
        /// Names the step the script is waiting for, or null once each step's action has been
        /// started.
        /// </summary>
        public string? Stuck => _next < _steps.Count ? _steps[_next].what : null;

        public Script Then(string what, Func<bool> ready, Action act)
        {
            _steps.Add((what, ready, act));
            return this;
        }

        /// <summary>
        /// Only queues the click, so it can be called from a step's action. The press, an idle
        /// frame, the release and the handing back of the mouse take one frame each: a click queued
        /// on frame 100 is played on frames 101 to 104, and the next step is tested on 105.
        /// </summary>
        public void Click(Vector2 at)
        {
            _frames.Enqueue(h => h.ScriptMouse(at, true));
            _frames.Enqueue(h => { });
            _frames.Enqueue(h => h.ScriptMouse(at, false));
            _frames.Enqueue(h => h.ScriptMouse(null, false));
        }

        /// <summary>
        /// Does at most one thing per call: a queued mouse entry or one step. It gives true only
        /// when both the queue and the steps are used up, so a click queued by the last step would
        /// still be played out.
        /// </summary>
        public bool Run(RaylibHost host)
        {
            if (_frames.Count > 0)
            {
                _frames.Dequeue()(host);
                return false;
            }
            if (_next >= _steps.Count) return true;
            var step = _steps[_next];
            if (!step.ready()) return false;
            // Moved on before the action runs, so an action that throws is not repeated and Stuck
            // then names the step after it.
            _next++;
            step.act();
            return false;
        }
    }

    private static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.GetScreenRect().center;

    [Theory]
    [InlineData("en", 1024, 768)]
    [InlineData("es", 1600, 600)]
    [InlineData("es", 1280, 720)]
    public void The_quiz_plays_from_its_splash_to_the_award_and_resumes_after_leaving(string code, int width, int height)
    {
        WindowTests.RequireDisplay();
        ShellWindow.FreshRun();
        var shots = new List<string>();
        WindowOptions options = null!;
        RaylibHost? running = null;
        bool done = false;
        // Time noted by Mark, against which After measures; a step that uses After depends on the
        // latest Mark before it.
        float mark = 0f;
        bool After(float seconds) => Time.time - mark >= seconds;
        void Mark() => mark = Time.time;
        void Shot(string what)
        {
            var path = Path.Combine(WindowTests.ScreenshotFolder, $"quiz-play-{what}-{code}-{width}x{height}.png");
            File.Delete(path);
            // Needs running, which the frame callback sets before it runs the script. The picture
            // is asked for on the coming frame number, and the path is kept for the check at the
            // end.
            options.Screenshots[running!.FrameNumber + 1] = path;
            shots.Add(path);
        }
        QuizManager Quiz() => EngineObject.FindAnyObjectByType<QuizManager>()!;
        RoundGameObject? Window() => Quiz()?.roundGameObject is { } w && w != null ? w : null;
        // The answers count as up when there are exactly n of them and each has grown to at least
        // 0.99 of its full width, so a click does not land on a button still scaling in.
        bool AnswersUp(int n) => Window() is { } w && w.answers.Count == n && w.answers.All(a => a != null && a.transform.localScale.X >= 0.99f);
        bool NextUp() => Window() is { } w && w.nextQuizBtn!.activeInHierarchy;
        ModalDialog? Dialog() => DialogManager.Instance?.CurrentDialog;
        int rightAnswer = 0;
        var script = new Script();
        void Answer(int index) => script.Click(Centre(Window()!.answers[index]));
        // The index found in answersObjs is used to pick the button from answers, so the two lists
        // must keep the same order. FindIndex gives -1 when nothing matches, and Answer would then
        // throw.
        int Right() => Array.FindIndex(Window()!.answersObjs.ToArray(), a => a.isCorrect);
        int Wrong() => Array.FindIndex(Window()!.answersObjs.ToArray(), a => !a.isCorrect);

        // The order of the steps is the test. Their lambdas run later, inside the window's frames,
        // so windows and dialogs are looked up afresh each time and not held from one round or
        // scene to the next.
        script
            .Then("menu", () => ManageScenes.instance?.MainMenuLoaded() == true, () =>
            {
                // Chosen before the quiz scene is loaded, so that its texts come up in the tested
                // language.
                Localization.SelectedLocale = Localization.GetLocale(code);
                ManageScenes.instance!.LoadScene("Quiz");
                Mark();
            })
            .Then("splash", () => After(1.3f), () => Shot("splash"))
            .Then("tutorial", () => Dialog()?.middleButton?.gameObject.activeInHierarchy == true && After(2.3f), () =>
            {
                Shot("tutorial");
                script.Click(Centre(Dialog()!.middleButton!));
            })
            .Then("slide", () => EngineObject.FindAnyObjectByType<Slide>() != null, Mark)
            .Then("slide shown", () => After(1.2f), () => Shot("slide"))
            .Then("slide continue", () => true, () => script.Click(Centre(EngineObject.FindAnyObjectByType<Slide>()!.continueBtnImage!)))
            .Then("question 1", () => AnswersUp(3), () =>
            {
                Shot("question");
                rightAnswer = Right();
                Answer(rightAnswer);
            })
            .Then("right", () => NextUp(), Mark)
            .Then("right shown", () => After(0.6f), () =>
            {
                Shot("right");
                script.Click(Centre(Window()!.nextQuizBtn!.GetComponent<Image>()!));
            })
            .Then("question 2", () => AnswersUp(3), () => Answer(Wrong()))
            .Then("wrong", () => NextUp(), Mark)
            .Then("wrong shown", () => After(0.4f), () =>
            {
                Shot("wrong");
                script.Click(Centre(Window()!.nextQuizBtn!.GetComponent<Image>()!));
            })
            // Round 3 is left to run out; the countdown is brought near its end to save the wait.
            .Then("question 3", () => AnswersUp(3) && Quiz().gameTimer != null, () => Quiz().gameTimer!.timeLeft = 11.5f)
            .Then("flashing", () => Quiz().gameTimer!.timeLeft < 10.6f, () => Shot("countdown"))
            .Then("time up", () => NextUp(), Mark)
            .Then("time up shown", () => After(0.4f), () => Shot("timeup"))
            .Then("back", () => Quiz().stat_field!.text.StartsWith("1/"), () => script.Click(Centre(GameEventManager.instance!.BackButton!)))
            .Then("back question", () => Dialog()?.leftButton?.gameObject.activeInHierarchy == true, Mark)
            .Then("yes", () => After(0.6f), () => script.Click(Centre(Dialog()!.leftButton!)))
            .Then("menu again", () => ManageScenes.instance!.MainMenuLoaded() && EngineObject.FindAnyObjectByType<MenuStateManager>()?.currentView != null, () =>
            {
                // Left during round 3: the progress says round 3 is next, with one right answer.
                Assert.Equal((2, 1), (SaveData.wuzzoQuiz.roundNumber, SaveData.wuzzoQuiz.correctAnswers));
                // Skip ahead to the last question, as if the player had come back many times.
                SaveData.wuzzoQuiz.roundNumber = 11;
                // Written out before the scene is loaded again, so the quiz resumes from the
                // changed number. Rounds count from 0: the earlier check expects 2 while the third
                // round is being played, so 11 stands for the twelfth.
                SaveData.Save();
                ManageScenes.instance!.LoadScene("Quiz");
                Mark();
            })
            .Then("tutorial again", () => Dialog()?.middleButton?.gameObject.activeInHierarchy == true && After(2.3f), () => script.Click(Centre(Dialog()!.middleButton!)))
            .Then("last question", () => AnswersUp(3), () => Answer(Right()))
            .Then("last right", () => NextUp(), Mark)
            .Then("last shown", () => After(0.4f), () =>
            {
                // The label tells the last question apart: its button has to read as the way on to
                // the end of the quiz.
                Assert.Equal(code == "es" ? "Continuar" : "Continue", Window()!.nextQuizBtnText!.text);
                script.Click(Centre(Window()!.nextQuizBtn!.GetComponent<Image>()!));
            })
            .Then("game over", () => EngineObject.FindAnyObjectByType<GameOverScreen>() != null, Mark)
            .Then("award", () => After(1.5f), () => Shot("award"));

        options = new WindowOptions
        {
            Width = width,
            Height = height,
            MaxFrames = 20000,
            BeforeFrame = (host, frame) =>
            {
                running = host;
                // Run gives true again on each later frame; without the done flag the limit would
                // move two frames ahead each time and the window would not close. The two extra
                // frames let the award picture be taken.
                if (script.Run(host) && !done)
                {
                    done = true;
                    options.MaxFrames = frame + 2;
                }
            },
        };
        try
        {
            using var host = new RaylibHost(options);
            host.Run();
        }
        finally
        {
            UserData.UseFolder(null);
        }

        // Checked first, because a script that stopped halfway would also fail the award checks
        // below and hide where it got stuck.
        Assert.True(script.Stuck == null, "the script stopped at: " + script.Stuck);
        Assert.True(SaveData.wuzzoQuiz.hasCompleted && SaveData.wuzzoQuiz.awardData.collected, "the quiz award was not earned");
        // Finishing the quiz clears the resume point, so both counters are back at 0 although the
        // round number had been set to 11.
        Assert.Equal((0, 0), (SaveData.wuzzoQuiz.roundNumber, SaveData.wuzzoQuiz.correctAnswers));
        foreach (var shot in shots)
            Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000, $"{Path.GetFileName(shot)} is missing or empty");
    }
}
