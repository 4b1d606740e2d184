namespace SafetyQuest;

/// <summary>
/// Gives a narrated prop the clips of the chosen language and voice: each clip is named by the
/// narration tag in a string-table entry, as dialog pages name theirs, and is looked up again
/// when the language or the voice changes. With <see cref="playOnEnable"/> it also says its
/// clip each time its object is shown (a panel that pops up).
/// </summary>
public class LocalizedNarration : Behaviour
{
    /// <summary>The prop whose clip and alternate clip are kept in the chosen language.</summary>
    public PlayAudioFromTextInteractable? prop;

    /// <summary>Plays the clip when there is no prop, or when the object is shown.</summary>
    public AudioSource? audioSource;

    /// <summary>The entry whose tag names the clip.</summary>
    public LocalizedString clipText = new();

    /// <summary>The entry whose tag names the prop's alternate clip.</summary>
    public LocalizedString altClipText = new();

    public bool playOnEnable;

    private string? _locale;
    private string? _voice;
    private AudioClip? _clip, _alt;

    protected override void Awake() => Refresh();

    protected override void OnEnable()
    {
        Refresh();
        if (playOnEnable && audioSource != null && _clip != null)
        {
            audioSource.clip = _clip;
            audioSource.Play();
        }
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var locale = Narration.LocaleCode(Localization.SelectedLocale);
        var voice = DialogManager.Instance != null ? DialogManager.Instance.CurrentVoiceFolder() : Narration.MultilingualVoice;
        if (string.Equals(locale, _locale) && string.Equals(voice, _voice)) return;
        _locale = locale;
        _voice = voice;
        var oldClip = _clip;
        var oldAlt = _alt;
        _clip = Load(clipText);
        _alt = Load(altClipText);
        var source = prop != null ? prop.audioSource : audioSource;
        if (prop != null)
        {
            prop.clip = _clip;
            prop.altClip = _alt;
        }
        // A prop already on its alternate clip stays on it, in the new language.
        if (source != null && oldClip != null && ReferenceEquals(source.clip, oldClip)) source.clip = _clip;
        else if (source != null && oldAlt != null && ReferenceEquals(source.clip, oldAlt)) source.clip = _alt;
    }

    private AudioClip? Load(LocalizedString text)
    {
        if (text.IsEmpty) return null;
        Narration.Strip(text.GetLocalizedString(), out var name);
        if (name == null)
        {
            Log.Error($"LocalizedNarration '{gameObject.name}': {text} names no clip.");
            return null;
        }
        var path = Narration.ClipPath(_voice, _locale!, name);
        var clip = Resources.Load<AudioClip>(path);
        if (clip == null) Log.Warning($"LocalizedNarration '{gameObject.name}': narration clip not found: Resources/{path}");
        return clip;
    }
}
