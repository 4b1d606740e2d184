using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Serialization;

namespace SafetyQuest.Platform.Content;

/// <summary>
/// A shared data asset: a plain class with public fields, read from a YAML file with a "type" key.
/// Its name is its file name without extension.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>The content path it was loaded from.</summary>
    public string assetPath { get; internal set; } = "";
}

/// <summary>A text file from the resource store.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string text, byte[] bytes)
    {
        this.text = text;
        this.bytes = bytes;
    }

    public string text { get; }
    public byte[] bytes { get; }
}

/// <summary>Marks a non-public field that scene and asset files may set, like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute;

/// <summary>Marks a public field that scene files must not set (and clones do not copy).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute;

internal sealed class TextAssetLoader : IAssetLoader
{
    public Type AssetType => typeof(TextAsset);
    public IReadOnlyList<string> Extensions { get; } = [".txt", ".json", ".yaml", ".yml", ".csv", ".bytes", ".md"];

    public object? Load(ContentStore store, string fullPath, string assetPath, Type requested)
    {
        var bytes = File.ReadAllBytes(fullPath);
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return new TextAsset(text, bytes) { name = Path.GetFileNameWithoutExtension(fullPath) };
    }
}

internal sealed class DataAssetLoader : IAssetLoader
{
    public Type AssetType => typeof(DataAsset);
    public IReadOnlyList<string> Extensions { get; } = [".yaml", ".asset.yaml"];

    public object? Load(ContentStore store, string fullPath, string assetPath, Type requested)
        => SceneBuilder.BuildDataAsset(store, fullPath, assetPath, requested);

    /// <summary>An asset of the asked-for kind with its fresh values, named after its file, so lists that hold it keep their places.</summary>
    public object? StandIn(ContentStore store, string fullPath, string assetPath, Type requested, out string what)
    {
        what = "";
        if (requested.IsAbstract || requested.GetConstructor(Type.EmptyTypes) == null) return null;
        var asset = (DataAsset)Activator.CreateInstance(requested)!;
        asset.name = Path.GetFileNameWithoutExtension(fullPath);
        asset.assetPath = assetPath;
        what = $"an empty {requested.Name} named \"{asset.name}\"";
        return asset;
    }
}

internal sealed class TemplateLoader : IAssetLoader
{
    public Type AssetType => typeof(Template);
    public IReadOnlyList<string> Extensions { get; } = [".yaml"];

    public object? Load(ContentStore store, string fullPath, string assetPath, Type requested)
    {
        var doc = SceneFile.Read(fullPath, store, required: true);
        if (doc == null) return null;
        var t = new Template(doc, assetPath) { name = Path.GetFileNameWithoutExtension(fullPath) };
        // A template is checked whole when first referenced, so a bad one stops the scene that uses it.
        if (!t.Validate(store)) return null;
        return t;
    }
}
