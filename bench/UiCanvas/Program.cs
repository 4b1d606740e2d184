/*
 * Compares the frame cost of one UI scene with its canvas inactive and then active, within a
 * single window run. Main builds a temporary content folder through MakeContent, whose scene text
 * comes from BenchScene, and the host loop then calls the BeforeFrame callback. The callback keeps
 * its state in Main's captured locals, collects samples, and at the end of a phase has Summarise
 * reduce them to one row of results. Once Run returns, Main prints the rows and turns their
 * difference into the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using SafetyQuest.Platform;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Bench;

/// <summary>
/// Opens a window with a canvas of 50 controls (30 buttons with labels, 15 pictures, 5 text
/// blocks holding 2,000 characters between them) and measures whole frames with vsync off:
/// time per frame and bytes allocated per frame, first with the canvas switched off, then on.
/// Usage: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/UiCanvas
/// </summary>
public static class Program
{
    private const int Warmup = 120, Measured = 600;

    /// <summary>
    /// Returns 0 when the canvas is within budget, 1 when it is too slow or allocates, and 2 when
    /// the run stopped before the second phase was complete.
    /// </summary>
    public static int Main(string[] args)
    {
        var content = MakeContent();
        var times = new List<double>();
        var bytes = new List<long>();
        var phase = "off";
        var results = new Dictionary<string, (double mean, double p99, double bytesPerFrame)>();
        long lastBytes = 0;
        long lastTicks = 0;
        int phaseStart = 0;
        GameObject? canvas = null;

        // A phase closes 721 frames after it began (120 + 600 + 1), so the "on" row is stored at
        // frame 1442. The limit of 1443 leaves room for that callback; raising Warmup or Measured
        // moves both together.
        var options = new WindowOptions { VSync = false, CapFrames = false, MaxFrames = 2 * (Warmup + Measured) + 3 };
        options.BeforeFrame = (host, frame) =>
        {
            // Both counters are read before the callback does anything else, so the sample covers
            // the frame just run and not the bookkeeping below.
            long now = Stopwatch.GetTimestamp();
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            int inPhase = frame - phaseStart;
            // Frames 121 to 720 of a phase are kept, exactly 600 samples. The earlier ones let the
            // scene settle after loading or after the canvas is switched.
            if (inPhase > Warmup && inPhase <= Warmup + Measured)
            {
                times.Add(Stopwatch.GetElapsedTime(lastTicks, now).TotalMilliseconds);
                bytes.Add(alloc - lastBytes);
            }
            if (inPhase == Warmup + Measured + 1)
            {
                results[phase] = Summarise(times, bytes);
                // The lists are shared by both phases, so they must be emptied after Summarise has
                // read them, or "off" samples would leak into the "on" row.
                times.Clear();
                bytes.Clear();
                phase = "on";
                phaseStart = frame;
                canvas ??= GameObject.Find("Canvas");
                if (canvas == null) throw new InvalidOperationException("the bench scene has no canvas");
            }
            if (frame == 2) canvas = GameObject.Find("Canvas");
            // Runs before the two readings below, so the cost of switching the canvas is left out
            // of the samples. Until frame 2 the reference is null and the canvas stays as the
            // scene loaded it, which falls within the warm-up.
            canvas?.SetActive(phase == "on");
            // The baseline for the next sample is taken last, which also keeps list growth and the
            // summary's own allocations out of the byte count.
            lastTicks = Stopwatch.GetTimestamp();
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
        };
        using (var host = new RaylibHost(options, content)) host.Run();
        // "off" is stored before "on", so finding "on" here also guarantees the results["off"]
        // lookups further down.
        if (!results.ContainsKey("on"))
        {
            Console.Error.WriteLine("the run ended before the canvas was measured");
            return 2;
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("canvas   mean ms   p99 ms   bytes/frame   (1280x720, vsync off)");
        foreach (var (name, r) in results)
            Console.WriteLine(string.Format(inv, "{0,-6} {1,9:0.000} {2,8:0.000} {3,13:0.0}", name, r.mean, r.p99, r.bytesPerFrame));
        // The host loop's own allocations show in both rows; what the canvas adds is the difference.
        var on = results["on"];
        double added = on.bytesPerFrame - results["off"].bytesPerFrame;
        Console.WriteLine(string.Format(inv, "canvas adds {0:0.000} ms and {1:0.0} bytes per frame", on.mean - results["off"].mean, added));
        // The budget is judged on the mean: a shared machine's stalls show in the p99 of both rows alike.
        bool ok = on.mean < 1000.0 / 60.0 && added <= 0;
        Console.WriteLine(ok ? "within the 60 fps budget, no allocation per frame from the canvas" : "OVER BUDGET or allocating");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Gives the mean time, the 99th percentile and the mean bytes. An empty list yields zeros
    /// because Average and the index below would throw on it. With 600 samples the percentile is
    /// sorted[594], leaving five slower frames above it.
    /// </summary>
    private static (double, double, double) Summarise(List<double> times, List<long> bytes)
    {
        if (times.Count == 0) return (0, 0, 0);
        var sorted = times.Order().ToArray();
        return (times.Average(), sorted[(int)(sorted.Length * 0.99)], bytes.Average());
    }

    /// <summary>A content folder with the game's font and UI art and one scene: the busy canvas.</summary>
    private static string MakeContent()
    {
        var real = ContentStore.Locate();
        var root = Path.Combine(Path.GetTempPath(), "sq-bench-ui");
        // Leftovers from an earlier run must go first: CopyDir does not overwrite, so File.Copy
        // would throw on a file that already exists.
        if (Directory.Exists(root)) Directory.Delete(root, true);
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        CopyDir(Path.Combine(real, "fonts"), Path.Combine(root, "fonts"));
        CopyDir(Path.Combine(real, "art", "ui"), Path.Combine(root, "art", "ui"));
        File.WriteAllText(Path.Combine(root, "scenes", "build.yaml"), "scenes:\n  - Bench\n");
        File.WriteAllText(Path.Combine(root, "scenes", "Bench.yaml"), BenchScene());
        return root;
    }

    /// <summary>
    /// Copies only the files directly inside the folder; subfolders are not followed.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    private static string BenchScene()
    {
        var y = new StringBuilder();
        y.Append("objects:\n  - name: Canvas\n    components:\n      - type: Canvas\n    children:\n");
        // Appends a RectTransform placed from the parent's corner. The indentation is part of the
        // YAML structure and fits only direct children of the canvas, which is why the nested
        // labels write their own. Numbers are formatted in the current culture, so pass whole
        // values: a decimal comma would split the bracketed lists.
        void Rect(float x, float yy, float w, float h) => y.Append(
            $"          - type: RectTransform\n            anchorMin: [0, 0]\n            anchorMax: [0, 0]\n            pivot: [0, 0]\n" +
            $"            anchoredPosition: [{x}, {yy}]\n            sizeDelta: [{w}, {h}]\n");
        // 30 buttons with a label each.
        for (int i = 0; i < 30; i++)
        {
            y.Append($"      - name: Button{i}\n        components:\n");
            // Integer division gives the row and the remainder the column, six to a row. Button 7
            // lands at x = 30 + 1 * 310 = 340, y = 30 + 1 * 110 = 140.
            Rect(30 + i % 6 * 310, 30 + i / 6 * 110, 290, 96);
            // A plain string, not an interpolated one, so the braces reach the YAML as a map.
            y.Append("          - type: Image\n            sprite: {sprite: art/ui/button}\n            imageType: Sliced\n            border: [64, 0, 64, 0]\n");
            y.Append("          - type: Button\n        children:\n          - name: Label\n            components:\n");
            // Anchors from 0 to 1 with a zero size stretch the label over its whole button.
            y.Append("              - type: RectTransform\n                anchorMin: [0, 0]\n                anchorMax: [1, 1]\n                sizeDelta: [0, 0]\n");
            y.Append($"              - type: Text\n                text: \"<b>Botón {i}</b>\"\n                fontSize: 40\n                alignment: Center\n                color: \"#FFFFFF\"\n");
        }
        // 15 pictures: panels and list frames.
        for (int i = 0; i < 15; i++)
        {
            y.Append($"      - name: Picture{i}\n        components:\n");
            // Five to a row, with rows only 30 apart for pictures 150 high, so the three rows
            // overlap and are drawn over each other.
            Rect(30 + i % 5 * 372, 590 + i / 5 * 30, 350, 150);
            y.Append(i % 2 == 0
                ? "          - type: Image\n            sprite: {sprite: art/ui/panel}\n            imageType: Sliced\n            border: [64, 64, 64, 64]\n            color: \"#FFFFFFC0\"\n"
                : "          - type: Image\n            sprite: {sprite: art/ui/dropdown}\n            imageType: Sliced\n            border: [48, 0, 128, 0]\n");
        }
        // 5 blocks of 400 characters: 2,000 characters of text.
        const string words = "Wuzzo dice: ¡nada siempre con un adulto cerca y ponte el chaleco salvavidas! Always swim with a grown-up close by. ";
        for (int i = 0; i < 5; i++)
        {
            // Eight repeats give more than the 400 characters the slice needs; a shorter sentence
            // would need more repeats or the range would throw. Double quotes are swapped because
            // the text sits inside a double-quoted YAML value.
            var text = string.Concat(Enumerable.Repeat(words, 8))[..400].Replace("\"", "'");
            y.Append($"      - name: Story{i}\n        components:\n");
            Rect(30 + i * 372, 700, 350, 360);
            y.Append($"          - type: Text\n            text: \"{text}\"\n            fontSize: 26\n            color: \"#23314D\"\n");
        }
        return y.ToString();
    }
}
