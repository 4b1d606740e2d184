using System.Collections.Concurrent;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;
using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Serialization;

/// <summary>A parsed scene, template or data-asset file, kept as YAML nodes with their line numbers.</summary>
public sealed class SceneDoc(string path, YamlMappingNode root)
{
    public string Path { get; } = path;
    public YamlMappingNode Root { get; } = root;

    /// <summary>The path shown in errors: relative to content/ when inside it.</summary>
    public string DisplayPath { get; init; } = path;

    /// <summary>The last line, when the file stops without ending that line: it was likely cut short.</summary>
    public int? EndsEarlyAt { get; init; }
}

public static class SceneFile
{
    /// <summary>Reads and parses a YAML file; logs an error naming the file (and line) and returns null when it cannot.</summary>
    public static SceneDoc? Read(string path, ContentStore? store, bool required = true)
    {
        var display = Display(path, store);
        if (!File.Exists(path))
        {
            if (required) Log.Error($"{display}: file not found.");
            return null;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{display}: could not be read: {e.Message}");
            return null;
        }
        // Shorter than the game was built with: cut, even where the cut fell on a line break.
        if (store?.BuiltLength(path) is { } built && text.Length < built.chars && Damage(text, display) == null)
        {
            int lines = text.Split('\n').Length - (text.EndsWith('\n') ? 1 : 0);
            Log.Error($"{display} ends early at line {lines}: the game was built with its {built.lines} lines.");
            return null;
        }
        return Parse(text, display, path);
    }

    public static SceneDoc? Parse(string text, string displayPath) => Parse(text, displayPath, displayPath);

    private static SceneDoc? Parse(string text, string display, string path)
    {
        if (Damage(text, display) is { } damage)
        {
            Log.Error(damage);
            return null;
        }
        int? early = EndsEarlyAt(text);
        if (TakeParsedAhead(path, text) is { } ready) return new SceneDoc(path, ready) { DisplayPath = display, EndsEarlyAt = early };
        try
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(text));
            if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode map)
            {
                Log.Error(early is { } n ? EndsEarly(display, n) : $"{display}:1: expected a mapping at the top of the file.");
                return null;
            }
            return new SceneDoc(path, map) { DisplayPath = display, EndsEarlyAt = early };
        }
        catch (YamlException e)
        {
            // A file cut short says so first: the parser's complaint is only what the cut leads to.
            Log.Error(early is { } n ? $"{display} ends early at line {n} ({Inner(e)})" : $"{display}:{e.Start.Line}: {Inner(e)}");
            return null;
        }
    }

    private static readonly ConcurrentDictionary<string, Task<(string text, YamlMappingNode? root)>> Ahead = new();

    /// <summary>
    /// Starts parsing files on a worker thread for loads that come soon (the first scenes, while the
    /// window opens). A read takes the worker's result only for the very text it reads itself, and
    /// anything that would give an error is left to the read, which reports it as ever. The task
    /// ends when every file is parsed.
    /// </summary>
    public static Task ParseAhead(IEnumerable<string> paths)
    {
        var all = new List<Task>();
        foreach (var path in paths)
            all.Add(Ahead[path] = Task.Run(() =>
            {
                try
                {
                    var text = File.ReadAllText(path);
                    var stream = new YamlStream();
                    stream.Load(new StringReader(text));
                    return (text, stream.Documents.Count > 0 ? stream.Documents[0].RootNode as YamlMappingNode : null);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or YamlException)
                {
                    return ("", (YamlMappingNode?)null);
                }
            }));
        return Task.WhenAll(all);
    }

    private static YamlMappingNode? TakeParsedAhead(string path, string text)
    {
        if (Ahead.IsEmpty || !Ahead.TryRemove(path, out var task)) return null;
        var (parsed, root) = task.Result;
        return root != null && parsed == text ? root : null;
    }

    /// <summary>Why a file's text cannot be a content file at all (empty, or not text), or null.</summary>
    public static string? Damage(string text, string display)
    {
        if (text.Length == 0 || (text[0] == '\uFEFF' && text.Length == 1)) return $"{display} is empty.";
        if (text.Contains('\0') || text.Contains('\uFFFD')) return $"{display} is not a text file (it holds binary data).";
        return null;
    }

    /// <summary>
    /// The last line of a text that stops without ending it, or null. Every tool and editor that
    /// writes content ends a file with a line break, so a file without one was most likely cut.
    /// </summary>
    public static int? EndsEarlyAt(string text)
    {
        if (text.Length == 0 || text[^1] == '\n') return null;
        int lines = 1;
        foreach (var c in text)
            if (c == '\n') lines++;
        return lines;
    }

    /// <summary>What the log says of a file cut short.</summary>
    internal static string EndsEarly(string display, int line) => $"{display} ends early at line {line}: its last line is cut off.";

    private static string Inner(YamlException e)
    {
        var msg = e.InnerException?.Message ?? e.Message;
        return msg;
    }

    internal static string Display(string path, ContentStore? store)
    {
        if (store == null) return path;
        var full = System.IO.Path.GetFullPath(path);
        return full.StartsWith(store.Root + "/", StringComparison.Ordinal) ? "content/" + full[(store.Root.Length + 1)..] : path;
    }
}

/// <summary>The build list: scene names in index order, from content/scenes/build.yaml.</summary>
public sealed class BuildList
{
    private readonly List<string> _names;
    private readonly string _dir;

    private BuildList(List<string> names, string dir, string source)
    {
        _names = names;
        _dir = dir;
        SourcePath = source;
    }

    public static BuildList Empty { get; } = new(new List<string>(), "", "no build list");

    public string SourcePath { get; }

    public IReadOnlyList<string> Names => _names;

    public int Count => _names.Count;

    public string? NameOf(int index) => index >= 0 && index < _names.Count ? _names[index] : null;

    public int IndexOf(string name) => _names.IndexOf(name);

    public string PathOf(string name) => System.IO.Path.Combine(_dir, name + ".yaml");

    public static BuildList Read(ContentStore store)
    {
        var dir = System.IO.Path.Combine(store.Root, "scenes");
        var path = System.IO.Path.Combine(dir, "build.yaml");
        var doc = SceneFile.Read(path, store);
        if (doc == null) return new BuildList(new List<string>(), dir, "content/scenes/build.yaml");
        var names = new List<string>();
        if (doc.Root.Children.TryGetValue(new YamlScalarNode("scenes"), out var node) && node is YamlSequenceNode seq)
        {
            foreach (var item in seq)
            {
                if (item is YamlScalarNode s && !string.IsNullOrWhiteSpace(s.Value)) names.Add(s.Value!);
                else Log.Error($"{doc.DisplayPath}:{item.Start.Line}: a scene name was expected.");
            }
        }
        else Log.Error($"{doc.DisplayPath}:1: missing 'scenes' list.");
        return new BuildList(names, dir, doc.DisplayPath);
    }
}
