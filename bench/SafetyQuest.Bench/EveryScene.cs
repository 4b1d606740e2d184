using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using SafetyQuest.Platform;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Bench;

/// <summary>
/// Every scene of the game's build list, each beside the bare replay of its own recorded frame, then
/// ten menu-to-activity round trips for memory and a few launches of the built game, as one report
/// with the targets beside the figures. See bench/README.md.
/// </summary>
public static class EveryScene
{
    public const double FrameBudgetMs = 1000.0 / 60.0;
    public const double EngineCpuBudgetMs = 1.0;
    public const double LaunchBudgetSeconds = 1.0;

    /// <summary>How a build-list scene is measured: the menu on its home view, the activities opened from it.</summary>
    private static string BenchScene(string scene) => scene == SafetyQuest.ManageScenes.MainMenuScene ? "menu:home" : scene;

    public static int Run(Options o, string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int frames = o.given.Contains("--frames") ? o.frames : 300;
        int repeat = o.given.Contains("--repeat") ? o.repeat : 2;
        float warmup = o.given.Contains("--warmup") ? o.warmupSeconds : 3f;
        var repo = RepoRoot();
        if (repo == null)
        {
            Console.Error.WriteLine("The repository (src/Game) was not found above the bench.");
            return 2;
        }
        var build = GameBuildList(repo);
        // Index 0 is the launch scene: it is loaded beside every other scene and never shown alone.
        var shown = build.Skip(1).ToList();
        var activities = shown.Where(s => s != SafetyQuest.ManageScenes.MainMenuScene).ToList();
        var unknown = activities.Where(a => !SceneRun.GameActivities.Contains(a)).ToList();
        if (unknown.Count > 0) Console.Error.WriteLine($"The bench does not know how to open {string.Join(", ", unknown)}; they are left out.");
        shown = shown.Except(unknown).ToList();
        activities = activities.Except(unknown).ToList();

        using var sound = SoundSink.Start();
        var clock = Stopwatch.StartNew();
        var loads = new List<double>();
        var rows = new List<(string scene, List<Result> scenes, List<Result> bares)>();
        foreach (var scene in shown)
        {
            Console.Error.WriteLine($"measuring {scene}...");
            loads.Add(LoadAverage());
            var own = new[]
            {
                "--scene", BenchScene(scene), "--frames", frames.ToString(inv), "--repeat", repeat.ToString(inv),
                "--warmup", warmup.ToString(inv), "--size", $"{o.width}x{o.height}",
            };
            var pair = Program.RunPair(Options.Parse(own)!, own);
            if (pair == null) return 1;
            rows.Add((scene, pair.Value.scenes, pair.Value.bares));
        }

        Console.Error.WriteLine($"{o.trips} round trips from the menu to {string.Join(", ", activities)}...");
        loads.Add(LoadAverage());
        var (tripExit, tripOutput) = Program.RunChildOutput("trips",
            ["--trips", o.trips.ToString(inv), "--scenes", string.Join(",", activities), "--size", $"{o.width}x{o.height}"]);
        var trips = tripOutput.Split('\n').Where(l => l.StartsWith("TRIP ", StringComparison.Ordinal)).Select(TripSample.Parse).ToList();
        if (tripExit != 0 || trips.Count == 0)
        {
            Console.Error.WriteLine($"The round trips failed (exit {tripExit}).");
            Console.Error.WriteLine(tripOutput);
            return 1;
        }

        Console.Error.WriteLine($"{o.launches} launches of {GameBinary(repo)}...");
        loads.Add(LoadAverage());
        var launches = LaunchTimes.Measure(GameBinary(repo), o.launches);
        loads.Add(LoadAverage());
        if (launches == null) return 1;

        // The report.
        Console.WriteLine(string.Create(inv, $"SafetyQuest, every scene of content/scenes/build.yaml, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC"));
        Console.WriteLine(string.Create(inv, $"{Environment.ProcessorCount} cores, load average {loads.Min():0.0} to {loads.Max():0.0} during the run; {o.width}x{o.height}, vsync and frame cap off"));
        Console.WriteLine(string.Create(inv, $"{repeat} alternating runs of the scene and of the bare replay of its recorded frame, {frames} measured frames each, after {warmup:0.#} s of warm-up"));
        Console.WriteLine($"sound: {sound.Description}");
        Console.WriteLine($"{build[0]} (the launch scene) is loaded beside every row.");
        Console.WriteLine();
        PrintScenes(rows);
        Console.WriteLine();
        PrintTrips(trips, activities);
        Console.WriteLine();
        PrintLaunches(launches);
        Console.WriteLine();
        Console.WriteLine(string.Create(inv, $"whole bench: {clock.Elapsed.TotalSeconds:0} s"));
        return 0;
    }

    /// <summary>The launches alone, under the same sound set-up.</summary>
    public static int Launches(Options o)
    {
        var repo = RepoRoot();
        if (repo == null)
        {
            Console.Error.WriteLine("The repository (src/Game) was not found above the bench.");
            return 2;
        }
        using var sound = SoundSink.Start();
        var launches = LaunchTimes.Measure(GameBinary(repo), o.launches);
        if (launches == null) return 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessorCount} cores, load average {LoadAverage():0.0}; sound: {sound.Description}"));
        PrintLaunches(launches);
        return 0;
    }

    private static void PrintScenes(List<(string scene, List<Result> scenes, List<Result> bares)> rows)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("| scene | fps at the median (60) | frame ms median | frame ms p99 | bare replay ms median | frame ratio | main-thread CPU ms engine | CPU ms bare replay | engine CPU beyond drawing (< 1 ms) | update phase ms | managed bytes / frame (median, mean) | RSS MB | managed heap MB |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (scene, scenes, bares) in rows)
        {
            var e = Report.Merge(scenes);
            var b = Report.Merge(bares);
            double fe = Result.Median(e.frameMs), fb = Result.Median(b.frameMs);
            // The engine's own work: its main-thread CPU over the bare loop drawing the same frame, run by run.
            var beyond = scenes.Zip(bares, (x, y) => Result.Median(x.cpuMs) - Result.Median(y.cpuMs)).ToArray();
            Console.WriteLine(string.Create(inv,
                $"| {scene} | {1000.0 / fe:0} | {fe:0.00} | {Result.Percentile(e.frameMs, 0.99):0.00} | {fb:0.00} | {fe / fb:0.00} | {Result.Median(e.cpuMs):0.00} | {Result.Median(b.cpuMs):0.00} | {Result.Median(beyond):0.00} | {Result.Median(e.updateMs):0.00} | {Result.Median(e.allocBytes):0}, {e.allocBytes.Average():0.#} | {e.rssMb:0} | {e.heapMb:0.0} |"));
        }
    }

    private static void PrintTrips(List<TripSample> trips, List<string> activities)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"Memory across {trips.Count - 1} round trips (menu, then each of {string.Join(", ", activities)} and back), after a full collection:");
        Console.WriteLine("| after | RSS MB | managed heap MB | pictures on the GPU | decoded sounds |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var t in trips)
            Console.WriteLine(string.Create(inv, $"| {t.label} | {t.rssMb:0.0} | {t.heapMb:0.00} | {t.textures} | {t.sounds} |"));
        // The first trip fills what lives as long as the game (code, the launch scene's pictures, caches).
        var first = trips[Math.Min(1, trips.Count - 1)];
        var last = trips[^1];
        Console.WriteLine(string.Create(inv,
            $"growth from the first round trip to the last: RSS {last.rssMb - first.rssMb:+0.0;-0.0;0.0} MB, managed heap {last.heapMb - first.heapMb:+0.00;-0.00;0.00} MB"));
    }

    private static void PrintLaunches(List<LaunchTimes.Launch> launches)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("Launch of the built game (Release) to its first interactive menu frame (< 1.0 s):");
        Console.WriteLine("| launch | from spawn, the bench's clock (s) | the game's own count (s) | where it went (s) |");
        Console.WriteLine("|---|---|---|---|");
        for (int i = 0; i < launches.Count; i++)
        {
            var l = launches[i];
            Console.WriteLine(string.Create(inv, $"| {(i == 0 ? "1 (fresh save)" : (i + 1).ToString(inv))} | {l.spawnSeconds:0.000} | {l.ownSeconds:0.000} | {l.steps} |"));
        }
        var median = Result.Median(launches.Select(l => l.spawnSeconds).ToArray());
        Console.WriteLine(string.Create(inv, $"median launch: {median:0.000} s"));
    }

    /// <summary>The one-minute load average, to set beside the figures: the machine may be shared.</summary>
    internal static double LoadAverage()
    {
        try
        {
            return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return double.NaN;
        }
    }

    /// <summary>The repository: the first folder above the bench holding src/Game.</summary>
    private static string? RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "src", "Game", "Game.csproj"))) return dir.FullName;
        return null;
    }

    private static string GameBinary(string repo) => Path.Combine(repo, "src", "Game", "bin", "Release", "net10.0", "SafetyQuest");

    /// <summary>The game's own build list (the bench's copy also lists the samples).</summary>
    private static List<string> GameBuildList(string repo)
    {
        var store = new SafetyQuest.Platform.Content.ContentStore(Path.Combine(repo, "content"));
        return SafetyQuest.Platform.Serialization.BuildList.Read(store).Names.ToList();
    }
}

/// <summary>Resident memory and the managed heap of this process.</summary>
public readonly record struct ProcessMemory(double rssMb, double heapMb)
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>
    /// Resident memory (VmRSS) and the managed heap after a full, compacting collection. The native
    /// heap first gives its free pages back to the system, so what is resident is what is held:
    /// freed pictures otherwise linger in it, and the figure swings by tens of MB from sample to sample.
    /// </summary>
    public static ProcessMemory Sample()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux()) MallocTrim(0);
        double heap = GC.GetTotalMemory(false) / 1048576.0;
        double rss = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    rss = double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            using var self = Process.GetCurrentProcess();
            rss = self.WorkingSet64 / 1048576.0;
        }
        return new ProcessMemory(rss, heap);
    }
}

/// <summary>Memory after a round trip, as the trips child reports it.</summary>
public readonly record struct TripSample(string label, double rssMb, double heapMb, int textures, int sounds)
{
    public string Serialize() => string.Create(CultureInfo.InvariantCulture, $"TRIP {label}|{rssMb:R}|{heapMb:R}|{textures}|{sounds}");

    public static TripSample Parse(string line)
    {
        var p = line["TRIP ".Length..].Trim().Split('|');
        var inv = CultureInfo.InvariantCulture;
        return new TripSample(p[0], double.Parse(p[1], inv), double.Parse(p[2], inv), int.Parse(p[3], inv), int.Parse(p[4], inv));
    }
}

/// <summary>
/// Menu-to-activity round trips in the windowed host, as a player makes them: each activity is
/// opened from the menu, played on for a moment (its tutorial up, its narration starting), then left
/// with Back and yes. After every round trip the memory is sampled.
/// </summary>
public static class RoundTrips
{
    /// <summary>Frames an activity stays open, and the menu between two activities.</summary>
    private const int ActivityFrames = 45, MenuFrames = 20;

    private enum Step { Settle, Open, InActivity, Back }

    public static int Run(Options o)
    {
        if (Environment.GetEnvironmentVariable("SAFETYQUEST_DATA") == null)
            Environment.SetEnvironmentVariable("SAFETYQUEST_DATA", Path.Combine(Path.GetTempPath(), "safetyquest-bench"));
        Log.WriteToStandardError = false;
        var activities = o.scenes ?? SceneRun.GameActivities;
        var samples = new List<TripSample>();
        var step = Step.Settle;
        int waited = 0, trip = 0, next = 0;
        var options = new WindowOptions { Width = o.width, Height = o.height, VSync = false, CapFrames = false, Title = "SafetyQuest round trips" };

        void Sample(RaylibHost host, string label)
        {
            var m = ProcessMemory.Sample();
            var s = new TripSample(label, m.rssMb, m.heapMb, SafetyQuest.Platform.Rendering.Texture.OnGpu.Count, host.World.GetService<SafetyQuest.Platform.Audio.AudioService>().decodedSounds);
            samples.Add(s);

            Console.WriteLine(o.machine ? s.Serialize() : string.Create(CultureInfo.InvariantCulture, $"{label}: RSS {s.rssMb:0.0} MB, managed heap {s.heapMb:0.00} MB, {s.textures} pictures on the GPU, {s.sounds} decoded sounds"));
        }

        options.BeforeFrame = (host, n) =>
        {
            if (SafetyQuest.ManageScenes.instance is not { } control) return;
            bool menu = control.MainMenuLoaded();
            switch (step)
            {
                case Step.Settle:
                    if (!menu || ++waited < MenuFrames) return;
                    Sample(host, "the menu at start");
                    step = Step.Open;
                    return;
                case Step.Open:
                    control.LoadScene(activities[next]);
                    step = Step.InActivity;
                    waited = 0;
                    return;
                case Step.InActivity:
                    if (host.World.Scenes.GetSceneByName(activities[next]) == null || ++waited < ActivityFrames) return;
                    SafetyQuest.GameEventManager.instance?.BackConfirm();
                    step = Step.Back;
                    waited = 0;
                    return;
                case Step.Back:
                    if (!menu || ++waited < MenuFrames) return;
                    if (++next < activities.Length)
                    {
                        step = Step.Open;
                        return;
                    }
                    next = 0;
                    Sample(host, $"round trip {++trip}");
                    if (trip >= o.trips) RaylibHost.QuitRequested = true;
                    else step = Step.Open;
                    return;
            }
        };
        using (var host = new RaylibHost(options)) host.Run();
        return samples.Count == o.trips + 1 ? 0 : 1;
    }
}

/// <summary>Launches of the built game: from the spawn to its first interactive menu frame, by the bench's clock and the game's.</summary>
public static class LaunchTimes
{
    public sealed record Launch(double spawnSeconds, double ownSeconds, string steps);

    private const string ReadyLine = "Start-up: ready to play ";

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    private const int SigTerm = 15;

    public static List<Launch>? Measure(string binary, int count)
    {
        if (!File.Exists(binary))
        {
            Console.Error.WriteLine($"The built game is not there: {binary}. Build it first: dotnet build -c Release src/Game");
            return null;
        }
        // One save folder for all launches: the first starts on a fresh save, the others on the save it made.
        var data = Path.Combine(Path.GetTempPath(), "safetyquest-bench-launch-" + Environment.ProcessId);
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        var list = new List<Launch>();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var launch = Once(binary, data);
                if (launch == null) return null;
                list.Add(launch);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        return list;
    }

    private static Launch? Once(string binary, string data)
    {
        var psi = new ProcessStartInfo(binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["SAFETYQUEST_DATA"] = data;
        var ready = new TaskCompletionSource<(double at, string line)>();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.Contains(ReadyLine, StringComparison.Ordinal)) ready.TrySetResult((clock.Elapsed.TotalSeconds, e.Data));
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        bool done = ready.Task.Wait(TimeSpan.FromSeconds(30));
        // Closed as a system stop closes it, so it shuts its window and sound down cleanly.
        Kill(p.Id, SigTerm);
        if (!p.WaitForExit(10_000)) p.Kill(entireProcessTree: true);
        if (!done)
        {
            Console.Error.WriteLine($"The game never reported its menu ready (exit {(p.HasExited ? p.ExitCode : -1)}).");
            return null;
        }
        var (at, line) = ready.Task.Result;
        // "Start-up: ready to play 0.812 s after the process started (runtime 0.040, ...)"
        var text = line[(line.IndexOf(ReadyLine, StringComparison.Ordinal) + ReadyLine.Length)..];
        double own = double.Parse(text[..text.IndexOf(' ')], CultureInfo.InvariantCulture);
        int open = text.IndexOf('(');
        var steps = open >= 0 ? text[(open + 1)..].TrimEnd(')') : "";
        return new Launch(at, own, steps);
    }
}

/// <summary>
/// A sound server that plays into nothing at the pace of a real card, as on the CI machines (see
/// .ci/run). With ALSA's null device sound is swallowed as fast as it is made, so the menu music's
/// stream is decoded many times faster than it plays, on the main thread, and counts as the engine's
/// work; the real-time sink keeps that to what a player's machine does.
/// </summary>
public sealed class SoundSink : IDisposable
{
    private readonly Process? _server;
    private readonly string _folder;

    private SoundSink(Process? server, string folder)
    {
        _server = server;
        _folder = folder;
    }

    public string Description { get; private init; } = "";

    /// <summary>Starts one unless a sound server is named already; without PulseAudio the sound set-up is left as it is.</summary>
    public static SoundSink Start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "safetyquest-bench-sound-" + Environment.ProcessId);
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") != null)
            return new SoundSink(null, folder) { Description = "the PulseAudio server PULSE_SERVER names" };
        var plugin = new[] { "/usr/lib/x86_64-linux-gnu/alsa-lib", "/usr/lib/aarch64-linux-gnu/alsa-lib", "/usr/lib/alsa-lib" }
            .FirstOrDefault(d => File.Exists(Path.Combine(d, "libasound_module_pcm_pulse.so")));
        var server = FindOnPath("pulseaudio");
        var alsa = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") ?? "the system's ALSA set-up";
        if (plugin == null || server == null)
            return new SoundSink(null, folder) { Description = $"{alsa} (no PulseAudio here: with a null device the music decodes faster than it plays)" };
        Directory.CreateDirectory(folder);
        var socket = Path.Combine(folder, "native");
        var psi = new ProcessStartInfo(server) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--daemonize=no", "-n", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--disable-shm=yes",
                     "-L", "module-null-sink sink_name=bench_silence", "-L", $"module-native-protocol-unix auth-anonymous=1 socket={socket}" })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = folder;
        psi.Environment["XDG_RUNTIME_DIR"] = folder;
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        for (int i = 0; i < 50 && !File.Exists(socket) && !p.HasExited; i++) Thread.Sleep(100);
        if (!File.Exists(socket) || p.HasExited)
        {
            if (!p.HasExited) p.Kill();
            p.Dispose();
            return new SoundSink(null, folder) { Description = $"{alsa} (PulseAudio did not start)" };
        }
        var conf = Path.Combine(folder, "asound.conf");
        File.WriteAllText(conf,
            $"pcm_type.pulse {{ lib \"{plugin}/libasound_module_pcm_pulse.so\" }}\nctl_type.pulse {{ lib \"{plugin}/libasound_module_ctl_pulse.so\" }}\npcm.!default {{ type pulse }}\nctl.!default {{ type pulse }}\n");
        // Every run the bench starts from here on plays into it.
        Environment.SetEnvironmentVariable("PULSE_SERVER", "unix:" + socket);
        Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", conf);
        return new SoundSink(p, folder) { Description = "a PulseAudio null sink the bench started" };
    }

    private static string? FindOnPath(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_server == null) return;
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit(5000);
        _server.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
