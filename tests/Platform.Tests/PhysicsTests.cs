/*
 * Checks raycasts, rigid bodies, trigger notices and the 2D point test against small scenes built
 * in code. Things makes the boxes and bodies, and TouchLog turns trigger notices into strings
 * whose order the tests compare. A TestWorld has to exist before any object is made, and its Host
 * moves frames and physics on. Raycasts and point tests answer straight after a change, while
 * falling and trigger notices need frames to run. A collider without a Rigidbody acts as static,
 * which decides who can set off a trigger.
 */
namespace SafetyQuest.Platform.Tests;

using Physics = SafetyQuest.Platform.Physics.Physics;

/// <summary>Records trigger notices as "+Other" and "-Other".</summary>
public sealed class TouchLog : Behaviour
{
    /// <summary>
    /// Holds the notices in order of arrival, so a repeated or missing one shows up as a different
    /// list.
    /// </summary>
    public readonly List<string> seen = new();

    /// <summary>
    /// A collider destroyed while inside compares equal to null by the time its exit arrives.
    /// Reading its name then would fail, so it is written as "gone".
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => seen.Add("+" + (other != null ? other.gameObject.name : "gone"));

    protected internal override void OnTriggerExit(Collider other) => seen.Add("-" + (other != null ? other.gameObject.name : "gone"));
}

internal static class Things
{
    /// <summary>
    /// The position is the centre of the box, so a unit box at the origin has its faces at 0.5 on
    /// each axis. Without a call to Body the result is static.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, float size = 1f, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size);
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>
    /// Turns the collider's object into a moving body. The collider must already be there, as the
    /// body goes on the same object.
    /// </summary>
    public static Rigidbody Body(Collider c, bool kinematic = false, bool gravity = true)
    {
        var rb = c.gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }
}

public class RaycastTests
{
    public enum Triggers { Off, On }

    // A ray from z = 10 down -z meets Front (face at z = 0.5, distance 9.5) and then Back (distance 14.5).
    public static TheoryData<bool, int, bool, QueryTriggerInteraction, int, float, string?> Cases => new()
    {
        // frontTrigger, frontLayer, raysHitTriggers, thisCast, mask, maxDistance, expected
        { false, 0, true, QueryTriggerInteraction.UseGlobal, Physics.DefaultRaycastLayers, float.PositiveInfinity, "Front" },
        { false, 8, true, QueryTriggerInteraction.UseGlobal, ~(1 << 8), float.PositiveInfinity, "Back" },
        { false, Layers.IgnoreRaycast, true, QueryTriggerInteraction.UseGlobal, Physics.DefaultRaycastLayers, float.PositiveInfinity, "Back" },
        { false, 0, true, QueryTriggerInteraction.UseGlobal, Physics.DefaultRaycastLayers, 9f, null },
        { false, 0, true, QueryTriggerInteraction.UseGlobal, Physics.DefaultRaycastLayers, 10f, "Front" },
        { false, 8, true, QueryTriggerInteraction.UseGlobal, 1, 12f, null },
        { false, 8, true, QueryTriggerInteraction.UseGlobal, 1 << 8, 12f, "Front" },
        { true, 0, true, QueryTriggerInteraction.UseGlobal, Physics.DefaultRaycastLayers, float.PositiveInfinity, "Front" },
        { true, 0, false, QueryTriggerInteraction.UseGlobal, Physics.DefaultRaycastLayers, float.PositiveInfinity, "Back" },
        { true, 0, true, QueryTriggerInteraction.Ignore, Physics.DefaultRaycastLayers, float.PositiveInfinity, "Back" },
        { true, 0, false, QueryTriggerInteraction.Collide, Physics.DefaultRaycastLayers, float.PositiveInfinity, "Front" },
    };

    /// <summary>
    /// Front is hit if its layer is in the mask, it lies within maxDistance and its trigger state
    /// is allowed; otherwise the ray goes on to Back. With Front on layer 8, mask 1 and reach 12,
    /// Front is masked out and Back at 14.5 is too far, so nothing is hit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_finds_the_nearest_collider_it_may_hit(bool frontTrigger, int frontLayer, bool raysHitTriggers,
        QueryTriggerInteraction thisCast, int mask, float maxDistance, string? expected)
    {
        using var t = new TestWorld();
        // Back is made first, so an answer that took the first collider created instead of the
        // nearest would fail.
        Things.Box("Back", new Vector3(0, 0, -5));
        Things.Box("Front", Vector3.Zero, trigger: frontTrigger, layer: frontLayer);
        // The world-wide setting that UseGlobal rows defer to. Ignore and Collide override it for
        // the one cast.
        Physics.queriesHitTriggers = raysHitTriggers;

        bool hit = Physics.Raycast(new Ray(new Vector3(0, 0, 10), -Vector3.UnitZ), out var h, maxDistance, mask, thisCast);

        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.collider.gameObject.name);
        Assert.Equal(expected == "Front" ? 9.5f : 14.5f, h.distance, 3);
        // The ray starts at z = 10 and runs down z, so the point follows from the distance: 0.5 on
        // Front, and -4.5 on Back, whose centre is at -5.
        Assert.Equal(10f - h.distance, h.point.Z, 3);
        // The normal points back towards the ray, out of the face that was struck.
        Assert.Equal(Vector3.UnitZ, h.normal);
    }

    [Fact]
    public void Ray_sees_colliders_where_they_are_now()
    {
        using var t = new TestWorld();
        var box = Things.Box("Box", Vector3.Zero);
        var down = new Ray(new Vector3(5, 10, 0), -Vector3.UnitY);
        Assert.False(Physics.Raycast(down, out _));

        box.transform.position = new Vector3(5, 0, 0); // no physics step in between
        Assert.True(Physics.Raycast(down, out var h));
        // From y = 10 down to the top face at 0.5.
        Assert.Equal(9.5f, h.distance, 3);

        box.enabled = false;
        Assert.False(Physics.Raycast(down, out _));
        box.enabled = true;
        box.transform.localScale = new Vector3(1, 0, 1); // flattened to nothing
        Assert.False(Physics.Raycast(down, out _));
        box.transform.localScale = new Vector3(1, 3, 1);
        Assert.True(Physics.Raycast(down, out h));
        // Scaled by 3, the box reaches up to 1.5, which leaves 8.5 of the 10. It also shows that a
        // collider flattened to nothing comes back once it has a size again.
        Assert.Equal(8.5f, h.distance, 3);
    }

    [Fact]
    public void Turned_colliders_are_hit_where_they_lie()
    {
        using var t = new TestWorld();
        // A long thin box along x, turned 30 degrees about y: its +x end swings towards -z.
        var bar = Things.Box("Bar", Vector3.Zero);
        bar.size = new Vector3(4f, 0.2f, 0.2f);
        bar.transform.eulerAngles = new Vector3(0, 30, 0);
        // A point 1.8 along the turned bar, 0.2 short of its end, at about (1.56, 0, -0.9).
        var end = new Vector3(1.8f * MathF.Cos(MathUtil.Deg2Rad * 30f), 0, -1.8f * MathF.Sin(MathUtil.Deg2Rad * 30f));
        Assert.True(Physics.Raycast(new Ray(end + Vector3.UnitY * 5f, -Vector3.UnitY), out _));
        // The mirrored point at z = +0.9 must be empty. A bar turned the wrong way would pass the
        // first cast and fail the second, or the reverse.
        Assert.False(Physics.Raycast(new Ray(new Vector3(end.X, 5f, -end.Z), -Vector3.UnitY), out _));
    }

    [Fact]
    public void A_hit_on_a_child_collider_names_the_rigid_body_above_it()
    {
        using var t = new TestWorld();
        var parent = new GameObject("Crate");
        var rb = parent.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var child = Things.Box("Lid", new Vector3(0, 1, 0));
        child.transform.SetParent(parent.transform, true);

        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var h));
        // The collider is the child that was struck, while rigidbody and gameObject name the body
        // above it. Code that wants the struck part itself has to go through the collider.
        Assert.Same(child, h.collider);
        Assert.Same(rb, h.rigidbody);
        Assert.Same(parent, h.gameObject);
    }
}

public class RigidbodyTests
{
    [Fact]
    public void A_box_falls_onto_the_floor_and_rests_there()
    {
        using var t = new TestWorld();
        // The floor is 1 thick and centred at -0.5, so its top is at y = 0 and a unit box comes to
        // rest at 0.5.
        var floor = Things.Box("Floor", new Vector3(0, -0.5f, 0));
        floor.size = new Vector3(20, 1, 20);
        var box = Things.Box("Box", new Vector3(0, 5, 0));
        var rb = Things.Body(box);

        t.Host.Seconds(0.5f);
        // Still in the air: it has left y = 5 but is well above its resting height.
        Assert.InRange(box.transform.position.Y, 1f, 4.5f);
        Assert.True(rb.velocity.Y < -1f);

        t.Host.Seconds(3f);
        // One decimal place leaves room for the slight sinking or hovering a contact solver
        // allows.
        Assert.Equal(0.5f, box.transform.position.Y, 1);
        Assert.True(rb.velocity.Length() < 0.1f);
    }

    [Fact]
    public void Nothing_moves_while_time_stands_still()
    {
        using var t = new TestWorld();
        var box = Things.Box("Box", new Vector3(0, 5, 0));
        Things.Body(box).velocity = new Vector3(1, 0, 0);
        t.Host.Frame();
        Time.timeScale = 0f;
        // Taken after time has stopped, so the frame run before, which may have moved the box,
        // does not count.
        var before = box.transform.position;
        t.Host.Seconds(1f);
        Assert.Equal(before, box.transform.position);
        Time.timeScale = 1f;
        t.Host.Seconds(0.2f);
        Assert.NotEqual(before, box.transform.position);
    }

    [Fact]
    public void Kinematic_bodies_go_where_they_are_put_and_keep_no_velocity()
    {
        using var t = new TestWorld();
        var box = Things.Box("Box", new Vector3(0, 5, 0));
        var rb = Things.Body(box, kinematic: true);
        // A velocity given to a kinematic body must neither move it nor remain readable
        // afterwards.
        rb.velocity = new Vector3(0, 10, 0);
        t.Host.Seconds(0.5f);
        Assert.Equal(new Vector3(0, 5, 0), box.transform.position);
        Assert.Equal(Vector3.Zero, rb.velocity);

        // Moved while still kinematic, then released. It has to fall from the new place, with x
        // kept at 2 and no trace of the earlier upward velocity.
        rb.position = new Vector3(2, 3, 0);
        rb.isKinematic = false;
        t.Host.Seconds(0.2f);
        Assert.True(box.transform.position.Y < 3f);
        Assert.Equal(2f, box.transform.position.X, 2);
    }
}

public class TriggerTests
{
    /// <summary>
    /// A static trigger reaching 1 unit from the origin each way, and a small sphere with a body,
    /// both with a TouchLog. The sphere starts at x = 10, well outside.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public readonly TestWorld t = new();
        public readonly TouchLog zone;
        public readonly TouchLog mover;
        public readonly Collider moverCollider;
        public readonly Rigidbody body;

        public Setup(bool kinematic)
        {
            var z = Things.Box("Zone", Vector3.Zero, size: 2f, trigger: true);
            zone = z.gameObject.AddComponent<TouchLog>();
            var go = new GameObject("Mover");
            go.transform.position = new Vector3(10, 0, 0);
            var s = go.AddComponent<SphereCollider>();
            s.radius = 0.25f;
            moverCollider = s;
            body = go.AddComponent<Rigidbody>();
            body.useGravity = false;
            body.isKinematic = kinematic;
            mover = go.AddComponent<TouchLog>();
            // Runs frames while the two are apart, so the notices a test reads come from its own
            // moves.
            t.Host.Frames(3);
        }

        public void Dispose() => t.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Teleporting_in_and_out_tells_both_sides(bool kinematic)
    {
        using var s = new Setup(kinematic);
        // The sphere spans 0.25 to 0.75 here, wholly inside the zone. Entry is made through the
        // transform and the exit below through the body, so both ways of moving must be noticed.
        s.moverCollider.transform.position = new Vector3(0.5f, 0, 0);
        s.t.Host.Frames(3);
        Assert.Equal(["+Mover"], s.zone.seen);
        Assert.Equal(["+Zone"], s.mover.seen);

        s.t.Host.Frames(30); // staying inside is not news
        Assert.Equal(["+Mover"], s.zone.seen);

        s.body.position = new Vector3(-10, 0, 0);
        s.t.Host.Frames(3);
        Assert.Equal(["+Mover", "-Mover"], s.zone.seen);
        Assert.Equal(["+Zone", "-Zone"], s.mover.seen);
    }

    [Fact]
    public void Switching_a_collider_on_inside_enters_and_off_exits()
    {
        using var s = new Setup(kinematic: true);
        s.moverCollider.enabled = false;
        s.moverCollider.transform.position = Vector3.Zero;
        s.t.Host.Frames(3);
        // A disabled collider at the very centre of the zone counts as absent.
        Assert.Empty(s.zone.seen);

        s.moverCollider.enabled = true;
        s.t.Host.Frames(3);
        Assert.Equal(["+Mover"], s.zone.seen);

        s.moverCollider.enabled = false;
        // The exit has to arrive within a single frame of switching off, though the collider has
        // not moved.
        s.t.Host.Frame();
        Assert.Equal(["+Mover", "-Mover"], s.zone.seen);
        Assert.Equal(["+Zone", "-Zone"], s.mover.seen);
    }

    [Fact]
    public void Destroying_what_is_inside_exits_it()
    {
        using var s = new Setup(kinematic: false);
        s.moverCollider.transform.position = Vector3.Zero;
        s.t.Host.Frames(3);
        EngineObject.Destroy(s.moverCollider.gameObject);
        s.t.Host.Frames(2);
        // The zone must still hear an exit, or it would go on counting an object that no longer
        // exists.
        Assert.Equal(["+Mover", "-gone"], s.zone.seen);
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_never_reads_as_leaving()
    {
        using var t = new TestWorld();
        var floor = Things.Box("Floor", new Vector3(0, -0.5f, 0));
        floor.size = new Vector3(20, 1, 20);
        // The zone spans y from -0.5 to 2.5, so the crate starts inside it, and still is inside
        // when resting on the floor at 0.25.
        var zone = Things.Box("Zone", new Vector3(0, 1, 0), size: 3f, trigger: true).gameObject.AddComponent<TouchLog>();
        var box = Things.Box("Crate", new Vector3(0, 2, 0), size: 0.5f);
        Things.Body(box);
        // Long enough for the fall and a long rest. Physics engines commonly put resting bodies to
        // sleep and stop updating their contacts, which must not be taken for an exit or a new
        // entry.
        t.Host.Seconds(8f);
        Assert.Equal(0.25f, box.transform.position.Y, 1);
        Assert.Equal(["+Crate"], zone.seen);
    }

    [Fact]
    public void A_box_falling_through_a_trigger_enters_then_exits()
    {
        using var t = new TestWorld();
        var zone = Things.Box("Zone", new Vector3(0, 3, 0), size: 1f, trigger: true).gameObject.AddComponent<TouchLog>();
        // The crate's underside starts at 5.75, above the zone's top at 3.5. With no floor it
        // falls on, and it is out once its centre passes below 2.25.
        Things.Body(Things.Box("Crate", new Vector3(0, 6, 0), size: 0.5f));
        t.Host.Seconds(2f);
        Assert.Equal(["+Crate", "-Crate"], zone.seen);
    }

    [Fact]
    public void Two_static_things_never_touch_and_time_scale_zero_holds_news_back()
    {
        using var s = new Setup(kinematic: false);
        var wall = Things.Box("Wall", new Vector3(0.5f, 0, 0), size: 0.5f); // static, inside the static zone
        Time.timeScale = 0f;
        s.moverCollider.transform.position = Vector3.Zero;
        s.t.Host.Seconds(1f);
        // A move made while time is stopped is not lost: its entry is held back until time runs
        // again.
        Assert.Empty(s.zone.seen);
        Time.timeScale = 1f;
        s.t.Host.Frames(3);
        // The wall has overlapped the zone throughout and is still missing from the list, because
        // neither of the two has a body.
        Assert.Equal(["+Mover"], s.zone.seen);
        Assert.NotNull(wall);
    }
}

public class Collider2DTests
{
    /// <summary>
    /// A size of 2 scaled by 3 in x reaches 3 to each side, while y reaches 1. The limits are
    /// tested just inside and just outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(2.9f, 0.9f, true)]
    [InlineData(3.1f, 0f, false)]
    [InlineData(0f, 1.1f, false)]
    public void Point_test_covers_the_scaled_box(float x, float y, bool inside)
    {
        using var t = new TestWorld();
        var go = new GameObject("Strip");
        // The depth of 5 must have no effect, as the point test looks at x and y alone.
        go.transform.position = new Vector3(0, 0, 5);
        go.transform.localScale = new Vector3(3, 1, 1);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2, 2);
        Assert.Equal(inside, box.OverlapPoint(new Vector2(x, y)));
        // Switched off, the box no longer contains even its own centre.
        box.enabled = false;
        Assert.False(box.OverlapPoint(Vector2.Zero));
    }
}
