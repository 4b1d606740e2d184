/*
 * Collects the release callbacks of GPU resources as they are made, runs them together on unload,
 * and converts colours to raylib's bytes.
 */
using SafetyQuest.Platform.Core;
using RlColor = Raylib_cs.Color;

namespace SafetyQuest.Platform.Rendering;

/// <summary>GPU-side resources made lazily on first draw, so the headless host never needs a GL context.</summary>
public static class RaylibResources
{
    private static readonly List<Action> Unloaders = new();

    public static void OnUnload(Action a) => Unloaders.Add(a);

    internal static void UnloadAll()
    {
        foreach (var a in Unloaders)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "Unloading a GPU resource"); }
        }
        Unloaders.Clear();
        Fonts.Reset();
    }

    /// <summary>
    /// The cast truncates, so adding 0.5 rounds to nearest: a channel of 0.5 gives 128. Clamping
    /// first keeps 1.2 at 255.
    /// </summary>
    public static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.g * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.a * 255f + 0.5f, 0f, 255f));
}
