/*
 * Checks the arithmetic that turns anchors, pivots and sizes into screen rectangles, and the
 * exchange between a RectTransform's anchoredPosition and its transform. Most tests build a YAML
 * layout in a UiWorld of a given window size and compare the result with values worked out by
 * hand; the scale and cover rules are called directly, without a world. Anchors run from 0 at the
 * left and top to 1 at the right and bottom, since y grows downwards here. Canvas units times the
 * canvas scale give pixels, which is why s appears in most expected values.
 */
namespace SafetyQuest.Platform.Tests;

/// <summary>Canvas scaling, anchors and pivots, and the hand-over between layout and transform.</summary>
public class UiLayoutTests
{
    // A canvas with one of each kind of placement: a corner badge, a stretched bar, a centred panel
    // with a child pinned to its bottom-left, and a strip item placed the way a scroll list does it.
    private const string Layout = """
        objects:
          - name: Canvas
            components:
              - type: Canvas
            children:
              - name: Badge
                components:
                  - type: RectTransform
                    anchorMin: [1, 0]
                    anchorMax: [1, 0]
                    pivot: [1, 0]
                    anchoredPosition: [-20, 20]
                    sizeDelta: [200, 100]
              - name: Bar
                components:
                  - type: RectTransform
                    anchorMin: [0, 1]
                    anchorMax: [1, 1]
                    pivot: [0.5, 1]
                    anchoredPosition: [0, -10]
                    sizeDelta: [-100, 80]
              - name: Panel
                components:
                  - type: RectTransform
                    sizeDelta: [800, 400]
                    anchoredPosition: [100, 0]
                children:
                  - name: Corner
                    components:
                      - type: RectTransform
                        anchorMin: [0, 1]
                        anchorMax: [0, 1]
                        pivot: [0, 1]
                        anchoredPosition: [10, -10]
                        sizeDelta: [50, 30]
                  - name: Item
                    components:
                      - type: RectTransform
                        anchorMin: [0, 0.5]
                        anchorMax: [0, 0.5]
                        pivot: [0, 0.5]
                        anchoredPosition: [11.5, 0]
                        sizeDelta: [10, 20]
        """;

    public static TheoryData<int, int> Windows => new() { { 1920, 1080 }, { 1280, 720 }, { 2560, 1080 }, { 1024, 768 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Anchors_and_pivots_place_rectangles_at_any_window_size(int w, int h)
    {
        using var ui = new UiWorld(1920, 1080);
        ui.Build(Layout);
        // Start at the reference size, then resize: the layout follows the window.
        ui.Host.Resize(w, h);
        ui.Host.Frame();

        var canvas = UiWorld.Get<Canvas>("Canvas");
        // Averaging the logarithms gives the geometric mean of the two window ratios, the square
        // root of (w/1920)(h/1080). For 2560 by 1080 the ratios are 1.333 and 1, so s is about
        // 1.155; for 1280 by 720 both are 2/3.
        float s = MathF.Pow(2f, (MathF.Log2(w / 1920f) + MathF.Log2(h / 1080f)) / 2f);
        Assert.Equal(s, canvas.scaleFactor, 4);
        // In its own units the canvas is the window divided by the scale: 1280 / (2/3) = 1920.
        Assert.Equal(new Vector2(w / s, h / s), canvas.rectTransform.rect.size);

        // Badge hangs from the top right corner: its right edge is 20 units in, so its left edge
        // is 220 in. Bar stretches across the bottom: sizeDelta -100 is added to the full width,
        // leaving 50 on each side, and its lower edge is 10 up, so its top is 90 up.
        AssertRect(UiWorld.ScreenRect("Badge"), w - 220 * s, 20 * s, 200 * s, 100 * s);
        AssertRect(UiWorld.ScreenRect("Bar"), 50 * s, h - 90 * s, w - 100 * s, 80 * s);
        float panelX = w / 2f + (100 - 400) * s, panelY = h / 2f - 200 * s;
        AssertRect(UiWorld.ScreenRect("Panel"), panelX, panelY, 800 * s, 400 * s);
        // Both children are placed from the panel's own edges. Corner's lower edge is 10 above the
        // panel's bottom at 400, so its top is 400 - 10 - 30 = 360. Item is centred on the middle
        // at 200, so its top is 190.
        AssertRect(UiWorld.ScreenRect("Corner"), panelX + 10 * s, panelY + 360 * s, 50 * s, 30 * s);
        AssertRect(UiWorld.ScreenRect("Item"), panelX + 11.5f * s, panelY + 190 * s, 10 * s, 20 * s);
        // The world position of a rectangle on a screen-space canvas is its pivot in screen pixels.
        var badge = UiWorld.Get<RectTransform>("Badge").position;
        Assert.Equal(w - 20 * s, badge.X, 2);
        Assert.Equal(20 * s, badge.Y, 2);
    }

    /// <summary>
    /// A match of 0 takes the width ratio and 1 the height ratio. The 1280 by 1024 rows tell them
    /// apart: 1280/1920 against 1024/1080.
    /// </summary>
    [Theory]
    [InlineData(0f, 1280, 720, 2f / 3f)]
    [InlineData(1f, 1280, 720, 2f / 3f)]
    [InlineData(0f, 1280, 1024, 2f / 3f)]
    [InlineData(1f, 1280, 1024, 1024f / 1080f)]
    public void The_scale_follows_width_height_or_a_blend(float match, int w, int h, float expected)
        => Assert.Equal(expected, Canvas.ScaleFor(w, h, new Vector2(1920, 1080), match), 4);

    /// <summary>
    /// The result is the part of the picture to show, as x, y, width and height in picture pixels.
    /// For 1600 by 600 the full width is kept and the height cut to 1920 × 600/1600 = 720, with
    /// (1080 - 720)/2 = 180 lost at the top and as much at the bottom.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720, 0, 0, 1920, 1080)]
    [InlineData(1920, 1080, 1600, 600, 0, 180, 1920, 720)]
    [InlineData(1920, 1080, 1024, 768, 240, 0, 1440, 1080)]
    public void A_cover_picture_keeps_its_proportions_and_keeps_its_middle(float pw, float ph, float w, float h, float x, float y, float sw, float sh)
    {
        var c = Image.CoverSource(pw, ph, w, h);
        Assert.Equal(new Vector4(x, y, sw, sh), c);
        Assert.Equal(w / h, c.Z / c.W, 3);
    }

    [Theory]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(1600, 600, 600f / 1080f)]
    [InlineData(1024, 768, 1024f / 1920f)]
    [InlineData(2560, 1440, 4f / 3f)]
    public void Shrink_fits_the_whole_reference_area_in_any_window_shape(int w, int h, float expected)
    {
        // Shrink takes the smaller of the two ratios, and the match of 0.5 does not blend them:
        // 1600 by 600 gives 0.833 and 0.556, so the height decides.
        float scale = Canvas.ScaleFor(w, h, new Vector2(1920, 1080), 0.5f, CanvasScaleMode.Shrink);
        Assert.Equal(expected, scale, 4);
        Assert.True(1920 * scale <= w + 0.01f && 1080 * scale <= h + 0.01f);
    }

    [Fact]
    public void Code_and_transform_moves_both_reach_the_layout()
    {
        using var ui = new UiWorld(1280, 720);
        ui.Build(Layout);
        var panel = UiWorld.Get<RectTransform>("Panel");
        var corner = UiWorld.Get<RectTransform>("Corner");
        float s = 2f / 3f;

        // A tween moves the transform in world space: the anchored position takes it up.
        panel.transform.position += new Vector3(30f, -12f, 0f);
        ui.Host.Frame();
        Assert.Equal(100f + 30f / s, panel.anchoredPosition.X, 3);
        Assert.Equal(-12f / s, panel.anchoredPosition.Y, 3);

        // Code sets the anchored position: rect and world position agree at once when asked.
        panel.anchoredPosition = new Vector2(0f, 0f);
        Assert.Equal(640f, panel.position.X, 3);
        // A size change keeps children on their anchors.
        panel.sizeDelta = new Vector2(400f, 200f);
        // Lays the child out now instead of waiting for a frame. The panel is 400 by 200 around
        // its pivot, so its bottom left corner is at (-200, 100), and Corner's pivot lands at
        // (-190, 90).
        corner.ForceUpdate();
        Assert.Equal(new Vector2(10f - 200f, 100f - 10f), new Vector2(corner.transform.localPosition.X, corner.transform.localPosition.Y));
        AssertRect(corner.GetScreenRect(), 640f - 190f * s, 360f + 60f * s, 50f * s, 30f * s);
    }

    [Fact]
    public void Rectangles_off_any_canvas_lay_out_in_their_parents_space_and_keep_a_place_given_by_position()
    {
        using var ui = new UiWorld();
        // A strip in the 3D world, as a shelf of award tiles uses one: items placed the way a scroll list does.
        ui.Build("""
            objects:
              - name: Shelf
                position: [5, 1, -2]
                children:
                  - name: Strip
                    position: [3, 2, 0.5]
                    components:
                      - type: RectTransform
                        sizeDelta: [60, 8]
                    children:
                      - name: Tile
                        components:
                          - type: RectTransform
                            anchorMin: [0, 0.5]
                            anchorMax: [0, 0.5]
                            pivot: [0, 0.5]
                            anchoredPosition: [11.5, 0]
                            sizeDelta: [5, 4]
                      - name: Placed
                        position: [7, 1, 0]
                        components:
                          - type: RectTransform
                            sizeDelta: [2, 2]
            """);
        var strip = UiWorld.Get<RectTransform>("Strip");
        Assert.Equal(new Vector3(3f, 2f, 0.5f), strip.transform.localPosition);
        // The layout gives a position but no anchoredPosition, so the anchored value is taken from
        // the transform; laying out must not pull the strip back to its parent's origin.
        Assert.Equal(new Vector2(3f, 2f), strip.anchoredPosition);
        Assert.Equal(new Rect(-30f, -4f, 60f, 8f), strip.rect);
        // The strip's rect starts at x = -30 from its centred pivot, and the tile's left edge is
        // 11.5 further on, at -18.5.
        Assert.Equal(new Vector3(-30f + 11.5f, 0f, 0f), UiWorld.Get<RectTransform>("Tile").transform.localPosition);
        var placed = UiWorld.Get<RectTransform>("Placed");
        Assert.Equal(new Vector3(7f, 1f, 0f), placed.transform.localPosition);
        Assert.Equal(new Vector2(7f, 1f), placed.anchoredPosition);

        // Moving the strip along x keeps its z, and its tiles go with it.
        strip.anchoredPosition = new Vector2(-10f, 2f);
        ui.Host.Frame();
        // The offsets of shelf, strip and tile add up to (-23.5, 3, -1.5). With no canvas above
        // them there is no scale to apply.
        Assert.Equal(new Vector3(5f - 10f - 30f + 11.5f, 1f + 2f, -2f + 0.5f), UiWorld.Get<RectTransform>("Tile").transform.position);
    }

    /// <summary>
    /// The window is 2/3 of the reference size, so 100 pixels right and 50 up of the centre become
    /// (150, -75) in the box. The box reaches 150 from its middle, so that point is exactly on its
    /// right edge, which counts as inside.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, 0f, 0f)]
    [InlineData(640f + 100f, 360f - 50f, 150f, -75f)]
    public void A_screen_point_converts_into_a_rectangle(float sx, float sy, float lx, float ly)
    {
        using var ui = new UiWorld(1280, 720);
        ui.Build("""
            objects:
              - name: Canvas
                components:
                  - type: Canvas
                children:
                  - name: Box
                    components:
                      - type: RectTransform
                        sizeDelta: [300, 300]
            """);
        var box = UiWorld.Get<RectTransform>("Box");
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(sx, sy), out var local));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
        Assert.Equal(MathF.Abs(lx) <= 150f && MathF.Abs(ly) <= 150f, RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(sx, sy)));
    }

    /// <summary>
    /// When two opposite borders do not fit, both shrink by the same factor: 48 + 128 = 176 in a
    /// width of 88 gives 0.5, so 24 and 64. The axes are separate, as the last row shows: the
    /// height of 64 halves bottom and top, while left and right keep 64.
    /// </summary>
    [Theory]
    // border (l, b, r, t), rectangle size -> drawn borders (l, b, r, t)
    [InlineData(64f, 64f, 64f, 64f, 400f, 300f, 64f, 64f, 64f, 64f)]
    [InlineData(64f, 0f, 64f, 0f, 100f, 140f, 50f, 0f, 50f, 0f)]
    [InlineData(48f, 0f, 128f, 0f, 88f, 128f, 24f, 0f, 64f, 0f)]
    [InlineData(64f, 64f, 64f, 64f, 300f, 64f, 64f, 32f, 64f, 32f)]
    public void Nine_slice_borders_shrink_together_in_a_small_rectangle(float l, float b, float r, float t, float w, float h,
        float dl, float db, float dr, float dt)
    {
        using var ui = new UiWorld();
        var go = ui.Build("""
            objects:
              - name: Canvas
                components:
                  - type: Canvas
                children:
                  - name: Pic
                    components:
                      - type: Image
                        imageType: Sliced
            """);
        var img = UiWorld.Get<Image>("Pic");
        var sprite = Sprite.Create(new Texture("pic.png", "pic", 256, 256, readable: false));
        img.border = new Vector4(l, b, r, t);
        img.SliceBorders(sprite, new Rect(0, 0, w, h), out var source, out var dest);
        // Just the drawn borders shrink; the ones cut from the picture keep their full size, so
        // the corners are scaled down and not cropped.
        Assert.Equal(new Vector4(l, b, r, t), source);
        Assert.Equal(new Vector4(dl, db, dr, dt), dest);
    }

    private static void AssertRect(Rect r, float x, float y, float w, float h)
    {
        // A float as third argument is a tolerance, here a hundredth of a pixel; the whole numbers
        // passed in other tests are decimal places.
        Assert.Equal(x, r.x, 0.01f);
        Assert.Equal(y, r.y, 0.01f);
        Assert.Equal(w, r.width, 0.01f);
        Assert.Equal(h, r.height, 0.01f);
    }
}
