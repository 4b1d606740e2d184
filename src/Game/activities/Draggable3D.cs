namespace SafetyQuest;

/// <summary>
/// A thing the player picks up, carries and lets go of in the drag activities. The drag manager
/// lifts it (<see cref="StartDrag"/>), moves it (<see cref="Drag"/>) and releases it
/// (<see cref="Drop"/>). Let go inside a drop zone (a trigger tagged "DropZone", or its one
/// <see cref="specificDropZone"/>) it snaps to <see cref="snapPoint"/>; anywhere else it falls
/// under physics, and a fall into a zone snaps it too. With <see cref="dragOnAnyPoint"/>, another
/// item's zone sends it back where it started.
/// </summary>
public class Draggable3D : Interactable
{
    public const string DropZoneTag = "DropZone";

    /// <summary>Where a snapped object goes; its parent with <see cref="setDropZoneAsParent"/>.</summary>
    public Transform? snapPoint;

    private Vector3 localStartPos;

    // The zone the object counts as being in.
    private Transform? validDropZone;

    public GameEvent OnDrag = new();

    /// <summary>A release found no zone to snap into.</summary>
    public GameEvent OnCancel = new();

    /// <summary>Raised last in a snap, after <see cref="Interactable.OnComplete"/>.</summary>
    public GameEvent OnSnap = new();

    /// <summary>Another item's zone sent the object back.</summary>
    public GameEvent OnWrongSnap = new();

    /// <summary>Raised last when the object is lifted.</summary>
    public GameEvent OnStartDrag = new();

    private Collider? c;

    private bool dragging;

    /// <summary>With <see cref="hasSpecificDropZone"/>: any other "DropZone" trigger is a wrong drop.</summary>
    public bool dragOnAnyPoint;

    /// <summary>Only <see cref="specificDropZone"/> takes the object.</summary>
    public bool hasSpecificDropZone;

    /// <summary>A snapped object rides along with its snap point.</summary>
    public bool setDropZoneAsParent;

    /// <summary>A release outside every zone hands the object to gravity.</summary>
    public bool usePhysics = true;

    public Collider? specificDropZone;

    /// <summary>The zone object of the last wrong drop.</summary>
    public GameObject? wrongSnapObj;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        c = GetComponent<Collider>();
        if (rb == null) Log.Error($"Draggable3D '{gameObject.name}' has no Rigidbody of its own; it cannot be carried or fall.");
        if (c == null) Log.Error($"Draggable3D '{gameObject.name}' has no Collider of its own; it cannot be picked up or meet a drop zone.");
        SetStart();
        localStartPos = transform.localPosition;
    }

    /// <summary>Lifts the object: no zone remembered, kinematic, its collider off.</summary>
    public void StartDrag()
    {
        Log.Info(gameObject.name + " is being dragged.");
        validDropZone = null;
        SetKinematic(true);
        dragging = true;
        SetCollider(false);
        OnStartDrag.Invoke();
    }

    /// <summary>Moves the lifted object to a world position.</summary>
    public void Drag(Vector3 newPosition)
    {
        transform.position = newPosition;
        OnDrag.Invoke();
    }

    /// <summary>Lets go: snaps into a remembered zone, else falls (with <see cref="usePhysics"/>).</summary>
    public void Drop()
    {
        SetCollider(true);
        dragging = false;
        if (validDropZone != null)
        {
            SnapToPosition();
            return;
        }
        OnCancel.Invoke();
        if (usePhysics) SetKinematic(false);
        Log.Info(gameObject.name + " is not in a valid drop zone.");
    }

    /// <summary>Back to the start position, still and with its collider on; the rotation stays.</summary>
    public void ReturnToStart()
    {
        validDropZone = null;
        Drop();
        if (rb != null) rb.velocity = Vector3.Zero;
        transform.position = startPoint;
        SetCollider(true);
    }

    private void SnapToPosition()
    {
        if (snapPoint == null)
        {
            Log.Warning(gameObject.name + " is missing a snapPoint transform!");
            return;
        }
        transform.position = snapPoint.position;
        if (setDropZoneAsParent) transform.SetParent(snapPoint, true);
        SetKinematic(true);
        SetCollider(false);
        OnComplete.Invoke();
        OnSnap.Invoke();
    }

    private void WrongSnap()
    {
        transform.localPosition = localStartPos;
        OnWrongSnap.Invoke();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (GameStateManager.state != GameStateManager.State.Playing) return;
        Log.Info(other.gameObject.name);
        if (hasSpecificDropZone)
        {
            if (ReferenceEquals(other, specificDropZone))
            {
                validDropZone = other.transform;
            }
            else
            {
                if (dragOnAnyPoint && other.gameObject.CompareTag(DropZoneTag))
                {
                    wrongSnapObj = other.gameObject;
                    WrongSnap();
                }
                return;
            }
        }
        else
        {
            if (!other.gameObject.CompareTag(DropZoneTag)) return;
            validDropZone = other.transform;
        }
        Log.Info(gameObject.name + " entered drop zone: " + validDropZone.gameObject.name);
        if (!dragging) SnapToPosition();
    }

    protected override void OnTriggerExit(Collider other)
    {
        bool leaves = hasSpecificDropZone
            ? ReferenceEquals(other, specificDropZone)
            : validDropZone != null && ReferenceEquals(other.transform, validDropZone);
        if (!leaves) return;
        validDropZone = null;
        Log.Info(gameObject.name + " left the drop zone.");
    }

    private void SetKinematic(bool on)
    {
        if (rb != null) rb.isKinematic = on;
    }

    private void SetCollider(bool on)
    {
        if (c != null) c.enabled = on;
    }
}
