using System.Buffers.Binary;
using Raylib_cs;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.UI;

/// <summary>
/// Glyph metrics of one style of the bundled font, read on the CPU from the TTF file with the same
/// size and glyph list as the GPU atlas in <see cref="Fonts"/>, so layout works headless and matches
/// what is drawn. Metrics are in atlas pixels: the atlas line box (ascent to descent) is
/// <see cref="Fonts.AtlasSize"/> pixels high.
/// </summary>
internal sealed class FontFace
{
    private static readonly Dictionary<string, FontFace> Cache = new();
    private static readonly object Gate = new();

    public readonly FontStyle style;

    /// <summary>False when the TTF file could not be read: metrics are rough and drawing uses raylib's lookup.</summary>
    public readonly bool fromFile;

    /// <summary>Height of the line box (ascent to descent) in ems; a text of size F has lines F times this high.</summary>
    public readonly float lineBoxPerEm;

    /// <summary>Share of the line box above the baseline.</summary>
    public readonly float ascentShare;

    public readonly float[] advance;
    public readonly float[] offsetX;
    public readonly float[] offsetY;
    public readonly float[] width;
    public readonly float[] height;

    private readonly int[] _latin = new int[256];
    private readonly Dictionary<int, int> _other = new();
    private readonly int _replacement;

    private FontFace(FontStyle style, bool fromFile, int[] codepoints, float lineBoxPerEm, float ascentShare)
    {
        this.style = style;
        this.fromFile = fromFile;
        this.lineBoxPerEm = lineBoxPerEm;
        this.ascentShare = ascentShare;
        int n = codepoints.Length;
        advance = new float[n];
        offsetX = new float[n];
        offsetY = new float[n];
        width = new float[n];
        height = new float[n];
        Array.Fill(_latin, -1);
        for (int i = 0; i < n; i++)
        {
            int cp = codepoints[i];
            if (cp < 256) _latin[cp] = i;
            else _other[cp] = i;
        }
        _replacement = _other.TryGetValue(Fonts.Replacement, out var r) ? r : 0;
    }

    public static string StyleName(FontStyle s) => s == FontStyle.Bold ? "Bold" : "Regular";

    // The faces of the content root asked for last: layout and drawing ask many times a frame.
    private static string? _lastRoot;
    private static readonly FontFace?[] LastFaces = new FontFace?[2];

    public static FontFace Get(FontStyle style)
    {
        var root = World.Current.Content.Root;
        int slot = style == FontStyle.Bold ? 1 : 0;
        lock (Gate)
        {
            if (ReferenceEquals(root, _lastRoot) && LastFaces[slot] is { } known) return known;
            if (!ReferenceEquals(root, _lastRoot))
            {
                _lastRoot = root;
                Array.Clear(LastFaces);
            }
            var path = Path.Combine(root, "fonts", $"Andika-{StyleName(style)}.ttf");
            if (!Cache.TryGetValue(path, out var f))
            {
                f = Load(path, style);
                Cache[path] = f;
            }
            LastFaces[slot] = f;
            return f;
        }
    }

    /// <summary>Glyph index of a code point; U+FFFD's for anything the atlas lacks.</summary>
    public int IndexOf(int codepoint)
    {
        if (codepoint is >= 0 and < 256)
        {
            int i = _latin[codepoint];
            return i >= 0 ? i : _replacement;
        }
        return _other.TryGetValue(codepoint, out var j) ? j : _replacement;
    }

    public bool Has(int codepoint) => codepoint is >= 0 and < 256 ? _latin[codepoint] >= 0 : _other.ContainsKey(codepoint);

    private static unsafe FontFace Load(string path, FontStyle style)
    {
        var cps = Fonts.Codepoints();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font not found: {path} ({e.Message}); text is laid out with rough metrics.");
            return Rough(style, cps);
        }
        if (!ReadVerticalMetrics(bytes, out int unitsPerEm, out int ascent, out int descent))
        {
            Log.Warning($"Font {path} has no readable size tables; text is laid out with rough metrics.");
            return Rough(style, cps);
        }
        float span = ascent - descent;
        var face = new FontFace(style, true, cps, span / unitsPerEm, ascent / span);
        GlyphInfo* glyphs;
        fixed (byte* b = bytes)
        fixed (int* c = cps)
        {
            glyphs = Raylib.LoadFontData(b, bytes.Length, Fonts.AtlasSize, c, cps.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            Log.Warning($"Font {path} could not be read; text is laid out with rough metrics.");
            return Rough(style, cps);
        }
        for (int i = 0; i < cps.Length; i++)
        {
            var g = glyphs[i];
            face.offsetX[i] = g.OffsetX;
            face.offsetY[i] = g.OffsetY;
            face.width[i] = g.Image.Width;
            face.height[i] = g.Image.Height;
            // raylib treats a zero advance as "use the glyph's width"; do the same.
            face.advance[i] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
        }
        Raylib.UnloadFontData(glyphs, cps.Length);
        return face;
    }

    private static FontFace Rough(FontStyle style, int[] cps)
    {
        var face = new FontFace(style, false, cps, 1.2f, 0.8f);
        for (int i = 0; i < cps.Length; i++)
        {
            face.advance[i] = cps[i] == ' ' ? Fonts.AtlasSize * 0.3f : Fonts.AtlasSize * 0.5f;
            face.width[i] = face.advance[i];
            face.height[i] = Fonts.AtlasSize;
        }
        return face;
    }

    /// <summary>Units per em ('head') and ascent/descent ('hhea') from a TrueType file's table directory.</summary>
    internal static bool ReadVerticalMetrics(ReadOnlySpan<byte> ttf, out int unitsPerEm, out int ascent, out int descent)
    {
        unitsPerEm = ascent = descent = 0;
        if (ttf.Length < 12) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > ttf.Length) return false;
            var tag = ttf.Slice(rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(rec + 8)..]);
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 20 > ttf.Length || hhea + 8 > ttf.Length) return false;
        unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(ttf[(head + 18)..]);
        ascent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 4)..]);
        descent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 6)..]);
        return unitsPerEm > 0 && ascent > descent;
    }
}
