namespace SafetyQuest.Platform.Hosting;

/// <summary>
/// Decides the window's frame cap. With vsync asked for, frames run free while the buffer swap
/// waits for the screen; when frames keep coming faster than the screen refreshes (a virtual
/// display, some drivers), vsync does not hold and frames are capped at the refresh rate, so a
/// menu left open does not spin the laptop's fans. Without vsync the cap holds from the start.
/// A swap that waits for the screen gives frames of a refresh each, give or take the system's
/// jitter, and the median of a run of them stays at a refresh; a rate clearly above the refresh
/// (a median a tenth shorter) can only come from swaps that do not wait.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames after the window opens that are not judged (loading, first uploads).</summary>
    public const int SettleFrames = 10;

    /// <summary>Frames judged together.</summary>
    public const int Window = 30;

    /// <summary>Frames shorter than this share of a refresh, at the median, mean the swap does not wait.</summary>
    public const double FastShare = 0.9;

    private readonly double[] _recent = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _seen, _filled, _next;

    /// <param name="vsync">Whether the window asked for vsync.</param>
    /// <param name="cap">False only for measuring raw frame cost: frames then never wait.</param>
    /// <param name="refreshRate">The monitor's refresh rate; zero or less when unknown.</param>
    public FramePacer(bool vsync, bool cap, int refreshRate)
    {
        RefreshRate = refreshRate is > 0 and <= 1000 ? refreshRate : 60;
        Enabled = cap;
        if (cap && !vsync) TargetFps = RefreshRate;
    }

    /// <summary>The screen's refresh rate, 60 when the system does not say.</summary>
    public int RefreshRate { get; }

    public bool Enabled { get; }

    /// <summary>Frames a second to hold to; 0 lets frames run free.</summary>
    public int TargetFps { get; private set; }

    /// <summary>Takes one frame's length; true when the cap has just been switched on.</summary>
    public bool Observe(double frameSeconds)
    {
        if (!Enabled || TargetFps != 0) return false;
        if (++_seen <= SettleFrames || !double.IsFinite(frameSeconds) || frameSeconds < 0) return false;
        _recent[_next] = frameSeconds;
        _next = (_next + 1) % Window;
        if (_filled < Window) _filled++;
        if (_filled < Window) return false;
        Array.Copy(_recent, _sorted, Window);
        Array.Sort(_sorted);
        double median = _sorted[Window / 2];
        if (median >= FastShare / RefreshRate) return false;
        TargetFps = RefreshRate;
        return true;
    }
}
