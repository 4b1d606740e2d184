/*
 * Gives a test its own HeadlessHost by pointing process-wide state, UserData's folder and the
 * static Log event, at this instance, and lets go of both in Dispose. As that state is shared, a
 * second world made before the first is disposed would take over the data folder, and both would
 * collect the same log entries.
 */
using SafetyQuest.Platform.Hosting;


namespace SafetyQuest.Platform.Tests;

/// <summary>A headless host over the fixture content, with a fresh data folder and the log captured.</summary>
public sealed class TestWorld : IDisposable
{
    private readonly string _data;

    public TestWorld(string? contentRoot = null)
    {
        _data = Path.Combine(Path.GetTempPath(), "sq-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        UserData.UseFolder(_data);
        Log.WriteToStandardError = false;
        // Subscribed before the host is built, so whatever its constructor logs already reaches
        // Logs.
        Log.Logged += OnLog;
        Host = new HeadlessHost(contentRoot ?? FixtureContent);
    }

    public static string FixtureContent => Path.Combine(AppContext.BaseDirectory, "fixtures", "content");

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataFolder => _data;
    public List<LogEntry> Logs { get; } = new();

    public IEnumerable<string> Errors => Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Warnings => Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    private void OnLog(LogEntry e) => Logs.Add(e);

    public void Dispose()
    {
        Log.Logged -= OnLog;
        Log.CloseFile();
        Host.Dispose();
        UserData.UseFolder(null);
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
