using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.UI;

/// <summary>
/// A screen-space user-interface surface. Its root rectangle covers the window; everything under
/// it is laid out in reference units and scaled to the window by <see cref="scaleFactor"/>.
/// <para>
/// Scaling: the reference resolution (1920x1080 by default) is compared with the window on both
/// axes and the two ratios are blended in log space by <see cref="matchWidthOrHeight"/> (0 follows
/// the width, 1 the height, 0.5 by default keeps a 16:9 layout exact and splits the difference on
/// other shapes). A 1280x720 window gives a scale factor of 2/3. <see cref="CanvasScaleMode.Shrink"/>
/// takes the smaller of the two ratios instead, so the whole reference area fits in any window
/// shape: what must be whole (a panel, a corner button) never leaves the window.
/// </para>
/// <para>
/// Canvases draw after the 3D pass, lowest <see cref="sortingOrder"/> first; within a canvas, objects
/// draw in hierarchy order, so later siblings are on top. A canvas under another canvas is part of
/// the outer one.
/// </para>
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1920f, 1080f);

    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;

    public float matchWidthOrHeight = 0.5f;

    public int sortingOrder;

    private RectTransform? _rect;
    private float _scaleFactor = 1f;

    /// <summary>Window pixels per reference unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return rootCanvas._scaleFactor;
            UpdateRootLayout();
            return _scaleFactor;
        }
    }

    public RectTransform rectTransform => _rect ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p != null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled) return false;
            return true;
        }
    }

    /// <summary>The outermost canvas this one belongs to (itself when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var p = transform.parent; p != null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled) root = c;
            return root;
        }
    }

    protected internal override void Awake() => _ = rectTransform;

    protected internal override void OnEnable() => UiService.Get().Register(this);

    protected internal override void OnDisable()
    {
        UiService.Get().Unregister(this);
        if (_rect != null) _rect.drivenByCanvas = false;
    }

    /// <summary>The scale for a window size; see the class notes.</summary>
    public static float ScaleFor(int screenWidth, int screenHeight, Vector2 reference, float match, CanvasScaleMode mode = CanvasScaleMode.MatchWidthOrHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0f || reference.Y <= 0f) return 1f;
        if (mode == CanvasScaleMode.Shrink) return Math.Min(screenWidth / reference.X, screenHeight / reference.Y);
        float m = Math.Clamp(match, 0f, 1f);
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>Fits the root rectangle to the window at the current scale.</summary>
    internal void UpdateRootLayout()
    {
        var w = World.Current;
        _scaleFactor = ScaleFor(w.screenWidth, w.screenHeight, referenceResolution, matchWidthOrHeight, scaleMode);
        rectTransform.SyncAsCanvasRoot(new Vector2(w.screenWidth / _scaleFactor, w.screenHeight / _scaleFactor), _scaleFactor);
    }
}

/// <summary>How a canvas scales its reference area to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Between following the width and the height, by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller of the two ratios: the whole reference area fits inside the window.</summary>
    Shrink,
}
