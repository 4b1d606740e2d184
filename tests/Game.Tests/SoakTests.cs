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
                Assert.True(GettingHome.Go(_g), $"seed {seed}, event {i}: the player could not get home ({GettingHome.Where(_g)})");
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
}
