/*
 * Runs the YamlReader component for one frame and inspects the quizData.yaml it writes to the
 * current directory. Since that directory belongs to the whole process, the constructor moves it
 * to a unique temporary folder and Dispose moves it back.
 */
namespace SafetyQuest.Tests;

/// <summary>The YAML check component: it writes its sample rounds beside the working folder and reads them back.</summary>
public class YamlCheckTests : IDisposable
{
    private readonly GameWorld _g = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sq-yaml-" + Guid.NewGuid().ToString("N"));
    private readonly string _before = Directory.GetCurrentDirectory();

    public YamlCheckTests()
    {
        Directory.CreateDirectory(_folder);
        Directory.SetCurrentDirectory(_folder);
    }

    public void Dispose()
    {
        // Leave the folder before deleting it: Windows refuses to delete a process's current
        // directory.
        Directory.SetCurrentDirectory(_before);
        _g.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void It_rewrites_quizData_yaml_in_the_working_folder_at_each_run_and_reads_it_back()
    {
        var path = Path.Combine(_folder, "quizData.yaml");
        // Leftover content from an earlier file; the start and end checks below fail if the
        // component appends or keeps part of it.
        File.WriteAllText(path, "left: over\nfrom: before\n");

        new GameObject("YamlCheck").AddComponent<YamlReader>();
        _g.Host.Frame();

        // Line endings are made uniform so the expected text holds on each platform.
        var text = File.ReadAllText(path).ReplaceLineEndings("\n");
        Assert.StartsWith("rounds:\n- name: \n  age: 0\n  health: 100\n  friends:\n  - Ana\n", text);
        Assert.Contains("  health: 300\n", text);
        Assert.EndsWith("  mana: 300\nbook: \n", text);
        var back = SafetyQuest.Platform.Serialization.YamlText.Deserialize<QuizYaml>(text);
        Assert.Equal([100, 300], back.rounds.Select(r => r.mana));
        Assert.Equal(3, back.rounds[1].friends.Length);
        Assert.Empty(_g.Errors);
    }
}
