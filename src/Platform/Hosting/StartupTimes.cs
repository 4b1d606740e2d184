using System.Diagnostics;
using System.Globalization;
using System.Text;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Hosting;

/// <summary>
/// Where the first second goes: the windowed host marks the steps of its start (the window, the
/// launch scene, the first frames) against the moment the process started, and once the first
/// scene after the launch scene has been drawn (the menu, ready for a tap) it logs them all on
/// one line.
/// </summary>
internal static class StartupTimes
{
    private static readonly List<(string step, double at)> Marks = new();
    private static double _processStartMs = double.NaN;
    private static bool _counting;

    /// <summary>Milliseconds since the process started (the system's record of it, to 10 ms).</summary>
    private static double SinceProcessStart()
    {
        if (double.IsNaN(_processStartMs))
        {
            try
            {
                using var self = Process.GetCurrentProcess();
                _processStartMs = (DateTime.Now - self.StartTime).TotalMilliseconds - Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
            }
            catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException or System.ComponentModel.Win32Exception)
            {
                _processStartMs = -Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
            }
        }
        return _processStartMs + Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>A host is starting: the steps are counted afresh (a later window of one process counts from the process start too).</summary>
    internal static void Begin()
    {
        Marks.Clear();
        _counting = true;
        Mark("runtime");
    }

    /// <summary>Notes that a step of the start has just finished.</summary>
    internal static void Mark(string step)
    {
        if (_counting) Marks.Add((step, SinceProcessStart()));
    }

    /// <summary>Called after each drawn frame: the first one showing a scene beyond the launch scene ends the start.</summary>
    internal static void FrameDrawn(World world)
    {
        if (!_counting) return;
        bool beyondLaunch = false;
        foreach (var s in world.Scenes.LoadedScenes)
            if (s.buildIndex > 0) beyondLaunch = true;
        if (!beyondLaunch)
        {
            if (Marks.Count > 0 && Marks[^1].step == "first frame") return;
            Mark("first frame");
            return;
        }
        Mark("first frame of the menu");
        _counting = false;
        double ready = Marks[^1].at / 1000.0;
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"Start-up: ready to play {ready:0.000} s after the process started (");
        double before = 0;
        for (int i = 0; i < Marks.Count; i++)
        {
            if (i > 0) line.Append(", ");
            line.Append(CultureInfo.InvariantCulture, $"{Marks[i].step} {(Marks[i].at - before) / 1000.0:0.000}");
            before = Marks[i].at;
        }
        line.Append(')');
        Log.Info(line.ToString());
    }
}
