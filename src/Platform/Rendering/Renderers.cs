using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Localization;

namespace SafetyQuest.Platform.Rendering;

/// <summary>Something drawn in the world with a material.</summary>
public abstract class Renderer : Behaviour
{
    /// <summary>The material file this renderer starts from (shared with every other user of the file).</summary>
    public Material? sharedMaterial;

    /// <summary>Among see-through things, higher draws later (in front); then farther first.</summary>
    public int sortingOrder;

    private Material? _own;

    /// <summary>
    /// This object's own material: a copy of <see cref="sharedMaterial"/> (or of the default)
    /// made on first use, so changing it changes only this object.
    /// </summary>
    public Material material
    {
        get => _own ??= sharedMaterial != null ? new Material(sharedMaterial) : new Material(DefaultShader);
        set => _own = value;
    }

    /// <summary>The material drawing uses: the own copy once made, else the shared one.</summary>
    internal Material? drawMaterial => _own ?? sharedMaterial;

    internal abstract string DefaultShader { get; }

    protected internal override void OnEnable() => World.Current.GetService<RenderService>().Add(this);

    protected internal override void OnDisable() => World.Current.GetService<RenderService>().Remove(this);
}

/// <summary>
/// Draws one of the built-in shapes, lit by the scene's light. The colour tints the material's
/// colour; the texture is used when the material has none.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Cube, Sphere, Cylinder, Capsule, Cone, Plane or Quad; anything else is logged once and drawn as a placeholder.</summary>
    public string mesh = nameof(PrimitiveMesh.Cube);
    public Color color = Color.white;
    public Texture? texture;

    private string? _meshChecked;
    private PrimitiveMesh _kind;

    // What the world pass drew of this mesh last time, and for how many frames running it has not changed.
    internal MeshDraw lastDraw;
    internal int lastDrawnFrame = -1;
    internal int unchangedFrames;
    private bool _meshKnown;

    internal override string DefaultShader => "Lit";

    internal PrimitiveMesh MeshKind(out bool known)
    {
        if (!ReferenceEquals(_meshChecked, mesh))
        {
            _meshChecked = mesh;
            _meshKnown = Enum.TryParse(mesh, ignoreCase: false, out _kind) && Enum.IsDefined(_kind);
            if (!_meshKnown)
            {
                _kind = PrimitiveMesh.Cube;
                Log.Error($"MeshRenderer on '{gameObject.name}': unknown mesh \"{mesh}\"; it is drawn as a placeholder.");
            }
        }
        known = _meshKnown;
        return _kind;
    }
}

/// <summary>
/// Draws a sprite as a quad in the world, facing +z, sized by its pixels per unit, tinted by a
/// colour (alpha included), optionally mirrored. See-through: drawn back to front after solid things.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    /// <summary>Pixels per world unit; 0 takes the sprite's own.</summary>
    public float pixelsPerUnit;

    internal override string DefaultShader => "Sprite";

    /// <summary>World size of the drawn quad before the object's scale.</summary>
    public Vector2 size
    {
        get
        {
            if (sprite == null) return Vector2.Zero;
            float ppu = pixelsPerUnit > 0f ? pixelsPerUnit : sprite.pixelsPerUnit;
            return sprite.pixelSize / ppu;
        }
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextAlignment { Left, Center, Right }


/// <summary>
/// Text drawn in the world on the object's xy plane, facing +z, in the game's font. Lines break at
/// "\n". See-through like sprites.
/// </summary>
public sealed class TextMesh : Behaviour, ITextDisplay
{
    public string text = "";

    string ITextDisplay.text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Height of one line of text in world units (before the object's scale).</summary>
    public float fontSize = 0.5f;
    public Color color = Color.white;
    public FontStyle fontStyle = FontStyle.Bold;

    /// <summary>Which point of the text block sits on the object's position.</summary>
    public TextAnchor anchor = TextAnchor.MiddleCenter;

    /// <summary>How lines line up with one another.</summary>
    public TextAlignment alignment = TextAlignment.Center;
    public float lineSpacing = 1f;
    public int sortingOrder;

    internal WorldTextLayout? layout;

    protected internal override void OnEnable() => World.Current.GetService<RenderService>().Add(this);

    protected internal override void OnDisable() => World.Current.GetService<RenderService>().Remove(this);
}

/// <summary>The scene's one directional light: it shines along its object's forward (-z), with an ambient fill.</summary>
public sealed class Light : Behaviour
{
    public Color color = Color.white;
    public float intensity = 1f;
    public Color ambient = new(0.45f, 0.45f, 0.5f, 1f);

    protected internal override void OnEnable() => World.Current.GetService<RenderService>().AddLight(this);

    protected internal override void OnDisable() => World.Current.GetService<RenderService>().RemoveLight(this);
}
