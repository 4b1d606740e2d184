using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.UI;

/// <summary>
/// Something a canvas draws in its rectangle: a picture or a text. Its colour multiplies
/// everything it draws (alpha included); a button that drives it adds its own state tint on top.
/// </summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    public Color color = Color.white;

    // Animator colour keys and alpha fades write here.
    Color IColorTarget.color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool raycastTarget = true;

    /// <summary>The control whose state tints this graphic (set by the control).</summary>
    internal Selectable? tintSource;

    private RectTransform? _rect;

    public RectTransform rectTransform => _rect ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The root canvas this graphic draws on, or null when it is not under one.</summary>
    public Canvas? canvas
    {
        get
        {
            var c = gameObject.GetComponentInParent<Canvas>();
            return c?.rootCanvas;
        }
    }

    protected internal override void Awake() => _ = rectTransform;

    /// <summary>The colour drawn: own colour times the controlling button's state tint.</summary>
    internal Color drawColor => tintSource != null && EngineObject.IsAlive(tintSource) ? color * tintSource.TintFor(this) : color;

    /// <summary>Whether a screen point lies inside this graphic's rectangle.</summary>
    internal bool Contains(Vector2 screenPoint)
    {
        var r = rectTransform.rect;
        if (r.width <= 0f || r.height <= 0f) return false;
        var m = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(screenPoint.X, screenPoint.Y, m.Translation.Z), inv);
        return r.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Draws into the current frame (windowed host only).</summary>
    internal abstract void Draw();
}

public enum ImageType
{
    /// <summary>The whole picture stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>
    /// The picture keeps its proportions and covers the whole rectangle, its middle kept and its
    /// sides (or top and bottom) cut: a background that fits any window shape without stretching.
    /// </summary>
    Cover,
}

/// <summary>
/// A picture on a canvas. With no sprite it draws a flat (optionally rounded) panel in its colour,
/// so a control whose picture is missing still looks like a control.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;

    public ImageType imageType = ImageType.Simple;

    /// <summary>Nine-slice borders in picture pixels (left, bottom, right, top); zero uses the sprite's own.</summary>
    public Vector4 border;

    /// <summary>Corner radius, in reference units, of the flat panel drawn when there is no sprite.</summary>
    public float cornerRadius;

    /// <summary>The picture drawn now: a pressed-state picture from the controlling button, else <see cref="sprite"/>.</summary>
    internal Sprite? activeSprite
    {
        get
        {
            if (tintSource != null && EngineObject.IsAlive(tintSource) && tintSource.SpriteFor(this) is { } s) return s;
            return sprite;
        }
    }

    /// <summary>The part of a picture of this size that <see cref="ImageType.Cover"/> shows in a rectangle of that size (x, y, width, height in picture pixels).</summary>
    public static Vector4 CoverSource(float pictureWidth, float pictureHeight, float width, float height)
    {
        if (pictureWidth <= 0f || pictureHeight <= 0f || width <= 0f || height <= 0f) return new Vector4(0f, 0f, pictureWidth, pictureHeight);
        if (width / height > pictureWidth / pictureHeight)
        {
            float h = pictureWidth * height / width;
            return new Vector4(0f, (pictureHeight - h) / 2f, pictureWidth, h);
        }
        float w = pictureHeight * width / height;
        return new Vector4((pictureWidth - w) / 2f, 0f, w, pictureHeight);
    }

    /// <summary>
    /// Nine-slice borders (left, bottom, right, top): in picture pixels, and in local units, where
    /// opposite borders shrink together when the rectangle is too small for both.
    /// </summary>
    internal void SliceBorders(Sprite s, Rect r, out Vector4 source, out Vector4 dest)
    {
        source = border != Vector4.Zero ? border : s.border;
        source = Vector4.Clamp(source, Vector4.Zero, new Vector4(s.width, s.height, s.width, s.height));
        float unit = s.pixelsPerUnit > 0f ? 100f / s.pixelsPerUnit : 1f;
        var b = source * unit;
        float fx = b.X + b.Z > r.width && b.X + b.Z > 0f ? r.width / (b.X + b.Z) : 1f;
        float fy = b.Y + b.W > r.height && b.Y + b.W > 0f ? r.height / (b.Y + b.W) : 1f;
        dest = new Vector4(b.X * fx, b.Y * fy, b.Z * fx, b.W * fy);
    }

    internal override void Draw() => UiDraw.DrawImage(this);
}
