using System.Text.RegularExpressions;

namespace SafetyQuest;

/// <summary>
/// The narration tag of dialog texts: "&lt;audio&gt;NAME&lt;/audio&gt;" names the clip that reads the
/// page aloud. Every tag is taken out of what the player sees; the first one names the clip.
/// </summary>
public static class Narration
{
    /// <summary>Default options on purpose: lazy, case-sensitive, and a tag never spans a line break.</summary>
    public static readonly Regex Tag = new("<audio>(.*?)<\\/audio>");

    /// <summary>The voice folder when the dialog service's switch is on.</summary>
    public const string TurboVoice = "eleven_turbo_v2_5";

    /// <summary>The voice folder when the switch is off.</summary>
    public const string MultilingualVoice = "eleven_multilingual_v2";

    /// <summary>The text without any tag, and the first tag's clip name (null when there is no tag).</summary>
    public static string Strip(string? text, out string? clipName)
    {
        text ??= "";
        var m = Tag.Match(text);
        clipName = m.Success ? m.Groups[1].Value : null;
        return m.Success ? Tag.Replace(text, "") : text;
    }

    /// <summary>A language's code for narration paths; "en" when it has none.</summary>
    public static string LocaleCode(Locale? locale)
    {
        var code = locale?.code;
        return string.IsNullOrEmpty(code) ? "en" : code;
    }

    /// <summary>The resource path of a dialog page's clip: Audio/voice folder/locale/name.</summary>
    public static string ClipPath(string? voiceFolder, string localeCode, string clipName)
        => "Audio/" + voiceFolder + "/" + localeCode + "/" + clipName;
}
