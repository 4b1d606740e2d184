namespace SafetyQuest.Platform.Core;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    /// <summary>Screen pixels, origin at the top-left, y down (the one convention for rays, UI and drags).</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Keys the game and its demos read.</summary>
public enum Key { None, Space, Enter, Escape, Left, Right, Up, Down, Tab, Backspace, F1, F2, F3, F12, A, B, C, D, E, S, W, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9 }

/// <summary>
/// The input of one frame, filled by the host before the frame runs. The host reports raw state
/// (pointer position, buttons held, fingers down); edges and touch phases are worked out here.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _up = new bool[3];
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastTouch = new();
    private readonly HashSet<int> _seenThisFrame = new();
    private readonly HashSet<Key> _keysHeld = new();
    private readonly HashSet<Key> _keysDown = new();

    public Vector2 mousePosition { get; private set; }
    public float mouseScroll { get; private set; }
    public IReadOnlyList<Touch> touches => _touches;

    /// <summary>Starts a frame's input: mouse position and which buttons are held now.</summary>
    public void SetMouse(Vector2 position, bool left, bool right = false, bool middle = false, float scroll = 0f)
    {
        mousePosition = position;
        mouseScroll = scroll;
        Edge(0, left);
        Edge(1, right);
        Edge(2, middle);
    }

    private void Edge(int i, bool now)
    {
        _down[i] = now && !_held[i];
        _up[i] = !now && _held[i];
        _held[i] = now;
    }

    /// <summary>Begins this frame's touch list; then call <see cref="ReportFinger"/> for every finger on the screen.</summary>
    public void BeginTouches()
    {
        _touches.Clear();
        _seenThisFrame.Clear();
    }

    /// <summary>A finger on the screen this frame; cancelled ends it without a release.</summary>
    public void ReportFinger(int id, Vector2 position, bool cancelled = false)
    {
        _seenThisFrame.Add(id);
        TouchPhase phase;
        Vector2 delta = Vector2.Zero;
        if (!_lastTouch.TryGetValue(id, out var last)) phase = TouchPhase.Began;
        else
        {
            delta = position - last;
            phase = delta.LengthSquared() > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
        }
        if (cancelled)
        {
            phase = TouchPhase.Canceled;
            _lastTouch.Remove(id);
        }
        else _lastTouch[id] = position;
        _touches.Add(new Touch { fingerId = id, position = position, deltaPosition = delta, phase = phase });
    }

    /// <summary>Fingers seen last frame but not this one have lifted: they end here.</summary>
    public void EndTouches()
    {
        List<int>? gone = null;
        foreach (var kv in _lastTouch)
            if (!_seenThisFrame.Contains(kv.Key)) (gone ??= new()).Add(kv.Key);
        if (gone == null) return;
        foreach (var id in gone)
        {
            _touches.Add(new Touch { fingerId = id, position = _lastTouch[id], phase = TouchPhase.Ended });
            _lastTouch.Remove(id);
        }
    }

    private readonly HashSet<Key> _keysNow = new();

    /// <summary>The keys held this frame (a list, so the per-frame call allocates nothing).</summary>
    public void SetKeys(IReadOnlyList<Key> held)
    {
        _keysDown.Clear();
        _keysNow.Clear();
        for (int i = 0; i < held.Count; i++) _keysNow.Add(held[i]);
        foreach (var k in _keysNow)
            if (!_keysHeld.Contains(k)) _keysDown.Add(k);
        _keysHeld.Clear();
        _keysHeld.UnionWith(_keysNow);
    }

    public bool MouseHeld(int button) => button is >= 0 and < 3 && _held[button];
    public bool MouseDown(int button) => button is >= 0 and < 3 && _down[button];
    public bool MouseUp(int button) => button is >= 0 and < 3 && _up[button];
    public bool KeyHeld(Key k) => _keysHeld.Contains(k);
    public bool KeyDown(Key k) => _keysDown.Contains(k);
}

/// <summary>The current frame's input, as components read it.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;

    public static Vector2 mousePosition => S.mousePosition;
    public static float mouseScrollDelta => S.mouseScroll;
    public static bool GetMouseButton(int button) => S.MouseHeld(button);
    public static bool GetMouseButtonDown(int button) => S.MouseDown(button);
    public static bool GetMouseButtonUp(int button) => S.MouseUp(button);
    public static int touchCount => S.touches.Count;
    public static Touch GetTouch(int index) => S.touches[index];
    public static bool GetKey(Key k) => S.KeyHeld(k);
    public static bool GetKeyDown(Key k) => S.KeyDown(k);
}

public static class Screen
{
    public static int width => World.Current.screenWidth;
    public static int height => World.Current.screenHeight;
}
