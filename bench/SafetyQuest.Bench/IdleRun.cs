using System.Diagnostics;
using System.Globalization;
using SafetyQuest.Platform;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Bench;

/// <summary>
/// The game as it ships (vsync asked for, the frame cap on) sitting on its menu: how many cores the
/// whole process uses, GL driver threads included. Under a virtual display vsync does not hold, so
/// this is the frame cap's figure.
/// </summary>
public static class IdleRun
{
    public const double CoreBudget = 1.5;

    public static int Run(Options o)
    {
        if (Environment.GetEnvironmentVariable("SAFETYQUEST_DATA") == null)
            Environment.SetEnvironmentVariable("SAFETYQUEST_DATA", Path.Combine(Path.GetTempPath(), "safetyquest-bench"));
        Log.WriteToStandardError = false;
        var self = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        double settleEnd = -1, measureEnd = -1;
        TimeSpan cpuStart = default;
        int framesStart = 0, frames = 0;
        double wall = 0, cpu = 0;
        int cap = 0;
        string edges = "";
        double seconds = Math.Max(2.0, o.frames / 60.0);

        var options = new WindowOptions { Width = o.width, Height = o.height, EdgeSmoothing = o.edges, Title = "SafetyQuest idle bench" };
        options.BeforeFrame = (host, n) =>
        {
            double now = clock.Elapsed.TotalSeconds;
            if (settleEnd < 0 && host.World.Scenes.LoadedScenes.Any(s => s.name == "MainMenu")) settleEnd = now + o.warmupSeconds;
            if (settleEnd < 0 || now < settleEnd) return;
            self.Refresh();
            if (measureEnd < 0)
            {
                measureEnd = now + seconds;
                cpuStart = self.TotalProcessorTime;
                framesStart = n;
                wall = now;
                return;
            }
            if (now < measureEnd) return;
            cpu = (self.TotalProcessorTime - cpuStart).TotalSeconds;
            wall = now - wall;
            frames = n - framesStart;
            cap = host.Pacer?.TargetFps ?? 0;
            edges = host.Multisampling is { On: true } ? "4x multisampling" : "no multisampling";
            RaylibHost.QuitRequested = true;
        };
        using (var host = new RaylibHost(options)) host.Run();
        if (frames == 0)
        {
            Console.Error.WriteLine("The menu never opened.");
            return 1;
        }
        double cores = cpu / wall;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"idle on the menu, {o.width}x{o.height}, {wall:0.0} s after {o.warmupSeconds:0.#} s of settling"));
        Console.WriteLine($"  edges: {edges}");
        Console.WriteLine(string.Create(inv, $"  frame cap: {(cap > 0 ? cap + " a second" : "none (vsync holds)")}, {frames / wall:0.0} frames a second"));
        Console.WriteLine(string.Create(inv, $"  whole process CPU: {cores:0.00} cores (budget {CoreBudget:0.0}), {cpu * 1000 / frames:0.00} ms a frame"));
        return cores < CoreBudget ? 0 : 1;
    }
}
