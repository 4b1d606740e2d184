/*
 * Runs the panel from two coroutines and a locale listener, set up in Start. One coroutine waits
 * for localization, fills the dropdown and turns its picks into locale changes; the other reveals
 * the text in an endless loop. A locale change comes back through the listener, which rewrites the
 * press count and raises _restart so that the typewriter begins again. OnDestroy detaches both
 * listeners.
 */
using System.Collections;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Localization;

using Localization = SafetyQuest.Platform.Localization.Localization;

namespace SafetyQuest.Samples;

/// <summary>
/// Drives the engine's user-interface demo panel: a language list wired to the localization, a
/// press counter for the sound button, and a typewriter that reveals a bound text one character
/// at a time through the visible-character limit.
/// </summary>
public sealed class UiDemoPanel : Behaviour
{
    public Dropdown? languageList;
    public Text? typewriter;
    public Text? pressCount;
    public LocalizedString pressedLabel = new();
    public float charactersPerSecond = 20f;
    public float punctuationPause = 0.4f;
    public float holdWhenDone = 2.5f;

    private int _presses;
    /// <summary>
    /// The two delegates are kept in fields because removal needs the same instances that were
    /// added.
    /// </summary>
    private Action<int>? _onPick;
    private Action<Locale>? _onLocale;
    private bool _restart;

    protected override void Start()
    {
        StartCoroutine(SetUpLanguageList());
        if (typewriter != null) StartCoroutine(Typewriter(typewriter));
        _onLocale = _ =>
        {
            _restart = true;
            ShowPresses();
        };
        Localization.SelectedLocaleChanged.AddListener(_onLocale);
        ShowPresses();
    }

    protected override void OnDestroy()
    {
        if (_onLocale != null) Localization.SelectedLocaleChanged.RemoveListener(_onLocale);
        if (_onPick != null && languageList != null) languageList.onValueChanged.RemoveListener(_onPick);
    }

    private IEnumerator SetUpLanguageList()
    {
        yield return Localization.InitializationOperation;
        if (languageList == null) yield break;
        var locales = Localization.AvailableLocales;
        var names = new List<string>();
        int shown = 0;
        for (int i = 0; i < locales.Count; i++)
        {
            names.Add(locales[i].displayName);
            if (ReferenceEquals(locales[i], Localization.SelectedLocale)) shown = i;
        }
        languageList.ClearOptions();
        languageList.AddOptions(names);
        // Shows the current locale without raising onValueChanged, so filling the list does not
        // count as a pick.
        languageList.SetValueWithoutNotify(shown);
        _onPick = index =>
        {
            if (index >= 0 && index < locales.Count) Localization.SelectedLocale = locales[index];
        };
        languageList.onValueChanged.AddListener(_onPick);
    }

    /// <summary>Bound to the sound button: counts the presses on the panel.</summary>
    public void CountPress()
    {
        _presses++;
        ShowPresses();
    }

    private void ShowPresses()
    {
        if (pressCount != null) pressCount.text = pressedLabel.GetLocalizedString() + " " + _presses;
    }

    private IEnumerator Typewriter(Text text)
    {
        // The rate is held to at least 1, so zero or a negative value cannot break the division;
        // 20 gives 0.05 s per character. The waits are built once, so later changes to the fields
        // do not reach a running typewriter.
        var step = new WaitForSeconds(1f / MathF.Max(1f, charactersPerSecond));
        var pause = new WaitForSeconds(punctuationPause);
        var hold = new WaitForSeconds(holdWhenDone);
        while (true)
        {
            _restart = false;
            text.maxVisibleCharacters = 0;
            yield return null;
            var info = text.textInfo;
            for (int i = 0; i < info.characterCount && !_restart; i++)
            {
                text.maxVisibleCharacters = i + 1;
                char c = info.characterInfo[i].character;
                // The wait follows the character just shown: with the defaults, "Hi," holds 0.05 s
                // after "i" and 0.4 s after the comma.
                yield return c is '.' or ',' or '!' or '?' or ':' or ';' ? pause : step;
                // Read again after the wait, so the loop's bound follows a text that changed
                // meanwhile.
                info = text.textInfo;
            }
            if (_restart) continue;
            yield return hold;
        }
    }
}
