using System.Diagnostics;
using System.Globalization;
using SafetyQuest.Platform;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Bench;

/// <summary>
/// Frame-time harness: runs a scene in the windowed host, and a bare raylib loop that draws the
/// same frame, and prints both side by side. See bench/README.md.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var o = Options.Parse(args);
        if (o == null) return 2;
        switch (o.mode)
        {
            case "scene":
                Report.Print(SceneRun.Run(o));
                return 0;
            case "bare":
                Report.Print(BareRun.Run(o));
                return 0;
            case "idle":
                return IdleRun.Run(o);
            case "both":
                return Both(o, args);
            case "views":
                return Views(o, args);
            case "every":
                return EveryScene.Run(o, args);
            case "trips":
                return RoundTrips.Run(o);
            case "launch":
                return EveryScene.Launches(o);
            default:
                Console.Error.WriteLine($"Unknown mode '{o.mode}'; use both, views, every, launch, scene, bare, idle or trips.");
                return 2;
        }
    }

    /// <summary>Each run gets a process of its own, so neither warms the other's caches or heap.</summary>
    private static int Both(Options o, string[] args)
    {
        var rest = args.SkipWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var pair = RunPair(o, rest);
        if (pair == null) return 1;
        Report.PrintSideBySide(o, pair.Value.scenes, pair.Value.bares);
        return 0;
    }

    /// <summary>The scene in the engine, then its recorded frame replayed bare, alternating.</summary>
    internal static (List<Result> scenes, List<Result> bares)? RunPair(Options o, string[] rest)
    {
        var scenes = new List<Result>();
        var bares = new List<Result>();
        var record = o.record ?? Path.Combine(Path.GetTempPath(), "safetyquest-bench-frame-" + Environment.ProcessId + "-" + o.scene.Replace(':', '-'));
        var args = rest.Where((a, i) => a != "--record" && (i == 0 || rest[i - 1] != "--record")).Concat(["--record", record]).ToArray();
        // The replay draws every mesh of the frame, so the game is measured drawing every mesh too, unless asked otherwise.
        if (!o.given.Contains("--still")) args = [.. args, "--still", "off"];
        // Runs alternate, so a slow spell of the machine lands on both sides.
        for (int i = 0; i < o.repeat; i++)
        {
            var scene = RunChild("scene", args);
            var bare = scene == null ? null : RunChild("bare", args);
            if (scene == null || bare == null) return null;
            scenes.Add(scene);
            bares.Add(bare);
        }
        return (scenes, bares);
    }

    /// <summary>Every menu view and the 3D demo, each beside the bare replay of its own frame, in one run.</summary>
    private static int Views(Options o, string[] args)
    {
        var rest = args.SkipWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var rows = new List<(string scene, List<Result> scenes, List<Result> bares)>();
        foreach (var scene in o.scenes ?? SceneRun.AllViews)
        {
            var own = rest.Where((a, i) => a != "--scene" && (i == 0 || rest[i - 1] != "--scene") && a != "--scenes" && (i == 0 || rest[i - 1] != "--scenes"))
                .Concat(["--scene", scene]).ToArray();
            var so = Options.Parse(own)!;
            Console.Error.WriteLine($"measuring {scene}...");
            var pair = RunPair(so, own);
            if (pair == null) return 1;
            rows.Add((scene, pair.Value.scenes, pair.Value.bares));
        }
        Report.PrintViews(o, rows);
        return 0;
    }

    internal static Result? RunChild(string mode, string[] rest)
    {
        var (exit, output) = RunChildOutput(mode, rest);
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        if (exit != 0 || line == null)
        {
            Console.Error.WriteLine($"The {mode} run failed (exit {exit}).");
            Console.Error.WriteLine(output);
            return null;
        }
        return Result.Parse(line);
    }

    /// <summary>Runs this bench again in a process of its own, in a mode, and gives its exit code and output.</summary>
    internal static (int exit, string output) RunChildOutput(string mode, string[] rest)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        var dll = typeof(Program).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(mode);
        foreach (var a in rest) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--machine");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}

public sealed class Options
{
    public string mode = "both";
    public string scene = "Demo3D";
    public int frames = 600;
    public float warmupSeconds = 4f;
    public int width = 1280;
    public int height = 720;
    public int repeat = 3;
    public bool machine;

    /// <summary>The folder a frame is recorded to (scene run) and replayed from (bare run).</summary>
    public string? record;

    /// <summary>Scene run only: name the types the measured frames allocate (on standard error).</summary>
    public bool allocTypes;

    /// <summary>For "views": the scenes to measure, comma-separated.</summary>
    public string[]? scenes;

    /// <summary>Holds the scene's first draggable thing and carries it round in circles while measuring.</summary>
    public bool drag;

    /// <summary>For "every" and "trips": menu-to-activity round trips, and launches of the built game.</summary>
    public int trips = 10;
    public int launches = 3;

    /// <summary>The options the command line named, to tell a default from a choice.</summary>
    public readonly HashSet<string> given = new();
    /// <summary>The window's edge smoothing, for the game and the replay alike (default: as the game chooses).</summary>
    public SafetyQuest.Platform.Rendering.EdgeSmoothing edges = SafetyQuest.Platform.Rendering.EdgeSmoothing.Auto;

    /// <summary>Keep the world's still meshes as a picture while the camera rests, as the game does (off: draw every mesh every frame).</summary>
    public bool still = true;

    public static Options? Parse(string[] args)
    {
        var o = new Options();
        int i = 0;
        if (args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal)) o.mode = args[i++];
        for (; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : "";
            o.given.Add(args[i]);
            switch (args[i])
            {
                case "--scene": o.scene = Next(); break;
                case "--frames": o.frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": o.warmupSeconds = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--size":
                {
                    var parts = Next().Split('x');
                    o.width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    o.height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                }
                case "--repeat": o.repeat = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--machine": o.machine = true; break;
                case "--record": o.record = Next(); break;
                case "--alloc-types": o.allocTypes = true; break;
                case "--scenes": o.scenes = Next().Split(',', StringSplitOptions.RemoveEmptyEntries); break;
                case "--drag": o.drag = true; break;
                case "--trips": o.trips = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--launches": o.launches = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--edges": o.edges = Enum.Parse<SafetyQuest.Platform.Rendering.EdgeSmoothing>(Next(), ignoreCase: true); break;
                case "--still":
                {
                    var v = Next();
                    if (v is not ("on" or "off"))
                    {
                        Console.Error.WriteLine($"--still takes on or off, not '{v}'.");
                        return null;
                    }
                    o.still = v == "on";
                    break;
                }
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'.");
                    return null;
            }
        }
        return o;
    }
}

/// <summary>What one run measured, per measured frame.</summary>
public sealed class Result
{
    public string name = "";
    public bool machine;
    public double[] frameMs = [];
    public double[] cpuMs = [];
    public double[] updateMs = [];
    public double[] allocBytes = [];
    public double[] engineAllocBytes = [];
    public double[] worldDrawAllocBytes = [];
    public double[] drawCalls = [];
    public int gcCount;

    /// <summary>Cores the whole process used while measuring (GL driver threads included).</summary>
    public double processCores;

    /// <summary>The process's resident memory and the managed heap once measuring ended (MB).</summary>
    public double rssMb, heapMb;

    public static double Median(double[] v) => Percentile(v, 0.5);

    public static double Percentile(double[] v, double p)
    {
        if (v.Length == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToArray();
        double idx = p * (s.Length - 1);
        int lo = (int)Math.Floor(idx), hi = (int)Math.Ceiling(idx);
        return s[lo] + (s[hi] - s[lo]) * (idx - lo);
    }

    public string Serialize()
    {
        static string J(double[] v) => string.Join(",", v.Select(x => x.ToString("R", CultureInfo.InvariantCulture)));
        return $"RESULT {name}|{gcCount}|{J(frameMs)}|{J(updateMs)}|{J(allocBytes)}|{J(engineAllocBytes)}|{J(worldDrawAllocBytes)}|{J(cpuMs)}|{J(drawCalls)}|{processCores.ToString("R", CultureInfo.InvariantCulture)}|{rssMb.ToString("R", CultureInfo.InvariantCulture)}|{heapMb.ToString("R", CultureInfo.InvariantCulture)}";
    }

    public static Result Parse(string line)
    {
        var parts = line["RESULT ".Length..].Trim().Split('|');
        static double[] D(string s) => s.Length == 0 ? [] : s.Split(',').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new Result
        {
            name = parts[0],
            gcCount = int.Parse(parts[1], CultureInfo.InvariantCulture),
            frameMs = D(parts[2]),
            updateMs = D(parts[3]),
            allocBytes = D(parts[4]),
            engineAllocBytes = D(parts[5]),
            worldDrawAllocBytes = D(parts[6]),
            cpuMs = D(parts[7]),
            drawCalls = parts.Length > 8 ? D(parts[8]) : [],
            processCores = parts.Length > 9 ? double.Parse(parts[9], CultureInfo.InvariantCulture) : 0,
            rssMb = parts.Length > 11 ? double.Parse(parts[10], CultureInfo.InvariantCulture) : 0,
            heapMb = parts.Length > 11 ? double.Parse(parts[11], CultureInfo.InvariantCulture) : 0,
        };
    }
}

public static class Report
{
    public static void Print(Result r)
    {
        if (r.machine)
        {
            Console.WriteLine(r.Serialize());
            return;
        }
        Console.WriteLine($"{r.name}: {r.frameMs.Length} frames");
        Console.WriteLine(F("frame ms", r.frameMs));
        Console.WriteLine(F("main thread CPU ms", r.cpuMs));
        if (r.updateMs.Length > 0) Console.WriteLine(F("engine update ms", r.updateMs));
        Console.WriteLine($"  managed bytes per frame: mean {r.allocBytes.Average():0.#}, max {r.allocBytes.Max():0}");
        if (r.engineAllocBytes.Length > 0)
            Console.WriteLine($"  of which inside the engine's frame: mean {r.engineAllocBytes.Average():0.#}, max {r.engineAllocBytes.Max():0}");
        if (r.worldDrawAllocBytes.Length > 0)
            Console.WriteLine($"  of which drawing the world: mean {r.worldDrawAllocBytes.Average():0.#}");
        Console.WriteLine($"  garbage collections while measuring: {r.gcCount}");
        if (r.processCores > 0)
        {
            // Cores times the mean frame: the whole process's CPU for one frame, which holds when other work
            // on the machine changes the frame rate; at a 60 fps cap it is worth 0.06 cores a millisecond.
            double perFrame = r.processCores * r.frameMs.Average();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  whole process CPU: {r.processCores:0.00} cores, {perFrame:0.00} ms a frame ({perFrame * 0.06:0.00} cores at 60 fps)"));
        }
    }

    private static string F(string what, double[] v)
        => string.Create(CultureInfo.InvariantCulture, $"  {what}: median {Result.Median(v):0.000}, p95 {Result.Percentile(v, 0.95):0.000} ({1000.0 / Result.Median(v):0} fps at the median)");

    public static void PrintSideBySide(Options o, List<Result> scenes, List<Result> bares)
    {
        var inv = CultureInfo.InvariantCulture;
        var scene = Merge(scenes);
        var bare = Merge(bares);
        Console.WriteLine(string.Create(inv, $"{o.width}x{o.height}, {o.repeat} alternating runs of {o.frames} measured frames each, after {o.warmupSeconds:0.#} s of warm-up"));
        Console.WriteLine();
        Console.WriteLine($"{"",-34}{"scene " + o.scene,16}{"bare raylib",16}");
        Row("frame time median (ms)", Result.Median(scene.frameMs), Result.Median(bare.frameMs));
        Row("frame time p95 (ms)", Result.Percentile(scene.frameMs, 0.95), Result.Percentile(bare.frameMs, 0.95));
        Row("frames per second at the median", 1000.0 / Result.Median(scene.frameMs), 1000.0 / Result.Median(bare.frameMs), "0");
        Row("main thread CPU median (ms)", Result.Median(scene.cpuMs), Result.Median(bare.cpuMs));
        Row("managed bytes per frame (mean)", scene.allocBytes.Average(), bare.allocBytes.Average(), "0.#");
        Row("managed bytes per frame (max)", scene.allocBytes.Max(), bare.allocBytes.Max(), "0");
        Row("garbage collections", scene.gcCount, bare.gcCount, "0");
        Console.WriteLine();
        var cpuDiffs = scenes.Zip(bares, (a, b) => Result.Median(a.cpuMs) - Result.Median(b.cpuMs)).ToArray();
        Console.WriteLine(string.Create(inv, $"main thread CPU difference per run (ms): {string.Join(", ", cpuDiffs.Select(d => d.ToString("0.000", inv)))}"));
        Console.WriteLine(string.Create(inv, $"engine's own CPU work beyond the bare loop (median of the runs' differences): {Result.Median(cpuDiffs):0.000} ms"));
        var diffs = scenes.Zip(bares, (a, b) => Result.Median(a.frameMs) - Result.Median(b.frameMs)).ToArray();
        Console.WriteLine(string.Create(inv, $"median frame difference per run (ms): {string.Join(", ", diffs.Select(d => d.ToString("0.000", inv)))}"));
        Console.WriteLine(string.Create(inv, $"engine's own work beyond the bare loop (median of the runs' differences): {Result.Median(diffs):0.000} ms"));
        Console.WriteLine(string.Create(inv, $"engine update phase (input to draw), median: {Result.Median(scene.updateMs):0.000} ms, p95 {Result.Percentile(scene.updateMs, 0.95):0.000} ms"));
        Console.WriteLine(string.Create(inv, $"bytes allocated inside the engine's frame (mean): {scene.engineAllocBytes.Average():0.#}"));
        Console.WriteLine(string.Create(inv, $"bytes allocated by the world pass (cameras, meshes, sprites, 3D text) per frame (mean): {scene.worldDrawAllocBytes.Average():0.#}"));
    }

    /// <summary>One row a scene: the engine beside the bare replay of its own frame, and the targets as ratios.</summary>
    public static void PrintViews(Options o, List<(string scene, List<Result> scenes, List<Result> bares)> rows)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"{o.width}x{o.height}, {o.repeat} alternating runs of {o.frames} measured frames each, after {o.warmupSeconds:0.#} s of warm-up"));
        Console.WriteLine();
        Console.WriteLine("| scene | frame ms engine | frame ms bare replay | ratio (< 1.3) | CPU ms engine | CPU ms bare | CPU beyond bare (< 1 ms) | p95 / median (< 1.2) | draw calls | bytes / frame (median, mean, max) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (scene, scenes, bares) in rows)
        {
            var e = Merge(scenes);
            var b = Merge(bares);
            double fe = Result.Median(e.frameMs), fb = Result.Median(b.frameMs);
            var cpuDiffs = scenes.Zip(bares, (x, y) => Result.Median(x.cpuMs) - Result.Median(y.cpuMs)).ToArray();
            double p95 = Result.Percentile(e.frameMs, 0.95) / fe;
            Console.WriteLine(string.Create(inv,
                $"| {scene} | {fe:0.00} | {fb:0.00} | {fe / fb:0.00} | {Result.Median(e.cpuMs):0.00} | {Result.Median(b.cpuMs):0.00} | {Result.Median(cpuDiffs):0.00} | {p95:0.00} | {Result.Median(e.drawCalls):0} | {Result.Median(e.allocBytes):0}, {e.allocBytes.Average():0.#}, {e.allocBytes.Max():0} |"));
        }
    }

    internal static Result Merge(List<Result> runs) => new()
    {
        name = runs[0].name,
        frameMs = runs.SelectMany(r => r.frameMs).ToArray(),
        cpuMs = runs.SelectMany(r => r.cpuMs).ToArray(),
        updateMs = runs.SelectMany(r => r.updateMs).ToArray(),
        allocBytes = runs.SelectMany(r => r.allocBytes).ToArray(),
        engineAllocBytes = runs.SelectMany(r => r.engineAllocBytes).ToArray(),
        worldDrawAllocBytes = runs.SelectMany(r => r.worldDrawAllocBytes).ToArray(),
        drawCalls = runs.SelectMany(r => r.drawCalls).ToArray(),
        gcCount = runs.Sum(r => r.gcCount),
        rssMb = runs.Max(r => r.rssMb),
        heapMb = runs.Max(r => r.heapMb),
    };

    private static void Row(string what, double a, double b, string fmt = "0.000")
        => Console.WriteLine($"{what,-34}{a.ToString(fmt, CultureInfo.InvariantCulture),16}{b.ToString(fmt, CultureInfo.InvariantCulture),16}");
}

/// <summary>CPU time the calling thread has used: time the driver spends waiting for the GPU is not in it.</summary>
public static class ThreadClock
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    private const int ThreadCpuTime = 3;

    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuTime, out var t) != 0) return double.NaN;
        return t.seconds * 1000.0 + t.nanoseconds / 1e6;
    }
}

/// <summary>Marks where the engine's frame starts, where drawing starts and where the frame ends.</summary>
public sealed class FrameProbe : EngineService
{
    public long updateStart, drawStart, frameEnd;
    public long allocAtStart, allocAtDraw, allocAtEnd;

    public override int Order => int.MinValue;
    public override int DrawOrder => int.MinValue;

    protected override void InputPhase()
    {
        updateStart = Stopwatch.GetTimestamp();
        allocAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    protected override void Draw()
    {
        drawStart = Stopwatch.GetTimestamp();
        allocAtDraw = GC.GetAllocatedBytesForCurrentThread();
    }

    protected override void EndOfFrame()
    {
        frameEnd = Stopwatch.GetTimestamp();
        allocAtEnd = GC.GetAllocatedBytesForCurrentThread();
    }
}

/// <summary>Runs straight after the world pass, to tell what drawing the world allocated.</summary>
public sealed class AfterWorldPass : EngineService
{
    public long allocAfterWorld;

    public override int DrawOrder => -999;

    protected override void Draw() => allocAfterWorld = GC.GetAllocatedBytesForCurrentThread();
}

/// <summary>The scene in the game's own windowed host.</summary>
public static class SceneRun
{
    internal static readonly string[] GameActivities = ["PrepKit", "WaterSafety", "FireSafety", "Quiz"];

    /// <summary>
    /// A player's finger on the first draggable thing of the open scene: any tutorial page is put
    /// away, then the thing is pressed and carried round a circle for as long as the run lasts.
    /// </summary>
    private sealed class Carry
    {
        private bool _held;
        private System.Numerics.Vector2 _centre;
        private float _angle;

        public void Step(RaylibHost host)
        {
            var dialogs = SafetyQuest.DialogManager.Instance;
            if (dialogs != null && dialogs.CurrentDialog != null)
            {
                dialogs.DestroyDialog();
                SafetyQuest.GameStateManager.SetState(SafetyQuest.GameStateManager.State.Playing);
                return;
            }
            var cam = Camera.main;
            if (cam == null) return;
            if (!_held)
            {
                var director = cam.GetComponent<CameraDirector>();
                if (director != null && director.isBlending) return;
                var thing = EngineObject.FindObjectsByType<SafetyQuest.Draggable3D>().FirstOrDefault(d => d.GetComponent<Collider>()?.enabled == true);
                if (thing == null) return;
                var p = cam.WorldToScreenPoint(thing.transform.position);
                _centre = new System.Numerics.Vector2(p.X, p.Y - 150f);
                host.ScriptMouse(new System.Numerics.Vector2(p.X, p.Y), true);
                _held = true;
                return;
            }
            _angle += 0.05f;
            host.ScriptMouse(_centre + new System.Numerics.Vector2(MathF.Cos(_angle), MathF.Sin(_angle)) * 120f, true);
        }
    }

    /// <summary>The 3D demo and each menu view ("menu:" and the view).</summary>
    public static readonly string[] AllViews = ["Demo3D", "menu:home", "menu:activities", "menu:videos", "menu:awards", "menu:settings"];

    private static readonly string[] MenuViews = ["home", "activities", "videos", "awards"];

    public static Result Run(Options o)
    {
        bool menu = o.scene.StartsWith("menu:", StringComparison.Ordinal);
        string view = menu ? o.scene[5..] : "";
        string sceneName = menu ? SafetyQuest.ManageScenes.MainMenuScene : o.scene;
        if (menu && view != "settings" && Array.IndexOf(MenuViews, view) < 0)
            throw new ArgumentException($"Unknown menu view '{view}'; use home, activities, videos, awards or settings.");
        if (Environment.GetEnvironmentVariable("SAFETYQUEST_DATA") == null)
            Environment.SetEnvironmentVariable("SAFETYQUEST_DATA", Path.Combine(Path.GetTempPath(), "safetyquest-bench"));
        Log.WriteToStandardError = false;

        var frame = new List<double>();
        var cpu = new List<double>();
        var update = new List<double>();
        var alloc = new List<double>();
        var engineAlloc = new List<double>();
        var calls = new List<double>();
        FrameProbe? probe = null;
        AfterWorldPass? afterWorld = null;
        var worldDrawAlloc = new List<double>();
        long last = 0, lastAlloc = 0;
        double lastCpu = 0;
        double warmupEnd = -1;
        int gcAtStart = 0;
        double processCpuStart = 0, processWallStart = 0, processCores = 0;
        bool settingsOpened = false, recorded = false;
        int recordedAt = 0;
        var memory = default(ProcessMemory);
        using var types = o.allocTypes ? new AllocationTypes() : null;
        var clock = Stopwatch.StartNew();

        var quiz = o.scene == QuizDrive.Scene ? new QuizDrive() : null;
        // The quiz drives itself to a question; the other activities are opened as soon as the menu is up.
        bool gameScene = GameActivities.Contains(o.scene) && quiz == null;
        bool asked = false;
        var carry = new Carry();
        var options = new WindowOptions { Width = o.width, Height = o.height, VSync = false, CapFrames = false, EdgeSmoothing = o.edges, StillPicture = o.still, Title = "SafetyQuest bench" };
        var tour = o.scene == FireSafetyTour.Scene ? new FireSafetyTour() : null;
        options.BeforeFrame = (host, n) =>
        {
            tour?.Tick(host);
            quiz?.Frame(host);
            long now = Stopwatch.GetTimestamp();
            double cpuNow = ThreadClock.Milliseconds();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            if (n == 1 && menu && view != "settings") GameEventManager.instance?.SetMenu(Array.IndexOf(MenuViews, view));
            probe ??= host.World.GetService<FrameProbe>();
            afterWorld ??= host.World.GetService<AfterWorldPass>();
            bool sceneOpen = quiz?.Asking ?? host.World.Scenes.LoadedScenes.Any(s => s.name == sceneName);
            if (sceneOpen && view == "settings" && !settingsOpened && GameEventManager.instance is { } hub)
            {
                hub.SettingsOn();
                settingsOpened = true;
            }
            if (warmupEnd < 0 && sceneOpen) warmupEnd = clock.Elapsed.TotalSeconds + (quiz != null ? 0 : o.warmupSeconds);
            // The frame is recorded before measuring starts, so writing it down is not measured.
            if (!recorded && warmupEnd >= 0 && clock.Elapsed.TotalSeconds >= warmupEnd - 0.25)
            {
                recorded = true;
                recordedAt = n;
                if (o.record != null) FrameRecording.RecordNextFrame(o.record);
            }
            bool measuring = warmupEnd >= 0 && clock.Elapsed.TotalSeconds >= warmupEnd && recorded && n > recordedAt + 1;
            if (measuring && frame.Count == 0 && gcAtStart == 0)
            {
                gcAtStart = GC.CollectionCount(0) + 1;
                processCpuStart = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
                processWallStart = clock.Elapsed.TotalSeconds;
            }
            if (types != null) types.measuring = measuring;
            if (measuring && last != 0 && probe.frameEnd != 0)
            {
                frame.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                cpu.Add(cpuNow - lastCpu);
                update.Add(Stopwatch.GetElapsedTime(probe.updateStart, probe.drawStart).TotalMilliseconds);
                alloc.Add(bytes - lastAlloc);
                engineAlloc.Add(probe.allocAtEnd - probe.allocAtStart);
                worldDrawAlloc.Add(Math.Max(0, afterWorld.allocAfterWorld - probe.allocAtDraw));
                calls.Add(DrawStats.drawCalls);
            }
            last = now;
            lastAlloc = GC.GetAllocatedBytesForCurrentThread();
            lastCpu = ThreadClock.Milliseconds();
            if (frame.Count >= o.frames && !RaylibHost.QuitRequested)
            {
                memory = ProcessMemory.Sample();
                processCores = (Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - processCpuStart) / (clock.Elapsed.TotalSeconds - processWallStart);
                RaylibHost.QuitRequested = true;
            }
            if (gameScene && !asked && SafetyQuest.ManageScenes.instance is { } sceneControl && sceneControl.MainMenuLoaded())
            {
                asked = true;
                sceneControl.LoadScene(o.scene);
            }
            if (o.drag && sceneOpen) carry.Step(host);
        };

        // Menu views are measured as the game ships them, without the samples launcher beside the menu.
        // The game's own activities open straight from the menu; the samples through their launcher.
        if (!menu) SafetyQuest.Samples.Program.Prepare(options, gameScene || quiz != null ? null : o.scene);
        using (var host = new RaylibHost(options)) host.Run();
        types?.Print();
        if (frame.Count == 0) throw new InvalidOperationException($"Scene '{sceneName}' never opened; is it in the samples' launcher list?");
        return new Result
        {
            name = o.scene,
            machine = o.machine,
            frameMs = frame.ToArray(),
            cpuMs = cpu.ToArray(),
            updateMs = update.ToArray(),
            allocBytes = alloc.ToArray(),
            engineAllocBytes = engineAlloc.ToArray(),
            worldDrawAllocBytes = worldDrawAlloc.ToArray(),
            drawCalls = calls.ToArray(),
            gcCount = GC.CollectionCount(0) - (gcAtStart - 1),
            rssMb = memory.rssMb,
            heapMb = memory.heapMb,
            processCores = processCores,
        };
    }
}

/// <summary>
/// Takes the quiz to a question and holds it there: the quiz reads one long question (so the
/// typewriter types through the whole run) with a minute on the countdown, the tutorial is
/// closed as a player closes it, and measuring starts once the question is typing, with the
/// countdown and the board lights running beside it.
/// </summary>
public sealed class QuizDrive
{
    public const string Scene = "Quiz";

    private enum Step { Menu, Tutorial, Releasing, Question, Asking }

    private Step _step;
    private int _releaseFrames;
    private double _windowAt = -1;

    public bool Asking => _step == Step.Asking;

    private static string Content()
    {
        var words = string.Concat(Enumerable.Repeat("when you swim at the pool or the lake or the sea a grown up keeps watch and you wear a life jacket that fits ", 6));
        var round = new QuizEngine.RoundData
        {
            roundTime = 59,
            question = words.Trim(),
            question_es = words.Trim(),
            answers = ["A grown-up", "Nobody", "A teddy bear", "A fish"],
            answers_es = ["Un adulto", "Nadie", "Un osito", "Un pez"],
            correctAnswerNumber = 1,
        };
        return Json.ToJson(new QuizEngine.QuizData { rounds = [round] });
    }

    /// <summary>
    /// Opens the quiz with the bench's question. A method of its own: the closure it makes would
    /// otherwise be made on every frame's call, and its bytes counted as the game's.
    /// </summary>
    private static void Open(World world, SafetyQuest.ManageScenes scenes)
    {
        var text = Content();
        void Swap(Scene s)
        {
            if (s.name != Scene) return;
            world.Scenes.sceneLoaded -= Swap;
            EngineObject.FindAnyObjectByType<QuizEngine.QuizManager>()!.quizJSON = new TextAsset(text, System.Text.Encoding.UTF8.GetBytes(text)) { name = "bench" };
        }
        world.Scenes.sceneLoaded += Swap;
        scenes.LoadScene(Scene);
    }

    public void Frame(RaylibHost host)
    {
        var world = host.World;
        switch (_step)
        {
            case Step.Menu:
                if (SafetyQuest.ManageScenes.instance is not { } scenes || !scenes.MainMenuLoaded()) return;
                Open(world, scenes);
                _step = Step.Tutorial;
                return;
            case Step.Tutorial:
                var button = SafetyQuest.DialogManager.Instance?.CurrentDialog?.middleButton;
                if (button == null || !button.gameObject.activeInHierarchy || Time.time < 2.5f) return;
                host.ScriptMouse(button.GetComponent<RectTransform>()!.GetScreenRect().center, true);
                _step = Step.Releasing;
                _releaseFrames = 0;
                return;
            case Step.Releasing:
                if (++_releaseFrames == 2) host.ScriptMouse(null, false);
                else if (_releaseFrames == 1) host.ScriptMouse(SafetyQuest.DialogManager.Instance?.CurrentDialog?.middleButton?.GetComponent<RectTransform>()?.GetScreenRect().center, false);
                else _step = Step.Question;
                return;
            case Step.Question:
                var quiz = EngineObject.FindAnyObjectByType<QuizEngine.QuizManager>();
                if (quiz?.roundGameObject == null) return;
                if (_windowAt < 0) _windowAt = Time.timeAsDouble;
                // The window is in and typing, and the countdown is up.
                if (Time.timeAsDouble - _windowAt >= 1.2 && quiz.gameTimer != null) _step = Step.Asking;
                return;
        }
    }
}
