namespace SafetyQuest;

/// <summary>Something the player can earn, with an icon and a colour, known by its asset name.</summary>
public class Item : DataAsset
{
    /// <summary>Kept with the asset; nothing reads it.</summary>
    public int id;

    /// <summary>The icon, drawn by the award pop-up and the award shelf.</summary>
    public Sprite? sprite;

    public Color color = Color.white;
}

/// <summary>An award of the catalogue: the medal of an activity, the quiz or a video.</summary>
public class Award : Item
{
}
