namespace SafetyQuest;

/// <summary>
/// The award catalogue: every award of the game, looked up by name, and the pop-up shown when one
/// is earned. Lives in the launch scene for the whole run.
/// </summary>
public class AwardsManager : Behaviour
{
    public static AwardsManager? instance;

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

    // Pop-ups that are up (first frame seen, not accepted, not gone); the flag cannot outlive them.
    private readonly List<AwardAnimation> _up = new();

    private const string FlagClearedNote = "Award pop-up flag cleared: no award pop-up is up.";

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
        if (awardPrefab == null)
        {
            Log.Error("AwardsManager: awardPrefab is not set; the award is earned without its pop-up.");
            return;
        }
        var popup = Instantiate(awardPrefab, awardPivot);
        var animation = popup.GetComponent<AwardAnimation>();
        if (animation == null)
        {
            Log.Error($"AwardsManager: the pop-up template {awardPrefab.name} has no AwardAnimation; it is removed.");
            Destroy(popup);
            return;
        }
        animation.SetAwardData(award);
    }

    /// <summary>The first award of that name, or none.</summary>
    public Award? GetAwardByName(string n)
    {
        foreach (var award in awardDatabase)
            if (award.name == n) return award;
        return null;
    }

    /// <summary>A pop-up has come up (its first frame, or shown again).</summary>
    internal void PopupUp(AwardAnimation popup)
    {
        if (!_up.Contains(popup)) _up.Add(popup);
    }

    /// <summary>
    /// A pop-up is no longer up. Accepted, it has cleared the flag itself; hidden or destroyed
    /// some other way, it clears it here when it was the last one up.
    /// </summary>
    internal void PopupGone(AwardAnimation popup, bool accepted)
    {
        _up.Remove(popup);
        if (accepted || !awardsScreen || _up.Count > 0) return;
        awardsScreen = false;
        Log.Warning(FlagClearedNote);
    }

    protected override void Update()
    {
        if (!awardsScreen) return;
        for (int i = _up.Count - 1; i >= 0; i--)
            if (_up[i] == null || !_up[i].isActiveAndEnabled) _up.RemoveAt(i);
        if (_up.Count > 0) return;
        // Set with no pop-up up (by code other than a pop-up's first frame): taps must not stay locked.
        awardsScreen = false;
        Log.Warning(FlagClearedNote);
    }
}
