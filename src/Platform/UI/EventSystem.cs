using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.UI;

/// <summary>A pointer went down over the control (or a child of it without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

/// <summary>The pointer that went down on this control was released, wherever it is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

/// <summary>The pointer went down and came up over this same control.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

/// <summary>The pointer that went down on this control moved; <see cref="PointerEventData.delta"/> holds the movement.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

/// <summary>A pointer came over the control.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}

/// <summary>A pointer left the control.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData e);
}

/// <summary>
/// One pointer's state, handed to the handlers. One instance per pointer lives for the run, so
/// keep values, not the object. Positions are screen pixels, origin top-left, y down.
/// </summary>
public sealed class PointerEventData
{
    /// <summary><see cref="EventSystem.MousePointerId"/> for the mouse, else the touch's finger id.</summary>
    public int pointerId { get; internal set; }

    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer, in screen pixels.</summary>
    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// <summary>The object that took the press (its handler's object).</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object receiving drags for this press.</summary>
    public GameObject? pointerDrag { get; internal set; }

    /// <summary>The control the pointer is over now.</summary>
    public GameObject? pointerEnter { get; internal set; }

    /// <summary>The front-most graphic under the pointer at the last raycast.</summary>
    public RaycastResult pointerCurrentRaycast { get; internal set; }

    public bool isDown { get; internal set; }

    /// <summary>The pointer has moved while held.</summary>
    public bool dragging { get; internal set; }
}

/// <summary>One graphic under a point.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Canvas? canvas;
    public Vector2 screenPosition;

    /// <summary>0 for the front-most hit, counting backward.</summary>
    public int index;

    public readonly bool isValid => gameObject is not null;
}

/// <summary>
/// Routes pointers to user-interface controls: the mouse and every touch by its finger id. Runs in
/// the input phase, before first-frame and per-frame calls. A press goes to the nearest object at or
/// above the front-most graphic under the pointer that handles presses; drags go to the nearest that
/// handles drags; the release goes to the object that took the press, and a click follows when the
/// release is over that same object.
/// </summary>
public sealed class EventSystem : EngineService
{
    public const int MousePointerId = -1;

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<RaycastResult> _canvasHits = new();
    private readonly List<Canvas> _sortedCanvases = new();
    private int _mouseOverFrame = -1;
    private bool _mouseOver;

    /// <summary>The event system of the running world (there is always one).</summary>
    public static EventSystem current => World.Current.GetService<EventSystem>();

    public override int Order => -50;

    protected internal override void InputPhase()
    {
        var ui = UiService.Get();
        ui.SyncLayout();
        var input = world.Input;

        var mouse = Pointer(MousePointerId);
        var pos = input.mousePosition;
        mouse.delta = pos - mouse.position;
        mouse.position = pos;
        if (input.MouseDown(0)) Press(mouse);
        if (mouse.isDown && mouse.delta != Vector2.Zero) Drag(mouse);
        UpdateHover(mouse);
        if (input.MouseUp(0)) Release(mouse, click: true);

        var touches = input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var p = Pointer(t.fingerId);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    p.position = t.position;
                    p.delta = Vector2.Zero;
                    UpdateHover(p);
                    Press(p);
                    break;
                case TouchPhase.Moved:
                    p.delta = t.position - p.position;
                    p.position = t.position;
                    if (p.isDown) Drag(p);
                    UpdateHover(p);
                    break;
                case TouchPhase.Stationary:
                    break;
                case TouchPhase.Ended:
                    p.delta = t.position - p.position;
                    p.position = t.position;
                    Release(p, click: true);
                    Leave(p);
                    break;
                case TouchPhase.Canceled:
                    Release(p, click: false);
                    Leave(p);
                    break;
            }
        }
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData { pointerId = id };
            if (id == MousePointerId) p.position = world.Input.mousePosition;
            _pointers[id] = p;
        }
        return p;
    }

    // ---------------------------------------------------------------- raycasts

    /// <summary>
    /// Every raycast-target graphic under a screen point, front-most first: higher canvases before
    /// lower ones, and within a canvas later-drawn before earlier-drawn. The list is cleared first.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var ui = UiService.Get();
        ui.SyncLayout();
        ui.SortedRootCanvases(_sortedCanvases);
        for (int c = _sortedCanvases.Count - 1; c >= 0; c--)
        {
            var canvas = _sortedCanvases[c];
            _canvasHits.Clear();
            CollectHits(canvas.transform, canvas, screenPoint);
            for (int i = _canvasHits.Count - 1; i >= 0; i--)
            {
                var r = _canvasHits[i];
                r.index = results.Count;
                results.Add(r);
            }
        }
    }

    /// <summary>The same raycast at a pointer's position.</summary>
    public void RaycastAll(PointerEventData e, List<RaycastResult> results) => RaycastAll(e.position, results);

    private void CollectHits(Transform t, Canvas canvas, Vector2 point)
    {
        var go = t.gameObject;
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.raycastTarget && g.isActiveAndEnabled && g.Contains(point))
                _canvasHits.Add(new RaycastResult { gameObject = go, graphic = g, canvas = canvas, screenPosition = point });
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.activeSelf) CollectHits(children[i], canvas, point);
    }

    private RaycastResult TopHit(Vector2 point)
    {
        RaycastAll(point, _hits);
        return _hits.Count > 0 ? _hits[0] : default;
    }

    /// <summary>Whether the mouse pointer is over a user-interface graphic that takes raycasts.</summary>
    public bool IsPointerOverControl() => IsPointerOverControl(MousePointerId);

    /// <summary>
    /// Whether a pointer is over a control: <see cref="MousePointerId"/> for the mouse, else the
    /// finger id of a touch on the screen this frame (a finger that is not down is over nothing).
    /// </summary>
    public bool IsPointerOverControl(int pointerId)
    {
        var input = world.Input;
        if (pointerId == MousePointerId)
        {
            if (_mouseOverFrame == world.Time.frameCount) return _mouseOver;
            _mouseOverFrame = world.Time.frameCount;
            _mouseOver = TopHit(input.mousePosition).isValid;
            return _mouseOver;
        }
        var touches = input.touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].fingerId == pointerId) return TopHit(touches[i].position).isValid;
        return false;
    }

    // ---------------------------------------------------------------- dispatch

    private void Press(PointerEventData p)
    {
        var hit = TopHit(p.position);
        p.pointerCurrentRaycast = hit;
        p.isDown = true;
        p.dragging = false;
        p.pressPosition = p.position;
        p.delta = Vector2.Zero;
        p.pointerPress = hit.isValid ? FindPressTarget(hit.gameObject!) : null;
        p.pointerDrag = hit.isValid ? FindUp<IDragHandler>(hit.gameObject!) : null;
        if (p.pointerPress != null) Send<IPointerDownHandler>(p.pointerPress, p);
    }

    private void Drag(PointerEventData p)
    {
        p.dragging = true;
        if (p.pointerDrag != null && EngineObject.IsAlive(p.pointerDrag)) Send<IDragHandler>(p.pointerDrag, p);
    }

    private void Release(PointerEventData p, bool click)
    {
        if (!p.isDown) return;
        p.isDown = false;
        var pressed = p.pointerPress;
        p.pointerPress = null;
        p.pointerDrag = null;
        if (pressed == null || !EngineObject.IsAlive(pressed)) return;
        Send<IPointerUpHandler>(pressed, p);
        if (!click) return;
        var hit = TopHit(p.position);
        p.pointerCurrentRaycast = hit;
        if (hit.isValid && hit.gameObject!.transform.IsChildOf(pressed.transform) && FindPressTarget(hit.gameObject) == pressed)
            Send<IPointerClickHandler>(pressed, p);
    }

    private void UpdateHover(PointerEventData p)
    {
        var hit = TopHit(p.position);
        p.pointerCurrentRaycast = hit;
        var now = hit.isValid ? FindHoverTarget(hit.gameObject!) : null;
        var before = p.pointerEnter;
        // A control switched off while hovered was reset by its disable: it must be entered afresh.
        if (before != null && (!EngineObject.IsAlive(before) || !before.activeInHierarchy)) p.pointerEnter = before = null;
        if (ReferenceEquals(now, before)) return;
        if (before != null && EngineObject.IsAlive(before)) Send<IPointerExitHandler>(before, p);
        p.pointerEnter = now;
        if (now != null) Send<IPointerEnterHandler>(now, p);
    }

    private void Leave(PointerEventData p)
    {
        var before = p.pointerEnter;
        p.pointerEnter = null;
        if (before != null && EngineObject.IsAlive(before)) Send<IPointerExitHandler>(before, p);
    }

    private static GameObject? FindPressTarget(GameObject from)
    {
        for (var t = from.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (Has<IPointerDownHandler>(go) || Has<IPointerUpHandler>(go) || Has<IPointerClickHandler>(go)) return go;
        }
        return null;
    }

    private static GameObject? FindHoverTarget(GameObject from)
    {
        for (var t = from.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (Has<IPointerEnterHandler>(go) || Has<IPointerExitHandler>(go)) return go;
        }
        return null;
    }

    private static GameObject? FindUp<T>(GameObject from) where T : class
    {
        for (var t = from.transform; t != null; t = t.parent)
            if (Has<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static bool Has<T>(GameObject go) where T : class
    {
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Live(comps[i])) return true;
        return false;
    }

    private static bool Live(Component c) => c is not Behaviour b ? !c.IsDestroyed : b.isActiveAndEnabled;

    private static void Send<T>(GameObject go, PointerEventData e) where T : class
    {
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !Live(comps[i])) continue;
            try
            {
                switch (handler)
                {
                    case IPointerDownHandler h when typeof(T) == typeof(IPointerDownHandler): h.OnPointerDown(e); break;
                    case IPointerUpHandler h when typeof(T) == typeof(IPointerUpHandler): h.OnPointerUp(e); break;
                    case IPointerClickHandler h when typeof(T) == typeof(IPointerClickHandler): h.OnPointerClick(e); break;
                    case IDragHandler h when typeof(T) == typeof(IDragHandler): h.OnDrag(e); break;
                    case IPointerEnterHandler h when typeof(T) == typeof(IPointerEnterHandler): h.OnPointerEnter(e); break;
                    case IPointerExitHandler h when typeof(T) == typeof(IPointerExitHandler): h.OnPointerExit(e); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{comps[i].GetType().Name}.{typeof(T).Name[1..^7]} on '{go.name}'");
            }
            // A handler may have changed the object's components; stop if the list changed under us.
            if (i >= comps.Count) break;
        }
        UiService.Get().SyncLayout();
    }
}
