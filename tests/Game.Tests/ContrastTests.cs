/*
 * Measures the contrast of text against its backdrop in the running scenes, using the real picture
 * files. Check switches the language, walks through the canvas and world texts, finds a backdrop
 * for each with CanvasBackdrop or WorldBackdrop, and lets Worst note a fault when the ratio is too
 * low. Face reduces a part of a picture to a dark and a light colour, which it gets from the small
 * PNG reader at the end. Faults are gathered as lines of text and asserted together, so one run
 * names all the failures it found.
 */
using System.IO.Compression;

namespace SafetyQuest.Tests;

/// <summary>
/// Every text of the shipped scenes, in both languages, against what stands behind it: its sign,
/// button or panel (the picture's face under the tint), or for a word standing free in the menu's
/// world, whatever lies behind it there. At least 4.5:1, or 3:1 for canvas text of 48 reference
/// pixels and more.
/// </summary>
public sealed class ContrastTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    private static double Luminance(Color c) => c.RelativeLuminance;

    private static double Ratio(Color a, Color b) => Color.ContrastRatio(a, b);

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#FFFFFF", "#D99A5B", 2.4)]
    [InlineData("#23314D", "#FFFFFF", 13.0)]
    [InlineData("#767676", "#FFFFFF", 4.54)]
    public void The_ratio_is_the_usual_relative_luminance_one(string a, string b, double expected)
    {
        // The last argument of the comparison below is a number of decimals: 4.54 is compared as
        // 4.5.
        Assert.True(Color.TryParseHex(a, out var ca));
        Assert.True(Color.TryParseHex(b, out var cb));
        Assert.Equal(expected, Ratio(ca, cb), 1);
    }

    /// <summary>
    /// Decoded pictures by full path. It is static because the test class is created anew for each
    /// case, and decoding the same art again would be slow.
    /// </summary>
    private static readonly Dictionary<string, (int w, int h, byte[] rgba)> Pictures = new();

    /// <summary>
    /// The darkest and lightest usual colours (10th and 90th luminance percentiles of the opaque
    /// pixels) of a part of a picture, given in 0..1 from its left and its bottom; null where that
    /// part is see-through.
    /// </summary>
    private static (Color dark, Color light)? Face(Texture texture, float u0 = 0.25f, float u1 = 0.75f, float v0 = 0.25f, float v1 = 0.75f)
    {
        if (!Pictures.TryGetValue(texture.fullPath, out var picture)) Pictures[texture.fullPath] = picture = Png.Read(texture.fullPath);
        var (w, h, px) = picture;
        var opaque = new List<Color>();
        // A word may reach past its picture, so the range is clamped to it and keeps at least one
        // column.
        int x0 = Math.Clamp((int)(u0 * w), 0, w - 1), x1 = Math.Clamp((int)Math.Ceiling(u1 * w), x0 + 1, w);
        // Rows are stored from the top but v counts from the bottom, hence the flip: with a height
        // of 100, v from 0 to 0.25 gives rows 75 up to 100, the lowest quarter.
        int y0 = Math.Clamp((int)((1 - v1) * h), 0, h - 1), y1 = Math.Clamp((int)Math.Ceiling((1 - v0) * h), y0 + 1, h);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * w + x) * 4;
                // Soft edges and shadows are left out; only pixels with an alpha above 200 of 255
                // count as the face.
                if (px[i + 3] > 200) opaque.Add(new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, 1f));
            }
        // Under a quarter opaque counts as see-through: a part of 50 by 50 pixels needs 625.
        if (opaque.Count < (x1 - x0) * (y1 - y0) / 4) return null;
        opaque.Sort((a, b) => Luminance(a).CompareTo(Luminance(b)));
        // With 1000 opaque pixels these are numbers 100 and 900 in order of luminance, so a thin
        // outline or a small highlight does not decide the result.
        return (opaque[opaque.Count / 10], opaque[opaque.Count * 9 / 10]);
    }

    /// <summary>
    /// Multiplies channel by channel, as the tint does when drawn. The alpha is set to 1, so a
    /// backdrop is treated as solid.
    /// </summary>
    private static Color Tint(Color c, Color tint) => new(c.r * tint.r, c.g * tint.g, c.b * tint.b, 1f);

    /// <summary>
    /// The colour seen where partly clear text lies on its backdrop: white at alpha 0.5 over black
    /// gives 0.5 grey.
    /// </summary>
    private static Color Over(Color text, Color back) => new(
        text.r * text.a + back.r * (1 - text.a), text.g * text.a + back.g * (1 - text.a), text.b * text.a + back.b * (1 - text.a), 1f);

    /// <summary>What a canvas text stands on: the nearest picture among its parents.</summary>
    private static (Color dark, Color light, string what)? CanvasBackdrop(Text text)
    {
        for (var t = text.transform.parent; t != null; t = t.parent)
        {
            var image = t.gameObject.GetComponent<Image>();
            // An image less than half opaque hides too little to be the backdrop, so the search
            // goes on to the next parent.
            if (image == null || image.color.a < 0.5f) continue;
            // An image without a sprite is a flat area, so its dark and light colours are the
            // same.
            if (image.sprite == null) return (image.color, image.color, t.gameObject.name);
            // The middle half of the picture stands for its face. If that is see-through the
            // backdrop cannot be told, and the test stops here with the picture's path.
            var (dark, light) = Face(image.sprite.texture) ?? throw new InvalidOperationException(image.sprite.texturePath + " has a see-through middle");
            return (Tint(dark, image.color), Tint(light, image.color), t.gameObject.name + " (" + Path.GetFileName(image.sprite.texturePath) + ")");
        }
        return null;
    }

    /// <summary>The corners of a renderer's drawn shape in the world.</summary>
    private static IEnumerable<Vector3> Corners(Renderer r)
    {
        // A sprite is flat and has its own size; another renderer is taken as a cube one unit
        // wide. The transform then adds scale, rotation and position.
        Vector3 half = r is SpriteRenderer s ? new Vector3(s.size / 2f, 0f) : new Vector3(0.5f);
        foreach (var x in new[] { -1f, 1f })
            foreach (var y in new[] { -1f, 1f })
                foreach (var z in new[] { -1f, 1f })
                    yield return r.transform.TransformPoint(new Vector3(half.X * x, half.Y * y, half.Z * z));
    }

    /// <summary>What a word in the world stands in front of: the nearest thing behind it whose shape covers it.</summary>
    private static (Color dark, Color light, string what)? WorldBackdrop(TextMesh text, IEnumerable<Renderer> renderers)
    {
        // In the word's own frame: it faces +z, so what lies behind it has its front below z 0. The
        // nearest such thing is the backdrop, unless the word falls on a see-through part of its picture.
        var behind = new List<(float front, Renderer r, float minX, float maxX, float minY, float maxY)>();
        foreach (var r in renderers)
        {
            // The list includes inactive objects, so whatever is not drawn is dropped here, along
            // with the word itself.
            if (r.gameObject == text.gameObject || !r.enabled || !r.gameObject.activeInHierarchy) continue;
            // Position and rotation are undone but scale is not, so distances stay in world units
            // and can be compared with the font size.
            var c = Corners(r).Select(p => Vector3.Transform(p - text.transform.position, Quaternion.Inverse(text.transform.rotation))).ToList();
            float minX = c.Min(p => p.X), maxX = c.Max(p => p.X), minY = c.Min(p => p.Y), maxY = c.Max(p => p.Y), front = c.Max(p => p.Z);
            // The word's origin is at 0, 0 and must lie within the thing's bounds: x from -2 to 3
            // stays, x from 0.5 to 3 goes. A front above 0 reaches ahead of the word and cannot be
            // its backdrop.
            if (minX > 0f || maxX < 0f || minY > 0f || maxY < 0f || front > 0f) continue;
            behind.Add((front, r, minX, maxX, minY, maxY));
        }
        // The part of a picture the word covers, roughly: its height, and about half its height per letter.
        float halfW = text.fontSize * 0.3f * Math.Max(1, text.text.Length), halfH = text.fontSize * 0.5f;
        // The fronts are 0 or less, so the largest is the nearest to the word.
        foreach (var (_, hit, minX, maxX, minY, maxY) in behind.OrderByDescending(b => b.front))
        {
            // Turns the word's extent into shares of the thing's bounds. Four letters at size 1
            // reach 1.2 to each side; on a thing from -3 to 3 that is 0.3 to 0.7 of its width.
            float W = maxX - minX, H = maxY - minY;
            (Color dark, Color light)? Part(Texture tex) => Face(tex, (-halfW - minX) / W, (halfW - minX) / W, (-halfH - minY) / H, (halfH - minY) / H);
            switch (hit)
            {
                case SpriteRenderer s when s.sprite != null:
                {
                    // See-through under the word, so the loop moves on to the next thing behind.
                    if (Part(s.sprite.texture) is not { } face) continue;
                    return (Tint(face.dark, s.color), Tint(face.light, s.color), hit.gameObject.name);
                }
                case MeshRenderer m:
                {
                    var mat = m.sharedMaterial;
                    // The renderer's colour and the material's colour multiply, and the product
                    // then tints the texture, or stands alone when there is none.
                    var tint = mat != null ? Tint(m.color, mat.color) : m.color;
                    if (mat?.mainTexture != null)
                    {
                        if (Part(mat.mainTexture) is not { } face) continue;
                        return (Tint(face.dark, tint), Tint(face.light, tint), hit.gameObject.name);
                    }
                    return (tint, tint, hit.gameObject.name);
                }
            }
        }
        return null;
    }

    private List<string> Check(string locale, Func<Component, bool>? only = null)
    {
        Localization.SelectedLocale = Localization.GetLocale(locale);
        // The texts take up the new language in this frame; without it the old words would be
        // measured.
        _g.Host.Frame();
        only ??= _ => true;
        var faults = new List<string>();
        var renderers = EngineObject.FindObjectsByType<MeshRenderer>(true).Cast<Renderer>()
            .Concat(EngineObject.FindObjectsByType<SpriteRenderer>(true)).ToList();
        foreach (var text in EngineObject.FindObjectsByType<Text>(true).Where(t => only(t)))
        {
            var back = CanvasBackdrop(text);
            string where = $"{locale} {text.gameObject.scene?.name}: {PathOf(text.transform)} \"{text.text}\"";
            if (back == null) { faults.Add(where + ": stands on no picture"); continue; }
            // Canvas text counts as large from 48 up. Words in the world are held to 4.5 below
            // whatever their size.
            double need = text.fontSize >= 48f ? 3.0 : 4.5;
            Worst(where, text.color, back.Value, need, faults);
        }
        foreach (var text in EngineObject.FindObjectsByType<TextMesh>(true).Where(t => only(t)))
        {
            var back = WorldBackdrop(text, renderers);
            string where = $"{locale} {text.gameObject.scene?.name}: {PathOf(text.transform)} \"{text.text}\"";
            if (back == null) { faults.Add(where + ": has nothing behind it"); continue; }
            Worst(where, text.color, back.Value, 4.5, faults);
        }
        return faults;
    }

    private static void Worst(string where, Color text, (Color dark, Color light, string what) back, double need, List<string> faults)
    {
        // Text must read on both the dark and the light parts of its backdrop, so the lower ratio
        // counts. Partly clear text is blended with each one first.
        double ratio = Math.Min(Ratio(Over(text, back.dark), back.dark), Ratio(Over(text, back.light), back.light));
        if (ratio < need) faults.Add($"{where}: {ratio:F2}:1 on {back.what}, wants {need}:1");
    }

    /// <summary>
    /// Climbs to the root and builds the path on the way back, such as Canvas/Card/Title.
    /// </summary>
    private static string PathOf(Transform t) => t.parent == null ? t.gameObject.name : PathOf(t.parent) + "/" + t.gameObject.name;

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void Every_text_of_the_launch_scene_the_menu_and_the_dialogs_reads_against_its_backdrop(string locale)
    {
        _g.Boot();
        // A view's words are read once its things have sprung up, as the player sees them.
        var faults = new List<string>();
        var menu = EngineObject.FindAnyObjectByType<MenuStateManager>()!;
        foreach (var view in new[] { menu.homeView, menu.minigamesView, menu.videosView, menu.awardsView })
        {
            // One view is measured at a time: it is opened, given time to settle and confirmed as
            // current, and only the words under its own parent are checked.
            menu.SetCurrentView(view, "x");
            _g.Host.Seconds(4f);
            Assert.Same(view, menu.currentView);
            faults.AddRange(Check(locale, t => t is TextMesh && t.transform.IsChildOf(view.menuParent!.transform)));
        }
        // Then a dialog and an award pop-up up, so their texts are there to be read too.
        DialogManager.Instance!.ShowCustomDialog(DialogManager.Instance.sampleModal, new LocalizedString("Shell", "winKey"));
        AwardsManager.instance!.DisplayAward(AwardsManager.instance.GetAwardByName(SaveData.WaterSafetyAward)!);
        _g.Host.Seconds(0.6f);
        // World words were covered view by view above, so only the canvas texts are left.
        faults.AddRange(Check(locale, t => t is not TextMesh));
        // The pop-up's name on every award's ribbon, in the colour the pop-up picks for it.
        var popup = EngineObject.FindAnyObjectByType<AwardAnimation>()!;
        // The ribbon picture is the same for each award and only its tint changes, so it is read
        // once and tinted in the loop without opening nine pop-ups.
        var (dark, light) = Face(popup.ribbon!.sprite!.texture)!.Value;
        foreach (var award in AwardsManager.instance.gameAwards.Concat(AwardsManager.instance.videoAwards))
            Worst($"{locale} award pop-up: \"{award.name}\"", AwardAnimation.ReadableOn(award.color), (Tint(dark, award.color), Tint(light, award.color), "its ribbon"),
                popup.awardName!.fontSize >= 48f ? 3.0 : 4.5, faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Activities))]
    public void Every_text_of_an_activity_scene_reads_against_its_backdrop(string scene)
    {
        _g.Boot();
        foreach (var locale in new[] { "en", "es" })
        {
            ManageScenes.instance!.LoadScene(scene);
            _g.Host.Seconds(0.3f);
            // Check reads every loaded scene, the launch scene included, so its faults are
            // narrowed to those whose line names this scene after the language.
            var faults = Check(locale).Where(f => f.Contains(" " + scene + ":", StringComparison.Ordinal)).ToList();
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
    }

    /// <summary>
    /// Drops the first two shipped scenes by position, so it relies on the order in which
    /// ShippedScenes gives them.
    /// </summary>
    public static TheoryData<string> Activities() => new(ShippedContentTests.ShippedScenes().Skip(2));

    /// <summary>Just enough of PNG for the game's art: 8-bit RGB or RGBA, not interlaced.</summary>
    private static class Png
    {
        public static (int w, int h, byte[] rgba) Read(string path)
        {
            var bytes = File.ReadAllBytes(path);
            // The first eight bytes are the PNG signature; chunks follow it.
            int pos = 8, w = 0, h = 0, type = 0;
            var idat = new MemoryStream();
            while (pos < bytes.Length)
            {
                // Numbers in a PNG are stored with the highest byte first.
                int len = (bytes[pos] << 24) | (bytes[pos + 1] << 16) | (bytes[pos + 2] << 8) | bytes[pos + 3];
                var kind = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
                if (kind == "IHDR")
                {
                    w = (bytes[pos + 8] << 24) | (bytes[pos + 9] << 16) | (bytes[pos + 10] << 8) | bytes[pos + 11];
                    h = (bytes[pos + 12] << 24) | (bytes[pos + 13] << 16) | (bytes[pos + 14] << 8) | bytes[pos + 15];
                    // Anything the decoder below cannot handle (another bit depth, a palette or
                    // grey image, interlacing) fails here and is not misread.
                    Assert.Equal(8, bytes[pos + 16]);
                    type = bytes[pos + 17];
                    Assert.True(type is 2 or 6, path + ": colour type " + type);
                    Assert.Equal(0, bytes[pos + 20]);
                }
                else if (kind == "IDAT") idat.Write(bytes, pos + 8, len);
                // A chunk is its data plus twelve bytes: four each for length, kind and checksum.
                // The checksum is not verified.
                pos += 12 + len;
            }
            int bpp = type == 6 ? 4 : 3, stride = w * bpp;
            idat.Position = 0;
            // The IDAT chunks are joined before unpacking, because together they form one
            // compressed stream that may be split at any byte.
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var raw = new MemoryStream();
            z.CopyTo(raw);
            var data = raw.ToArray();
            var rows = new byte[h * stride];
            for (int y = 0; y < h; y++)
            {
                // Each packed row starts with a byte naming its filter. With two RGB pixels the
                // stride is 6, so row 1 has its filter at 7 and its data from 8, and is written
                // from 6.
                int f = data[y * (stride + 1)], src = y * (stride + 1) + 1, dst = y * stride;
                for (int x = 0; x < stride; x++)
                {
                    // The decoded neighbours to the left, above and above left, or 0 outside the
                    // picture. They are read from the output, so rows and bytes must be decoded in
                    // order.
                    int a = x >= bpp ? rows[dst + x - bpp] : 0, b = y > 0 ? rows[dst - stride + x] : 0, c = x >= bpp && y > 0 ? rows[dst - stride + x - bpp] : 0;
                    int v = data[src + x];
                    // The cast keeps the low eight bits, as PNG filters count modulo 256: 200 +
                    // 100 gives 44.
                    rows[dst + x] = (byte)(f switch
                    {
                        1 => v + a,
                        2 => v + b,
                        3 => v + (a + b) / 2,
                        4 => v + Paeth(a, b, c),
                        _ => v,
                    });
                }
            }
            if (bpp == 4) return (w, h, rows);
            // RGB pictures get full alpha, so Face counts all their pixels as opaque.
            var rgba = new byte[w * h * 4];
            for (int i = 0; i < w * h; i++)
            {
                rgba[i * 4] = rows[i * 3];
                rgba[i * 4 + 1] = rows[i * 3 + 1];
                rgba[i * 4 + 2] = rows[i * 3 + 2];
                rgba[i * 4 + 3] = 255;
            }
            return (w, h, rgba);
        }

        private static int Paeth(int a, int b, int c)
        {
            // Picks the neighbour nearest to a + b - c, with ties going to a and then b. For 10,
            // 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
