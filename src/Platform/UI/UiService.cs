using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.UI;

/// <summary>
/// Keeps the world's canvases, rectangles and texts: lays rectangles out at every phase that may
/// have moved them, raises text-changed notices, and draws a canvas's tree when the screen pass asks.
/// </summary>
internal sealed class UiService : EngineService
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<RectTransform> _rects = new();
    private readonly List<Text> _texts = new();

    public override int Order => -60;

    /// <summary>Lays out once more just before the screen pass draws the canvases.</summary>
    public override int DrawOrder => 499;

    public static UiService Get() => World.Current.GetService<UiService>();

    // Controls need pointer routing as soon as there is anything to press.
    protected internal override void OnCreated() => world.GetService<EventSystem>();

    public void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    public void Unregister(Canvas c) => _canvases.Remove(c);

    public void Register(RectTransform r)
    {
        if (!_rects.Contains(r)) _rects.Add(r);
    }

    public void Unregister(RectTransform r) => _rects.Remove(r);

    public void Register(Text t)
    {
        if (!_texts.Contains(t)) _texts.Add(t);
    }

    public void Unregister(Text t) => _texts.Remove(t);

    internal int CanvasCount => _canvases.Count;

    /// <summary>Fits the root canvases to the window and lays every active rectangle out, parents first.</summary>
    public void SyncLayout()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.isRootCanvas) c.UpdateRootLayout();
        }
        for (int i = 0; i < _rects.Count; i++)
        {
            var r = _rects[i];
            if (RectTransform.ParentRectOf(r.transform) == null) RectTransform.SyncTree(r.transform, null);
        }
    }

    /// <summary>Root canvases, lowest sorting order first (ties keep the order they were enabled in).</summary>
    public void SortedRootCanvases(List<Canvas> into)
    {
        into.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            int at = into.Count;
            while (at > 0 && into[at - 1].sortingOrder > c.sortingOrder) at--;
            into.Insert(at, c);
        }
    }

    private void CheckTexts()
    {
        for (int i = 0; i < _texts.Count; i++) _texts[i].CheckChanged();
    }

    protected internal override void InputPhase() => SyncLayout();

    protected internal override void AfterUpdate()
    {
        SyncLayout();
        CheckTexts();
    }

    protected internal override void AfterLateUpdate()
    {
        SyncLayout();
        CheckTexts();
    }

    protected internal override void Draw()
    {
        if (_canvases.Count > 0) SyncLayout();
    }

    // A graphic that fails to draw is reported once, not every frame.
    private readonly HashSet<Graphic> _failed = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Draws a root canvas's tree as in hierarchy order: its graphics and the screen items under it.
    /// Graphics are gathered first and drawn grouped by texture where nothing between them overlaps,
    /// so a row of buttons with labels takes two texture changes, not two per button.
    /// </summary>
    internal void DrawCanvas(Canvas canvas, in ScreenPlace place)
    {
        _batch.Clear();
        Gather(canvas.transform);
        UiBatch.Order(_batch);
        for (int i = 0; i < _batch.Count; i++)
        {
            var e = _batch[i];
            if (e.graphic is { } g)
            {
                try { g.Draw(); }
                catch (Exception ex)
                {
                    if (_failed.Add(g)) Log.Exception(ex, $"{g.GetType().Name}.Draw on '{g.gameObject.name}'");
                }
            }
            else if (e.item is { } item)
            {
                try { item.DrawOnScreen(place); }
                catch (Exception ex) { world.GetService<ScreenPass>().ReportOnce(item, ex); }
            }
        }
        _batch.Clear();
    }

    private readonly List<UiBatch.Entry> _batch = new();

    private void Gather(Transform t)
    {
        var comps = t.gameObject.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic g)
            {
                if (!g.isActiveAndEnabled) continue;
                uint texture;
                Rect bounds;
                try { texture = UiDraw.BatchKey(g, out bounds); }
                catch (Exception ex)
                {
                    if (_failed.Add(g)) Log.Exception(ex, $"{g.GetType().Name}.Draw on '{g.gameObject.name}'");
                    continue;
                }
                _batch.Add(new UiBatch.Entry { graphic = g, texture = texture, bounds = bounds, index = _batch.Count });
            }
            else if (c is IScreenLayer { isContainer: false } item && c is Behaviour { isActiveAndEnabled: true })
            {
                // Particles and the like may reach anywhere: nothing moves across them.
                _batch.Add(new UiBatch.Entry { item = item, texture = 0, bounds = UiBatch.Everywhere, index = _batch.Count });
            }
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.activeSelf) Gather(children[i]);
    }
}
