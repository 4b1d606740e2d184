namespace SafetyQuest;

/// <summary>
/// The hub of the running game. It lives in the launch scene for the whole run, loads the save
/// when it is made (a new save runs on it), and keeps how the menu opens across scene switches.
/// </summary>
public class GameEventManager : Behaviour
{
    public static GameEventManager instance;

    /// <summary>The view the menu opens: 0 home with splash, 1 activities, 2 videos, 3 awards, 4 video player.</summary>
    public int menuLoadState;

    /// <summary>The menu has played and bound its opening splash once.</summary>
    public bool hasStarted;

    protected override void Awake()
    {
        instance = this;
        SaveData.Load();
    }
}
