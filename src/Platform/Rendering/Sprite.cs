using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Core;
using RlTexture = Raylib_cs.Texture2D;

namespace SafetyQuest.Platform.Rendering;

/// <summary>
/// A picture to show in the world or on a canvas: a whole PNG (or JPEG) with its pixel size, how
/// many pixels make one world unit, and a pivot. Written in content files as {sprite: path}, the
/// path relative to content/ without extension ("art/characters/wuzzo"); from code, through
/// Resources.Load&lt;Sprite&gt; or <see cref="Create"/>. The GPU texture is made on first draw, so a
/// sprite is fine to hold in the headless host.
/// </summary>
public sealed class Sprite : EngineObject
{
    public const float DefaultPixelsPerUnit = 100f;

    private Sprite(Texture texture, float pixelsPerUnit, Vector2 pivot)
    {
        this.texture = texture;
        this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot;
        name = texture.name;
    }

    public Texture texture { get; }

    /// <summary>The picture file on disk.</summary>
    public string texturePath => texture.fullPath;

    /// <summary>Pixel size of the picture (the placeholder's size when the file is unreadable).</summary>
    public int width => texture.width;
    public int height => texture.height;
    public Vector2 pixelSize => new(texture.width, texture.height);

    /// <summary>Pixels per world unit when drawn in the world.</summary>
    public float pixelsPerUnit { get; }

    /// <summary>Point of the picture that sits on the object's position, 0..1 from the bottom-left.</summary>
    public Vector2 pivot { get; }

    /// <summary>Nine-slice borders in picture pixels (left, bottom, right, top) for canvas images.</summary>
    public Vector4 border { get; set; }

    /// <summary>Size in world units at <see cref="pixelsPerUnit"/>.</summary>
    public Vector2 worldSize => pixelSize / pixelsPerUnit;

    /// <summary>The GPU texture (windowed host only); the placeholder checker for an unreadable file.</summary>
    public RlTexture GetTexture() => texture.GetGpuTexture();

    /// <summary>A sprite over a whole texture.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = DefaultPixelsPerUnit, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit)) pixelsPerUnit = DefaultPixelsPerUnit;
        return new Sprite(texture, pixelsPerUnit, pivot ?? new Vector2(0.5f, 0.5f));
    }
}

/// <summary>Loads sprites for {sprite: path} and Resources.Load&lt;Sprite&gt;.</summary>
internal sealed class SpriteLoader : IAssetLoader
{
    public Type AssetType => typeof(Sprite);
    public IReadOnlyList<string> Extensions { get; } = [".png", ".jpg", ".jpeg"];

    public object? Load(ContentStore store, string fullPath, string assetPath, Type requested)
        => Sprite.Create(Texture.FromFile(store, fullPath, assetPath));
}
