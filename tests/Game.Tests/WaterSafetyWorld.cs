namespace SafetyQuest.Tests;

/// <summary>
/// The real game booted into the beach, and the player's ways through it: closing Wuzzo's pages
/// and dragging things with the mouse from where they show on the screen.
/// </summary>
public sealed class WaterSafetyWorld : IDisposable
{
    public GameWorld G { get; } = new();

    public WaterSafetyManager Beach { get; private set; } = null!;

    public DragManager Drags => Beach.dragManager!;

    public void Dispose() => G.Dispose();

    /// <summary>Boots to the menu, opens the beach and waits for the camera to settle on it.</summary>
    public WaterSafetyWorld Open()
    {
        G.Boot();
        ManageScenes.instance!.LoadScene("WaterSafety");
        Assert.True(G.Host.RunUntil(() => World.Current.Scenes.GetSceneByName("WaterSafety")?.isLoaded == true, 2f), "the beach did not load");
        Reattach();
        var director = Camera.main!.GetComponent<CameraDirector>()!;
        Assert.True(G.Host.RunUntil(() => !director.isBlending, 5f), "the camera did not settle on the beach");
        return this;
    }

    public void Reattach()
    {
        Beach = EngineObject.FindAnyObjectByType<WaterSafetyManager>()!;
        Assert.NotNull(Beach);
    }

    public Draggable3D Thing(string name)
        => EngineObject.FindObjectsByType<Draggable3D>(includeInactive: true).Single(d => d.gameObject.name == name);

    public GameObject Place(string name) => Beach.snapPoints.Single(p => p.parent!.name == name).parent!;

    public ModalDialog? Dialog => DialogManager.Instance!.CurrentDialog;

    /// <summary>Presses forward on each of Wuzzo's pages until no dialog is up and play goes on.</summary>
    public int CloseDialogs()
    {
        int pages = 0;
        Assert.True(G.Host.RunUntil(() => Dialog != null, 3f), "no tutorial page came up");
        while (Dialog != null && !Dialog.dismiss)
        {
            G.Host.Seconds(0.6f);
            var forward = Dialog.middleButton!.gameObject.activeInHierarchy ? Dialog.middleButton : Dialog.rightButton!;
            var p = Shell.CentreOf(forward);
            G.Host.Click(p.X, p.Y);
            pages++;
            G.Host.Seconds(0.7f);
            Assert.True(pages < 10, "the tutorial never ended");
        }
        Assert.True(G.Host.RunUntil(() => Dialog == null && GameStateManager.state == GameStateManager.State.Playing, 3f), "the dialog did not close");
        return pages;
    }

    public static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public static Vector2 ScreenOf(Draggable3D thing) => ScreenOf(thing.transform.position);

    /// <summary>The middle of a place's drop volume on the screen.</summary>
    public Vector2 PlacePoint(string name)
    {
        var place = Place(name);
        return ScreenOf(place.transform.TransformPoint(place.GetComponent<BoxCollider>()!.center));
    }

    /// <summary>Presses on a thing, carries it in steps to a screen point and lets go, then lets physics settle it.</summary>
    public void DragTo(Draggable3D thing, Vector2 to, float settle = 0.5f)
    {
        var from = ScreenOf(thing);
        G.Host.MousePress(from.X, from.Y);
        G.Host.Frame();
        for (int i = 1; i <= 8; i++)
        {
            var p = Vector2.Lerp(from, to, i / 8f);
            G.Host.MouseMove(p.X, p.Y);
            G.Host.Frame();
        }
        G.Host.MouseRelease(to.X, to.Y);
        G.Host.Frame();
        G.Host.Seconds(settle);
    }

    public void DragToPlace(string thing, string place, float settle = 0.5f) => DragTo(Thing(thing), PlacePoint(place), settle);
}
