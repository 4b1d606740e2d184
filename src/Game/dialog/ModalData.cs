namespace SafetyQuest;

/// <summary>
/// One kind of dialog page: which buttons it offers and their labels, its art, its icon, whether
/// it animates, and the game state while it is shown. One asset is shared by every page that
/// names it and holds nothing at run time.
/// </summary>
public class ModalData : DataAsset
{
    // ---- Parameters ----

    /// <summary>Kept with the asset; the dialog service always uses its own box template.</summary>
    public Template? modalPrefab;

    /// <summary>The box shows Wuzzo with <see cref="characterSprite"/>; otherwise its generic art.</summary>
    public bool isCharacterDialog;

    /// <summary>The box shows its icon with the picture of <see cref="modalIcon"/>.</summary>
    public bool hasModalIcon;

    /// <summary>A left and a right button; otherwise the one middle button.</summary>
    public bool hasTwoButtons;

    /// <summary>The global state while a page of this layout is shown.</summary>
    public GameStateManager.State gameState = GameStateManager.State.Interacting;

    public LocalizedString? leftText;
    public LocalizedString? rightText;
    public LocalizedString? middleText;

    // ---- Pizazz ----

    /// <summary>The box plays its in-animation ("dialIn") when a page of this layout is shown.</summary>
    public bool animated;

    /// <summary>Asks the box to have a particle effect ready; the box only checks that it has one.</summary>
    public bool hasParticleEffect;

    /// <summary>The icon's picture (only the picture is used).</summary>
    public Sprite? modalIcon;

    /// <summary>The character picture of a character dialog.</summary>
    public Sprite? characterSprite;

    /// <summary>Kept with the asset; the box's own particle effect is the one shown.</summary>
    public Template? particleEffectPrefab;
}

/// <summary>The pages of one tutorial, first page first, each a localized text that may name its narration.</summary>
public class DialogChain : DataAsset
{
    public List<LocalizedString> dialogs = new();

    /// <summary>Kept with the asset; a page's narration is named in its own text.</summary>
    public List<LocalizedString> audioClips = new();
}
