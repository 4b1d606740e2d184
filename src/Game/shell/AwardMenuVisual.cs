namespace SafetyQuest;

/// <summary>One award's look on the shelf: ribbon and rim in the award's colour, its picture as the icon.</summary>
public class AwardMenuVisual : Behaviour
{
    /// <summary>The award shown; the shelf sets it on the tiles it makes.</summary>
    public Award? award;

    public SpriteRenderer? ribbon;
    public SpriteRenderer? icon;
    public SpriteRenderer? rim;

    protected override void OnEnable() => SetAwardVisual();

    /// <summary>Tints and pictures the visual from its award; without one it keeps the look it was made with.</summary>
    public void SetAwardVisual()
    {
        if (award == null) return;
        if (ribbon != null) ribbon.color = award.color;
        if (rim != null) rim.color = award.color;
        if (icon != null) icon.sprite = award.sprite as Sprite;
    }
}
