using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Serialization;

namespace SafetyQuest.Platform.Content;

/// <summary>
/// An object tree kept as data (content/templates/...), made anew under a parent each time it is
/// instantiated. A template file has one top-level object.
/// </summary>
public sealed class Template : EngineObject
{
    private readonly SceneDoc _doc;

    internal Template(SceneDoc doc, string assetPath)
    {
        _doc = doc;
        AssetPath = assetPath;
    }

    public string AssetPath { get; }

    internal bool Validate(ContentStore store)
    {
        BuildInto(store, SceneBuilder.DetachedScene, out var errors);
        if (errors.Count == 0) return true;
        foreach (var e in errors) Log.Error(e);
        Log.Error($"{_doc.DisplayPath}: template not loaded ({errors.Count} error{(errors.Count == 1 ? "" : "s")}).");
        return false;
    }

    /// <summary>Builds the tree without running creation calls; errors are returned, not logged.</summary>
    internal GameObject BuildInto(ContentStore store, Scene scene, out List<string> errors)
    {
        var ctx = new BuildContext(store, _doc, scene);
        SceneBuilder.BuildObjects(_doc, ctx);
        if (ctx.roots.Count != 1 && !ctx.HasErrors)
            ctx.Error(_doc.Root, $"a template has one top-level object, not {ctx.roots.Count}.");
        errors = ctx.errors;
        return ctx.roots.Count > 0 ? ctx.roots[0] : new GameObject(name, scene, building: true);
    }

    /// <summary>Makes the tree under a parent (or at the top of the launch scene); creation calls run before this returns.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var world = World.Current;
        var scene = parent != null ? parent.gameObject.scene : world.Scenes.ActiveScene;
        var root = BuildInto(world.Content, scene, out var errors);
        if (errors.Count > 0) throw new ContentException(string.Join("\n", errors));
        root.ownScene = scene;
        if (parent != null) root.transform.SetParent(parent, false);
        world.CommitTree(root);
        if (parent != null) world.NotifyChildrenChanged(parent);
        return root;
    }
}
