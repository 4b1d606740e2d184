/*
 * Turns parsed scene and data asset documents into live objects, collecting problems in a
 * BuildContext instead of stopping at the first one. For a scene, BuildObjects walks the 'objects'
 * list and makes each object with its components and children, then links parents named by id, and
 * last runs the field writes queued in the context. That order matters, because references and
 * parent ids may name objects that come later in the file. Build hands the roots to the scene only
 * if no error was recorded, and Commit is a separate, later step that starts the creation calls.
 * BuildDataAsset follows a shorter path for a single asset with no scene behind it.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;
using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Serialization;

/// <summary>
/// Builds objects from a scene or template file. Everything is made and every field filled before
/// any creation call runs, so a file with an error loads nothing at all.
/// </summary>
public static class SceneBuilder
{
    /// <summary>
    /// BuildObject reports a key outside this set as an error. The comparison is ordinal, so "Name"
    /// is refused where "name" is accepted; a new object key must be added here as well as read
    /// there.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "id", "name", "tag", "layer", "active", "parent", "position", "rotation", "scale", "components", "children", "template", "static" };

    /// <summary>
    /// BuildComponent reads these keys itself. The mapping passed to ReadFields still holds them,
    /// so they are handed over with it.
    /// </summary>
    private static readonly HashSet<string> ComponentKeys = new(StringComparer.Ordinal) { "type", "enabled" };

    private static readonly HashSet<string> AssetKeys = new(StringComparer.Ordinal) { "type" };

    /// <summary>Builds a scene's objects into it (not yet committed). False, with errors logged, when the file is bad.</summary>
    internal static bool Build(World world, SceneDoc doc, Scene scene)
    {
        var ctx = new BuildContext(world.Content, doc, scene);
        BuildObjects(doc, ctx);
        // Errors are recorded rather than thrown, so this check must come after the whole build,
        // deferred writes included, and before anything is added to scene.roots.
        if (ctx.HasErrors)
        {
            ctx.LogErrors($"scene '{scene.name}'");
            return false;
        }
        foreach (var root in ctx.roots)
        {
            root.ownScene = scene;
            scene.roots.Add(root);
        }
        return true;
    }

    /// <summary>Runs creation calls for built roots, in file order.</summary>
    internal static void Commit(World world, IEnumerable<GameObject> roots)
    {
        // Works on a copy, so creation code that adds or removes roots cannot break the
        // enumeration. A root added meanwhile is not committed by this call.
        foreach (var root in roots.ToArray()) world.CommitTree(root);
    }

    /// <summary>Builds a file's objects into a context; the top-level objects become its roots.</summary>
    internal static void BuildObjects(SceneDoc doc, BuildContext ctx)
    {
        // YAML scalar nodes compare by content, so a newly made node finds the key.
        if (!doc.Root.Children.TryGetValue(new YamlScalarNode("objects"), out var objectsNode))
        {
            ctx.Error(doc.Root, "missing 'objects' list.");
            return;
        }
        foreach (var (k, _) in doc.Root.Children)
        {
            var key = ctx.KeyOf(k);
            if (key != null && key != "objects") ctx.Error(k, $"unknown top-level key '{key}'.");
        }
        if (objectsNode is not YamlSequenceNode list)
        {
            // An 'objects' key with a null value is accepted as a file with no objects.
            if (!ValueReader.IsNull(objectsNode)) ctx.Error(objectsNode, "'objects' must be a list.");
            return;
        }

        // Filled by BuildObject and resolved only after the loop, when every id is known, so a
        // parent may stand below its child in the file.
        var parents = new List<(GameObject child, string parentId, YamlNode node)>();
        foreach (var item in list) BuildObject(item, null, ctx, parents);

        foreach (var (child, parentId, node) in parents)
        {
            if (!ctx.objects.TryGetValue(parentId, out var p))
            {
                ctx.Error(node, $"unknown parent id '{parentId}'.");
                continue;
            }
            // Refuses loops. If a names b as its parent and b names a, the first link is made; at
            // the second, a is already under b, so b gets the error.
            if (p.transform.IsChildOf(child.transform))
            {
                ctx.Error(node, $"parent '{parentId}' would put the object under itself.");
                continue;
            }
            // BuildObject listed this object as a root because it stands at the top level. It must
            // leave that list, or it would be both a root and a child.
            ctx.roots.Remove(child);
            child.transform.SetParent(p.transform, false);
        }

        RunDeferred(ctx);
    }

    /// <summary>Runs deferred field writes; a write may defer more (event listeners inside a field).</summary>
    internal static void RunDeferred(BuildContext ctx)
    {
        // The count is read again at each step, so writes added during the loop also run: with
        // three queued and one more added by the second, four run. A foreach would throw when the
        // list grows.
        for (int i = 0; i < ctx.deferred.Count; i++) ctx.deferred[i]();
        ctx.deferred.Clear();
    }

    /// <summary>
    /// Makes one entry and, by recursion, its children; parent is null only for top-level entries.
    /// Most errors let the work go on, so one run can report many of them.
    /// </summary>
    private static void BuildObject(YamlNode node, GameObject? parent, BuildContext ctx, List<(GameObject, string, YamlNode)> parents)
    {
        if (node is not YamlMappingNode m)
        {
            ctx.Error(node, "an object entry must be a mapping.");
            return;
        }
        var values = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        foreach (var (k, v) in m.Children)
        {
            var key = ctx.KeyOf(k);
            if (key == null) continue;
            if (!ObjectKeys.Contains(key)) ctx.Error(k, $"unknown object key '{key}'.");
            else values[key] = v;
        }

        string name = Scalar(values, "name") ?? "GameObject";
        GameObject go;
        if (values.TryGetValue("template", out var templateNode))
        {
            var path = (templateNode as YamlScalarNode)?.Value;
            var template = string.IsNullOrEmpty(path) ? null : ctx.Store.Load<Template>(path);
            if (template == null)
            {
                ctx.Error(templateNode, $"template \"{path}\" could not be loaded.");
                // A plain object stands in for the template so that the rest of the entry is still
                // checked. The recorded error keeps the file from loading.
                go = new GameObject(name, ctx.Scene ?? DetachedScene, building: true);
            }
            else
            {
                go = template.BuildInto(ctx.Store, ctx.Scene ?? DetachedScene, out var templateErrors);
                // Added as they stand, without this file's path and line, yet they count as errors
                // of this build.
                foreach (var e in templateErrors) ctx.errors.Add(e);
                // Without a 'name' key the template's own name stays, not the "GameObject"
                // default.
                if (values.ContainsKey("name")) go.name = name;
            }
        }
        else go = new GameObject(name, ctx.Scene ?? DetachedScene, building: true);

        if (Scalar(values, "id") is { } id)
        {
            // The first object with an id keeps it, and references resolve to that one.
            if (!ctx.objects.TryAdd(id, go)) ctx.Error(values["id"], $"duplicate object id '{id}'.");
        }
        if (Scalar(values, "tag") is { } tag) go.tag = tag;
        if (values.TryGetValue("layer", out var layerNode)) go.layer = ReadLayer(layerNode, ctx);
        if (values.TryGetValue("active", out var activeNode))
        {
            if (ValueReader.Read(activeNode, typeof(bool), ctx, "active") is bool a) go.SetActiveWhileBuilding(a);
        }
        if (values.TryGetValue("position", out var pos) && ValueReader.Read(pos, typeof(Vector3), ctx, "position") is Vector3 p)
            go.transform.localPosition = p;
        if (values.TryGetValue("rotation", out var rot) && ValueReader.Read(rot, typeof(Quaternion), ctx, "rotation") is Quaternion q)
            go.transform.localRotation = q;
        if (values.TryGetValue("scale", out var scl))
        {
            // A single number sets all axes: "scale: 2" gives (2, 2, 2). The invariant culture
            // makes "1.5" read alike on machines that use a decimal comma.
            if (scl is YamlScalarNode single && float.TryParse(single.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var uniform))
                go.transform.localScale = new Vector3(uniform);
            else if (ValueReader.Read(scl, typeof(Vector3), ctx, "scale") is Vector3 s) go.transform.localScale = s;
        }

        // Nesting decides the parent of a child entry; the 'parent' key is read only at the top
        // level.
        if (parent != null) go.transform.SetParent(parent.transform, false);
        else if (Scalar(values, "parent") is { } parentId) parents.Add((go, parentId, values["parent"]));
        if (parent == null) ctx.roots.Add(go);

        if (values.TryGetValue("components", out var compsNode))
        {
            if (compsNode is YamlSequenceNode comps)
                foreach (var c in comps) BuildComponent(c, go, ctx);
            else if (!ValueReader.IsNull(compsNode)) ctx.Error(compsNode, "'components' must be a list.");
        }

        if (values.TryGetValue("children", out var childrenNode))
        {
            if (childrenNode is YamlSequenceNode children)
                foreach (var c in children) BuildObject(c, go, ctx, parents);
            else if (!ValueReader.IsNull(childrenNode)) ctx.Error(childrenNode, "'children' must be a list.");
        }
    }

    private static void BuildComponent(YamlNode node, GameObject go, BuildContext ctx)
    {
        if (node is not YamlMappingNode m)
        {
            ctx.Error(node, "a component entry must be a mapping with a 'type'.");
            return;
        }
        var typeNode = m.Children.TryGetValue(new YamlScalarNode("type"), out var tn) ? tn as YamlScalarNode : null;
        var typeName = typeNode?.Value;
        if (string.IsNullOrEmpty(typeName))
        {
            ctx.Error(node, "a component entry needs a 'type'.");
            return;
        }
        var type = TypeRegistry.Find(typeName);
        // An abstract type is refused here because it cannot be instantiated.
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            ctx.Error(typeNode, $"unknown component type '{typeName}'.");
            return;
        }
        Component comp;
        // The object already has its transform, so the entry fills that one instead of attaching
        // another.
        if (type == typeof(Transform)) comp = go.transform;
        else
        {
            try
            {
                comp = (Component)Activator.CreateInstance(type)!;
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                // Reflection wraps what the constructor threw, so the useful message is in the
                // inner exception.
                ctx.Error(typeNode, $"component '{typeName}' could not be made: {e.InnerException?.Message}");
                return;
            }
            // Attached now, not deferred, so that ResolveRef can find the component once the field
            // writes run.
            go.AttachComponent(comp);
        }
        if (m.Children.TryGetValue(new YamlScalarNode("enabled"), out var en) && comp is Behaviour b
            && ValueReader.Read(en, typeof(bool), ctx, "enabled") is bool enabled)
            b.SetEnabledWhileBuilding(enabled);
        // Fields wait until every object of the file exists, so references can point forward.
        ctx.deferred.Add(() => ValueReader.ReadFields(comp, m, ctx, ComponentKeys, typeName));
    }

    private static int ReadLayer(YamlNode node, BuildContext ctx)
    {
        var text = (node as YamlScalarNode)?.Value ?? "";
        // A number from 0 to 31 is taken as the layer itself; other text, "40" included, is looked
        // up as a name. An unknown name records an error and yields 0, so building can go on.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n is >= 0 and < 32) return n;
        int layer = Layers.NameToLayer(text);
        if (layer < 0) ctx.Error(node, $"unknown layer '{text}'.");
        return Math.Max(layer, 0);
    }

    /// <summary>
    /// A missing key, a null, a list and a mapping all give null, which callers treat as the key
    /// being absent.
    /// </summary>
    private static string? Scalar(Dictionary<string, YamlNode> values, string key)
        => values.TryGetValue(key, out var n) && n is YamlScalarNode s && !ValueReader.IsNull(s) ? s.Value : null;

    /// <summary>Where objects built for checking only (never committed) belong.</summary>
    internal static readonly Scene DetachedScene = new("(detached)", -2, "");

    /// <summary>Reads a data asset file: a "type" key and the asset's fields.</summary>
    internal static DataAsset? BuildDataAsset(ContentStore store, string fullPath, string assetPath, Type requested)
    {
        var doc = SceneFile.Read(fullPath, store);
        // Read has already logged the reason.
        if (doc == null) return null;
        // Stricter than for scenes, where a missing final line break is only mentioned once
        // another error occurs.
        if (doc.EndsEarlyAt is { } cut)
        {
            // Whatever a cut asset still reads as is not what it held (a colour, a name cut in two).
            Log.Error(SceneFile.EndsEarly(doc.DisplayPath, cut));
            return null;
        }
        var ctx = new BuildContext(store, doc, null) { allowsObjectRefs = false };
        var typeNode = doc.Root.Children.TryGetValue(new YamlScalarNode("type"), out var tn) ? tn as YamlScalarNode : null;
        var type = typeNode?.Value is { } tname ? TypeRegistry.Find(tname) : null;
        if (type == null || !typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
        {
            ctx.Error(typeNode ?? (YamlNode)doc.Root, typeNode == null ? "a data asset needs a 'type'." : $"unknown asset type '{typeNode.Value}'.");
            ctx.LogErrors("asset");
            return null;
        }
        // A subtype of the requested type is accepted.
        if (!requested.IsAssignableFrom(type))
        {
            ctx.Error(typeNode, $"asset is a {type.Name}, not a {requested.Name}.");
            ctx.LogErrors("asset");
            return null;
        }
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.name = Path.GetFileNameWithoutExtension(fullPath);
        asset.assetPath = assetPath;
        ValueReader.ReadFields(asset, doc.Root, ctx, AssetKeys, type.Name);
        // Must run before the error check, since a deferred write can record errors too.
        RunDeferred(ctx);
        if (ctx.HasErrors)
        {
            ctx.LogErrors("asset");
            return null;
        }
        return asset;
    }
}
