namespace SafetyQuest;

/// <summary>
/// What the window shows when the launch scene or the main menu cannot be loaded: a plain
/// full-screen message, in the player's language, that the game's files are damaged, with the
/// path of the log. Without it the player would see an empty sky with no way on.
/// </summary>
public static class DamagedGameNotice
{
    public const string ObjectName = "Damaged files notice";

    // The words are kept here rather than in a string table: the tables may be among the damaged files.
    private const string English = "Some of the game's files are damaged, so the game cannot start.\nAsk a grown-up to install the game again.";
    private const string Spanish = "Algunos archivos del juego están dañados y el juego no puede empezar.\nPide a una persona adulta que vuelva a instalar el juego.";
    private const string EnglishLog = "The log is here:";
    private const string SpanishLog = "El registro está aquí:";

    private static readonly Color Backdrop = new(0.137f, 0.192f, 0.302f);

    /// <summary>Shows the notice whenever the launch scene or the menu of a world cannot be loaded.</summary>
    public static void Watch(World world)
    {
        world.Scenes.sceneLoadFailed += (name, index) =>
        {
            if (index is 0 or 1 || name == ManageScenes.MainMenuScene) Show(name);
        };
    }

    /// <summary>Puts the notice over everything (once; a second failure leaves the one shown).</summary>
    public static void Show(string scene)
    {
        var log = Log.FilePath ?? "(no log file)";
        Log.Error("The game cannot go on: the scene '" + scene + "' could not be loaded (the lines above say which file is damaged). A notice is shown; the log is " + log + ".");
        if (GameObject.Find(ObjectName) != null) return;

        bool spanish = Localization.SelectedLocale?.code == "es";
        var root = new GameObject(ObjectName);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = short.MaxValue;

        var backdrop = Child(root, "Backdrop", Vector2.Zero, Vector2.One);
        backdrop.AddComponent<Image>().color = Backdrop;

        var message = Child(root, "Message", new Vector2(0.08f, 0.3f), new Vector2(0.92f, 0.9f)).AddComponent<Text>();
        message.text = (spanish ? Spanish : English) + "\n\n" + (spanish ? SpanishLog : EnglishLog) + "\n" + log;
        message.fontSize = 48f;
        message.alignment = TextAlign.Center;
        message.color = Color.white;
        message.richText = false;
    }

    private static GameObject Child(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rect = go.AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.sizeDelta = Vector2.Zero;
        return go;
    }
}
