/*
 * Measures video playback through the game's own menu and library objects rather than a bare
 * player. Run does its work in a BeforeFrame callback that passes through three stages: wait for
 * the scene and start the clip, let 120 frames go by, then sample until the requested seconds are
 * up. The callback ends the loop through RaylibHost.QuitRequested, and the totals it left in
 * captured locals are printed after the host is disposed.
 */
using System.Diagnostics;
using System.Globalization;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Hosting;
using SafetyQuest.Platform.Video;

namespace SafetyQuest.Bench.Video;

/// <summary>
/// The game's own player view in a real window: the menu opened, the first video tile's clip
/// played as a tap would, and the frames a second, the decode thread's share of a core and the
/// main thread's allocations per steady frame measured over the given seconds.
/// </summary>
public static class PlayerView
{
    /// <summary>
    /// Returns 1 when no frame was sampled and 0 otherwise; the figures themselves are not judged
    /// against a limit.
    /// </summary>
    public static int Run(double seconds)
    {
        // The capacity is reserved up front so that the list need not grow, and copy itself, while
        // frames are being timed.
        var frames = new List<double>(capacity: 100_000);
        SafetyQuest.VideoManager? library = null;
        long allocatedSteady = 0;
        int steadyFrames = 0;
        long lastAllocated = 0;
        double decodeStart = 0;
        var wall = new Stopwatch();
        // Negative means playback has not been started; afterwards it holds the frame number that
        // the warm-up is counted from.
        int startedAt = -1;
        const int Warmup = 120;
        var options = new WindowOptions { VSync = true, Title = "VideoBench player" };
        var frameClock = new Stopwatch();
        options.BeforeFrame = (host, n) =>
        {
            if (startedAt < 0)
            {
                if (n < 10) return;
                library = EngineObject.FindAnyObjectByType<SafetyQuest.VideoManager>();
                var menu = EngineObject.FindAnyObjectByType<SafetyQuest.MenuStateManager>();
                // Nothing is started until both objects exist and the library has an entry, so the
                // lookup is simply tried again on the next frame.
                if (library == null || menu == null || library.allVideos.Count == 0) return;
                menu.LoadVideoPlayer();
                library.PlayVideo(Resources.Load<VideoClip>("videos/swim_safe"), library.allVideos[0]);
                startedAt = n;
                return;
            }
            var player = library!.videoPlayerComponent!;
            // Starts the clip again when it has stopped, so a measurement longer than the clip
            // does not time an idle player.
            if (!player.isPlaying) player.Play();
            int since = n - startedAt;
            if (since == Warmup)
            {
                wall.Start();
                frameClock.Start();
                // decodeSeconds is a running total, so its value at the end of the warm-up is
                // subtracted later to leave out earlier decoding.
                decodeStart = VideoStats.decodeSeconds;
                lastAllocated = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (since > Warmup)
            {
                // What the frame just run allocated, before this callback adds anything.
                long now = GC.GetAllocatedBytesForCurrentThread();
                allocatedSteady += now - lastAllocated;
                steadyFrames++;
                frames.Add(frameClock.Elapsed.TotalMilliseconds);
                frameClock.Restart();
                // Read again rather than reusing now, so that anything allocated by the lines
                // above is not charged to the next frame.
                lastAllocated = GC.GetAllocatedBytesForCurrentThread();
                if (wall.Elapsed.TotalSeconds >= seconds) RaylibHost.QuitRequested = true;
            }
        };
        using (var host = new RaylibHost(options)) host.Run();
        wall.Stop();
        // The flag is static and outlives the host, so it is cleared for whatever runs next in
        // this process.
        RaylibHost.QuitRequested = false;
        if (frames.Count == 0)
        {
            Console.WriteLine("player: no frames measured (is there a display? run under xvfb-run)");
            return 1;
        }
        double wallSeconds = wall.Elapsed.TotalSeconds;
        double decode = VideoStats.decodeSeconds - decodeStart;
        // The median and p95 below index straight into the list and need it in ascending order.
        // With 600 frames they are entries 300 and 570.
        frames.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"player view: {frames.Count} frames in {wallSeconds:F1} s = {frames.Count / wallSeconds:F1} a second (frame median {frames[frames.Count / 2]:F2} ms, p95 {frames[(int)(frames.Count * 0.95)]:F2} ms)"));
        Console.WriteLine(string.Create(inv, $"decode thread: {100 * decode / wallSeconds:F2}% of one core"));
        Console.WriteLine(string.Create(inv, $"main thread: {allocatedSteady} bytes allocated over {steadyFrames} steady frames ({(double)allocatedSteady / Math.Max(1, steadyFrames):F1} a frame)"));
        return 0;
    }
}
