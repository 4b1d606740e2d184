using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Samples;

/// <summary>
/// Opens the game with the engine samples beside it: in the menu the number keys 1 to 9 open them,
/// Esc goes back. Takes the game's options, and --open NAME to open one sample straight away.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? open = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--open" && i + 1 < args.Length) open = args[++i];
            else rest.Add(args[i]);
        }
        var options = SafetyQuest.Program.ReadOptions(rest);
        Prepare(options, open);
        using var host = new RaylibHost(options);
        host.Run();
        return 0;
    }

    /// <summary>The scene that holds the launcher; the samples' build list names it.</summary>
    public const string LauncherScene = "Samples";

    /// <summary>
    /// Makes a window run load the launcher beside the launch scene on its first frame and, when a
    /// sample is named, open it as soon as the menu is up.
    /// </summary>
    public static void Prepare(WindowOptions options, string? open)
    {
        SampleLauncher.openFirst = open;
        var before = options.BeforeFrame;
        options.BeforeFrame = (host, frame) =>
        {
            if (frame == 1) Scenes.LoadAdditive(LauncherScene);
            before?.Invoke(host, frame);
        };
    }
}
