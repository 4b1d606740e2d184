/*
 * Checks how the static Log class rotates and limits its file, in a temporary folder of each
 * test's own. Log keeps its state between tests, so the constructor turns standard error off and
 * Dispose closes the file, puts the old setting back and then deletes the folder.
 */
namespace SafetyQuest.Platform.Tests;

/// <summary>The log file: the last run's log kept beside it, and no file growing without bound.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sq-log-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the setting from before
    /// the test changed it.
    /// </summary>
    private readonly bool _stderr = Log.WriteToStandardError;

    public LogFileTests() => Log.WriteToStandardError = false;

    public void Dispose()
    {
        Log.CloseFile();
        Log.WriteToStandardError = _stderr;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Opening and closing stands for one whole run; opening is what moves the earlier log aside.
    /// </summary>
    private static void Run(string path, string line)
    {
        Log.OpenFile(path);
        Log.Info(line);
        Log.CloseFile();
    }

    [Fact]
    public void Each_run_keeps_the_run_before_beside_it_and_drops_the_one_before_that()
    {
        var log = PathOf("SafetyQuest.log");
        Run(log, "first run");
        Assert.False(File.Exists(PathOf("SafetyQuest.1.log")));
        Run(log, "second run");
        Run(log, "third run");
        Assert.Contains("third run", File.ReadAllText(log));
        var previous = File.ReadAllText(PathOf("SafetyQuest.1.log"));
        Assert.Contains("second run", previous);
        Assert.DoesNotContain("first run", previous);
        Assert.Equal(["SafetyQuest.1.log", "SafetyQuest.log"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray()!);
    }

    [Fact]
    public void A_run_that_logs_without_end_stops_filling_its_file_at_the_cap()
    {
        var log = PathOf("SafetyQuest.log");
        Log.OpenFile(log);
        var line = new string('x', 1000);
        // Writes at least 199,000 characters beyond the cap.
        for (long i = 0; i < Log.MaxFileBytes / 1000 + 200; i++) Log.Error(line);
        Log.CloseFile();
        var size = new FileInfo(log).Length;
        // The upper margin leaves room for the closing notice.
        Assert.InRange(size, Log.MaxFileBytes - 2000, Log.MaxFileBytes + 200);
        Assert.EndsWith("later lines go to standard error only.", File.ReadAllText(log).TrimEnd());
    }
}
