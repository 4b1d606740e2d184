namespace SafetyQuest.Tests;

/// <summary>The real game booted into the beach.</summary>
public sealed class WaterSafetyWorld : DragActivityWorld
{
    public WaterSafetyManager Beach { get; private set; } = null!;

    public DragManager Drags => Beach.dragManager!;

    /// <summary>Boots to the menu, opens the beach and waits for the camera to settle on it.</summary>
    public WaterSafetyWorld Open()
    {
        OpenScene("WaterSafety", "beach", "beach");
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
}
