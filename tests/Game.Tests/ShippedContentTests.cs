using System.Reflection;
using System.Text.RegularExpressions;

namespace SafetyQuest.Tests;

/// <summary>What the game ships: its own scenes and content, nothing of the engine samples.</summary>
public partial class ShippedContentTests
{
    /// <summary>The checkout's root (the folder with the solution), where the game's own content lives.</summary>
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "SafetyQuest.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("no SafetyQuest.slnx above " + AppContext.BaseDirectory);
        }
    }

    public static string GameContent => Path.Combine(RepoRoot, "content");

    /// <summary>The game's build list as it ships (the tests' own list adds the samples).</summary>
    public static List<string> ShippedScenes()
    {
        var names = new List<string>();
        foreach (var line in File.ReadAllLines(Path.Combine(GameContent, "scenes", "build.yaml")))
        {
            var m = ListItem().Match(line);
            if (m.Success) names.Add(m.Groups[1].Value);
        }
        return names;
    }

    [GeneratedRegex(@"^\s*-\s*(\S+)\s*$")]
    private static partial Regex ListItem();

    [GeneratedRegex(@"method: LoadScene, arg: (\w+)")]
    private static partial Regex SignOpens();

    [Fact]
    public void The_build_list_holds_the_launch_scene_the_menu_and_the_activities_its_signs_open()
    {
        var shipped = ShippedScenes();
        Assert.Equal(["Launch", "MainMenu"], shipped.Take(2));
        var menu = File.ReadAllText(Path.Combine(GameContent, "scenes", "MainMenu.yaml"));
        var activities = SignOpens().Matches(menu).Select(m => m.Groups[1].Value).ToHashSet();
        Assert.NotEmpty(activities);
        Assert.Equal(activities.Order(), shipped.Skip(2).Order());
        // Every scene file beside the game is one it can open.
        var files = Directory.GetFiles(Path.Combine(GameContent, "scenes"), "*.yaml").Select(Path.GetFileNameWithoutExtension).Where(n => n != "build");
        Assert.Equal(shipped.Order(), files.Order());
    }

    [Fact]
    public void Nothing_of_the_engine_samples_ships_with_the_game()
    {
        var root = GameContent;
        var sampleFiles = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => f.Contains("demo", StringComparison.OrdinalIgnoreCase))
            .ToList();
        Assert.Empty(sampleFiles);
        var strings = Directory.EnumerateFiles(Path.Combine(root, "strings"), "*.yaml", SearchOption.AllDirectories)
            .SelectMany(f => File.ReadAllLines(f).Where(l => l.StartsWith("demo", StringComparison.Ordinal)).Select(l => Path.GetFileName(f) + ": " + l))
            .ToList();
        Assert.Empty(strings);
        // No launcher, number keys or sample behaviour is left in the game or the engine.
        foreach (var asm in new[] { typeof(GameManager).Assembly, typeof(World).Assembly })
        {
            var types = asm.GetTypes().Where(t => t.Name.Contains("Demo", StringComparison.Ordinal) || t.Name.Contains("Launcher", StringComparison.Ordinal)).Select(t => t.FullName).ToList();
            Assert.Empty(types);
        }
    }
}
