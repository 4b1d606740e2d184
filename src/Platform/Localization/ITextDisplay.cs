namespace SafetyQuest.Platform.Localization;

/// <summary>A component that shows a string (a canvas text, a 3D text...): what a text binding writes to.</summary>
public interface ITextDisplay
{
    string text { get; set; }
}
