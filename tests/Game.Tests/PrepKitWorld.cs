namespace SafetyQuest.Tests;

/// <summary>The real game booted into the prep-kit room.</summary>
public sealed class PrepKitWorld : DragActivityWorld
{
    public DragManager Drags { get; private set; } = null!;

    public Checklist List => Drags.checklist!;

    /// <summary>Boots to the menu, opens the prep kit and waits for the camera to settle on its room.</summary>
    public PrepKitWorld Open()
    {
        OpenScene("PrepKit", "prep kit", "room");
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
}
