namespace SafetyQuest;

/// <summary>
/// A 3D object the player taps: the menu's objects, the activities' items, the video tiles. It
/// follows presses and releases over its own collider (the engine's pointer notices and the first
/// touch), and raises <see cref="OnInteract"/> when tapped through the hub and
/// <see cref="OnTouchUp"/> when a pointer is released over it in its <see cref="interactState"/>.
/// Nothing reacts while the award pop-up is up, or through a control in front unless
/// <see cref="tapThrough"/> is set. It also keeps a start pose to send the object back to.
/// </summary>
public class Interactable : Behaviour, IInteractable
{
    /// <summary>Presses and touches count even over a user-interface control.</summary>
    public bool tapThrough;

    /// <summary>Where <see cref="Respawn"/> puts the object (world space).</summary>
    public Vector3 startPoint;

    /// <summary>The rotation <see cref="Respawn"/> gives the object (world space).</summary>
    public Quaternion startRot;

    /// <summary>The object's rigid body; the draggable items fill it, the push volume reads it.</summary>
    public Rigidbody? rb;

    public GameEvent OnInteract = new();

    /// <summary>Raised by whoever counts this object as done (a snapped item, a watched video).</summary>
    public GameEvent OnComplete = new();

    /// <summary>Kept for the scene data; nothing raises it.</summary>
    public GameEvent OnTouchDown = new();

    public GameEvent OnTouchUp = new();

    /// <summary>The game state in which a release raises <see cref="OnTouchUp"/>.</summary>
    public GameStateManager.State interactState = GameStateManager.State.Playing;

    /// <summary>A press and release further apart than <see cref="scrollThreshold"/> are a scroll, not a tap.</summary>
    public bool disableOnScroll;

    /// <summary>Screen pixels a tap may move when <see cref="disableOnScroll"/> is set.</summary>
    public float scrollThreshold = 20f;

    private bool isPointerDown;
    private Vector2 touchStartPos;
    private Vector2 mouseStartPos;

    // Until a start pose is stored, a respawn would write a zero (invalid) rotation.
    private bool _startStored;

    protected override void Start()
    {
        if (!_startStored) SetStart();
    }

    /// <summary>Raises <see cref="OnInteract"/>; the hub's tap ray calls it.</summary>
    public void Interact()
    {
        OnInteract.Invoke();
        Log.Info(gameObject.name);
    }

    /// <summary>Remembers where the object is now, for <see cref="Respawn"/>.</summary>
    public void SetStart()
    {
        startPoint = transform.position;
        startRot = transform.rotation;
        _startStored = true;
    }

    /// <summary>Puts the object back at its start pose; its velocity is left as it is.</summary>
    public void Respawn()
    {
        if (!_startStored) SetStart();
        var rot = startRot;
        if (rot.LengthSquared() < 1e-12f) rot = Quaternion.Identity;
        transform.SetPositionAndRotation(startPoint, rot);
    }

    protected override void OnPointerPress()
    {
        if (PopUpUp()) return;
        if (ControlInFront(Pointer.fingerId)) return;
        isPointerDown = true;
        mouseStartPos = Pointer.position;
        Log.Info("Mouse Down on " + gameObject.name);
    }

    protected override void OnPointerRelease()
    {
        if (PopUpUp()) return;
        Log.Info("Mouse Up on " + gameObject.name);
        var now = Pointer.position;
        if (isPointerDown && ScrollTest(mouseStartPos, now) && RayTest(now) && GameStateManager.state == interactState)
            OnTouchUp.Invoke();
        isPointerDown = false;
    }

    // The touch path: the first touch, tracked by the object itself.
    protected override void Update()
    {
        if (PopUpUp() || Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (ControlInFront(touch.fingerId))
        {
            Log.Info("Touch blocked by UI");
            return;
        }
        switch (touch.phase)
        {
            case TouchPhase.Ended:
                if (isPointerDown && RayTest(touch.position) && ScrollTest(touchStartPos, touch.position)) Interact();
                isPointerDown = false;
                break;
            case TouchPhase.Began:
                if (RayTest(touch.position))
                {
                    isPointerDown = true;
                    touchStartPos = touch.position;
                }
                break;
        }
    }

    private static bool PopUpUp() => AwardsManager.instance != null && AwardsManager.instance.awardsScreen;

    /// <summary>A control lies under the pointer (the mouse, or a touch by its finger) and taps do not pass through it.</summary>
    private bool ControlInFront(int fingerId)
    {
        if (tapThrough) return false;
        var events = EventSystem.current;
        return fingerId < 0 ? events.IsPointerOverControl() : events.IsPointerOverControl(fingerId);
    }

    private bool ScrollTest(Vector2 from, Vector2 to) => !disableOnScroll || Vector2.Distance(from, to) <= scrollThreshold;

    /// <summary>The main camera's ray through the point meets this object first.</summary>
    private bool RayTest(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return false;
        return Physics.Raycast(cam.ScreenPointToRay(screen), out var hit) && hit.gameObject == gameObject;
    }
}
