namespace SafetyQuest.Tests;

/// <summary>The real game booted into the beach.</summary>
public sealed class WaterSafetyWorld(GameWorld? game = null) : DragActivityWorld(game)
{
    public WaterSafetyManager Beach { get; private set; } = null!;

    public DragManager Drags => Beach.dragManager!;

    /// <summary>Boots to the menu, opens the beach and waits for the camera to settle on it.</summary>
    public WaterSafetyWorld Open()
    {
        OpenScene("WaterSafety", "beach", "beach");
        return this;
    }

    /// <summary>The beach opened from the menu's stand: waits for it.</summary>
    public WaterSafetyWorld Arrived()
    {
        Arrive("WaterSafety", "beach", "beach");
        return this;
    }

    public override void Reattach()
    {
        Beach = EngineObject.FindAnyObjectByType<WaterSafetyManager>()!;
        Assert.NotNull(Beach);
    }

    public GameObject Place(string name) => Beach.snapPoints.Single(p => p.parent!.name == name).parent!;

    public static Vector2 ScreenOf(Draggable3D thing) => ScreenOf(thing.transform.position);

    protected override Vector2 GrabPoint(Draggable3D thing) => ScreenOf(thing);

    /// <summary>The middle of a place's drop volume on the screen.</summary>
    public Vector2 PlacePoint(string name)
    {
        var place = Place(name);
        return ScreenOf(place.transform.TransformPoint(place.GetComponent<BoxCollider>()!.center));
    }

    public void DragToPlace(string thing, string place, float settle = 0.5f) => DragTo(Thing(thing), PlacePoint(place), settle);

    /// <summary>Reads Wuzzo's pages and puts the four things in their places, to the end of the activity; a wrong drop first when asked.</summary>
    public void PlayThrough(bool wrongFirst)
    {
        Assert.Equal(2, CloseDialogs());
        if (wrongFirst)
        {
            var goggles = Thing("Goggles");
            var start = goggles.transform.position;
            DragToPlace("Goggles", "Boat", settle: 0.2f);
            Assert.Contains("WRONG!!!", G.Infos);
            Assert.True(Beach.wrongParent!.activeSelf);
            Assert.Equal(GameStateManager.State.Interacting, GameStateManager.state);
            Assert.True(G.Host.RunUntil(() => GameStateManager.state == GameStateManager.State.Playing, 3f), "the wrong-answer pause did not end");
            Assert.False(Beach.wrongParent!.activeSelf);
            G.Host.Seconds(0.8f);
            Assert.Equal(start, goggles.transform.position, new Vector3Near(0.2f));
        }
        DragToPlace("LifeJacket", "Boat");
        DragToPlace("Goggles", "Pool");
        Assert.True(G.Host.RunUntil(() => Drags.stageIndex == 1, 3f), "stage 1 was not completed");
        Assert.Equal(1, CloseDialogs());
        DragToPlace("SunHat", "SunnySand");
        DragToPlace("LifeRing", "Pier");
        Assert.True(G.Host.RunUntil(() => Drags.stageIndex == 2, 3f), "stage 2 was not completed");
        G.Host.Seconds(1.2f);
    }
}
