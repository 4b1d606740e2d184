/*
 * Drives the video library through the opened menu and checks what the player sees, what is logged
 * and what reaches the save file. A test usually calls OpenVideos, taps a tile, moves the clip's
 * time and leaves with the back button, at which point the award is decided. Tests of bad content
 * hand OpenVideos a set of changed files, and it then replaces the menu world with one that runs
 * on that content. The static lookups search the live objects at each use, so they follow such a
 * replacement.
 */
namespace SafetyQuest.Tests;

/// <summary>
/// The video library in the real menu: the tiles built from the manifest, the player with its
/// buttons, the three-quarters rule when the player is left, the awards and the menu music.
/// </summary>
public class VideoLibraryTests : IDisposable
{
    /// <summary>
    /// Not readonly, since OpenVideos swaps it for a world on changed content. A reference taken
    /// from the old world must not be used after that.
    /// </summary>
    private MenuWorld _m = new();
    private LinkedContent? _content;

    public void Dispose()
    {
        // The menu goes first because it runs on the content folder that the second call disposes.
        _m.Dispose();
        _content?.Dispose();
    }

    private GameWorld G => _m.G;

    private static VideoManager Player => EngineObject.FindAnyObjectByType<VideoManager>()!;

    private static PopulateVideos Builder => EngineObject.FindAnyObjectByType<PopulateVideos>()!;

    private static VideoPlayer Screen => Player.videoPlayerComponent!;

    /// <summary>
    /// Inactive pop-ups are counted too, so an empty result means that none exists, not just that
    /// none is showing.
    /// </summary>
    private static AwardAnimation[] Popups() => EngineObject.FindObjectsByType<AwardAnimation>(includeInactive: true);

    /// <summary>The menu opened on its videos view, the camera still; with some content files changed or taken away.</summary>
    private void OpenVideos(Dictionary<string, byte[]?>? changes = null, Action? beforeMenu = null)
    {
        if (changes != null)
        {
            // A null value stands for a file taken away, other bytes for its new contents. A test
            // that prepares a save through G.SavePath must pass no changes, since G is another
            // world after this.
            _m.Dispose();
            _content = new LinkedContent(changes);
            _m = new MenuWorld(_content.Root);
        }
        _m.Open(menuLoadState: 2, hasStarted: true, beforeMenu: beforeMenu);
        _m.Settle();
    }

    private Button Control(string name) => Player.videoPlayerObject!.transform.Find(name)!.gameObject.GetComponent<Button>()!;

    /// <summary>A tile tapped as the player does, then the frames that open the player.</summary>
    private void TapTile(int i)
    {
        // The index is into allVideos, which holds the tiles that can be tapped. It is empty when
        // no tile has a tappable part, even though tiles were built.
        _m.Tap(Player.allVideos[i]);
        G.Host.Frame();
    }

    /// <summary>Leaves the player with the menu's back button, as the player does.</summary>
    private void Leave()
    {
        _m.Press(_m.Menu.quitButton!);
        G.Host.Frames(2);
    }

    /// <summary>Puts the clip at a share of its length, paused so it stays there.</summary>
    private static void PauseAt(double share)
    {
        // Pausing comes first so that the frames run while leaving do not carry the clip past the
        // chosen share.
        Screen.Pause();
        Screen.time = share * Screen.length;
    }

    /// <summary>
    /// Follows one award from tile to shelf: the clip is watched past three quarters, leaving
    /// creates the pop-up and writes the save, and the accepted award then stands alone among the
    /// shelf's videos.
    /// </summary>
    [Fact]
    public void A_video_watched_past_three_quarters_earns_its_award_for_the_shelf()
    {
        OpenVideos();
        Assert.Equal(5, Player.allVideos.Count);
        var tiles = Builder.transform.Children;
        Assert.Equal(5, tiles.Count);
        Assert.Equal("thumb_swim_safe", tiles[0].Find("Button")!.gameObject.GetComponent<SpriteRenderer>()!.sprite!.name);
        Assert.Equal("Swim Safe", tiles[0].Find("Button/Text")!.gameObject.GetComponent<TextMesh>()!.text);
        // The row is spread out, first tile on the left.
        Assert.True(tiles[0].position.X < tiles[1].position.X && tiles[3].position.X < tiles[4].position.X);

        TapTile(0);
        Assert.Same(_m.Menu.videoPlayerView, _m.Menu.currentView);
        Assert.True(Player.videoPlayerObject!.activeSelf);
        Assert.True(Screen.isPlaying);
        Assert.Equal("swim_safe", Screen.clip!.name);
        // From clear at the tap, a twelfth of the way to dark each frame.
        Assert.InRange(Player.backgroundImage!.color.a, 0.05f, 0.15f);
        G.Host.Seconds(2);
        // By now the fade has come to rest. With a target near 0.72, one step of a twelfth gives
        // 0.06 and a second about 0.115, which is why the reading just after the tap is allowed to
        // be so low.
        Assert.InRange(Player.backgroundImage.color.a, 0.7f, 0.73f);

        // Ten seconds at a time to past three quarters, with the player's own button.
        while (Screen.time < 0.76 * Screen.length) _m.Press(Control("Controls/SeekForward"));
        // The award is decided here, from the clip's time at this moment.
        Leave();
        Assert.Same(_m.Menu.videosView, _m.Menu.currentView);
        Assert.False(Player.videoPlayerObject.activeSelf);
        Assert.Null(Screen.clip);
        var popup = Assert.Single(Popups());
        Assert.Equal("Swim Safe Award", popup.awardData!.name);
        // Read back from disk, so this shows that leaving saved the award and did not merely mark
        // it in memory.
        Assert.True(G.ReadSave().videoAwards[0].collected);
        G.Host.Seconds(2);
        Assert.True(Player.backgroundImage.color.a < 0.01f);

        G.Host.Seconds(1.2f);
        _m.Press(popup.acceptButton!);
        Assert.True(G.Host.RunUntil(() => Popups().Length == 0, 3f));
        // The first press closed only the player. This one leaves the videos view, and the awards
        // are opened from where it leads.
        _m.Press(_m.Menu.quitButton!);
        _m.Settle();
        _m.Tap(_m.Menu.awardsInteract!);
        _m.Settle();
        var shelf = _m.Menu.awardsMenu!;
        var tile = Assert.Single(shelf.videoAwards);
        Assert.Equal("Swim Safe Award", tile.GetComponent<AwardMenuVisual>()!.award!.name);
        Assert.DoesNotContain(G.Errors, e => e.Length > 0);
    }

    /// <summary>
    /// The limit is inclusive: a share of 0.75 earns and 0.7499 does not. Only the position on
    /// leaving counts, so jumping straight to the end earns as well as watching would.
    /// </summary>
    [Theory]
    [InlineData(0.75, false, true)]
    [InlineData(0.75, true, true)]
    [InlineData(0.7499, false, false)]
    [InlineData(0.2, true, false)]
    [InlineData(1.0, false, true)]
    public void The_award_goes_by_where_the_clip_is_when_the_player_is_left(double share, bool seekedWhilePlaying, bool earns)
    {
        OpenVideos();
        TapTile(1);
        if (seekedWhilePlaying)
        {
            // The time is set again after the pause so that both branches leave the clip at the
            // same place.
            Screen.time = share * Screen.length;
            Screen.Pause();
            Screen.time = share * Screen.length;
        }
        else PauseAt(share);
        // Exactly three quarters as a double: nudge up to the first time whose share is not below it.
        if (share == 0.75)
            while (Screen.time / Screen.length < 0.75) Screen.time = Math.BitIncrement(Screen.time);
        // Multiplying by the share and dividing by the length again can round to just under 0.75.
        // The loop above moves up one representable double at a time, so the case tests the limit
        // itself.
        Leave();
        Assert.Equal(earns, SaveData.saveFile.videoAwards[1].collected);
        Assert.Equal(earns, Popups().Length == 1);
        // When no award is earned there may be no save file at all. The existence check comes
        // first so that reading it is not attempted.
        Assert.Equal(earns, File.Exists(G.SavePath) && G.ReadSave().videoAwards[1].collected);
    }

    [Fact]
    public void Watching_again_shows_no_pop_up_and_saves_again()
    {
        OpenVideos();
        SaveData.saveFile.videoAwards[2].collected = true;
        // Clearing the log leaves only messages from this visit, so the single save line found
        // below comes from leaving the player.
        G.ClearLog();
        TapTile(2);
        PauseAt(0.9);
        Leave();
        Assert.Empty(Popups());
        Assert.Single(G.Infos, i => i.StartsWith("Game saved to: ", StringComparison.Ordinal));
        Assert.True(G.ReadSave().videoAwards[2].collected);
    }

    [Fact]
    public void More_videos_than_records_get_a_nameless_record_earned_without_a_pop_up()
    {
        // A save from before the fifth video: four records.
        var fresh = Json.FromJson<SaveData.SaveFile>(GameWorld.FreshSave);
        // Index 4 is the fifth record. The shortened save has to be on disk before the menu opens,
        // because the missing record is added during loading, with one log line for it.
        fresh.videoAwards.RemoveAt(4);
        File.WriteAllText(G.SavePath, Json.ToJson(fresh, indented: true));
        OpenVideos();
        Assert.Single(G.Infos, i => i == "added video");
        Assert.Equal(5, SaveData.saveFile.videoAwards.Count);
        // In memory the name may be null or empty; after the trip through the save file it is
        // checked to be an empty string.
        Assert.True(string.IsNullOrEmpty(SaveData.saveFile.videoAwards[4].name));
        TapTile(4);
        PauseAt(0.8);
        Leave();
        // The record is marked and saved like the others, but there is no pop-up for an award
        // without a name.
        Assert.Empty(Popups());
        var saved = G.ReadSave().videoAwards;
        Assert.Equal(5, saved.Count);
        Assert.True(saved[4].collected);
        Assert.Equal("", saved[4].name);
    }

    /// <summary>
    /// A forward seek happens only if it lands before the end, and is otherwise ignored rather than
    /// shortened. From 10.5 seconds before the end it lands at 0.5 before it; from 9.5 or exactly
    /// 10 it does nothing. A backward seek is shortened instead: from 4 it stops at 0, and from 14
    /// it lands on 4.
    /// </summary>
    [Fact]
    public void Seeking_stops_short_of_the_end_and_at_the_start()
    {
        OpenVideos();
        TapTile(3);
        double length = Screen.length;
        // Paused so that the times compared below change only through the seeks.
        Screen.Pause();
        Screen.time = length - 9.5;
        Player.SeekForward(10);
        Assert.Equal(length - 9.5, Screen.time, 6);
        Screen.time = length - 10.5;
        Player.SeekForward(10);
        Assert.Equal(length - 0.5, Screen.time, 6);
        Screen.time = length - 10;
        Player.SeekForward(10);
        Assert.Equal(length - 10, Screen.time, 6);
        Screen.time = 4;
        _m.Press(Control("Controls/SeekBack"));
        Assert.Equal(0, Screen.time);
        Screen.time = 14;
        Player.SeekBack(10);
        Assert.Equal(4, Screen.time, 6);
    }

    /// <summary>
    /// Music and clip take turns: starting or resuming the clip stops the music, and pausing it or
    /// leaving brings the music back. The pause graphic shows only while the clip is paused.
    /// </summary>
    [Fact]
    public void The_menu_music_holds_while_a_video_plays()
    {
        OpenVideos();
        var music = AudioManager.instance!.music!;
        Assert.True(music.isPlaying);
        TapTile(0);
        Assert.False(music.isPlaying);
        Assert.False(Player.pauseGraphic!.activeSelf);
        _m.Press(Control("Controls/PlayPause"));
        Assert.True(music.isPlaying);
        Assert.True(Screen.isPaused);
        Assert.True(Player.pauseGraphic.activeSelf);
        // Tapping the picture plays on.
        _m.Press(Control("PlayTap"));
        Assert.False(music.isPlaying);
        Assert.True(Screen.isPlaying);
        Assert.False(Player.pauseGraphic.activeSelf);
        Leave();
        Assert.True(music.isPlaying);
        Assert.False(Player.playTap!.activeSelf);
    }

    [Fact]
    public void Spanish_players_see_Spanish_titles_and_hear_the_Spanish_clip()
    {
        // The locale is chosen before the menu loads, so the tiles are built in Spanish and the
        // clip comes from the es folder. Switching back later must change the text of the existing
        // tile within a frame, without a rebuild.
        OpenVideos(beforeMenu: () => Localization.SelectedLocale = Localization.GetLocale("es"));
        Assert.Equal("Nadar\nseguro", Builder.transform.Children[0].Find("Button/Text")!.gameObject.GetComponent<TextMesh>()!.text);
        TapTile(0);
        Assert.Equal("videos/es/swim_safe", Screen.clip!.assetPath);
        Localization.SelectedLocale = Localization.GetLocale("en");
        G.Host.Frame();
        Assert.Equal("Swim Safe", Builder.transform.Children[0].Find("Button/Text")!.gameObject.GetComponent<TextMesh>()!.text);
    }

    /// <summary>
    /// What follows the last slash is kept, then the last extension is cut, so "go.bag.avi" gives
    /// "go.bag". A path ending in a slash, a bare extension, an empty value and null give an empty
    /// name rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("videos/swim_safe.avi", "swim_safe")]
    [InlineData("https://example.org/media/clips/fire_escape.avi", "fire_escape")]
    [InlineData("go.bag.avi", "go.bag")]
    [InlineData("plain", "plain")]
    [InlineData("folder/", "")]
    [InlineData(".avi", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Manifest_values_name_their_resource_by_the_bare_file_name(string? value, string name)
        => Assert.Equal(name, PopulateVideos.FileNameLessExtension(value));

    // ------------------------------------------------------------------ bad content

    private const string Manifest = "Resources/Video Player/fixtures/manifest.json";

    private static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Each row holds a label, the manifest's bytes (null for no file) and the expected error. Text
    /// that is not JSON, JSON without a list and a list of the wrong type share one message; only
    /// the missing file has its own.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BrokenManifests => new()
    {
        { "missing", null, "Video manifest not found in the resource store: Video Player/fixtures/manifest" },
        { "not JSON", Text("<videos>oops</videos>"), "Failed to deserialize video list from manifest." },
        { "no videos", Text("{\"videoUrl\": \"x\"}"), "Failed to deserialize video list from manifest." },
        { "videos not a list", Text("{\"videos\": 5}"), "Failed to deserialize video list from manifest." },
    };

    [Theory]
    [MemberData(nameof(BrokenManifests))]
    public void A_broken_manifest_leaves_an_empty_cinema_with_an_error(string what, byte[]? bytes, string error)
    {
        // The label only tells the cases apart in the test results.
        _ = what;
        OpenVideos(new() { [Manifest] = bytes });
        Assert.Contains(error, G.Errors);
        Assert.Empty(Player.allVideos);
        Assert.Equal(0, Builder.transform.childCount);
        Assert.DoesNotContain("added video", G.Infos);
        G.Host.Frames(5);
        Assert.Same(_m.Menu.videosView, _m.Menu.currentView);
    }

    [Fact]
    public void A_missing_thumbnail_or_clip_or_a_broken_clip_is_named_and_the_player_stays_shut()
    {
        // Each tile fails in its own way: 1 has no clip file, 2 no thumbnail, 3 a clip cut off
        // after 5000 bytes and 4 text in place of a video. The thumbnail's error appears when the
        // tiles are built, the clips' errors when they are tapped.
        OpenVideos(new()
        {
            ["Resources/videos/thumb_go_bag.png"] = null,
            ["Resources/videos/fire_escape.avi"] = null,
            ["Resources/videos/smoke_alarm.avi"] = File.ReadAllBytes(Path.Combine(LinkedContent.RealContent, "Resources/videos/smoke_alarm.avi"))[..5000],
            ["Resources/videos/sun_safe.avi"] = Text("RIFF....not a video at all"),
        });
        Assert.Contains(G.Errors, e => e.Contains("videos/thumb_go_bag") && e.Contains("thumb_go_bag.png"));
        Assert.Equal(5, Player.allVideos.Count);
        foreach (var (tile, clip) in new[] { (1, "videos/fire_escape"), (3, "videos/smoke_alarm"), (4, "videos/sun_safe") })
        {
            // Cleared for each tile so that the error found below belongs to this tap.
            G.ClearLog();
            TapTile(tile);
            Assert.Contains(G.Errors, e => e.Contains(clip));
            // The menu does move to the player's view even though the player stays inactive, so
            // the back button is still needed to return.
            Assert.Same(_m.Menu.videoPlayerView, _m.Menu.currentView);
            Assert.False(Player.videoPlayerObject!.activeSelf);
            Leave();
            Assert.Same(_m.Menu.videosView, _m.Menu.currentView);
            _m.Settle();
        }
        Assert.Empty(Popups());
        // The tile without its thumbnail still plays.
        TapTile(2);
        Assert.True(Screen.isPlaying);
    }

    [Fact]
    public void A_tile_template_without_its_tappable_part_builds_tiles_that_do_not_react()
    {
        // The tappable part under another name: the template has no "COLLIDER" child.
        var template = File.ReadAllText(Path.Combine(LinkedContent.RealContent, "templates/VideoTile.yaml"));
        // Replace returns the text unchanged when it finds nothing. This check makes a changed
        // template or other line endings fail here, instead of letting the test run on an ordinary
        // tile.
        Assert.Contains("      - name: COLLIDER\n", template);
        OpenVideos(new() { ["templates/VideoTile.yaml"] = Text(template.Replace("      - name: COLLIDER\n", "      - name: Tappable\n")) });
        Assert.Equal(5, Builder.transform.childCount);
        Assert.Equal(5, G.Warnings.Count(w => w == "No 'COLLIDER' child found on button prefab."));
        // A tile without the child is built with its text but never joins allVideos, and no award
        // record is added for it.
        Assert.Empty(Player.allVideos);
        Assert.DoesNotContain("added video", G.Infos);
        Assert.Equal("Fire Escape", Builder.transform.Children[1].Find("Button/Text")!.gameObject.GetComponent<TextMesh>()!.text);
    }
}
