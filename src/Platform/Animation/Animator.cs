using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled time: stands still while the game is paused.</summary>
    Normal,
    /// <summary>Unscaled time: keeps moving while the time scale is 0.</summary>
    UnscaledTime,
}

/// <summary>The state an animator is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
    }

    public string name { get; }

    /// <summary>Time in the state over the clip's length: 1 at the end of the first play, 2 after a loop...</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds of the state's clip at speed 1.</summary>
    public float length { get; }

    public bool loop { get; }

    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object and its named children. Parameters
/// set by code (triggers, bools, ints) drive its transitions; it runs once a frame after the
/// tweens, on scaled time unless <see cref="updateMode"/> says otherwise. Enabling it starts
/// it afresh in the default state with the parameters' start values.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? controller;

    /// <summary>Multiplies every state's speed.</summary>
    public float speed = 1f;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    private AnimatorController? _built;
    private int[] _values = [];
    private int _state = -1;
    private double _time;
    private int _enteredFrame = -1;
    private bool _settled;
    private Transform?[] _targets = [];
    private IColorTarget[]?[] _colors = [];
    private bool[] _resolved = [];
    private HashSet<string>? _warned;
    private readonly float[] _sample = new float[4];

    /// <summary>The state playing now ("" before the animator has a controller).</summary>
    public string currentStateName => Ready() && _state >= 0 ? _built!.stateDefs[_state].name : "";

    public bool IsInState(string stateName) => Ready() && _state >= 0 && _built!.stateDefs[_state].name == stateName;

    public AnimatorStateInfo GetCurrentStateInfo()
    {
        if (!Ready() || _state < 0) return new AnimatorStateInfo("", 0f, 0f, false);
        var s = _built!.stateDefs[_state];
        float length = StateLength(s);
        bool loop = s.clip >= 0 && _built.clipDefs[s.clip].loop;
        return new AnimatorStateInfo(s.name, length > 0f ? (float)(_time / length) : 1f, length, loop);
    }

    // ---------------------------------------------------------------- parameters

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    public int GetInteger(string name) => Get(name, AnimatorParameterType.Int);

    /// <summary>Whether a trigger is set and waiting for a transition.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    /// <summary>Jumps to a state and plays it from the given normalized time (its start by default).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!Ready())
        {
            WarnOnce("\0play", $"Animator on '{NameForLog}' has no controller; Play(\"{stateName}\") ignored.");
            return;
        }
        int s = _built!.FindState(stateName);
        if (s < 0)
        {
            WarnOnce("state:" + stateName, $"Animator on '{NameForLog}': no state '{stateName}' in {_built.name}.");
            return;
        }
        Enter(s);
        if (float.IsFinite(normalizedTime) && normalizedTime > 0f) _time = normalizedTime * StateLength(_built.stateDefs[s]);
    }

    /// <summary>Finds the animated children again (after children were added or renamed).</summary>
    public void Rebind()
    {
        Array.Clear(_resolved);
        Array.Clear(_targets);
        Array.Clear(_colors);
    }

    private void Set(string name, AnimatorParameterType type, int value)
    {
        int p = Param(name, type);
        if (p >= 0) _values[p] = value;
    }

    private int Get(string name, AnimatorParameterType type)
    {
        int p = Param(name, type);
        return p >= 0 ? _values[p] : 0;
    }

    private int Param(string name, AnimatorParameterType type)
    {
        if (!Ready())
        {
            WarnOnce("\0param", $"Animator on '{NameForLog}' has no controller; parameter '{name}' ignored.");
            return -1;
        }
        int p = _built!.FindParam(name);
        if (p < 0)
        {
            WarnOnce("param:" + name, $"Animator on '{NameForLog}': no parameter '{name}' in {_built.name}.");
            return -1;
        }
        if (_built.paramDefs[p].type != type)
        {
            WarnOnce("type:" + name, $"Animator on '{NameForLog}': parameter '{name}' is a {_built.paramDefs[p].type}, not a {type}.");
            return -1;
        }
        return p;
    }

    private string NameForLog => IsAttached ? gameObject.name : "(detached)";

    private void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Log.Warning(message);
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable()
    {
        Reset();
        World.Current.GetService<AnimatorService>().Add(this);
        // The first pose goes on at once, so nothing is drawn in the object's unanimated layout.
        if (Ready()) Evaluate(0f);
    }

    protected internal override void OnDisable() => World.Current.GetService<AnimatorService>().Remove(this);

    /// <summary>Back to the default state with every parameter at its start value.</summary>
    private void Reset()
    {
        _built = null;
        if (!Ready()) return;
        var defs = _built!.paramDefs;
        for (int i = 0; i < defs.Length; i++) _values[i] = defs[i].value;
        Enter(_built.defaultIndex);
    }

    /// <summary>True when there is a controller; picks up a controller set or swapped by code.</summary>
    private bool Ready()
    {
        if (controller is null) return false;
        if (ReferenceEquals(_built, controller)) return true;
        if (!controller.EnsureCompiled()) return false;
        _built = controller;
        _values = new int[controller.paramDefs.Length];
        for (int i = 0; i < _values.Length; i++) _values[i] = controller.paramDefs[i].value;
        int paths = controller.paths.Length;
        _targets = new Transform?[paths];
        _colors = new IColorTarget[]?[paths];
        _resolved = new bool[paths];
        Enter(controller.defaultIndex);
        return true;
    }

    private void Enter(int state)
    {
        _state = state;
        _time = 0;
        _enteredFrame = World.HasCurrent ? World.Current.Time.frameCount : 0;
        _settled = false;
    }

    private float StateLength(StateDef s) => s.clip >= 0 ? _built!.clipDefs[s.clip].length : 1f;

    // ---------------------------------------------------------------- each frame

    internal void Tick()
    {
        if (!Ready()) return;
        var time = World.Current.Time;
        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? time.unscaledDeltaTime : time.deltaTime;
        // A state entered during this frame starts counting on the next one.
        if (_enteredFrame != time.frameCount) _time += dt * speed * _built!.stateDefs[_state].speed;

        int next = PickTransition();
        if (next >= 0)
        {
            // The old state's pose at its last time goes on first, so a clip that ends between two
            // frames still reaches its final keys.
            Evaluate((float)_time);
            Enter(next);
        }
        Evaluate((float)_time);
    }

    private int PickTransition()
    {
        var c = _built!;
        foreach (var t in c.anyDefs)
            if (t.to != _state && t.to >= 0 && Holds(t)) return Fire(t);
        var s = c.stateDefs[_state];
        float length = StateLength(s);
        float normalized = length > 0f ? (float)(_time / length) : float.PositiveInfinity;
        foreach (var t in s.transitions)
        {
            if (t.to < 0) continue;
            if (!float.IsNaN(t.exitTime) && normalized < t.exitTime - 1e-5f) continue;
            if (Holds(t)) return Fire(t);
        }
        return -1;
    }

    private bool Holds(TransitionDef t)
    {
        foreach (var cond in t.conditions)
        {
            int v = _values[cond.param];
            bool ok = cond.mode switch
            {
                ConditionMode.IsTrue => v != 0,
                ConditionMode.IsFalse => v == 0,
                ConditionMode.Equals => v == cond.value,
                ConditionMode.NotEquals => v != cond.value,
                ConditionMode.Greater => v > cond.value,
                ConditionMode.Less => v < cond.value,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private int Fire(TransitionDef t)
    {
        // A transition uses up the triggers it waited for.
        foreach (var cond in t.conditions)
            if (_built!.paramDefs[cond.param].type == AnimatorParameterType.Trigger) _values[cond.param] = 0;
        return t.to;
    }

    private void Evaluate(float seconds)
    {
        var s = _built!.stateDefs[_state];
        if (s.clip < 0 || _settled) return;
        var clip = _built.clipDefs[s.clip];
        float t = seconds;
        if (clip.loop && clip.length > 0f) t = (float)(seconds - Math.Floor(seconds / clip.length) * clip.length);
        else if (t >= clip.length)
        {
            t = clip.length;
            // A finished clip writes its last pose once and then leaves the objects to code and tweens.
            _settled = true;
        }
        foreach (var curve in clip.curves) Apply(curve, t);
    }

    private void Apply(CurveDef curve, float t)
    {
        var target = Target(curve.path);
        if (target is null) return;
        Span<float> v = _sample;
        curve.Sample(t, v);
        switch (curve.property)
        {
            case CurveProperty.Position:
                target.localPosition = Mix(target.localPosition, curve.component, v);
                break;
            case CurveProperty.Scale:
                target.localScale = Mix(target.localScale, curve.component, v);
                break;
            case CurveProperty.Rotation:
                target.localEulerAngles = curve.component < 0 ? new Vector3(v[0], v[1], v[2]) : Mix(target.localEulerAngles, curve.component, v);
                break;
            case CurveProperty.Active:
                target.gameObject.SetActive(v[0] >= 0.5f);
                break;
            case CurveProperty.Color:
            case CurveProperty.Alpha:
                var graphics = _colors[curve.path];
                if (graphics == null) break;
                foreach (var g in graphics)
                {
                    if (g is EngineObject eo && !EngineObject.IsAlive(eo)) continue;
                    g.color = curve.property == CurveProperty.Color ? new Color(v[0], v[1], v[2], v[3]) : g.color.WithAlpha(v[0]);
                }
                break;
        }
    }

    private static Vector3 Mix(Vector3 current, int component, ReadOnlySpan<float> v)
    {
        switch (component)
        {
            case 0: current.X = v[0]; return current;
            case 1: current.Y = v[0]; return current;
            case 2: current.Z = v[0]; return current;
            default: return new Vector3(v[0], v[1], v[2]);
        }
    }

    /// <summary>The object at a path below this one, found once (and again if it was destroyed).</summary>
    private Transform? Target(int path)
    {
        var t = _targets[path];
        if (t is not null && EngineObject.IsAlive(t)) return t;
        if (_resolved[path] && t is null) return null;
        _resolved[path] = true;
        var p = _built!.paths[path];
        t = p.Length == 0 ? transform : transform.Find(p);
        _targets[path] = t;
        if (t is null)
        {
            WarnOnce("path:" + p, $"Animator on '{NameForLog}': no child '{p}' to animate ({_built.name}).");
            _colors[path] = null;
            return null;
        }
        var graphics = t.gameObject.GetComponents<IColorTarget>();
        _colors[path] = graphics.Length > 0 ? graphics : null;
        return t;
    }
}

/// <summary>Runs every enabled animator once a frame, after the tweens.</summary>
public sealed class AnimatorService : EngineService
{
    private readonly ActiveList<Animator> _animators = new();

    public override int Order => -100;

    internal void Add(Animator a) => _animators.Add(a);

    internal void Remove(Animator a) => _animators.Remove(a);

    protected internal override void AfterUpdate()
    {
        foreach (var a in _animators.Snapshot())
        {
            if (!a.isActiveAndEnabled) continue;
            try { a.Tick(); }
            catch (Exception e) { Log.Exception(e, $"Animator on '{a.gameObject.name}'"); }
        }
    }
}
