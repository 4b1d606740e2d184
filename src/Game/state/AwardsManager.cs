namespace SafetyQuest;

/// <summary>
/// The award catalogue: every award of the game, looked up by name, and the pop-up shown when one
/// is earned. Lives in the launch scene for the whole run.
/// </summary>
public class AwardsManager : Behaviour
{
    public static AwardsManager instance;

    /// <summary>The pop-up; its root carries the award animation.</summary>
    public Template? awardPrefab;

    /// <summary>Where pop-ups are made.</summary>
    public Transform? awardPivot;

    /// <summary>True while an award pop-up is up; taps and the scroll list wait while it is.</summary>
    public bool awardsScreen;

    /// <summary>The awards of the activities and of the quiz.</summary>
    public List<Award> gameAwards = new();

    /// <summary>The awards of the videos, in the order of the video library.</summary>
    public List<Award> videoAwards = new();

    /// <summary>The game awards, then the video awards: every look-up goes through it.</summary>
    [NotSerialized]
    public List<Award> awardDatabase = new();

    // Pop-ups made by DisplayAward and not yet gone; the flag cannot outlive them.
    private readonly List<GameObject> _popups = new();

    protected override void Awake()
    {
        instance = this;
        awardDatabase = new List<Award>(gameAwards.Count + videoAwards.Count);
        awardDatabase.AddRange(gameAwards);
        awardDatabase.AddRange(videoAwards);
    }

    /// <summary>Shows the pop-up for the first award of that name; every comparison is logged.</summary>
    public void FindAwardToDisplay(string? awardName)
    {
        foreach (var award in awardDatabase)
        {
            Log.Info(award.name + " = " + awardName);
            if (award.name == awardName)
            {
                DisplayAward(award);
                return;
            }
        }
    }

    /// <summary>Makes the pop-up for an award.</summary>
    public void DisplayAward(Award award)
    {
        Log.Info("Displaying award for " + award.name);
        // The pop-up itself (awardPrefab under awardPivot, registered in _popups) comes with the
        // canvas and animation work; until then nothing is shown and the flag stays clear.
    }

    /// <summary>The first award of that name, or none.</summary>
    public Award? GetAwardByName(string n)
    {
        foreach (var award in awardDatabase)
            if (award.name == n) return award;
        return null;
    }

    protected override void Update()
    {
        if (!awardsScreen) return;
        for (int i = _popups.Count - 1; i >= 0; i--)
            if (_popups[i] == null) _popups.RemoveAt(i);
        if (_popups.Count > 0) return;
        // A pop-up removed some other way than its accept button must not leave taps locked.
        awardsScreen = false;
        Log.Warning("Award pop-up flag cleared: no award pop-up is up.");
    }
}
