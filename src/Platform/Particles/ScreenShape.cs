using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.Particles;

public enum ScreenShapeKind { Rectangle, RoundedRectangle, Circle }

/// <summary>
/// A flat filled shape on the screen (a rectangle, rounded panel or circle), placed like
/// screen-space particles: on its own, the object's world position is its centre in 1920x1080
/// reference pixels and its world scale stretches it, and it draws among the canvases by
/// <see cref="sortingOrder"/>; under a canvas it sits in that canvas's pixels and draws with it, in
/// hierarchy order. Meant for simple effects such as a wipe circle between scenes; animators and
/// fades reach its colour.
/// </summary>
public sealed class ScreenShape : Behaviour, IColorTarget, IScreenLayer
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

    /// <summary>On its own: where the shape goes among the canvases.</summary>
    public int sortingOrder;

    int IScreenLayer.sortingOrder => sortingOrder;
    bool IScreenLayer.isContainer => false;
    Component IScreenLayer.component => this;

    protected internal override void OnEnable() => World.Current.GetService<ScreenPass>().Add(this);

    protected internal override void OnDisable() => World.Current.GetService<ScreenPass>().Remove(this);

    void IScreenLayer.DrawOnScreen(in ScreenPlace place)
    {
        if (color.a <= 0f) return;
        var w = World.Current;
        var p = transform.position;
        var scale = transform.lossyScale;
        // Under a canvas the world position and scale are already in window pixels.
        float sx = place.inCanvas ? 1f : w.screenWidth / 1920f;
        float sy = place.inCanvas ? 1f : w.screenHeight / 1080f;
        float k = MathF.Min(sx, sy);
        float width = size.X * MathF.Abs(scale.X) * k;
        float height = size.Y * MathF.Abs(scale.Y) * k;
        if (width < 0.5f || height < 0.5f) return;
        var centre = new Vector2(p.X * sx, p.Y * sy);
        var rl = RaylibResources.ToRl(color);
        switch (shape)
        {
            case ScreenShapeKind.Circle:
                Gfx.Circle(centre, MathF.Min(width, height) / 2f, rl);
                break;
            case ScreenShapeKind.Rectangle:
                Gfx.RectanglePro(new Raylib_cs.Rectangle(centre.X, centre.Y, width, height), new Vector2(width / 2f, height / 2f), transform.eulerAngles.Z, rl);
                break;
            default:
                Gfx.RectangleRounded(new Raylib_cs.Rectangle(centre.X - width / 2f, centre.Y - height / 2f, width, height), Math.Clamp(roundness, 0f, 1f), 12, rl);
                break;
        }
    }
}
