namespace SafetyQuest.Tests;

/// <summary>
/// The booted game with handles on its dialog service and dialog box: shows pages, presses the
/// box's buttons with the scripted mouse, and reads what the box shows.
/// </summary>
public sealed class DialogFixture : IDisposable
{
    public GameWorld G { get; } = new();

    public DialogFixture()
    {
        G.Boot();
        G.ClearLog();
    }

    public DialogManager Service => DialogManager.Instance!;

    public ModalDialog? Box => Service.CurrentDialog;

    /// <summary>A dialog label from the game's table, or a narrated page from the dialog sample's table.</summary>
    public static LocalizedString Text(string key) => new(key.StartsWith("demo", StringComparison.Ordinal) ? "DemoDialogs" : "Dialogs", key);

    public ModalData Layout(string name) => G.World.Content.Load<ModalData>("data/dialogs/" + name)!;

    /// <summary>A layout made here, with the labels of the game's tables.</summary>
    public static ModalData MakeLayout(bool twoButtons, GameStateManager.State state = GameStateManager.State.Interacting) => new()
    {
        name = twoButtons ? "testTwo" : "testOne",
        hasTwoButtons = twoButtons,
        gameState = state,
        leftText = Text("yes"),
        rightText = Text("no"),
        middleText = Text("ok"),
    };

    public static DialogChain MakeChain(string name, int pages)
    {
        var chain = new DialogChain { name = name };
        for (int i = 1; i <= pages; i++) chain.dialogs.Add(Text("demoTutorial" + i));
        return chain;
    }

    /// <summary>Asks for a page and runs the frame it takes effect in.</summary>
    public void Show(ModalData? layout, string key, Action? first = null, Action? second = null)
    {
        Service.ShowCustomDialog(layout, Text(key), first, second);
        G.Host.Frame();
    }

    /// <summary>Lets the box finish its in-animation.</summary>
    public void Settle() => G.Host.Seconds(0.6f);

    public Button ButtonOf(string which) => which switch
    {
        "left" => Box!.leftButton!,
        "right" => Box!.rightButton!,
        "middle" => Box!.middleButton!,
        _ => throw new ArgumentException(which),
    };

    /// <summary>Clicks a button of the box where it is on the screen; the press takes effect in the last frame run.</summary>
    public void Press(string which)
    {
        var button = ButtonOf(which);
        Assert.True(button.gameObject.activeInHierarchy, $"the {which} button is not shown");
        var r = button.GetComponent<RectTransform>()!.GetScreenRect();
        G.Host.Click(r.center.X, r.center.Y);
    }

    /// <summary>The buttons shown, left to right.</summary>
    public string ShownButtons()
    {
        var shown = new List<string>();
        foreach (var w in new[] { "left", "middle", "right" })
            if (ButtonOf(w).gameObject.activeSelf) shown.Add(w);
        return string.Join(",", shown);
    }

    public string Label(string which) => ButtonOf(which).GetComponentInChildren<Text>()!.text;

    public string Message => Box!.dialogMessage!.text;

    public AudioSource Voice => Box!.audioSource!;

    public void Dispose() => G.Dispose();
}
