/*
 * Boots the beach activity in a headless game and checks it from outside, through simulated mouse
 * input, a few direct calls on scene objects, and the log, save and object positions that result.
 * The tests open the beach through the shared world helper, act, let the host run frames or
 * seconds, and then assert, because nothing moves between frames. Tests that handle things
 * themselves call CloseDialogs right after Open, while the full run leaves that to PlayThrough,
 * which counts the dialogs it closes. Thing i, place i and picture i belong together by index.
 */
namespace SafetyQuest.Tests;

/// <summary>The beach played through the real scene, the way a player does it, with the mouse.</summary>
public class WaterSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each one boots its own
    /// world and Dispose ends it.
    /// </summary>
    private readonly WaterSafetyWorld _w = new();

    public void Dispose() => _w.Dispose();

    private GameWorld G => _w.G;

    [Fact]
    public void The_beach_plays_from_the_menu_to_its_award_with_a_wrong_drop_and_a_repeat_says_well_done()
    {
        _w.Open();
        Assert.Empty(G.Errors);
        // Opening the beach is what counts as a play: this is 1 before anything has been dropped,
        // and the reload further down makes it 2.
        Assert.Equal(1, SaveData.waterSafety.timesPlayed);
        Assert.Equal(["BoatSign", "PoolSign", "SunnySandSign", "PierSign"], G.Infos.Where(l => l.EndsWith("Sign")).ToArray());
        _w.PlayThrough(wrongFirst: true);

        Assert.Contains("Displaying award for Water Safety Award", G.Infos);
        Assert.True(AwardsManager.instance!.awardsScreen);
        var file = G.ReadSave();
        Assert.True(file.waterSafety!.hasCompleted);
        Assert.True(file.waterSafety.awardData.collected);
        // Each place shows its thing's words and its new picture.
        for (int i = 0; i < 4; i++)
        {
            // The index ties the lists together: the prompt at place i must carry the replacement
            // words of swap i, and its renderer the replacement sprite of parent i.
            var point = _w.Beach.snapPoints[i];
            Assert.True(point.promptText!.enabled);
            Assert.Equal(_w.Beach.spriteSwaps[i].replacementString.key, point.promptResponse!.stringReference.key);
            Assert.Same(_w.Beach.snapPointParents[i].snapSpriteReplacement, point.spriteRenderer!.sprite);
        }

        var popup = EngineObject.FindAnyObjectByType<AwardAnimation>()!;
        G.Host.Seconds(1.5f);
        G.Click(popup.acceptButton!);
        Assert.True(G.Host.RunUntil(() => ManageScenes.instance!.MainMenuLoaded(), 3f), "the award did not lead back to the menu");
        // Emptied so that the check for a missing award line below sees the second run alone; the
        // first run's line would otherwise fail it.
        G.ClearLog();
        ManageScenes.instance!.LoadScene("WaterSafety");
        G.Host.Frame();
        // Loading the scene again makes a new manager with new places, so the world has to look it
        // up again before PlayThrough reads Beach.
        _w.Reattach();
        _w.PlayThrough(wrongFirst: false);

        // An award already collected is not shown twice: the repeat ends in a dialog instead.
        Assert.DoesNotContain("Displaying award for Water Safety Award", G.Infos);
        Assert.NotNull(_w.Dialog);
        Assert.Equal(2, SaveData.waterSafety.timesPlayed);
        Assert.Empty(G.Errors);
    }

    [Fact]
    public void Place_i_takes_thing_i_and_the_pause_ends_in_playing_even_when_a_dialog_set_another_state()
    {
        _w.Open();
        _w.CloseDialogs();
        for (int i = 0; i < 4; i++)
        {
            // Both the snap target and the accepted drop zone must come from place i; a swap in
            // one list's order would send a thing to the wrong place.
            var drag = _w.Beach.spriteSwaps[i].drag!;
            Assert.Same(_w.Beach.snapPoints[i].snap, drag.snapPoint);
            Assert.Same(_w.Beach.snapPoints[i].parent!.GetComponent<Collider>(), drag.specificDropZone);
        }

        // A wrong drop on a place whose own thing is in: its words give way for the pause, then hide.
        _w.DragToPlace("LifeJacket", "Boat");
        var boat = _w.Beach.snapPoints[0];
        // The short settle leaves the wrong-answer pause still running, so the words of the
        // goggles can be caught at the boat before they hide.
        _w.DragToPlace("Goggles", "Boat", settle: 0.2f);
        Assert.Equal("goggles", boat.promptResponse!.stringReference.key);
        Assert.True(boat.promptText!.enabled);
        // Changes the state twice in mid-pause, as a dialog would, leaving Interacting behind. The
        // pause must still finish in Playing and not in whatever state it finds.
        GameStateManager.SetState(GameStateManager.State.Paused);
        GameStateManager.SetState(GameStateManager.State.Interacting);
        Assert.True(G.Host.RunUntil(() => GameStateManager.state == GameStateManager.State.Playing, 3f), "the pause did not end in Playing");
        Assert.False(boat.promptText.enabled);
    }

    [Fact]
    public void A_tapped_place_says_what_it_is_in_the_chosen_language_and_once_its_thing_is_in_what_the_thing_is_for()
    {
        _w.Open();
        _w.CloseDialogs();
        var voice = _w.Place("Pool").GetComponent<AudioSource>()!;
        var folder = DialogManager.Instance!.CurrentVoiceFolder();
        // Builds the path from voice folder, locale and clip name, such as "en" and "water_pool".
        // The checks compare by reference, so they rely on repeated loads of one path giving the
        // same clip object.
        AudioClip? Clip(string locale, string name) => Resources.Load<AudioClip>($"Audio/{folder}/{locale}/{name}");
        var at = _w.PlacePoint("Pool");
        G.Host.Click(at.X, at.Y);
        G.Host.Frame();
        Assert.Same(Clip("en", "water_pool"), voice.clip);
        Assert.True(voice.isPlaying);

        // No second tap follows: the change of language alone must swap the clip of the place last
        // tapped.
        Localization.SelectedLocale = Localization.GetLocale("es");
        G.Host.Frame();
        Assert.Same(Clip("es", "water_pool"), voice.clip);
        // With its thing in, the pool's voice moves from the place's own line to the line about
        // the goggles, in the language now chosen.
        _w.DragToPlace("Goggles", "Pool");
        Assert.Same(Clip("es", "water_goggles"), voice.clip);
        Assert.True(voice.isPlaying);
        Assert.Empty(G.Errors);
        Assert.Empty(G.Warnings);
    }

    [Fact]
    public void The_sea_carries_a_dropped_thing_along_the_shore_and_hands_it_back_to_its_start()
    {
        _w.Open();
        _w.CloseDialogs();
        var jacket = _w.Thing("LifeJacket");
        var start = jacket.transform.position;
        var sea = EngineObject.FindAnyObjectByType<MovementTrigger>()!;
        // Let go over the open water, clear of the boat.
        _w.DragTo(jacket, WaterSafetyWorld.ScreenOf(new Vector3(-5.2f, 2.6f, 0f)), settle: 1.5f);
        Assert.True(sea.currentInteractables.Contains(jacket), "not in the sea at " + jacket.transform.position + " " + string.Join("|", G.Infos.TakeLast(8)));
        var x = jacket.transform.position.X;
        G.Host.Seconds(0.5f);
        // More than 1 unit in half a second means the current moves it at over 2 units a second on
        // average, too much for leftover settling.
        Assert.True(jacket.transform.position.X > x + 1f, "the sea did not carry the life jacket");
        Assert.True(G.Host.RunUntil(() => Vector3.Distance(jacket.transform.position, start) < 0.3f, 10f), "the life jacket never came back");
        // Carried, it is kinematic, and the sea leaves it alone.
        jacket.StartDrag();
        // Put in the list by hand, so the sea has to pass over it because it is held and not
        // because it is absent. The equality below allows no drift at all.
        sea.currentInteractables.Add(jacket);
        var held = jacket.transform.position;
        G.Host.Seconds(0.3f);
        Assert.Equal(held, jacket.transform.position);
        jacket.Drop();
        Assert.Empty(G.Errors);
    }

    [Fact]
    public void A_thing_that_falls_out_of_the_beach_or_the_prep_kit_room_comes_back_to_its_start()
    {
        _w.Open();
        _w.CloseDialogs();
        var goggles = _w.Thing("Goggles");
        var start = goggles.transform.position;
        goggles.StartDrag();
        // Places the goggles at -26, far under the -10 limit checked below, so half a second later
        // they can only be above it if something brought them back.
        goggles.Drag(new Vector3(0f, -26f, 0f));
        goggles.Drop();
        G.Host.Seconds(0.5f);
        Assert.True(goggles.transform.position.Y > -10f, "the goggles fell forever");
        Assert.True(G.Host.RunUntil(() => Vector3.Distance(goggles.transform.position, start) < 0.3f, 3f));

        ManageScenes.instance!.LoadScene("PrepKit");
        Assert.True(G.Host.RunUntil(() => World.Current.Scenes.GetSceneByName("PrepKit")?.isLoaded == true, 2f));
        // For the prep kit room the test looks for a respawn trigger belonging to that scene; the
        // scene name filter keeps a trigger of another loaded scene from counting.
        Assert.NotNull(EngineObject.FindObjectsByType<RespawnTrigger>().FirstOrDefault(r => r.gameObject.scene.name == "PrepKit"));
    }

    [Fact]
    public void A_push_volume_skips_a_tappable_thing_without_a_rigid_body()
    {
        _w.Open();
        _w.CloseDialogs();
        var sea = EngineObject.FindAnyObjectByType<MovementTrigger>()!;
        var place = _w.Place("Boat").GetComponent<Interactable>()!;
        var at = place.transform.position;
        // A place can be tapped but not carried. Listing it by hand makes the sea handle something
        // with no body to push, which must neither move it nor log an error.
        sea.currentInteractables.Add(place);
        G.Host.Seconds(0.3f);
        Assert.Equal(at, place.transform.position);
        Assert.Empty(G.Errors);
    }

    /// <summary>
    /// The limit is exclusive: 49.9 still snaps and exactly 50 goes back.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(49.9f, true)]
    [InlineData(50f, false)]
    [InlineData(120f, false)]
    public void A_card_let_go_within_50_units_of_its_shadow_snaps_and_any_other_drop_goes_back(float off, bool snaps)
    {
        _w.Open();
        _w.CloseDialogs();
        var card = Rect("TowelCard");
        var shadow = Rect("ShadowTowel");
        var start = card.anchoredPosition;
        // Carried by the mouse over the shadow, then nudged to the distance under test.
        var from = card.GetScreenRect().center;
        var to = shadow.GetScreenRect().center;
        G.PressAndCarry(from, to, 6);
        Assert.True(Vector2.Distance(card.GetScreenRect().center, to) < 1f, "the card did not follow the pointer");
        // Moves the card but not the pointer, which is released over the middle of the shadow in
        // every case. At 120 the card still goes back, so the distance that counts is the card's
        // own and not the pointer's.
        card.position = shadow.position + new Vector3(off, 0f, 0f);
        G.Host.MouseRelease(to.X, to.Y);
        G.Host.Frame();
        if (snaps)
        {
            Assert.Equal(shadow.anchoredPosition, card.anchoredPosition);
            Assert.Contains("TowelCard placed correctly!", G.Infos);
        }
        else
        {
            Assert.Equal(start, card.anchoredPosition);
            Assert.Contains("Object placed incorrectly. Returning to start position.", G.Infos);
        }
        // No beach thing was lifted through the panel.
        Assert.DoesNotContain(G.Infos, l => l.EndsWith(" is being dragged."));
    }

    [Fact]
    public void A_card_dropped_on_another_cards_shadow_goes_back()
    {
        _w.Open();
        _w.CloseDialogs();
        var card = Rect("TowelCard");
        var start = card.anchoredPosition;
        var from = card.GetScreenRect().center;
        // Being right on top of a shadow is not enough; it has to be the card's own, so the towel
        // returns from the ball's shadow.
        var to = Rect("ShadowBall").GetScreenRect().center;
        G.Host.MousePress(from.X, from.Y);
        G.Host.Frame();
        G.Host.MouseMove(to.X, to.Y);
        G.Host.Frame();
        G.Host.MouseRelease(to.X, to.Y);
        G.Host.Frame();
        Assert.Equal(start, card.anchoredPosition);
    }

    /// <summary>
    /// Single throws when the name is missing or used twice, so a renamed or duplicated card fails
    /// here and not in a later comparison.
    /// </summary>
    private static RectTransform Rect(string name)
        => EngineObject.FindObjectsByType<RectTransform>().Single(r => r.gameObject.name == name);
}
