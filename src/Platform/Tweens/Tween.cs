using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.Tweens;

/// <summary>
/// A value that changes over time towards a goal: a move along x or y, a scale, a scale shake or
/// an alpha fade. Made by the static methods and set up by chaining:
/// <c>Tween.MoveX(transform, 3f, 1f).SetEase(Ease.OutBounce).OnComplete(Done)</c>.
/// Tweens run on scaled time after the per-frame calls, and die silently with their target.
/// </summary>
public sealed class Tween
{
    /// <summary>The ease a new move, scale or fade gets (shakes are always linear in time).</summary>
    public static Ease DefaultEase = Ease.OutQuad;

    internal enum Kind { MoveX, MoveY, Scale, ShakeScale, Fade }

    internal readonly Kind kind;
    internal readonly EngineObject? target;
    private readonly Transform? _transform;
    private readonly IColorTarget? _colorTarget;
    private readonly float _duration;
    private readonly Vector3 _to;
    private Vector3 _from;
    private Vector3[]? _shake;
    private readonly ShakeSettings _shakeSettings;
    private Ease _ease;
    private Action? _onComplete;
    private double _elapsed;
    private readonly int _createdFrame;
    internal bool started;

    private Tween(Kind kind, EngineObject? target, Transform? transform, IColorTarget? colorTarget, Vector3 to, float duration)
    {
        this.kind = kind;
        this.target = target;
        _transform = transform;
        _colorTarget = colorTarget;
        _to = to;
        _duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        _ease = kind == Kind.ShakeScale ? Ease.Linear : DefaultEase;
        _createdFrame = World.Current.Time.frameCount;
    }

    /// <summary>Running: neither complete nor killed.</summary>
    public bool isActive { get; private set; } = true;

    /// <summary>Reached its goal (its completion callback has been called).</summary>
    public bool isComplete { get; private set; }

    public float duration => _duration;

    /// <summary>Seconds of scaled time since it began.</summary>
    public float elapsed => (float)_elapsed;

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Called once, when the tween reaches its goal; never for a killed tween.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Stops the tween where it is; with complete, it jumps to its goal and calls its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete && TargetAlive())
        {
            if (!started) Begin();
            Apply(1f);
            Finish();
            return;
        }
        isActive = false;
    }

    // ---------------------------------------------------------------- makers

    /// <summary>Moves the world position's x to a value; y and z are left alone.</summary>
    public static Tween MoveX(Transform transform, float to, float duration)
        => Add(new Tween(Kind.MoveX, transform, transform, null, new Vector3(to, 0, 0), duration));

    /// <summary>Moves the world position's y to a value; x and z are left alone.</summary>
    public static Tween MoveY(Transform transform, float to, float duration)
        => Add(new Tween(Kind.MoveY, transform, transform, null, new Vector3(0, to, 0), duration));

    /// <summary>Scales the local scale to a vector.</summary>
    public static Tween Scale(Transform transform, Vector3 to, float duration)
        => Add(new Tween(Kind.Scale, transform, transform, null, to, duration));

    /// <summary>Scales the local scale to the same value on all axes.</summary>
    public static Tween Scale(Transform transform, float to, float duration)
        => Scale(transform, new Vector3(to), duration);

    /// <summary>
    /// Shakes the local scale around its value at the start and settles back on it.
    /// strength: the largest change on each axis; vibrato: shakes per second; randomness: how far,
    /// in degrees (0 to 180), each shake's direction may turn from straight back; fadeOut: shakes
    /// shrink towards the end.
    /// </summary>
    public static Tween ShakeScale(Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => ShakeScale(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween ShakeScale(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var t = new Tween(Kind.ShakeScale, transform, transform, null, Vector3.Zero, duration, new ShakeSettings(strength, vibrato, randomness, fadeOut));
        return Add(t);
    }

    /// <summary>Fades a graphic's alpha to a value, keeping its red, green and blue.</summary>
    public static Tween Fade(IColorTarget graphic, float to, float duration)
        => Add(new Tween(Kind.Fade, graphic as EngineObject, null, graphic, new Vector3(to, 0, 0), duration));

    /// <summary>Kills every running tween of a target (a transform or a graphic); returns how many.</summary>
    public static int KillTweensOf(object target, bool complete = false)
        => World.Current.GetService<TweenService>().KillTweensOf(target, complete);

    private Tween(Kind kind, EngineObject? target, Transform? transform, IColorTarget? colorTarget, Vector3 to, float duration, ShakeSettings shake)
        : this(kind, target, transform, colorTarget, to, duration)
    {
        _shakeSettings = shake;
    }

    private static Tween Add(Tween t)
    {
        World.Current.GetService<TweenService>().Add(t);
        return t;
    }

    // ---------------------------------------------------------------- running

    internal bool TargetAlive()
    {
        if (target is not null) return EngineObject.IsAlive(target);
        return _colorTarget != null || _transform != null;
    }

    /// <summary>Takes the start value; a tween begins from wherever its target is when it first runs.</summary>
    internal void Begin()
    {
        started = true;
        switch (kind)
        {
            case Kind.MoveX:
            case Kind.MoveY:
                _from = _transform!.position;
                break;
            case Kind.Scale:
            case Kind.ShakeScale:
                _from = _transform!.localScale;
                break;
            case Kind.Fade:
                _from = new Vector3(_colorTarget!.color.a, 0, 0);
                break;
        }
        if (kind == Kind.ShakeScale) _shake = MakeShake(_shakeSettings, _duration, TweenService.Random);
    }

    /// <summary>Advances by dt seconds; false once the tween is over.</summary>
    internal bool Step(float dt, int frame)
    {
        if (!isActive) return false;
        if (!TargetAlive())
        {
            isActive = false;
            return false;
        }
        if (!started)
        {
            Begin();
            // Made during this frame: the clock starts with the next one.
            if (frame == _createdFrame && _duration > 0f) return true;
        }
        _elapsed += dt;
        if (_duration <= 0f || _elapsed >= _duration - 1e-6)
        {
            Apply(1f);
            Finish();
            return false;
        }
        Apply((float)(_elapsed / _duration));
        return true;
    }

    private void Finish()
    {
        isActive = false;
        isComplete = true;
        var callback = _onComplete;
        _onComplete = null;
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, "Tween completion"); }
    }

    private void Apply(float progress)
    {
        float k = Easing.Evaluate(_ease, progress);
        switch (kind)
        {
            case Kind.MoveX:
            {
                var p = _transform!.position;
                p.X = _from.X + (_to.X - _from.X) * k;
                _transform.position = p;
                break;
            }
            case Kind.MoveY:
            {
                var p = _transform!.position;
                p.Y = _from.Y + (_to.Y - _from.Y) * k;
                _transform.position = p;
                break;
            }
            case Kind.Scale:
                _transform!.localScale = _from + (_to - _from) * k;
                break;
            case Kind.ShakeScale:
                _transform!.localScale = _from + ShakeOffset(_shake!, k);
                break;
            case Kind.Fade:
            {
                var c = _colorTarget!.color;
                c.a = _from.X + (_to.X - _from.X) * k;
                _colorTarget.color = c;
                break;
            }
        }
    }

    // ---------------------------------------------------------------- shakes

    internal readonly record struct ShakeSettings(Vector3 strength, int vibrato, float randomness, bool fadeOut);

    /// <summary>
    /// The shake's corner points: zero at both ends, and between them offsets that each turn back
    /// from the one before by up to the randomness angle.
    /// </summary>
    internal static Vector3[] MakeShake(ShakeSettings s, float duration, Random random)
    {
        int segments = Math.Max(2, (int)MathF.Round(Math.Max(0, s.vibrato) * duration));
        var points = new Vector3[segments + 1];
        float spread = Math.Clamp(s.randomness, 0f, 180f) / 180f;
        var dir = RandomDirection(random);
        for (int i = 1; i < segments; i++)
        {
            var back = -dir;
            var turned = Vector3.Lerp(back, RandomDirection(random), spread);
            dir = turned.LengthSquared() < 1e-6f ? back : Vector3.Normalize(turned);
            float size = s.fadeOut ? (segments - i) / (float)segments : 1f;
            points[i] = dir * s.strength * size;
        }
        return points;
    }

    private static Vector3 RandomDirection(Random random)
    {
        while (true)
        {
            var v = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }

    private static Vector3 ShakeOffset(Vector3[] points, float progress)
    {
        int segments = points.Length - 1;
        float x = Math.Clamp(progress, 0f, 1f) * segments;
        int i = Math.Min((int)x, segments - 1);
        return Vector3.Lerp(points[i], points[i + 1], x - i);
    }
}

/// <summary>Runs every tween of the world once a frame, after the sequences and delayed calls.</summary>
public sealed class TweenService : EngineService
{
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _added = new();

    /// <summary>Where shakes take their directions; tests may seed it.</summary>
    internal static Random Random = new();

    public override int Order => -200;

    /// <summary>Tweens running or waiting for their first frame.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _running) if (t.isActive) n++;
            foreach (var t in _added) if (t.isActive) n++;
            return n;
        }
    }

    internal void Add(Tween t) => _added.Add(t);

    protected internal override void AfterUpdate()
    {
        float dt = world.Time.deltaTime;
        int frame = world.Time.frameCount;
        // Tweens made by a completion below wait for the next frame, like any other new tween.
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        int keep = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            bool alive;
            try { alive = t.Step(dt, frame); }
            catch (Exception e)
            {
                Log.Exception(e, "Tween");
                t.Kill();
                alive = false;
            }
            if (alive) _running[keep++] = t;
        }
        _running.RemoveRange(keep, _running.Count - keep);
    }

    internal int KillTweensOf(object target, bool complete)
    {
        int n = 0;
        foreach (var list in new[] { _running, _added })
        {
            foreach (var t in list.ToArray())
            {
                if (!t.isActive || !Targets(t, target)) continue;
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    private static bool Targets(Tween t, object target)
    {
        if (ReferenceEquals(t.target, target)) return true;
        // An object stands for its transform and its graphics.
        return target is GameObject go && t.target is Component c && c.IsAttached && ReferenceEquals(c.gameObject, go);
    }

    protected internal override void OnShutdown()
    {
        _running.Clear();
        _added.Clear();
    }
}
