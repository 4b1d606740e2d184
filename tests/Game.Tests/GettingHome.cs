namespace SafetyQuest.Tests;

/// <summary>
/// How a player gets back to the menu's home from wherever the game is: close what is open (an
/// award pop-up, the settings panel, a dialog), since Back acts only while playing; then Back and
/// yes in an activity, or the menu's own back button.
/// </summary>
internal static class GettingHome
{
    public static MenuStateManager? Menu => EngineObject.FindAnyObjectByType<MenuStateManager>();

    public static bool AtHome()
        => Menu is { } m && ReferenceEquals(m.currentView, m.homeView)
           && GameStateManager.state == GameStateManager.State.Playing
           && !DialogUp() && Popup() == null && !SettingsOpen();

    public static bool DialogUp() => EngineObject.FindObjectsByType<ModalDialog>().Any(d => !d.destroying);

    public static AwardAnimation? Popup() => EngineObject.FindObjectsByType<AwardAnimation>().FirstOrDefault();

    public static bool SettingsOpen() => GameEventManager.instance?.settingsGroup?.activeSelf == true;

    /// <summary>Where the game stands, for a failure's message.</summary>
    public static string Where(GameWorld g)
        => $"scenes {string.Join("+", g.LoadedScenes())}, state {GameStateManager.state}, view {Menu?.currentView?.name ?? "none"}, "
           + $"dialog {DialogUp()}, pop-up {Popup() != null}, settings {SettingsOpen()}, "
           + "buttons " + string.Join(" ", EngineObject.FindObjectsByType<Button>().Where(b => b.isActiveAndEnabled)
               .Select(b => $"{b.gameObject.name}{(b.interactable ? "" : "(off)")}@{b.GetComponent<RectTransform>()?.GetScreenRect().center}"));

    /// <summary>Tries for a few seconds of game time; true once home.</summary>
    public static bool Go(GameWorld g)
    {
        g.Host.MouseRelease();
        for (int tries = 0; tries < 40; tries++)
        {
            if (AtHome()) return true;
            var hub = GameEventManager.instance;
            if (Popup() is { acceptButton: { } accept } && accept.isActiveAndEnabled) g.Click(accept);
            // A dialog and the settings panel can both be up; like a player, try one and then the other.
            else if (SettingsOpen() && tries % 2 == 0 && hub?.settingsExit is { } exit && exit.isActiveAndEnabled) g.Click(exit);
            else if (EngineObject.FindObjectsByType<ModalDialog>().FirstOrDefault(d => !d.destroying) is { } d) CloseDialog(g, d);
            else if (SettingsOpen() && hub?.settingsExit is { } exit2 && exit2.isActiveAndEnabled) g.Click(exit2);
            else if (GameStateManager.state == GameStateManager.State.Playing)
            {
                if (Menu is { } m)
                {
                    if (m.quitButton is { } quit && quit.isActiveAndEnabled) g.Click(quit);
                }
                else if (hub?.BackButton is { } back && back.isActiveAndEnabled) g.Click(back);
            }
            g.Host.Seconds(0.4f);
        }
        return AtHome();
    }

    /// <summary>Next on a page of a chain (never back), else the first answer (yes to Back's question, the well-done button).</summary>
    public static void CloseDialog(GameWorld g, ModalDialog d)
    {
        // A tutorial page's left button goes back a page; forward is on the right.
        bool leftGoesBack = d.leftButtonText?.stringReference.key == "back";
        var order = leftGoesBack ? new[] { d.middleButton, d.rightButton, d.leftButton } : new[] { d.middleButton, d.leftButton, d.rightButton };
        foreach (var b in order)
        {
            if (b != null && b.isActiveAndEnabled && b.interactable)
            {
                g.Click(b);
                return;
            }
        }
    }
}
