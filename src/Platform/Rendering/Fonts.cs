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
public sealed class ScreenLabel : Behaviour
{
    public string text = "";
    public Vector2 position = new(960, 540);
    public float size = 48f;
    public Color color = Color.white;
    public bool bold = true;
    public bool centered = true;

    protected internal override void OnEnable() => world.GetService<LabelPass>().Add(this);

    protected internal override void OnDisable() => world.GetService<LabelPass>().Remove(this);

    private static World world => World.Current;
}

internal sealed class LabelPass : EngineService
{
    private readonly List<ScreenLabel> _labels = new();

    public override int DrawOrder => 1000;

    public void Add(ScreenLabel l) => _labels.Add(l);

    public void Remove(ScreenLabel l) => _labels.Remove(l);

    protected internal override void Draw()
    {
        if (_labels.Count == 0) return;
        float scale = MathF.Min(world.screenWidth / 1920f, world.screenHeight / 1080f);
        foreach (var l in _labels)
        {
            var font = Fonts.Get(l.bold ? "Bold" : "Regular");
            float size = l.size * scale;
            var pos = new Vector2(l.position.X * world.screenWidth / 1920f, l.position.Y * world.screenHeight / 1080f);
            if (l.centered)
            {
                var m = Raylib.MeasureTextEx(font, l.text, size, 0f);
                pos -= m / 2f;
            }
            Gfx.TextEx(font, l.text, pos, size, 0f, RaylibHostColor(l.color));
        }
    }

    private static Raylib_cs.Color RaylibHostColor(Color c) => RaylibResources.ToRl(c);
}
