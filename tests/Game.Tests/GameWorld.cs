using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Tests;

/// <summary>
/// The real game content in a headless host, with a fresh data folder, the log captured and the
/// game's statics reset. The launch scene opens only when asked, so a test can lay a save file first.
/// </summary>
public sealed class GameWorld : IDisposable
{
    private readonly string _data;
    private readonly bool _ownData;

    /// <summary>With a data folder given, the game plays on the save already there and leaves the folder behind.</summary>
    public GameWorld(string? contentRoot = null, string? dataFolder = null)
    {
        ResetStatics();
        _ownData = dataFolder == null;
        _data = dataFolder ?? Path.Combine(Path.GetTempPath(), "sq-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        UserData.UseFolder(_data);
        Log.WriteToStandardError = false;
        Log.Logged += OnLog;
        Host = new HeadlessHost(contentRoot);
        DamagedGameNotice.Watch(Host.World);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataFolder => _data;
    public string SavePath => Path.Combine(_data, SaveData.FileName);
    public List<LogEntry> Logs { get; } = new();

    public IEnumerable<string> Infos => Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);
    public IEnumerable<string> Errors => Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Warnings => Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    /// <summary>Opens the launch scene and runs frames until the main menu has loaded.</summary>
    public GameWorld Boot()
    {
        Host.Start();
        Assert.True(Host.RunUntil(() => World.Scenes.GetSceneByName("MainMenu")?.isLoaded == true, 2f), "the main menu did not load");
        return this;
    }

    /// <summary>The fresh save file as the game first writes it.</summary>
    public static string FreshSave => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "fresh-save.json"));

    /// <summary>Reads save.json as the game does; fails the test when it does not read.</summary>
    public SaveData.SaveFile ReadSave()
    {
        Assert.True(File.Exists(SavePath), "save.json is missing");
        Assert.True(SaveData.TryParse(File.ReadAllText(SavePath), out var file, out var problem), problem);
        return file;
    }

    /// <summary>Save files moved aside as damaged.</summary>
    public string[] KeptAside() => Directory.GetFiles(_data, "save-damaged-*.json");

    public void ClearLog() => Logs.Clear();

    /// <summary>Presses the mouse at one screen point and carries it to another in even steps, a frame each, still held.</summary>
    public void PressAndCarry(Vector2 from, Vector2 to, int steps)
    {
        Host.MousePress(from.X, from.Y);
        Host.Frame();
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Host.MouseMove(p.X, p.Y);
            Host.Frame();
        }
    }

    public string[] LoadedScenes() => World.Scenes.LoadedScenes.Select(s => s.name).ToArray();

    /// <summary>Puts every static of the game back to its start-of-run value.</summary>
    public static void ResetStatics() => GameStatics.ResetForNewRun();

    private void OnLog(LogEntry e) => Logs.Add(e);

    public void Dispose()
    {
        Log.Logged -= OnLog;
        Host.Dispose();
        Log.CloseFile();
        UserData.UseFolder(null);
        ResetStatics();
        if (!_ownData) return;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
