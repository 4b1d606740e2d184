/*
 * Tests how RefreshAwards turns the save data into the award shelf of the real menu. A test opens
 * the menu, marks records in SaveData as collected, calls RefreshAwards and then reads the tiles
 * under the strip and the medal places. The call comes after the marks, since it is what carries
 * them to the shelf. Two orders matter: the shelf's videoAwards list follows the save order, while
 * the tiles in the strip run the other way.
 */
namespace SafetyQuest.Tests;

/// <summary>The award shelf of the real menu: which medals show, and the video award tiles in its strip.</summary>
public class ShelfTests : IDisposable
{
    private readonly MenuWorld _m = new();

    public void Dispose() => _m.Dispose();

    private AwardMenuManager Shelf => _m.Menu.awardsMenu!;

    private Transform Strip => Shelf.videoAwardParent!.transform;

    /// <summary>
    /// Reads the tiles in child order, which is also their order from left to right. A tile without
    /// an AwardMenuVisual would come back as null, so this suits only templates that have one.
    /// </summary>
    private AwardMenuVisual[] Tiles()
    {
        var t = new AwardMenuVisual[Strip.childCount];
        for (int i = 0; i < t.Length; i++) t[i] = Strip.GetChild(i).gameObject.GetComponent<AwardMenuVisual>()!;
        return t;
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 2 })]
    [InlineData(new[] { 0, 2, 3 })]
    public void Each_collected_video_award_gets_a_tile_the_newest_first(int[] collected)
    {
        _m.Open(7, true);
        foreach (var i in collected) SaveData.saveFile.videoAwards[i].collected = true;

        Shelf.RefreshAwards();

        // For records 0, 2 and 3 the strip should read 3, 2, 0. The shelf's own list keeps 0, 2,
        // 3, hence the second Reverse below.
        var expected = collected.Reverse().Select(i => SaveData.saveFile.videoAwards[i].name).ToArray();
        var tiles = Tiles();
        Assert.Equal(expected, tiles.Select(t => t.award!.name));
        Assert.Equal(tiles.Select(t => t.gameObject), Shelf.videoAwards.AsEnumerable().Reverse());
        foreach (var t in tiles)
        {
            Assert.Equal(t.award!.color, t.ribbon!.color);
            Assert.Equal(t.award.color, t.rim!.color);
            Assert.NotNull(t.award.sprite);
            Assert.Same(t.award.sprite, t.icon!.sprite);
        }
        // Laid out left to right in that order.
        for (int i = 1; i < tiles.Length; i++)
            Assert.True(tiles[i].transform.localPosition.X > tiles[i - 1].transform.localPosition.X);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("fire")]
    [InlineData("quiz")]
    [InlineData("all")]
    public void A_medal_place_shows_exactly_when_its_award_is_collected(string? collected)
    {
        _m.Open(7, true);
        var records = new (string key, SaveData.MinigameData record, AwardMenuVisual place)[]
        {
            ("fire", SaveData.fireSafety, Shelf.fireSafetyAward!),
            ("prep", SaveData.prepKit, Shelf.prepKitAward!),
            ("water", SaveData.waterSafety, Shelf.waterSafetyAward!),
            ("quiz", SaveData.wuzzoQuiz, Shelf.wuzzoQuizAward!),
        };
        // Writes each record, false included, so the case does not depend on what the opened save
        // held. With null no key matches and no place may show.
        foreach (var (key, record, _) in records) record.awardData.collected = collected == "all" || collected == key;

        Shelf.RefreshAwards();

        foreach (var (key, _, place) in records)
            Assert.Equal(collected == "all" || collected == key, place.gameObject.activeSelf);
        // A shown place wears its own award's colour and picture.
        foreach (var (_, record, place) in records.Where(r => r.place.gameObject.activeSelf))
        {
            Assert.Equal(place.award!.color, place.rim!.color);
            Assert.Same(place.award.sprite, place.icon!.sprite);
        }
    }

    [Fact]
    public void A_second_refresh_replaces_the_tiles_and_the_bounds_count_only_the_new_ones()
    {
        _m.Open(7, true);
        foreach (var r in SaveData.saveFile.videoAwards) r.collected = true;
        Shelf.RefreshAwards();
        var first = Shelf.videoAwards.ToList();

        Shelf.RefreshAwards();

        // The old tiles are destroyed only when the frame runs, but they must already be out of
        // the strip here, or it would have 10 children.
        Assert.Equal(5, Strip.childCount);
        Assert.DoesNotContain(first, Shelf.videoAwards.Contains);
        var scroll = Shelf.videoScrollView!;
        // One margin at each end, five tiles of 5.7 and four gaps; the formula counts five gaps
        // and takes one back. With margin 11.5 and spacing 1 that is 22 + 5 * 6.7 = 55.5.
        float width = scroll.margin * 2 - scroll.spacing + 5 * (5.7f + scroll.spacing);
        Assert.Equal(width, scroll.content!.rect.width, 3);
        float window = scroll.viewport!.rect.width;
        // A strip narrower than its window has no travel, so the limit is capped at 0.
        Assert.Equal(MathF.Min(0f, window - width), scroll.minPosition.X, 3);
        Assert.Equal(0f, scroll.minPosition.Y);
        _m.G.Host.Frame();
        Assert.All(first, t => Assert.True(t == null));
    }

    [Fact]
    public void A_collected_award_without_a_name_gets_a_tile_in_the_template_look()
    {
        _m.Open(7, true);
        SaveData.saveFile.videoAwards.Add(new SaveData.ItemData { collected = true });

        Shelf.RefreshAwards();

        // The added record is the only collected one. Its award stays null, so nothing recolours
        // the rim or swaps the picture.
        var tile = Assert.Single(Tiles());
        Assert.Null(tile.award);
        Assert.Equal(Color.white, tile.rim!.color);
        Assert.Equal("video_5", tile.icon!.sprite!.name);
    }

    [Fact]
    public void A_shelf_without_a_tile_template_logs_it_and_still_shows_its_medals()
    {
        _m.Open(7, true);
        SaveData.saveFile.videoAwards[0].collected = true;
        SaveData.prepKit.awardData.collected = true;
        Shelf.awardPrefab = null;

        Shelf.RefreshAwards();

        Assert.Contains(_m.G.Errors, e => e.Contains("no award tile template"));
        Assert.Empty(Shelf.videoAwards);
        Assert.True(Shelf.prepKitAward!.gameObject.activeSelf);
    }

    [Fact]
    public void A_tile_template_without_a_visual_makes_plain_tiles_without_failing()
    {
        _m.Open(7, true);
        SaveData.saveFile.videoAwards[0].collected = true;
        SaveData.saveFile.videoAwards[1].collected = true;
        // Chosen because it has no AwardMenuVisual. An object is still made for each of the two
        // records, and the lack is a warning, not an error.
        Shelf.awardPrefab = _m.G.World.Content.Load<Template>("templates/DialogSparkles");

        Shelf.RefreshAwards();

        Assert.Equal(2, Shelf.videoAwards.Count);
        Assert.Contains(_m.G.Warnings, w => w.Contains("has no AwardMenuVisual"));
        Assert.DoesNotContain(_m.G.Logs, l => l.Level == LogLevel.Error);
    }
}
