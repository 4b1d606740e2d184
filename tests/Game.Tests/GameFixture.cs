using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Tests;

/// <summary>The real game content in a headless host, with a fresh data folder, the log captured and the game's statics reset.</summary>
public sealed class GameFixture : IDisposable
{
    private readonly string _data;

    public GameFixture()
    {
        _data = Path.Combine(Path.GetTempPath(), "sq-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        UserData.UseFolder(_data);
        Log.WriteToStandardError = false;
        Log.Logged += OnLog;
        GameStateManager.ResetForNewRun();
        Host = new HeadlessHost();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataFolder => _data;
    public List<LogEntry> Logs { get; } = new();

    public IEnumerable<string> Infos => Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);
    public IEnumerable<string> Errors => Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Warnings => Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    /// <summary>Opens the launch scene and runs frames until the main menu has loaded.</summary>
    public GameFixture Boot()
    {
        Host.Start();
        Assert.True(Host.RunUntil(() => World.Scenes.GetSceneByName("MainMenu")?.isLoaded == true, 2f), "the main menu did not load");
        return this;
    }

    public string[] LoadedScenes() => World.Scenes.LoadedScenes.Select(s => s.name).ToArray();

    private void OnLog(LogEntry e) => Logs.Add(e);

    public void Dispose()
    {
        Log.Logged -= OnLog;
        Host.Dispose();
        Log.CloseFile();
        UserData.UseFolder(null);
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
