using System.Diagnostics;
using System.Globalization;
using System.Text;
using SafetyQuest.Platform;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Bench;

/// <summary>
/// Opens a window with a canvas of 50 controls (30 buttons with labels, 15 pictures, 5 text
/// blocks holding 2,000 characters between them) and measures whole frames with vsync off:
/// time, main-thread CPU and bytes allocated per frame, first with the canvas switched off, then
/// on; then again with twice and four times the controls, to show the cost grows in step with them.
/// Usage: ... [SCALES], e.g. 1,2,4 (the default).
/// Usage: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/UiCanvas
/// </summary>
public static class Program
{
    private const int Warmup = 120, Measured = 600;

    public static int Main(string[] args)
    {
        // The canvas at 1x, 2x and 4x its controls, each in a window of its own: UI cost must grow in step.
        int[] scales = args.Length > 0 ? args[0].Split(',').Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [1, 2, 4];
        var inv = CultureInfo.InvariantCulture;
        var added = new List<(int controls, double ms, double cpu, double bytes)>();
        bool ok = true;
        foreach (var k in scales)
        {
            var r = Measure(k);
            if (r == null) return 2;
            var (off, on) = r.Value;
            int controls = 50 * k;
            Console.WriteLine(string.Format(inv, "{0} controls ({1} characters): canvas off {2:0.000} ms, on {3:0.000} ms (p99 {4:0.000}); main thread CPU off {5:0.000}, on {6:0.000} ms; {7:0.0} bytes per frame",
                controls, 2000 * k, off.mean, on.mean, on.p99, off.cpu, on.cpu, on.bytesPerFrame));
            added.Add((controls, on.mean - off.mean, on.cpu - off.cpu, on.bytesPerFrame - off.bytesPerFrame));
            if (k == 1 && !(on.mean < 1000.0 / 60.0)) ok = false;
            if (on.bytesPerFrame - off.bytesPerFrame > 0) ok = false;
        }
        Console.WriteLine();
        Console.WriteLine("| controls | canvas adds (ms) | main thread CPU it adds (ms) | CPU per control (µs) |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var (controls, ms, cpu, _) in added)
            Console.WriteLine(string.Format(inv, "| {0} | {1:0.000} | {2:0.000} | {3:0.00} |", controls, ms, cpu, cpu * 1000.0 / controls));
        if (added.Count > 1)
        {
            double first = added[0].cpu / added[0].controls, last = added[^1].cpu / added[^1].controls;
            Console.WriteLine(string.Format(inv, "CPU per control at {0} controls over that at {1}: {2:0.00} (linear: about 1)", added[^1].controls, added[0].controls, last / first));
        }
        string budget = scales.Contains(1) ? "within the 60 fps budget at 50 controls, " : "";
        Console.WriteLine(ok ? budget + "no allocation per frame from the canvas" : "OVER BUDGET or allocating");
        return ok ? 0 : 1;
    }

    private static ((double mean, double p99, double bytesPerFrame, double cpu) off, (double mean, double p99, double bytesPerFrame, double cpu) on)? Measure(int k)
    {
        var content = MakeContent(k);
        var times = new List<double>();
        var cpus = new List<double>();
        var bytes = new List<long>();
        var phase = "off";
        var results = new Dictionary<string, (double mean, double p99, double bytesPerFrame, double cpu)>();
        long lastBytes = 0;
        long lastTicks = 0;
        double lastCpu = 0;
        int phaseStart = 0;
        GameObject? canvas = null;

        var options = new WindowOptions { VSync = false, CapFrames = false, MaxFrames = 2 * (Warmup + Measured) + 3 };
        options.BeforeFrame = (host, frame) =>
        {
            long now = Stopwatch.GetTimestamp();
            double cpuNow = ThreadCpu.Milliseconds();
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            int inPhase = frame - phaseStart;
            if (inPhase > Warmup && inPhase <= Warmup + Measured)
            {
                times.Add(Stopwatch.GetElapsedTime(lastTicks, now).TotalMilliseconds);
                cpus.Add(cpuNow - lastCpu);
                bytes.Add(alloc - lastBytes);
            }
            if (inPhase == Warmup + Measured + 1)
            {
                var (mean, p99, b) = Summarise(times, bytes);
                results[phase] = (mean, p99, b, cpus.Order().ElementAt(cpus.Count / 2));
                times.Clear();
                cpus.Clear();
                bytes.Clear();
                phase = "on";
                phaseStart = frame;
                canvas ??= GameObject.Find("Canvas");
                if (canvas == null) throw new InvalidOperationException("the bench scene has no canvas");
            }
            if (frame == 2) canvas = GameObject.Find("Canvas");
            canvas?.SetActive(phase == "on");
            lastTicks = Stopwatch.GetTimestamp();
            lastCpu = ThreadCpu.Milliseconds();
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
        };
        using (var host = new RaylibHost(options, content)) host.Run();
        RaylibHost.QuitRequested = false;
        if (!results.ContainsKey("on"))
        {
            Console.Error.WriteLine("the run ended before the canvas was measured");
            return null;
        }
        return (results["off"], results["on"]);
    }

    private static (double, double, double) Summarise(List<double> times, List<long> bytes)
    {
        if (times.Count == 0) return (0, 0, 0);
        var sorted = times.Order().ToArray();
        return (times.Average(), sorted[(int)(sorted.Length * 0.99)], bytes.Average());
    }

    /// <summary>A content folder with the game's font and UI art and one scene: the busy canvas.</summary>
    private static string MakeContent(int k)
    {
        var real = ContentStore.Locate();
        var root = Path.Combine(Path.GetTempPath(), $"sq-bench-ui-{Environment.ProcessId}-{k}");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        CopyDir(Path.Combine(real, "fonts"), Path.Combine(root, "fonts"));
        CopyDir(Path.Combine(real, "art", "ui"), Path.Combine(root, "art", "ui"));
        File.WriteAllText(Path.Combine(root, "scenes", "build.yaml"), "scenes:\n  - Bench\n");
        File.WriteAllText(Path.Combine(root, "scenes", "Bench.yaml"), BenchScene(k));
        return root;
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    private static string BenchScene(int k)
    {
        var y = new StringBuilder();
        y.Append("objects:\n  - name: Canvas\n    components:\n      - type: Canvas\n    children:\n");
        void Rect(float x, float yy, float w, float h) => y.Append(
            $"          - type: RectTransform\n            anchorMin: [0, 0]\n            anchorMax: [0, 0]\n            pivot: [0, 0]\n" +
            $"            anchoredPosition: [{x}, {yy}]\n            sizeDelta: [{w}, {h}]\n");
        // 30 buttons with a label each.
        for (int i = 0; i < 30 * k; i++)
        {
            y.Append($"      - name: Button{i}\n        components:\n");
            Rect(30 + i % 6 * 310, 30 + i / 6 % 5 * 110, 290, 96);
            y.Append("          - type: Image\n            sprite: {sprite: art/ui/button}\n            imageType: Sliced\n            border: [64, 0, 64, 0]\n");
            y.Append("          - type: Button\n        children:\n          - name: Label\n            components:\n");
            y.Append("              - type: RectTransform\n                anchorMin: [0, 0]\n                anchorMax: [1, 1]\n                sizeDelta: [0, 0]\n");
            y.Append($"              - type: Text\n                text: \"<b>Botón {i}</b>\"\n                fontSize: 40\n                alignment: Center\n                color: \"#FFFFFF\"\n");
        }
        // 15 pictures: panels and list frames.
        for (int i = 0; i < 15 * k; i++)
        {
            y.Append($"      - name: Picture{i}\n        components:\n");
            Rect(30 + i % 5 * 372, 590 + i / 5 % 3 * 30, 350, 150);
            y.Append(i % 2 == 0
                ? "          - type: Image\n            sprite: {sprite: art/ui/panel}\n            imageType: Sliced\n            border: [64, 64, 64, 64]\n            color: \"#FFFFFFC0\"\n"
                : "          - type: Image\n            sprite: {sprite: art/ui/dropdown}\n            imageType: Sliced\n            border: [48, 0, 128, 0]\n");
        }
        // 5 blocks of 400 characters: 2,000 characters of text.
        const string words = "Wuzzo dice: ¡nada siempre con un adulto cerca y ponte el chaleco salvavidas! Always swim with a grown-up close by. ";
        for (int i = 0; i < 5 * k; i++)
        {
            var text = string.Concat(Enumerable.Repeat(words, 8))[..400].Replace("\"", "'");
            y.Append($"      - name: Story{i}\n        components:\n");
            Rect(30 + i % 5 * 372, 700, 350, 360);
            y.Append($"          - type: Text\n            text: \"{text}\"\n            fontSize: 26\n            color: \"#23314D\"\n");
        }
        return y.ToString();
    }
}

/// <summary>CPU time the calling thread has used (Linux thread clock).</summary>
internal static class ThreadCpu
{
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    public static double Milliseconds()
        => OperatingSystem.IsLinux() && ClockGetTime(3, out var t) == 0 ? t.seconds * 1000.0 + t.nanoseconds / 1e6 : double.NaN;
}
