namespace SafetyQuest.Platform.Hosting;

/// <summary>
/// Decides the window's frame cap. With vsync asked for, frames run free while the buffer swap
/// waits for the screen; when frames keep coming faster than the screen refreshes (a virtual
/// display, some drivers), vsync does not hold and frames are capped at the refresh rate, so a
/// menu left open does not spin the laptop's fans. Without vsync the cap holds from the start.
/// A swap that waits for the screen gives frames of a refresh each, give or take the system's
/// jitter, and the median of a run of them stays at a refresh; a rate clearly above the refresh
/// (a median a tenth shorter) can only come from swaps that do not wait.
/// Where the CPU draws every pixel (a software GL renderer), a game nobody has touched for a few
/// seconds runs at half that rate, until the mouse or keyboard is used again: the menu's motion
/// still reads smoothly at 30 frames a second, and a laptop without a graphics driver stays cool.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames after the window opens that are not judged (loading, first uploads).</summary>
    public const int SettleFrames = 10;

    /// <summary>Frames judged together.</summary>
    public const int Window = 30;

    /// <summary>Frames shorter than this share of a refresh, at the median, mean the swap does not wait.</summary>
    public const double FastShare = 0.9;

    /// <summary>Seconds without a touch of mouse or keyboard before frames drop to half rate, where they do.</summary>
    public const double QuietSeconds = 5;

    private readonly double[] _recent = new double[Window];
    private int _cap;
    private double _quietFor;
    private readonly double[] _sorted = new double[Window];
    private int _seen, _filled, _next;

    /// <param name="vsync">Whether the window asked for vsync.</param>
    /// <param name="cap">False only for measuring raw frame cost: frames then never wait.</param>
    /// <param name="refreshRate">The monitor's refresh rate; zero or less when unknown.</param>
    public FramePacer(bool vsync, bool cap, int refreshRate)
    {
        RefreshRate = refreshRate is > 0 and <= 1000 ? refreshRate : 60;
        Enabled = cap;
        if (cap && !vsync) _cap = RefreshRate;
    }

    /// <summary>The screen's refresh rate, 60 when the system does not say.</summary>
    public int RefreshRate { get; }

    public bool Enabled { get; }

    /// <summary>Frames a second to hold to; 0 lets frames run free.</summary>
    public int TargetFps => Quiet ? QuietFps : _cap;

    /// <summary>Whether the cap holds frames to the refresh rate because vsync does not.</summary>
    public bool Capped => _cap != 0;

    /// <summary>Set once the renderer is known: frames drawn by the CPU drop to half rate when nobody plays.</summary>
    public bool SlowsWhenQuiet { get; set; }

    /// <summary>Nobody has touched the game for <see cref="QuietSeconds"/> and frames run at <see cref="QuietFps"/>.</summary>
    public bool Quiet { get; private set; }

    /// <summary>Half the rate frames are held to otherwise.</summary>
    public int QuietFps => Math.Max(1, (_cap != 0 ? _cap : RefreshRate) / 2);

    /// <summary>Takes one frame's length and whether the player touched mouse or keyboard in it; true when <see cref="TargetFps"/> has just changed.</summary>
    public bool Touch(double frameSeconds, bool touched)
    {
        if (!Enabled || !SlowsWhenQuiet) return false;
        if (touched)
        {
            _quietFor = 0;
            if (!Quiet) return false;
            Quiet = false;
            return true;
        }
        if (Quiet) return false;
        // A long stall (loading, a dragged window) counts as a quarter of a second at most.
        if (double.IsFinite(frameSeconds) && frameSeconds > 0) _quietFor += Math.Min(frameSeconds, 0.25);
        if (_quietFor < QuietSeconds) return false;
        Quiet = true;
        return true;
    }

    /// <summary>Takes one frame's length; true when the cap has just been switched on.</summary>
    public bool Observe(double frameSeconds)
    {
        // Half-rate frames say nothing of the swap.
        if (!Enabled || _cap != 0 || Quiet) return false;
        if (++_seen <= SettleFrames || !double.IsFinite(frameSeconds) || frameSeconds < 0) return false;
        _recent[_next] = frameSeconds;
        _next = (_next + 1) % Window;
        if (_filled < Window) _filled++;
        if (_filled < Window) return false;
        Array.Copy(_recent, _sorted, Window);
        Array.Sort(_sorted);
        double median = _sorted[Window / 2];
        if (median >= FastShare / RefreshRate) return false;
        _cap = RefreshRate;
        return true;
    }
}
