namespace SafetyQuest.Tests;

/// <summary>The stand-in scenes share one card and each dresses it with its own title and pictures.</summary>
public class ComingSoonTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>Every scene that is still a stand-in; a scene drops out once its activity is built.</summary>
    public static TheoryData<string> StandIns()
    {
        var data = new TheoryData<string>();
        var scenes = Path.Combine(AppContext.BaseDirectory, "content", "scenes");
        foreach (var file in Directory.GetFiles(scenes, "*.yaml").Order())
            if (File.ReadAllText(file).Contains("type: ComingSoon")) data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory(SkipTestWithoutData = true)]
    [MemberData(nameof(StandIns))]
    public void A_stand_in_shows_its_own_title_background_and_pictures(string scene)
    {
        _g.Boot();
        ManageScenes.instance!.LoadScene(scene);
        Assert.True(_g.Host.RunUntil(() => EngineObject.FindAnyObjectByType<ComingSoon>() != null, 1f), scene + " did not open");
        _g.Host.Frame();

        var card = EngineObject.FindAnyObjectByType<ComingSoon>()!;
        Assert.Empty(_g.Errors);
        Assert.Equal(Localization.GetString(card.title.table, card.title.key), card.transform.Find("Card/Title")!.GetComponent<Text>()!.text);
        // The comparison above would also hold if both texts were empty.
        Assert.NotEmpty(card.transform.Find("Card/Title")!.GetComponent<Text>()!.text);
        Assert.Same(card.background, card.transform.Find("Background")!.GetComponent<Image>()!.sprite);
        Assert.Same(card.host, card.transform.Find("Card/Wuzzo")!.GetComponent<Image>()!.sprite);
        Assert.Same(card.picture, card.transform.Find("Card/Picture")!.GetComponent<Image>()!.sprite);
        // Two missing sprites would pass as the same, so each must also be set.
        Assert.All(new[] { card.background, card.host, card.picture }, s => Assert.NotNull(s));
    }
}
