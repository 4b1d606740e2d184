using SafetyQuest.Platform.Serialization;

namespace SafetyQuest.Platform.Tests;

/// <summary>Scene files parsed on a worker thread ahead of their load.</summary>
public class ParseAheadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("parse-ahead-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string, string?> Changes => new()
    {
        // Unchanged: the worker's parse is the one read.
        { "name: Menu\n", "name: Menu\n", null },
        // Rewritten after the parse ahead: the file as it is now.
        { "name: Menu\n", "name: Shell\n", null },
        // Damaged after the parse ahead: the read reports it as ever.
        { "name: Menu\n", "name: [Menu\n", "scene.yaml:" },
        // Damaged before, mended after: the read gives the mended file.
        { "name: [Menu\n", "name: Shell\n", null },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task A_read_gives_the_file_as_it_is_when_read(string before, string after, string? error)
    {
        var path = Path.Combine(_dir, "scene.yaml");
        File.WriteAllText(path, before);
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Error) errors.Add(e.Message);
        }
        Log.Logged += OnLog;
        try
        {
            await SceneFile.ParseAhead([path]).WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
            File.WriteAllText(path, after);
            var doc = SceneFile.Read(path, null);
            if (error == null)
            {
                Assert.NotNull(doc);
                Assert.Equal(after.Split(' ')[1].Trim(), doc.Root.Children[new YamlDotNet.RepresentationModel.YamlScalarNode("name")].ToString());
                Assert.Empty(errors);
            }
            else
            {
                Assert.Null(doc);
                Assert.Contains(errors, e => e.Contains(error, StringComparison.Ordinal));
            }
        }
        finally
        {
            Log.Logged -= OnLog;
        }
    }
}
