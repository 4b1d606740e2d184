namespace SafetyQuest.Tests;

/// <summary>
/// Every scene the game ships opens the way a player reaches it (the launch scene and the menu
/// first) and runs for a while in each language without one warning or error: the shipped
/// content is never the faulty data the game's warnings are for.
/// </summary>
public class AllScenesTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>The build list as shipped beside the tests, read without the engine.</summary>
    public static TheoryData<string, string> ScenesAndLocales()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "scenes", "build.yaml");
        var data = new TheoryData<string, string>();
        foreach (var line in File.ReadAllLines(path))
        {
            var t = line.Trim();
            if (!t.StartsWith("- ")) continue;
            foreach (var code in new[] { "en", "es" }) data.Add(t[2..].Trim(), code);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndLocales))]
    public void A_shipped_scene_runs_clean(string scene, string locale)
    {
        _g.Boot();
        Localization.SelectedLocale = Localization.GetLocale(locale);
        _g.Host.Seconds(1f);
        if (scene is not "Launch" and not "MainMenu")
        {
            ManageScenes.instance!.LoadScene(scene);
            Assert.True(_g.Host.RunUntil(() => _g.World.Scenes.GetSceneByName(scene)?.isLoaded == true, 2f), $"{scene} did not load");
        }
        _g.Host.Seconds(4f);

        var problems = _g.Logs.Where(l => l.Level is LogLevel.Warning or LogLevel.Error).Select(l => $"{l.Level}: {l.Message}").ToList();
        Assert.True(problems.Count == 0, $"{scene} ({locale}) logged:\n" + string.Join("\n", problems));
    }
}
