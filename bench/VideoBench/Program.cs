/*
 * Measures video decoding in isolation and playback in a live window, as chosen by the first
 * argument. Main locates the clip with FindClip, hands it to DecodeBench through a static field
 * for BenchmarkDotNet to run, and passes it to Live.Run for the windowed part. Live builds a small
 * content folder around a copy of the clip, samples the player's counters from a BeforeFrame
 * callback, and prints percentiles taken by Pct.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Raylib_cs;
using SafetyQuest.Platform;
using SafetyQuest.Platform.Hosting;
using SafetyQuest.Platform.Video;

namespace SafetyQuest.Bench.Video;

/// <summary>
/// The video player's costs on the demo clip (640x360, 15 pictures a second):
///   decode  - one picture read and decoded, as the decode thread does it (BenchmarkDotNet);
///   live    - a real window (run under xvfb-run) playing the clip: the main thread's per-frame
///             cost of the player and the decode thread's share of a core.
/// </summary>
public static class Program
{
    /// <summary>
    /// The first argument is decode, live or all, with all as the default; any other word runs
    /// neither part and returns 0. When the live part runs, its result becomes the exit code.
    /// </summary>
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "all";
        string clip = FindClip();
        Console.WriteLine($"clip: {clip}");
        if (mode is "decode" or "all")
        {
            // Must be set before the run. The in-process toolchain executes the benchmark inside
            // this process, which is what lets it see this static value.
            DecodeBench.ClipPath = clip;
            var config = ManualConfig.Create(DefaultConfig.Instance)
                .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15));
            var summary = BenchmarkRunner.Run<DecodeBench>(config);
            var report = summary.Reports.FirstOrDefault();
            // A benchmark that produced no statistics is passed over without a decode line, and
            // the live part can still follow.
            if (report?.ResultStatistics is { } stats)
            {
                var avi = AviFile.Open(clip);
                // BenchmarkDotNet reports nanoseconds, hence the division by 1e6. Milliseconds a
                // picture times pictures a second gives milliseconds of work a second, and
                // dividing by 10 makes that a percentage: 2 ms at 15 a second is 30 ms, or 3%.
                double perFrameMs = stats.Mean / 1e6;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"decode: {perFrameMs:F3} ms a picture; at {avi.FrameRate:F0} a second that is {perFrameMs * avi.FrameRate / 10:F1}% of one core"));
            }
        }
        if (mode is "live" or "all")
        {
            // A missing or unreadable second argument falls back to 20 seconds. Parsing is
            // invariant, so the decimal separator is a point on any machine.
            double seconds = args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 20;
            return Live.Run(clip, seconds);
        }
        return 0;
    }

    private static string FindClip()
    {
        var content = ContentStore.Locate();
        var path = Path.Combine(content, "Resources", "videos", "demo.avi");
        if (File.Exists(path)) return path;
        // Climbs from the build output folder towards the drive root, so the sample clip is found
        // from any depth below the folder that holds samples.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "content", "Resources", "videos", "demo.avi");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("samples/content/Resources/videos/demo.avi not found");
    }
}

[MemoryDiagnoser]
public unsafe class DecodeBench
{
    public static string ClipPath = "";

    private AviFile _avi = null!;
    private FileStream _file = null!;
    private byte[] _buffer = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _avi = AviFile.Open(ClipPath);
        // A buffer size of 1 turns off FileStream's own buffering; reads go through the handle
        // with explicit offsets.
        _file = new FileStream(ClipPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
        // Sized once for the largest frame and reused, so the benchmark method does not allocate a
        // managed buffer per picture.
        _buffer = new byte[_avi.LargestFrame];
    }

    [GlobalCleanup]
    public void Cleanup() => _file.Dispose();

    /// <summary>Reads the next picture's chunk and decodes it, going round the clip.</summary>
    [Benchmark]
    public int ReadAndDecodePicture()
    {
        int frame = _next;
        _next = (_next + 1) % _avi.FrameCount;
        int size = _avi.FrameSize(frame);
        RandomAccess.Read(_file.SafeFileHandle, _buffer.AsSpan(0, size), _avi.FrameOffset(frame));
        Raylib_cs.Image image;
        // raylib chooses the decoder from the file extension, passed as a zero-terminated string.
        // Both arrays are pinned because native code receives raw pointers to them.
        fixed (byte* type = ".jpg\0"u8)
        fixed (byte* data = _buffer)
            image = Raylib.LoadImageFromMemory((sbyte*)type, data, size);
        // The width is read before the native image is freed, and returning it keeps the work from
        // being optimised away. Without the unload, each call would leak a decoded picture that
        // the garbage collector cannot reclaim.
        int w = image.Width;
        Raylib.UnloadImage(image);
        return w;
    }
}

/// <summary>Plays the clip in a window and reads the player's own timing every frame.</summary>
public static class Live
{
    public static int Run(string clip, double seconds)
    {
        // The process id in the name gives runs that overlap separate folders.
        var root = Path.Combine(Path.GetTempPath(), "sq-videobench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Resources", "videos"));
        File.Copy(clip, Path.Combine(root, "Resources", "videos", "bench.avi"), true);
        File.WriteAllText(Path.Combine(root, "scenes", "build.yaml"), "scenes:\n  - Bench\n");
        File.WriteAllText(Path.Combine(root, "scenes", "Bench.yaml"), """
            objects:
              - id: screen
                name: Screen
                components:
                  - type: VideoPlayer
                    clip: {clip: Resources/videos/bench}
                    drawOnScreen: true
                    screenRect: [320, 180, 1280, 720]
            """);

        var costs = new List<double>();
        var uploads = new List<double>();
        VideoPlayer? player = null;
        int lastVersion = 0;
        double decodeStart = 0, wallStart = 0;
        long picturesStart = 0;
        TimeSpan cpuStart = default;
        var wall = new Stopwatch();
        int warmup = 60;
        var options = new WindowOptions { VSync = true, Title = "VideoBench" };
        options.BeforeFrame = (host, n) =>
        {
            if (n == 2)
            {
                player = EngineObject.FindAnyObjectByType<VideoPlayer>();
                player?.Play();
            }
            if (player == null) return;
            // Rewinds and restarts a clip that has ended, so sampling can last longer than the
            // clip.
            if (!player.isPlaying)
            {
                player.time = 0;
                player.Play();
            }
            // Frame 60 only records the starting values of the running totals; samples begin with
            // frame 61.
            if (n == warmup)
            {
                wall.Start();
                decodeStart = VideoStats.decodeSeconds;
                picturesStart = VideoStats.decodedPictures;
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                wallStart = 0;
            }
            else if (n > warmup)
            {
                // The figure is the frame before this one: clock, picture upload and drawing.
                double ms = VideoStats.lastFrameMilliseconds;
                costs.Add(ms);
                // A changed version marks a frame with a new picture. Those timings also stay in
                // costs, so uploads is a subset of it.
                if (player.frameVersion != lastVersion) uploads.Add(ms);
                if (wall.Elapsed.TotalSeconds >= seconds) RaylibHost.QuitRequested = true;
            }
            // Updated during the warm-up too, so the first sampled frame is not taken for an
            // upload merely because lastVersion began at 0.
            lastVersion = player.frameVersion;
        };
        using (var host = new RaylibHost(options, root)) host.Run();
        wall.Stop();
        double wallSeconds = wall.Elapsed.TotalSeconds - wallStart;
        double decode = VideoStats.decodeSeconds - decodeStart;
        long pictures = VideoStats.decodedPictures - picturesStart;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds;
        // Done after the host is disposed. A folder that cannot be removed because of an
        // IOException is left behind rather than losing the measurements.
        try { Directory.Delete(root, true); } catch (IOException) { }
        // Returning here also protects the lines below, which divide by the elapsed time and read
        // the last entry of costs.
        if (costs.Count == 0)
        {
            Console.WriteLine("live: no frames measured (is there a display? run under xvfb-run)");
            return 1;
        }
        costs.Sort();
        uploads.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"live: {costs.Count} frames in {wallSeconds:F1} s ({costs.Count / wallSeconds:F0} a second), {pictures} pictures decoded"));
        Console.WriteLine(string.Create(inv, $"main thread, player per frame: median {Pct(costs, 0.5):F3} ms, p95 {Pct(costs, 0.95):F3} ms, max {costs[^1]:F3} ms"));
        if (uploads.Count > 0)
            Console.WriteLine(string.Create(inv, $"  frames that put a new picture in the texture ({uploads.Count}): median {Pct(uploads, 0.5):F3} ms, p95 {Pct(uploads, 0.95):F3} ms"));
        // Math.Max avoids a division by zero when no picture was decoded in the interval. For
        // example, 0.6 s over 300 pictures prints 2.00 ms.
        Console.WriteLine(string.Create(inv, $"decode thread: {decode:F2} s decoding in {wallSeconds:F1} s = {100 * decode / wallSeconds:F1}% of one core ({1000 * decode / Math.Max(1, pictures):F2} ms a picture)"));
        // Processor time is summed over the threads of the process, so this can exceed 100%.
        Console.WriteLine(string.Create(inv, $"whole process (window, software GL, player): {100 * cpu / wallSeconds:F0}% of one core"));
        return 0;
    }

    /// <summary>
    /// Expects an ascending, non-empty list: with no entries Math.Clamp would get a maximum of -1
    /// and throw, so callers check the count first. The position is rounded down: for five values
    /// and p = 0.95, 0.95 * 4 = 3.8 selects index 3.
    /// </summary>
    private static double Pct(List<double> sorted, double p) => sorted[Math.Clamp((int)(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
}
