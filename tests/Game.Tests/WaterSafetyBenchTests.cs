/*
 * Builds beaches from plain objects to check how WaterSafetyManager pairs places with things and
 * which errors it logs when the layout is wrong. Place and Thing make the parts, and Beach hands
 * them to the manager and runs one frame, after which the pairing can be read. The last two tests
 * leave the manager out and check MovementTrigger, which pushes the interactables in its list.
 * Those tests fill the list by hand, so no collision is needed.
 */
namespace SafetyQuest.Tests;

/// <summary>
/// The beach's manager on a small bench of places and things built in code, for what the real
/// scene never holds: places laid out wrong, too few thing reactions, a place with no voice.
/// </summary>
public class WaterSafetyBenchTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// The transforms count includes the place itself, so 5 means the place and four children, and
    /// 3 leaves it with Snap and Header only. The names list caps the children at four, so a larger
    /// count adds nothing.
    /// </summary>
    private static GameObject Place(string name, Vector3 at, int transforms = 5, bool voice = true)
    {
        var go = new GameObject(name) { tag = Draggable3D.DropZoneTag };
        go.transform.position = at;
        go.AddComponent<SpriteRenderer>();
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 2f, 2f);
        if (voice)
        {
            var prop = go.AddComponent<PlayAudioFromTextInteractable>();
            prop.audioSource = go.AddComponent<AudioSource>();
            // Keeps the voice silent until something asks it to play.
            prop.audioSource.playOnAwake = false;
        }
        string[] parts = ["Snap", "Header", "Sign", "Response"];
        for (int i = 0; i < transforms - 1 && i < parts.Length; i++)
        {
            var child = new GameObject(name + parts[i]);
            child.transform.SetParent(go.transform, false);
            if (parts[i] is "Header" or "Response")
            {
                child.AddComponent<TextMesh>();
                child.AddComponent<LocalizedTextBinding>();
            }
        }
        return go;
    }

    private static DragEventSpriteSwap Thing(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        // A kinematic body is not moved by gravity or contacts, so the thing stays where the test
        // puts it.
        go.AddComponent<Rigidbody>().isKinematic = true;
        var drag = go.AddComponent<Draggable3D>();
        // The thing has a drop zone of its own, and the manager has to supply its snapPoint. The
        // tests read that field to see the pairing.
        drag.hasSpecificDropZone = true;
        drag.dragOnAnyPoint = true;
        var swap = go.AddComponent<DragEventSpriteSwap>();
        swap.drag = drag;
        swap.replacementString = new LocalizedString("WaterSafety", "goggles");
        return swap;
    }

    private WaterSafetyManager Beach(GameObject[] places, DragEventSpriteSwap[] things)
    {
        var beach = new GameObject("Beach").AddComponent<WaterSafetyManager>();
        // Both arrays are set before the first frame, because the manager's pairing is expected to
        // be complete once that frame has run. Their order matters: the thing at an index belongs
        // to the place at the same index.
        beach.snapPointParents = places.Select(p => new WaterSafetyManager.SnapPointParent { parent = p, localPosition = p.transform.localPosition }).ToArray();
        beach.spriteSwaps = things;
        _g.Host.Frame();
        return beach;
    }

    /// <summary>
    /// Errors that name a bad place are expected in these tests, so only messages that mention an
    /// exception count as a failure.
    /// </summary>
    private void NoExceptions() => Assert.DoesNotContain(_g.Errors, e => e.Contains("Exception"));

    [Fact]
    public void A_place_with_too_few_transforms_is_named_and_the_others_still_pair()
    {
        var beach = Beach([Place("Short", new Vector3(-5f, 0f, 0f), transforms: 3), Place("Pool", new Vector3(5f, 0f, 0f))],
            [Thing("Jacket", new Vector3(0f, -5f, 0f)), Thing("Goggles", new Vector3(2f, -5f, 0f))]);

        Assert.Contains(_g.Errors, e => e.Contains("'Short' has 3 active transforms"));
        // The faulty place keeps its entry in the list. That holds the indexes in step, so the
        // second thing still gets the second place and not the gap left by the first.
        Assert.Equal(2, beach.snapPoints.Count);
        Assert.Null(beach.spriteSwaps[0].drag!.snapPoint);
        Assert.Same(beach.snapPoints[1].snap, beach.spriteSwaps[1].drag!.snapPoint);
        Assert.Equal(["PoolSign"], _g.Infos.Where(l => l.EndsWith("Sign")).ToArray());
        NoExceptions();
    }

    [Fact]
    public void Too_few_thing_reactions_name_the_place_left_without_one()
    {
        var beach = Beach([Place("Boat", new Vector3(-5f, 0f, 0f)), Place("Pier", new Vector3(5f, 0f, 0f))],
            [Thing("Jacket", new Vector3(0f, -5f, 0f))]);

        // Pairing goes by index, so with two places and one thing Boat at index 0 is served and
        // Pier at index 1 is the one named.
        Assert.Contains(_g.Errors, e => e.Contains("place 'Pier' has no thing reaction"));
        Assert.Same(beach.snapPoints[0].snap, beach.spriteSwaps[0].drag!.snapPoint);
        NoExceptions();
    }

    [Fact]
    public void A_thing_put_into_a_place_with_no_voice_still_snaps_and_the_place_is_named()
    {
        var jacket = Thing("Jacket", new Vector3(0f, -5f, 0f));
        var beach = Beach([Place("Quiet", new Vector3(0f, 0f, 0f), voice: false)], [jacket]);
        var drag = jacket.drag!;
        // The drag methods are called directly in the order of a real drag, so no mouse or camera
        // takes part. The frames afterwards let the snap finish.
        drag.StartDrag();
        drag.Drag(new Vector3(0f, 0f, 0f));
        drag.Drop();
        _g.Host.Frames(3);

        Assert.Contains(_g.Errors, e => e.Contains("place 'Quiet' has no PlayAudioFromTextInteractable"));
        Assert.Equal(beach.snapPoints[0].snap!.position, drag.transform.position);
        Assert.True(beach.snapPoints[0].promptText!.enabled);
        NoExceptions();
    }

    [Fact]
    public void A_thing_destroyed_inside_a_push_volume_is_let_go_with_one_line()
    {
        var sea = new GameObject("Sea").AddComponent<MovementTrigger>();
        var gone = new GameObject("Bucket").AddComponent<Interactable>();
        _g.Host.Frame();
        sea.currentInteractables.Add(gone);
        EngineObject.Destroy(gone.gameObject);
        _g.Host.Frames(3);

        Assert.Empty(sea.currentInteractables);
        // A single warning over three frames shows that the destroyed thing was removed from the
        // list. Had it stayed, it could be reported again on each frame.
        Assert.Single(_g.Warnings, w => w.Contains("MovementTrigger 'Sea'"));
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void The_push_moves_a_loose_body_five_units_a_second_along_its_right_axis_and_not_at_time_scale_zero()
    {
        var sea = new GameObject("Sea");
        // The quarter turn takes the right axis away from world X, so a push along the world axis
        // instead of the object's own would fail the direction check.
        sea.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var push = sea.AddComponent<MovementTrigger>();
        var ball = new GameObject("Ball");
        var body = ball.AddComponent<Rigidbody>();
        // Without gravity the push is the only thing that moves the ball, so the distance after
        // one second is the speed: 5, give or take 0.2.
        body.useGravity = false;
        var thing = ball.AddComponent<Interactable>();
        thing.rb = body;
        _g.Host.Frame();
        push.currentInteractables.Add(thing);
        var from = body.position;
        _g.Host.Seconds(1f);
        var moved = body.position - from;
        Assert.Equal(5f, moved.Length(), 0.2f);
        Assert.Equal(Vector3.Normalize(sea.transform.right), Vector3.Normalize(moved), new Vector3Near(0.02f));

        Time.timeScale = 0f;
        var still = body.position;
        _g.Host.Frames(10);
        // Time runs again before the check, so a failure here does not leave the static time scale
        // at 0.
        Time.timeScale = 1f;
        Assert.Equal(still, body.position);
    }
}
