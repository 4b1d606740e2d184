namespace SafetyQuest.Platform.Core;

/// <summary>A loaded (or loading) scene: a name, a build index and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex, string path)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        this.path = path;
    }

    public string name { get; }
    public int buildIndex { get; }
    public string path { get; }

    /// <summary>True once every object of the scene has been made and its creation calls have run.</summary>
    public bool isLoaded { get; internal set; }

    /// <summary>True once the scene has been unloaded.</summary>
    public bool isUnloaded { get; internal set; }

    public int rootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => roots.Where(EngineObject.IsAlive).ToArray();

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!roots.Remove(go)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => $"{name} (#{buildIndex})";
}

/// <summary>A scene load or unload that completes at the start of the next frame. Nobody has to wait on it.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(bool isLoad, string sceneName)
    {
        IsLoad = isLoad;
        SceneName = sceneName;
    }

    public bool IsLoad { get; }
    public string SceneName { get; }
    public bool isDone { get; internal set; }

    /// <summary>False when the operation could not be carried out (the reason is in the log).</summary>
    public bool succeeded { get; internal set; }

    public Scene? scene { get; internal set; }

    public event Action<SceneOperation>? completed;

    internal void Complete(bool ok)
    {
        isDone = true;
        succeeded = ok;
        try { completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, $"Scene operation listener ({SceneName})"); }
    }
}
