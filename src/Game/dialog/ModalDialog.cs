using System.Collections;

namespace SafetyQuest;

/// <summary>
/// The dialog box the dialog service makes from its template and fills page by page: the
/// paragraph (narration tags taken out, the named clip played), one middle button or a left and
/// a right one, Wuzzo or the generic art, an icon, and the in- and out-animations. A press runs
/// the page's callbacks, then a short grace lets a follow-up page take the box over before it
/// animates out and goes.
/// </summary>
public class ModalDialog : Behaviour
{
    // ---- References ----

    /// <summary>Shows the page text without narration tags.</summary>
    public Text? dialogMessage;

    public Button? leftButton;
    public Button? rightButton;
    public Button? middleButton;

    /// <summary>Wuzzo; its image shows the layout's character picture.</summary>
    public GameObject? characterDialogArt;

    /// <summary>The art of a page that is not Wuzzo's.</summary>
    public GameObject? genericDialogArt;

    /// <summary>Takes the triggers "dialIn" and "dialOut".</summary>
    public Animator? animator;

    /// <summary>Set by the dialog service: what each button press runs first.</summary>
    [NotSerialized] public Action? onLeftButton;
    [NotSerialized] public Action? onRightButton;
    [NotSerialized] public Action? onMiddleButton;

    /// <summary>The paragraph; its string reference is the page's text (it shows nothing itself).</summary>
    public LocalizedTextBinding? paragraphText;

    public LocalizedTextBinding? leftButtonText;
    public LocalizedTextBinding? rightButtonText;
    public LocalizedTextBinding? middleButtonText;

    // ---- Art ----

    /// <summary>The icon; its image shows the layout's icon picture.</summary>
    public GameObject? modalIcon;

    /// <summary>Only checked for when a layout asks for a particle effect.</summary>
    public Template? particleEffectPrefab;

    /// <summary>Plays the page's narration.</summary>
    public AudioSource? audioSource;

    /// <summary>The voice folder when no dialog service is alive.</summary>
    public string model = "";

    /// <summary>Set when a dismissal starts; cleared by a page that re-uses the box.</summary>
    [NotSerialized] public bool dismiss;

    /// <summary>Set once the box is on its way out; a page that comes now is dropped.</summary>
    [NotSerialized] public bool destroying;

    private ModalData? modalData;
    private Action<Locale>? _onLocale;
    private Action? _leftPress, _rightPress, _middlePress;

    /// <summary>The layout last loaded, if any.</summary>
    public ModalData? LoadedData => modalData;

    protected override void OnEnable()
    {
        _onLocale ??= OnLocaleChanged;
        Localization.SelectedLocaleChanged.AddListener(_onLocale);
    }

    protected override void OnDisable()
    {
        if (_onLocale != null) Localization.SelectedLocaleChanged.RemoveListener(_onLocale);
    }

    public void LoadDialogData(ModalData? data)
    {
        if (data == null)
        {
            Log.Error("ModalDialog: Modal data is null.");
            return;
        }
        modalData = data;
    }

    /// <summary>Shows a page with the loaded layout.</summary>
    public void ShowDialog(LocalizedString? key)
    {
        var data = modalData;
        if (data == null)
        {
            Log.Error("ModalDialog: Modal data not loaded.");
            return;
        }
        if (data.animated)
        {
            if (animator != null) animator.SetTrigger("dialIn");
            else Log.Warning($"ModalDialog: layout '{data.name}' animates but the box has no animator.");
        }

        if (key == null || key.IsEmpty) Log.Warning($"ModalDialog: a page of layout '{data.name}' has no text.");
        if (paragraphText != null)
        {
            paragraphText.stringReference = key ?? new LocalizedString();
            paragraphText.RefreshString();
            ParseTextForAudio(paragraphText.stringReference.GetLocalizedString(Localization.SelectedLocale));
        }
        else
        {
            Log.Error("ModalDialog: the box has no paragraph binding; the page text is not shown.");
        }

        ShowButtons(data.hasTwoButtons);
        ShowArt(data);
        ShowIcon(data);
        if (data.hasParticleEffect && particleEffectPrefab == null) Log.Error("ModalDialog: Particle effect prefab is null.");

        Log.Info("dismiss: " + dismiss);
        GameStateManager.SetState(data.gameState);
    }

    private void ShowButtons(bool two)
    {
        _leftPress ??= () => Press(onLeftButton);
        _rightPress ??= () => Press(onRightButton);
        _middlePress ??= () => Press(onMiddleButton);
        if (two)
        {
            Show(leftButton, true, _leftPress, "left");
            Show(rightButton, true, _rightPress, "right");
            Show(middleButton, false, null, "middle");
        }
        else
        {
            Show(leftButton, false, null, "left");
            Show(rightButton, false, null, "right");
            Show(middleButton, true, _middlePress, "middle");
        }
    }

    private static void Show(Button? button, bool shown, Action? press, string which)
    {
        if (button == null)
        {
            if (shown) Log.Error($"ModalDialog: the box has no {which} button.");
            return;
        }
        button.gameObject.SetActive(shown);
        if (!shown || press == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(press);
    }

    // Every page sets both arts, so a re-used box never shows the art of an earlier page.
    private void ShowArt(ModalData data)
    {
        bool character = data.isCharacterDialog;
        if (character && data.characterSprite == null)
        {
            Log.Error("ModalDialog: Character sprite is null.");
            character = false;
        }
        if (character && characterDialogArt != null)
        {
            var image = characterDialogArt.GetComponent<Image>();
            if (image != null) image.sprite = data.characterSprite;
        }
        if (characterDialogArt != null) characterDialogArt.SetActive(character);
        if (genericDialogArt != null) genericDialogArt.SetActive(!character);
    }

    // Likewise the icon: shown with this page's picture, or hidden.
    private void ShowIcon(ModalData data)
    {
        if (!data.hasModalIcon)
        {
            if (modalIcon != null) modalIcon.SetActive(false);
            return;
        }
        if (modalIcon == null)
        {
            Log.Error("ModalDialog: Modal icon is null.");
            return;
        }
        if (data.modalIcon == null)
        {
            Log.Warning($"ModalDialog: layout '{data.name}' asks for an icon but names no picture; the icon is hidden.");
            modalIcon.SetActive(false);
            return;
        }
        var image = modalIcon.GetComponent<Image>();
        if (image != null) image.sprite = data.modalIcon;
        modalIcon.SetActive(true);
    }

    /// <summary>Points a button label at a layout's text; a layout without one leaves the label empty rather than stale.</summary>
    internal void SetLabel(LocalizedTextBinding? label, LocalizedString? text, ModalData data, string which)
    {
        if (label == null)
        {
            Log.Warning($"ModalDialog: the box has no label for its {which} button.");
            return;
        }
        if (text == null || text.IsEmpty)
        {
            Log.Warning($"ModalDialog: layout '{data.name}' has no label for the {which} button.");
            label.stringReference = new LocalizedString();
            if (label.GetComponent<ITextDisplay>() is { } display) display.text = "";
            return;
        }
        label.stringReference = text;
        label.RefreshString();
    }

    /// <summary>Takes the narration tags out of a text, shows it, and plays the first tag's clip.</summary>
    public void ParseTextForAudio(string? text)
    {
        var shown = Narration.Strip(text, out var clipName);
        if (dialogMessage != null) dialogMessage.text = shown;
        if (clipName == null) return;

        var code = Narration.LocaleCode(Localization.SelectedLocale);
        var service = DialogManager.Instance;
        var folder = service != null ? service.CurrentVoiceFolder() : model;
        var path = Narration.ClipPath(folder, code, clipName);
        var clip = Resources.Load<AudioClip>(path);
        if (clip == null)
        {
            Log.Warning($"ModalDialog: narration clip not found: Resources/{path}");
            return;
        }
        if (audioSource == null)
        {
            Log.Error($"ModalDialog: the box has no sound source; narration {clipName} not played.");
            return;
        }
        audioSource.clip = clip;
        audioSource.Play();
        Log.Info("Playing audio: " + clipName + " for model: " + folder + ", locale: " + code);
    }

    private void Press(Action? action)
    {
        action?.Invoke();
        // A callback may have removed the box already (Back's confirmation does).
        if (!isActiveAndEnabled) return;
        StartCoroutine(DoDismiss());
    }

    /// <summary>Closes the box the way a press does.</summary>
    public void DismissDialog() => StartCoroutine(DoDismiss());

    // Unscaled waits: a layout that pauses the game must not hold its own box open for ever.
    private IEnumerator DoDismiss()
    {
        dismiss = true;
        yield return new WaitForSecondsRealtime(0.1f);
        if (!dismiss)
        {
            Log.Info("not dismissing");
            yield break;
        }
        destroying = true;
        GameStateManager.SetState(GameStateManager.State.Playing);
        if (animator != null) animator.SetTrigger("dialOut");
        yield return new WaitForSecondsRealtime(0.5f);
        // 'destroying' stays set: a page asked for in this last frame must not land on a box that is going.
        Destroy(gameObject);
    }

    private void OnLocaleChanged(Locale locale)
    {
        Log.InfoFormat("Locale changed to: {0}", locale);
        if (paragraphText == null || paragraphText.stringReference == null || paragraphText.stringReference.IsEmpty) return;
        ParseTextForAudio(paragraphText.stringReference.GetLocalizedString(locale));
    }
}
