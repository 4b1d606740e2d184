/*
 * Draws images, panels and text from layouts held in local units, taking them to window pixels
 * through each graphic's world matrix. BatchKey runs apart from the drawing and has to name the
 * texture that DrawImage or DrawText will go on to use, so a change to how either picks a texture
 * or a glyph belongs in both places. Placement splits the matrix into a placed point, two scales
 * and an angle; Quad applies them to whole pictures, to the patches of sliced ones and to padded
 * glyphs, and DrawPanel to plain shapes.
 */
using Raylib_cs;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;
using RlColor = Raylib_cs.Color;

namespace SafetyQuest.Platform.UI;

/// <summary>Draws user-interface graphics with raylib, from their layout and world matrix.</summary>
internal static class UiDraw
{
    /// <summary>Where a rectangle-local point lands on the screen, and how the local axes are scaled and turned.</summary>
    private readonly struct Placement
    {
        public readonly Matrix4x4 m;
        public readonly float sx, sy, degrees;

        public Placement(Matrix4x4 m)
        {
            this.m = m;
            // Points are row vectors here, so the first row is where the local x axis goes. Its
            // length is the scale and its direction the angle: a row of (0, 2) gives a scale of 2
            // turned by 90 degrees.
            var ax = new Vector2(m.M11, m.M12);
            var ay = new Vector2(m.M21, m.M22);
            sx = ax.Length();
            sy = ay.Length();
            degrees = MathF.Atan2(ax.Y, ax.X) * MathUtil.Rad2Deg;
        }

        public Vector2 Point(float x, float y)
        {
            var p = Vector3.Transform(new Vector3(x, y, 0f), m);
            return new Vector2(p.X, p.Y);
        }

        public bool Upright => MathF.Abs(degrees) < 0.01f;
    }

    /// <summary>
    /// The texture a graphic draws with (0 when it mixes textures) and the window area it covers,
    /// for grouping a canvas's draws by texture.
    /// </summary>
    public static uint BatchKey(Graphic g, out Rect bounds)
    {
        var m = g.transform.localToWorldMatrix;
        var r = g.rectTransform.rect;
        float x0 = r.x, y0 = r.y, x1 = r.xMax, y1 = r.yMax;
        uint texture;
        if (g is Text text)
        {
            // Glyphs can reach past the rectangle (overflow, descenders): cover them too.
            var info = text.textInfo;
            int n = Math.Min(info.characterCount, Math.Max(0, text.maxVisibleCharacters));
            bool regular = false, bold = false;
            var chars = info.characterInfo;
            for (int i = 0; i < n; i++)
            {
                ref readonly var c = ref chars[i];
                if (!c.isVisible) continue;
                if (c.style == FontStyle.Bold) bold = true;
                else regular = true;
                x0 = MathF.Min(x0, c.rect.x);
                y0 = MathF.Min(y0, c.rect.y);
                x1 = MathF.Max(x1, c.rect.x + c.rect.width);
                y1 = MathF.Max(y1, c.rect.y + c.rect.height);
            }
            // Both styles in sight means two atlases, hence 0. With no visible glyph the regular
            // atlas is named.
            texture = regular && bold ? 0 : bold ? Fonts.Get("Bold").Texture.Id : Fonts.Get("Regular").Texture.Id;
            // Without a font file DrawText leaves the glyphs to raylib, so the text is kept out of
            // shared batches.
            if (!FontFace.Get(bold ? FontStyle.Bold : FontStyle.Normal).fromFile) texture = 0;
        }
        else
        {
            var sprite = (g as Image)?.activeSprite;
            uint id = sprite != null ? sprite.GetTexture().Id : 0;
            texture = id != 0 ? id : Rlgl.GetTextureIdDefault();
        }
        // Under a turned matrix any corner can be the outermost one, so all four are moved and
        // measured.
        var a = Vector2.Transform(new Vector2(x0, y0), m);
        var b = Vector2.Transform(new Vector2(x1, y0), m);
        var c2 = Vector2.Transform(new Vector2(x0, y1), m);
        var d = Vector2.Transform(new Vector2(x1, y1), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c2.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c2.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c2.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c2.Y, d.Y));
        // A pixel of margin: antialiased edges and rounding must not make neighbours look apart.
        bounds = new Rect(minX - 1f, minY - 1f, maxX - minX + 2f, maxY - minY + 2f);
        return texture;
    }

    /// <summary>
    /// Compared by reference and never emptied here, so a sprite object warns once and not on every
    /// frame.
    /// </summary>
    private static readonly HashSet<Sprite> WarnedSprites = new(ReferenceEqualityComparer.Instance);

    public static void DrawImage(Image image)
    {
        var r = image.rectTransform.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        var color = image.drawColor;
        if (color.a <= 0f) return;
        var place = new Placement(image.transform.localToWorldMatrix);
        var tint = RaylibResources.ToRl(color);
        var sprite = image.activeSprite;
        if (sprite != null)
        {
            var tex = sprite.GetTexture();
            if (tex.Id != 0)
            {
                if (image.imageType == ImageType.Sliced)
                {
                    image.SliceBorders(sprite, r, out var source, out var dest);
                    DrawSliced(tex, source, dest, r, place, tint);
                }
                else if (image.imageType == ImageType.Cover)
                {
                    // The target is measured in pixels, after scaling, so the part cut from the
                    // picture fits the shape seen on the screen even when the two scales differ.
                    var c = Image.CoverSource(tex.Width, tex.Height, r.width * place.sx, r.height * place.sy);
                    Quad(tex, new Rectangle(c.X, c.Y, c.Z, c.W), r.x, r.y, r.width, r.height, place, tint);
                }
                else Quad(tex, new Rectangle(0, 0, tex.Width, tex.Height), r.x, r.y, r.width, r.height, place, tint);
                return;
            }
            if (WarnedSprites.Add(sprite))
                Log.Warning($"Image on '{image.gameObject.name}': picture '{sprite.name}' could not be drawn; a plain panel stands in.");
        }
        DrawPanel(r, image.cornerRadius, place, tint);
    }

    private static void Quad(Texture2D tex, Rectangle src, float x, float y, float w, float h, in Placement place, RlColor tint)
    {
        if (w <= 0f || h <= 0f || src.Width <= 0f || src.Height <= 0f) return;
        var at = place.Point(x, y);
        var dest = new Rectangle(at.X, at.Y, w * place.sx, h * place.sy);
        // The zero origin makes the picture turn about its top-left corner, which is the point
        // just placed.
        Gfx.TexturePro(tex, src, dest, Vector2.Zero, place.degrees, tint);
    }

    /// <summary>Nine patches, corners at their border size (scaled with the canvas), edges and centre stretched.</summary>
    private static void DrawSliced(Texture2D tex, Vector4 source, Vector4 dest, Rect r, in Placement place, RlColor tint)
    {
        // Borders are (left, bottom, right, top); rows run top to bottom on the screen.
        float tw = tex.Width, th = tex.Height;
        // Four cuts per axis bound the three patches. A 64-pixel picture with borders of 16 is cut
        // at 0, 16, 48 and 64; drawn 200 units wide with the same borders it lands at 0, 16, 184
        // and 200, so just the middle stretches.
        Span<float> sxs = [0f, source.X, tw - source.Z, tw];
        Span<float> sys = [0f, source.W, th - source.Y, th];
        Span<float> dxs = [r.x, r.x + dest.X, r.xMax - dest.Z, r.xMax];
        Span<float> dys = [r.y, r.y + dest.W, r.yMax - dest.Y, r.yMax];
        // A middle squeezed smaller than its source would be read from a coarse mip level, which
        // smears the whole picture into a faint line past the edges: read a band no wider than drawn.
        var midX = MiddleBand(sxs[1], sxs[2], (dxs[2] - dxs[1]) * place.sx);
        var midY = MiddleBand(sys[1], sys[2], (dys[2] - dys[1]) * place.sy);
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            float x0 = col == 1 ? midX.X : sxs[col], x1 = col == 1 ? midX.Y : sxs[col + 1];
            float y0 = row == 1 ? midY.X : sys[row], y1 = row == 1 ? midY.Y : sys[row + 1];
            var src = new Rectangle(x0, y0, x1 - x0, y1 - y0);
            Quad(tex, src, dxs[col], dys[row], dxs[col + 1] - dxs[col], dys[row + 1] - dys[row], place, tint);
        }
    }

    /// <summary>
    /// Keeps the centre of the range and at least one source pixel. From 16 to 48 drawn over 8
    /// pixels reads 28 to 36; drawn over 100 it reads the whole range.
    /// </summary>
    internal static Vector2 MiddleBand(float from, float to, float drawnPixels)
    {
        float band = MathF.Max(drawnPixels, 1f);
        if (to - from <= band) return new Vector2(from, to);
        float mid = (from + to) * 0.5f;
        return new Vector2(mid - band * 0.5f, mid + band * 0.5f);
    }

    private static void DrawPanel(Rect r, float radius, in Placement place, RlColor tint)
    {
        var at = place.Point(r.x, r.y);
        var rect = new Rectangle(at.X, at.Y, r.width * place.sx, r.height * place.sy);
        // The rounded shape is drawn without an angle, so a turned panel gets square corners.
        if (radius <= 0f || !place.Upright)
        {
            Gfx.RectanglePro(rect, Vector2.Zero, place.degrees, tint);
            return;
        }
        float shortSide = MathF.Min(rect.Width, rect.Height);
        // Raylib takes roundness as a share of half the shorter side. A radius of 10 at scale 2 on
        // an 80-pixel side gives 0.5, a corner of 20 pixels; the clamp stops at fully round ends.
        float roundness = Math.Clamp(2f * radius * MathF.Min(place.sx, place.sy) / MathF.Max(shortSide, 1f), 0f, 1f);
        Gfx.RectangleRounded(rect, roundness, 12, tint);
    }

    public static unsafe void DrawText(Text text)
    {
        var info = text.textInfo;
        int n = Math.Min(info.characterCount, Math.Max(0, text.maxVisibleCharacters));
        if (n == 0) return;
        var baseColor = text.drawColor;
        if (baseColor.a <= 0f) return;
        var place = new Placement(text.transform.localToWorldMatrix);
        var regularFace = FontFace.Get(FontStyle.Normal);
        var boldFace = FontFace.Get(FontStyle.Bold);
        // Each font is fetched at the first visible glyph that needs it, so a text in one style
        // does not ask for the other.
        Font regular = default, bold = default;
        bool haveRegular = false, haveBold = false;
        var chars = info.characterInfo;
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref chars[i];
            if (!c.isVisible) continue;
            bool isBold = c.style == FontStyle.Bold;
            var face = isBold ? boldFace : regularFace;
            Font font;
            if (isBold)
            {
                if (!haveBold) { bold = Fonts.Get("Bold"); haveBold = true; }
                font = bold;
            }
            else
            {
                if (!haveRegular) { regular = Fonts.Get("Regular"); haveRegular = true; }
                font = regular;
            }
            var tint = RaylibResources.ToRl(baseColor * c.tint);
            // Must be the same scale TextLayout used for c.rect, or the padded quad would no
            // longer fit the laid-out box.
            float k = c.fontSize * face.lineBoxPerEm / Fonts.AtlasSize;
            // The count check also keeps Recs below from being read past its end.
            if (!face.fromFile || c.glyph >= font.GlyphCount)
            {
                // The atlas is not ours (raylib's built-in font): let raylib find the glyph.
                var at = place.Point(c.rect.x, c.rect.y);
                Gfx.TextCodepoint(font, c.codepoint, at, c.fontSize * face.lineBoxPerEm * place.sy, tint);
                continue;
            }
            var rec = font.Recs[c.glyph];
            float pad = font.GlyphPadding;
            // The atlas cell is read with its padding so that soft glyph edges are not cut off.
            // The quad grows to match: padding 4 at k 0.5 starts it 2 units further left and up
            // and makes it 4 units wider and taller, leaving the glyph on c.rect.
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
            Quad(font.Texture, src, c.rect.x - pad * k, c.rect.y - pad * k, src.Width * k, src.Height * k, place, tint);
        }
    }
}
