using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Tests;

/// <summary>
/// A child let loose on the game: seeded random taps, drags, long presses, double taps, presses
/// that slide from one thing to another, Esc and number keys, aimed half the time at whatever can
/// be tapped on screen. Every few hundred events it checks that the player can still get home the
/// way a player would. Any error in the log, or a game that cannot get home, fails with the seed
/// and the event that shows it.
/// <para>SOAK_EVENTS and SOAK_SEED run a longer or another soak:
/// <c>SOAK_EVENTS=200000 SOAK_SEED=7 dotnet test tests/Game.Tests --filter Soak</c>.</para>
/// </summary>
public class SoakTests : IDisposable
{
    private const int CheckEvery = 500;
    private readonly GameWorld _g = new();
    private Random _rng = new(1);

    public void Dispose() => _g.Dispose();

    private HeadlessHost Host => _g.Host;

    private static int Setting(string name, int fallback)
        => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    [Fact]
    public void Random_input_never_breaks_the_game()
    {
        int events = Setting("SOAK_EVENTS", 20000);
        int seed = Setting("SOAK_SEED", 20261227);
        _rng = new Random(seed);
        _g.Boot();
        Log.WriteToStandardError = false;

        var seenScenes = new HashSet<string>();
        for (int i = 0; i < events; i++)
        {
            string what = OneEvent();
            foreach (var s in _g.LoadedScenes()) seenScenes.Add(s);
            int bad = _g.Logs.FindIndex(l => l.Level == LogLevel.Error);
            Assert.True(bad < 0, $"seed {seed}, event {i} ({what}): {(bad < 0 ? "" : _g.Logs[bad].Message)}");
            if ((i + 1) % CheckEvery == 0)
            {
                Assert.True(GetHome(), $"seed {seed}, event {i}: the player could not get home ({Where()})");
                _g.ClearLog();
            }
        }
        // The soak has to have reached somewhere past the menu for it to prove much.
        Assert.True(seenScenes.Count > 2, "the soak never left the menu: " + string.Join(", ", seenScenes));
    }

    // ------------------------------------------------------------------ events

    private string OneEvent()
    {
        var p = Target();
        switch (_rng.Next(100))
        {
            case < 45:
                Host.Click(p.X, p.Y);
                return $"tap {p}";
            case < 55:
                Host.Click(p.X, p.Y);
                Host.Frames(_rng.Next(1, 8));
                Host.Click(p.X, p.Y);
                return $"double tap {p}";
            case < 63:
                Host.MousePress(p.X, p.Y);
                Host.Seconds(0.5f + (float)_rng.NextDouble() * 1.5f);
                Host.MouseRelease(p.X, p.Y);
                Host.Frame();
                return $"long press {p}";
            case < 78:
            {
                var to = Target();
                Host.MousePress(p.X, p.Y);
                Host.Frame();
                int steps = _rng.Next(2, 12);
                for (int s = 1; s <= steps; s++)
                {
                    var at = Vector2.Lerp(p, to, s / (float)steps);
                    Host.MouseMove(at.X, at.Y);
                    Host.Frame();
                }
                Host.MouseRelease(to.X, to.Y);
                Host.Frame();
                return $"drag {p} to {to}";
            }
            case < 84:
            {
                var to = Target();
                Host.MousePress(p.X, p.Y);
                Host.Frame();
                Host.MouseMove(to.X, to.Y);
                Host.MouseRelease(to.X, to.Y);
                Host.Frame();
                return $"slide {p} to {to}";
            }
            case < 88:
                PressKey(Key.Escape);
                return "Esc";
            case < 92:
            {
                var k = (Key)((int)Key.Num1 + _rng.Next(9));
                PressKey(k);
                return k.ToString();
            }
            default:
                Host.Seconds((float)_rng.NextDouble() * 2f);
                return "wait";
        }
    }

    private void PressKey(Key k)
    {
        Host.KeyDown(k);
        Host.Frame();
        Host.KeyUp(k);
        Host.Frame();
    }

    /// <summary>Half the time the middle of something that can be tapped, else anywhere in the window.</summary>
    private Vector2 Target()
    {
        float w = _g.World.screenWidth, h = _g.World.screenHeight;
        if (_rng.Next(2) == 0)
        {
            var targets = Tappables();
            if (targets.Count > 0) return targets[_rng.Next(targets.Count)];
        }
        return new Vector2((float)_rng.NextDouble() * w, (float)_rng.NextDouble() * h);
    }

    private List<Vector2> Tappables()
    {
        var list = new List<Vector2>();
        float w = _g.World.screenWidth, h = _g.World.screenHeight;
        foreach (var b in EngineObject.FindObjectsByType<Button>())
        {
            if (!b.isActiveAndEnabled || b.GetComponent<RectTransform>() is not { } rt) continue;
            list.Add(rt.GetScreenRect().center);
        }
        var cam = Camera.main;
        if (cam != null)
        {
            foreach (var c in EngineObject.FindObjectsByType<Collider>())
            {
                if (!c.isActiveAndEnabled) continue;
                var s = cam.WorldToScreenPoint(c.transform.TransformPoint(c.center));
                if (s.Z > 0f && s.X >= 0f && s.Y >= 0f && s.X < w && s.Y < h) list.Add(new Vector2(s.X, s.Y));
            }
        }
        return list;
    }

    // ------------------------------------------------------------------ getting home

    private MenuStateManager? Menu => EngineObject.FindAnyObjectByType<MenuStateManager>();

    private bool AtHome()
        => Menu is { } m && ReferenceEquals(m.currentView, m.homeView)
           && GameStateManager.state == GameStateManager.State.Playing
           && !DialogUp() && Popup() == null && !SettingsOpen();

    private static bool DialogUp() => EngineObject.FindObjectsByType<ModalDialog>().Any(d => !d.destroying);

    private static AwardAnimation? Popup() => EngineObject.FindObjectsByType<AwardAnimation>().FirstOrDefault();

    private static bool SettingsOpen() => GameEventManager.instance?.settingsGroup?.activeSelf == true;

    private string Where()
        => $"scenes {string.Join("+", _g.LoadedScenes())}, state {GameStateManager.state}, view {Menu?.currentView?.name ?? "none"}, "
           + $"dialog {DialogUp()}, pop-up {Popup() != null}, settings {SettingsOpen()}, "
           + "buttons " + string.Join(" ", EngineObject.FindObjectsByType<Button>().Where(b => b.isActiveAndEnabled)
               .Select(b => $"{b.gameObject.name}{(b.interactable ? "" : "(off)")}@{b.GetComponent<RectTransform>()?.GetScreenRect().center}"));

    /// <summary>What a player does to get home: close what is open, then Back and yes, or the menu's own back button.</summary>
    private bool GetHome()
    {
        Host.MouseRelease();
        for (int tries = 0; tries < 40; tries++)
        {
            if (AtHome()) return true;
            var hub = GameEventManager.instance;
            if (Popup() is { acceptButton: { } accept } && accept.isActiveAndEnabled) _g.Click(accept);
            // A dialog and the settings panel can both be up; like a player, try one and then the other.
            else if (SettingsOpen() && tries % 2 == 0 && hub?.settingsExit is { } exit && exit.isActiveAndEnabled) _g.Click(exit);
            else if (EngineObject.FindObjectsByType<ModalDialog>().FirstOrDefault(d => !d.destroying) is { } d) CloseDialog(d);
            else if (SettingsOpen() && hub?.settingsExit is { } exit2 && exit2.isActiveAndEnabled) _g.Click(exit2);
            else if (GameStateManager.state == GameStateManager.State.Playing)
            {
                if (Menu is { } m)
                {
                    if (m.quitButton is { } quit && quit.isActiveAndEnabled) _g.Click(quit);
                }
                else if (hub?.BackButton is { } back && back.isActiveAndEnabled) _g.Click(back);
            }
            Host.Seconds(0.4f);
        }
        return AtHome();
    }

    /// <summary>Next on a page of a chain (never back), else the first answer (yes to Back's question, the well-done button).</summary>
    private void CloseDialog(ModalDialog d)
    {
        // A tutorial page's left button goes back a page; forward is on the right.
        bool leftGoesBack = d.leftButtonText?.stringReference.key == "back";
        var order = leftGoesBack ? new[] { d.middleButton, d.rightButton, d.leftButton } : new[] { d.middleButton, d.leftButton, d.rightButton };
        foreach (var b in order)
        {
            if (b != null && b.isActiveAndEnabled && b.interactable)
            {
                _g.Click(b);
                return;
            }
        }
    }
}
