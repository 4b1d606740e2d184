using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Rendering;

/// <summary>A named float of a material file.</summary>
public sealed class MaterialFloat
{
    public string name = "";
    public float value;
}

/// <summary>A named four-float vector of a material file.</summary>
public sealed class MaterialVector
{
    public string name = "";
    public Vector4 value;
}

/// <summary>A named texture slot of a material file, with its tiling and offset.</summary>
public sealed class MaterialTexture
{
    public string name = "";
    public Texture? texture;
    public Vector2 scale = Vector2.One;
    public Vector2 offset;
}

/// <summary>
/// How a surface is drawn: a shader by name, a colour, a main texture with tiling and offset,
/// and named floats, vectors and texture slots the shader reads. Shared as an asset file
/// (type: Material); a renderer's <c>material</c> is its object's own copy, so changing it leaves
/// every other object that uses the file alone.
/// <para>Shaders: "Lit" (the default for meshes: one directional light and ambient; reads
/// "_DetailAlbedoMap" as a detail texture and keeps "_BumpMap"'s offset), "Unlit", "Sprite" (the
/// default for sprites) and "Shear" (a sprite sheared by "_ShearX", "_ShearY" about "_ShearCenter").</para>
/// </summary>
public sealed class Material : DataAsset
{
    public const string MainTex = "_MainTex";
    public const string ColorProperty = "_Color";

    public string shader = "Lit";
    public Color color = Color.white;
    public Texture? mainTexture;
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset;

    /// <summary>Drawn after solid things, back to front, without writing depth.</summary>
    public bool transparent;

    public List<MaterialFloat> floats = new();
    public List<MaterialVector> vectors = new();
    public List<MaterialTexture> textures = new();

    private Dictionary<string, float>? _floats;
    private Dictionary<string, Vector4>? _vectors;
    private Dictionary<string, TextureSlot>? _textures;
    private string? _shaderChecked;
    private ShaderKind _kind;
    private bool _shaderKnown;

    internal sealed class TextureSlot
    {
        public Texture? texture;
        public Vector2 scale = Vector2.One;
        public Vector2 offset;
    }

    public Material() { }

    public Material(string shader) => this.shader = shader;

    /// <summary>A copy with its own property values (textures stay shared).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.EnsureTables();
        name = source.name;
        assetPath = source.assetPath;
        shader = source.shader;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        transparent = source.transparent;
        _floats = new Dictionary<string, float>(source._floats!, StringComparer.Ordinal);
        _vectors = new Dictionary<string, Vector4>(source._vectors!, StringComparer.Ordinal);
        _textures = new Dictionary<string, TextureSlot>(StringComparer.Ordinal);
        foreach (var (k, v) in source._textures!)
            _textures[k] = new TextureSlot { texture = v.texture, scale = v.scale, offset = v.offset };
    }

    // ---------------------------------------------------------------- properties

    /// <summary>True when the shader declares the property or it has been given a value.</summary>
    public bool HasProperty(string propertyName)
    {
        EnsureTables();
        if (propertyName is MainTex or ColorProperty) return true;
        if (_floats!.ContainsKey(propertyName) || _vectors!.ContainsKey(propertyName) || _textures!.ContainsKey(propertyName)) return true;
        return ShaderProperties.Declares(shader, propertyName);
    }

    public float GetFloat(string propertyName)
    {
        EnsureTables();
        if (_floats!.TryGetValue(propertyName, out var v)) return v;
        return ShaderProperties.DefaultFloat(propertyName);
    }

    public void SetFloat(string propertyName, float value)
    {
        EnsureTables();
        _floats![propertyName] = value;
    }

    public Vector4 GetVector(string propertyName)
    {
        EnsureTables();
        if (propertyName == ColorProperty) return new Vector4(color.r, color.g, color.b, color.a);
        if (_vectors!.TryGetValue(propertyName, out var v)) return v;
        return ShaderProperties.DefaultVector(propertyName);
    }

    public void SetVector(string propertyName, Vector4 value)
    {
        EnsureTables();
        if (propertyName == ColorProperty)
        {
            color = new Color(value.X, value.Y, value.Z, value.W);
            return;
        }
        _vectors![propertyName] = value;
    }

    public Color GetColor(string propertyName)
    {
        var v = GetVector(propertyName);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetColor(string propertyName, Color value) => SetVector(propertyName, new Vector4(value.r, value.g, value.b, value.a));

    public Texture? GetTexture(string propertyName)
    {
        if (propertyName == MainTex) return mainTexture;
        return Slot(propertyName, create: false)?.texture;
    }

    public void SetTexture(string propertyName, Texture? texture)
    {
        if (propertyName == MainTex) mainTexture = texture;
        else Slot(propertyName, create: true)!.texture = texture;
    }

    public Vector2 GetTextureOffset(string propertyName)
        => propertyName == MainTex ? mainTextureOffset : Slot(propertyName, create: false)?.offset ?? Vector2.Zero;

    public void SetTextureOffset(string propertyName, Vector2 offset)
    {
        if (propertyName == MainTex) mainTextureOffset = offset;
        else Slot(propertyName, create: true)!.offset = offset;
    }

    public Vector2 GetTextureScale(string propertyName)
        => propertyName == MainTex ? mainTextureScale : Slot(propertyName, create: false)?.scale ?? Vector2.One;

    public void SetTextureScale(string propertyName, Vector2 scale)
    {
        if (propertyName == MainTex) mainTextureScale = scale;
        else Slot(propertyName, create: true)!.scale = scale;
    }

    private TextureSlot? Slot(string propertyName, bool create)
    {
        EnsureTables();
        if (_textures!.TryGetValue(propertyName, out var s)) return s;
        if (!create) return null;
        s = new TextureSlot();
        _textures[propertyName] = s;
        return s;
    }

    /// <summary>The lists of a material file become lookup tables on first use.</summary>
    private void EnsureTables()
    {
        if (_floats != null) return;
        _floats = new Dictionary<string, float>(StringComparer.Ordinal);
        _vectors = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        _textures = new Dictionary<string, TextureSlot>(StringComparer.Ordinal);
        foreach (var f in floats) _floats[f.name] = f.value;
        foreach (var v in vectors) _vectors[v.name] = v.value;
        foreach (var t in textures) _textures[t.name] = new TextureSlot { texture = t.texture, scale = t.scale, offset = t.offset };
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>The GPU program family the shader name picks; an unknown name is logged once and drawn as the placeholder.</summary>
    internal ShaderKind Kind(out bool known)
    {
        if (!ReferenceEquals(_shaderChecked, shader))
        {
            _shaderChecked = shader;
            _shaderKnown = ShaderProperties.TryKind(shader, out _kind);
            if (!_shaderKnown)
                Log.Error($"Material \"{(assetPath.Length > 0 ? assetPath : name)}\": unknown shader \"{shader}\"; it is drawn as a placeholder.");
        }
        known = _shaderKnown;
        return _kind;
    }
}

internal enum ShaderKind { Lit, Unlit, Sprite }

/// <summary>What each built-in shader reads, with the values a property has before anything sets it.</summary>
internal static class ShaderProperties
{
    public const string ShearX = "_ShearX";
    public const string ShearY = "_ShearY";
    public const string ShearCenter = "_ShearCenter";
    public const string BumpMap = "_BumpMap";
    public const string DetailAlbedoMap = "_DetailAlbedoMap";

    public static bool TryKind(string shader, out ShaderKind kind)
    {
        switch (shader)
        {
            case "Lit": kind = ShaderKind.Lit; return true;
            case "Unlit": kind = ShaderKind.Unlit; return true;
            case "Sprite":
            case "Shear": kind = ShaderKind.Sprite; return true;
            default: kind = ShaderKind.Lit; return false;
        }
    }

    public static bool Declares(string shader, string property) => shader switch
    {
        "Lit" => property is BumpMap or DetailAlbedoMap,
        "Shear" => property is ShearX or ShearY or ShearCenter,
        _ => false,
    };

    public static float DefaultFloat(string property) => 0f;

    public static Vector4 DefaultVector(string property)
        => property == ShearCenter ? new Vector4(0.5f, 0.5f, 0f, 0f) : Vector4.Zero;
}
