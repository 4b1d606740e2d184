/*
 * Drives a draggable object through its drag steps in a headless world and checks which events,
 * log lines and physics state come out. The constructor builds the bench anew for each test, with
 * two trigger boxes, a snap point and a bottle wired to write its events into one list. Tests move
 * the bottle by calling StartDrag, Drag and Drop directly, mostly through Carry, and then run host
 * frames, because contacts with a zone are found only when physics steps. What is asserted before
 * a frame therefore comes from the calls alone, and what is asserted after it also includes the
 * landing.
 */
namespace SafetyQuest.Tests;

/// <summary>
/// The rules of a draggable thing on a small bench: a bag zone, a shelf zone, a snap point and a
/// bottle, each drag step called as the drag manager calls it.
/// </summary>
public class DraggableTests : IDisposable
{
    private readonly GameWorld _g = new();
    /// <summary>
    /// Filled by the listeners MakeThing attaches, in the order they fire, so comparing the whole
    /// list checks order as well as presence.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly BoxCollider _bag;
    private readonly BoxCollider _shelf;
    private readonly Transform _snap;

    public DraggableTests()
    {
        _bag = Zone("Bag", Vector3.Zero);
        _shelf = Zone("Shelf", new Vector3(10f, 0f, 0f));
        _snap = new GameObject("Snap").transform;
        _snap.position = new Vector3(0f, 0.5f, 0f);
        // Made after _snap, because MakeThing copies the field into snapPoint and would otherwise
        // hand over null. At x = -5 with a half width of 0.25, the bottle starts well clear of the
        // bag, whose near side is at x = -1.
        Bottle = MakeThing("Bottle", new Vector3(-5f, 0f, 0f));
        // A frame runs before the log is cleared, so messages from the set-up do not get into
        // tests that compare the whole log.
        _g.Host.Frame();
        _g.ClearLog();
    }

    public void Dispose() => _g.Dispose();

    private Draggable3D Bottle { get; }

    /// <summary>
    /// The size of 2 reaches 1 unit each way from the centre: the bag covers x from -1 to 1, the
    /// shelf x from 9 to 11.
    /// </summary>
    private static BoxCollider Zone(string name, Vector3 at, string tag = Draggable3D.DropZoneTag)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 2f, 2f);
        return box;
    }

    /// <summary>
    /// The collider and body go on before Draggable3D, so they are already present when it is
    /// added. With either flag false the part is left out, and ColliderOn or Kinematic must not be
    /// asked about that thing.
    /// </summary>
    private Draggable3D MakeThing(string name, Vector3 at, bool body = true, bool collider = true)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        if (collider) go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        if (body) go.AddComponent<Rigidbody>().isKinematic = true;
        var d = go.AddComponent<Draggable3D>();
        d.snapPoint = _snap;
        d.OnStartDrag.AddListener(() => _events.Add("start"));
        d.OnDrag.AddListener(() => _events.Add("drag"));
        d.OnCancel.AddListener(() => _events.Add("cancel"));
        d.OnComplete.AddListener(() => _events.Add("complete"));
        d.OnSnap.AddListener(() => _events.Add("snap"));
        d.OnWrongSnap.AddListener(() => _events.Add("wrong"));
        return d;
    }

    private bool ColliderOn(Draggable3D d) => d.GetComponent<BoxCollider>()!.enabled;

    private bool Kinematic(Draggable3D d) => d.GetComponent<Rigidbody>()!.isKinematic;

    /// <summary>
    /// No frame runs between the three steps, so physics cannot report a zone while the thing is
    /// held. Drop then knows of no zone, and the landing comes with the caller's next frame.
    /// </summary>
    private void Carry(Draggable3D d, Vector3 to)
    {
        d.StartDrag();
        d.Drag(to);
        d.Drop();
    }

    [Fact]
    public void A_drop_into_the_bag_cancels_first_then_snaps_at_the_next_physics_step()
    {
        // At x = 0.2 the bottle spans -0.05 to 0.45, fully inside the bag.
        Carry(Bottle, new Vector3(0.2f, 0f, 0f));
        Assert.Equal(["start", "drag", "cancel"], _events);
        _g.Host.Frame();

        Assert.Equal(["start", "drag", "cancel", "complete", "snap"], _events);
        Assert.Equal(_snap.position, Bottle.transform.position);
        Assert.True(Kinematic(Bottle));
        Assert.False(ColliderOn(Bottle));
        Assert.Equal(
            ["Bottle is being dragged.", "Bottle is not in a valid drop zone.", "Bag", "Bottle entered drop zone: Bag", "Bottle left the drop zone."],
            _g.Infos.ToArray());
    }

    [Fact]
    public void A_thing_let_go_over_nothing_falls_and_snaps_when_it_lands_in_the_bag()
    {
        // The bottle's underside is at 3.75 and the bag's top at 1, so it has 2.75 units to fall
        // within the 2 seconds allowed below.
        Carry(Bottle, new Vector3(0f, 4f, 0f));
        Assert.False(Kinematic(Bottle));
        Assert.DoesNotContain("snap", _events);

        Assert.True(_g.Host.RunUntil(() => _events.Contains("snap"), 2f), "the bottle never landed in the bag");
        Assert.Equal(_snap.position, Bottle.transform.position);
        Assert.True(Kinematic(Bottle));
    }

    [Fact]
    public void A_zone_met_while_carried_is_remembered_and_the_release_snaps_without_a_cancel()
    {
        // A second collider of the bottle's own stays on while it is carried.
        var feeler = new GameObject("Feeler");
        feeler.transform.SetParent(Bottle.transform, false);
        feeler.AddComponent<SphereCollider>().radius = 0.2f;
        _g.Host.Frame();
        Bottle.StartDrag();
        Bottle.Drag(new Vector3(0.3f, 0f, 0f));
        // This frame between Drag and Drop, which Carry does not have, lets the zone be noticed
        // before the release.
        _g.Host.Frame();
        Assert.Contains("Bottle entered drop zone: Bag", _g.Infos);

        Bottle.Drop();
        // No frame follows Drop, so the snap must come from the release itself.
        Assert.Equal(["start", "drag", "complete", "snap"], _events);
    }

    [Fact]
    public void Return_to_start_cancels_puts_it_back_still_with_its_collider_on_and_keeps_its_rotation()
    {
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        Carry(Bottle, new Vector3(0.2f, 0f, 0f));
        // The bottle snaps here first, so the return has to undo a body held still and a collider
        // switched off.
        _g.Host.Frame();
        Bottle.transform.rotation = turned;
        _events.Clear();
        _g.ClearLog();

        Bottle.ReturnToStart();

        Assert.Equal(["cancel"], _events);
        Assert.Equal(new Vector3(-5f, 0f, 0f), Bottle.transform.position);
        Assert.Equal(turned, Bottle.transform.rotation);
        Assert.True(ColliderOn(Bottle));
        // Checked before another frame, while the freed body has had no time to pick up speed.
        Assert.False(Kinematic(Bottle));
        Assert.Equal(Vector3.Zero, Bottle.GetComponent<Rigidbody>()!.velocity);
        Assert.Contains("Bottle is not in a valid drop zone.", _g.Infos);
    }

    [Theory]
    [InlineData(GameStateManager.State.Interacting)]
    [InlineData(GameStateManager.State.Transition)]
    public void Outside_Playing_a_landing_in_the_bag_is_ignored_and_not_taken_up_later(GameStateManager.State state)
    {
        // (Paused stops time, so physics finds no contact until play goes on.)
        GameStateManager.SetState(state);
        Carry(Bottle, new Vector3(0.2f, 0f, 0f));
        _g.Host.Frame();
        GameStateManager.SetState(GameStateManager.State.Playing);
        // The bottle already lies in the bag when play resumes; the extra time would show a late
        // snap.
        _g.Host.Seconds(0.2f);

        Assert.DoesNotContain("snap", _events);
        Assert.DoesNotContain("Bag", _g.Infos);
    }

    /// <summary>
    /// The bag is the bottle's own zone in each row. The shelf with the flag gives the wrong-snap
    /// event and a return, the shelf without it gives neither, and the bag snaps as usual.
    /// </summary>
    [Theory]
    [InlineData(true, "Shelf", true)]
    [InlineData(false, "Shelf", false)]
    [InlineData(true, "Bag", false)]
    public void A_thing_for_one_zone_is_sent_back_from_another_only_with_drag_on_any_point(bool dragOnAnyPoint, string into, bool sentBack)
    {
        Bottle.hasSpecificDropZone = true;
        Bottle.specificDropZone = _bag;
        Bottle.dragOnAnyPoint = dragOnAnyPoint;
        // The bag is this bottle's own zone even without the tag.
        _bag.gameObject.tag = "Untagged";
        var target = into == "Shelf" ? _shelf.transform.position : _bag.transform.position;

        Carry(Bottle, target + new Vector3(0.2f, 0f, 0f));
        _g.Host.Frame();

        Assert.Equal(sentBack, _events.Contains("wrong"));
        Assert.Equal(into == "Bag", _events.Contains("snap"));
        if (sentBack)
        {
            Assert.Equal(new Vector3(-5f, 0f, 0f), Bottle.transform.localPosition);
            Assert.Same(_shelf.gameObject, Bottle.wrongSnapObj);
        }
        // The touched zone is logged in each row, which proves that the row where nothing happens
        // did make contact.
        Assert.Contains(into, _g.Infos);
    }

    [Fact]
    public void Without_a_snap_point_a_landing_warns_and_changes_nothing()
    {
        Bottle.snapPoint = null;
        Carry(Bottle, new Vector3(0.2f, 0f, 0f));
        _g.Host.Frame();

        Assert.Equal(["Bottle is missing a snapPoint transform!"], _g.Warnings);
        Assert.Equal(["start", "drag", "cancel"], _events);
        Assert.True(ColliderOn(Bottle));
    }

    [Theory]
    [InlineData(false, true, "has no Rigidbody")]
    [InlineData(true, false, "has no Collider")]
    public void A_thing_without_its_body_or_collider_is_named_in_the_log_and_carrying_it_throws_nothing(bool body, bool collider, string said)
    {
        var odd = MakeThing("Odd", new Vector3(-3f, 0f, 0f), body, collider);
        _g.Host.Frame();

        Carry(odd, new Vector3(0.2f, 0f, 0f));
        odd.ReturnToStart();
        _g.Host.Frame();

        Assert.Contains(_g.Errors, e => e.Contains("'Odd'") && e.Contains(said));
        // A throw from the direct calls would fail the test by itself; this search covers
        // exceptions that reached only the log during frames.
        Assert.DoesNotContain(_g.Logs, l => l.Message.Contains("Exception"));
    }
}
