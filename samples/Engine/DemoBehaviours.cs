using SafetyQuest.Platform.Cameras;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Physics;
using Physics = SafetyQuest.Platform.Physics.Physics;

namespace SafetyQuest.Samples;

// Small behaviours the engine's 3D demo scene is made of. They show the engine's facilities at
// work and double as examples of using them; the game itself does not use them.

/// <summary>Swaps two virtual cameras' priorities on Space, or on a click or tap that hits nothing.</summary>
public sealed class DemoCameraToggle : Behaviour
{
    public VirtualCamera? first;
    public VirtualCamera? second;
    public int high = 20;
    public int low;

    protected override void Update()
    {
        bool tapped = false;
        Vector2 at = default;
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began)
        {
            tapped = true;
            at = Input.GetTouch(0).position;
        }
        else if (Input.GetMouseButtonDown(0))
        {
            tapped = true;
            at = Input.mousePosition;
        }
        var cam = Camera.main;
        bool onNothing = tapped && cam != null && !Physics.Raycast(cam.ScreenPointToRay(at), out _);
        if (!Input.GetKeyDown(Key.Space) && !onNothing) return;
        if (first == null || second == null) return;
        bool firstLive = first.priority >= second.priority;
        first.priority = firstLive ? low : high;
        second.priority = firstLive ? high : low;
        Log.Info($"Demo camera: {(firstLive ? second.name : first.name)}");
    }
}

/// <summary>Logs what enters and leaves its trigger, and tints a renderer while anything is inside.</summary>
public sealed class DemoTriggerLog : Behaviour
{
    public MeshRenderer? tint;
    public Color idleColor = new(1f, 0.9f, 0.45f, 0.4f);
    public Color busyColor = new(1f, 0.35f, 0.3f, 0.6f);

    private int _inside;

    protected override void Start() => Paint();

    protected override void OnTriggerEnter(Collider other)
    {
        _inside++;
        Log.Info($"Trigger '{gameObject.name}': {other.gameObject.name} entered");
        Paint();
    }

    protected override void OnTriggerExit(Collider other)
    {
        _inside = Math.Max(0, _inside - 1);
        Log.Info($"Trigger '{gameObject.name}': {(other != null ? other.gameObject.name : "something gone")} left");
        Paint();
    }

    private void Paint()
    {
        if (tint != null) tint.color = _inside > 0 ? busyColor : idleColor;
    }
}

/// <summary>Drops its object again from where it started, every few seconds and when pressed.</summary>
public sealed class DemoDropper : Behaviour
{
    public float interval = 5f;

    private Vector3 _start;
    private Quaternion _startRotation;
    private float _next;

    protected override void Start()
    {
        _start = transform.position;
        _startRotation = transform.rotation;
        _next = Time.time + interval;
    }

    protected override void Update()
    {
        if (Time.time >= _next) Drop();
    }

    protected override void OnPointerPress() => Drop();

    private void Drop()
    {
        _next = Time.time + interval;
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = Vector3.Zero;
        transform.SetPositionAndRotation(_start, _startRotation);
    }
}

/// <summary>Sways a sprite by shearing its own material copy on a sine.</summary>
public sealed class DemoShear : Behaviour
{
    public float amplitude = 0.2f;
    public float frequency = 2f;

    private Material? _material;

    protected override void Start() => _material = GetComponent<SpriteRenderer>()?.material;

    protected override void Update()
        => _material?.SetFloat("_ShearX", amplitude * MathF.Sin(frequency * Time.time));
}

/// <summary>Scrolls the main texture of its renderer's own material.</summary>
public sealed class DemoScroll : Behaviour
{
    public Vector2 speed = new(0.25f, 0f);

    private Material? _material;

    protected override void Start() => _material = GetComponent<Renderer>()?.material;

    protected override void Update()
    {
        if (_material != null) _material.mainTextureOffset = speed * Time.time;
    }
}

/// <summary>Turns its object steadily about an axis.</summary>
public sealed class DemoSpin : Behaviour
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 30f;

    protected override void Update() => transform.Rotate(axis, degreesPerSecond * Time.deltaTime);
}

/// <summary>Lights its mesh up while the pointer holds it down.</summary>
public sealed class DemoPressTint : Behaviour
{
    public Color pressed = new(1f, 1f, 1f, 1f);

    private Color _normal;
    private MeshRenderer? _renderer;

    protected override void Start()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer != null) _normal = _renderer.color;
    }

    protected override void OnPointerPress()
    {
        if (_renderer != null) _renderer.color = pressed;
        Log.Info($"Pressed {gameObject.name}");
    }

    protected override void OnPointerRelease()
    {
        if (_renderer != null) _renderer.color = _normal;
        Log.Info($"Released {gameObject.name}");
    }
}
