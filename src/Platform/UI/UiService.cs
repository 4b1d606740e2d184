using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.UI;

/// <summary>
/// Keeps the world's canvases, rectangles and texts: lays rectangles out at every phase that may
/// have moved them, raises text-changed notices, and draws the canvases after the 3D pass.
/// </summary>
internal sealed class UiService : EngineService
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<RectTransform> _rects = new();
    private readonly List<Text> _texts = new();

    public override int Order => -60;

    /// <summary>After the 3D pass and world sprites, before the plain screen labels.</summary>
    public override int DrawOrder => 500;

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

    private readonly List<Canvas> _drawList = new();

    protected internal override void Draw()
    {
        if (_canvases.Count == 0) return;
        SyncLayout();
        SortedRootCanvases(_drawList);
        for (int i = 0; i < _drawList.Count; i++) DrawTree(_drawList[i].transform);
    }

    // A graphic that fails to draw is reported once, not every frame.
    private readonly HashSet<Graphic> _failed = new(ReferenceEqualityComparer.Instance);

    private void DrawTree(Transform t)
    {
        var comps = t.gameObject.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.isActiveAndEnabled)
            {
                try { g.Draw(); }
                catch (Exception e)
                {
                    if (_failed.Add(g)) Log.Exception(e, $"{g.GetType().Name}.Draw on '{g.gameObject.name}'");
                }
            }
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.activeSelf) DrawTree(children[i]);
    }
}
