using System.Diagnostics;
using SafetyQuest;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Files;
using SafetyQuest.Platform.Hosting;

// What the menu's motion effects cost: the real menu in the headless host, settled on its home
// view, timed over the same frames with every effect on and then with them all switched off.
// Usage: dotnet run -c Release --project bench/MotionBench [-- frames]
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5000;
var data = Path.Combine(Path.GetTempPath(), "sq-motion-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);
UserData.UseFolder(data);
Log.WriteToStandardError = false;
var host = new HeadlessHost();
host.Start();
host.Seconds(10f);

Behaviour[] effects = EngineObject.FindObjectsByType<SineSway>().Cast<Behaviour>()
    .Concat(EngineObject.FindObjectsByType<ShearSway>())
    .Concat(EngineObject.FindObjectsByType<RotateContinuous>())
    .Concat(EngineObject.FindObjectsByType<Rotate>())
    .Concat(EngineObject.FindObjectsByType<ScrollTexture>())
    .Concat(EngineObject.FindObjectsByType<ParentToCamera>())
    .ToArray();

(double ms, double bytes) Run(bool on)
{
    foreach (var e in effects) e.enabled = on;
    host.Frames(300);
    var best = double.MaxValue;
    long allocated = 0;
    for (int round = 0; round < 5; round++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Frames(frames / 5);
        best = Math.Min(best, sw.Elapsed.TotalMilliseconds / (frames / 5));
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }
    return (best, allocated / (double)frames);
}

var off1 = Run(false);
var on1 = Run(true);
var off2 = Run(false);
var on2 = Run(true);
double off = Math.Min(off1.ms, off2.ms), on = Math.Min(on1.ms, on2.ms);
Console.WriteLine($"motion effects in the menu: {effects.Length}");
Console.WriteLine($"frame, effects off: {off:F4} ms   on: {on:F4} ms   effects cost: {(on - off):F4} ms a frame");
Console.WriteLine($"managed bytes a frame, effects off: {Math.Min(off1.bytes, off2.bytes):F1}   on: {Math.Min(on1.bytes, on2.bytes):F1}");
host.Dispose();
try { Directory.Delete(data, true); } catch (IOException) { }
