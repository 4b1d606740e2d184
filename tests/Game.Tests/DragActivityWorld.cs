namespace SafetyQuest.Tests;

/// <summary>
/// The real game booted into a drag activity, and the player's ways through it: closing Wuzzo's
/// pages and dragging things with the mouse from where they show on the screen.
/// </summary>
public abstract class DragActivityWorld : IDisposable
{
    /// <summary>On a game of its own, or on one already running (the whole game played through).</summary>
    protected DragActivityWorld(GameWorld? game) => G = game ?? new GameWorld();

    public GameWorld G { get; }

    public void Dispose() => G.Dispose();

    /// <summary>Boots to the menu, opens the scene and waits for the camera to settle on it.</summary>
    protected void OpenScene(string scene, string what, string settledOn)
    {
        G.Boot();
        ManageScenes.instance!.LoadScene(scene);
        Arrive(scene, what, settledOn);
    }

    /// <summary>Waits for the scene opened (from the menu or by <see cref="OpenScene"/>) and for the camera to settle on it.</summary>
    protected void Arrive(string scene, string what, string settledOn)
    {
        Assert.True(G.Host.RunUntil(() => World.Current.Scenes.GetSceneByName(scene)?.isLoaded == true, 2f), $"the {what} did not load");
        Reattach();
        var director = Camera.main!.GetComponent<CameraDirector>()!;
        Assert.True(G.Host.RunUntil(() => !director.isBlending, 5f), $"the camera did not settle on the {settledOn}");
    }

    /// <summary>Finds the activity's components in the scene loaded now.</summary>
    public abstract void Reattach();

    /// <summary>Where the player presses to lift a thing.</summary>
    protected abstract Vector2 GrabPoint(Draggable3D thing);

    public Draggable3D Thing(string name)
        => EngineObject.FindObjectsByType<Draggable3D>(includeInactive: true).Single(d => d.gameObject.name == name);

    public ModalDialog? Dialog => DialogManager.Instance!.CurrentDialog;

    /// <summary>Presses forward on each of Wuzzo's pages until no dialog is up and play goes on.</summary>
    public int CloseDialogs()
    {
        int pages = 0;
        Assert.True(G.Host.RunUntil(() => Dialog != null, 3f), "no tutorial page came up");
        while (Dialog != null && !Dialog.dismiss)
        {
            G.Host.Seconds(0.6f); // the page's in-animation
            // Forward is the middle button on a first page, the right one on a last page.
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

    /// <summary>Presses on a thing, carries it in steps to a screen point and lets go, then lets physics settle it.</summary>
    public void DragTo(Draggable3D thing, Vector2 to, float settle = 0.5f)
    {
        var from = GrabPoint(thing);
        G.PressAndCarry(from, to, 8);
        G.Host.MouseRelease(to.X, to.Y);
        G.Host.Frame();
        G.Host.Seconds(settle);
    }
}
