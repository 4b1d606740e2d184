namespace SafetyQuest;

/// <summary>
/// The award shelf of the menu: the four activity awards in fixed places that appear once earned,
/// and one tile per earned video award in a strip that scrolls, the newest first. Every refresh
/// rebuilds it from the save records; it writes nothing.
/// </summary>
public class AwardMenuManager : Behaviour
{
    public AwardMenuVisual? fireSafetyAward;
    public AwardMenuVisual? prepKitAward;
    public AwardMenuVisual? waterSafetyAward;
    public AwardMenuVisual? wuzzoQuizAward;

    /// <summary>The video award tile; its root carries an <see cref="AwardMenuVisual"/>.</summary>
    public Template? awardPrefab;

    /// <summary>Where the tiles go: the scroll list's strip.</summary>
    public RectTransform? videoAwardParent;

    /// <summary>Kept with the scene; the scroll list spaces the tiles.</summary>
    public float videoAwardSpacing = 3f;

    /// <summary>The tiles of the last refresh.</summary>
    public List<GameObject> videoAwards = new();

    public ScrollView? videoScrollView;

    protected override void OnEnable() => RefreshAwards();

    public void RefreshAwards()
    {
        Show(fireSafetyAward, SaveData.fireSafety.awardData.collected);
        Show(prepKitAward, SaveData.prepKit.awardData.collected);
        Show(waterSafetyAward, SaveData.waterSafety.awardData.collected);
        Show(wuzzoQuizAward, SaveData.wuzzoQuiz.awardData.collected);

        foreach (var old in videoAwards)
        {
            if (old == null) continue;
            // Out of the strip at once, so the layout below counts only the new tiles.
            old.SetActive(false);
            old.transform.SetParent(null, false);
            Destroy(old);
        }
        videoAwards = new List<GameObject>();

        var records = SaveData.saveFile.videoAwards;
        if (records.Count > 0) MakeTiles(records);

        if (videoScrollView != null)
        {
            videoScrollView.AutoLayout();
            videoScrollView.UpdateScrollBounds();
        }
        else Log.Warning("AwardMenuManager: no scroll list to lay the video awards out.");
    }

    private void MakeTiles(List<SaveData.ItemData> records)
    {
        bool anyCollected = false;
        foreach (var r in records) anyCollected |= r != null && r.collected;
        if (!anyCollected) return;
        if (awardPrefab == null)
        {
            Log.Error("AwardMenuManager: no award tile template; earned video awards are not shown.");
            return;
        }
        var parent = videoAwardParent != null ? videoAwardParent.transform : null;
        var catalogue = AwardsManager.instance;
        foreach (var record in records)
        {
            if (record == null || !record.collected) continue;
            var tile = Instantiate(awardPrefab, parent);
            tile.transform.SetAsFirstSibling();
            videoAwards.Add(tile);
            var visual = tile.GetComponent<AwardMenuVisual>();
            if (visual == null)
            {
                Log.Warning("AwardMenuManager: the award tile has no AwardMenuVisual; it keeps its template look.");
                continue;
            }
            visual.award = catalogue != null && record.name != null ? catalogue.GetAwardByName(record.name) : null;
            visual.SetAwardVisual();
        }
    }

    private static void Show(AwardMenuVisual? place, bool on)
    {
        if (place != null) place.gameObject.SetActive(on);
    }
}
