using System.Diagnostics;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Bench;

/// <summary>
/// The fire-safety house measured while it is played: once it is open (from the menu, as the bench
/// opens the game's activities) its tutorial is closed, and it then goes room to room and back out
/// every couple of seconds, so the measured frames include the camera's blends between the views
/// as well as the settled views.
/// </summary>
public sealed class FireSafetyTour
{
    public const string Scene = "FireSafety";

    /// <summary>Seconds in each stop: the blend (1.5 s) and a settled stretch.</summary>
    public const double StopSeconds = 2.5;

    private readonly Stopwatch _clock = new();
    private int _stop;
    private MatchingGame? _game;

    /// <summary>Called before each frame; walks the house once it is open.</summary>
    public void Tick(RaylibHost host)
    {
        // Looked up once: the lookup is the bench's work, not the game's.
        _game ??= EngineObject.FindAnyObjectByType<MatchingGame>();
        var game = _game;
        if (game == null || game.views.Length == 0) return;
        if (!_clock.IsRunning)
        {
            _clock.Start();
            return;
        }
        if (_clock.Elapsed.TotalSeconds < StopSeconds) return;
        _clock.Restart();
        // The tutorial (shown at the house's first frame) is put away before the first move.
        if (_stop == 0) DialogManager.Instance?.DestroyDialog();
        // Kitchen, out, bedroom, out, hallway, out, and round again.
        int view = _stop / 2 % game.views.Length;
        if (_stop % 2 == 0) game.SetView(game.views[view]);
        else game.exitButton?.onClick.Invoke();
        _stop++;
    }
}
