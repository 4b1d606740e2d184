/*
 * Runs timelines against the scene, one step per frame. TimelineService holds the enabled players
 * and ticks each active one after the update calls; Tick moves the clock, applies the wrap mode
 * and evaluates every track at the new time. Play, Pause and the time setter only change state
 * that the next Tick acts on, while Stop and disabling release camera shots at once. Bindings from
 * the scene are copied into _bound when first needed. Activation and transform tracks are worked
 * out anew at each evaluation, but camera tracks remember their last clip and director, so a shot
 * is set only on a change.
 */
using SafetyQuest.Platform.Cameras;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Timeline;

public enum TimelineWrap
{
    /// <summary>Stop at the end (camera shots are let go).</summary>
    None,

    /// <summary>Keep playing the last moment.</summary>
    Hold,

    /// <summary>Start over.</summary>
    Loop,
}

/// <summary>
/// Plays a timeline on the scene: each track acts on the object bound to it. Bindings come from
/// the scene file or <see cref="SetBinding(string, EngineObject?)"/>, and are looked up every
/// time the timeline is evaluated, so one made after <see cref="Play"/> takes effect while it plays.
/// Runs on game time after the per-frame calls, before the camera director.
/// </summary>
public sealed class TimelinePlayer : Behaviour
{
    public Timeline? timeline;
    public bool playOnAwake;
    public TimelineWrap wrapMode = TimelineWrap.None;
    public bool ignoreTimeScale;
    public List<TimelineBinding> bindings = new();

    /// <summary>
    /// Keyed by the track object and not its name, so two tracks that share a name have separate
    /// entries.
    /// </summary>
    private readonly Dictionary<TimelineTrack, EngineObject?> _bound = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TimelineTrack, TimelineClip?> _lastClip = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Kept so that a director can be told to drop its shot after the track is bound to another
    /// one, or when the player stops.
    /// </summary>
    private readonly Dictionary<TimelineTrack, CameraDirector?> _lastDirector = new(ReferenceEqualityComparer.Instance);
    private bool _bindingsRead;
    /// <summary>
    /// Makes the next Tick show _time as it stands, without adding the frame's delta, so playing
    /// begins exactly at 0 or at the time that was set.
    /// </summary>
    private bool _fresh;
    private double _time;

    public bool isPlaying { get; private set; }

    public bool isPaused { get; private set; }

    /// <summary>Seconds into the timeline; setting it moves there at the next evaluation.</summary>
    public double time
    {
        get => _time;
        set
        {
            // NaN and infinities leave the time as it was, and negatives become 0. A time past the
            // end is accepted here and handled by the wrap mode in Tick.
            if (double.IsFinite(value)) _time = Math.Max(0.0, value);
            _fresh = true;
        }
    }

    public double duration => timeline?.length ?? 0.0;

    protected internal override void OnEnable()
    {
        World.Current.GetService<TimelineService>().Add(this);
    }

    protected internal override void OnDisable()
    {
        World.Current.GetService<TimelineService>().Remove(this);
        // Only the shots are let go. The play state and time are kept, so a player enabled again
        // goes on from where it was.
        ReleaseShots();
    }

    protected internal override void Start()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Starts (or resumes) playing; a second call while playing changes nothing.</summary>
    public void Play()
    {
        if (timeline == null)
        {
            Log.Warning($"TimelinePlayer on '{gameObject.name}' has no timeline to play.");
            return;
        }
        if (isPlaying && !isPaused) return;
        // Resuming from a pause does not set this, so the clock simply moves on by the next delta.
        if (!isPlaying) _fresh = true;
        isPlaying = true;
        isPaused = false;
    }

    public void Pause()
    {
        if (isPlaying) isPaused = true;
    }

    /// <summary>Stops and goes back to the start; camera shots are handed back to the priorities.</summary>
    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
        _time = 0.0;
        // Stop resets the clock and camera state only; objects that other tracks moved or switched
        // stay as they were last evaluated.
        _lastClip.Clear();
        ReleaseShots();
    }

    // ---------------------------------------------------------------- bindings

    /// <summary>Binds the first track of a name; false when the timeline has no such track.</summary>
    public bool SetBinding(string trackName, EngineObject? target)
    {
        var track = timeline?.FindTrack(trackName);
        if (track == null) return false;
        SetBinding(track, target);
        return true;
    }

    public void SetBinding(TimelineTrack track, EngineObject? target)
    {
        ArgumentNullException.ThrowIfNull(track);
        ReadSceneBindings();
        // A null target is stored as an entry too, so a scene binding read later does not replace
        // it.
        _bound[track] = target;
    }

    public EngineObject? GetBinding(TimelineTrack track)
    {
        ReadSceneBindings();
        return _bound.TryGetValue(track, out var b) ? b : null;
    }

    private void ReadSceneBindings()
    {
        // Without a timeline the flag stays unset, so the names are matched on a later call, once
        // there is one.
        if (_bindingsRead || timeline == null) return;
        _bindingsRead = true;
        foreach (var b in bindings)
        {
            var track = timeline.FindTrack(b.track);
            if (track == null)
            {
                Log.Warning($"TimelinePlayer on '{gameObject.name}': timeline \"{timeline.name}\" has no track \"{b.track}\" to bind.");
                continue;
            }
            // The first entry wins: a binding made in code before the scene's were read is kept,
            // and so is the earlier of two scene entries for one track.
            _bound.TryAdd(track, b.target);
        }
    }

    // ---------------------------------------------------------------- playing

    internal void Tick()
    {
        if (!isPlaying || isPaused || timeline == null) return;
        if (_fresh) _fresh = false;
        else _time += ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;

        double len = timeline.length;
        bool finished = false;
        if (_time >= len)
        {
            switch (wrapMode)
            {
                // The remainder carries the overshoot into the next pass: at length 5, a time of
                // 5.2 becomes 0.2. A length of 0 would give NaN, so it falls to the default case
                // and finishes.
                case TimelineWrap.Loop when len > 0.0:
                    _time %= len;
                    // Forgetting the shown clips makes a camera clip that plays on both sides of
                    // the wrap set its shot again, blend included.
                    _lastClip.Clear();
                    break;
                case TimelineWrap.Hold:
                    _time = len;
                    break;
                default:
                    _time = len;
                    finished = true;
                    break;
            }
        }
        Evaluate(_time);
        // Comes after the evaluation because Stop puts the time back to 0. Clip ends are
        // exclusive, so the last evaluation switches off an object whose activation clip ends at
        // the timeline's end.
        if (finished) Stop();
    }

    private void Evaluate(double t)
    {
        ReadSceneBindings();
        foreach (var track in timeline!.tracks)
        {
            _bound.TryGetValue(track, out var target);
            try
            {
                switch (track.kind)
                {
                    case TrackKind.Activation: EvaluateActivation(track, target, t); break;
                    case TrackKind.Transform: EvaluateTransform(track, target, t); break;
                    case TrackKind.Camera: EvaluateCamera(track, target, t); break;
                }
            }
            catch (Exception e)
            {
                // Caught per track, so one that fails does not keep the others from being
                // evaluated.
                Log.Exception(e, $"Timeline \"{timeline.name}\" track \"{track.name}\"");
            }
        }
    }

    /// <summary>
    /// Gives null for a target that is unbound, destroyed or a detached component, and the
    /// activation and transform tracks then do nothing.
    /// </summary>
    private static GameObject? ObjectOf(EngineObject? target) => target switch
    {
        GameObject go when !go.IsDestroyed => go,
        Component c when !c.IsDestroyed && c.IsAttached => c.gameObject,
        _ => null,
    };

    private static void EvaluateActivation(TimelineTrack track, EngineObject? target, double t)
    {
        var go = ObjectOf(target);
        if (go == null) return;
        bool on = track.ClipAt(t) != null;
        if (go.activeSelf != on) go.SetActive(on);
    }

    private static void EvaluateTransform(TimelineTrack track, EngineObject? target, double t)
    {
        var go = ObjectOf(target);
        if (go == null) return;
        var clip = track.ClipAt(t);
        // Between clips the object keeps the pose it was last given.
        if (clip == null || clip.keys.Count == 0) return;
        float local = (float)(t - clip.start);
        var tr = go.transform;
        // Each channel is sampled on its own, so a key that sets only rotation does not interrupt
        // the movement between two position keys.
        var p = Sample(clip.keys, local, static k => k.position);
        var r = Sample(clip.keys, local, static k => k.rotation);
        var s = Sample(clip.keys, local, static k => k.scale);
        if (p is { } pv) tr.localPosition = pv;
        // The angles are blended as plain numbers before conversion: halfway from 350 to 10
        // degrees is 180, not 0.
        if (r is { } rv) tr.localRotation = MathUtil.FromEuler(rv);
        if (s is { } sv) tr.localScale = sv;
    }

    /// <summary>A channel at a time: the keys that set it, linearly between them, held before the first and after the last.</summary>
    private static Vector3? Sample(List<TransformKey> keys, float time, Func<TransformKey, Vector3?> channel)
    {
        // Finds the nearest key on each side by scanning them all, so the list need not be sorted.
        // Of keys with equal times, the last listed counts as before and the first listed as
        // after.
        TransformKey? before = null, after = null;
        foreach (var k in keys)
        {
            if (channel(k) == null) continue;
            if (k.time <= time && (before == null || k.time >= before.time)) before = k;
            if (k.time > time && (after == null || k.time < after.time)) after = k;
        }
        if (before == null && after == null) return null;
        if (before == null) return channel(after!);
        if (after == null) return channel(before);
        float span = after.time - before.time;
        // With keys at 1 and 3 seconds, time 1.5 gives a weight of 0.25. Keys almost at the same
        // time go straight to the later one, which avoids dividing by nearly zero.
        float w = span > 1e-6f ? (time - before.time) / span : 1f;
        return Vector3.Lerp(channel(before)!.Value, channel(after)!.Value, w);
    }

    private void EvaluateCamera(TimelineTrack track, EngineObject? target, double t)
    {
        var director = target switch
        {
            CameraDirector d => d,
            GameObject go => go.GetComponent<CameraDirector>(),
            Component c when c.IsAttached => c.gameObject.GetComponent<CameraDirector>(),
            _ => null,
        };
        if (director != null && director.IsDestroyed) director = null;
        _lastDirector.TryGetValue(track, out var previous);
        // The track now has another director or none, so the old one must drop this player's shot.
        if (previous != null && !ReferenceEquals(previous, director)) previous.ClearShot(this);
        _lastDirector[track] = director;
        if (director == null) return;

        var clip = track.ClipAt(t);
        _lastClip.TryGetValue(track, out var shown);
        // Nothing to do while the same clip stays on the same director. ReleaseShots empties the
        // remembered directors, so after the player is disabled and enabled again, a clip still
        // playing gets its shot set anew.
        if (ReferenceEquals(clip, shown) && !ReferenceEquals(previous, null) && ReferenceEquals(previous, director)) return;
        // Stored before the camera is looked up, so a missing camera is warned about once when its
        // clip begins and not on every frame.
        _lastClip[track] = clip;
        if (clip == null)
        {
            director.ClearShot(this);
            return;
        }
        var shot = World.Current.GetService<CameraDirectorService>().Find(clip.camera);
        if (shot == null)
        {
            Log.Warning($"Timeline \"{timeline!.name}\": no active virtual camera named \"{clip.camera}\" for track \"{track.name}\".");
            director.ClearShot(this);
            return;
        }
        var blend = clip.blendIn > 0f ? new CameraBlend(CameraBlendStyle.EaseInOut, clip.blendIn) : CameraBlend.Cut;
        director.SetShot(this, shot, blend);
    }

    private void ReleaseShots()
    {
        foreach (var d in _lastDirector.Values)
            if (d != null && !d.IsDestroyed) d.ClearShot(this);
        _lastDirector.Clear();
    }
}

/// <summary>Moves the playing timelines on after the per-frame calls and sequences.</summary>
internal sealed class TimelineService : EngineService
{
    private readonly List<TimelinePlayer> _players = new();

    /// <summary>Before the camera director, so a shot starts the frame its clip does.</summary>
    public override int Order => 90;

    public void Add(TimelinePlayer p)
    {
        // A player listed twice would be ticked twice a frame and run at double speed.
        if (!_players.Contains(p)) _players.Add(p);
    }

    public void Remove(TimelinePlayer p) => _players.Remove(p);

    protected internal override void AfterUpdate()
    {
        // Goes by index because a Tick can enable or disable players and so change the list, which
        // would make a foreach throw.
        for (int i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            if (p.isActiveAndEnabled) p.Tick();
        }
    }

    protected internal override void OnShutdown() => _players.Clear();
}
