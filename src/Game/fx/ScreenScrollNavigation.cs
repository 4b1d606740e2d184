namespace SafetyQuest;

/// <summary>
/// Pans a wide scene by moving one pivot object. <see cref="ScrollType.Manual"/>: the pivot travels
/// while a <see cref="UIButtonHold"/> is held, easing up to speed, kept inside <see cref="min"/> and
/// <see cref="max"/>. <see cref="ScrollType.Index"/>: <see cref="L"/> and <see cref="R"/> step between
/// preset spots and the pivot glides there; each button shows only while there is a spot on its side.
/// It moves the pivot after everything else's per-frame work, so what follows the pivot sees this frame's place.
/// </summary>
public class ScreenScrollNavigation : Behaviour
{
    public enum ScrollType
    {
        Manual = 0,
        Index = 1,
    }

    public ScrollType scrollType = ScrollType.Manual;
    public Button? L;
    public Button? R;
    public Transform? pivot;
    public Vector3 min;
    public Vector3 max;
    public Vector3 moveDirection;
    internal bool move;
    public float speed = 5f;
    public float accelSpeed = 1f;
    internal float accel;
    public Vector3[] indexes = [];
    public int index;
#pragma warning disable CS0414 // the step before last, kept for whoever inspects the navigator
    private int lastIndex;
#pragma warning restore CS0414
    private bool warnedEmpty;

    public void SetMove(Vector2 direction)
    {
        moveDirection = new Vector3(direction.X, direction.Y, 0f);
        move = true;
    }

    public void StopMove()
    {
        move = false;
        accel = 0f;
    }

    protected override void Start()
    {
        if (scrollType != ScrollType.Index) return;
        L?.onClick.AddListener(() => SetIndex(-1));
        R?.onClick.AddListener(() => SetIndex(+1));
    }

    private void SetIndex(int i)
    {
        int count = indexes.Length;
        if (count == 0)
        {
            if (!warnedEmpty) Log.Warning($"ScreenScrollNavigation on '{gameObject.name}' has no spots to step between; the click is ignored.");
            warnedEmpty = true;
            return;
        }
        if (!move)
        {
            lastIndex = index;
            index = Math.Clamp(index + i, 0, count - 1);
            if (index != lastIndex)
            {
                accel = 0f;
                move = true;
            }
        }
        if (R != null) R.gameObject.SetActive(index < count - 1);
        if (L != null) L.gameObject.SetActive(index > 0);
    }

    protected override void LateUpdate()
    {
        if (!move || pivot == null) return;
        float dt = Time.deltaTime;
        if (scrollType == ScrollType.Index)
        {
            if (indexes.Length == 0) { move = false; return; }
            var target = indexes[Math.Clamp(index, 0, indexes.Length - 1)];
            var next = MoveTowards(pivot.position, target, speed * dt);
            pivot.position = next;
            accel = Ease(accel, dt);
            if (Vector3.Distance(next, target) < 0.001f)
            {
                pivot.position = target;
                move = false;
            }
        }
        else
        {
            var p = pivot.position + moveDirection * speed * accel * dt;
            accel = Ease(accel, dt);
            pivot.position = Clamped(p, min, max);
        }
    }

    private float Ease(float a, float dt) => a + (1f - a) * Math.Clamp(accelSpeed * dt, 0f, 1f);

    /// <summary>Below min becomes min, otherwise above max becomes max, axis by axis.</summary>
    internal static Vector3 Clamped(Vector3 p, Vector3 lo, Vector3 hi)
        => new(ClampAxis(p.X, lo.X, hi.X), ClampAxis(p.Y, lo.Y, hi.Y), ClampAxis(p.Z, lo.Z, hi.Z));

    private static float ClampAxis(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    internal static Vector3 MoveTowards(Vector3 p, Vector3 target, float m)
    {
        var d = target - p;
        float q = d.LengthSquared();
        if (q == 0f || (m >= 0f && q <= m * m)) return target;
        return p + d * (m / MathF.Sqrt(q));
    }
}

/// <summary>
/// A hold button for the pivot navigator: pressed, the pivot travels its way; released, it stops at
/// once. A button switched off while held (its screen hidden under the finger) never hears the
/// release, so it lets go then instead of leaving the pivot travelling.
/// </summary>
public class UIButtonHold : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public ScreenScrollNavigation? playerMover;
    public bool moveLeft;
    public Vector2 moveDirection;
    private bool held;

    public void OnPointerDown(PointerEventData e)
    {
        if (playerMover == null) return;
        held = true;
        playerMover.moveDirection = new Vector3(moveDirection.X, moveDirection.Y, 0f);
        playerMover.move = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        held = false;
        if (playerMover == null) return;
        playerMover.move = false;
        playerMover.accel = 0f;
    }

    protected override void OnDisable()
    {
        if (held) OnPointerUp(null!);
    }
}
