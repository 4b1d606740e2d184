/*
 * Covers what completing an activity does to its record, the award pop-up and the save file. The
 * main theory runs through the combinations of earlier completion, earlier award and state of the
 * catalogue, then reads the file back to compare it with memory. The pop-up depends on the award
 * not yet being collected and on the catalogue knowing its name; marking and saving happen
 * regardless.
 */
namespace SafetyQuest.Tests;

/// <summary>
/// What the catalogue can answer for the record's award: a match, no match after a full search, or
/// no catalogue object at all.
/// </summary>
public enum Catalogue { HasTheName, LacksTheName, Absent }

/// <summary>Completing an activity: when the award pops up, what is marked, and that the file is always written.</summary>
public class CompleteTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    [Theory]
    [InlineData(false, false, Catalogue.HasTheName, true)]
    [InlineData(false, false, Catalogue.LacksTheName, false)]
    [InlineData(false, false, Catalogue.Absent, false)]
    [InlineData(false, true, Catalogue.HasTheName, false)]
    [InlineData(false, true, Catalogue.LacksTheName, false)]
    [InlineData(false, true, Catalogue.Absent, false)]
    [InlineData(true, false, Catalogue.HasTheName, true)]
    [InlineData(true, false, Catalogue.LacksTheName, false)]
    [InlineData(true, false, Catalogue.Absent, false)]
    [InlineData(true, true, Catalogue.HasTheName, false)]
    [InlineData(true, true, Catalogue.LacksTheName, false)]
    [InlineData(true, true, Catalogue.Absent, false)]
    public void Completing_an_activity(bool hasCompleted, bool collected, Catalogue catalogue, bool popUp)
    {
        _g.Boot();
        var record = SaveData.waterSafety;
        record.hasCompleted = hasCompleted;
        // "earlier" is a marker and not a real date: if it is still there afterwards the date was
        // kept, and if it is gone a new one was written.
        record.dateCompleted = hasCompleted ? "earlier" : null;
        record.awardData.collected = collected;
        record.awardData.dateCollected = collected ? "earlier" : null;
        if (catalogue == Catalogue.LacksTheName) record.awardData.name = "Kite Award";
        if (catalogue == Catalogue.Absent)
        {
            EngineObject.Destroy(AwardsManager.instance!.gameObject);
            // The destroyed catalogue is gone only after a frame.
            _g.Host.Frame();
        }
        // Booting may leave a save behind; without it, the file read below must come from this
        // completion.
        File.Delete(_g.SavePath);
        _g.ClearLog();

        record.Complete();

        Assert.Equal(popUp ? ["Displaying award for Water Safety Award"] : [], _g.Infos.Where(m => m.StartsWith("Displaying award for", StringComparison.Ordinal)));
        // Only the award's own mark counts: an activity completed before but with its award
        // uncollected still goes through this step.
        Assert.Equal(!collected, _g.Infos.Contains("completing award"));
        // The catalogue logs one line per award it compares: Water Safety is its second; an unknown name meets all nine.
        int comparisons = collected || catalogue == Catalogue.Absent ? 0 : catalogue == Catalogue.HasTheName ? 2 : 9;
        Assert.Equal(comparisons, _g.Infos.Count(m => m.EndsWith(" = " + record.awardData.name, StringComparison.Ordinal)));

        Assert.True(record.hasCompleted);
        Assert.True(record.awardData.collected);
        Assert.Equal(hasCompleted, record.dateCompleted == "earlier");
        Assert.Equal(collected, record.awardData.dateCollected == "earlier");
        Assert.False(string.IsNullOrEmpty(record.dateCompleted));
        Assert.False(string.IsNullOrEmpty(record.awardData.dateCollected));

        var file = _g.ReadSave();
        Assert.True(file.waterSafety!.hasCompleted);
        Assert.True(file.waterSafety.awardData.collected);
        Assert.Equal(record.dateCompleted, file.waterSafety.dateCompleted);
        Assert.Equal(record.awardData.dateCollected, file.waterSafety.awardData.dateCollected);
        // Another activity's record stays untouched although the whole file is written.
        Assert.False(file.fireSafety!.hasCompleted);
        Assert.Single(_g.Infos, m => m == "Game saved to: " + _g.SavePath);
        // No frame has run since the pop-up was made, so the flag is still down; with the
        // catalogue gone there is no flag to read.
        Assert.False(AwardsManager.instance != null && AwardsManager.instance!.awardsScreen);
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void Plays_counted_in_memory_reach_the_file_with_the_next_save_and_a_reload_drops_them()
    {
        _g.Boot();
        SaveData.prepKit.timesPlayed++;
        SaveData.prepKit.timesPlayed++;
        SaveData.Load();
        // Loading replaces the records in memory with the file's, and nothing had saved the two
        // plays.
        Assert.Equal(0, SaveData.prepKit.timesPlayed);
        Assert.Equal(0, _g.ReadSave().prepKit!.timesPlayed);

        SaveData.prepKit.timesPlayed++;
        SaveData.wuzzoQuiz.Complete();
        // The quiz was completed, not the prep kit, yet its save carries the prep kit's count: a
        // save writes all records together.
        Assert.Equal(1, _g.ReadSave().prepKit!.timesPlayed);
        Assert.Contains("Displaying award for Wuzzo Quiz Award", _g.Infos);
    }
}

/// <summary>
/// Completes an activity while the catalogue has no prefab to build a pop-up from. The error must
/// be logged without stopping the marking and saving that come with it.
/// </summary>
public class CompleteWithoutPopUpTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    [Fact]
    public void An_award_pop_up_that_cannot_be_shown_still_earns_and_saves_the_award()
    {
        _g.Boot();
        AwardsManager.instance!.awardPrefab = null;
        File.Delete(_g.SavePath);

        SaveData.fireSafety.Complete();

        Assert.Contains(_g.Errors, e => e.Contains("awardPrefab is not set"));
        var file = _g.ReadSave();
        Assert.True(file.fireSafety!.hasCompleted);
        Assert.True(file.fireSafety.awardData.collected);
    }
}
