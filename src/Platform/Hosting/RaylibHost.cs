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

    public RaylibHost(WindowOptions? options = null, string? contentRoot = null) : base(contentRoot, headless: false)
    {
        _options = options ?? new WindowOptions();
    }

    public int FrameNumber { get; private set; }

    /// <summary>Overrides the real mouse (end-to-end scripts); null gives it back.</summary>
    public void ScriptMouse(Vector2? position, bool held)
    {
        _scriptedMouse = position;
        _scriptedHeld = held;
    }

    public void Run()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!_options.VSync) Raylib.SetTargetFPS(0);
        World.isHeadless = false;
        World.screenWidth = Raylib.GetScreenWidth();
        World.screenHeight = Raylib.GetScreenHeight();
        Log.Info($"Window opened: {World.screenWidth}x{World.screenHeight}");
        try
        {
            OpenLaunchScene();
            while (!Raylib.WindowShouldClose())
            {
                FrameNumber++;
                _options.BeforeFrame?.Invoke(this, FrameNumber);
                PollInput();
                float dt = Raylib.GetFrameTime();
                if (FrameNumber == 1) dt = 1f / 60f;
                World.RunFrame(dt, Draw);
                if (_options.Screenshots.TryGetValue(FrameNumber, out var shot)) TakeScreenshot(shot);
                if (_options.MaxFrames > 0 && FrameNumber >= _options.MaxFrames) break;
                if (QuitRequested) break;
            }
        }
        finally
        {
            World.Shutdown();
            RaylibResources.UnloadAll();
            Raylib.CloseWindow();
            Log.Info("Window closed.");
        }
    }

    /// <summary>Set by the game's quit button.</summary>
    public static bool QuitRequested { get; set; }

    private void PollInput()
    {
        World.screenWidth = Raylib.GetScreenWidth();
        World.screenHeight = Raylib.GetScreenHeight();
        var input = World.Input;
        if (_scriptedMouse is { } m) input.SetMouse(m, _scriptedHeld);
        else
        {
            input.SetMouse(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left),
                Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle), Raylib.GetMouseWheelMove());
        }
        // The desktop reports the mouse as touch point 0 too; only the mouse path is read here.
        input.BeginTouches();
        input.EndTouches();
        input.SetKeys(HeldKeys());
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

    private List<Key> HeldKeys()
    {
        _held.Clear();
        foreach (var (k, rl) in KeyMap)
            if (Raylib.IsKeyDown(rl)) _held.Add(k);
        return _held;
    }

    private void Draw()
    {
        Raylib.BeginDrawing();
        var c = World.clearColor;
        Raylib.ClearBackground(RaylibResources.ToRl(c));
        World.DrawServices();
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
