namespace SafetyQuest;

/// <summary>How one axis of a spring behaves when its spring tunes the axes one by one.</summary>
public struct SpringAxisSettings
{
    public bool enabled;

    /// <summary>Angular frequency (radians per second).</summary>
    public float frequency;

    /// <summary>Damping ratio (1 settles without overshoot).</summary>
    public float damping;

    /// <summary>Velocity one kick adds.</summary>
    public float impulse;
}

/// <summary>The tuning of one of a jiggle's three springs; each jiggle has its own three.</summary>
public class SpringSettings
{
    /// <summary>The spring takes a step every frame.</summary>
    public bool enabled = true;

    /// <summary>Take each axis's switch, frequency, damping and kick from its own record.</summary>
    public bool separateAxes;

    public bool x = true;
    public bool y = true;
    public bool z = true;

    public float frequency = 5f;
    public float damping = 0.8f;
    public Vector3 impulse;

    public SpringAxisSettings xAxis;
    public SpringAxisSettings yAxis;
    public SpringAxisSettings zAxis;

    internal bool Axis(int k, out float omega, out float zeta)
    {
        omega = frequency;
        zeta = damping;
        bool on = k switch { 0 => x, 1 => y, _ => z };
        if (!on) return false;
        if (!separateAxes) return true;
        var a = k switch { 0 => xAxis, 1 => yAxis, _ => zAxis };
        if (!a.enabled) return false;
        omega = a.frequency;
        zeta = a.damping;
        return true;
    }

    /// <summary>
    /// The longest single step that stays stable for these settings: a tenth of a second at the
    /// usual tuning, shorter for stiff or heavily damped springs.
    /// </summary>
    internal float MaxStep()
    {
        float limit = MaxSingleStep;
        for (int k = 0; k < 3; k++)
        {
            if (!Axis(k, out var w, out var z)) continue;
            float stiff = MathF.Abs(w) * MathF.Max(1f, MathF.Abs(z));
            if (stiff > 0f) limit = MathF.Min(limit, 0.5f / stiff);
        }
        return limit;
    }

    internal const float MaxSingleStep = 0.1f;
}

/// <summary>
/// Wobbles its object with three damped springs pulling the local position, rotation and scale
/// toward targets. <see cref="AddImpulse"/> kicks them; the scale target can change at run time
/// (the button hider does), so buttons grow and shrink with a little overshoot.
/// </summary>
public class TapJiggle : Behaviour
{
    public SpringSettings positionSpring = new();
    public SpringSettings rotationSpring = new();
    public SpringSettings scaleSpring = new();

    private Vector3 posTarget;
    private Vector3 posVel;
    private Vector3 rotTarget;
    private Vector3 rotVel;

    public Vector3 scaleTarget;
    public Vector3 scaleVel;

    /// <summary>Lets a click kick the springs while tuning in an editor; the game has none, so it stays quiet.</summary>
    public bool isDebug;

    internal Vector3 positionVelocity => posVel;
    internal Vector3 rotationVelocity => rotVel;

    protected override void Start()
    {
        var t = transform;
        posTarget = t.localPosition;
        rotTarget = t.localEulerAngles;
        scaleTarget = t.localScale;
        posVel = rotVel = scaleVel = Vector3.Zero;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var t = transform;
        if (positionSpring.enabled)
        {
            var p = t.localPosition;
            int n = Steps(positionSpring, dt, out float h);
            for (int i = 0; i < n; i++) SpringUpdate(ref p, ref posVel, posTarget, positionSpring, h, null);
            t.localPosition = p;
        }
        if (rotationSpring.enabled)
        {
            var r = t.localEulerAngles;
            int n = Steps(rotationSpring, dt, out float h);
            for (int i = 0; i < n; i++)
                SpringUpdate(ref r, ref rotVel, rotTarget, rotationSpring, h, ShortestAngle(r, rotTarget));
            t.localEulerAngles = r;
        }
        if (scaleSpring.enabled)
        {
            var s = t.localScale;
            int n = Steps(scaleSpring, dt, out float h);
            for (int i = 0; i < n; i++)
            {
                SpringUpdate(ref s, ref scaleVel, scaleTarget, scaleSpring, h, null);
                s = Vector3.Max(s, Vector3.Zero);
            }
            t.localScale = s;
        }
    }

    /// <summary>
    /// A long frame (a scene load) is split into equal steps short enough for the spring to stay
    /// stable; an ordinary frame is one step.
    /// </summary>
    private static int Steps(SpringSettings settings, float dt, out float h)
    {
        if (!(dt > 0f))
        {
            h = 0f;
            return 1;
        }
        float max = settings.MaxStep();
        int n = dt <= max ? 1 : (int)MathF.Ceiling(dt / max);
        h = dt / n;
        return n;
    }

    /// <summary>Kicks the three springs; a rocking z kick on the rotation flips side on every call.</summary>
    public void AddImpulse()
    {
        if (rotationSpring.separateAxes && rotationSpring.zAxis.enabled)
            rotationSpring.zAxis.impulse = -rotationSpring.zAxis.impulse;
        ApplyImpulse(positionSpring, ref posVel);
        ApplyImpulse(rotationSpring, ref rotVel);
        ApplyImpulse(scaleSpring, ref scaleVel);
    }

    public void SetScaleTarget(Vector3 newScale) => scaleTarget = newScale;

    /// <summary>One semi-implicit Euler step of a damped oscillator on each switched-on axis.</summary>
    internal static void SpringUpdate(ref Vector3 value, ref Vector3 velocity, Vector3 target, SpringSettings settings, float dt, Vector3? customDelta)
    {
        for (int k = 0; k < 3; k++)
        {
            if (!settings.Axis(k, out float w, out float z)) continue;
            float delta = customDelta.HasValue ? customDelta.Value[k] : target[k] - value[k];
            float v = velocity[k] + (w * w * delta - 2f * z * w * velocity[k]) * dt;
            velocity[k] = v;
            value[k] += v * dt;
        }
    }

    /// <summary>The turn from one set of angles to another the short way round, per axis.</summary>
    internal static Vector3 ShortestAngle(Vector3 current, Vector3 target)
    {
        var d = target - current;
        for (int k = 0; k < 3; k++)
        {
            float a = d[k];
            if (a > 180f) a -= 360f;
            if (a < -180f) a += 360f;
            d[k] = a;
        }
        return d;
    }

    private static void ApplyImpulse(SpringSettings settings, ref Vector3 velocity)
    {
        if (settings.x) Kick(settings, settings.xAxis, 0, ref velocity);
        if (settings.y) Kick(settings, settings.yAxis, 1, ref velocity);
        if (settings.z) Kick(settings, settings.zAxis, 2, ref velocity);
    }

    private static void Kick(SpringSettings settings, in SpringAxisSettings axis, int k, ref Vector3 velocity)
    {
        if (settings.separateAxes)
        {
            if (axis.enabled) velocity[k] += axis.impulse;
        }
        else velocity[k] += settings.impulse[k];
    }
}
