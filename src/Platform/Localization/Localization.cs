using System.Collections;
using System.Globalization;
using SafetyQuest.Platform.Serialization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Localization;

/// <summary>A language the game is shown in: its code ("en") and its display name ("English(en)").</summary>
public sealed class Locale
{
    public Locale(string code, string displayName)
    {
        this.code = code;
        this.displayName = displayName;
    }

    public string code { get; }

    public string displayName { get; }

    public override string ToString() => displayName;
}

/// <summary>
/// The localization start-up. Wait for it in a sequence with <c>yield return op;</c> (or test
/// <see cref="IsDone"/>); it finishes once the locale list and the string tables are read.
/// </summary>
public sealed class LocalizationInit : IEnumerator
{
    public bool IsDone { get; internal set; }

    object? IEnumerator.Current => null;

    // As a nested routine it keeps its sequence waiting, a frame at a time, until done.
    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset()
    {
    }
}

/// <summary>
/// The languages and their strings. Locales are listed in content/strings/locales.yaml (code and
/// display name, in the order menus show them); each locale has a folder content/strings/&lt;code&gt;/
/// holding one YAML file per string table, a flat mapping of keys to texts. The first locale is
/// Spanish when the system's language is Spanish, else English.
/// </summary>
public static class Localization
{
    private static LocalizationService S => World.Current.GetService<LocalizationService>();

    public static LocalizationInit InitializationOperation => S.init;

    public static IReadOnlyList<Locale> AvailableLocales => S.locales;

    /// <summary>The language in use. Setting a locale that is not available is ignored with a warning.</summary>
    public static Locale? SelectedLocale
    {
        get => S.selected;
        set => S.Select(value);
    }

    /// <summary>Raised with the new locale after the selection changes.</summary>
    public static GameEvent<Locale> SelectedLocaleChanged => S.changed;

    public static Locale? GetLocale(string code) => S.Find(code);

    /// <summary>The text of a key in the selected locale; the key itself (and a warning, once) when it is missing.</summary>
    public static string GetString(string table, string key) => S.Get(table, key, S.selected);

    public static string GetString(string table, string key, Locale? locale) => S.Get(table, key, locale);

    /// <summary>Whether a locale's table holds the key (no warning); for content checks.</summary>
    public static bool HasString(string table, string key, Locale locale) => S.TryGet(table, key, locale, out _);

    /// <summary>The string tables that exist for any locale.</summary>
    public static bool TableExists(string table) => S.TableExists(table);
}

internal sealed class LocalizationService : EngineService
{
    internal readonly LocalizationInit init = new();
    internal readonly List<Locale> locales = new();
    internal readonly GameEvent<Locale> changed = new();
    internal Locale? selected;

    private readonly Dictionary<(string code, string table), Dictionary<string, string>> _tables = new();
    private readonly HashSet<(string, string, string)> _warned = new();
    private string _root = "";

    /// <summary>The system language the start-up reads; tests may set it before the world asks.</summary>
    internal static CultureInfo? SystemCultureOverride;

    protected internal override void OnCreated()
    {
        _root = Path.Combine(world.Content.Root, "strings");
        ReadLocales();
        foreach (var l in locales) ReadTables(l);
        selected = StartLocale(SystemCultureOverride ?? CultureInfo.CurrentUICulture);
        init.IsDone = true;
        if (selected != null) Log.Info($"Localization ready: {locales.Count} locales, starting in {selected.displayName}.");
    }

    internal Locale? StartLocale(CultureInfo culture)
    {
        var lang = culture.TwoLetterISOLanguageName;
        return (lang == "es" ? Find("es") : null) ?? Find("en") ?? (locales.Count > 0 ? locales[0] : null);
    }

    internal Locale? Find(string code)
    {
        foreach (var l in locales)
            if (string.Equals(l.code, code, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    internal void Select(Locale? locale)
    {
        if (locale == null || !locales.Contains(locale))
        {
            Log.Warning($"Locale {(locale == null ? "(none)" : locale.displayName)} is not available; the language stays {selected?.displayName ?? "unset"}.");
            return;
        }
        if (ReferenceEquals(locale, selected)) return;
        selected = locale;
        changed.Invoke(locale);
    }

    internal string Get(string table, string key, Locale? locale)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (locale != null && TryGet(table, key, locale, out var text)) return text;
        var code = locale?.code ?? "";
        if (_warned.Add((code, table ?? "", key)))
            Log.Warning($"Missing string '{key}' in table '{table}' for {locale?.displayName ?? "no locale"}; showing the key.");
        return key;
    }

    internal bool TryGet(string table, string key, Locale locale, out string text)
    {
        text = "";
        if (!_tables.TryGetValue((locale.code, table), out var entries)) return false;
        if (!entries.TryGetValue(key, out var found)) return false;
        text = found;
        return true;
    }

    internal bool TableExists(string table)
    {
        foreach (var l in locales)
            if (_tables.ContainsKey((l.code, table))) return true;
        return false;
    }

    private void ReadLocales()
    {
        var path = Path.Combine(_root, "locales.yaml");
        if (File.Exists(path))
        {
            try
            {
                var root = ReadMapping(path);
                if (root != null && root.Children.TryGetValue(new YamlScalarNode("locales"), out var node) && node is YamlSequenceNode seq)
                {
                    foreach (var item in seq)
                    {
                        if (item is YamlMappingNode m && Scalar(m, "code") is { Length: > 0 } code && Scalar(m, "name") is { Length: > 0 } name)
                        {
                            if (Find(code) != null) Log.Error($"{path}:{item.Start.Line}: locale '{code}' is listed twice.");
                            else locales.Add(new Locale(code, name));
                        }
                        else Log.Error($"{path}:{item.Start.Line}: a locale needs a 'code' and a 'name'.");
                    }
                }
                else Log.Error($"{path}: missing 'locales' list.");
            }
            catch (YamlException e)
            {
                Log.Error($"{path}:{e.Start.Line}: {e.Message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{path} could not be read: {e.Message}");
            }
        }
        else Log.Error($"Locale list missing: {path}");
        if (locales.Count > 0) return;
        Log.Warning("No locales could be read; using English and Spanish.");
        locales.Add(new Locale("en", "English(en)"));
        locales.Add(new Locale("es", "Spanish(es)"));
    }

    private void ReadTables(Locale locale)
    {
        var dir = Path.Combine(_root, locale.code);
        if (!Directory.Exists(dir))
        {
            Log.Warning($"No string tables for {locale.displayName}: {dir} is missing.");
            return;
        }
        foreach (var file in Directory.EnumerateFiles(dir, "*.yaml").Order(StringComparer.Ordinal))
        {
            var table = Path.GetFileNameWithoutExtension(file);
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            _tables[(locale.code, table)] = entries;
            try
            {
                var root = ReadMapping(file, out var cutAt);
                if (root == null) continue;
                foreach (var (k, v) in root.Children)
                {
                    // The entry on a cut-off last line has lost the end of its text; the key shows instead.
                    if (cutAt is { } cut && v.End.Line >= cut) continue;
                    var key = (k as YamlScalarNode)?.Value;
                    if (string.IsNullOrEmpty(key) || v is not YamlScalarNode value)
                    {
                        Log.Error($"{file}:{k.Start.Line}: a string table entry is 'key: text'.");
                        continue;
                    }
                    entries[key] = value.Value ?? "";
                }
            }
            catch (YamlException e)
            {
                Log.Error($"{file}:{e.Start.Line}: {e.Message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{file} could not be read: {e.Message}");
            }
        }
    }

    private static YamlMappingNode? ReadMapping(string path) => ReadMapping(path, out _);

    /// <summary>A file's top mapping; a file that ends early is logged as such, with its last line.</summary>
    private static YamlMappingNode? ReadMapping(string path, out int? cutAt)
    {
        var text = File.ReadAllText(path);
        cutAt = null;
        if (SceneFile.Damage(text, path) is { } damage)
        {
            Log.Error(damage);
            return null;
        }
        cutAt = SceneFile.EndsEarlyAt(text);
        if (cutAt is { } n) Log.Error(SceneFile.EndsEarly(path, n));
        var stream = new YamlStream();
        stream.Load(new StringReader(text));
        if (stream.Documents.Count == 0) return null;
        if (stream.Documents[0].RootNode is YamlMappingNode m) return m;
        Log.Error($"{path}: expected a mapping at the top.");
        return null;
    }

    private static string? Scalar(YamlMappingNode m, string key)
        => m.Children.TryGetValue(new YamlScalarNode(key), out var v) ? (v as YamlScalarNode)?.Value : null;
}
