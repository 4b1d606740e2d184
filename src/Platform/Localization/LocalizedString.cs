using YamlDotNet.RepresentationModel;
using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Serialization;

namespace SafetyQuest.Platform.Localization;

/// <summary>
/// A reference to one entry of a string table: the table's name and the entry's key. Written in
/// content files as <c>{text: Table/key}</c>.
/// </summary>
[Serializable]
public sealed class LocalizedString
{
    public string table = "";

    /// <summary>The entry key within the table.</summary>
    public string key = "";

    public LocalizedString()
    {
    }

    public LocalizedString(string table, string key)
    {
        this.table = table;
        this.key = key;
    }

    public bool IsEmpty => string.IsNullOrEmpty(key);

    /// <summary>The text in the selected locale; the key (with a warning, once) when it is missing.</summary>
    public string GetLocalizedString() => IsEmpty ? "" : Localization.GetString(table, key);

    public string GetLocalizedString(Locale? locale) => IsEmpty ? "" : Localization.GetString(table, key, locale);

    public override string ToString() => $"{table}/{key}";
}

/// <summary>{text: Table/key}: a localized string; the table must exist, a missing key only warns when shown.</summary>
internal sealed class TextRefKind : IReferenceKind
{
    public string Kind => "text";

    public object? Resolve(string value, Type fieldType, YamlNode node, string field, BuildContext ctx)
    {
        if (fieldType != typeof(LocalizedString))
        {
            ctx.Error(node, $"field '{field}': {{text: ...}} fills a LocalizedString, not a {fieldType.Name}.");
            return null;
        }
        int slash = value.IndexOf('/');
        if (slash <= 0 || slash == value.Length - 1)
        {
            ctx.Error(node, $"field '{field}': a localized string is written Table/key, not '{value}'.");
            return null;
        }
        var table = value[..slash];
        var key = value[(slash + 1)..];
        if (!TableExists(ctx.Store, table))
        {
            ctx.Error(node, $"field '{field}': unknown string table '{table}' (no content/strings/<locale>/{table}.yaml).");
            return null;
        }
        return new LocalizedString(table, key);
    }

    private static bool TableExists(ContentStore store, string table)
    {
        if (!ContentStore.IsSafePath(table, out _) || table.Contains('/')) return false;
        var dir = Path.Combine(store.Root, "strings");
        if (!Directory.Exists(dir)) return false;
        foreach (var locale in Directory.EnumerateDirectories(dir))
            if (File.Exists(Path.Combine(locale, table + ".yaml"))) return true;
        return false;
    }
}

/// <summary>
/// Shows a localized string in a text on the same object (or <see cref="target"/>), and shows it
/// again whenever the language changes or the reference is pointed elsewhere.
/// </summary>
public sealed class LocalizedTextBinding : Behaviour
{
    public LocalizedString stringReference = new();

    /// <summary>What shows the string: a component that is an <see cref="ITextDisplay"/>; the first on this object when not set.</summary>
    public Component? target;

    /// <summary>Raised with the string each time it is shown.</summary>
    public GameEvent<string> onUpdateString = new();

    private LocalizedString? _shownRef;
    private string? _shownTable, _shownKey;
    private Action<Locale>? _onLocale;
    private bool _warnedTarget;

    /// <summary>The string last shown.</summary>
    public string currentText { get; private set; } = "";

    protected internal override void OnEnable()
    {
        _onLocale ??= _ => RefreshString();
        Localization.SelectedLocaleChanged.AddListener(_onLocale);
        RefreshString();
    }

    protected internal override void OnDisable()
    {
        if (_onLocale != null) Localization.SelectedLocaleChanged.RemoveListener(_onLocale);
    }

    // Pointing the binding at another string shows it without an explicit refresh.
    protected internal override void LateUpdate()
    {
        var r = stringReference;
        if (ReferenceEquals(r, _shownRef) && (r == null || (string.Equals(r.table, _shownTable) && string.Equals(r.key, _shownKey)))) return;
        RefreshString();
    }

    /// <summary>Looks the string up in the selected locale and shows it; an empty reference shows nothing new.</summary>
    public void RefreshString()
    {
        var r = stringReference;
        _shownRef = r;
        _shownTable = r?.table;
        _shownKey = r?.key;
        if (r == null || r.IsEmpty) return;
        currentText = r.GetLocalizedString();
        var display = Display();
        if (display != null) display.text = currentText;
        onUpdateString.Invoke(currentText);
    }

    private ITextDisplay? Display()
    {
        if (target is ITextDisplay d && EngineObject.IsAlive(target)) return d;
        if (target != null && !_warnedTarget)
        {
            _warnedTarget = true;
            Log.Warning($"Text binding on '{gameObject.name}': {target.GetType().Name} cannot show text; using the object's own text.");
        }
        return gameObject.GetComponent<ITextDisplay>();
    }
}
