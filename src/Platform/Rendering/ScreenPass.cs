using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Rendering;

/// <summary>Where a screen item is being drawn: inside a canvas (with its scale) or on its own.</summary>
public readonly struct ScreenPlace
{
    private ScreenPlace(IScreenContainer? canvas, float scale)
    {
        this.canvas = canvas;
        this.scale = scale;
    }

    /// <summary>The canvas drawing the item, or null when the item is a layer of its own.</summary>
    public readonly IScreenContainer? canvas;

    /// <summary>Window pixels per canvas pixel (1 when not in a canvas).</summary>
    public readonly float scale;

    public bool inCanvas => canvas != null;

    public static ScreenPlace Loose => new(null, 1f);

    public static ScreenPlace In(IScreenContainer canvas) => new(canvas, canvas.pixelScale);
}

/// <summary>
/// Something drawn in screen space: a canvas, or a loose item (a label, shape, screen particles, an
/// on-screen video). Under a canvas an item draws as part of it, in hierarchy order; on its own it
/// is a layer among the canvases, by <see cref="sortingOrder"/>.
/// </summary>
public interface IScreenLayer
{
    /// <summary>Layers draw lowest first; a loose item draws after the canvases of its own order.</summary>
    int sortingOrder { get; }

    /// <summary>A container (a canvas) draws its whole tree; other items draw only themselves.</summary>
    bool isContainer { get; }

    Component component { get; }

    void DrawOnScreen(in ScreenPlace place);
}

/// <summary>A screen layer that holds others: a canvas, which draws the items under it.</summary>
public interface IScreenContainer : IScreenLayer
{
    /// <summary>Window pixels per canvas pixel.</summary>
    float pixelScale { get; }

    /// <summary>True when no other container holds this one.</summary>
    bool isRootContainer { get; }
}

/// <summary>
/// Draws every screen layer after the 3D pass, lowest sorting order first: the root canvases and the
/// loose items (labels, shapes, screen particles, on-screen video), so an item set between two
/// canvases' orders is drawn between them. Items under a canvas are left to that canvas.
/// </summary>
public sealed class ScreenPass : EngineService
{
    private readonly ActiveList<IScreenLayer> _layers = new();
    private readonly List<IScreenLayer> _order = new();

    /// <summary>After the 3D pass and world sprites.</summary>
    public override int DrawOrder => 500;

    public void Add(IScreenLayer layer) => _layers.Add(layer);

    public void Remove(IScreenLayer layer) => _layers.Remove(layer);

    /// <summary>The nearest enabled container above a component, or null when it is on its own.</summary>
    public static IScreenContainer? ContainerOf(Component c, bool includeSelf = false)
    {
        for (var t = includeSelf ? c.transform : c.transform.parent; t != null; t = t.parent)
        {
            var comps = t.gameObject.AllComponents;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IScreenContainer k && comps[i] is Behaviour { isActiveAndEnabled: true }) return k;
        }
        return null;
    }

    /// <summary>The outermost container a component draws in, and so the one whose pixels place it.</summary>
    public static IScreenContainer? RootContainerOf(Component c)
    {
        IScreenContainer? root = null;
        for (var k = ContainerOf(c); k != null; k = ContainerOf(k.component)) root = k;
        return root;
    }

    /// <summary>The layers this frame draws, in order (root canvases and loose items).</summary>
    internal List<IScreenLayer> Ordered()
    {
        _order.Clear();
        foreach (var l in _layers.Snapshot())
        {
            if (l.component is not Behaviour { isActiveAndEnabled: true }) continue;
            bool root = l is IScreenContainer k ? k.isRootContainer : ContainerOf(l.component) == null;
            if (!root) continue;
            int at = _order.Count;
            // Stable: ties keep the order layers were enabled in, and a canvas goes before loose items of its order.
            while (at > 0 && (_order[at - 1].sortingOrder > l.sortingOrder
                              || (_order[at - 1].sortingOrder == l.sortingOrder && !_order[at - 1].isContainer && l.isContainer))) at--;
            _order.Insert(at, l);
        }
        return _order;
    }

    protected internal override void Draw()
    {
        var order = Ordered();
        for (int i = 0; i < order.Count; i++)
        {
            var l = order[i];
            try { l.DrawOnScreen(l is IScreenContainer k ? ScreenPlace.In(k) : ScreenPlace.Loose); }
            catch (Exception e) { ReportOnce(l, e); }
        }
    }

    private readonly HashSet<IScreenLayer> _failed = new(ReferenceEqualityComparer.Instance);

    /// <summary>A layer that fails to draw is reported once, not every frame.</summary>
    public void ReportOnce(IScreenLayer l, Exception e)
    {
        if (_failed.Add(l)) Log.Exception(e, $"{l.GetType().Name}.Draw on '{l.component.gameObject.name}'");
    }

    protected internal override void OnShutdown() => _order.Clear();
}
