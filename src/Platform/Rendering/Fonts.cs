using Raylib_cs;
using SafetyQuest.Platform.Core;
using Color = SafetyQuest.Platform.Core.Color;

namespace SafetyQuest.Platform.Rendering;

/// <summary>
/// The game's bundled font (content/fonts), rasterised once with the glyphs both languages need
/// and U+FFFD for anything else.
/// </summary>
public static class Fonts
{
    public const int AtlasSize = 72;
    public const int Replacement = 0xFFFD;

    private static readonly Dictionary<string, Font> Loaded = new();

    /// <summary>Every code point the atlas holds: ASCII, Latin-1 (accents, ¡ and ¿), common punctuation, U+FFFD.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x20AC, 0x2605, 0x2713, Replacement]);
        return list.ToArray();
    }

    /// <summary>The font of a style ("Regular" or "Bold"); raylib's own font if the file is missing.</summary>
    public static Font Get(string style = "Regular")
    {
        if (Loaded.TryGetValue(style, out var f)) return f;
        var path = Path.Combine(World.Current.Content.Root, "fonts", $"Andika-{style}.ttf");
        Font font;
        if (File.Exists(path))
        {
            var cps = Codepoints();
            font = Raylib.LoadFontEx(path, AtlasSize, cps, cps.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Gfx.NoteTexture(font.Texture, "font:" + path);
        }
        else
        {
            Log.Warning($"Font not found: {path}; using the built-in font.");
            font = Raylib.GetFontDefault();
        }
        Loaded[style] = font;
        return font;
    }

    internal static void Reset()
    {
        foreach (var f in Loaded.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        Loaded.Clear();
    }
}

/// <summary>
/// A line of text on the screen, placed in 1920x1080 reference pixels and scaled with the window.
/// Used for simple overlays; full UI text lives on canvases.
/// </summary>
public sealed class ScreenLabel : Behaviour, IScreenLayer
{
    public string text = "";
    public Vector2 position = new(960, 540);
    public float size = 48f;
    public Color color = Color.white;
    public bool bold = true;
    public bool centered = true;

    /// <summary>Where the label goes among the canvases (under a canvas it draws with it, in hierarchy order).</summary>
    public int sortingOrder;

    int IScreenLayer.sortingOrder => sortingOrder;
    bool IScreenLayer.isContainer => false;
    Component IScreenLayer.component => this;

    protected internal override void OnEnable() => world.GetService<ScreenPass>().Add(this);

    protected internal override void OnDisable() => world.GetService<ScreenPass>().Remove(this);

    private static World world => World.Current;

    void IScreenLayer.DrawOnScreen(in ScreenPlace place)
    {
        if (string.IsNullOrEmpty(text)) return;
        var w = world;
        float scale = MathF.Min(w.screenWidth / 1920f, w.screenHeight / 1080f);
        var font = Fonts.Get(bold ? "Bold" : "Regular");
        float px = size * scale;
        var pos = new Vector2(position.X * w.screenWidth / 1920f, position.Y * w.screenHeight / 1080f);
        if (centered) pos -= Raylib.MeasureTextEx(font, text, px, 0f) / 2f;
        Gfx.TextEx(font, text, pos, px, 0f, RaylibResources.ToRl(color));
    }
}
