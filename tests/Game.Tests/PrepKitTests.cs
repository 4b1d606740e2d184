/*
 * Plays the prep kit scene through PrepKitWorld, which opens it, closes its dialogs, finds things
 * by name and drags them into the bag. Most tests open the scene and close the dialogs before
 * touching anything, then send mouse or touch input and run frames so that the game can react.
 * Results are read from the things' transforms and physics parts, the stage list, the log and the
 * save.
 */
namespace SafetyQuest.Tests;

/// <summary>The prep kit played through the real scene, the way a player does it, with the mouse.</summary>
public class PrepKitTests : IDisposable
{
    private readonly PrepKitWorld _p = new();

    public void Dispose() => _p.Dispose();

    private GameWorld G => _p.G;

    [Fact]
    public void Packing_all_three_stages_ticks_every_row_earns_the_award_once_and_a_repeat_says_well_done()
    {
        _p.Open();
        Assert.Empty(G.Errors);
        // Opening the scene already counts as a play, before anything is packed.
        Assert.Equal(1, SaveData.prepKit.timesPlayed);
        _p.PlayThrough();
        G.Host.Frames(3);

        Assert.Contains("Displaying award for Prep Kit Award", G.Infos);
        Assert.True(AwardsManager.instance!.awardsScreen);
        var file = G.ReadSave();
        Assert.True(file.prepKit!.hasCompleted);
        Assert.True(file.prepKit.awardData.collected);
        Assert.Equal(1, file.prepKit.timesPlayed);
        Assert.Equal(3, GameEventManager.instance!.menuLoadState);

        // Accepting the award goes back to the menu; the second time through says well done.
        var popup = EngineObject.FindAnyObjectByType<AwardAnimation>()!;
        G.Host.Seconds(1.5f);
        G.Click(popup.acceptButton!);
        Assert.True(G.Host.RunUntil(() => ManageScenes.instance!.MainMenuLoaded(), 3f), "the award did not lead back to the menu");
        var saved = File.ReadAllText(G.SavePath);
        G.ClearLog();
        ManageScenes.instance!.LoadScene("PrepKit");
        G.Host.Frame();
        // Loading the scene again makes new objects, so the helper must be pointed at them before
        // it can play.
        _p.Reattach();
        _p.PlayThrough();
        G.Host.Frames(3);

        Assert.DoesNotContain("Displaying award for Prep Kit Award", G.Infos);
        Assert.False(AwardsManager.instance!.awardsScreen);
        Assert.NotNull(_p.Dialog);
        // The count in memory goes up to 2 on the next line while the file's text stays as it was,
        // so a repeat round leaves nothing new on disk.
        Assert.Equal(saved, File.ReadAllText(G.SavePath));
        Assert.Equal(2, SaveData.prepKit.timesPlayed);
        Assert.Empty(G.Errors);
    }

    [Fact]
    public void A_single_stage_opens_the_next_stage_once_however_many_right_things_go_in()
    {
        _p.Open();
        _p.CloseDialogs();
        _p.Drags.stages[0].single = true;

        // The short settle times put the second right thing in soon after the first. The two
        // seconds that follow let any further stage change happen, so an index of 1 and not 2
        // shows that only one thing counted.
        _p.DragIntoBag("WaterBottle", settle: 0.1f);
        _p.DragIntoBag("CannedFood", settle: 0.1f);
        G.Host.Seconds(2f);

        Assert.Equal(1, _p.Drags.stageIndex);
        Assert.True(_p.Drags.stages[0].complete);
        Assert.True(_p.Thing("Flashlight").gameObject.activeInHierarchy);
        Assert.Equal(1, _p.Drags.anim!.GetInteger(DragManager.StateParameter));
        Assert.True(_p.Drags.stages[0].anim!.GetBool(DragManager.CompleteFlag));
    }

    [Fact]
    public void A_thing_of_a_later_stage_is_hidden_until_its_stage_opens()
    {
        _p.Open();
        _p.CloseDialogs();
        var torch = _p.Thing("Flashlight");
        Assert.False(torch.gameObject.activeInHierarchy);

        // Pressing where it will stand never picks it up.
        var at = PrepKitWorld.ScreenOf(torch);
        G.Host.Click(at.X, at.Y);
        Assert.DoesNotContain("Flashlight is being dragged.", G.Infos);
    }

    [Fact]
    public void A_thing_let_go_beside_the_table_comes_to_rest_on_the_floor()
    {
        _p.Open();
        _p.CloseDialogs();
        var bottle = _p.Thing("WaterBottle");
        // The drag methods are called directly, without a pointer, so the bottle can be let go at
        // an exact world point off the table.
        bottle.StartDrag();
        bottle.Drag(new Vector3(9f, 1f, 1f));
        bottle.Drop();
        G.Host.Seconds(3f);

        // Well below the 0.4 to 0.8 at which the bottle rests on the table in the lost release
        // test.
        Assert.InRange(bottle.transform.position.Y, -2.7f, -2f);
    }

    /// <summary>
    /// CancelledTouch ends the touch without a normal lift. ReleasedDuringDialog lets the mouse go
    /// while the game is in the Interacting state.
    /// </summary>
    public enum LostRelease { CancelledTouch, ReleasedDuringDialog }

    [Theory]
    [InlineData(LostRelease.CancelledTouch)]
    [InlineData(LostRelease.ReleasedDuringDialog)]
    public void A_carry_whose_release_is_never_seen_drops_the_thing_where_it_is(LostRelease how)
    {
        _p.Open();
        _p.CloseDialogs();
        var bottle = _p.Thing("WaterBottle");
        var from = PrepKitWorld.ScreenOf(bottle);
        var to = from + new Vector2(60f, -120f);
        if (how == LostRelease.CancelledTouch)
        {
            G.Host.TouchDown(from.X, from.Y);
            G.Host.Frame();
            G.Host.TouchMove(to.X, to.Y);
            G.Host.Frame();
            G.Host.TouchCancel();
            G.Host.Frame();
        }
        else
        {
            G.Host.MousePress(from.X, from.Y);
            G.Host.Frame();
            G.Host.MouseMove(to.X, to.Y);
            G.Host.Frame();
            // The state changes before the release and back only after a frame has run, so the
            // frame with the release is never a Playing one.
            GameStateManager.SetState(GameStateManager.State.Interacting);
            G.Host.MouseRelease(to.X, to.Y);
            G.Host.Frame();
            GameStateManager.SetState(GameStateManager.State.Playing);
        }

        Assert.Contains("WaterBottle is not in a valid drop zone.", G.Infos);
        // A carried thing has its collider off. Unless the drop turns it on again and hands the
        // body back to physics, the bottle could neither land nor be picked up.
        Assert.True(bottle.GetComponent<BoxCollider>()!.enabled);
        Assert.False(bottle.GetComponent<Rigidbody>()!.isKinematic);
        // It lands back on the table and can be picked up again.
        G.Host.Seconds(1f);
        Assert.InRange(bottle.transform.position.Y, 0.4f, 0.8f);
        _p.DragIntoBag("WaterBottle");
        Assert.Single(_p.Drags.stages[0].currentSnappedDraggables);
    }

    [Fact]
    public void The_mouse_moves_a_thing_in_the_frame_it_is_pressed_and_a_touch_only_on_a_later_frame()
    {
        _p.Open();
        _p.CloseDialogs();
        var bottle = _p.Thing("WaterBottle");
        var start = bottle.transform.position;
        var p = PrepKitWorld.ScreenOf(bottle);
        G.Host.MousePress(p.X, p.Y);
        G.Host.Frame();
        Assert.NotEqual(start, bottle.transform.position);
        // The bottle is let go and given a second to settle, so the mouse carry is over before the
        // touch begins.
        G.Host.MouseRelease(p.X, p.Y);
        G.Host.Seconds(1f);

        var bar = _p.Thing("EnergyBar");
        var barStart = bar.transform.position;
        var q = PrepKitWorld.ScreenOf(bar);
        G.Host.TouchDown(q.X, q.Y);
        G.Host.Frame();
        Assert.Equal(barStart, bar.transform.position);
        // The collider being off proves that the touch did pick the bar up, so the unchanged
        // position means a delayed move and not a missed touch. The next frame moves it although
        // the finger stays still.
        Assert.False(bar.GetComponent<BoxCollider>()!.enabled, "the touch did not lift the bar");
        G.Host.Frame();
        Assert.NotEqual(barStart, bar.transform.position);
        G.Host.TouchUp();
        G.Host.Frame();
        Assert.True(bar.GetComponent<BoxCollider>()!.enabled);
    }
}
