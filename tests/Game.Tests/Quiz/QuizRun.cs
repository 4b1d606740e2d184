using QuizEngine;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Tests;

/// <summary>
/// The game booted to its menu with the quiz opened as a player opens it, and the moves a player
/// makes in it: dismiss the tutorial, pick an answer, let the time run out, press next.
/// </summary>
internal sealed class QuizRun : IDisposable
{
    public QuizRun(string code = "en")
    {
        G = new GameWorld();
        G.Boot();
        Localization.SelectedLocale = Localization.GetLocale(code);
    }

    /// <summary>On a game already running, in the language it has.</summary>
    public QuizRun(GameWorld game) => G = game;

    public GameWorld G { get; }
    public HeadlessHost Host => G.Host;
    public QuizManager Quiz { get; private set; } = null!;

    /// <summary>The current round's window, once the quiz has one up.</summary>
    public RoundGameObject? Window => Quiz.roundGameObject != null ? Quiz.roundGameObject : null;

    public static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "quiz", name));

    /// <summary>Opens the quiz scene; with content given, the quiz reads that in place of the shipped file.</summary>
    public QuizManager Enter(string? content = null)
    {
        void Swap(Scene s)
        {
            if (s.name != "Quiz" || content == null) return;
            EngineObject.FindAnyObjectByType<QuizManager>()!.quizJSON = new TextAsset(content, System.Text.Encoding.UTF8.GetBytes(content)) { name = "fixture" };
        }
        G.World.Scenes.sceneLoaded += Swap;
        try
        {
            ManageScenes.instance!.LoadScene("Quiz");
            Host.Frame();
        }
        finally
        {
            G.World.Scenes.sceneLoaded -= Swap;
        }
        Quiz = EngineObject.FindAnyObjectByType<QuizManager>()!;
        Assert.NotNull(Quiz);
        return Quiz;
    }

    /// <summary>Opens the quiz the way a player does: from the menu's home to its activities, then the quiz stand.</summary>
    public QuizManager EnterFromMenu()
    {
        WholeGame.TapStand(G, "Quiz");
        Assert.Equal(["Launch", "Quiz"], G.LoadedScenes());
        Quiz = EngineObject.FindAnyObjectByType<QuizManager>()!;
        return Quiz;
    }

    /// <summary>Back, then yes: the way out of the quiz midway.</summary>
    public void Leave()
    {
        G.Click(Shell.Hub.BackButton!);
        Host.Seconds(0.6f);
        G.Click(DialogManager.Instance!.CurrentDialog!.leftButton!);
        Host.Frames(2);
        Assert.Equal(["Launch", "MainMenu"], G.LoadedScenes());
    }

    /// <summary>Waits for the tutorial page and closes it; the splash then leaves and the first round begins.</summary>
    public void DismissTutorial()
    {
        Assert.True(Host.RunUntil(() => DialogManager.Instance!.CurrentDialog?.middleButton?.gameObject.activeInHierarchy == true, 5f), "no tutorial page");
        Host.Seconds(0.6f);
        G.Click(DialogManager.Instance!.CurrentDialog!.middleButton!);
    }

    public RoundGameObject WaitForWindow(float timeout = 10f)
    {
        Assert.True(Host.RunUntil(() => Window != null, timeout), "no question window came");
        return Window!;
    }

    /// <summary>Goes past a slide when one is up.</summary>
    public void ContinueSlide()
    {
        var slide = EngineObject.FindAnyObjectByType<Slide>();
        Assert.NotNull(slide);
        Host.Seconds(0.3f);
        G.Click(slide!.continueBtnImage!);
    }

    public void WaitForAnswers(int count)
        => Assert.True(Host.RunUntil(() => Window!.answers.Count == count && Window.answers.All(a => a != null && a.transform.localScale.X >= 0.99f), 12f), "the answers did not come up");

    public void Choose(int index)
    {
        var answer = Window!.answers[index];
        G.Click(answer.GetComponent<Image>()!);
    }

    public void WaitForNext(float timeout = 8f)
        => Assert.True(Host.RunUntil(() => Window!.nextQuizBtn!.activeInHierarchy, timeout), "the next button did not come");

    public void Next()
    {
        Host.Seconds(0.2f);
        G.Click(Window!.nextQuizBtn!.GetComponent<Image>()!);
    }

    public enum Move { Right, Wrong, TimeUp }

    /// <summary>Picks the right or a wrong answer once the answers are up.</summary>
    public void Answer(bool right)
    {
        var w = Window!;
        WaitForAnswers(w.answersObjs.Count);
        Choose(w.answersObjs.FindIndex(a => a.isCorrect == right));
    }

    /// <summary>
    /// Plays from the round the quiz is on to its game over: each round's slide continued, its
    /// question answered as <paramref name="move"/> says for the round's index (or left to run out),
    /// and next pressed, with <paramref name="beforeNext"/> shown the feedback first.
    /// Returns the rounds and the slides played.
    /// </summary>
    public (int rounds, int slides) PlayToGameOver(Func<int, Move> move, Action<int, RoundGameObject>? beforeNext = null)
    {
        int rounds = 0, slides = 0;
        while (true)
        {
            Assert.True(Host.RunUntil(() => Window != null || EngineObject.FindAnyObjectByType<Slide>() != null
                || EngineObject.FindAnyObjectByType<GameOverScreen>() != null, 10f), $"the quiz stalled after round {Quiz.roundNumber}");
            if (EngineObject.FindAnyObjectByType<GameOverScreen>() != null) return (rounds, slides);
            if (Window == null)
            {
                slides++;
                ContinueSlide();
            }
            var window = WaitForWindow();
            int index = Quiz.roundNumber;
            rounds++;
            var m = move(index);
            if (m != Move.TimeUp) Answer(right: m == Move.Right);
            // A countdown left to run out takes its whole round time.
            WaitForNext(timeout: m == Move.TimeUp ? RoundTime(index) + 10f : 8f);
            beforeNext?.Invoke(index, window);
            Next();
        }
    }

    private float RoundTime(int index) => Quiz.quizData!.rounds[index].roundTime;

    public SaveData.QuizData SavedProgress() => G.ReadSave().wuzzoQuiz!;

    public void Dispose() => G.Dispose();
}
