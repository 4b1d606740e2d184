namespace SafetyQuest;

/// <summary>
/// Keeps a hotspot (a control on a full-screen canvas rectangle) over its thing in the house,
/// sized to cover it, through camera moves and on every window shape. It pulses gently, so a
/// child sees at rest that the thing can be tapped.
/// </summary>
public class MatchingGameHotspot : Behaviour
{
    /// <summary>The thing in the house the hotspot covers.</summary>
    public Transform? target;

    /// <summary>Width and height of the hotspot in world units around <see cref="target"/>.</summary>
    public float worldSize = 2f;

    /// <summary>How much the size swells and shrinks, as a share of it.</summary>
    public float pulse = 0.06f;

    /// <summary>Pulses a second.</summary>
    public float pulseRate = 0.8f;

    private RectTransform? _rect;
    private bool _warned;
    private Canvas? _canvas;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void LateUpdate() => Place();

    /// <summary>Puts the hotspot over its thing as the main camera sees it now.</summary>
    public void Place()
    {
        var cam = Camera.main;
        if (_rect == null || target == null || cam == null)
        {
            if (!_warned) Log.Warning("MatchingGameHotspot on '" + gameObject.name + "': " + (target == null ? "no target" : _rect == null ? "no RectTransform" : "no main camera") + ", so it stays where it is.");
            _warned = true;
            return;
        }
        var canvas = _canvas != null ? _canvas : _canvas = GetComponentInParent<Canvas>();
        float scale = canvas != null ? canvas.scaleFactor : 1f;
        var centre = target.position;
        var right = Vector3.Transform(Vector3.UnitX, cam.transform.rotation);
        var a = cam.WorldToScreenPoint(centre);
        var b = cam.WorldToScreenPoint(centre + right * worldSize);
        if (a.Z <= 0f)
        {
            // Behind the camera: nowhere on the screen.
            _rect.anchoredPosition = new Vector2(-10000f, -10000f);
            return;
        }
        float side = MathF.Abs(b.X - a.X) / scale;
        side *= 1f + pulse * MathF.Sin(Time.time * pulseRate * MathF.Tau);
        _rect.anchorMin = Vector2.Zero;
        _rect.anchorMax = Vector2.Zero;
        _rect.anchoredPosition = new Vector2(a.X / scale, a.Y / scale);
        _rect.sizeDelta = new Vector2(side, side);
    }
}
