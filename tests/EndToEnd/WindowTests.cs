using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.EndToEnd;

/// <summary>Plays the real game in a real window (under Xvfb in CI) and writes screenshots.</summary>
public class WindowTests
{
    public static string ScreenshotFolder
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("SAFETYQUEST_SCREENSHOTS");
            if (string.IsNullOrEmpty(dir)) dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    internal static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no display: run under xvfb-run");
    }

    [Fact]
    public void The_game_opens_its_window_on_the_main_menu()
    {
        RequireDisplay();
        ShellWindow.FreshRun();
        var shot = Path.Combine(ScreenshotFolder, "main-menu.png");
        File.Delete(shot);
        var logs = ShellWindow.Run(new WindowOptions { MaxFrames = 45, Screenshots = { [40] = shot } });
        Assert.Contains("Scene loaded: MainMenu", logs);
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot is missing or empty");
    }
}

/// <summary>What an earlier window in this test process leaves behind.</summary>
internal static class ShellWindow
{
    /// <summary>
    /// Puts the game's statics back to a first run's (the state, as an earlier run may end on a
    /// dialog, the records, the services) and points the data folder at a new empty one.
    /// </summary>
    public static string FreshRun()
    {
        GameStatics.ResetForNewRun();
        var data = Path.Combine(Path.GetTempPath(), "sq-e2e-" + Guid.NewGuid().ToString("N"));
        UserData.UseFolder(data);
        return data;
    }

    /// <summary>Runs a window to its end and gives back what it logged; the data folder is let go after.</summary>
    public static List<string> Run(WindowOptions options)
    {
        var logs = new List<string>();
        void OnLog(LogEntry e) => logs.Add(e.Message);
        Log.Logged += OnLog;
        try
        {
            using var host = new RaylibHost(options);
            host.Run();
        }
        finally
        {
            Log.Logged -= OnLog;
            UserData.UseFolder(null);
        }
        return logs;
    }
}
