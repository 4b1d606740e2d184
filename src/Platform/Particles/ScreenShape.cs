using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.Particles;

public enum ScreenShapeKind { Rectangle, RoundedRectangle, Circle }

/// <summary>
/// A flat filled shape on the screen (a rectangle, rounded panel or circle), placed like
/// screen-space particles: the object's world position is its centre in 1920x1080 reference
/// pixels, and its world scale stretches it. Meant for simple effects such as a wipe circle
/// between scenes; animators and fades reach its colour.
/// </summary>
public sealed class ScreenShape : Behaviour, IColorTarget
{
    public ScreenShapeKind shape = ScreenShapeKind.RoundedRectangle;

    /// <summary>Width and height in reference pixels (a circle uses the smaller as its diameter).</summary>
    public Vector2 size = new(200f, 200f);

    /// <summary>How round a rounded rectangle's corners are, 0 to 1.</summary>
    public float roundness = 0.25f;

    public Color color = Color.white;

    Color IColorTarget.color
    {
        get => color;
        set => color = value;
    }

    protected internal override void OnEnable() => World.Current.GetService<ScreenEffectsPass>().AddShape(this);

    protected internal override void OnDisable() => World.Current.GetService<ScreenEffectsPass>().RemoveShape(this);
}
