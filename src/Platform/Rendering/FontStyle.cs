/*
 * Gives text two weights, with Normal as the default value.
 */
namespace SafetyQuest.Platform.Rendering;

public enum FontStyle { Normal, Bold }
