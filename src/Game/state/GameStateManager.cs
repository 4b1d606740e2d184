namespace SafetyQuest;

/// <summary>The one global game state, which gates input, settings, Back and menu views, and drives the time scale.</summary>
public static class GameStateManager
{
    public enum State
    {
        Playing = 0,
        Paused = 1,
        Interacting = 2,
        Transition = 3,
    }

    public static State state { get; private set; } = State.Playing;

    /// <summary>Shown in the settings panel's build label; nothing assigns it.</summary>
    public static string buildCode = "";

    public static void SetState(State s)
    {
        state = s;
        Log.Info("Set state to: " + s);
        switch (s)
        {
            case State.Paused:
                Time.timeScale = 0f;
                break;
            case State.Playing:
            case State.Interacting:
            case State.Transition:
                Time.timeScale = 1f;
                break;
        }
    }

    /// <summary>Puts the state back to its start-of-run value (a fresh world in tests).</summary>
    internal static void ResetForNewRun()
    {
        state = State.Playing;
        buildCode = "";
    }
}
