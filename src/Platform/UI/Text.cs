using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Localization;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.UI;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>One laid-out character of a text (rich-text tags are not characters).</summary>
public struct CharacterInfo
{
    /// <summary>The character; U+FFFD for one outside 16 bits.</summary>
    public char character;

    public int codepoint;

    /// <summary>Where it sits in the source string (tags included).</summary>
    public int index;

    public int lineNumber;

    /// <summary>Pen position on the baseline, in the rectangle's local space.</summary>
    public Vector2 origin;

    public float advance;

    public float fontSize;

    /// <summary>The glyph's drawn box in the rectangle's local space.</summary>
    public Rect rect;

    /// <summary>False for spaces and line breaks, which draw nothing.</summary>
    public bool isVisible;

    internal int glyph;
    internal FontStyle style;
    internal Color tint;
}

/// <summary>The layout of a text: its characters in order, its lines and the size they fill.</summary>
public sealed class TextInfo
{
    public int characterCount { get; internal set; }

    /// <summary>The characters; only the first <see cref="characterCount"/> entries are in use.</summary>
    public CharacterInfo[] characterInfo { get; internal set; } = [];

    public int lineCount { get; internal set; }

    /// <summary>Width of the widest line and height of all lines, in local units.</summary>
    public Vector2 textSize { get; internal set; }
}

/// <summary>
/// Text on a canvas in the bundled font (Andika, with Spanish accents, ¡ ¿ and U+FFFD for anything
/// it lacks). <see cref="fontSize"/> is the em size in reference units. Rich-text tags &lt;b&gt;,
/// &lt;i&gt;, &lt;u&gt;, &lt;color=#RRGGBB(AA)&gt; and &lt;size=N&gt; or &lt;size=N%&gt; (each with its
/// closing tag) style the text and are not counted as characters; other angle-bracket text is shown
/// as written. Only the first <see cref="maxVisibleCharacters"/> characters are drawn; the rest are
/// laid out but hidden.
/// <para>
/// Changing <see cref="text"/> raises <see cref="TextChanged"/> at the next layout pass of the frame
/// (after the per-frame calls, and again after the after-all-updates calls); <see cref="textInfo"/>
/// always describes the current content.
/// </para>
/// </summary>
public sealed class Text : Graphic, ITextDisplay
{
    public string text = "";
    public float fontSize = 48f;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAlign alignment = TextAlign.TopLeft;
    public bool wordWrap = true;
    public bool richText = true;

    /// <summary>Line height as a multiple of the font's own line box.</summary>
    public float lineSpacing = 1f;

    public int maxVisibleCharacters = int.MaxValue;

    /// <summary>Raised with the text object whenever any text's content changes.</summary>
    public static readonly GameEvent<EngineObject> TextChanged = new();

    string ITextDisplay.text
    {
        get => text;
        set => text = value;
    }

    private readonly TextInfo _info = new();
    private readonly TextLayout _layout = new();
    private string? _notified;

    // What the current layout was made from.
    private string? _laidText;
    private float _laidSize, _laidSpacing;
    private FontStyle _laidStyle;
    private TextAlign _laidAlign;
    private bool _laidWrap, _laidRich, _laidValid;
    private Vector2 _laidRectSize;

    protected internal override void OnEnable()
    {
        _notified = text;
        UiService.Get().Register(this);
    }

    protected internal override void OnDisable() => UiService.Get().Unregister(this);

    /// <summary>The current layout, made anew when the content, style or rectangle changed.</summary>
    public TextInfo textInfo
    {
        get
        {
            EnsureLayout();
            return _info;
        }
    }

    /// <summary>Lays the text out now even if nothing seems to have changed.</summary>
    public void ForceLayout()
    {
        _laidValid = false;
        EnsureLayout();
    }

    /// <summary>Characters actually drawn: the visible-character limit clamped to the character count.</summary>
    public int visibleCharacterCount => Math.Clamp(maxVisibleCharacters, 0, textInfo.characterCount);

    internal void CheckChanged()
    {
        var now = text ?? "";
        if (ReferenceEquals(now, _notified)) return;
        bool changed = !string.Equals(now, _notified, StringComparison.Ordinal);
        _notified = now;
        if (changed) TextChanged.Invoke(this);
    }

    private void EnsureLayout()
    {
        var t = text ?? "";
        var size = rectTransform.rect.size;
        if (_laidValid && ReferenceEquals(t, _laidText) && _laidSize == fontSize && _laidSpacing == lineSpacing && _laidStyle == fontStyle
            && _laidAlign == alignment && _laidWrap == wordWrap && _laidRich == richText && _laidRectSize == size)
            return;
        _layout.Run(this, t, _info);
        _laidText = t;
        _laidSize = fontSize;
        _laidSpacing = lineSpacing;
        _laidStyle = fontStyle;
        _laidAlign = alignment;
        _laidWrap = wordWrap;
        _laidRich = richText;
        _laidRectSize = size;
        _laidValid = true;
    }

    internal override void Draw() => UiDraw.DrawText(this);
}
