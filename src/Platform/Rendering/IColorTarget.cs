using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Rendering;

/// <summary>
/// Anything drawn with a colour (images, sprites, text, shapes). Animator colour and alpha keys and
/// alpha fades write through this, so they work on every kind of graphic.
/// </summary>
public interface IColorTarget
{
    Color color { get; set; }
}
