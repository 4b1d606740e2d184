using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Timeline;

public enum TrackKind
{
    /// <summary>The bound object is active during the track's clips and inactive between them.</summary>
    Activation,

    /// <summary>The bound object's local position, rotation and scale follow the clips' keys.</summary>
    Transform,

    /// <summary>The bound camera director shows each clip's virtual camera in place of the live one.</summary>
    Camera,
}

/// <summary>
/// A timed sequence asset (type: Timeline): named tracks of clips. A player binds each track by
/// name to an object of the scene (a game object or transform, or a camera director for a camera
/// track) and plays it.
/// </summary>
public sealed class Timeline : DataAsset
{
    /// <summary>Seconds; 0 means the end of the last clip.</summary>
    public float duration;
    public List<TimelineTrack> tracks = new();

    public float length
    {
        get
        {
            if (duration > 0f) return duration;
            float end = 0f;
            foreach (var t in tracks)
                foreach (var c in t.clips)
                    end = MathF.Max(end, c.end);
            return end;
        }
    }

    /// <summary>The first track of a name, or null.</summary>
    public TimelineTrack? FindTrack(string trackName)
    {
        foreach (var t in tracks)
            if (t.name == trackName) return t;
        return null;
    }
}

public sealed class TimelineTrack
{
    public string name = "";
    public TrackKind kind;
    public List<TimelineClip> clips = new();

    /// <summary>The clip playing at a time (the later one where two overlap), or null.</summary>
    public TimelineClip? ClipAt(double time)
    {
        TimelineClip? found = null;
        foreach (var c in clips)
            if (time >= c.start && time < c.end) found = c;
        return found;
    }
}

/// <summary>One clip: a start and an end in seconds, and what the clip does for its track's kind.</summary>
public sealed class TimelineClip
{
    public float start;
    public float end;

    /// <summary>Camera clips: the name of the virtual camera's object.</summary>
    public string camera = "";

    /// <summary>Camera clips: seconds to ease in from the shot before; 0 cuts.</summary>
    public float blendIn;

    /// <summary>Transform clips: poses at times from the clip's start, eased linearly between.</summary>
    public List<TransformKey> keys = new();

    public float length => end - start;
}

/// <summary>A pose at a time; what a key leaves out is not changed.</summary>
public sealed class TransformKey
{
    public float time;
    public Vector3? position;

    /// <summary>Euler degrees.</summary>
    public Vector3? rotation;
    public Vector3? scale;
}

/// <summary>A track bound in the scene file: {track: name, target: {ref: id} or {ref: id/Type}}.</summary>
public sealed class TimelineBinding
{
    public string track = "";
    public EngineObject? target;
}
