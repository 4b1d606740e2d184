/*
 * Lays out one text in three passes: it reads the string into characters while taking out the
 * rich-text tags, breaks the characters into lines, then aligns the lines and gives each character
 * its pen position and drawn box. Run drives the passes and writes into the caller's TextInfo;
 * TryTag keeps the styling state that the first pass stamps on each character, and AddLine
 * measures each line. The line array and the tag stacks live on the instance and are overwritten
 * by the next run, so one instance can serve only one run at a time.
 */
using System.Globalization;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.UI;

/// <summary>
/// Turns a text into characters, lines and glyph boxes. Works on the CPU only, with the font
/// metrics of <see cref="FontFace"/>; buffers are kept between runs.
/// </summary>
internal sealed class TextLayout
{
    private struct Line
    {
        public int start, end; // characters [start, end)
        public float width;    // without trailing spaces
        /// <summary>
        /// Largest em size among the characters, trailing spaces and line break included; Run puts
        /// the base size in place of zero, so an empty line keeps its height.
        /// </summary>
        public float maxSize;
    }

    private Line[] _lines = new Line[4];
    /// <summary>
    /// Size in force before each open size tag, restored by the closing one. The depth is a local
    /// of Run, so a run starts with an empty stack whatever is left here.
    /// </summary>
    private readonly float[] _sizeStack = new float[8];
    private readonly Color[] _colorStack = new Color[8];

    public void Run(Text owner, string text, TextInfo info)
    {
        var regular = FontFace.Get(FontStyle.Normal);
        var bold = FontFace.Get(FontStyle.Bold);
        float baseSize = MathF.Max(0f, owner.fontSize);
        bool baseBold = owner.fontStyle == FontStyle.Bold;

        // ---- characters, with rich-text tags applied and dropped
        var chars = info.characterInfo;
        int count = 0;
        int boldDepth = 0, sizeDepth = 0, colorDepth = 0;
        float size = baseSize;
        var tint = Color.white;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '<' && owner.richText && TryTag(text, i, baseSize, ref size, ref tint, ref boldDepth, ref sizeDepth, ref colorDepth, out int tagEnd))
            {
                i = tagEnd;
                continue;
            }
            // Dropped so that a carriage return with a line feed counts as one line break.
            if (ch == '\r') continue;
            int cp = ch;
            int start = i;
            // A surrogate pair becomes one character but takes two source positions; index keeps
            // the first of them.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            if (count == chars.Length) Array.Resize(ref chars, Math.Max(16, chars.Length * 2));
            var style = baseBold || boldDepth > 0 ? FontStyle.Bold : FontStyle.Normal;
            var face = style == FontStyle.Bold ? bold : regular;
            int glyph = face.IndexOf(cp == '\t' ? ' ' : cp);
            // Scales atlas pixels to local units. At size 48 with a line box of 1.5 em, AtlasSize
            // pixels come to 72 units.
            float k = size * face.lineBoxPerEm / Fonts.AtlasSize;
            chars[count] = new CharacterInfo
            {
                character = cp <= 0xFFFF ? (char)cp : '\uFFFD',
                codepoint = cp,
                index = start,
                fontSize = size,
                advance = cp == '\n' ? 0f : face.advance[glyph] * k,
                isVisible = !IsSpace(cp),
                glyph = glyph,
                style = style,
                tint = tint,
            };
            count++;
        }
        info.characterInfo = chars;
        info.characterCount = count;

        // ---- lines
        var r = owner.rectTransform.rect;
        bool wrap = owner.wordWrap && r.width > 0f;
        int lineCount = 0;
        int lineStart = 0;
        int lastSpace = -1;
        float x = 0f;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref chars[i];
            if (c.codepoint == '\n')
            {
                AddLine(ref lineCount, lineStart, i + 1, chars);
                lineStart = i + 1;
                lastSpace = -1;
                x = 0f;
                continue;
            }
            // A space never forces a break but hangs past the edge, and a line takes at least one
            // character, so a rectangle narrower than a glyph still makes progress. The small
            // margin absorbs rounding in the summed advances.
            if (wrap && i > lineStart && !IsSpace(c.codepoint) && x + c.advance > r.width + 0.01f)
            {
                // Breaks after the last space, or inside the word when the line has none. With "ab
                // cd", advances of 10 and a width of 40, d would end at 50, so the line is [0,3)
                // and c moves down; x restarts at 10 for it.
                int breakAt = lastSpace >= lineStart ? lastSpace + 1 : i;
                AddLine(ref lineCount, lineStart, breakAt, chars);
                lineStart = breakAt;
                lastSpace = -1;
                x = 0f;
                for (int j = breakAt; j < i; j++) x += chars[j].advance;
            }
            if (IsSpace(c.codepoint)) lastSpace = i;
            x += c.advance;
        }
        // Empty text still gets one empty line, and a final line break opens another: "a" and a
        // break give [0,2) and [2,2). The line count is tested before chars[count - 1], which
        // keeps the index from reaching -1.
        if (lineStart < count || lineCount == 0 || chars[count - 1].codepoint == '\n')
            AddLine(ref lineCount, lineStart, count, chars);

        // ---- place lines and glyphs
        float spacing = owner.lineSpacing > 0f ? owner.lineSpacing : 1f;
        float totalHeight = 0f, widest = 0f;
        for (int l = 0; l < lineCount; l++)
        {
            if (_lines[l].maxSize <= 0f) _lines[l].maxSize = baseSize;
            totalHeight += _lines[l].maxSize * regular.lineBoxPerEm * spacing;
            widest = MathF.Max(widest, _lines[l].width);
        }
        var align = owner.alignment;
        // y grows downwards. Text taller than the rectangle gives a negative gap, so centred text
        // overflows both edges and bottom-aligned text the top one.
        float top = align switch
        {
            TextAlign.Left or TextAlign.Center or TextAlign.Right => r.y + (r.height - totalHeight) / 2f,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.yMax - totalHeight,
            _ => r.y,
        };
        float lineTop = top;
        for (int l = 0; l < lineCount; l++)
        {
            var line = _lines[l];
            float lineBox = line.maxSize * regular.lineBoxPerEm;
            float baseline = lineTop + lineBox * regular.ascentShare;
            float left = align switch
            {
                TextAlign.Top or TextAlign.Center or TextAlign.Bottom => r.x + (r.width - line.width) / 2f,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => r.xMax - line.width,
                _ => r.x,
            };
            float pen = left;
            for (int i = line.start; i < line.end; i++)
            {
                ref var c = ref chars[i];
                var face = c.style == FontStyle.Bold ? bold : regular;
                float k = c.fontSize * face.lineBoxPerEm / Fonts.AtlasSize;
                // Each character hangs from its own ascent above the shared baseline, so mixed
                // sizes line up at the foot: with a line box of 1 em and an ascent share of 0.8,
                // size 48 starts 38.4 above it and size 24 starts 19.2.
                float glyphTop = baseline - c.fontSize * face.lineBoxPerEm * face.ascentShare;
                c.lineNumber = l;
                c.origin = new Vector2(pen, baseline);
                c.rect = new Rect(pen + face.offsetX[c.glyph] * k, glyphTop + face.offsetY[c.glyph] * k, face.width[c.glyph] * k, face.height[c.glyph] * k);
                pen += c.advance;
            }
            lineTop += lineBox * spacing;
        }
        info.lineCount = lineCount;
        info.textSize = new Vector2(widest, totalHeight);
    }

    private void AddLine(ref int lineCount, int start, int end, CharacterInfo[] chars)
    {
        if (lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        float width = 0f, maxSize = 0f;
        int lastInk = end - 1;
        while (lastInk >= start && IsSpace(chars[lastInk].codepoint)) lastInk--;
        for (int i = start; i < end; i++)
        {
            if (i <= lastInk) width += chars[i].advance;
            maxSize = MathF.Max(maxSize, chars[i].fontSize);
        }
        _lines[lineCount++] = new Line { start = start, end = end, width = width, maxSize = maxSize };
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or '\n' or 0xA0 or 0x2007 or 0x202F;

    // ---- rich-text tags

    private bool TryTag(string s, int at, float baseSize, ref float size, ref Color tint,
        ref int boldDepth, ref int sizeDepth, ref int colorDepth, out int end)
    {
        end = s.IndexOf('>', at + 1);
        // Every refusal comes before the size, tint or depths are touched, so the caller can show
        // the '<' as plain text. The length limit keeps a lone '<' from pairing with a distant
        // '>'.
        if (end < 0 || end - at > 40) return false;
        var body = s.AsSpan(at + 1, end - at - 1);
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        int eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        var value = eq >= 0 ? body[(eq + 1)..].Trim().Trim('"') : ReadOnlySpan<char>.Empty;

        if (Is(name, "b") && eq < 0)
        {
            // Clamped at zero so that a stray closing tag does not cancel a later opening one.
            boldDepth = closing ? Math.Max(0, boldDepth - 1) : boldDepth + 1;
            return true;
        }
        if ((Is(name, "i") || Is(name, "u") || Is(name, "s")) && eq < 0) return true;
        if (Is(name, "size"))
        {
            if (closing && eq < 0)
            {
                if (sizeDepth > 0) size = _sizeStack[--sizeDepth];
                else size = baseSize;
                return true;
            }
            if (closing || eq < 0) return false;
            bool percent = value.EndsWith("%");
            if (!float.TryParse(percent ? value[..^1] : value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0f) return false;
            if (sizeDepth < _sizeStack.Length) _sizeStack[sizeDepth++] = size;
            // Percentages are of the base size, not of the enclosing tag: at base 48, 50% gives 24
            // even inside a size=100 tag.
            size = percent ? baseSize * v / 100f : v;
            return true;
        }
        if (Is(name, "color"))
        {
            if (closing && eq < 0)
            {
                tint = colorDepth > 0 ? _colorStack[--colorDepth] : Color.white;
                return true;
            }
            if (closing || eq < 0 || !TryColor(value, out var c)) return false;
            if (colorDepth < _colorStack.Length) _colorStack[colorDepth++] = tint;
            tint = c;
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    private static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        c = Color.white;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint n)) return false;
            // Six digits get full alpha in the low byte: #FF8000 becomes FF8000FF, that is red 1,
            // green 0.502, blue 0, alpha 1.
            if (hex.Length == 6) n = (n << 8) | 0xFF;
            c = new Color(((n >> 24) & 0xFF) / 255f, ((n >> 16) & 0xFF) / 255f, ((n >> 8) & 0xFF) / 255f, (n & 0xFF) / 255f);
            return true;
        }
        if (Is(v, "white")) c = Color.white;
        else if (Is(v, "black")) c = Color.black;
        else if (Is(v, "red")) c = Color.red;
        else if (Is(v, "green")) c = Color.green;
        else if (Is(v, "blue")) c = Color.blue;
        else if (Is(v, "yellow")) c = Color.yellow;
        else return false;
        return true;
    }
}
