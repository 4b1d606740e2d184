using SafetyQuest.Platform.Serialization;

namespace SafetyQuest.Platform.Core;

/// <summary>
/// Additive scene loading by the build list. Requests complete in order at the start of the
/// next frame; the launch scene (index 0) is never unloaded.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<Scene> _loaded = new();
    private readonly Queue<SceneOperation> _queue = new();
    private Scene? _scratch;

    internal SceneManager(World world) => _world = world;

    public BuildList BuildList { get; internal set; } = BuildList.Empty;

    /// <summary>Raised after a scene has loaded and its creation calls have run.</summary>
    public event Action<Scene>? sceneLoaded;

    public event Action<Scene>? sceneUnloaded;

    /// <summary>Raised when a scene could not be loaded (its name, or "#index"; and its build index, -1 when unknown); the log says why.</summary>
    public event Action<string, int>? sceneLoadFailed;

    private void Failed(string name, int index)
    {
        try { sceneLoadFailed?.Invoke(name, index); }
        catch (Exception e) { Log.Exception(e, "sceneLoadFailed listener"); }
    }

    /// <summary>The scene new objects go to: the launch scene, or a scratch scene before there is one.</summary>
    public Scene ActiveScene
    {
        get
        {
            foreach (var s in _loaded)
                if (s.buildIndex == 0) return s;
            if (_loaded.Count > 0) return _loaded[0];
            return _scratch ??= AddScratch();
        }
    }

    private Scene AddScratch()
    {
        var s = new Scene("Untitled", -1, "") { isLoaded = true };
        _loaded.Add(s);
        return s;
    }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public int sceneCount => _loaded.Count;

    public int PendingOperations => _queue.Count;

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded)
            if (s.name == name) return s;
        return null;
    }

    public Scene? GetSceneByBuildIndex(int index)
    {
        foreach (var s in _loaded)
            if (s.buildIndex == index) return s;
        return null;
    }

    public SceneOperation LoadSceneAsync(int buildIndex)
    {
        var name = BuildList.NameOf(buildIndex);
        var op = new SceneOperation(true, name ?? $"#{buildIndex}");
        if (name == null)
        {
            Log.Error($"Scene load refused: build index {buildIndex} is not in the build list ({BuildList.SourcePath}).");
            op.Complete(false);
            Failed(op.SceneName, buildIndex);
            return op;
        }
        _queue.Enqueue(op);
        return op;
    }

    public SceneOperation LoadSceneAsync(string name)
    {
        var op = new SceneOperation(true, name);
        if (BuildList.IndexOf(name) < 0)
        {
            Log.Error($"Scene load refused: '{name}' is not in the build list ({BuildList.SourcePath}).");
            op.Complete(false);
            Failed(name, -1);
            return op;
        }
        _queue.Enqueue(op);
        return op;
    }

    public SceneOperation UnloadSceneAsync(string name)
    {
        var op = new SceneOperation(false, name ?? "");
        _queue.Enqueue(op);
        return op;
    }

    public SceneOperation UnloadSceneAsync(Scene scene) => UnloadSceneAsync(scene.name);

    /// <summary>Parses the first scenes of the build list on a worker thread, for a start that has other work meanwhile.</summary>
    public Task ParseAhead(int count)
        => SceneFile.ParseAhead(Enumerable.Range(0, Math.Min(count, BuildList.Count)).Select(i => BuildList.PathOf(BuildList.NameOf(i)!)).Where(File.Exists));

    /// <summary>Loads a scene at once, outside the frame (the launch scene at start-up).</summary>
    public Scene? LoadImmediately(int buildIndex)
    {
        var name = BuildList.NameOf(buildIndex);
        if (name == null)
        {
            Log.Error($"Scene load refused: build index {buildIndex} is not in the build list ({BuildList.SourcePath}).");
            Failed($"#{buildIndex}", buildIndex);
            return null;
        }
        var scene = SafeLoad(name, buildIndex);
        if (scene == null) Failed(name, buildIndex);
        return scene;
    }

    /// <summary>Carries out the requests made since the last frame, in the order they were made.</summary>
    internal void ProcessQueue()
    {
        int n = _queue.Count;
        for (int i = 0; i < n; i++)
        {
            var op = _queue.Dequeue();
            try
            {
                if (op.IsLoad)
                {
                    int index = BuildList.IndexOf(op.SceneName);
                    var scene = SafeLoad(op.SceneName, index);
                    op.scene = scene;
                    op.Complete(scene != null);
                    if (scene == null) Failed(op.SceneName, index);
                }
                else
                {
                    op.Complete(Unload(op.SceneName));
                }
            }
            catch (Exception e)
            {
                // One bad scene must not stop the frame or the requests queued after it.
                Log.Exception(e, $"Scene {(op.IsLoad ? "load" : "unload")} of '{op.SceneName}'");
                if (!op.isDone) op.Complete(false);
            }
        }
    }

    /// <summary>A load whose exception is logged as the load's failure.</summary>
    private Scene? SafeLoad(string name, int index)
    {
        try
        {
            return Load(name, index);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Scene load of '{name}'");
            return null;
        }
    }

    private Scene? Load(string name, int index)
    {
        var path = BuildList.PathOf(name);
        var doc = SceneFile.Read(path, _world.Content);
        if (doc == null) return null;
        var scene = new Scene(name, index, path);
        if (!SceneBuilder.Build(_world, doc, scene)) return null;
        _loaded.Add(scene);
        if (_scratch != null && _scratch.roots.Count == 0 && index == 0)
        {
            _loaded.Remove(_scratch);
            _scratch = null;
        }
        SceneBuilder.Commit(_world, scene.roots);
        scene.isLoaded = true;
        Log.Info($"Scene loaded: {name}");
        try { sceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "sceneLoaded listener"); }
        return scene;
    }

    private bool Unload(string name)
    {
        var scene = GetSceneByName(name);
        if (scene == null)
        {
            Log.Warning($"Scene unload ignored: '{name}' is not loaded.");
            return false;
        }
        if (scene.buildIndex == 0)
        {
            Log.Warning($"Scene unload ignored: '{name}' is the launch scene.");
            return false;
        }
        foreach (var root in scene.roots.ToArray()) _world.DestroyNow(root);
        _world.FlushDestroys();
        scene.roots.Clear();
        scene.isLoaded = false;
        scene.isUnloaded = true;
        _loaded.Remove(scene);
        Log.Info($"Scene unloaded: {name}");
        try { sceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "sceneUnloaded listener"); }
        return true;
    }
}

/// <summary>The current world's scene loading, for components.</summary>
public static class Scenes
{
    private static SceneManager S => World.Current.Scenes;

    public static SceneOperation LoadAdditive(int buildIndex) => S.LoadSceneAsync(buildIndex);

    public static SceneOperation LoadAdditive(string name) => S.LoadSceneAsync(name);

    public static SceneOperation Unload(string name) => S.UnloadSceneAsync(name);

    public static SceneOperation Unload(Scene scene) => S.UnloadSceneAsync(scene);

    public static Scene? GetByName(string name) => S.GetSceneByName(name);

    public static IReadOnlyList<Scene> Loaded => S.LoadedScenes;
}
