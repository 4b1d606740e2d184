namespace SafetyQuest.Tests;

/// <summary>The real game booted into the prep-kit room.</summary>
public sealed class PrepKitWorld(GameWorld? game = null) : DragActivityWorld(game)
{
    public DragManager Drags { get; private set; } = null!;

    public Checklist List => Drags.checklist!;

    /// <summary>Boots to the menu, opens the prep kit and waits for the camera to settle on its room.</summary>
    public PrepKitWorld Open()
    {
        OpenScene("PrepKit", "prep kit", "room");
        return this;
    }

    /// <summary>The prep kit opened from the menu's stand: waits for its room.</summary>
    public PrepKitWorld Arrived()
    {
        Arrive("PrepKit", "prep kit", "room");
        return this;
    }

    /// <summary>Finds the drag manager of the prep-kit scene loaded now.</summary>
    public override void Reattach()
    {
        Drags = EngineObject.FindAnyObjectByType<DragManager>()!;
        Assert.NotNull(Drags);
    }

    public static Vector2 ScreenOf(Draggable3D thing)
        => ScreenOf(thing.transform.TransformPoint(thing.GetComponent<BoxCollider>()!.center));

    protected override Vector2 GrabPoint(Draggable3D thing) => ScreenOf(thing);

    /// <summary>Over the bag's opening, where a player lets go of a thing.</summary>
    public Vector2 BagPoint => ScreenOf(Drags.binAnim!.transform.position + new Vector3(0f, 1.4f, 0f));

    public void DragIntoBag(string name, float settle = 0.5f) => DragTo(Thing(name), BagPoint, settle);

    private bool[] Ticks => List.checkVisuals.Select(r => r.complete).ToArray();

    /// <summary>Packs one stage: its wrong thing first (sent back), then its right things in order, each ticking its row.</summary>
    public void PackStage(int stage)
    {
        var s = Drags.stages[stage];
        var wrong = s.invalidDraggables[0];
        var wrongStart = wrong.transform.position;
        DragIntoBag(wrong.gameObject.name);
        Assert.Equal(wrongStart, wrong.transform.position, new Vector3Near(0.15f));
        Assert.True(wrong.GetComponent<BoxCollider>()!.enabled, wrong.gameObject.name + " cannot be picked up again");
        Assert.Equal([false, false, false], Ticks);
        Assert.Empty(s.currentSnappedDraggables);

        for (int i = 0; i < s.validDraggables.Count; i++)
        {
            DragIntoBag(s.validDraggables[i].gameObject.name);
            Assert.Equal(i + 1, s.currentSnappedDraggables.Count);
            Assert.Equal(Enumerable.Range(0, 3).Select(r => r <= i).ToArray(), Ticks);
        }
    }

    /// <summary>Reads Wuzzo's pages and packs all three stages, to the end of the activity.</summary>
    public void PlayThrough()
    {
        int[] pages = [2, 1, 1];
        for (int stage = 0; stage < 3; stage++)
        {
            Assert.Equal(pages[stage], CloseDialogs());
            Assert.Equal(stage, Drags.stageIndex);
            PackStage(stage);
            Assert.True(G.Host.RunUntil(() => Drags.stageIndex == stage + 1, 2f), $"stage {stage + 1} was not completed");
        }
    }
}

/// <summary>Vectors equal within a distance.</summary>
internal sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
