using System.Collections;

namespace SafetyQuest;

/// <summary>
/// The settings panel of the launch scene: three switches that mute or restore the music, the
/// sound effects and the narration on the game's mixer, and a language list filled from the
/// available locales each time the panel opens. Nothing here is stored: the switches start from
/// the scene data every run and the language is handed to the localization.
/// </summary>
public class SettingsManager : Behaviour
{
    /// <summary>The language list.</summary>
    public Dropdown? dropdown;

    // The locales in the order the list shows them; filled when the panel opens.
    private List<Locale>? availableLocales;

    public Button? musicButton;
    public Button? sfxButton;
    public Button? dialButton;

    // Each switch's state is whether its "on" picture is enabled; nothing else keeps it.
    public Image? musicCheck;
    public Image? sfxCheck;
    public Image? dialCheck;

    /// <summary>Shows the build code; optional.</summary>
    public Text? buildText;

    public const float OnDecibels = 0f;
    public const float OffDecibels = -80f;

    private Action<int>? _onDropdownValueChanged;

    protected override void Start()
    {
        Orientation.autorotateToPortrait = false;
        Orientation.autorotateToPortraitUpsideDown = false;
        Orientation.autorotateToLandscapeLeft = true;
        Orientation.autorotateToLandscapeRight = true;
        Orientation.current = ScreenOrientation.LandscapeLeft;

        Wire(musicButton, nameof(musicButton), MusicButtonToggle);
        Wire(sfxButton, nameof(sfxButton), SfxButtonToggle);
        Wire(dialButton, nameof(dialButton), DialButtonToggle);

        if (buildText != null) buildText.text = GameStateManager.buildCode;
    }

    private static void Wire(Button? button, string field, Action action)
    {
        if (button == null)
        {
            Log.Error("SettingsManager: " + field + " is not set in the launch scene; that switch does nothing.");
            return;
        }
        button.onClick.AddListener(action);
    }

    /// <summary>The panel opens: the language list is filled afresh.</summary>
    public void EnableSettings() => StartCoroutine(SetupDropdown());

    /// <summary>The panel closes: the language list stops changing the language.</summary>
    public void DisableSettings()
    {
        if (dropdown == null || _onDropdownValueChanged == null) return;
        int before;
        do
        {
            before = dropdown.onValueChanged.ListenerCount;
            dropdown.onValueChanged.RemoveListener(_onDropdownValueChanged);
        }
        while (dropdown.onValueChanged.ListenerCount < before);
    }

    private IEnumerator SetupDropdown()
    {
        yield return Localization.InitializationOperation;
        availableLocales = new List<Locale>(Localization.AvailableLocales);
        if (dropdown == null)
        {
            Log.Error("SettingsManager: dropdown is not set; the language cannot be changed.");
            yield break;
        }
        if (availableLocales.Count == 0) Log.Warning("SettingsManager: no languages are available; the language list is empty.");
        dropdown.ClearOptions();
        var options = new List<string>(availableLocales.Count);
        int selected = 0;
        for (int i = 0; i < availableLocales.Count; i++)
        {
            options.Add(availableLocales[i].displayName);
            if (Localization.SelectedLocale == availableLocales[i]) selected = i;
        }
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(selected);
        _onDropdownValueChanged ??= OnDropdownValueChanged;
        dropdown.onValueChanged.AddListener(_onDropdownValueChanged);
    }

    private void OnDropdownValueChanged(int index)
    {
        if (index < 0 || availableLocales == null || index >= availableLocales.Count) return;
        Localization.SelectedLocale = availableLocales[index];
    }

    private void MusicButtonToggle() => Toggle(musicCheck, nameof(musicCheck), "MusicVol");

    private void SfxButtonToggle() => Toggle(sfxCheck, nameof(sfxCheck), "SFXVol");

    private void DialButtonToggle() => Toggle(dialCheck, nameof(dialCheck), "DialVol");

    private static void Toggle(Image? check, string field, string parameter)
    {
        if (check == null)
        {
            Log.Error("SettingsManager: " + field + " is not set; the " + parameter + " switch does nothing.");
            return;
        }
        var mixer = GameMixer;
        if (mixer == null)
        {
            Log.Error("SettingsManager: the sound player or its mixer is missing; " + parameter + " is left as it is.");
            return;
        }
        bool on = check.enabled;
        mixer.SetFloat(parameter, on ? OffDecibels : OnDecibels);
        check.enabled = !on;
    }

    private static AudioMixer? GameMixer => AudioManager.instance != null ? AudioManager.instance.audioMixer : null;
}
