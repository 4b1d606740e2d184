/*
 * Puts prepared text in save.json, lets the game load it and compares the records in memory, the
 * log and the file written back. Inputs are made from the fresh save: Progressed adds recognisable
 * progress, and Spoiled or ReplaceFirst then damage or remove a part. Boot does the first load,
 * while tests of damage during a run call SaveData.Load again with records already in memory.
 * Three outcomes are told apart: an unreadable file or record is kept aside and logged as an
 * error, a missing record is filled with just a warning, and a good one is kept.
 */
namespace SafetyQuest.Tests;

/// <summary>save.json: its format, the round trip, and what is done with a file that does not read.</summary>
public class SaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so a row starts
    /// with its own world.
    /// </summary>
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    private static string ReplaceFirst(string text, string what, string with, string after = "")
    {
        int from = text.IndexOf(after, StringComparison.Ordinal);
        // The search begins at the marker, so a key that occurs in several records can be changed
        // in a chosen one: "timesPlayed" after "prepKit" is the prep kit's. Without a marker the
        // first match in the text is taken. A missing match fails the test rather than returning
        // the text unchanged.
        int at = text.IndexOf(what, from, StringComparison.Ordinal);
        Assert.True(from >= 0 && at >= 0, $"'{what}' not found after '{after}'");
        return text[..at] + with + text[(at + what.Length)..];
    }

    /// <summary>The fresh file with some progress in it, as the game writes it (with a padded video record unless told not to).</summary>
    private static string Progressed(bool padded = true)
    {
        // These values differ from the fresh ones, so later checks can tell a kept record from a
        // replaced one. Water safety is left untouched, which lets its fresh replacement match
        // this text exactly.
        var t = GameWorld.FreshSave;
        t = ReplaceFirst(t, "\"hasCompleted\": false", "\"hasCompleted\": true", after: "\"prepKit\"");
        t = ReplaceFirst(t, "\"dateCompleted\": \"\"", "\"dateCompleted\": \"yesterday\"", after: "\"prepKit\"");
        t = ReplaceFirst(t, "\"timesPlayed\": 0", "\"timesPlayed\": 3", after: "\"prepKit\"");
        t = ReplaceFirst(t, "\"collected\": false", "\"collected\": true", after: "\"prepKit\"");
        t = ReplaceFirst(t, "\"roundNumber\": 0", "\"roundNumber\": 4");
        t = ReplaceFirst(t, "\"correctAnswers\": 0", "\"correctAnswers\": 2");
        if (!padded) return t;
        // A nameless video record, as the video library pads the list with.
        return ReplaceFirst(t, "        }\n    ]\n}", "        },\n        {\n            \"name\": \"\",\n            \"collected\": true,\n            \"dateCollected\": \"\",\n            \"description\": \"\"\n        }\n    ]\n}");
    }

    /// <summary>A save's text with one member changed (or removed, for a null value) by its JSON path.</summary>
    private static string Spoiled(string text, Action<System.Text.Json.Nodes.JsonObject> spoil)
    {
        // The result is laid out by the JSON library, not by the game, so it serves as input; the
        // expected files come from Progressed.
        var root = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
        spoil(root);
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    [Fact]
    public void A_loaded_file_saves_back_as_it_was_with_unknown_keys_dropped_and_missing_members_fresh()
    {
        var input = Progressed();
        // Unknown keys are put both at the top level, with a nested list and a null, and inside a
        // record, as they must be skipped in either place.
        input = ReplaceFirst(input, "{\n", "{\n    \"version\": 7,\n    \"extra\": {\"a\": [1, {\"b\": null}]},\n");
        input = ReplaceFirst(input, "\"waterSafety\": {\n", "\"waterSafety\": {\n        \"stars\": 5,\n");
        // Two members are removed whose fresh values equal the removed ones, so the file saved
        // back must have them again.
        input = ReplaceFirst(input, "        \"progress\": 0,\n", "", after: "\"wuzzoQuiz\"");
        input = ReplaceFirst(input, "            \"name\": \"\",\n", "", after: "\"Sun Safe Award\"");
        File.WriteAllText(_g.SavePath, input);

        _g.Boot();

        Assert.Contains("Game loaded successfully.", _g.Infos);
        Assert.True(SaveData.prepKit.hasCompleted);
        Assert.Equal(3, SaveData.prepKit.timesPlayed);
        Assert.Equal(4, SaveData.wuzzoQuiz.roundNumber);
        // The static shortcut must be the very object inside saveFile; with a copy, progress made
        // through it would miss the next save.
        Assert.Same(SaveData.saveFile.prepKit, SaveData.prepKit);
        // Index 5 is the padded record whose name key was removed above; it must load as an empty
        // text, not null.
        Assert.Equal("", SaveData.saveFile.videoAwards[5].name);
        Assert.True(SaveData.saveFile.videoAwards[5].collected);
        Assert.False(File.Exists(_g.SavePath + ".tmp"));

        SaveData.Save();
        Assert.Equal(Progressed(), File.ReadAllText(_g.SavePath));
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void A_save_before_the_records_are_loaded_leaves_the_file_as_it_is()
    {
        var progress = Progressed();
        File.WriteAllText(_g.SavePath, progress);

        // Boot hasn't run, so the records in memory are not the file's, and writing them would
        // wipe the player's progress.
        SaveData.Save();
        new GameObject("tester").AddComponent<AwardSaveTest>();

        Assert.Equal(progress, File.ReadAllText(_g.SavePath));
        // One error comes from the direct call and one from the component, which tries to save as
        // it is added, since no frame is run in between.
        Assert.Equal(2, _g.Errors.Count(e => e.StartsWith("Game not saved: the progress records have not been loaded yet", StringComparison.Ordinal)));
        _g.Boot();
        Assert.True(SaveData.prepKit.hasCompleted);
    }

    /// <summary>
    /// Texts that yield no save at all. The last two are valid JSON but not an object, and the one
    /// cut before its last brace lacks a single character.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles()
    {
        var progressed = Progressed();
        return new TheoryData<string, string>
        {
            { "empty", "" },
            { "blank", "  \n\t\n" },
            { "truncated", progressed[..(progressed.Length / 2)] },
            { "cut before its last brace", progressed[..^1] },
            { "not JSON", "This is not a save file.\n" },
            { "binary", "\u0000\u0001PK\u0003\u0004\u00ff\u00fe garbage" },
            { "null", "null" },
            { "a list", "[1, 2, 3]" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_logged_and_replaced_by_a_fresh_save(string what, string content)
    {
        File.WriteAllText(_g.SavePath, content);

        _g.Boot();

        var kept = Assert.Single(_g.KeptAside());
        // The kept copy must hold the damaged content unchanged, so that a player's file can still
        // be examined or repaired.
        Assert.Equal(content, File.ReadAllText(kept));
        var error = Assert.Single(_g.Errors);
        Assert.True(error.StartsWith("Save file could not be read (", StringComparison.Ordinal), $"{what}: {error}");
        Assert.EndsWith("; it is kept as " + kept + ".", error);
        Assert.Equal(GameWorld.FreshSave, File.ReadAllText(_g.SavePath));
        Assert.Equal("Fire Safety Award", SaveData.fireSafety.awardData.name);

        _g.ClearLog();
        // Loading again proves that the replacement reads: the sole message is the plain success,
        // with nothing replaced a second time.
        SaveData.Load();
        Assert.Equal(["Game loaded successfully."], _g.Infos);
    }

    /// <summary>
    /// Here the file parses but one part is null or of the wrong kind. The replaced name is the
    /// smallest part that had to go: a bad awardData costs "waterSafety.awardData", not the whole
    /// activity. The expected file is mostly the progressed text itself, because the spoiled
    /// records were fresh before. A null list is the exception: the padded record is lost with it.
    /// </summary>
    public static TheoryData<string, string, string, string> OneBadRecord()
    {
        var progressed = Progressed();
        return new TheoryData<string, string, string, string>
        {
            // what, the file, the record named as replaced, the file as written back
            { "a null record", Spoiled(progressed, r => r["waterSafety"] = null), "waterSafety", progressed },
            { "a record that is a text", Spoiled(progressed, r => r["waterSafety"] = "lots"), "waterSafety", progressed },
            { "a member of the wrong kind", ReplaceFirst(progressed, "\"timesPlayed\": 0", "\"timesPlayed\": \"three\"", after: "\"waterSafety\""), "waterSafety", progressed },
            { "a null award record", Spoiled(progressed, r => r["waterSafety"]!["awardData"] = null), "waterSafety.awardData", progressed },
            { "a null video record", Spoiled(progressed, r => r["videoAwards"]![2] = null), "videoAwards[2]", progressed },
            { "a video record that is a number", Spoiled(progressed, r => r["videoAwards"]![2] = 12), "videoAwards[2]", progressed },
            { "a null video list", Spoiled(progressed, r => r["videoAwards"] = null), "videoAwards", Progressed(padded: false) },
        };
    }

    [Theory]
    [MemberData(nameof(OneBadRecord))]
    public void One_bad_record_is_replaced_and_the_others_are_kept(string what, string content, string replaced, string written)
    {
        File.WriteAllText(_g.SavePath, content);

        _g.Boot();

        var kept = Assert.Single(_g.KeptAside());
        Assert.Equal(content, File.ReadAllText(kept));
        var error = Assert.Single(_g.Errors);
        Assert.True(error.StartsWith("Save file could not be read whole (" + replaced + " (", StringComparison.Ordinal), $"{what}: {error}");
        Assert.EndsWith("; it is kept as " + kept + ".", error);
        Assert.Contains("Game loaded; records replaced by fresh ones: " + replaced + ".", _g.Warnings);
        // A partial recovery must not also report plain success.
        Assert.DoesNotContain("Game loaded successfully.", _g.Infos);
        // The good records survive, and the replaced one is fresh and named, as a new save makes it.
        Assert.True(SaveData.prepKit.hasCompleted);
        Assert.Equal(4, SaveData.wuzzoQuiz.roundNumber);
        Assert.Equal("Water Safety Award", SaveData.waterSafety.awardData.name);
        Assert.Equal(written, File.ReadAllText(_g.SavePath));

        _g.ClearLog();
        SaveData.Load();
        Assert.Equal(["Game loaded successfully."], _g.Infos);
    }

    /// <summary>
    /// Records here are absent rather than bad, which is no damage: no copy is kept and no error
    /// logged. The names are listed in the order the warning gives them. The unpadded text is used
    /// because the video names are later compared with the manager's whole list.
    /// </summary>
    public static TheoryData<string, string, string> PartialFiles()
    {
        var progressed = Progressed(padded: false);
        return new TheoryData<string, string, string>
        {
            // what, the file, the records named as filled
            { "an empty record", "{}", "fireSafety, waterSafety, prepKit, wuzzoQuiz, videoAwards" },
            { "only two records", Spoiled(progressed, r => { r.Remove("fireSafety"); r.Remove("wuzzoQuiz"); r.Remove("videoAwards"); }), "fireSafety, wuzzoQuiz, videoAwards" },
            { "no video list", Spoiled(progressed, r => r.Remove("videoAwards")), "videoAwards" },
            { "an activity without its award record", Spoiled(progressed, r => r["prepKit"]!.AsObject().Remove("awardData")), "prepKit.awardData" },
        };
    }

    [Theory]
    [MemberData(nameof(PartialFiles))]
    public void Missing_records_are_filled_as_a_new_save_makes_them_and_the_file_is_written(string what, string content, string filled)
    {
        File.WriteAllText(_g.SavePath, content);

        _g.Boot();

        Assert.Empty(_g.KeptAside());
        Assert.Empty(_g.Errors);
        Assert.Contains("Game loaded; missing records filled with fresh ones: " + filled + ".", _g.Warnings);
        var file = _g.ReadSave();
        Assert.Equal(["Fire Safety Award", "Water Safety Award", "Prep Kit Award", "Wuzzo Quiz Award"],
            [file.fireSafety!.awardData.name, file.waterSafety!.awardData.name, file.prepKit!.awardData.name, file.wuzzoQuiz!.awardData.name]);
        // The fresh video records take their names from the awards manager, so the list must match
        // it in both length and order.
        Assert.Equal(AwardsManager.instance!.videoAwards.Select(a => a.name), file.videoAwards.Select(a => a.name));
        // What was there is kept.
        Assert.Equal(content.Contains("\"prepKit\"", StringComparison.Ordinal), file.prepKit.hasCompleted);
        Assert.Equal(content.Contains("\"prepKit\"", StringComparison.Ordinal) ? 3 : 0, SaveData.prepKit.timesPlayed);
        // The filled records must have been written at load, without waiting for the next save.
        Assert.True(Json.ToJson(SaveData.saveFile, indented: true) == File.ReadAllText(_g.SavePath), what + ": the file is not what was loaded");
    }

    [Fact]
    public void Writes_cut_short_by_a_crash_are_cleared_away_at_load()
    {
        File.WriteAllText(_g.SavePath, Progressed());
        // Names in the form a cut-short write of save.json leaves behind. The third file has the
        // same form but belongs to another file, so the cleanup must match the save's name and not
        // just the .tmp ending.
        var stale = new[] { ".save.json.0a1b2c3d.tmp", ".save.json.ffffffff.tmp" }.Select(n => Path.Combine(_g.DataFolder, n)).ToArray();
        foreach (var t in stale) File.WriteAllText(t, "{\n    \"fireSa");
        var other = Path.Combine(_g.DataFolder, ".other.json.12345678.tmp");
        File.WriteAllText(other, "not the save's");

        _g.Boot();

        Assert.All(stale, t => Assert.False(File.Exists(t), t));
        Assert.True(File.Exists(other));
        Assert.True(SaveData.prepKit.hasCompleted);
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void A_file_damaged_during_the_run_is_kept_aside_and_the_progress_in_memory_is_written_anew()
    {
        _g.Boot();
        SaveData.fireSafety.Complete();
        // Complete has already saved, so this text is also what memory holds.
        var good = File.ReadAllText(_g.SavePath);
        // The first 100 characters end inside the object and cannot parse.
        File.WriteAllText(_g.SavePath, good[..100]);
        _g.ClearLog();

        // As a quiz scene does when it opens.
        SaveData.Load();

        Assert.Equal(good[..100], File.ReadAllText(Assert.Single(_g.KeptAside())));
        Assert.Contains("Keeping the progress already loaded in this run.", _g.Warnings);
        Assert.True(SaveData.fireSafety.hasCompleted);
        // Falling back to a fresh save, as at the first load, would lose the completed activity;
        // the file must equal the text from before the damage.
        Assert.Equal(good, File.ReadAllText(_g.SavePath));
    }

    [Fact]
    public void A_record_damaged_during_the_run_is_replaced_by_the_one_in_memory_and_the_others_are_read()
    {
        _g.Boot();
        SaveData.waterSafety.Complete();
        var good = File.ReadAllText(_g.SavePath);
        // Another copy of the game moved the quiz on, and the water-safety record got spoiled.
        File.WriteAllText(_g.SavePath, Spoiled(ReplaceFirst(good, "\"roundNumber\": 0", "\"roundNumber\": 6"), r =>
        {
            r["waterSafety"] = null;
            r["videoAwards"]![1] = null;
        }));
        _g.ClearLog();

        // As a quiz scene does when it opens.
        SaveData.Load();

        Assert.Single(_g.KeptAside());
        Assert.Contains("Game loaded; records replaced by the ones already loaded in this run: waterSafety, videoAwards[1].", _g.Warnings);
        Assert.True(SaveData.waterSafety.hasCompleted);
        Assert.Equal(6, SaveData.wuzzoQuiz.roundNumber);
        // The file must combine both sources: the 6 read from disk, with water safety and the
        // second video record restored from memory.
        Assert.Equal(ReplaceFirst(good, "\"roundNumber\": 0", "\"roundNumber\": 6"), File.ReadAllText(_g.SavePath));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_the_game_goes_on()
    {
        _g.Boot();
        File.Delete(_g.SavePath);
        // A folder in the file's place makes the write fail whatever the user's permissions are.
        Directory.CreateDirectory(_g.SavePath);
        _g.ClearLog();

        SaveData.waterSafety.Complete();
        _g.Host.Frame();

        Assert.StartsWith("Game could not be saved to: " + _g.SavePath + " (", Assert.Single(_g.Errors));
        Assert.DoesNotContain(_g.Infos, m => m.StartsWith("Game saved to: ", StringComparison.Ordinal));
        // The award stays collected in memory although it could not be saved.
        Assert.True(SaveData.waterSafety.awardData.collected);
        // A failed write must also remove its own temporary file, or each failed attempt would
        // leave another.
        Assert.Empty(Directory.GetFiles(_g.DataFolder, "*.tmp"));
    }

    [Fact]
    public void Two_damaged_files_in_one_second_are_both_kept()
    {
        File.WriteAllText(_g.SavePath, "first");
        _g.Boot();
        File.WriteAllText(_g.SavePath, "second");
        // Nothing waits between the two loads, so both copies may be made within one second and
        // still need different names. Sorting the contents makes the check independent of the
        // order in which the copies are listed.
        SaveData.Load();
        Assert.Equal(["first", "second"], _g.KeptAside().Select(File.ReadAllText).Order());
    }
}
