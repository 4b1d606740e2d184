namespace SafetyQuest.Tests;

/// <summary>
/// The booted game opened on the fire-safety house the way the menu opens it, with handles on its
/// rooms and things, and a player's hands: room buttons, hotspots and dialog answers are all
/// pressed with the scripted mouse where they are on the screen.
/// </summary>
public sealed class FireSafetyWorld(GameWorld? game = null) : IDisposable
{
    public GameWorld G { get; } = game ?? new GameWorld();

    public MatchingGame Game { get; private set; } = null!;

    public static DialogManager Dialogs => DialogManager.Instance!;

    public ModalDialog? Box => Dialogs.CurrentDialog;

    public static CameraDirector Director => Camera.main!.gameObject.GetComponent<CameraDirector>()!;

    /// <summary>Boots, opens the house and waits for its tutorial's first page (or for the scene when it has none).</summary>
    public FireSafetyWorld Open(bool expectTutorial = true)
    {
        G.Boot();
        ManageScenes.instance!.LoadScene("FireSafety");
        Assert.True(G.Host.RunUntil(() => G.World.Scenes.GetSceneByName("FireSafety")?.isLoaded == true, 2f), "the house did not load");
        GameEventManager.instance!.OnExitMainMenu();
        return Arrived(expectTutorial);
    }

    /// <summary>The house opened (from the menu's stand or by <see cref="Open"/>): waits for its tutorial's first page.</summary>
    public FireSafetyWorld Arrived(bool expectTutorial = true)
    {
        Assert.True(G.Host.RunUntil(() => G.World.Scenes.GetSceneByName("FireSafety")?.isLoaded == true, 2f), "the house did not load");
        Game = EngineObject.FindAnyObjectByType<MatchingGame>()!;
        Assert.NotNull(Game);
        if (expectTutorial) Assert.True(G.Host.RunUntil(() => PageShown, 3f), "the tutorial did not show");
        return this;
    }

    /// <summary>Finds the three helpers, room by room; returns with the third answer's reply up.</summary>
    public void FindTheHelpers()
    {
        var found = 0;
        foreach (var (room, thing) in new[] { ("kitchen", "extinguisher"), ("bedroom", "smokeAlarm"), ("hallway", "escapeMap") })
        {
            Enter(room);
            Tap(thing);
            Assert.Equal(Text("right"), Answer("yes"));
            Assert.Equal(++found + "/" + Game.totalMatches, Game.progress!.text);
            if (found == 3) return;
            CloseReply();
            Leave();
        }
    }

    /// <summary>Pages through the tutorial to its end and closes it.</summary>
    public void SkipTutorial()
    {
        // The first page's one button goes on; the next pages go on, and close, on the right.
        foreach (var which in new[] { "middle", "right", "right" })
        {
            Settle();
            Press(which);
        }
        Assert.True(G.Host.RunUntil(() => Box == null && GameStateManager.state == GameStateManager.State.Playing, 3f), "the tutorial did not close");
    }

    /// <summary>A page is up and taking presses.</summary>
    public bool PageShown => Box != null && !Box.dismiss && !Box.destroying && Box.dialogMessage != null && Box.dialogMessage.text.Length > 0;

    public void Settle() => G.Host.Seconds(0.7f);

    public MatchingGame.View View(string name) => Game.views.Single(v => v.name == name);

    public MatchingGame.Match Thing(string name) => Game.views.SelectMany(v => v.viewMatches.Concat(v.viewDistractions)).Single(m => m.name == name);

    public string RoomOf(string thing) => Game.views.Single(v => v.viewMatches.Concat(v.viewDistractions).Any(m => m.name == thing)).name!;

    public void Click(Component control)
    {
        Assert.True(control.gameObject.activeInHierarchy, "'" + control.gameObject.name + "' is not shown");
        var r = control.GetComponent<RectTransform>()!.GetScreenRect();
        G.Host.Click(r.center.X, r.center.Y);
    }

    /// <summary>Enters a room by its button and waits for the camera to get there.</summary>
    public void Enter(string room)
    {
        Click(View(room).button!);
        Assert.True(G.Host.RunUntil(() => !Director.isBlending && Director.liveCamera == View(room).cam, 4f), "the camera did not reach the " + room);
    }

    /// <summary>Leaves the room with the exit button, back to the whole house.</summary>
    public void Leave()
    {
        Click(Game.exitButton!);
        Assert.True(G.Host.RunUntil(() => !Director.isBlending && Director.liveCamera!.gameObject.name == "OverviewCam", 4f), "the camera did not go back to the whole house");
    }

    /// <summary>Taps a thing's hotspot and waits for Wuzzo's page.</summary>
    public void Tap(string thing)
    {
        Click(Thing(thing).button!);
        Assert.True(G.Host.RunUntil(() => PageShown, 2f), "no page after tapping the " + thing);
        Settle();
    }

    /// <summary>Presses a button of the shown page: "yes" or "left", "no" or "right", "middle" (the one button).</summary>
    public void Press(string which)
    {
        Assert.True(Box != null, "no dialog box to press " + which + " on");
        var button = which switch
        {
            "yes" or "left" => Box!.leftButton!,
            "no" or "right" => Box!.rightButton!,
            _ => Box!.middleButton!,
        };
        Click(button);
    }

    /// <summary>Answers the question on the page, then reads and closes the reply; returns the reply's text.</summary>
    public string Answer(string yesOrNo)
    {
        Press(yesOrNo);
        Assert.True(G.Host.RunUntil(() => PageShown && !Box!.rightButton!.gameObject.activeSelf, 2f), "no reply page");
        Settle();
        return Box!.dialogMessage!.text;
    }

    /// <summary>Closes a one-button page and waits for the game to be playable again.</summary>
    public void CloseReply()
    {
        Press("middle");
        Assert.True(G.Host.RunUntil(() => Box == null && GameStateManager.state == GameStateManager.State.Playing, 3f), "the reply did not close");
    }

    /// <summary>A string of the house's table as a page shows it (narration tag taken out).</summary>
    public static string Text(string key) => Narration.Strip(Localization.GetString("FireSafety", key), out _);

    public void Dispose() => G.Dispose();
}
