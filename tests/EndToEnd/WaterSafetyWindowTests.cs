/*
 * Plays the beach activity from its tutorial to its award in two languages and three window
 * shapes. The shared playthrough handles the menu, the award pop-up and the shelf, and calls the
 * move sequence here once the beach manager exists. Moves are an iterator in which each yielded
 * value hands control back to the window, so nested sequences must be re-yielded to take effect.
 * The save data is checked after the window run has ended.
 */
namespace SafetyQuest.EndToEnd;

/// <summary>
/// The beach in a real window, played with the mouse: every tutorial page, a card matched to its
/// shadow, one wrong drop, each safety thing dragged to its place, the award and the medal on the shelf.
/// </summary>
public class WaterSafetyWindowTests
{
    /// <summary>
    /// Looked up afresh on each call and null until the scene is up, which makes it the signal to
    /// begin the moves.
    /// </summary>
    private static WaterSafetyManager? Beach => EngineObject.FindAnyObjectByType<WaterSafetyManager>();

    [Theory]
    [InlineData("en", 1280, 720)]
    [InlineData("es", 1024, 768)]
    [InlineData("en", 1600, 600)]
    [InlineData("es", 1600, 600)]
    [InlineData("en", 1024, 768)]
    [InlineData("es", 1280, 720)]
    public void The_beach_is_played_with_the_mouse_to_its_award(string locale, int width, int height)
    {
        var run = new WindowPlaythrough("WaterSafety", "water", locale, width, height);
        run.Run(() => Beach != null, () => Play(run));
        Assert.True(SaveData.waterSafety.hasCompleted);
        Assert.True(SaveData.waterSafety.awardData.collected);
    }

    /// <summary>
    /// Uses the collider's centre rather than the object's pivot, so the drop lands in the middle
    /// of the target area.
    /// </summary>
    private static Vector2 PlacePoint(GameObject place)
        => WindowPlaythrough.ScreenOf(place.transform.TransformPoint(place.GetComponent<BoxCollider>()!.center));

    private static Vector2 Centre(string name)
        => EngineObject.FindObjectsByType<RectTransform>().First(r => r.gameObject.name == name).GetScreenRect().center;

    private static IEnumerable<bool> Play(WindowPlaythrough run)
    {
        // Iterator code runs only once enumerated, which happens after the scene check succeeded,
        // so the manager is present here.
        var beach = Beach!;
        var drags = beach.dragManager!;
        // Places and things pair by index: thing i belongs at place i, and any other pairing is a
        // wrong drop.
        GameObject Place(int i) => beach.snapPoints[i].parent!;
        Draggable3D Thing(int i) => beach.spriteSwaps[i].drag!;

        foreach (var s in run.ReadTutorial(0)) yield return s;
        foreach (var s in WindowPlaythrough.Pause(0.3f)) yield return s;
        run.Shot("stage1");
        yield return true;
        run.Step = "card TowelCard";
        foreach (var s in run.Drag(Centre("TowelCard"), Centre("ShadowTowel"), steps: 12, settle: 0f)) yield return s;
        foreach (var s in WindowPlaythrough.Pause(0.3f)) yield return s;
        run.Shot("card-matched");
        yield return true;

        // The goggles on the boat: wrong, back they go with the panel.
        foreach (var s in run.Drag(Thing(1), PlacePoint(Place(0)))) yield return s;
        run.Shot("wrong");
        yield return true;
        // Dragging resumes only after the game leaves the wrong-answer pause, with a further 0.8 s
        // before the next pick-up.
        foreach (var s in run.Wait(() => GameStateManager.state == GameStateManager.State.Playing, "the wrong-answer pause")) yield return s;
        foreach (var s in WindowPlaythrough.Pause(0.8f)) yield return s;

        for (int i = 0; i < 4; i++)
        {
            // Things 0 and 1 finish the first stage. The second stage's tutorial must be read
            // before thing 2 is dragged, since the dialog comes between them.
            if (i == 2)
            {
                foreach (var s in run.Wait(() => drags.stageIndex == 1, "stage 1 complete")) yield return s;
                foreach (var s in run.ReadTutorial(1)) yield return s;
                foreach (var s in WindowPlaythrough.Pause(0.6f)) yield return s;
                run.Shot("stage2");
                yield return true;
            }
            // The last thing is also pictured in mid-carry, at step 14 of 20, or 70% of the way.
            foreach (var s in run.Drag(Thing(i), PlacePoint(Place(i)), i == 3 ? "carrying" : null)) yield return s;
            foreach (var s in WindowPlaythrough.Pause(0.4f)) yield return s;
            if (i == 0) run.Shot("boat-done");
        }
        run.Shot("all-done");
        yield return true;
    }
}
