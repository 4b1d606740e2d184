using System.Runtime.InteropServices;
using Raylib_cs;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.Hosting;

/// <summary>Options of a windowed run, mostly for end-to-end tests and screenshots.</summary>
public sealed class WindowOptions
{
    public int Width = 1280;
    public int Height = 720;
    public string Title = "SafetyQuest";
    public bool VSync = true;

    /// <summary>Caps frames at the screen's refresh rate when vsync does not hold; off only to measure raw frame cost.</summary>
    public bool CapFrames = true;

    /// <summary>Edge smoothing: on a graphics card only, unless a test asks otherwise.</summary>
    public EdgeSmoothing EdgeSmoothing = EdgeSmoothing.Auto;

    /// <summary>Keeps the world's still meshes as a picture while the camera rests (only where frames are not multisampled); off to measure every draw.</summary>
    public bool StillPicture = true;

    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int MaxFrames;

    /// <summary>Screenshots to write: frame number to PNG path.</summary>
    public Dictionary<int, string> Screenshots = new();

    /// <summary>Called before each frame with the frame number, to script input in end-to-end runs.</summary>
    public Action<RaylibHost, int>? BeforeFrame;
}

/// <summary>The windowed host: a resizable landscape window, drawing, sound and mouse input.</summary>
public sealed class RaylibHost : GameHost
{
    private readonly WindowOptions _options;
    private Vector2? _scriptedMouse;
    private bool _scriptedHeld;
    private readonly Action _draw;
    private volatile string? _closeSignal;
    private bool _touched, _quietLogged;
    private Vector2 _lastMouse;

    public RaylibHost(WindowOptions? options = null, string? contentRoot = null) : base(contentRoot, headless: false)
    {
        _options = options ?? new WindowOptions();
        // Made once: a delegate made each frame would be garbage each frame.
        _draw = Draw;
    }

    /// <summary>The frame cap in force (null before the window opens).</summary>
    public FramePacer? Pacer { get; private set; }

    /// <summary>The window's multisampling as chosen for its renderer (null before the window opens).</summary>
    public Multisampling? Multisampling { get; private set; }

    public int FrameNumber { get; private set; }

    /// <summary>Overrides the real mouse (end-to-end scripts); null gives it back.</summary>
    public void ScriptMouse(Vector2? position, bool held)
    {
        _scriptedMouse = position;
        _scriptedHeld = held;
    }

    public void Run()
    {
        var flags = ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        var msaa = Multisampling = Rendering.Multisampling.Prepare(_options.EdgeSmoothing, ref flags);
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The launch scene and the menu are parsed while the window opens.
        World.Scenes.ParseAhead(2);
        using (var display = DisplayCheck.TryReach(out var noDisplay))
        {
            if (display == null) Unavailable(noDisplay);
            Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        }
        if (!Raylib.IsWindowReady()) Unavailable("the window library could not start (no OpenGL 3.3?)");
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        QuickClicks.Install();
        var pacer = Pacer = new FramePacer(_options.VSync, _options.CapFrames, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        Raylib.SetTargetFPS(pacer.TargetFps);
        World.isHeadless = false;
        World.screenWidth = Raylib.GetScreenWidth();
        World.screenHeight = Raylib.GetScreenHeight();
        Log.Info($"Window opened: {World.screenWidth}x{World.screenHeight}");
        Log.Info("Edges drawn with " + msaa.Open(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) + ".");
        Rendering.StillPicture.Allowed = _options.StillPicture && !msaa.On && Gl.Reachable;
        pacer.SlowsWhenQuiet = Rendering.Multisampling.IsSoftware(msaa.Renderer);
        StartupTimes.Mark("window");
        // A stop from the system (kill, Ctrl+C in a terminal) closes the game as the window's close button does.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnCloseSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnCloseSignal);
        try
        {
            OpenLaunchScene();
            StartupTimes.Mark("launch scene");
            while (!Raylib.WindowShouldClose() && _closeSignal == null)
            {
                FrameNumber++;
                _options.BeforeFrame?.Invoke(this, FrameNumber);
                PollInput();
                float dt = Raylib.GetFrameTime();
                if (FrameNumber == 1) dt = 1f / 60f;
                else if (pacer.Observe(dt))
                {
                    Raylib.SetTargetFPS(pacer.TargetFps);
                    Log.Info($"Vsync does not hold on this display; frames capped at {pacer.TargetFps} a second.");
                }
                if (FrameNumber > 1 && pacer.Touch(dt, _touched))
                {
                    Raylib.SetTargetFPS(pacer.TargetFps);
                    if (pacer.Quiet && !_quietLogged)
                    {
                        _quietLogged = true;
                        Log.Info($"Nothing touched for {FramePacer.QuietSeconds:0} s on a software renderer: {pacer.QuietFps} frames a second until the mouse or keyboard is used (logged the first time only).");
                    }
                }
                World.RunFrame(dt, _draw);
                StartupTimes.FrameDrawn(World);
                if (_options.Screenshots.TryGetValue(FrameNumber, out var shot)) TakeScreenshot(shot);
                if (_options.MaxFrames > 0 && FrameNumber >= _options.MaxFrames) break;
                if (QuitRequested) break;
            }
            if (_closeSignal != null) Log.Info($"{_closeSignal} received; closing.");
        }
        finally
        {
            World.Shutdown();
            msaa.Close();
            Rendering.StillPicture.Allowed = false;
            RaylibResources.UnloadAll();
            QuickClicks.Uninstall();
            Raylib.CloseWindow();
            Log.Info("Window closed.");
        }
    }

    private static void Unavailable(string why)
    {
        var message = "The game window could not open: " + why + ".";
        Log.Error(message);
        throw new WindowUnavailableException(message);
    }

    private void OnCloseSignal(PosixSignalContext context)
    {
        // The frame loop closes the window on its own thread; the process must not end under it.
        context.Cancel = true;
        _closeSignal = context.Signal.ToString();
    }

    /// <summary>Set by the game's quit button.</summary>
    public static bool QuitRequested { get; set; }

    private void PollInput()
    {
        World.screenWidth = Raylib.GetScreenWidth();
        World.screenHeight = Raylib.GetScreenHeight();
        var input = World.Input;
        // A click shorter than a frame reads as held for this frame, so it still makes a press and a release.
        bool left = QuickClicks.TakePress(0), right = QuickClicks.TakePress(1), middle = QuickClicks.TakePress(2);
        if (_scriptedMouse is { } m) input.SetMouse(m, _scriptedHeld);
        else
        {
            input.SetMouse(Raylib.GetMousePosition(), left || Raylib.IsMouseButtonDown(MouseButton.Left),
                right || Raylib.IsMouseButtonDown(MouseButton.Right), middle || Raylib.IsMouseButtonDown(MouseButton.Middle), Raylib.GetMouseWheelMove());
        }
        // The desktop reports the mouse as touch point 0 too; only the mouse path is read here.
        input.BeginTouches();
        input.EndTouches();
        var keys = HeldKeys();
        input.SetKeys(keys);
        var mouse = input.mousePosition;
        _touched = keys.Count > 0 || mouse != _lastMouse || input.MouseHeld(0) || input.MouseHeld(1) || input.MouseHeld(2) || input.mouseScroll != 0f;
        _lastMouse = mouse;
    }

    private static readonly (Key key, KeyboardKey rl)[] KeyMap =
    [
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2),
        (Key.F3, KeyboardKey.F3), (Key.F12, KeyboardKey.F12), (Key.A, KeyboardKey.A), (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C),
        (Key.D, KeyboardKey.D), (Key.E, KeyboardKey.E), (Key.S, KeyboardKey.S), (Key.W, KeyboardKey.W),
        (Key.Num1, KeyboardKey.One), (Key.Num2, KeyboardKey.Two), (Key.Num3, KeyboardKey.Three),
        (Key.Num4, KeyboardKey.Four), (Key.Num5, KeyboardKey.Five), (Key.Num6, KeyboardKey.Six),
        (Key.Num7, KeyboardKey.Seven), (Key.Num8, KeyboardKey.Eight), (Key.Num9, KeyboardKey.Nine),
    ];

    private readonly List<Key> _held = new();
    private readonly HashSet<KeyboardKey> _pressedSincePoll = new();

    /// <summary>
    /// The keys down now, and those pressed since the last poll even if already released: a tap
    /// shorter than a frame only shows in raylib's queue of presses. Such a key reads as held this
    /// frame and released the next, so the game still sees its press.
    /// </summary>
    private List<Key> HeldKeys()
    {
        _held.Clear();
        _pressedSincePoll.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressedSincePoll.Add((KeyboardKey)k);
        foreach (var (k, rl) in KeyMap)
            if (Raylib.IsKeyDown(rl) || _pressedSincePoll.Contains(rl)) _held.Add(k);
        return _held;
    }

    private void Draw()
    {
        Gfx.BeginFrame();
        Raylib.BeginDrawing();
        Multisampling!.BeginFrame(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Gfx.Clear(RaylibResources.ToRl(World.clearColor));
        World.DrawServices();
        Rendering.StillPicture.Present();
        // The recorded frame's picture is read from the window, after the multisampled frame is resolved into it.
        Multisampling.EndFrame();
        Gfx.EndFrame();
        Raylib.EndDrawing();
    }

    private static void TakeScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Log.Info($"Screenshot written: {path}");
    }
}

/// <summary>The window could not be opened (no display, no OpenGL 3.3); nothing was drawn.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
