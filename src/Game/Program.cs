/*
 * Turns the command line into window options, then runs the game in a window host until it ends.
 * Main returns 0 after a normal run and 1 when no window can be had. ReadOptions is public and
 * separate from Main, so another entry point can reuse the same options.
 */
using System.Globalization;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest;

public static class Program
{
    /// <summary>
    /// Opens the game window. Options for scripted runs: --frames N (stop after N frames),
    /// --screenshot FRAME:PATH (write a PNG at that frame; may repeat), --size WxH.
    /// </summary>
    public static int Main(string[] args)
    {
        using var host = new RaylibHost(ReadOptions(args));
        // Attached before Run, so the watch is in place from the first frame.
        DamagedGameNotice.Watch(host.World);
        try
        {
            host.Run();
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        return 0;
    }

    /// <summary>The window options of a command line; unknown options are reported and ignored.</summary>
    public static WindowOptions ReadOptions(IReadOnlyList<string> args)
    {
        var options = new WindowOptions();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // A missing or non-numeric count fails the guard and falls to the default case:
                // "--frames abc" reports both words as unknown.
                case "--frames" when i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n):
                    options.MaxFrames = n;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Count:
                {
                    var shot = args[++i];
                    // Only the first colon splits, so the path may hold more: "30:C:/a.png" gives
                    // frame 30 and "C:/a.png". A colon in first place means no frame number and is
                    // refused.
                    var colon = shot.IndexOf(':');
                    if (colon > 0 && int.TryParse(shot[..colon], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame))
                        options.Screenshots[frame] = shot[(colon + 1)..];
                    else Console.Error.WriteLine($"--screenshot wants FRAME:PATH, not '{shot}'");
                    break;
                }
                case "--size" when i + 1 < args.Count:
                {
                    var parts = args[++i].Split('x');
                    // Both numbers must parse before either is stored, so a size is never half
                    // applied; "800x600" sets 800 by 600.
                    if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h))
                    {
                        options.Width = w;
                        options.Height = h;
                    }
                    break;
                }
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}' ignored.");
                    break;
            }
        }
        return options;
    }
}
