using System.Collections;

namespace SafetyQuest;

/// <summary>
/// The award pop-up: the badge in its rim, the award's name on a ribbon, rays behind it and an
/// accept button. It comes in by itself; accepting plays it out, then back to the menu when the
/// player is in an activity.
/// </summary>
public class AwardAnimation : Behaviour
{
    /// <summary>The animator trigger that plays the pop-up out.</summary>
    public const string OutTrigger = "AwardOut";

    /// <summary>How long the pop-up stays after accept before it goes.</summary>
    public const float CloseSeconds = 1f;

    /// <summary>Rays keep the award's colour but stay faint behind the badge.</summary>
    public const float RaysAlpha = 0.3f;

    public Color color = Color.white;

    /// <summary>Comes in by its default state; "AwardOut" plays the exit.</summary>
    public Animator? animator;

    /// <summary>The award shown.</summary>
    public Award? awardData;

    public Image? icon;
    public Image? ribbon;
    public Image? rim;
    public Image? rays;
    public Text? awardName;
    public Button? acceptButton;

    private bool ending;

    // Counted by the catalogue as a pop-up that is up: from its first frame until it is accepted or goes.
    private bool _up;
    private bool _started;
    private Action<Locale>? _onLocale;

    /// <summary>Fills the pop-up from an award: name, icon, and the award's colour on ribbon, rim and rays.</summary>
    public void SetAwardData(Award award)
    {
        awardData = award;
        color = award.color;
        awardName!.text = award.DisplayName();
        awardName.color = ReadableOn(color);
        icon!.sprite = award.sprite;
        ribbon!.color = color;
        rim!.color = color;
        rays!.color = color;
        rays.color = rays.color.WithAlpha(RaysAlpha);
    }

    /// <summary>The name's colour on a ribbon of this colour: white or the game's ink, whichever stands out more.</summary>
    public static Color ReadableOn(Color ribbon)
        => Color.ContrastRatio(Color.white, ribbon) >= Color.ContrastRatio(Ink, ribbon) ? Color.white : Ink;

    /// <summary>The game's dark text colour.</summary>
    public static readonly Color Ink = new(0x23 / 255f, 0x31 / 255f, 0x4D / 255f);

    protected override void Start()
    {
        SetAwardData(awardData!);
        if (AwardsManager.instance == null) Log.Error("AwardAnimation: there is no award catalogue, so taps are not held while the pop-up is up.");
        else AwardsManager.instance.awardsScreen = true;
        acceptButton!.onClick.AddListener(OnAcceptButtonPressed);
        _started = true;
        MarkUp();
    }

    protected override void OnEnable()
    {
        _onLocale ??= _ => { if (awardData != null && awardName != null) awardName.text = awardData.DisplayName(); };
        Localization.SelectedLocaleChanged.AddListener(_onLocale);
        // Shown again after being hidden: taps wait for it again.
        if (!_started || ending || AwardsManager.instance == null) return;
        AwardsManager.instance.awardsScreen = true;
        MarkUp();
    }

    protected override void OnDisable()
    {
        if (_onLocale != null) Localization.SelectedLocaleChanged.RemoveListener(_onLocale);
        // Hidden or destroyed without its accept button: it must not leave taps locked.
        if (!_up) return;
        _up = false;
        var catalogue = AwardsManager.instance;
        if (catalogue != null) catalogue.PopupGone(this, accepted: false);
    }

    /// <summary>Closes the pop-up; a second press while it closes does nothing.</summary>
    public void OnAcceptButtonPressed()
    {
        if (ending) return;
        var catalogue = AwardsManager.instance;
        if (catalogue != null) catalogue.awardsScreen = false;
        if (_up)
        {
            _up = false;
            catalogue?.PopupGone(this, accepted: true);
        }
        animator!.SetTrigger(OutTrigger);
        StartCoroutine(Close());
    }

    private IEnumerator Close()
    {
        ending = true;
        yield return new WaitForSeconds(CloseSeconds);
        var scenes = ManageScenes.instance;
        if (scenes == null) Log.Error("AwardAnimation: there is no scene controller, so the pop-up closes without going back to the menu.");
        else if (!scenes.MainMenuLoaded()) scenes.ReturnToMenu();
        Destroy(gameObject);
    }

    private void MarkUp()
    {
        if (_up || AwardsManager.instance == null) return;
        _up = true;
        AwardsManager.instance.PopupUp(this);
    }
}
