/*
 * Follows a new save through the log, the file on disk and the static SaveData records, with the
 * award catalogue present, a frame late or gone for hundreds of frames. OpenLaunchScene stops
 * before the catalogue exists, while Boot returns with it in place. After Boot, tests clear the
 * log so that only the step under test is read. Each test compares the file with
 * GameWorld.FreshSave as exact text, so a change to the saved format has to be made there too.
 */
namespace SafetyQuest.Tests;

/// <summary>The new-save sequence: named records at once, the file once the award catalogue exists.</summary>
public class NewSaveTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    [Fact]
    public void A_first_start_names_the_records_at_once_and_writes_the_fresh_file_when_the_catalogue_arrives()
    {
        // The launch scene makes the hub before the catalogue, so the catalogue arrives late.
        _g.Host.OpenLaunchScene();
        // Compares the whole filtered list, so a further message about saving, or another order,
        // fails.
        Assert.Equal(["No save file found. Creating new save data.", "New save: waiting for the award catalogue."], _g.Infos.Where(m => m.Contains("save", StringComparison.OrdinalIgnoreCase)));
        Assert.False(File.Exists(_g.SavePath));
        Assert.Equal(["Fire Safety Award", "Water Safety Award", "Prep Kit Award", "Wuzzo Quiz Award"],
            [SaveData.fireSafety.awardData.name, SaveData.waterSafety.awardData.name, SaveData.prepKit.awardData.name, SaveData.wuzzoQuiz.awardData.name]);

        _g.Host.Frame();
        Assert.Equal(GameWorld.FreshSave, File.ReadAllText(_g.SavePath));
        Assert.Single(_g.Infos, m => m == "Game saved to: " + _g.SavePath);
        Assert.Contains("New save: award catalogue found after 1 frame.", _g.Infos);
        // The shortcut and the save file must hold one object, or progress made through one would
        // not show in the other.
        Assert.Same(SaveData.wuzzoQuiz, SaveData.saveFile.wuzzoQuiz);
        Assert.Empty(_g.Errors);

        // Running on shows that the wait has ended: a waiter left active would write the file
        // again.
        _g.Host.Frames(30);
        Assert.Single(_g.Infos, m => m.StartsWith("Game saved to: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hub_made_while_the_catalogue_exists_writes_the_fresh_file_before_its_creation_returns()
    {
        _g.Boot();
        // With the file gone but the catalogue still alive, the next hub has to make a new save
        // and has nothing to wait for.
        File.Delete(_g.SavePath);
        _g.ClearLog();

        // No frame runs between this call and the checks, so the file must have been written
        // inside Instantiate.
        var hub = EngineObject.Instantiate(GameEventManager.instance!.gameObject);

        Assert.Same(hub.GetComponent<GameEventManager>(), GameEventManager.instance);
        Assert.Equal(GameWorld.FreshSave, File.ReadAllText(_g.SavePath));
        Assert.DoesNotContain(_g.Infos, m => m.Contains("waiting"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clearing_the_data_deletes_the_file_when_there_is_one_and_always_makes_a_fresh_save_at_once(bool fileThere)
    {
        _g.Boot();
        // Progress of both kinds, a named record and a video award, is saved first, so that a
        // record missed by the reset would show up against the fresh text.
        SaveData.prepKit.Complete();
        SaveData.saveFile.videoAwards[3].Complete();
        SaveData.Save();
        // Only the file goes; the progress stays in memory and still has to be reset.
        if (!fileThere) File.Delete(_g.SavePath);
        _g.ClearLog();

        SaveData.DeleteSave();

        Assert.Equal(fileThere, _g.Infos.Contains("Save file deleted."));
        Assert.Equal(GameWorld.FreshSave, File.ReadAllText(_g.SavePath));
        Assert.False(SaveData.prepKit.hasCompleted);
        Assert.Equal("Prep Kit Award", SaveData.prepKit.awardData.name);
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void A_new_save_waits_frame_by_frame_for_a_late_catalogue_noting_the_wait_and_a_second_request_restarts_it()
    {
        _g.Boot();
        SaveData.waterSafety.Complete();
        // Keep an unmade copy of the real catalogue, then remove it.
        var catalogue = AwardsManager.instance!.gameObject;
        // Switched off before it is copied, so the copy is inactive too and does not become the
        // catalogue until it is switched on below.
        catalogue.SetActive(false);
        var spare = EngineObject.Instantiate(catalogue);
        EngineObject.Destroy(catalogue);
        // Destroying takes effect as the frame runs, so the catalogue is gone only after this.
        _g.Host.Frame();
        Assert.True(AwardsManager.instance == null);
        _g.ClearLog();

        SaveData.DeleteSave();
        Assert.Contains("Save file deleted.", _g.Infos);
        Assert.Contains("New save: waiting for the award catalogue.", _g.Infos);
        Assert.False(SaveData.waterSafety.hasCompleted);
        _g.Host.Frames(10);
        Assert.False(File.Exists(_g.SavePath));

        // A save while it waits writes the four named records and no video awards.
        SaveData.Save();
        var meanwhile = _g.ReadSave();
        Assert.Equal("Wuzzo Quiz Award", meanwhile.wuzzoQuiz!.awardData.name);
        Assert.Empty(meanwhile.videoAwards);

        SaveData.DeleteSave();
        Assert.Contains("New save: the earlier one was still waiting and starts over.", _g.Warnings);
        _g.Host.Frames(600);
        Assert.Equal(["New save: still waiting for the award catalogue (300 frames).", "New save: still waiting for the award catalogue (600 frames)."], _g.Warnings.Where(w => w.StartsWith("New save: still waiting", StringComparison.Ordinal)));
        Assert.False(File.Exists(_g.SavePath));

        spare.SetActive(true);
        _g.Host.Frame();
        // The 600 frames above plus this one. Had the second request not restarted the count, the
        // ten earlier frames would be in it as well.
        Assert.Contains("New save: award catalogue found after 601 frames.", _g.Infos);
        Assert.Equal(GameWorld.FreshSave, File.ReadAllText(_g.SavePath));
        // The video awards come from the catalogue, which is why the save made during the wait had
        // none.
        Assert.Equal(5, SaveData.saveFile.videoAwards.Count);
        Assert.Empty(_g.Errors);
    }
}
