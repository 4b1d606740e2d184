using QuizEngine;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Tests;

/// <summary>
/// The quiz's screens made from their real templates on a canvas of their own, in a headless host
/// without the rest of the game: a chosen language and frame step, the log captured.
/// </summary>
internal sealed class QuizStage : IDisposable
{
    public QuizStage(string code = "en", float frameTime = 1f / 60f)
    {
        G = new GameWorld();
        G.Host.FrameTime = frameTime;
        if (code != "") Localization.SelectedLocale = Localization.GetLocale(code);
        var canvasObject = new GameObject("QuizCanvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        Canvas = canvasObject.transform;
    }

    public GameWorld G { get; }
    public HeadlessHost Host => G.Host;
    public Transform Canvas { get; }

    /// <summary>Scaled seconds since the world began.</summary>
    public static float Now => Time.time;

    public T Make<T>(string template) where T : Component
    {
        var go = EngineObject.Instantiate(G.World.Content.Load<Template>("templates/" + template)!, Canvas);
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"{template} has no {typeof(T).Name}");
    }

    /// <summary>Runs frames until the condition holds and returns the scaled time it first held.</summary>
    public float TimeWhen(Func<bool> condition, float timeout = 10f)
    {
        Assert.True(Host.RunUntil(condition, timeout), "the awaited moment never came");
        return Now;
    }

    public void Dispose() => G.Dispose();
}
