/*
 * Turns a state machine written as names and text into index-based arrays that an Animator can
 * play without string lookups. Compile reads the authored lists in dependency order (parameters,
 * clips, state names, then states and transitions), collects its problems as text and fills the
 * compiled arrays. The loader runs Compile when an asset is read and throws if anything was
 * reported; a controller that skipped the loader is compiled by EnsureCompiled when an Animator
 * first needs it. From then on the Animator works from the arrays: it picks transitions by index,
 * and for each curve of the playing clip calls Sample and writes the result to the object at that
 * curve's path.
 */
using System.Globalization;
using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Serialization;

namespace SafetyQuest.Platform.Animation;

/// <summary>
/// The Animator keeps all three kinds as ints: a trigger or bool is 0 or 1. What sets a trigger
/// apart is that the transition it satisfies puts it back to 0.
/// </summary>
public enum AnimatorParameterType { Trigger, Bool, Int }

/// <summary>How a curve moves between its keys (active flags always jump).</summary>
public enum CurveInterpolation { Linear, Smooth, Step }

/// <summary>
/// A state machine asset (content/animators/*.yaml): parameters, states that each play a clip,
/// transitions between them on conditions or at a clip's end, and the clips themselves, which key
/// local position, scale, rotation, colour, alpha and active flags of named children.
/// <code>
/// type: AnimatorController
/// parameters: [{name: Show, type: Trigger}, {name: complete, type: Bool, default: false}]
/// defaultState: Hidden
/// states:
///   - name: Hidden
///     clip: Hidden
///     transitions: [{to: In, when: [Show]}]
///   - name: In
///     clip: In
///     transitions: [{to: Idle, exitTime: 1}]
/// anyState: [{to: Out, when: ["state == 2"]}]
/// clips:
///   - name: In
///     length: 0.5
///     curves:
///       - {path: Panel, property: localPosition.y, keys: [[0, -700], [0.5, 0]]}
/// </code>
/// Conditions: a trigger or bool by name (true), "!name" (bool false), "name == 2", "!=", "&gt;", "&lt;" for ints.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    /// <summary>
    /// The authored lists are only input. The Animator reads the compiled arrays, so a change made
    /// here after compiling has no effect until Compile runs again, and EnsureCompiled does not
    /// rerun it.
    /// </summary>
    public List<AnimatorParameter> parameters = new();
    public string defaultState = "";
    public List<AnimatorState> states = new();

    /// <summary>Transitions checked from whatever state is playing, before the state's own.</summary>
    public List<AnimatorTransition> anyState = new();

    public List<AnimationClip> clips = new();

    // ---- compiled form, made once at load ----
    internal ParamDef[] paramDefs = [];
    /// <summary>
    /// Runs parallel to the states list: even a state with a bad name keeps its slot, so an index
    /// in stateIndex fits both.
    /// </summary>
    internal StateDef[] stateDefs = [];
    internal TransitionDef[] anyDefs = [];
    internal ClipDef[] clipDefs = [];
    /// <summary>
    /// Each distinct curve path once, across all clips. CurveDef.path indexes it, and the Animator
    /// sizes its per-path caches of objects and colour targets from its length.
    /// </summary>
    internal string[] paths = [];
    internal int defaultIndex;
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Show" and "show" are two parameters.
    /// </summary>
    internal readonly Dictionary<string, int> paramIndex = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);

    /// <summary>
    /// Set after a failed compile too, so a broken controller logs its errors once through
    /// EnsureCompiled and afterwards just answers false.
    /// </summary>
    private bool _compiled;
    private bool _valid;

    /// <summary>Compiles on first use when the asset did not come through its own loader; false if it is broken.</summary>
    internal bool EnsureCompiled()
    {
        if (_compiled) return _valid;
        foreach (var e in Compile()) Log.Error($"Animator controller {name}: {e}");
        return _valid;
    }

    /// <summary>
    /// Gives -1 for an unknown name, which the Animator turns into a warning and ParseCondition
    /// into an error.
    /// </summary>
    internal int FindParam(string name) => paramIndex.TryGetValue(name, out var i) ? i : -1;

    internal int FindState(string name) => stateIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Checks the asset and builds its compiled form; every problem found is returned.</summary>
    internal List<string> Compile()
    {
        // Problems are gathered instead of thrown, so one run reports mistakes from the whole
        // asset. The arrays are filled even then, with placeholders in the bad places; _valid
        // keeps the Animator from playing them.
        var errors = new List<string>();
        paramIndex.Clear();
        stateIndex.Clear();

        var pdefs = new List<ParamDef>();
        foreach (var p in parameters)
        {
            if (string.IsNullOrWhiteSpace(p.name)) { errors.Add("a parameter has no name."); continue; }
            // The index handed out is the slot the Add below will fill. Rejected entries skip both
            // steps, which keeps paramIndex and paramDefs in line.
            if (!paramIndex.TryAdd(p.name, pdefs.Count)) { errors.Add($"parameter '{p.name}' is listed twice."); continue; }
            int value = 0;
            // Only non-empty text is parsed. Without it the value stays 0: false for a bool, not
            // set for a trigger.
            if (p.@default is string text && text.Length > 0)
            {
                switch (p.type)
                {
                    case AnimatorParameterType.Bool when bool.TryParse(text, out var b):
                        value = b ? 1 : 0;
                        break;
                    case AnimatorParameterType.Int when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n):
                        value = n;
                        break;
                    // Reached by text that does not parse, such as "1.5" for an Int, and by any
                    // default given to a trigger, which has no case of its own.
                    default:
                        errors.Add($"parameter '{p.name}': default '{text}' does not fit a {p.type}.");
                        break;
                }
            }
            pdefs.Add(new ParamDef(p.name, p.type, value));
        }
        // Must be assigned before any transition is compiled, because ParseCondition looks up
        // parameter types in this array.
        paramDefs = pdefs.ToArray();

        var clipIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        // Shared by all clips, so "Panel" keyed in two clips gets one id and the Animator looks
        // that child up once for both.
        var pathIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var cdefs = new List<ClipDef>();
        foreach (var c in clips)
        {
            if (string.IsNullOrWhiteSpace(c.name)) { errors.Add("a clip has no name."); continue; }
            if (!clipIndex.TryAdd(c.name, cdefs.Count)) { errors.Add($"clip '{c.name}' is listed twice."); continue; }
            cdefs.Add(CompileClip(c, pathIndex, errors));
        }
        clipDefs = cdefs.ToArray();
        paths = new string[pathIndex.Count];
        foreach (var (path, i) in pathIndex) paths[i] = path;

        // Names are registered in a pass of their own so that a transition can point to a state
        // further down the list, or back to its own.
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (string.IsNullOrWhiteSpace(s.name)) errors.Add($"state {i + 1} has no name.");
            else if (!stateIndex.TryAdd(s.name, i)) errors.Add($"state '{s.name}' is listed twice.");
        }
        var sdefs = new StateDef[states.Count];
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            int clip = -1;
            if (!string.IsNullOrEmpty(s.clip) && !clipIndex.TryGetValue(s.clip, out clip))
            {
                errors.Add($"state '{s.name}': unknown clip '{s.clip}'.");
                // The failed lookup has set clip to 0, which would be the first clip; -1 must be
                // put back to mean "no clip".
                clip = -1;
            }
            if (!float.IsFinite(s.speed)) errors.Add($"state '{s.name}': speed must be a number.");
            var trans = new TransitionDef[s.transitions.Count];
            for (int t = 0; t < trans.Length; t++)
                trans[t] = CompileTransition(s.transitions[t], $"state '{s.name}'", allowExitTime: true, errors);
            sdefs[i] = new StateDef(s.name ?? "", clip, s.speed, trans);
        }
        stateDefs = sdefs;

        // Order matters here and in each state's own list: the Animator takes the first transition
        // that holds.
        anyDefs = new TransitionDef[anyState.Count];
        for (int t = 0; t < anyDefs.Length; t++)
            anyDefs[t] = CompileTransition(anyState[t], "anyState", allowExitTime: false, errors);

        if (states.Count == 0) errors.Add("there are no states.");
        else if (string.IsNullOrEmpty(defaultState)) defaultIndex = 0;
        else if (!stateIndex.TryGetValue(defaultState, out defaultIndex)) errors.Add($"defaultState '{defaultState}' is not a state.");
        _compiled = true;
        _valid = errors.Count == 0;
        return errors;
    }

    private TransitionDef CompileTransition(AnimatorTransition t, string where, bool allowExitTime, List<string> errors)
    {
        // -1 marks a missing target and the Animator skips such transitions. It is set again after
        // a failed lookup, which leaves 0, the index of the first state.
        int to = -1;
        if (string.IsNullOrEmpty(t.to) || !stateIndex.TryGetValue(t.to, out to))
        {
            errors.Add($"{where}: transition to unknown state '{t.to}'.");
            to = -1;
        }
        var conds = new ConditionDef[t.when.Count];
        for (int i = 0; i < conds.Length; i++) conds[i] = ParseCondition(t.when[i], $"{where} -> {t.to}", errors);
        // NaN stands for "no exit time", since 0 is a valid one: it lets the transition fire as
        // soon as its conditions hold.
        float exit = float.NaN;
        if (t.exitTime is { } e)
        {
            if (!allowExitTime) errors.Add($"{where} -> {t.to}: transitions from any state take no exitTime.");
            else if (!float.IsFinite(e) || e < 0f) errors.Add($"{where} -> {t.to}: exitTime must be 0 or more.");
            else exit = e;
        }
        // With neither, the transition would hold on the first check, as an empty condition list
        // counts as true. A rejected exitTime also leaves NaN here, so it can bring this second
        // error with it.
        if (conds.Length == 0 && float.IsNaN(exit))
            errors.Add($"{where} -> {t.to}: a transition needs conditions ('when') or an exitTime.");
        return new TransitionDef(to, conds, exit);
    }

    /// <summary>
    /// Tries the comparisons first, then a plain or negated name. "state == 2" splits into "state"
    /// and "2" and becomes Equals with value 2. "state &gt;= 2" is refused: "&gt;" matches and
    /// leaves "= 2", which is no whole number. The default returned on errors would point at
    /// parameter 0, so each such return must add an error to keep the controller from being played.
    /// </summary>
    private ConditionDef ParseCondition(string? text, string where, List<string> errors)
    {
        var s = (text ?? "").Trim();
        foreach (var (op, mode) in Ops)
        {
            int at = s.IndexOf(op, StringComparison.Ordinal);
            // An operator needs a name before it, so a match at position 0 is passed over as well
            // as no match.
            if (at <= 0) continue;
            var name = s[..at].Trim();
            var rhs = s[(at + op.Length)..].Trim();
            int p = FindParam(name);
            if (p < 0) { errors.Add($"{where}: condition '{s}' names no parameter."); return default; }
            if (paramDefs[p].type != AnimatorParameterType.Int) { errors.Add($"{where}: '{name}' is not an Int, so '{s}' cannot compare it."); return default; }
            if (!int.TryParse(rhs, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                errors.Add($"{where}: '{rhs}' in '{s}' is not a whole number.");
                return default;
            }
            return new ConditionDef(p, mode, value);
        }
        bool negate = s.StartsWith('!');
        var pname = negate ? s[1..].Trim() : s;
        int pi = FindParam(pname);
        if (pi < 0) { errors.Add($"{where}: condition '{s}' names no parameter."); return default; }
        // What is left is a true/false test, which suits bools and triggers. An Int must be
        // compared, and a trigger can only be waited for.
        var type = paramDefs[pi].type;
        if (type == AnimatorParameterType.Int) { errors.Add($"{where}: '{pname}' is an Int; compare it, as in '{pname} == 1'."); return default; }
        if (negate && type == AnimatorParameterType.Trigger) { errors.Add($"{where}: a trigger cannot be negated ('{s}')."); return default; }
        return new ConditionDef(pi, negate ? ConditionMode.IsFalse : ConditionMode.IsTrue, 0);
    }

    // Two-character operators first, so "!=" is not read as "!".
    private static readonly (string op, ConditionMode mode)[] Ops =
        [("==", ConditionMode.Equals), ("!=", ConditionMode.NotEquals), (">", ConditionMode.Greater), ("<", ConditionMode.Less)];

    /// <summary>
    /// Checks each curve and flattens its keys. A faulty curve is dropped whole, before its path
    /// gets an id, and the remaining curves are still checked.
    /// </summary>
    private static ClipDef CompileClip(AnimationClip c, Dictionary<string, int> pathIndex, List<string> errors)
    {
        var curves = new List<CurveDef>();
        float lastKey = 0f;
        foreach (var curve in c.curves)
        {
            var where = $"clip '{c.name}', {(string.IsNullOrEmpty(curve.path) ? "own object" : $"'{curve.path}'")} {curve.property}";
            if (!TryParseProperty(curve.property, out var prop, out int component, out int width))
            {
                errors.Add($"{where}: unknown property (use localPosition, localScale, localEulerAngles, each with an optional .x/.y/.z, or color, alpha, active).");
                continue;
            }
            if (curve.keys.Count == 0) { errors.Add($"{where}: no keys."); continue; }
            var times = new float[curve.keys.Count];
            // Keys lie end to end, width floats each. For a colour (width 4), value 1 of key 2 is
            // at 2 * 4 + 1 = 9.
            var values = new float[curve.keys.Count * width];
            bool ok = true;
            for (int k = 0; k < curve.keys.Count; k++)
            {
                var key = curve.keys[k];
                if (key == null || key.Length != width + 1)
                {
                    errors.Add($"{where}: key {k + 1} needs a time and {width} value{(width == 1 ? "" : "s")}.");
                    ok = false;
                    break;
                }
                times[k] = key[0];
                // Equal times are allowed and make a jump: with keys at 0, 0.5, 0.5 and 1, Sample
                // at exactly 0.5 already gives the third key's value.
                if (k > 0 && times[k] < times[k - 1])
                {
                    errors.Add($"{where}: key times must not go backwards (key {k + 1}).");
                    ok = false;
                    break;
                }
                for (int v = 0; v < width; v++) values[k * width + v] = key[v + 1];
            }
            if (!ok) continue;
            lastKey = Math.Max(lastKey, times[^1]);
            // Outer slashes are removed so "/Panel" and "Panel" share an id. An empty path means
            // the animator's own object.
            var path = (curve.path ?? "").Trim('/');
            if (!pathIndex.TryGetValue(path, out int pathId))
            {
                pathId = pathIndex.Count;
                pathIndex[path] = pathId;
            }
            // A flag has no in-between values, so it holds until its next key whatever
            // interpolation was authored.
            var interp = prop == CurveProperty.Active ? CurveInterpolation.Step : curve.interpolation;
            curves.Add(new CurveDef(pathId, prop, component, width, times, values, interp));
        }
        // Zero or less counts as left out: keys at 0 and 0.5 then give a length of 0.5. A set
        // length shorter than the last key cuts the clip there, because the Animator does not
        // sample past it.
        float length = c.length > 0f ? c.length : lastKey;
        if (!float.IsFinite(length) || length < 0f) errors.Add($"clip '{c.name}': length must be 0 or more.");
        return new ClipDef(c.name, Math.Max(0f, length), c.loop, curves.ToArray());
    }

    /// <summary>
    /// Splits at the last dot. "localPosition.y" gives Position, component 1, width 1;
    /// "localPosition" gives component -1, meaning all axes, and width 3. Colour, alpha and active
    /// take no axis, so "color.x" is unknown.
    /// </summary>
    private static bool TryParseProperty(string? text, out CurveProperty prop, out int component, out int width)
    {
        prop = default;
        component = -1;
        width = 0;
        var s = (text ?? "").Trim();
        var dot = s.LastIndexOf('.');
        var head = dot > 0 ? s[..dot] : s;
        var tail = dot > 0 ? s[(dot + 1)..] : "";
        switch (head)
        {
            case "localPosition": case "position": prop = CurveProperty.Position; break;
            case "localScale": case "scale": prop = CurveProperty.Scale; break;
            case "localEulerAngles": case "rotation": prop = CurveProperty.Rotation; break;
            case "color" when tail == "": prop = CurveProperty.Color; width = 4; return true;
            case "alpha" when tail == "": prop = CurveProperty.Alpha; width = 1; return true;
            case "active" when tail == "": prop = CurveProperty.Active; width = 1; return true;
            default: return false;
        }
        switch (tail)
        {
            case "": width = 3; return true;
            case "x": component = 0; break;
            case "y": component = 1; break;
            case "z": component = 2; break;
            default: return false;
        }
        width = 1;
        return true;
    }
}

public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;

    /// <summary>Start value: true/false for a bool, a whole number for an int.</summary>
    public object? @default;
}

public sealed class AnimatorState
{
    public string name = "";

    /// <summary>The clip it plays (by name); a state without one holds the pose and lasts a second.</summary>
    public string? clip;

    /// <summary>
    /// Multiplied with the Animator's own speed; 2 plays the state in half the time.
    /// </summary>
    public float speed = 1f;
    public List<AnimatorTransition> transitions = new();
}

public sealed class AnimatorTransition
{
    public string to = "";

    /// <summary>Conditions that must all hold.</summary>
    public List<string> when = new();

    /// <summary>Normalized time of the state (1 = the clip's end) from which the transition may fire.</summary>
    public float? exitTime;
}

public sealed class AnimationClip
{
    public string name = "";

    /// <summary>Seconds; when left out, the time of the last key.</summary>
    public float length;

    /// <summary>
    /// Without it, the Animator writes the final pose once and then leaves the objects alone until
    /// a state is entered again.
    /// </summary>
    public bool loop;
    public List<AnimationCurveData> curves = new();
}

public sealed class AnimationCurveData
{
    /// <summary>Slash-separated names below the animator's object ("Panel/Icon"); empty for the object itself.</summary>
    public string path = "";

    public string property = "";
    public CurveInterpolation interpolation = CurveInterpolation.Linear;

    /// <summary>Each key is [time, value...]: 3 values for a vector, 1 for one axis, alpha or active (0/1), 4 for a colour.</summary>
    public List<float[]> keys = new();
}

internal enum CurveProperty { Position, Scale, Rotation, Color, Alpha, Active }

/// <summary>
/// The first two test bools and triggers; the others compare Ints.
/// </summary>
internal enum ConditionMode { IsTrue, IsFalse, Equals, NotEquals, Greater, Less }

/// <summary>
/// The value is the start value, to which the Animator returns each time it is enabled.
/// </summary>
internal readonly record struct ParamDef(string name, AnimatorParameterType type, int value);

internal readonly record struct ConditionDef(int param, ConditionMode mode, int value);

/// <summary>
/// The target is a state index, or -1 if unknown; exitTime is NaN when there is none.
/// </summary>
internal sealed record TransitionDef(int to, ConditionDef[] conditions, float exitTime);

/// <summary>
/// A clip of -1 means none: the Animator then counts the state as one second long and writes no
/// pose.
/// </summary>
internal sealed record StateDef(string name, int clip, float speed, TransitionDef[] transitions);

internal sealed record ClipDef(string name, float length, bool loop, CurveDef[] curves);

/// <summary>
/// Relies on what CompileClip has checked: at least one key, times that never decrease, and width
/// values for each time.
/// </summary>
internal sealed record CurveDef(int path, CurveProperty property, int component, int width, float[] times, float[] values, CurveInterpolation interpolation)
{
    /// <summary>Writes the curve's value at a time into dst (width floats).</summary>
    public void Sample(float time, Span<float> dst)
    {
        int n = times.Length;
        // Outside its keys a curve holds the nearest end value; a single key makes it constant.
        if (n == 1 || time <= times[0])
        {
            for (int v = 0; v < width; v++) dst[v] = values[v];
            return;
        }
        if (time >= times[n - 1])
        {
            for (int v = 0; v < width; v++) dst[v] = values[(n - 1) * width + v];
            return;
        }
        // Finds the first key later than the time. The checks above leave a time between the first
        // and last key, so k stops within 1 and n - 1 and key k - 1 exists.
        int k = 1;
        while (k < n - 1 && times[k] <= time) k++;
        float t0 = times[k - 1], t1 = times[k];
        float u = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
        // Step stays on the earlier key. Smooth eases both ends but still meets each key exactly.
        // With keys -700 at 0 and 0 at 0.5, time 0.125 gives u = 0.25: Linear yields -525, while
        // Smooth turns u into 0.15625 and yields about -591.
        if (interpolation == CurveInterpolation.Step) u = 0f;
        else if (interpolation == CurveInterpolation.Smooth) u = u * u * (3f - 2f * u);
        for (int v = 0; v < width; v++)
        {
            float a = values[(k - 1) * width + v], b = values[k * width + v];
            dst[v] = a + (b - a) * u;
        }
    }
}

internal sealed class AnimatorControllerLoader : IAssetLoader
{
    public Type AssetType => typeof(AnimatorController);
    public IReadOnlyList<string> Extensions { get; } = [".yaml"];

    public object? Load(ContentStore store, string fullPath, string assetPath, Type requested)
    {
        if (SceneBuilder.BuildDataAsset(store, fullPath, assetPath, typeof(AnimatorController)) is not AnimatorController c) return null;
        // Compiling here brings mistakes out at load time, and the later EnsureCompiled only
        // returns the stored result.
        var errors = c.Compile();
        if (errors.Count == 0) return c;
        var display = SceneFile.Display(fullPath, store);
        // Each problem gets its own line led by the file's display name, so all can be mended in
        // one go.
        throw new ContentException(string.Join("\n", errors.Select(e => $"{display}: {e}")) + $"\n{display}: animator not loaded.");
    }

    /// <summary>One state that moves nothing: what it animated stays as the scene set it.</summary>
    public object? StandIn(ContentStore store, string fullPath, string assetPath, Type requested, out string what)
    {
        what = "a still animator (one state, no motion)";
        // The state has no clip and no transitions, so the Animator stays in it and writes
        // nothing.
        var c = new AnimatorController { name = Path.GetFileNameWithoutExtension(fullPath), assetPath = assetPath, defaultState = "Still" };
        c.states.Add(new AnimatorState { name = "Still" });
        // Compiled at once like a loaded asset, so it is handed out ready to play.
        return c.Compile().Count == 0 ? c : null;
    }
}
