namespace SafetyQuest;

/// <summary>Something the player can earn, with an icon and a colour, known by its asset name.</summary>
public class Item : DataAsset
{
    /// <summary>Kept with the asset; nothing reads it.</summary>
    public int id;

    /// <summary>
    /// The icon. Held as a plain engine object until the engine's picture type is in; the award
    /// files name no picture yet, and the pop-up and the shelf are the ones that draw it.
    /// </summary>
    public EngineObject? sprite;

    public Color color = Color.white;
}

/// <summary>An award of the catalogue: the medal of an activity, the quiz or a video.</summary>
public class Award : Item
{
}
