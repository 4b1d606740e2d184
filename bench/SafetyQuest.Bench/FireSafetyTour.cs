using System.Diagnostics;
using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.Bench;

/// <summary>
/// The fire-safety house measured while it is played: it opens from the menu as the stand opens it,
/// its tutorial is closed, and it then goes room to room and back out every couple of seconds, so
/// the measured frames include the camera's blends between the views as well as the settled views.
/// </summary>
public sealed class FireSafetyTour
{
    public const string Scene = "FireSafety";

    /// <summary>Seconds in each stop: the blend (1.5 s) and a settled stretch.</summary>
    public const double StopSeconds = 2.5;

    private readonly Stopwatch _clock = new();
    private int _stop;
    private bool _opened;
    private MatchingGame? _game;

    /// <summary>Called before each frame; opens the scene once the menu is up and then walks the house.</summary>
    public void Tick(RaylibHost host)
    {
        var scenes = ManageScenes.instance;
        if (!_opened)
        {
            if (scenes == null || !scenes.MainMenuLoaded()) return;
            scenes.LoadScene(Scene);
            _opened = true;
            return;
        }
        // Looked up once: the lookup is the bench's work, not the game's.
        _game ??= EngineObject.FindAnyObjectByType<MatchingGame>();
        var game = _game;
        if (game == null || game.views.Length == 0) return;
        if (!_clock.IsRunning)
        {
            DialogManager.Instance?.DestroyDialog();
            _clock.Start();
            return;
        }
        if (_clock.Elapsed.TotalSeconds < StopSeconds) return;
        _clock.Restart();
        // Kitchen, out, bedroom, out, hallway, out, and round again.
        int view = _stop / 2 % game.views.Length;
        if (_stop % 2 == 0) game.SetView(game.views[view]);
        else game.exitButton?.onClick.Invoke();
        _stop++;
    }
}
