using System.Text.RegularExpressions;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Content;

/// <summary>
/// Loads typed assets by path (relative to content/, without extension) through the loaders of
/// each asset kind, and keeps one shared copy of each.
/// </summary>
public sealed partial class ContentStore
{
    private readonly Dictionary<(Type, string), object?> _cache = new();
    private readonly HashSet<string> _warned = new();
    private readonly List<string> _loading = new();

    public ContentStore(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public string ResourcesRoot => Path.Combine(Root, "Resources");

    /// <summary>The list of YAML lengths the build writes beside the content (path, characters, line breaks + 1).</summary>
    public const string LengthsFile = "lengths.txt";

    private Dictionary<string, (int chars, int lines)>? _builtLengths;

    /// <summary>
    /// How long a YAML file of the store was when the game was built (characters, lines), or null
    /// when the build did not list it (content used straight from the source folder, tests' own).
    /// </summary>
    public (int chars, int lines)? BuiltLength(string fullPath)
    {
        if (_builtLengths == null)
        {
            _builtLengths = new(StringComparer.Ordinal);
            var list = Path.Combine(Root, LengthsFile);
            try
            {
                if (File.Exists(list))
                    foreach (var line in File.ReadLines(list))
                    {
                        var parts = line.Split('\t');
                        if (parts.Length == 3 && int.TryParse(parts[1], out var chars) && int.TryParse(parts[2], out var breaks))
                            _builtLengths[parts[0].Replace('\\', '/')] = (chars, breaks - 1);
                    }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The content's list of lengths could not be read ({e.Message}); files cut short at a line break go unnoticed.");
            }
        }
        var full = Path.GetFullPath(fullPath);
        if (!full.StartsWith(Root + "/", StringComparison.Ordinal)) return null;
        return _builtLengths.TryGetValue(full[(Root.Length + 1)..], out var built) ? built : null;
    }

    /// <summary>Finds content/ beside the binary, named by SAFETYQUEST_CONTENT, or above the working folder.</summary>
    public static string Locate()
    {
        var env = Environment.GetEnvironmentVariable("SAFETYQUEST_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "scenes", "build.yaml"))) return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>
    /// A relative content path is safe when it is not rooted and holds no "..", backslash or
    /// drive letter; anything else could reach outside the store.
    /// </summary>
    public static bool IsSafePath(string? path, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(path)) { reason = "empty path"; return false; }
        if (path.Contains('\0')) { reason = "control character"; return false; }
        if (path.Contains('\\')) { reason = "backslash"; return false; }
        if (DriveLetter().IsMatch(path)) { reason = "drive letter"; return false; }
        if (path.StartsWith('/') || Path.IsPathRooted(path)) { reason = "rooted path"; return false; }
        foreach (var part in path.Split('/'))
            if (part == "..") { reason = "'..'"; return false; }
        return true;
    }

    [GeneratedRegex("^[A-Za-z]:")]
    private static partial Regex DriveLetter();

    /// <summary>The full path of a file under a base folder, or null when the path is refused.</summary>
    public string? Resolve(string baseDir, string relative)
    {
        if (!IsSafePath(relative, out var why))
        {
            Log.Error($"Content path refused ({why}): \"{relative}\"");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(baseDir, relative));
        var rootWithSep = Path.GetFullPath(baseDir).TrimEnd('/') + "/";
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Log.Error($"Content path refused (outside the store): \"{relative}\"");
            return null;
        }
        return full;
    }

    /// <summary>Finds the file for an asset path with one of the extensions, or null.</summary>
    public string? FindFile(string baseDir, string relative, IReadOnlyList<string> extensions)
    {
        var full = Resolve(baseDir, relative);
        if (full == null) return null;
        if (Path.HasExtension(full) && File.Exists(full)) return full;
        foreach (var ext in extensions)
        {
            var candidate = full + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Loads an asset of a type from content/ (null and a logged error when missing or bad).</summary>
    public T? Load<T>(string path) where T : class => Load(typeof(T), path, Root) as T;

    public object? Load(Type type, string path) => Load(type, path, Root);

    /// <summary>Loads from the resource store (content/Resources), returning null when absent.</summary>
    public object? LoadResource(Type type, string path) => Load(type, path, ResourcesRoot, quietWhenMissing: true);

    private object? Load(Type type, string path, string baseDir, bool quietWhenMissing = false)
    {
        var key = (type, baseDir + "|" + path);
        if (_cache.TryGetValue(key, out var cached)) return cached;
        var loader = AssetLoaders.For(type);
        if (loader == null)
        {
            Log.Error($"No loader for assets of type {type.Name} (\"{path}\").");
            return null;
        }
        var file = FindFile(baseDir, path, loader.Extensions);
        object? asset = null;
        // A file that (through others) names itself would never finish loading.
        var loadKey = type.Name + ":" + path;
        if (_loading.Contains(loadKey))
        {
            Log.Error($"{type.Name} \"{path}\" includes itself: {string.Join(" -> ", _loading.SkipWhile(k => k != loadKey).Select(k => k[(k.IndexOf(':') + 1)..]))} -> {path}");
            return null;
        }
        if (file == null)
        {
            if (!quietWhenMissing || _warned.Add(path))
            {
                var msg = $"{type.Name} not found: \"{path}\" (looked in {baseDir})";
                if (quietWhenMissing) Log.Warning(msg); else Log.Error(msg);
            }
        }
        else
        {
            _loading.Add(loadKey);
            // Why the file gave nothing; the loader has logged the details when this stays empty.
            string reason = "";
            try
            {
                asset = loader.Load(this, file, path, type);
            }
            catch (ContentException e)
            {
                Log.Error(e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
            {
                reason = e.Message;
            }
            finally
            {
                _loading.Remove(loadKey);
            }
            if (asset == null)
            {
                // A damaged file must not take down what names it: the engine's stand-in for the kind takes its place.
                var shown = Serialization.SceneFile.Display(file, this);
                var because = reason.Length > 0 ? ": " + reason : "";
                asset = loader.StandIn(this, file, path, type, out var what);
                if (asset != null) Log.Error($"{type.Name} \"{path}\" ({shown}) could not be read{because}; {what} stands in for it.");
                else if (reason.Length > 0) Log.Error($"{type.Name} \"{path}\" ({shown}) could not be read{because}");
            }
            if (asset != null && !type.IsInstanceOfType(asset))
            {
                Log.Error($"Asset \"{path}\" is a {asset.GetType().Name}, not a {type.Name}.");
                asset = null;
            }
        }
        // Missing assets are remembered too, so a bad path is reported once rather than every frame.
        _cache[key] = asset;
        return asset;
    }

    /// <summary>Forgets a cached asset (tests that rewrite content files).</summary>
    public void Forget(Type type, string path)
    {
        _cache.Remove((type, Root + "|" + path));
        _cache.Remove((type, ResourcesRoot + "|" + path));
    }
}

/// <summary>A content file that cannot be used; its message names the file and, where known, the line.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>Reads one kind of asset from a file.</summary>
public interface IAssetLoader
{
    /// <summary>The asset type this loader makes; it also serves types derived from it.</summary>
    Type AssetType { get; }

    IReadOnlyList<string> Extensions { get; }

    object? Load(ContentStore store, string fullPath, string assetPath, Type requested);

    /// <summary>
    /// What stands in for a file of this kind that exists but cannot be read (a silent clip, an
    /// empty asset named after the file), with a few words saying what it is; null when nothing
    /// may stand in and whatever names the file must fail with it.
    /// </summary>
    object? StandIn(ContentStore store, string fullPath, string assetPath, Type requested, out string what)
    {
        what = "";
        return null;
    }
}

/// <summary>The loaders of every asset kind, found by looking through the game's assemblies.</summary>
public static class AssetLoaders
{
    private static readonly Lazy<List<IAssetLoader>> All = new(() =>
        TypeRegistry.ConcreteTypesOf<IAssetLoader>().Select(t => (IAssetLoader)Activator.CreateInstance(t)!).ToList());

    public static IAssetLoader? For(Type type)
    {
        IAssetLoader? best = null;
        int bestDepth = int.MaxValue;
        foreach (var l in All.Value)
        {
            if (!l.AssetType.IsAssignableFrom(type)) continue;
            int depth = 0;
            for (var t = type; t != null && t != l.AssetType; t = t.BaseType) depth++;
            if (depth < bestDepth)
            {
                best = l;
                bestDepth = depth;
            }
        }
        return best;
    }
}

/// <summary>Typed loads from the resource store (content/Resources) by path without extension.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => World.Current.Content.LoadResource(typeof(T), path) as T;

    public static object? Load(string path, Type type) => World.Current.Content.LoadResource(type, path);
}
