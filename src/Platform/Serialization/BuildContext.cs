using YamlDotNet.RepresentationModel;
using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Serialization;

/// <summary>The state of one build of a scene, template or asset file: its ids, its errors and its deferred field writes.</summary>
public sealed class BuildContext
{
    internal BuildContext(ContentStore store, SceneDoc doc, Scene? scene)
    {
        Store = store;
        DisplayPath = doc.DisplayPath;
        Scene = scene;
        _endsEarlyAt = doc.EndsEarlyAt;
    }

    // A file cut short is named as such before the errors the cut causes (a missing object, a reference to it).
    private readonly int? _endsEarlyAt;

    public ContentStore Store { get; }
    public string DisplayPath { get; }
    internal Scene? Scene { get; }

    internal readonly Dictionary<string, GameObject> objects = new(StringComparer.Ordinal);
    internal readonly List<string> errors = new();
    internal readonly List<Action> deferred = new();
    internal readonly List<GameObject> roots = new();

    /// <summary>False for data assets, which cannot point at scene objects.</summary>
    internal bool allowsObjectRefs = true;

    public bool HasErrors => errors.Count > 0;

    public void Error(YamlNode? node, string message)
    {
        long line = node?.Start.Line ?? 0;
        if (errors.Count == 0 && _endsEarlyAt is { } cut) errors.Add(SceneFile.EndsEarly(DisplayPath, cut));
        errors.Add(line > 0 ? $"{DisplayPath}:{line}: {message}" : $"{DisplayPath}: {message}");
    }

    /// <summary>A mapping key as text; anything else (a list or a mapping used as a key) is an error.</summary>
    public string? KeyOf(YamlNode key)
    {
        if (key is YamlScalarNode s) return s.Value ?? "";
        Error(key, "a key must be plain text.");
        return null;
    }

    internal void LogErrors(string what)
    {
        foreach (var e in errors) Log.Error(e);
        Log.Error($"{DisplayPath}: {what} not loaded ({errors.Count} error{(errors.Count == 1 ? "" : "s")}).");
    }

    /// <summary>Resolves "objectId" or "objectId/TypeName" to an object or component that fits the wanted type.</summary>
    public object? ResolveRef(string reference, Type wanted, YamlNode node, string field)
    {
        if (!allowsObjectRefs)
        {
            Error(node, $"field '{field}': assets cannot refer to scene objects ({reference}).");
            return null;
        }
        var slash = reference.IndexOf('/');
        var id = slash < 0 ? reference : reference[..slash];
        var typeName = slash < 0 ? null : reference[(slash + 1)..];
        if (!objects.TryGetValue(id, out var go))
        {
            Error(node, $"field '{field}': unknown object id '{id}'.");
            return null;
        }
        if (typeName == null)
        {
            if (wanted.IsAssignableFrom(typeof(GameObject))) return go;
            if (wanted == typeof(Transform)) return go.transform;
            if (typeof(Component).IsAssignableFrom(wanted))
            {
                var c = go.GetComponent(wanted);
                if (c == null) Error(node, $"field '{field}': object '{id}' has no {wanted.Name}.");
                return c;
            }
            Error(node, $"field '{field}': an object cannot fill a {wanted.Name}.");
            return null;
        }
        var type = TypeRegistry.Find(typeName);
        if (type == null || !typeof(Component).IsAssignableFrom(type))
        {
            Error(node, $"field '{field}': unknown component type '{typeName}'.");
            return null;
        }
        var comp = go.GetComponent(type);
        if (comp == null)
        {
            Error(node, $"field '{field}': object '{id}' has no {typeName}.");
            return null;
        }
        if (!wanted.IsInstanceOfType(comp))
        {
            Error(node, $"field '{field}': a {typeName} cannot fill a {wanted.Name}.");
            return null;
        }
        return comp;
    }
}

/// <summary>
/// A one-key mapping in content files that points somewhere else: {ref: id}, {asset: path},
/// {sprite: path}, {clip: path}, {text: table/key}... Kinds are found by looking through the assemblies.
/// </summary>
public interface IReferenceKind
{
    string Kind { get; }

    object? Resolve(string value, Type fieldType, YamlNode node, string field, BuildContext ctx);
}

internal sealed class ObjectRefKind : IReferenceKind
{
    public string Kind => "ref";

    public object? Resolve(string value, Type fieldType, YamlNode node, string field, BuildContext ctx)
        => ctx.ResolveRef(value, fieldType, node, field);
}

/// <summary>An asset by content path; the field's type picks the loader.</summary>
internal sealed class AssetRefKind : IReferenceKind
{
    public string Kind => "asset";

    public object? Resolve(string value, Type fieldType, YamlNode node, string field, BuildContext ctx)
        => ReferenceKinds.LoadAsset(value, fieldType, node, field, ctx);
}

internal sealed class SpriteRefKind : IReferenceKind
{
    public string Kind => "sprite";

    public object? Resolve(string value, Type fieldType, YamlNode node, string field, BuildContext ctx)
        => ReferenceKinds.LoadAsset(value, fieldType, node, field, ctx);
}

internal sealed class ClipRefKind : IReferenceKind
{
    public string Kind => "clip";

    public object? Resolve(string value, Type fieldType, YamlNode node, string field, BuildContext ctx)
        => ReferenceKinds.LoadAsset(value, fieldType, node, field, ctx);
}

public static class ReferenceKinds
{
    private static readonly Lazy<Dictionary<string, IReferenceKind>> All = new(() =>
        TypeRegistry.ConcreteTypesOf<IReferenceKind>()
            .Select(t => (IReferenceKind)Activator.CreateInstance(t)!)
            .ToDictionary(k => k.Kind, StringComparer.Ordinal));

    public static IReferenceKind? Find(string kind) => All.Value.TryGetValue(kind, out var k) ? k : null;

    /// <summary>Loads an asset for a field; a missing or unfit asset is an error of the file being built.</summary>
    public static object? LoadAsset(string path, Type fieldType, YamlNode node, string field, BuildContext ctx)
    {
        if (AssetLoaders.For(fieldType) == null)
        {
            ctx.Error(node, $"field '{field}': a {fieldType.Name} cannot be loaded from a file.");
            return null;
        }
        var asset = ctx.Store.Load(fieldType, path);
        if (asset == null) ctx.Error(node, $"field '{field}': asset \"{path}\" could not be loaded as {fieldType.Name}.");
        return asset;
    }
}
