namespace SafetyQuest;

/// <summary>Something the player can earn, with an icon and a colour, known by its asset name.</summary>
public class Item : DataAsset
{
    /// <summary>Kept with the asset; nothing reads it.</summary>
    public int id;

    /// <summary>The icon, drawn by the award pop-up and the award shelf.</summary>
    public Sprite? sprite;

    public Color color = Color.white;

    /// <summary>
    /// The name the player reads, in their language. The asset name stays the award's key: the
    /// save file and the code compare that, never this.
    /// </summary>
    public LocalizedString displayName = new();

    private bool _warnedNoDisplayName;

    /// <summary>The display name in the selected language; the asset name, with one warning, when there is none.</summary>
    public string DisplayName()
    {
        var locale = Localization.SelectedLocale;
        if (!displayName.IsEmpty && locale != null && Localization.HasString(displayName.table, displayName.key, locale))
            return displayName.GetLocalizedString(locale);
        if (!_warnedNoDisplayName)
        {
            _warnedNoDisplayName = true;
            string why = displayName.IsEmpty ? "has no display name" : $"has no '{displayName}' in {locale?.displayName ?? "any language"}";
            Log.Warning($"Award '{name}' {why}; its asset name is shown.");
        }
        return name;
    }
}

/// <summary>An award of the catalogue: the medal of an activity, the quiz or a video.</summary>
public class Award : Item
{
}
