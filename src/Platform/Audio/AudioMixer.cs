using YamlDotNet.RepresentationModel;
using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Serialization;

namespace SafetyQuest.Platform.Audio;

/// <summary>
/// The game's mixer (content/mixer/*.yaml): groups in a tree under a master, each with a volume in
/// decibels, some of them exposed under a parameter name that code sets.
/// <code>
/// type: AudioMixer
/// groups:
///   - {name: Master}
///   - {name: Music, parent: Master, exposedVolume: MusicVol}
/// </code>
/// A source's output group is written <c>{mixer: mixer/GameMixer/Music}</c> in scenes.
/// </summary>
public sealed class AudioMixer : DataAsset
{
    /// <summary>The volume that counts as silence; anything at or below it plays at zero.</summary>
    public const float SilentDecibels = -80f;

    public const float MaxDecibels = 20f;

    /// <summary>The groups as written in the file.</summary>
    public List<AudioMixerGroupSettings> groups = new();

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);
    private HashSet<string>? _warned;

    private bool _prepared;

    public IReadOnlyList<AudioMixerGroup> Groups
    {
        get
        {
            EnsurePrepared();
            return _groups;
        }
    }

    /// <summary>Builds the groups on first use when the asset did not come through its own loader.</summary>
    private void EnsurePrepared()
    {
        if (_prepared) return;
        foreach (var e in Prepare()) Log.Error($"Mixer {name}: {e}");
    }

    public AudioMixerGroup? FindGroup(string groupName)
    {
        EnsurePrepared();
        foreach (var g in _groups)
            if (g.name == groupName) return g;
        if (!_standIn || string.IsNullOrWhiteSpace(groupName)) return null;
        // The stand-in for a damaged mixer has every group it is asked for, each passing sound through.
        var made = new AudioMixerGroup(this, groupName) { parent = _groups.Count > 0 ? _groups[0] : null };
        _groups.Add(made);
        return made;
    }

    private bool _standIn;

    /// <summary>What stands in for a mixer file that cannot be read: a master and any group asked for, at 0 dB, nothing exposed.</summary>
    internal static AudioMixer StandIn(string name, string assetPath)
    {
        var m = new AudioMixer { name = name, assetPath = assetPath };
        m.groups.Add(new AudioMixerGroupSettings { name = "Master" });
        m.Prepare();
        m._standIn = true;
        return m;
    }

    /// <summary>Sets an exposed parameter in decibels (clamped to -80..20); false for an unknown name.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        EnsurePrepared();
        if (!_exposed.TryGetValue(parameter, out var g))
        {
            WarnUnknown(parameter);
            return false;
        }
        if (!float.IsFinite(decibels))
        {
            Log.Warning($"Mixer {name}: {parameter} cannot be set to {decibels}.");
            return false;
        }
        g.volume = Math.Clamp(decibels, SilentDecibels, MaxDecibels);
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false (and 0) for an unknown name.</summary>
    public bool GetFloat(string parameter, out float decibels)
    {
        EnsurePrepared();
        if (_exposed.TryGetValue(parameter, out var g))
        {
            decibels = g.volume;
            return true;
        }
        WarnUnknown(parameter);
        decibels = 0f;
        return false;
    }

    public IEnumerable<string> exposedParameters
    {
        get
        {
            EnsurePrepared();
            return _exposed.Keys;
        }
    }

    /// <summary>Gain for a volume in decibels: 10^(dB/20), and exactly 0 at -80 dB or below.</summary>
    public static float DecibelsToLinear(float decibels)
        => decibels <= SilentDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>Decibels for a gain; 0 and below give -80.</summary>
    public static float LinearToDecibels(float gain)
        => gain <= 0f ? SilentDecibels : Math.Max(SilentDecibels, 20f * MathF.Log10(gain));

    private void WarnUnknown(string parameter)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(parameter)) Log.Warning($"Mixer {name} has no exposed parameter '{parameter}'.");
    }

    /// <summary>Builds the live groups from the file's settings; every problem found is returned.</summary>
    internal List<string> Prepare()
    {
        var errors = new List<string>();
        _prepared = true;
        _groups.Clear();
        _exposed.Clear();
        if (groups == null || groups.Count == 0)
        {
            groups ??= new();
            errors.Add("it has no groups.");
        }
        foreach (var s in groups)
        {
            if (s == null) { errors.Add("a group entry is empty."); continue; }
            if (string.IsNullOrWhiteSpace(s.name)) { errors.Add("a group has no name."); continue; }
            if (FindGroup(s.name) != null) { errors.Add($"group '{s.name}' is listed twice."); continue; }
            if (!float.IsFinite(s.volume)) errors.Add($"group '{s.name}': volume must be a number of decibels.");
            _groups.Add(new AudioMixerGroup(this, s.name) { volume = Math.Clamp(s.volume, SilentDecibels, MaxDecibels) });
        }
        foreach (var s in groups)
        {
            if (s == null) continue;
            var g = FindGroup(s.name ?? "");
            if (g == null) continue;
            if (!string.IsNullOrEmpty(s.parent))
            {
                g.parent = FindGroup(s.parent);
                if (g.parent == null) errors.Add($"group '{s.name}': unknown parent '{s.parent}'.");
                else if (ReferenceEquals(g.parent, g)) { errors.Add($"group '{s.name}' cannot feed itself."); g.parent = null; }
            }
            if (!string.IsNullOrEmpty(s.exposedVolume) && !_exposed.TryAdd(s.exposedVolume, g))
                errors.Add($"parameter '{s.exposedVolume}' is exposed twice.");
        }
        foreach (var g in _groups)
        {
            int depth = 0;
            for (var p = g.parent; p != null && depth <= _groups.Count; p = p.parent) depth++;
            if (depth > _groups.Count) { errors.Add($"group '{g.name}' is its own ancestor."); break; }
        }
        return errors;
    }
}

/// <summary>A mixer group as written in the mixer file.</summary>
public sealed class AudioMixerGroupSettings
{
    public string name = "";

    /// <summary>The group it feeds into; empty for the master.</summary>
    public string parent = "";

    /// <summary>Starting volume in decibels; 0 passes sound through unchanged, -80 silences it.</summary>
    public float volume;

    /// <summary>The parameter name that sets the volume from code, if any.</summary>
    public string exposedVolume = "";
}

/// <summary>A bus of the mixer that sources play into; shared by everything that names it.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    internal AudioMixerGroup(AudioMixer mixer, string name)
    {
        this.mixer = mixer;
        this.name = name;
    }

    public AudioMixer mixer { get; }

    public AudioMixerGroup? parent { get; internal set; }

    /// <summary>Decibels, -80..20.</summary>
    public float volume { get; internal set; }

    /// <summary>The gain this group and every group above it apply together.</summary>
    public float linearGain
    {
        get
        {
            float gain = 1f;
            int guard = 0;
            for (var g = this; g != null && guard++ < 64; g = g.parent) gain *= AudioMixer.DecibelsToLinear(g.volume);
            return gain;
        }
    }

    public override string ToString() => $"{mixer.name}/{name}";
}

internal sealed class AudioMixerLoader : IAssetLoader
{
    public Type AssetType => typeof(AudioMixer);
    public IReadOnlyList<string> Extensions { get; } = [".yaml"];

    public object? Load(ContentStore store, string fullPath, string assetPath, Type requested)
    {
        if (SceneBuilder.BuildDataAsset(store, fullPath, assetPath, typeof(AudioMixer)) is not AudioMixer m) return null;
        var errors = m.Prepare();
        if (errors.Count == 0) return m;
        var display = SceneFile.Display(fullPath, store);
        throw new ContentException(string.Join("\n", errors.Select(e => $"{display}: {e}")) + $"\n{display}: mixer not loaded.");
    }

    public object? StandIn(ContentStore store, string fullPath, string assetPath, Type requested, out string what)
    {
        what = "a mixer whose groups pass every sound through at full volume";
        return AudioMixer.StandIn(Path.GetFileNameWithoutExtension(fullPath), assetPath);
    }
}

/// <summary>{mixer: path/GroupName}: a group of a mixer asset, for a source's output.</summary>
internal sealed class MixerGroupRefKind : IReferenceKind
{
    public string Kind => "mixer";

    public object? Resolve(string value, Type fieldType, YamlNode node, string field, BuildContext ctx)
    {
        if (fieldType == typeof(AudioMixer)) return ReferenceKinds.LoadAsset(value, fieldType, node, field, ctx);
        if (fieldType != typeof(AudioMixerGroup))
        {
            ctx.Error(node, $"field '{field}': {{mixer: ...}} fills an AudioMixerGroup or AudioMixer, not a {fieldType.Name}.");
            return null;
        }
        int slash = value.LastIndexOf('/');
        if (slash <= 0 || slash == value.Length - 1)
        {
            ctx.Error(node, $"field '{field}': write a mixer group as {{mixer: mixer/Name/Group}}, not '{value}'.");
            return null;
        }
        var mixer = ReferenceKinds.LoadAsset(value[..slash], typeof(AudioMixer), node, field, ctx) as AudioMixer;
        if (mixer == null) return null;
        var group = mixer.FindGroup(value[(slash + 1)..]);
        if (group == null) ctx.Error(node, $"field '{field}': mixer {mixer.name} has no group '{value[(slash + 1)..]}'.");
        return group;
    }
}
