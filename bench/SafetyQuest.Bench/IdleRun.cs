using System.Diagnostics;
using System.Globalization;
using SafetyQuest.Platform;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Bench;

/// <summary>
/// The game as it ships (vsync asked for, the frame cap on) sitting on its menu: how many cores the
/// whole process uses, GL driver threads included, in two spells. First a hand on the mouse (the
/// pointer nudged a pixel every frame, so the game runs at its full rate), then nobody: once the
/// game has been left alone long enough for its quiet rate (on a software renderer), the same
/// measure again. Under a virtual display vsync does not hold, so these are the frame cap's figures.
/// The budget applies to the menu left alone.
/// </summary>
public static class IdleRun
{
    public const double CoreBudget = 1.5;

    private sealed class Spell
    {
        public double start = -1, end, wall, cpu;
        public TimeSpan cpuStart;
        public int framesStart, frames, cap;
        public bool Done => frames > 0;
    }

    public static int Run(Options o)
    {
        if (Environment.GetEnvironmentVariable("SAFETYQUEST_DATA") == null)
            Environment.SetEnvironmentVariable("SAFETYQUEST_DATA", Path.Combine(Path.GetTempPath(), "safetyquest-bench"));
        Log.WriteToStandardError = false;
        var self = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        double settleEnd = -1, leftAlone = -1, quietSince = -1;
        string edges = "";
        bool slows = false;
        double seconds = Math.Max(2.0, o.frames / 60.0);
        var hand = new Spell();
        var nobody = new Spell();

        var options = new WindowOptions { Width = o.width, Height = o.height, EdgeSmoothing = o.edges, StillPicture = o.still, Title = "SafetyQuest idle bench" };
        options.BeforeFrame = (host, n) =>
        {
            double now = clock.Elapsed.TotalSeconds;
            if (settleEnd < 0 && host.World.Scenes.LoadedScenes.Any(s => s.name == "MainMenu")) settleEnd = now + o.warmupSeconds;
            if (settleEnd < 0 || now < settleEnd)
            {
                Nudge(host, n);
                return;
            }
            if (!hand.Done)
            {
                Nudge(host, n);
                Measure(hand, host, n, now, seconds, self);
                if (hand.Done)
                {
                    leftAlone = now;
                    slows = host.Pacer?.SlowsWhenQuiet ?? false;
                }
                return;
            }
            // Left alone: wait for the quiet rate where there is one, then a second for it to take hold.
            if (nobody.start < 0)
            {
                if (quietSince < 0 && host.Pacer is { Quiet: true }) quietSince = now;
                bool ready = slows ? quietSince >= 0 && now > quietSince + 1 : now > leftAlone + 1;
                if (!ready) return;
            }
            Measure(nobody, host, n, now, seconds, self);
            if (!nobody.Done) return;
            edges = host.Multisampling is { On: true } ? "4x multisampling" : "no multisampling";
            RaylibHost.QuitRequested = true;
        };
        using (var host = new RaylibHost(options)) host.Run();
        if (!nobody.Done)
        {
            Console.Error.WriteLine("The menu never opened.");
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"idle on the menu, {o.width}x{o.height}, {seconds:0.0} s a spell after {o.warmupSeconds:0.#} s of settling"));
        Console.WriteLine($"  edges: {edges}");
        Report("a hand on the mouse", hand);
        Report(slows ? $"left alone (after {FramePacer.QuietSeconds:0} s untouched)" : "left alone", nobody);
        double cores = nobody.cpu / nobody.wall;
        Console.WriteLine(string.Create(inv, $"  left alone: {cores:0.00} cores (budget {CoreBudget:0.0})"));
        return cores < CoreBudget ? 0 : 1;
    }

    private static void Nudge(RaylibHost host, int frame)
        => host.ScriptMouse(new System.Numerics.Vector2(40 + frame % 2, 40), held: false);

    private static void Measure(Spell s, RaylibHost host, int frame, double now, double seconds, Process self)
    {
        self.Refresh();
        if (s.start < 0)
        {
            s.start = now;
            s.end = now + seconds;
            s.cpuStart = self.TotalProcessorTime;
            s.framesStart = frame;
            return;
        }
        if (now < s.end) return;
        s.cpu = (self.TotalProcessorTime - s.cpuStart).TotalSeconds;
        s.wall = now - s.start;
        s.frames = frame - s.framesStart;
        s.cap = host.Pacer?.TargetFps ?? 0;
    }

    private static void Report(string what, Spell s)
    {
        var inv = CultureInfo.InvariantCulture;
        string cap = s.cap > 0 ? s.cap + " a second" : "none (vsync holds)";
        Console.WriteLine(string.Create(inv,
            $"  {what}: frame cap {cap}, {s.frames / s.wall:0.0} frames a second, whole process CPU {s.cpu / s.wall:0.00} cores, {s.cpu * 1000 / s.frames:0.00} ms a frame"));
    }
}
