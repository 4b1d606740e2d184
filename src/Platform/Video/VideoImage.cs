using Raylib_cs;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.UI;
using Color = SafetyQuest.Platform.Core.Color;
using RlColor = Raylib_cs.Color;

namespace SafetyQuest.Platform.Video;

/// <summary>
/// A video player's picture on a canvas: the picture fitted inside the rectangle with its
/// proportions kept, on a backdrop of <see cref="Graphic.color"/> (black bars for a picture of
/// another shape). It sits among the other canvas graphics, so controls and signs can be drawn
/// over it. The player hands it its texture when it has one; until then only the backdrop shows.
/// </summary>
public sealed class VideoImage : Graphic, ITextureTarget
{
    private Texture2D _texture;

    /// <summary>How the picture is tinted (white shows it as it is).</summary>
    public Color pictureTint = Color.white;

    public void SetTexture(Texture2D texture) => _texture = texture;

    internal override void Draw()
    {
        var screen = rectTransform.GetScreenRect();
        if (screen.width <= 0f || screen.height <= 0f) return;
        var backdrop = drawColor;
        if (backdrop.a > 0f)
            Raylib.DrawRectangleRec(new Rectangle(screen.x, screen.y, screen.width, screen.height), ToRl(backdrop));
        // A texture from a window that has since closed is gone with it.
        if (_texture.Id == 0 || _texture.Width <= 0 || _texture.Height <= 0 || !Raylib.IsWindowReady()) return;
        float scale = MathF.Min(screen.width / _texture.Width, screen.height / _texture.Height);
        float w = _texture.Width * scale, h = _texture.Height * scale;
        var fitted = new Rectangle(screen.x + (screen.width - w) / 2f, screen.y + (screen.height - h) / 2f, w, h);
        RlColor tint = ToRl(pictureTint);
        Raylib.DrawTexturePro(_texture, new Rectangle(0, 0, _texture.Width, _texture.Height), fitted, Vector2.Zero, 0f, tint);
    }

    private static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.g * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.b * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.a * 255f), 0f, 255f));
}
