/*
 * Checks text layout through the TextInfo that a Text component hands out, with no picture drawn.
 * Tests make a UiWorld, call MakeText for a canvas holding one Text named Words, and then read
 * textInfo, which reflects the latest property changes without a frame in between. Positions are
 * compared with the rectangle of the text's own RectTransform, in which y grows downwards. The
 * change notice is the part that needs host frames, and its event is static, so that test removes
 * its listener again.
 */
namespace SafetyQuest.Platform.Tests;

/// <summary>Text layout without a GPU: characters, rich-text tags, wrapping, alignment, the visible limit and the change notice.</summary>
public class UiTextTests
{
    /// <summary>
    /// The text is set through the property and not written into the YAML, so tags, quotes and line
    /// breaks need no escaping there. Build has already run a frame by then, which leaves the new
    /// content still to be announced. Whatever is passed as extra lands at column 0 of the YAML, so
    /// it must bring its own indentation.
    /// </summary>
    private static Text MakeText(UiWorld ui, string text, float width = 1000, float height = 400, string extra = "")
    {
        ui.Build($$"""
            objects:
              - name: Canvas
                components:
                  - type: Canvas
                children:
                  - name: Words
                    components:
                      - type: RectTransform
                        sizeDelta: [{{width}}, {{height}}]
                      - type: Text
                        fontSize: 40
            {{extra}}
            """);
        var t = UiWorld.Get<Text>("Words");
        t.text = text;
        return t;
    }

    /// <summary>
    /// Reads only the first characterCount entries, since that count and not the array's length
    /// says how much of characterInfo is text.
    /// </summary>
    private static string Chars(TextInfo info) => new(info.characterInfo.Take(info.characterCount).Select(c => c.character).ToArray());

    /// <summary>
    /// Tags that are understood vanish from the count; unknown ones such as audio, and loose angle
    /// brackets, stay as plain characters. With a bad colour value the opening tag stays as text
    /// while its closing tag is still removed, so "&lt;color=nope&gt;x&lt;/color&gt;" leaves 13
    /// characters. A line break counts as a character too.
    /// </summary>
    [Theory]
    [InlineData("Hola", "Hola")]
    [InlineData("<b>Hi</b> <color=#FF0000>you</color>!", "Hi you!")]
    [InlineData("<size=60>big</size> <size=50%>small</size> <i>it</i><u>u</u>", "big small itu")]
    [InlineData("a <audio>clip</audio> b", "a <audio>clip</audio> b")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("¿Qué?\n¡Sí, niño!", "¿Qué?\n¡Sí, niño!")]
    [InlineData("<color=nope>x</color>", "<color=nope>x")]
    public void Rich_text_tags_style_the_text_and_are_not_counted(string source, string counted)
    {
        using var ui = new UiWorld();
        var t = MakeText(ui, source);
        var info = t.textInfo;
        Assert.Equal(counted, Chars(info));
        Assert.Equal(counted.Length, info.characterCount);
        // Each character knows where it came from.
        for (int i = 0; i < info.characterCount; i++)
            Assert.Equal(counted[i], source[info.characterInfo[i].index]);
    }

    [Fact]
    public void Tags_change_style_size_and_colour_of_the_characters_they_hold()
    {
        using var ui = new UiWorld();
        // The character d sits inside both size and colour, so it must carry both; e follows the
        // closing tags and must be back at the base size of 40 and white.
        var info = MakeText(ui, "a<b>b</b><size=80>c<color=#00FF00>d</color></size>e").textInfo;
        var c = info.characterInfo;
        Assert.Equal([FontStyle.Normal, FontStyle.Bold, FontStyle.Normal, FontStyle.Normal, FontStyle.Normal], c.Take(5).Select(x => x.style));
        Assert.Equal([40f, 40f, 80f, 80f, 40f], c.Take(5).Select(x => x.fontSize));
        Assert.Equal(Color.green, c[3].tint);
        Assert.Equal(Color.white, c[4].tint);
        // Size 80 against 40 should double the height; 1.5 leaves room for the two letters having
        // different shapes.
        Assert.True(c[2].rect.height > c[0].rect.height * 1.5f, "a bigger size draws a bigger glyph");
    }

    [Fact]
    public void Spanish_letters_have_their_own_glyphs_and_anything_else_shows_the_replacement()
    {
        using var ui = new UiWorld();
        var face = FontFace.Get(FontStyle.Normal);
        Assert.True(face.fromFile);
        foreach (var ch in "áéíóúüñÁÉÍÓÚÜÑ¡¿")
            Assert.NotEqual(face.IndexOf(0xFFFD), face.IndexOf(ch));
        // The emoji takes two UTF-16 units in the string but must count as one character, so the
        // total is 2 and not 3.
        var info = MakeText(ui, "ñ😀").textInfo;
        Assert.Equal(2, info.characterCount);
        Assert.Equal('\uFFFD', info.characterInfo[1].character);
        Assert.Equal(face.IndexOf(0xFFFD), info.characterInfo[1].glyph);
        Assert.True(info.characterInfo[0].rect.width > 0f);
    }

    /// <summary>
    /// Uses a narrow 420-wide rectangle so the sentence has to wrap, then switches wrapping off and
    /// finally gives a word with no space to break at.
    /// </summary>
    [Fact]
    public void Long_text_wraps_at_spaces_within_its_rectangle_and_line_breaks_start_new_lines()
    {
        using var ui = new UiWorld();
        const string words = "Always swim with a grown-up close by and wear your life jacket on the boat";
        var t = MakeText(ui, words + "\nNext", width: 420);
        var info = t.textInfo;
        Assert.True(info.lineCount >= 4, $"{info.lineCount} lines");
        var r = t.rectTransform.rect;
        var c = info.characterInfo;
        for (int i = 0; i < info.characterCount; i++)
        {
            // Characters that are not visible are left out, so a space at the end of a line may
            // pass the edge. The half unit in the checks below absorbs rounding.
            if (!c[i].isVisible) continue;
            Assert.True(c[i].origin.X + c[i].advance <= r.xMax + 0.5f, $"'{c[i].character}' sticks out");
            Assert.True(c[i].origin.X >= r.xMin - 0.5f);
        }
        // Lines break between words, never inside one.
        for (int i = 1; i < info.characterCount; i++)
            if (c[i].lineNumber != c[i - 1].lineNumber)
                Assert.True(c[i - 1].character is ' ' or '\n', $"broke inside a word before '{c[i].character}'");
        // Line numbers start at 0, so the last character is on line lineCount - 1.
        Assert.Equal(info.lineCount - 1, c[info.characterCount - 1].lineNumber);
        // The character at words.Length is the line break itself; it belongs to the line it ends,
        // not to the one it starts.
        Assert.Equal(c[words.Length].lineNumber, c[words.Length - 1].lineNumber);

        // Without wrapping it stays on the lines the text gives.
        t.wordWrap = false;
        // Two lines remain because the text holds one line break.
        Assert.Equal(2, t.textInfo.lineCount);
        // A word longer than the line is split where it must.
        t.wordWrap = true;
        t.text = new string('m', 40);
        Assert.True(t.textInfo.lineCount > 1);
    }

    /// <summary>
    /// The fractions fx and fy say what share of the free space lies left of and above the text. In
    /// the 1000-wide rectangle, a text 200 wide has 800 free, so Center puts its left edge 400 from
    /// the rectangle's.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.TopLeft, 0f, 0f)]
    [InlineData(TextAlign.Center, 0.5f, 0.5f)]
    [InlineData(TextAlign.BottomRight, 1f, 1f)]
    [InlineData(TextAlign.Top, 0.5f, 0f)]
    [InlineData(TextAlign.Left, 0f, 0.5f)]
    public void Alignment_places_the_text_in_its_rectangle(TextAlign align, float fx, float fy)
    {
        using var ui = new UiWorld();
        var t = MakeText(ui, "Hi there");
        t.alignment = align;
        var info = t.textInfo;
        var r = t.rectTransform.rect;
        var first = info.characterInfo[0];
        var last = info.characterInfo[info.characterCount - 1];
        float left = first.origin.X, right = last.origin.X + last.advance;
        Assert.Equal(r.xMin + (r.width - (right - left)) * fx, left, 2);
        // The origin is on the baseline, so the line's top is found by going up by the ascent's
        // share of the line box at font size 40.
        float lineTop = first.origin.Y - 40f * FontFace.Get(FontStyle.Normal).lineBoxPerEm * FontFace.Get(FontStyle.Normal).ascentShare;
        Assert.Equal(r.yMin + (r.height - info.textSize.Y) * fy, lineTop, 2);
    }

    /// <summary>
    /// Limits outside the text are clamped: 500 shows all 15 characters and -3 shows none. The
    /// rectangles are compared last, after the limit has changed four times.
    /// </summary>
    [Fact]
    public void The_visible_character_limit_hides_the_rest_without_changing_the_layout()
    {
        using var ui = new UiWorld();
        var t = MakeText(ui, "Ready, set, go!");
        var before = t.textInfo.characterInfo.Take(15).Select(c => c.rect).ToArray();
        Assert.Equal(15, t.visibleCharacterCount);
        t.maxVisibleCharacters = 0;
        Assert.Equal(0, t.visibleCharacterCount);
        t.maxVisibleCharacters = 6;
        Assert.Equal(6, t.visibleCharacterCount);
        t.maxVisibleCharacters = 500;
        Assert.Equal(15, t.visibleCharacterCount);
        t.maxVisibleCharacters = -3;
        Assert.Equal(0, t.visibleCharacterCount);
        Assert.Equal(before, t.textInfo.characterInfo.Take(15).Select(c => c.rect).ToArray());
    }

    [Fact]
    public void A_content_change_is_announced_once_naming_the_text_and_its_layout_is_current_at_once()
    {
        using var ui = new UiWorld();
        var t = MakeText(ui, "one");
        // MakeText left a change pending; this frame lets it be announced before anyone listens,
        // or it would be counted below.
        ui.Host.Frame();
        var heard = new List<EngineObject>();
        void Listen(EngineObject o) => heard.Add(o);
        Text.TextChanged.AddListener(Listen);
        try
        {
            t.text = "two words";
            Assert.Equal(9, t.textInfo.characterCount);
            ui.Host.Frame();
            Assert.Equal([t], heard);

            // Neither equal content nor a new visible limit counts as a content change, so two
            // more frames must add nothing to the list.
            t.text = "two" + " words"; // same content, another string
            t.maxVisibleCharacters = 2;
            ui.Host.Frames(2);
            Assert.Single(heard);

            t.text = "three";
            ui.Host.Frame();
            Assert.Equal(2, heard.Count);
        }
        finally
        {
            Text.TextChanged.RemoveListener(Listen);
        }
    }
}
