/*
 * Plays the same scripted scene in two real windows, one with the still picture on and one with it
 * off, and compares their screenshots pixel by pixel. Play builds the content and the objects,
 * moves them by frame number and returns a Run with screenshot paths, kept-mesh counts, redraws
 * and logged problems. The test then checks those counts and hands each pair of screenshots to
 * Compare. It needs a display and is skipped without one.
 */
using SafetyQuest.Platform.Hosting;
using RlImage = Raylib_cs.Image;
using Raylib = Raylib_cs.Raylib;

namespace SafetyQuest.Platform.Tests;

/// <summary>
/// The world's still meshes kept as a picture while the camera rests: a window drawn that way must
/// look exactly like one drawing every mesh, frame by frame, while things move in front of the
/// picture, sink into it, show through glass over it, and while one of its meshes moves away and settles again.
/// </summary>
public sealed class StillPictureTests
{
    /// <summary>
    /// The pillar steps on frames 71 to 80. Frames has to be greater than the last shot, because
    /// the count for frame 121 is read before frame 122.
    /// </summary>
    private const int PillarMoves = 70, PillarStops = 80, Frames = 125;
    /// <summary>
    /// One shot before the pillar moves, one while it moves, and one 41 frames after its last step,
    /// when it has settled back into the picture.
    /// </summary>
    private static readonly int[] Shots = [60, 72, 121];

    private sealed class Run
    {
        public readonly Dictionary<int, string> shots = new();
        /// <summary>
        /// Number of meshes held in the still picture, keyed by the frame they were counted for.
        /// </summary>
        public readonly Dictionary<int, int> kept = new();
        public int redraws;
        public readonly List<string> problems = new();
    }

    [Fact]
    public void A_window_drawn_over_the_still_picture_looks_like_one_drawing_every_mesh()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Assert.Skip("no display: run under xvfb-run");
        var live = Play(still: false);
        var kept = Play(still: true);

        Assert.Empty(live.problems);
        Assert.Empty(kept.problems);
        // With the option off nothing may be kept, which shows that the reference run really draws
        // every mesh.
        Assert.All(live.kept.Values, k => Assert.Equal(0, k));
        // Sky, ground and pillar; the pillar leaves while it moves and comes back once it has rested.
        Assert.Equal(3, kept.kept[60]);
        // Only sky and ground remain while the pillar moves. The ball moves every frame and the
        // half-transparent glass is not counted either.
        Assert.Equal(2, kept.kept[72]);
        Assert.Equal(3, kept.kept[121]);
        // Three redraws fit the three changes: the first picture, the pillar leaving it and the
        // pillar returning. A higher number would mean the picture is rebuilt while nothing in it
        // changes.
        Assert.Equal(3, kept.redraws);
        foreach (var frame in Shots)
        {
            var (differ, total) = Compare(live.shots[frame], kept.shots[frame]);
            Assert.True(differ == 0, $"frame {frame}: {differ} of {total} pixels differ");
        }
    }

    private static Run Play(bool still)
    {
        var run = new Run();
        // A folder of its own for each call keeps the second run from overwriting the screenshots
        // of the first.
        var root = Path.Combine(Path.GetTempPath(), "sq-still-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "build.yaml"), "scenes:\n  - Yard\n");
        File.WriteAllText(Path.Combine(root, "scenes", "Yard.yaml"), """
            objects:
              - name: Main Camera
                tag: MainCamera
                position: [0, 3, 10]
                rotation: [-12, 0, 0]
                components:
                  - type: Camera
                    fieldOfView: 50
                    backgroundColor: "#9ED8F5"
            """);
        var options = new WindowOptions { Width = 640, Height = 360, MaxFrames = Frames, StillPicture = still };
        foreach (var f in Shots) options.Screenshots[f] = run.shots[f] = Path.Combine(root, $"frame-{f}.png");
        Transform? pillar = null, ball = null;
        int redrawsBefore = 0;
        options.BeforeFrame = (host, frame) =>
        {
            if (frame == 1)
            {
                // Redraws is a static counter that carries on from one window to the next, so each
                // run notes its starting value and reports the difference.
                redrawsBefore = StillPicture.Redraws;
                Solid("Sky", "Quad", new Vector3(0, 8, -30), new Vector3(90, 40, 1), new Color(0.55f, 0.8f, 0.95f, 1f));
                Solid("Ground", "Cube", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), new Color(0.36f, 0.78f, 0.35f, 1f));
                pillar = Solid("Pillar", "Cube", new Vector3(-3, 1, 0), new Vector3(1, 2, 1), new Color(1f, 0.35f, 0.37f, 1f));
                ball = Solid("Ball", "Sphere", Vector3.Zero, new Vector3(2, 2, 2), new Color(1f, 0.82f, 0.25f, 1f));
                Solid("Glass", "Quad", new Vector3(1, 1.2f, 4), new Vector3(3, 2, 1), new Color(1f, 1f, 1f, 0.5f));
            }
            // Frame-numbered motion, so both windows draw the same frames whatever their timing.
            if (ball != null) ball.position = new Vector3(MathF.Sin(frame * 0.1f) * 2f, 0.1f, 1f);
            // Ten steps of 0.1 take the pillar from x -3 to x -2.
            if (pillar != null && frame > PillarMoves && frame <= PillarStops) pillar.position += new Vector3(0.1f, 0, 0);
            // This runs before a frame is drawn, so Kept still holds the count of the frame
            // before, and it is stored under that number.
            if (Shots.Contains(frame - 1)) run.kept[frame - 1] = StillPicture.Kept;
        };
        void OnLog(LogEntry e)
        {
            if (e.Level >= LogLevel.Warning) run.problems.Add(e.Message);
        }
        // Log.Logged is static, so the handler must be removed in the finally block or it would go
        // on collecting messages from later tests.
        Log.Logged += OnLog;
        try
        {
            // Declared inside the try block, so the host is disposed before the handler is removed
            // and warnings logged during shutdown are caught as well.
            using var host = new RaylibHost(options, root);
            host.Run();
        }
        finally
        {
            Log.Logged -= OnLog;
        }
        run.redraws = StillPicture.Redraws - redrawsBefore;
        return run;
    }

    private static Transform Solid(string name, string mesh, Vector3 at, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        return go.transform;
    }

    /// <summary>Pixels whose colour differs by more than one level in any channel.</summary>
    private static (int differ, int total) Compare(string a, string b)
    {
        RlImage x = Raylib.LoadImage(a), y = Raylib.LoadImage(b);
        try
        {
            // Checked first because the loops take their bounds from x alone and would read
            // outside a smaller y.
            Assert.True(x.Width == y.Width && x.Height == y.Height, "the two windows differ in size");
            int differ = 0;
            for (int j = 0; j < x.Height; j++)
            for (int i = 0; i < x.Width; i++)
            {
                var p = Raylib.GetImageColor(x, i, j);
                var q = Raylib.GetImageColor(y, i, j);
                // The byte channels are subtracted as ints, so 3 - 5 gives -2 and counts as a
                // difference of 2 instead of wrapping round. Alpha is not compared.
                if (Math.Abs(p.R - q.R) > 1 || Math.Abs(p.G - q.G) > 1 || Math.Abs(p.B - q.B) > 1) differ++;
            }
            return (differ, x.Width * x.Height);
        }
        finally
        {
            // Raylib images live in native memory that the garbage collector does not free, so
            // they are released even when the size check fails.
            Raylib.UnloadImage(x);
            Raylib.UnloadImage(y);
        }
    }
}
