/*
 * Builds a small drag activity by hand, without booting the game, with fewer stages and checklist
 * items than it needs. The first frame lets the components start and report the gaps; the
 * draggable's events are then fired directly, in place of a real drag, to see the row tick and the
 * stage advance past the end of the list without an exception.
 */
namespace SafetyQuest.Tests;

/// <summary>A drag manager and checklist set up short of what they need: each gap is named in the log and play goes on.</summary>
public class DragManagerTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Wires up by hand the two child images that a checklist row refers to.
    /// </summary>
    private static CheckVisual Row(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var row = go.AddComponent<CheckVisual>();
        var item = new GameObject("Item");
        item.transform.SetParent(go.transform, false);
        row.itemImage = item.AddComponent<Image>();
        var tick = new GameObject("Tick");
        tick.transform.SetParent(go.transform, false);
        row.checkmarkImage = tick.AddComponent<Image>();
        return row;
    }

    [Fact]
    public void A_short_stage_list_and_a_short_item_list_are_named_in_the_log_and_play_goes_on()
    {
        // The tag is what lets Camera.main find this camera.
        new GameObject("Cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var thing = new GameObject("Torch");
        thing.AddComponent<BoxCollider>();
        // Kinematic, so gravity does not pull the torch away while frames run.
        thing.AddComponent<Rigidbody>().isKinematic = true;
        var torch = thing.AddComponent<Draggable3D>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var list = new GameObject("List");
        list.transform.SetParent(canvas.transform, false);
        var checklist = list.AddComponent<Checklist>();
        // Two rows against one item in the list below: the second row has nothing that could
        // complete it.
        checklist.checkVisuals = [Row(list.transform, "RowA"), Row(list.transform, "RowB")];
        checklist.checkItemLists = [new Checklist.CheckItemList { checkItems = [new Checklist.CheckItem { interactable = torch }] }];
        var manager = new GameObject("Activity").AddComponent<DragManager>();
        manager.checklist = checklist;
        manager.dropPart = manager.gameObject.AddComponent<ParticleEmitter>();
        // With no wait between stages, the next one is tried within the three frames run below.
        manager.stageWaitTime = 0f;
        manager.stages = [new DragManager.Stage { validDraggables = [torch] }];
        _g.Host.Frame();

        Assert.Contains(_g.Errors, e => e.Contains("'Activity'") && e.Contains("only 1 are set"));
        Assert.Contains(_g.Errors, e => e.Contains("'List'") && e.Contains("1 items for 2 rows"));

        torch.OnComplete.Invoke();
        torch.OnSnap.Invoke();
        _g.Host.Frames(3);

        Assert.Equal([true, false], checklist.checkVisuals.Select(r => r.complete));
        Assert.Contains("completed RowA (CheckVisual)", _g.Infos);
        // The index moves on to 1 although the only stage is 0; the missing stage is reported
        // instead of being opened.
        Assert.Equal(1, manager.stageIndex);
        Assert.Contains(_g.Errors, e => e.Contains("no stage 1 to open"));
        Assert.DoesNotContain(_g.Logs, l => l.Message.Contains("Exception"));
    }
}
