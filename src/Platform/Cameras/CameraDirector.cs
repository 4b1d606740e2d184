using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Cameras;

public enum CameraBlendStyle
{
    /// <summary>Jump straight to the new shot.</summary>
    Cut,

    /// <summary>Move there over the duration, starting and ending gently.</summary>
    EaseInOut,
}

/// <summary>How the director moves from one shot to the next.</summary>
public struct CameraBlend
{
    public CameraBlendStyle style;

    /// <summary>Seconds an ease-in-out takes.</summary>
    public float duration;

    public CameraBlend(CameraBlendStyle style, float duration)
    {
        this.style = style;
        this.duration = duration;
    }

    public static CameraBlend Cut => new(CameraBlendStyle.Cut, 0f);

    /// <summary>Blend weight (0 at the start, 1 when done) after some seconds.</summary>
    public readonly float Weight(float elapsed)
    {
        if (style == CameraBlendStyle.Cut || !(duration > 0f)) return 1f;
        float t = Math.Clamp(elapsed / duration, 0f, 1f);
        if (t > 0.9999f) return 1f;
        return t * t * (3f - 2f * t);
    }

    /// <summary>Done once within a hair of the duration, so summed frame times that fall just short still finish.</summary>
    public readonly bool IsDone(float elapsed) => style == CameraBlendStyle.Cut || !(duration > 0f) || elapsed >= duration * 0.9999f;
}

/// <summary>Where a shot puts the camera.</summary>
public struct CameraPose
{
    public Vector3 position;
    public Quaternion rotation;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView;

    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float w) => new()
    {
        position = Vector3.Lerp(a.position, b.position, w),
        rotation = Quaternion.Slerp(a.rotation, b.rotation, w),
        fieldOfView = a.fieldOfView + (b.fieldOfView - a.fieldOfView) * w,
    };
}

/// <summary>
/// A shot the camera director can take: its own transform's pose, or a position following a
/// target (plus an offset) and a rotation looking at another. The enabled one with the highest
/// priority is live; among equals, the one enabled last.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static long _stamp;

    public int priority = 10;
    public Transform? follow;
    public Vector3 followOffset;
    public Transform? lookAt;

    /// <summary>Vertical field of view in degrees; 0 keeps the camera's own.</summary>
    public float fieldOfView;

    internal long enabledAt;

    protected internal override void OnEnable()
    {
        enabledAt = ++_stamp;
        World.Current.GetService<CameraDirectorService>().Add(this);
    }

    protected internal override void OnDisable() => World.Current.GetService<CameraDirectorService>().Remove(this);

    /// <summary>The pose this shot asks for now; a zero field of view stands for the camera's own.</summary>
    public CameraPose pose
    {
        get
        {
            var p = follow != null ? follow.position + followOffset : transform.position;
            var r = transform.rotation;
            if (lookAt != null)
            {
                var d = lookAt.position - p;
                if (d.LengthSquared() > 1e-10f) r = MathUtil.LookRotation(d, Vector3.UnitY);
            }
            return new CameraPose { position = p, rotation = r, fieldOfView = fieldOfView };
        }
    }
}

/// <summary>
/// Sits on the main camera and puts it where the live virtual camera asks: the enabled one with
/// the highest priority, unless a timeline's camera track is showing a shot of its own. A change
/// of live camera blends with <see cref="defaultBlend"/> (the timeline's clips bring their own),
/// and <see cref="liveCamera"/> names the new camera from the first frame of the blend.
/// </summary>
public sealed class CameraDirector : Behaviour
{
    public CameraBlend defaultBlend = new(CameraBlendStyle.EaseInOut, 2f);

    /// <summary>Blend in real seconds instead of game seconds (which stop at time scale 0).</summary>
    public bool ignoreTimeScale;

    private VirtualCamera? _live;
    private bool _hadLive;
    private CameraPose _from;
    private CameraBlend _blend;
    private float _elapsed;

    private object? _shotOwner;
    private VirtualCamera? _shot;
    private CameraBlend _shotBlend;

    /// <summary>The virtual camera being shown or blended to; null when there is none.</summary>
    public VirtualCamera? liveCamera => _live;

    public bool isBlending => _live != null && !_blend.IsDone(_elapsed);

    /// <summary>The enabled directors, in the order they were enabled (a list kept by the engine; do not hold on to it).</summary>
    public static IReadOnlyList<CameraDirector> allDirectors => World.Current.GetService<CameraDirectorService>().Directors;

    /// <summary>The live camera's blend, 0..1 (1 when settled).</summary>
    public float blendWeight => _blend.Weight(_elapsed);

    protected internal override void OnEnable() => World.Current.GetService<CameraDirectorService>().Add(this);

    protected internal override void OnDisable() => World.Current.GetService<CameraDirectorService>().Remove(this);

    /// <summary>A timeline shows this shot in place of the priorities until it lets go.</summary>
    internal void SetShot(object owner, VirtualCamera? shot, CameraBlend blendIn)
    {
        _shotOwner = owner;
        _shot = shot;
        _shotBlend = blendIn;
    }

    internal void ClearShot(object owner)
    {
        if (!ReferenceEquals(_shotOwner, owner)) return;
        _shotOwner = null;
        _shot = null;
    }

    internal void Tick(CameraDirectorService service)
    {
        VirtualCamera? target = null;
        bool fromShot = false;
        if (_shot is not null && _shot.isActiveAndEnabled)
        {
            target = _shot;
            fromShot = true;
        }
        else target = service.Highest();

        var cam = GetComponent<Camera>();
        if (!ReferenceEquals(target, _live) || (_live is not null && _live.IsDestroyed))
        {
            _from = CurrentPose(cam);
            _elapsed = 0f;
            // The first shot a director ever gets is taken at once.
            _blend = !_hadLive ? CameraBlend.Cut : fromShot ? _shotBlend : defaultBlend;
            _live = target;
            if (target != null) _hadLive = true;
        }
        else _elapsed += ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;

        if (_live == null) return;
        var goal = _live.pose;
        if (!(goal.fieldOfView > 0f)) goal.fieldOfView = _from.fieldOfView;
        var pose = CameraPose.Lerp(_from, goal, _blend.Weight(_elapsed));
        if (!MathUtil.IsFinite(pose.position) || !float.IsFinite(pose.rotation.W)) return;
        transform.SetPositionAndRotation(pose.position, Quaternion.Normalize(pose.rotation));
        if (cam != null && pose.fieldOfView > 0f) cam.fieldOfView = pose.fieldOfView;
    }

    private CameraPose CurrentPose(Camera? cam) => new()
    {
        position = transform.position,
        rotation = transform.rotation,
        fieldOfView = cam != null ? cam.fieldOfView : 60f,
    };
}

/// <summary>Keeps the virtual cameras and directors; directors move their cameras after the per-frame calls and timelines.</summary>
internal sealed class CameraDirectorService : EngineService
{
    private readonly List<VirtualCamera> _cameras = new();
    private readonly List<CameraDirector> _directors = new();

    /// <summary>After sequences, tweens, animators and timelines.</summary>
    public override int Order => 100;

    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    public IReadOnlyList<CameraDirector> Directors => _directors;

    public void Add(VirtualCamera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    public void Remove(VirtualCamera c) => _cameras.Remove(c);

    public void Add(CameraDirector d)
    {
        if (!_directors.Contains(d)) _directors.Add(d);
    }

    public void Remove(CameraDirector d) => _directors.Remove(d);

    public VirtualCamera? Highest()
    {
        VirtualCamera? best = null;
        foreach (var c in _cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            if (best == null || c.priority > best.priority || (c.priority == best.priority && c.enabledAt > best.enabledAt)) best = c;
        }
        return best;
    }

    /// <summary>An enabled virtual camera by its object's name.</summary>
    public VirtualCamera? Find(string objectName)
    {
        foreach (var c in _cameras)
            if (c.isActiveAndEnabled && c.gameObject.name == objectName) return c;
        return null;
    }

    protected internal override void AfterUpdate()
    {
        for (int i = 0; i < _directors.Count; i++)
        {
            var d = _directors[i];
            if (!d.isActiveAndEnabled) continue;
            try { d.Tick(this); }
            catch (Exception e) { Log.Exception(e, $"CameraDirector on '{d.gameObject.name}'"); }
        }
    }

    protected internal override void OnShutdown()
    {
        _cameras.Clear();
        _directors.Clear();
    }
}
