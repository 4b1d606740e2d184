using System.Globalization;

namespace SafetyQuest;

/// <summary>
/// A sideways strip of items on the award shelf that the player drags with a finger or the mouse.
/// It lays its items out left to right, follows the pointer while it is held inside its input area,
/// glides on after release, gives way only elastically past its ends and springs back, and eases
/// back to its start when the player leaves one of the listed menu views. It stands still while an
/// award pop-up is up.
/// </summary>
public class ScrollView : Behaviour
{
    // ---- layout ----

    /// <summary>Lay out and recompute the bounds again at the end of every frame.</summary>
    public bool debugAutoLayout;

    /// <summary>The strip that moves; its children are the items.</summary>
    public RectTransform? content;

    /// <summary>The visible window; only its width counts.</summary>
    public RectTransform? viewport;

    public float spacing = 1f;
    public float margin = 11.5f;

    /// <summary>Width counted for an item that is not a rectangle.</summary>
    public float defaultWidth = 5.7f;

    public Vector2 minPosition;

    /// <summary>Also the start, and where the strip returns to.</summary>
    public Vector2 maxPosition;

    // ---- motion ----

    /// <summary>How much of a movement applies past an end, and how much of the way back is taken per frame (0..1).</summary>
    public float elasticity = 0.08f;

    /// <summary>Strip movement per unit of pointer movement (in the strip's own units).</summary>
    public float sensitivity = 0.024f;

    /// <summary>Velocity kept from one gliding frame to the next.</summary>
    public float inertiaMultiplier = 0.97f;

    public bool lockX;
    public bool lockY;

    private Vector2 lastPointerPosition;
    private bool dragging;
    private Vector2 velocity;

    /// <summary>Where a press starts a drag, and where a drag stays alive.</summary>
    public Collider2D? inputCollider;

    /// <summary>The menu whose current view is watched for the return to the start.</summary>
    public MenuStateManager? menuStateManager;

    /// <summary>Kept with the scene; the strip scrolls in any view.</summary>
    public List<MenuStateManager.SceneView> scrollableViews = new();

    /// <summary>Views (matched by name) on leaving which the strip goes back to its start.</summary>
    public List<MenuStateManager.SceneView> resetOnLeaveViews = new();

    public bool resetScrollOnLeave = true;

    private MenuStateManager.SceneView? lastView;
    private bool resettingScroll;

    internal bool isDragging => dragging;
    internal Vector2 currentVelocity => velocity;
    internal bool isResetting => resettingScroll;

    protected override void Start()
    {
        AutoLayout();
        UpdateScrollBounds();
        if (content != null) content.anchoredPosition = maxPosition;
    }

    protected override void OnTransformChildrenChanged()
    {
        AutoLayout();
        UpdateScrollBounds();
    }

    /// <summary>Places the items left to right from the margin and sizes the strip to hold them.</summary>
    public void AutoLayout()
    {
        if (content == null) return;
        float x = margin;
        float h = 0f;
        var t = content.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var r = child.gameObject.GetComponent<RectTransform>();
            if (r != null)
            {
                r.anchorMin = r.anchorMax = r.pivot = new Vector2(0f, 0.5f);
                r.anchoredPosition = new Vector2(x, 0f);
                var rect = r.rect;
                h = MathF.Max(h, rect.height);
                x += rect.width + spacing;
            }
            else
            {
                child.localPosition = new Vector3(x, 0f, 0f);
                x += defaultWidth + spacing;
            }
        }
        content.sizeDelta = new Vector2(x - spacing + margin, h > 0f ? h : content.sizeDelta.Y);
    }

    /// <summary>The strip may travel left until its right end meets the window's; a strip that fits stays at the start.</summary>
    public void UpdateScrollBounds()
    {
        if (content == null || viewport == null) return;
        float cw = content.rect.width;
        float vw = viewport.rect.width;
        if (cw > vw)
        {
            minPosition = new Vector2(-(cw - vw), 0f);
            maxPosition = Vector2.Zero;
        }
        else
        {
            minPosition = Vector2.Zero;
            maxPosition = Vector2.Zero;
            content.anchoredPosition = Vector2.Zero;
        }
    }

    protected override void Update()
    {
        var awards = AwardsManager.instance;
        if (awards != null && awards.awardsScreen) return;

        if (menuStateManager != null && menuStateManager.currentView != null)
        {
            var current = menuStateManager.currentView;
            if (resetScrollOnLeave && resetOnLeaveViews != null && lastView != null
                && IsListed(lastView.name) && current.name != lastView.name)
            {
                Log.Info("[ScrollView] Smoothly resetting scroll because we left a resetOnLeaveView.");
                resettingScroll = true;
                velocity = Vector2.Zero;
            }
            lastView = current;
        }

        if (resettingScroll)
        {
            if (content == null) return;
            var p = content.anchoredPosition;
            p += (maxPosition - p) * 0.2f;
            if (Vector2.Distance(p, maxPosition) < 0.5f)
            {
                p = maxPosition;
                resettingScroll = false;
            }
            content.anchoredPosition = p;
            return;
        }

        if (inputCollider == null || content == null) return;

        Vector3 world;
        if (PointerDown())
        {
            world = PointerWorld();
            if (Inside(world))
            {
                Log.InfoFormat("[ScrollView] Mouse DOWN inside collider at {0}", Format(world));
                dragging = true;
                lastPointerPosition = PointerLocal();
                velocity = Vector2.Zero;
            }
            else Log.InfoFormat("[ScrollView] Mouse DOWN OUTSIDE collider at {0}", Format(world));
        }
        else if (PointerUp() || (dragging && !PointerHeld()))
        {
            // A release can go unseen (the list stood still under an award pop-up): a drag with
            // nothing holding it ends here all the same.
            Log.Info("[ScrollView] Mouse UP");
            dragging = false;
        }

        Vector2 target;
        float dt = Time.deltaTime;
        if (dragging)
        {
            world = PointerWorld();
            if (!Inside(world))
            {
                Log.InfoFormat("[ScrollView] Dragging, but pointer LEFT collider at {0}", Format(world));
                dragging = false;
                return;
            }
            Log.InfoFormat("[ScrollView] Dragging INSIDE collider at {0}", Format(world));
            var q = PointerLocal();
            var d = (q - lastPointerPosition) * sensitivity;
            if (lockX) d.X = 0f;
            if (lockY) d.Y = 0f;
            lastPointerPosition = q;
            // A frame with no time (the game paused) moves the strip but keeps the last velocity.
            if (dt > 0f)
            {
                var v = d / dt;
                if (float.IsFinite(v.X) && float.IsFinite(v.Y)) velocity = v;
            }
            target = Elastic(content.anchoredPosition + d);
        }
        else
        {
            if (velocity.Length() > 0.01f)
            {
                var s = velocity * dt;
                if (lockX) s.X = 0f;
                if (lockY) s.Y = 0f;
                content.anchoredPosition = Elastic(content.anchoredPosition + s);
                velocity *= inertiaMultiplier;
            }
            else velocity = Vector2.Zero;

            var p = content.anchoredPosition;
            float e = ClampedElasticity;
            if (p.X < minPosition.X) p.X += (minPosition.X - p.X) * e;
            else if (p.X > maxPosition.X) p.X += (maxPosition.X - p.X) * e;
            if (p.Y < minPosition.Y) p.Y += (minPosition.Y - p.Y) * e;
            else if (p.Y > maxPosition.Y) p.Y += (maxPosition.Y - p.Y) * e;
            target = p;
        }

        content.anchoredPosition = target;

        if (debugAutoLayout)
        {
            AutoLayout();
            UpdateScrollBounds();
        }
    }

    private float ClampedElasticity => Math.Clamp(elasticity, 0f, 1f);

    /// <summary>Past a bound only a fraction of the step applies, measured from where the strip is now.</summary>
    private Vector2 Elastic(Vector2 t)
    {
        var p = content!.anchoredPosition;
        float e = ClampedElasticity;
        if (t.X < minPosition.X || t.X > maxPosition.X) t.X = p.X + (t.X - p.X) * e;
        if (t.Y < minPosition.Y || t.Y > maxPosition.Y) t.Y = p.Y + (t.Y - p.Y) * e;
        return t;
    }

    private bool IsListed(string? viewName)
    {
        for (int i = 0; i < resetOnLeaveViews.Count; i++)
        {
            var v = resetOnLeaveViews[i];
            if (v != null && v.name == viewName) return true;
        }
        return false;
    }

    private bool Inside(Vector3 world) => inputCollider!.OverlapPoint(new Vector2(world.X, world.Y));

    /// <summary>The pointer on the input area's plane: its depth is how far that plane lies in front of the camera.</summary>
    private Vector3 PointerWorld()
    {
        var cam = Camera.main;
        var screen = PointerPosition();
        if (cam == null) return new Vector3(screen.X, screen.Y, 0f);
        var ct = cam.transform;
        var forward = Vector3.Transform(-Vector3.UnitZ, ct.rotation);
        float depth = Vector3.Dot(inputCollider!.transform.position - ct.position, forward);
        return cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, depth));
    }

    /// <summary>The pointer in the strip's own coordinates (the screen point carried along z onto its plane).</summary>
    private Vector2 PointerLocal()
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(content!, PointerPosition(), out var local);
        return local;
    }

    private static string Format(Vector3 p)
        => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", p.X, p.Y, p.Z);

    // The pointer is the mouse, or the first finger while one is on the screen.

    private static bool PointerDown()
        => Input.GetMouseButtonDown(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began);

    private static bool PointerUp()
        => Input.GetMouseButtonUp(0)
           || (Input.touchCount > 0 && Input.GetTouch(0).phase is TouchPhase.Ended or TouchPhase.Canceled);

    private static bool PointerHeld()
        => Input.GetMouseButton(0)
           || (Input.touchCount > 0 && Input.GetTouch(0).phase is not (TouchPhase.Ended or TouchPhase.Canceled));

    private static Vector2 PointerPosition()
        => Input.touchCount > 0 ? Input.GetTouch(0).position : Input.mousePosition;
}
