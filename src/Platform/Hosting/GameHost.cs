using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Files;

namespace SafetyQuest.Platform.Hosting;

/// <summary>What both hosts share: the content store, the world, the log file and the launch scene.</summary>
public abstract class GameHost : IDisposable
{
    protected GameHost(string? contentRoot, bool headless)
    {
        // Only a window has a first frame to count to.
        if (!headless) StartupTimes.Begin();
        var root = contentRoot ?? ContentStore.Locate();
        if (Log.FilePath == null) Log.OpenFile(UserData.PathOf("SafetyQuest.log"));
        Content = new ContentStore(root);
        World = new World(Content) { isHeadless = headless };
        World.MakeCurrent();
        StartupTimes.Mark("world");
        if (!headless) World.Scenes.sceneLoaded += scene => StartupTimes.Mark("scene " + scene.name);
    }

    public World World { get; }
    public ContentStore Content { get; }

    /// <summary>Opens the launch scene (build index 0); its creation calls run now, its first frame on the first frame.</summary>
    public Scene? OpenLaunchScene()
    {
        World.MakeCurrent();
        var scene = World.Scenes.LoadImmediately(0);
        if (scene == null) Log.Error("The launch scene could not be opened; the game runs without it.");
        return scene;
    }

    public virtual void Dispose()
    {
        World.Shutdown();
        GC.SuppressFinalize(this);
    }
}
