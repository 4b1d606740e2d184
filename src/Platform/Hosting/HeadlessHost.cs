using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Hosting;

/// <summary>
/// Runs the same frames as the window, with a fixed time step, no window and scripted input:
/// the host every game test runs in.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private Vector2 _mouse;
    private bool _mouseHeld;
    private readonly Dictionary<int, (Vector2 pos, bool cancel)> _fingers = new();
    private readonly List<Key> _keys = new();
    private readonly List<int> _cancelled = new();

    public HeadlessHost(string? contentRoot = null, float frameTime = 1f / 60f, int width = 1280, int height = 720)
        : base(contentRoot, headless: true)
    {
        FrameTime = frameTime;
        World.screenWidth = width;
        World.screenHeight = height;
    }

    /// <summary>Seconds each frame lasts (unscaled).</summary>
    public float FrameTime { get; set; }

    public void Resize(int width, int height)
    {
        World.screenWidth = width;
        World.screenHeight = height;
    }

    /// <summary>Opens the launch scene and runs its first frame.</summary>
    public HeadlessHost Start()
    {
        OpenLaunchScene();
        Frame();
        return this;
    }

    public void Frame() => Frame(FrameTime);

    public void Frame(float dt)
    {
        World.MakeCurrent();
        var input = World.Input;
        input.SetMouse(_mouse, _mouseHeld);
        input.BeginTouches();
        _cancelled.Clear();
        foreach (var (id, (pos, cancel)) in _fingers)
        {
            input.ReportFinger(id, pos, cancel);
            if (cancel) _cancelled.Add(id);
        }
        foreach (var id in _cancelled) _fingers.Remove(id);
        input.EndTouches();
        input.SetKeys(_keys);
        World.RunFrame(dt);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until the given unscaled time has passed.</summary>
    public void Seconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Frames(Math.Max(n, 1));
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the time limit.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f)
    {
        float elapsed = 0f;
        while (!condition())
        {
            if (elapsed >= timeoutSeconds) return false;
            Frame();
            elapsed += FrameTime;
        }
        return true;
    }

    // ---- scripted mouse ----
    public void MouseMove(float x, float y) => _mouse = new Vector2(x, y);

    public void MousePress(float x, float y)
    {
        _mouse = new Vector2(x, y);
        _mouseHeld = true;
    }

    public void MouseRelease() => _mouseHeld = false;

    public void MouseRelease(float x, float y)
    {
        _mouse = new Vector2(x, y);
        _mouseHeld = false;
    }

    /// <summary>A press and release at a point, one frame apart.</summary>
    public void Click(float x, float y)
    {
        MousePress(x, y);
        Frame();
        MouseRelease(x, y);
        Frame();
    }

    // ---- scripted touch ----
    public void TouchDown(float x, float y, int finger = 0) => _fingers[finger] = (new Vector2(x, y), false);

    public void TouchMove(float x, float y, int finger = 0) => _fingers[finger] = (new Vector2(x, y), false);

    public void TouchUp(int finger = 0) => _fingers.Remove(finger);

    public void TouchCancel(int finger = 0)
    {
        if (_fingers.TryGetValue(finger, out var f)) _fingers[finger] = (f.pos, true);
    }

    public void Tap(float x, float y, int finger = 0)
    {
        TouchDown(x, y, finger);
        Frame();
        TouchUp(finger);
        Frame();
    }

    // ---- keys ----
    public void KeyDown(Key k)
    {
        if (!_keys.Contains(k)) _keys.Add(k);
    }

    public void KeyUp(Key k) => _keys.Remove(k);
}
