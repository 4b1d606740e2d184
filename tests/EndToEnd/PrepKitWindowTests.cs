namespace SafetyQuest.EndToEnd;

/// <summary>
/// The prep kit in a real window, played with the mouse: every tutorial page, a wrong thing and
/// the right things of each stage dragged into the bag, the award, and the medal on the shelf.
/// </summary>
public class PrepKitWindowTests
{
    private static DragManager? Drags => EngineObject.FindAnyObjectByType<DragManager>();

    [Theory]
    [InlineData("en", 1280, 720)]
    [InlineData("es", 1024, 768)]
    [InlineData("en", 1600, 600)]
    public void The_go_bag_is_packed_with_the_mouse_to_its_award(string locale, int width, int height)
    {
        var run = new WindowPlaythrough("PrepKit", "prepkit", locale, width, height);
        run.Run(() => Drags != null, () => Pack(run));
        Assert.True(SaveData.prepKit.hasCompleted);
        Assert.True(SaveData.prepKit.awardData.collected);
    }

    private static IEnumerable<bool> Pack(WindowPlaythrough run)
    {
        var drags = Drags!;
        for (int stage = 0; stage < drags.stageCompleteCount; stage++)
        {
            foreach (var s in run.ReadTutorial(stage)) yield return s;
            foreach (var s in WindowPlaythrough.Pause(0.3f)) yield return s;
            run.Shot($"stage{stage + 1}");
            yield return true;
            var st = drags.stages[stage];
            var bag = WindowPlaythrough.ScreenOf(drags.binAnim!.transform.position + new Vector3(0f, 1.4f, 0f));
            foreach (var s in run.Drag(st.invalidDraggables[0], bag)) yield return s;
            for (int i = 0; i < st.validDraggables.Count; i++)
            {
                bool last = i == st.validDraggables.Count - 1;
                foreach (var s in run.Drag(st.validDraggables[i], bag, last ? $"stage{stage + 1}-carrying" : null)) yield return s;
                if (i == 1) run.Shot($"stage{stage + 1}-ticked");
            }
            int next = stage + 1;
            foreach (var s in run.Wait(() => drags.stageIndex == next, $"stage {next} complete")) yield return s;
        }
    }
}
