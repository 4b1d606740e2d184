/*
 * Plays the video library in real windows, each job in a child process that runs this same test
 * assembly. The parent theory starts the child with the job in an environment variable, and the
 * child's fact reads it and picks either the library walk or the clip timing check. The library
 * walk is a list of steps ticked once per frame, each waiting on its own condition. The timing
 * check is a small state machine in the frame callback, holding one player and one stopwatch at a
 * time. Both restore the static quit flag, the log subscription and the user data folder in a
 * finally block.
 */
using System.Diagnostics;
using System.Globalization;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.EndToEnd;

/// <summary>The video library in a real window: the tiles, a video playing and paused, in both languages and three window shapes.</summary>
public class VideoWindowTests
{
    private static string Shot(string name) => Path.Combine(WindowTests.ScreenshotFolder, name + ".png");

    private static CameraDirector Director => Camera.main!.gameObject.GetComponent<CameraDirector>()!;

    private static MenuStateManager Menu => EngineObject.FindAnyObjectByType<MenuStateManager>()!;

    private static VideoManager Library => EngineObject.FindAnyObjectByType<VideoManager>()!;

    /// <summary>
    /// Aims at the collider's own centre, carried through the transform to world space and then
    /// projected, because a collider may sit away from its object's pivot.
    /// </summary>
    private static Vector2 OnScreen(Component thing)
    {
        var box = thing.gameObject.GetComponent<BoxCollider>()!;
        var p = Camera.main!.WorldToScreenPoint(thing.transform.TransformPoint(box.center));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// For canvas controls, which have a screen rectangle instead of a collider to project.
    /// </summary>
    private static Vector2 Centre(Component control) => control.GetComponent<RectTransform>()!.GetScreenRect().center;

    private static Button Control(string path) => Library.videoPlayerObject!.transform.Find(path)!.gameObject.GetComponent<Button>()!;

    /// <summary>Name of the environment variable that makes <see cref="Window_run"/> run one job.</summary>
    private const string JobVariable = "SAFETYQUEST_VIDEO_WINDOW_JOB";

    /// <summary>
    /// The first word picks the check; a library job adds the window's width and height, so
    /// "library 1024 768" gives 1024 by 768.
    /// </summary>
    public static TheoryData<string> Jobs => new() { "library 1280 720", "library 1024 768", "library 1600 600", "clocks" };

    /// <summary>
    /// Each video window runs in a process of its own: a window opened after one that played video
    /// in the same process has crashed inside the graphics driver's start-up, so no run shares one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Jobs))]
    public async Task Video_windows(string job)
    {
        WindowTests.RequireDisplay();
        var exe = Environment.ProcessPath!;
        // Redirected streams and a changed environment both require UseShellExecute to be false.
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the executable is not the test program itself, so the assembly
        // path has to come first, ahead of the test arguments.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") start.ArgumentList.Add(typeof(VideoWindowTests).Assembly.Location);
        start.ArgumentList.Add("-method");
        start.ArgumentList.Add(typeof(VideoWindowTests).FullName + "." + nameof(Window_run));
        start.Environment[JobVariable] = job;
        using var child = Process.Start(start)!;
        var cancel = TestContext.Current.CancellationToken;
        // Both streams are read from before the wait; a child that filled an undrained pipe would
        // block and never exit.
        var output = child.StandardOutput.ReadToEndAsync(cancel);
        var errors = child.StandardError.ReadToEndAsync(cancel);
        // Ends the wait on the test's own cancellation or after eight minutes, whichever comes
        // first.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromMinutes(8));
        await child.WaitForExitAsync(timeout.Token);
        string said = await output + await errors;
        // Exit code zero alone would not show that the method filter matched a test, so the
        // summary must also report exactly one run with no errors or failures.
        Assert.True(child.ExitCode == 0 && said.Contains("Total: 1, Errors: 0, Failed: 0", StringComparison.Ordinal),
            $"{job}: exit code {child.ExitCode}\n{Tail(said)}");
    }

    /// <summary>
    /// Keeps the last 6000 characters, where the end of the run is reported.
    /// </summary>
    private static string Tail(string text) => text.Length > 6000 ? text[^6000..] : text;

    /// <summary>One window job, in the child process that <see cref="Video_windows"/> starts (elsewhere it has nothing to do).</summary>
    [Fact]
    public void Window_run()
    {
        var job = Environment.GetEnvironmentVariable(JobVariable);
        // In an ordinary test run the variable is unset, so this fact passes without opening a
        // window.
        if (string.IsNullOrEmpty(job)) return;
        var words = job.Split(' ');
        if (words[0] == "clocks") Every_clip_keeps_to_real_time();
        else Videos_play_from_their_tiles_pause_and_earn_their_award(int.Parse(words[1], CultureInfo.InvariantCulture), int.Parse(words[2], CultureInfo.InvariantCulture));
    }

    private static void Videos_play_from_their_tiles_pause_and_earn_their_award(int width, int height)
    {
        WindowTests.RequireDisplay();
        ShellWindow.FreshRun();
        var logs = new List<string>();
        // A named local function, so that the same handler can be removed in the finally block.
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Error) logs.Add(e.Message);
        }
        Log.Logged += OnLog;
        // Counts consecutive frames on which the asked view is current, the camera is not blending
        // and the splash is over. One failing frame sets it back to zero, and success needs 40 in
        // a row. It is shared by every step and not cleared on success, so it restarts only when a
        // check fails.
        int still = 0;
        bool Settled(Func<MenuStateManager, MenuStateManager.SceneView> view)
        {
            var menu = Menu;
            bool ok = menu != null && !Director.isBlending && ReferenceEquals(menu.currentView, view(menu)) && !menu.splashScreen!.isPlaying;
            still = ok ? still + 1 : 0;
            return still >= 40;
        }
        // Counts calls, not time: Waited(5) is false four times, true on the fifth, then ready for
        // the next step. Behind an && it counts only frames on which the left side held.
        int wait = 0;
        bool Waited(int frames)
        {
            if (++wait < frames) return false;
            wait = 0;
            return true;
        }
        string size = $"{width}x{height}";
        var script = new WindowScript().Step("menu", () => Menu != null);
        foreach (var lang in new[] { "en", "es" })
        {
            // English plays video 0 and Spanish video 3, the two awards checked at the end.
            // Declared inside the loop so that each language's deferred steps keep their own
            // value.
            int tile = lang == "en" ? 0 : 3;
            script
                .Step("language " + lang, () => Settled(m => m.homeView), () => Localization.SelectedLocale = Localization.GetLocale(lang))
                .Click("tap videos " + lang, () => Waited(5), () => OnScreen(Menu.videoInteract!))
                .Step("tiles " + lang, () => Settled(m => m.videosView), shot: Shot($"video-tiles-{lang}-{size}"))
                .Click("tap tile " + lang, () => true, () => OnScreen(Library.allVideos[tile]))
                .Step("playing " + lang, () => Library.videoPlayerComponent!.time > 6.5 && Settled(m => m.videoPlayerView),
                    shot: Shot($"video-playing-{lang}-{size}"))
                .Click("pause " + lang, () => true, () => Centre(Control("Controls/PlayPause")))
                .Step("paused " + lang, () => Library.videoPlayerComponent!.isPaused && Waited(20), shot: Shot($"video-paused-{lang}-{size}"))
                .Step("past three quarters " + lang, () => true, () =>
                {
                    // Jumps to 80% of the clip instead of playing it through; a 50 second clip
                    // would land at 40 seconds.
                    var p = Library.videoPlayerComponent!;
                    p.time = 0.8 * p.length;
                })
                .Click("leave " + lang, () => Waited(10), () => Centre(Menu.quitButton!))
                .Step("award " + lang, () => EngineObject.FindAnyObjectByType<AwardAnimation>() != null && Waited(80),
                    shot: Shot($"video-award-{lang}-{size}"))
                .Click("accept " + lang, () => true, () => Centre(EngineObject.FindAnyObjectByType<AwardAnimation>()!.acceptButton!))
                .Step("award gone " + lang, () => EngineObject.FindAnyObjectByType<AwardAnimation>() == null)
                .Click("home " + lang, () => Settled(m => m.videosView), () => Centre(Menu.quitButton!));
        }
        // Runs once, after both languages, so the shelf is pictured with both videos already
        // watched.
        script
            .Click("tap awards", () => Settled(m => m.homeView), () => OnScreen(Menu.awardsInteract!))
            .Step("shelf", () => Settled(m => m.awardsView), shot: Shot($"video-shelf-{size}"))
            .Step("end", () => true);
        try
        {
            var options = new WindowOptions { Width = width, Height = height, MaxFrames = 9000 };
            // Assigned after construction because the callback itself captures the options.
            options.BeforeFrame = (h, f) => script.Tick(h, options, f);
            using var host = new RaylibHost(options);
            host.Run();
        }
        finally
        {
            // The flag is static and would otherwise carry over to the next host in this process.
            RaylibHost.QuitRequested = false;
            Log.Logged -= OnLog;
            UserData.UseFolder(null);
        }
        // Checked first, so a stalled script is reported by the steps it completed and not by a
        // missing award.
        Assert.True(script.Finished, "the run stopped after: " + string.Join(", ", script.Done));
        Assert.Empty(logs);
        Assert.True(SaveData.saveFile.videoAwards[0].collected);
        Assert.True(SaveData.saveFile.videoAwards[3].collected);
    }

    /// <summary>Every clip the game ships, and the engine samples' clip.</summary>
    private static List<string> Clips()
    {
        var repo = Repo();
        var clips = Directory.GetFiles(Path.Combine(repo, "content", "Resources", "videos"), "*.avi", SearchOption.AllDirectories).Order().ToList();
        clips.Add(Path.Combine(repo, "samples", "content", "Resources", "videos", "demo.avi"));
        return clips;
    }

    private static string Repo()
    {
        // Climbs from the test binaries towards the drive root until a folder holds the solution
        // file; running out of parents throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SafetyQuest.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// In one window, on the real sound path, every clip plays for a few seconds: from the first
    /// frame it has moved, the clip's time keeps within a tenth of the time on the wall.
    /// </summary>
    private static void Every_clip_keeps_to_real_time()
    {
        WindowTests.RequireDisplay();
        ShellWindow.FreshRun();
        var clips = Clips();
        // Fails with the missing path before any window is opened.
        foreach (var c in clips) Assert.True(File.Exists(c), c + " is missing");
        const double Seconds = 3;
        var results = new List<(string clip, double seen, double elapsed)>();
        var warnings = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level != LogLevel.Info) warnings.Add(e.Message);
        }
        Log.Logged += OnLog;
        VideoPlayer? player = null;
        var clock = new Stopwatch();
        double startedAt = 0;
        int next = 0;
        try
        {
            var options = new WindowOptions { MaxFrames = 20000 };
            // Each frame does one of three things: with no player, start the next clip or quit;
            // with the clock stopped, wait for the clip to move; with it running, wait three
            // seconds and record.
            options.BeforeFrame = (h, f) =>
            {
                if (f < 5) return;
                if (player == null)
                {
                    if (next >= clips.Count)
                    {
                        RaylibHost.QuitRequested = true;
                        return;
                    }
                    player = new GameObject("Clock check").AddComponent<VideoPlayer>();
                    player.clip = VideoClip.FromFile(clips[next]);
                    player.Play();
                    // Reset also stops the stopwatch, which is how the later frames know that this
                    // clip has not yet moved.
                    clock.Reset();
                    return;
                }
                if (!clock.IsRunning && player.time > 0)
                {
                    // Timing starts at the first movement, so loading delay is left out. A clip
                    // first seen at 0.04 s and later at 3.05 s counts as 3.01 s played.
                    clock.Start();
                    startedAt = player.time;
                }
                if (clock.IsRunning && clock.Elapsed.TotalSeconds >= Seconds)
                {
                    // Stores the measured elapsed time, which can run slightly past three seconds
                    // because it is checked once per frame.
                    results.Add((Path.GetRelativePath(Repo(), clips[next]), player.time - startedAt, clock.Elapsed.TotalSeconds));
                    player.Stop();
                    EngineObject.Destroy(player.gameObject);
                    player = null;
                    next++;
                }
            };
            using var host = new RaylibHost(options);
            host.Run();
        }
        finally
        {
            RaylibHost.QuitRequested = false;
            Log.Logged -= OnLog;
            UserData.UseFolder(null);
        }
        // A clip that never moves holds up the ones behind it until the frame limit, so the count
        // falls short; the collected log messages are shown with it.
        Assert.True(results.Count == clips.Count, $"only {results.Count} of {clips.Count} clips played: {string.Join(" | ", warnings)}");
        // Too fast and too slow both count: over 3.0 s on the wall, a clip may advance between 2.7
        // and 3.3 s.
        var off = results.Where(r => Math.Abs(r.seen - r.elapsed) > 0.1 * r.elapsed)
            .Select(r => $"{r.clip}: {r.seen:0.000} s of clip in {r.elapsed:0.000} s").ToList();
        Assert.True(off.Count == 0, string.Join("; ", off) + " | " + string.Join(" | ", warnings));
    }
}
