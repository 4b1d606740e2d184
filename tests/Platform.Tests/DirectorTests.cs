/*
 * Checks which virtual camera a CameraDirector shows, how it moves from one to the next, and how a
 * playing timeline takes that choice over. Each test builds its own world through a private Setup,
 * changes priorities, flags, bindings or the clock, and then runs frames, because the director and
 * the player act on such changes during a frame. The blend tests read just the x position, since
 * shots A and B differ on that axis alone: 0 for A, 10 for B.
 */
namespace SafetyQuest.Platform.Tests;

public class DirectorTests
{
    private sealed class Setup : IDisposable
    {
        public readonly TestWorld t = new();
        public readonly CameraDirector director;
        public readonly VirtualCamera a;
        public readonly VirtualCamera b;

        public Setup(CameraBlend blend)
        {
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            director = cam.AddComponent<CameraDirector>();
            director.defaultBlend = blend;
            a = Shot("A", new Vector3(0, 0, 0), 10);
            b = Shot("B", new Vector3(10, 0, 0), 5);
            // Makes A live before the test body starts, so a later change of priority is a move
            // from x = 0 to x = 10 and not a first pick.
            t.Host.Frame();
        }

        public VirtualCamera Shot(string name, Vector3 at, int priority)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            var v = go.AddComponent<VirtualCamera>();
            v.priority = priority;
            return v;
        }

        public float X => director.transform.position.X;

        public void Dispose() => t.Dispose();
    }

    [Fact]
    public void The_highest_priority_is_live_and_the_last_enabled_wins_a_tie()
    {
        using var s = new Setup(CameraBlend.Cut);
        Assert.Same(s.a, s.director.liveCamera);
        Assert.Equal(0f, s.X);

        // C ties with A at priority 10 and wins because it was enabled later.
        var c = s.Shot("C", new Vector3(3, 0, 0), 10);
        s.t.Host.Frame();
        Assert.Same(c, s.director.liveCamera);

        // Takes C and A out in two different ways, an inactive object and a disabled component.
        // Both must leave the choice, or B with its priority of 5 could not win.
        c.gameObject.SetActive(false);
        s.a.enabled = false;
        s.t.Host.Frame();
        Assert.Same(s.b, s.director.liveCamera);

        // With no candidate left the director reports null and does not hold on to the last
        // camera.
        s.b.enabled = false;
        s.t.Host.Frame();
        Assert.Null(s.director.liveCamera);
    }

    [Fact]
    public void An_ease_in_out_reports_the_new_camera_at_once_and_gets_there_on_time()
    {
        using var s = new Setup(new CameraBlend(CameraBlendStyle.EaseInOut, 2f));
        s.b.priority = 100;
        s.t.Host.Frame();
        Assert.Same(s.b, s.director.liveCamera);
        Assert.True(s.director.isBlending);
        // The first frame of the blend has weight zero: liveCamera already names B while the
        // position is still A's.
        Assert.Equal(0f, s.X, 3);

        s.t.Host.Frames(30); // a quarter of the way in time, eased: well under a quarter of the way
        // Even speed would stand at 2.5 here, so a result between 1 and 2 proves the easing.
        Assert.InRange(s.X, 1f, 2f);
        s.t.Host.Frames(30); // halfway in time is halfway in space
        Assert.Equal(5f, s.X, 2);
        // 30 + 30 + 60 frames make up the full two seconds, so the blend must end exactly on this
        // frame.
        s.t.Host.Frames(60);
        Assert.Equal(10f, s.X, 3);
        Assert.False(s.director.isBlending);
    }

    /// <summary>
    /// The director reads the style when the live camera changes, not when the blend was assigned.
    /// Setting it before the frame that sees the new priority is therefore enough to replace the
    /// two-second ease.
    /// </summary>
    [Fact]
    public void A_cut_set_at_run_time_jumps_in_the_same_frame()
    {
        using var s = new Setup(new CameraBlend(CameraBlendStyle.EaseInOut, 2f));
        s.director.defaultBlend.style = CameraBlendStyle.Cut;
        s.b.priority = 100;
        s.t.Host.Frame();
        Assert.Equal(10f, s.X);
        Assert.False(s.director.isBlending);
    }

    [Fact]
    public void A_blend_waits_while_time_stands_still()
    {
        using var s = new Setup(new CameraBlend(CameraBlendStyle.EaseInOut, 1f));
        s.b.priority = 100;
        s.t.Host.Frames(30);
        float x = s.X;
        Time.timeScale = 0f;
        s.t.Host.Frames(30);
        Assert.Equal(x, s.X);
        // Time.timeScale stays 0, so the blend can finish only on unscaled time. Half of the one
        // second is left, about 30 frames; 40 leave a margin.
        s.director.ignoreTimeScale = true;
        s.t.Host.Frames(40);
        Assert.Equal(10f, s.X, 3);
    }
}

public class TimelineTests
{
    private sealed class Setup : IDisposable
    {
        public readonly TestWorld t = new();
        public readonly GameObject rig;
        public readonly TimelinePlayer player;
        public readonly CameraDirector director;

        public Setup()
        {
            var template = t.World.Content.Load<Template>("templates/camera_rig");
            Assert.NotNull(template);
            rig = template!.Instantiate();
            player = rig.GetComponentInChildren<TimelinePlayer>()!;
            director = rig.GetComponentInChildren<CameraDirector>()!;
            // Lets the priorities settle on Home, the state the timeline must later hand back to.
            t.Host.Frame();
        }

        public GameObject Child(string name) => rig.transform.Find(name)!.gameObject;

        public void Dispose() => t.Dispose();
    }

    [Fact]
    public void A_camera_track_bound_after_play_takes_over_while_it_plays_and_hands_back_after()
    {
        using var s = new Setup();
        Assert.Equal("Home", s.director.liveCamera!.name);

        s.player.Play();
        // Binding comes after Play on purpose: the running track must pick up its director without
        // a restart.
        Assert.True(s.player.SetBinding("Brain", s.director));
        s.t.Host.Frame();
        Assert.Equal("ShotA", s.director.liveCamera!.name);
        Assert.Equal(new Vector3(0, 5, 0), s.director.transform.position);

        // One frame plus 1.05 s lands early in the second clip, inside its half-second ease, so
        // ShotB is live and still blending. The next second brings the clock to about 2.07 s, past
        // the end.
        s.t.Host.Seconds(1.05f);
        Assert.Equal("ShotB", s.director.liveCamera!.name);
        Assert.True(s.director.isBlending); // the second clip eases in over half a second

        s.t.Host.Seconds(1f); // the timeline has ended: the priorities rule again
        Assert.False(s.player.isPlaying);
        Assert.Equal("Home", s.director.liveCamera!.name);
    }

    [Fact]
    public void An_unbound_camera_track_leaves_the_director_alone()
    {
        using var s = new Setup();
        s.player.Play();
        s.t.Host.Seconds(0.5f);
        Assert.Equal("Home", s.director.liveCamera!.name);
    }

    [Fact]
    public void Binding_by_name_takes_the_first_track_of_that_name()
    {
        using var s = new Setup();
        var tracks = s.player.timeline!.tracks;
        s.player.SetBinding("Brain", s.director);
        // SetBinding stops at the first match, tracks[1]; tracks[2] must stay unbound.
        Assert.Same(s.director, s.player.GetBinding(tracks[1]));
        Assert.Null(s.player.GetBinding(tracks[2]));
    }

    [Fact]
    public void Activation_and_transform_tracks_follow_the_clock_from_the_scene_bindings()
    {
        using var s = new Setup();
        var logo = s.Child("Logo");
        var mover = s.Child("Mover").transform;
        Assert.False(logo.activeSelf);

        s.player.Play();
        s.t.Host.Frame();
        Assert.True(logo.activeSelf);

        // Moves the clock by hand; the tracks apply the new time in the next frame, not in the
        // setter.
        s.player.time = 1.5;
        s.t.Host.Frame();
        Assert.False(logo.activeSelf);
        Assert.Equal(3f, mover.localPosition.X, 3);
        Assert.Equal(new Vector3(2, 2, 2), mover.localScale); // the only scale key holds before it

        // Stop sets the clock back to zero but leaves the last driven pose, so the mover stays at
        // x = 3.
        s.player.Stop();
        Assert.Equal(0.0, s.player.time);
        s.t.Host.Frame();
        Assert.Equal(3f, mover.localPosition.X, 3); // stopped: nothing is driven any more
    }
}
