using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.UI;

/// <summary>An axis-aligned rectangle: x, y is its top-left corner (y grows downward, like the screen).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly Vector2 position => new(x, y);

    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString()
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})");
}

/// <summary>
/// The layout of a user-interface object inside its parent's rectangle. All of it follows the
/// screen's convention: (0, 0) is the top-left, y grows downward. Anchors are fractions of the
/// parent's rectangle (min = top-left corner, max = bottom-right); the pivot is a fraction of this
/// rectangle and is where the object's transform sits; the anchored position is the pivot's offset
/// from the anchor point; the size delta is what the rectangle adds to the anchors' span.
/// <para>
/// The transform stays the one place that says where the object is: the layout writes its local
/// position, and when something else moves the transform (a tween, a drag), the anchored position
/// follows at the next layout pass. An object placed only by its transform (no anchored position)
/// keeps that place at its first pass. Fields set by code take effect at the next pass (every input,
/// update and draw phase) or at once through <see cref="ForceUpdate"/>, <see cref="rect"/> or
/// <see cref="position"/>.
/// </para>
/// </summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    // What the last layout pass wrote, to tell code changes from transform moves.
    private Vector2 _appliedAnchored = new(float.NaN);
    private Vector2 _appliedLocal;
    private Vector2 _appliedRef;
    private Rect _rect;

    /// <summary>Set while a canvas places this rectangle over the whole screen.</summary>
    internal bool drivenByCanvas;

    protected internal override void OnEnable() => UiService.Get().Register(this);

    protected internal override void OnDisable() => UiService.Get().Unregister(this);

    /// <summary>The rectangle in this object's local space, relative to its pivot.</summary>
    public Rect rect
    {
        get
        {
            ForceUpdate();
            return _rect;
        }
    }

    /// <summary>World position of the pivot; for screen-space canvases this is in screen pixels.</summary>
    public Vector3 position
    {
        get
        {
            ForceUpdate();
            return transform.position;
        }
        set
        {
            ForceUpdate();
            transform.position = value;
            ForceUpdate();
        }
    }

    public Vector3 localPosition
    {
        get
        {
            ForceUpdate();
            return transform.localPosition;
        }
        set
        {
            ForceUpdate();
            transform.localPosition = value;
            ForceUpdate();
        }
    }

    /// <summary>The rectangle-transform of the parent, if the parent has one.</summary>
    public RectTransform? parentRect => ParentRectOf(transform);

    internal static RectTransform? ParentRectOf(Transform t)
    {
        var p = t.parent;
        return p == null ? null : p.gameObject.GetComponent<RectTransform>();
    }

    /// <summary>Lays this rectangle out now, with its parents first.</summary>
    public void ForceUpdate()
    {
        if (drivenByCanvas)
        {
            var canvas = gameObject.GetComponent<Canvas>();
            if (canvas != null && canvas.isRootCanvas)
            {
                canvas.UpdateRootLayout();
                return;
            }
            drivenByCanvas = false;
        }
        var p = parentRect;
        p?.ForceUpdate();
        Sync(p);
    }

    /// <summary>The four corners in world space: top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
    }

    /// <summary>The rectangle's area on the screen, assuming no rotation (an axis-aligned bound otherwise).</summary>
    public Rect GetScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>One layout step against the parent's current rectangle (the parent is already laid out).</summary>
    internal void Sync(RectTransform? parent)
    {
        if (drivenByCanvas) return;
        var pr = parent != null ? parent._rect : default;
        var anchorLo = pr.min + anchorMin * pr.size;
        var anchorHi = pr.min + anchorMax * pr.size;
        var refPoint = anchorLo + (anchorHi - anchorLo) * pivot;
        var size = sizeDelta + (anchorHi - anchorLo);
        _rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

        var local = transform.localPosition;
        var localXY = new Vector2(local.X, local.Y);
        bool first = float.IsNaN(_appliedAnchored.X);
        if (first && anchoredPosition == Vector2.Zero && localXY != Vector2.Zero)
        {
            // Placed by its transform alone (a scene 'position', or code before the first pass): stay there.
            anchoredPosition = localXY - refPoint;
        }
        else if (!first && anchoredPosition == _appliedAnchored && localXY != _appliedLocal)
        {
            // Something moved the transform: keep where it put the object.
            anchoredPosition = localXY - _appliedRef;
        }
        var wanted = refPoint + anchoredPosition;
        if (first || wanted != localXY)
            transform.localPosition = new Vector3(wanted.X, wanted.Y, local.Z);
        _appliedAnchored = anchoredPosition;
        _appliedLocal = wanted;
        _appliedRef = refPoint;
    }

    /// <summary>A canvas places its root rectangle over the screen: top-left at the origin, scaled by the canvas.</summary>
    internal void SyncAsCanvasRoot(Vector2 sizeInCanvasUnits, float scale)
    {
        drivenByCanvas = true;
        anchorMin = anchorMax = pivot = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        sizeDelta = sizeInCanvasUnits;
        _rect = new Rect(0, 0, sizeInCanvasUnits.X, sizeInCanvasUnits.Y);
        var t = transform;
        if (t.position != Vector3.Zero) t.position = Vector3.Zero;
        if (t.rotation != Quaternion.Identity) t.rotation = Quaternion.Identity;
        var parentScale = t.parent?.lossyScale ?? Vector3.One;
        var wantScale = new Vector3(scale / NonZero(parentScale.X), scale / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        if (t.localScale != wantScale) t.localScale = wantScale;
        _appliedAnchored = Vector2.Zero;
        _appliedLocal = new Vector2(t.localPosition.X, t.localPosition.Y);
        _appliedRef = Vector2.Zero;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;

    /// <summary>Lays out this rectangle and its active descendants, parents before children.</summary>
    internal static void SyncTree(Transform t, RectTransform? parentRect)
    {
        // A child that is not a rectangle breaks the chain: its own children lay out against nothing.
        var own = t.gameObject.GetComponent<RectTransform>();
        own?.Sync(parentRect);
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.gameObject.activeSelf) SyncTree(c, own);
        }
    }
}

/// <summary>Conversions between screen points and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The rectangle-local point under a screen point, with no camera: the screen point is taken as
    /// a world point (x, y) and carried along the world z axis onto the rectangle's plane. False when
    /// the plane is edge-on to z.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (rect == null) return false;
        rect.ForceUpdate();
        var t = rect.transform;
        var m = t.localToWorldMatrix;
        var origin = m.Translation;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
        if (normal.LengthSquared() < 1e-20f) return false;
        float denom = normal.Z;
        if (MathF.Abs(denom) < 1e-6f * normal.Length()) return false;
        var start = new Vector3(screenPoint.X, screenPoint.Y, 0f);
        float dist = Vector3.Dot(origin - start, normal) / denom;
        var onPlane = start + Vector3.UnitZ * dist;
        var local = t.InverseTransformPoint(onPlane);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether a screen point falls inside a rectangle (no camera, as above).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, out var p) && rect.rect.Contains(p);
}
