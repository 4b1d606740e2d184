namespace SafetyQuest.Tests;

/// <summary>A copy of the real content, made once, in which the tests damage one file at a time.</summary>
public sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        Root = Path.Combine(Path.GetTempPath(), "sq-damaged-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public string Root { get; }

    /// <summary>Damages one file ("truncate": its first 40 %; "lines": its first 40 % of lines; "random": as many random bytes) until the returned scope ends.</summary>
    public IDisposable Damage(string file, string how)
    {
        var path = Path.Combine(Root, file);
        var whole = File.ReadAllBytes(path);
        byte[] damaged;
        if (how == "truncate") damaged = whole[..(whole.Length * 4 / 10)];
        else if (how == "lines")
        {
            // Cut at a line break, so what is left still parses.
            var lines = System.Text.Encoding.UTF8.GetString(whole).Split('\n');
            damaged = System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines[..(lines.Length * 4 / 10)]) + "\n");
        }
        else
        {
            damaged = new byte[whole.Length];
            new Random(file.Length).NextBytes(damaged);
        }
        File.WriteAllBytes(path, damaged);
        return new Restore(path, whole);
    }

    private sealed class Restore(string path, byte[] whole) : IDisposable
    {
        public void Dispose() => File.WriteAllBytes(path, whole);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// One damaged file never leaves the player on an empty sky: a damaged asset stands in and the menu
/// opens; a damaged launch or menu scene shows a plain notice. Either way the log names the file.
/// </summary>
public class DamagedContentTests(ContentCopy content) : IClassFixture<ContentCopy>
{
    public static TheoryData<string, string> Assets => new()
    {
        { "audio/sfx/button.wav", "random" },
        { "audio/sfx/button.wav", "truncate" },
        { "audio/music/menu_theme.ogg", "truncate" },
        { "audio/music/menu_theme.ogg", "random" },
        { "art/awards/prep_kit.png", "truncate" },
        { "art/ui/circle_button.png", "random" },
        { "data/awards/Go Bag Award.yaml", "truncate" },
        { "data/awards/Go Bag Award.yaml", "lines" },
        { "data/awards/Fire Safety Award.yaml", "random" },
        { "data/dialogs/sampleModal.yaml", "truncate" },
        { "timelines/MenuSplash.yaml", "random" },
        { "animators/AwardPopup.yaml", "truncate" },
        { "materials/MenuSea.yaml", "random" },
        { "mixer/GameMixer.yaml", "truncate" },
        { "strings/en/Menu.yaml", "truncate" },
        { "strings/en/Shell.yaml", "random" },
    };

    [Theory]
    [MemberData(nameof(Assets))]
    public void A_damaged_asset_is_logged_with_its_file_and_the_menu_still_opens(string file, string how)
    {
        using var damage = content.Damage(file, how);
        using var g = new GameWorld(content.Root);

        g.Boot();
        g.Host.Frames(120);

        Assert.True(g.World.Scenes.GetSceneByName("MainMenu")?.isLoaded, "the menu is not open");
        Assert.Null(GameObject.Find(DamagedGameNotice.ObjectName));
        var naming = g.Errors.Where(e => e.Contains(file, StringComparison.Ordinal)).ToList();
        Assert.True(naming.Count > 0, $"no error names {file}: {string.Join(" | ", g.Errors)}");
        Assert.DoesNotContain(g.Errors, e => e.Contains("\n   at ", StringComparison.Ordinal));

        // Logged once: opening the menu again does not report the file again.
        ManageScenes.instance!.ReturnToMenu();
        g.Host.Frames(120);
        Assert.True(g.World.Scenes.GetSceneByName("MainMenu")?.isLoaded, "the menu did not open again");
        Assert.Equal(naming.Count, g.Errors.Count(e => e.Contains(file, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("truncate")]
    [InlineData("lines")]
    [InlineData("random")]
    public void A_damaged_award_keeps_its_place_in_the_catalogue_under_its_file_name(string how)
    {
        using var damage = content.Damage("data/awards/Go Bag Award.yaml", how);
        using var g = new GameWorld(content.Root);

        g.Boot();

        var catalogue = AwardsManager.instance!;
        Assert.Equal(["Swim Safe Award", "Fire Escape Award", "Go Bag Award", "Smoke Alarm Award", "Sun Safe Award"], catalogue.videoAwards.Select(a => a.name));
        Assert.Contains(g.Errors, e => e.Contains("data/awards/Go Bag Award.yaml", StringComparison.Ordinal) && e.EndsWith("an empty Award named \"Go Bag Award\" stands in for it.", StringComparison.Ordinal));
        Assert.Equal("Go Bag Award", g.ReadSave().videoAwards[2].name);
    }

    public static TheoryData<string, string, string> Scenes => new()
    {
        // file, damage, the first thing the log says of it
        { "scenes/Launch.yaml", "truncate", "ends early at line " },
        { "scenes/Launch.yaml", "random", "is not a text file" },
        { "scenes/MainMenu.yaml", "truncate", "ends early at line " },
        { "scenes/MainMenu.yaml", "random", "is not a text file" },
        { "scenes/MainMenu.yaml", "lines", "ends early at line " },
        { "scenes/build.yaml", "random", "is not a text file" },
        { "templates/AwardTile.yaml", "truncate", "ends early at line " },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_damaged_launch_or_menu_file_shows_a_notice_instead_of_an_empty_sky(string file, string how, string first)
    {
        using var damage = content.Damage(file, how);
        using var g = new GameWorld(content.Root);
        // The menu's failure is told in the player's language; the launch scene's comes before any choice.
        bool spanish = file == "scenes/MainMenu.yaml" && how != "lines";
        if (spanish) Localization.SelectedLocale = Localization.GetLocale("es");

        g.Host.Start();
        g.Host.Frames(60);

        var notice = GameObject.Find(DamagedGameNotice.ObjectName);
        Assert.NotNull(notice);
        var text = notice.GetComponentInChildren<Text>()!.text;
        Assert.StartsWith(spanish ? "Algunos archivos del juego están dañados" : "Some of the game's files are damaged", text);
        Assert.EndsWith(Log.FilePath!, text);
        var naming = g.Errors.First(e => e.Contains(file, StringComparison.Ordinal));
        Assert.Contains(first, naming);
        // Cut at a line break, the file still parses; only the length it was built with tells.
        if (how == "lines") Assert.Matches(@"ends early at line \d+: the game was built with its \d+ lines\.$", naming);
        Assert.Contains(g.Errors, e => e.StartsWith("The game cannot go on: the scene ", StringComparison.Ordinal));
        Assert.DoesNotContain(g.Errors, e => e.Contains("\n   at ", StringComparison.Ordinal));
    }
}
