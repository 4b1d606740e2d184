/*
 * Checks the award catalogue against a freshly booted game world. The two name lists are the
 * expected catalogue order, and the tests compare them with the live catalogue, the save's video
 * records and the award files on disk. Look-ups are observed through the log, since each
 * comparison writes a line, so a test clears the log after booting and before the call it
 * measures.
 */
namespace SafetyQuest.Tests;

/// <summary>The award catalogue of the launch scene: its order, its look-ups and its pop-up flag.</summary>
public class AwardCatalogueTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// The order matters: game awards come first and video awards after them, and the comparison
    /// counts below are positions in this joined list.
    /// </summary>
    private static readonly string[] GameAwards = ["Fire Safety Award", "Water Safety Award", "Prep Kit Award", "Wuzzo Quiz Award"];
    private static readonly string[] VideoAwards = ["Swim Safe Award", "Fire Escape Award", "Go Bag Award", "Smoke Alarm Award", "Sun Safe Award"];

    [Fact]
    public void The_catalogue_lists_the_game_awards_then_the_video_awards_and_holds_every_award_file_once()
    {
        _g.Boot();
        var awards = AwardsManager.instance!;
        Assert.Equal(GameAwards.Concat(VideoAwards), awards.awardDatabase.Select(a => a.name));
        Assert.Equal(VideoAwards, SaveData.saveFile.videoAwards.Select(r => r.name));
        var files = Directory.GetFiles(Path.Combine(_g.World.Content.Root, "data", "awards"), "*.yaml").Select(Path.GetFileNameWithoutExtension);
        // Both sides are sorted because the folder gives no catalogue order; a missing file, an
        // extra file or a repeated entry makes the lists differ.
        Assert.Equal(files.Order(), awards.awardDatabase.Select(a => a.name).Order());
        Assert.All(awards.awardDatabase, a => Assert.Equal(1f, a.color.a));
        Assert.Equal(awards.awardDatabase.Count, awards.awardDatabase.Select(a => a.color).Distinct().Count());
    }

    [Theory]
    [InlineData("Fire Safety Award", 1, true)]
    [InlineData("Wuzzo Quiz Award", 4, true)]
    [InlineData("Sun Safe Award", 9, true)]
    [InlineData("sun safe award", 9, false)]
    [InlineData("", 9, false)]
    public void Finding_an_award_to_display_logs_each_comparison_up_to_the_first_match(string name, int comparisons, bool shown)
    {
        _g.Boot();
        _g.ClearLog();

        AwardsManager.instance!.FindAwardToDisplay(name);

        // For "Wuzzo Quiz Award", fourth in the list, four comparison lines are expected and then
        // the display line. A miss, such as the lower-case name, runs through nine and displays
        // nothing.
        var expected = AwardsManager.instance!.awardDatabase.Take(comparisons).Select(a => a.name + " = " + name).ToList();
        if (shown) expected.Add("Displaying award for " + name);
        Assert.Equal(expected, _g.Infos);
        Assert.Equal(shown ? name : null, AwardsManager.instance!.GetAwardByName(name)?.name);
    }

    [Fact]
    public void Of_two_awards_with_one_name_the_first_in_the_catalogue_wins()
    {
        _g.Boot();
        var awards = AwardsManager.instance!;
        var first = awards.GetAwardByName("Prep Kit Award");
        awards.awardDatabase.Add(new Award { name = "Prep Kit Award" });
        Assert.Same(first, awards.GetAwardByName("Prep Kit Award"));
        _g.ClearLog();
        awards.FindAwardToDisplay("Prep Kit Award");
        // Prep Kit is third, so three comparison lines show that the search stopped there and did
        // not go on to the copy added at the end.
        Assert.Equal(3, _g.Infos.Count(m => m.EndsWith(" = Prep Kit Award", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_pop_up_flag_cannot_stay_set_when_no_pop_up_is_up()
    {
        _g.Boot();
        AwardsManager.instance!.awardsScreen = true;
        // The flag was set by hand with no pop-up made, so one frame is enough for it to be
        // cleared with a warning.
        _g.Host.Frame();
        Assert.False(AwardsManager.instance!.awardsScreen);
        Assert.Single(_g.Warnings, w => w == "Award pop-up flag cleared: no award pop-up is up.");
    }

    [Fact]
    public void The_award_save_tester_adds_its_record_each_time_it_is_enabled_and_is_in_no_shipped_file()
    {
        _g.Boot();
        var go = new GameObject("tester");
        // Switched off before the component is added, so that its name is set before it is first
        // enabled. Off and on again then adds the second record.
        go.SetActive(false);
        var tester = go.AddComponent<AwardSaveTest>();
        tester.testItemData.name = "Test Award";
        go.SetActive(true);
        tester.enabled = false;
        tester.enabled = true;

        Assert.Equal(VideoAwards.Append("Test Award").Append("Test Award"), _g.ReadSave().videoAwards.Select(r => r.name));

        var shipped = Directory.EnumerateFiles(_g.World.Content.Root, "*.yaml", SearchOption.AllDirectories)
            .Where(f => File.ReadAllText(f).Contains(nameof(AwardSaveTest), StringComparison.Ordinal));
        Assert.Empty(shipped);
    }
}
