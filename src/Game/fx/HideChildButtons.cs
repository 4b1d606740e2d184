namespace SafetyQuest;

/// <summary>
/// Sits above the buttons of one menu view: while that view's camera is the live one they spring
/// up to full size, otherwise down to nothing. It only writes each button's scale target; the
/// growing, the overshoot and the floor at zero come from the buttons' own springs.
/// </summary>
public class HideChildButtons : Behaviour
{
    /// <summary>The camera of the view whose buttons these are.</summary>
    public VirtualCamera? myCamera;

    /// <summary>The springs on this object and below it, inactive ones included.</summary>
    public TapJiggle[] tapJiggles = [];

    private int lastJiggleCount = -1;

    protected override void Start()
    {
        tapJiggles = Search();
        lastJiggleCount = tapJiggles.Length;
        UpdateJiggleScales();
    }

    protected override void Update()
    {
        int n = CountJiggles(transform);
        if (n != lastJiggleCount)
        {
            tapJiggles = Search();
            lastJiggleCount = n;
            UpdateJiggleScales();
        }
        UpdateJiggleScales();
    }

    protected override void OnTransformChildrenChanged()
    {
        tapJiggles = Search();
        UpdateJiggleScales();
    }

    private TapJiggle[] Search() => gameObject.GetComponentsInChildren<TapJiggle>(includeInactive: true);

    // Counted by walking the tree, so an unchanged tree costs no allocation.
    private static int CountJiggles(Transform t)
    {
        int n = t.gameObject.GetComponent<TapJiggle>() != null ? 1 : 0;
        for (int i = 0; i < t.childCount; i++) n += CountJiggles(t.GetChild(i));
        return n;
    }

    private void UpdateJiggleScales()
    {
        var live = GetActiveVirtualCamera();
        // Both absent counts as a match: a hider with no camera shows its buttons when nothing is live.
        var target = live == myCamera ? Vector3.One : Vector3.Zero;
        var jiggles = tapJiggles;
        for (int i = 0; i < jiggles.Length; i++)
        {
            var j = jiggles[i];
            if (j == null) continue;
            j.scaleTarget = target;
        }
    }

    /// <summary>The live virtual camera of the first camera director that has one.</summary>
    private static VirtualCamera? GetActiveVirtualCamera()
    {
        var directors = CameraDirector.allDirectors;
        for (int i = 0; i < directors.Count; i++)
        {
            var d = directors[i];
            if (d == null || !d.isActiveAndEnabled) continue;
            var live = d.liveCamera;
            if (live != null) return live;
        }
        return null;
    }
}
