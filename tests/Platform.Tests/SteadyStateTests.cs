/*
 * Builds one scene that keeps physics, pointer, camera director and timeline busy, then calls
 * their frame phases directly and counts the bytes allocated. Calling the services instead of
 * Host.Frame keeps the host's own allocations out of the count, so the expected figure is exactly
 * zero. The scene first settles through real host frames, then the phases run 100 times unmeasured
 * and 300 times measured.
 */
namespace SafetyQuest.Platform.Tests;

using Physics = SafetyQuest.Platform.Physics.Physics;
using Timeline = SafetyQuest.Platform.Timeline.Timeline;

public class SteadyStateTests
{
    /// <summary>
    /// Physics with a resting body and an occupied trigger, rays, pointer polling, a blending director
    /// and a looping timeline: once warm, a frame of this work makes no garbage.
    /// </summary>
    [Fact]
    public void Per_frame_work_of_physics_pointer_director_and_timeline_allocates_nothing()
    {
        using var t = new TestWorld();
        var floor = Things.Box("Floor", new Vector3(0, -0.5f, 0));
        floor.size = new Vector3(20, 1, 20);
        // The zone reaches 1.5 to each side of its centre, from y -0.5 to 2.5. The crate starts
        // inside it at y 2 and comes to rest on the floor at y 0, still inside; the faller at x 3
        // passes outside.
        Things.Box("Zone", new Vector3(0, 1, 0), size: 3f, trigger: true).gameObject.AddComponent<TouchLog>();
        Things.Body(Things.Box("Crate", new Vector3(0, 2, 0), size: 0.5f));
        Things.Body(Things.Box("Faller", new Vector3(3, 40, 0), size: 0.5f));

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var director = cam.AddComponent<CameraDirector>();
        // A blend of 100 seconds is long enough to be still under way when the measurement ends.
        director.defaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, 100f);
        var a = new GameObject("A").AddComponent<VirtualCamera>();
        a.priority = 20;
        var b = new GameObject("B").AddComponent<VirtualCamera>();
        b.transform.position = new Vector3(0, 3, 12);
        b.lookAt = floor.transform;

        var timeline = new Timeline { name = "Loop" };
        var mover = new TimelineTrack { name = "Mover", kind = TrackKind.Transform };
        mover.clips.Add(new TimelineClip
        {
            start = 0,
            end = 1,
            keys = { new TransformKey { time = 0, position = Vector3.Zero }, new TransformKey { time = 1, position = Vector3.One } },
        });
        timeline.tracks.Add(mover);
        // Activation tracks are left out: switching an object on or off is an event, not steady work.
        timeline.tracks.Add(new TimelineTrack { name = "Blink", kind = TrackKind.Activation, clips = { new TimelineClip { start = 0f, end = 100f } } });
        var player = new GameObject("Player").AddComponent<TimelinePlayer>();
        player.timeline = timeline;
        player.wrapMode = TimelineWrap.Loop;
        player.SetBinding("Mover", new GameObject("Moved"));
        player.SetBinding("Blink", new GameObject("Blinker"));
        player.Play();

        t.Host.MouseMove(640, 360);
        // Two seconds of normal frames let the crate land and camera A, with priority 20, take
        // over before the blend starts.
        t.Host.Seconds(2f);
        // Going from its default priority to 50 lifts B above A's 20, which makes the director
        // start blending.
        b.priority = 50; // a long blend keeps the director busy

        var physics = t.World.GetService<PhysicsService>();
        var pointer = t.World.GetService<PointerService>();
        var directors = t.World.GetService<CameraDirectorService>();
        var timelines = t.World.GetService<TimelineService>();
        var ray = cam.GetComponent<Camera>()!.ScreenPointToRay(new Vector2(640, 500));

        // Called directly and never turned into a delegate, so its captured variables need no heap
        // object and the calls themselves add nothing to the count.
        void Frame()
        {
            pointer.InputPhase();
            physics.FixedStep(0.02f);
            Physics.Raycast(ray, out _);
            timelines.AfterUpdate();
            directors.AfterUpdate();
            physics.AfterUpdate();
        }

        for (int i = 0; i < 100; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Frame();
        // The counter covers the current thread only, so allocations by other threads do not
        // disturb the result.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.True(director.isBlending);
        // One entry and nothing after it shows that the crate stayed in the trigger throughout, so
        // the occupied case was really measured.
        Assert.Equal(["+Crate"], GameObject.Find("Zone")!.GetComponent<TouchLog>()!.seen);
    }
}
