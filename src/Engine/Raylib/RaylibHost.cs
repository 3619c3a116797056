using System.Numerics;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineKey = Engine.Input.Key;
using EngineMouse = Engine.Input.MouseButton;

namespace Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Kaleidoscope";
    public int TargetFps { get; init; } = 60;
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Unpaced frames with a timing summary at the end, for measuring the whole frame.</summary>
    public bool FrameStats { get; init; }
}

/// <summary>
/// The desktop host: a resizable native window, frame pacing, device input read into the engine each
/// frame, and a GL renderer. Escape does not close the window; the app treats it as the back key.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    readonly Game _game;
    readonly WindowOptions _options;
    readonly RaylibRenderer _renderer;
    readonly MouseTouchEmulator _mouseTouches = new();
    bool _minimized;
    volatile bool _stopRequested;

    public RaylibHost(Game game, WindowOptions options, RaylibRenderer renderer)
    {
        _game = game;
        _options = options;
        _renderer = renderer;
    }

    /// <summary>Asks the loop to end after the current frame (signals, Ctrl+C).</summary>
    public void RequestStop() => _stopRequested = true;

    public static void OpenWindow(WindowOptions options)
    {
        NativeHeap.KeepLargeBlocksMapped();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the picture is textured triangles, and software GL pays heavily for it.
        var flags = ConfigFlags.ResizableWindow;
        if (!options.FrameStats) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(options.FrameStats ? 0 : options.TargetFps);
    }

    /// <summary>Runs frames until the window closes, the app quits, a stop is asked or the frame budget is spent.</summary>
    public void Run()
    {
        long frames = 0;
        var stats = _options.FrameStats ? new FrameStats() : null;
        _renderer.Stats = stats;
        var watch = new System.Diagnostics.Stopwatch();
        while (true)
        {
            if (RL.WindowShouldClose() || _stopRequested || _game.Application.QuitRequested) break;
            if (_options.Frames is int max && frames >= max) break;
            bool min = RL.IsWindowMinimized();
            if (min != _minimized)
            {
                _minimized = min;
                _game.SetPaused(min);
            }
            ApplyFullScreen();
            ReadInput();
            _renderer.WindowSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
            float dt = RL.GetFrameTime();
            if (frames == 0 || dt <= 0 || _options.FrameStats) dt = 1f / _options.TargetFps;
            watch.Restart();
            stats?.BeginFrame();
            _game.RunFrame(dt);
            stats?.EndFrame(watch.Elapsed.TotalMilliseconds, RL.GetScreenWidth(), RL.GetScreenHeight());
            HandleScreenshots();
            frames++;
        }
        if (stats != null) Console.Write(stats.Report());
        if (_options.ScreenshotPath != null)
        {
            if (!_renderer.CaptureLastFrame(_options.ScreenshotPath))
                _game.Log.Error($"Could not write the screenshot {_options.ScreenshotPath}");
        }
    }

    /// <summary>Follows the app's full-screen wish; while windowed the app sees the window's size.</summary>
    void ApplyFullScreen()
    {
        var app = _game.Application;
        bool full = RL.IsWindowFullscreen();
        if (app.FullScreen != full)
        {
            if (app.FullScreen)
            {
                int monitor = RL.GetCurrentMonitor();
                RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
                RL.ToggleFullscreen();
            }
            else
            {
                RL.ToggleFullscreen();
                RL.SetWindowSize(Math.Max(320, app.ScreenWidth), Math.Max(240, app.ScreenHeight));
            }
        }
        else if (!full)
        {
            app.ScreenWidth = RL.GetScreenWidth();
            app.ScreenHeight = RL.GetScreenHeight();
        }
    }

    void HandleScreenshots()
    {
        var requests = _game.Application.ScreenshotRequests;
        if (requests.Count == 0) return;
        foreach (var name in requests)
        {
            // A bare name goes into the data directory, as a phone would put it in the app's storage.
            var path = Path.Combine(_game.Application.PersistentDataPath, Path.GetFileName(name));
            _renderer.CaptureLastFrame(path);
        }
        requests.Clear();
    }

    static readonly (KeyboardKey rl, EngineKey key)[] s_keys =
    {
        (KeyboardKey.Escape, EngineKey.Escape), (KeyboardKey.Backspace, EngineKey.Back),
        (KeyboardKey.Left, EngineKey.Left), (KeyboardKey.Right, EngineKey.Right),
        (KeyboardKey.Up, EngineKey.Up), (KeyboardKey.Down, EngineKey.Down),
        (KeyboardKey.Enter, EngineKey.Enter), (KeyboardKey.Space, EngineKey.Space),
        (KeyboardKey.Tab, EngineKey.Tab), (KeyboardKey.F11, EngineKey.F11),
        (KeyboardKey.S, EngineKey.S), (KeyboardKey.M, EngineKey.M), (KeyboardKey.C, EngineKey.C), (KeyboardKey.H, EngineKey.H),
    };

    void ReadInput()
    {
        var input = _game.Input;
        input.BeginFrame();
        foreach (var (rl, key) in s_keys)
        {
            if (RL.IsKeyDown(rl)) input.PressKey(key);
            else input.ReleaseKey(key);
        }
        float h = (RL.IsKeyDown(KeyboardKey.Right) ? 1 : 0) - (RL.IsKeyDown(KeyboardKey.Left) ? 1 : 0);
        float v = (RL.IsKeyDown(KeyboardKey.Up) ? 1 : 0) - (RL.IsKeyDown(KeyboardKey.Down) ? 1 : 0);
        input.SetAxis("Horizontal", h);
        input.SetAxis("Vertical", v);

        // Window pixels to the reference canvas (y up), the space every position is given in.
        var canvas = _renderer.CanvasSize;
        var window = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        var (scale, offset) = _renderer.CanvasMapping(window);
        Vector2 ToCanvas(Vector2 p)
        {
            var c = (p - offset) / scale;
            return new Vector2(c.X, canvas.Y - c.Y);
        }
        input.ScreenSize = canvas;
        input.PointerPosition = ToCanvas(RL.GetMousePosition());
        input.MouseWheel = RL.GetMouseWheelMove();
        input.SetMouseButton(EngineMouse.Left, ButtonDown(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(EngineMouse.Right, ButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(EngineMouse.Middle, ButtonDown(Raylib_cs.MouseButton.Middle));
        TouchReader.Read(input, ToCanvas);
        _mouseTouches.Emulate(input, ToCanvas(window / 2), RL.GetTime());
    }

    // A click shorter than a frame still counts: pressed now, released in the next frame.
    static bool ButtonDown(Raylib_cs.MouseButton b) => RL.IsMouseButtonDown(b) || RL.IsMouseButtonPressed(b);

    public void Dispose()
    {
        _renderer.Dispose();
        if (RL.IsWindowReady()) RL.CloseWindow();
    }
}

/// <summary>Real touch points, when the platform gives them, tracked across frames for their phases.</summary>
static class TouchReader
{
    static readonly Dictionary<int, Vector2> s_last = new();
    static readonly HashSet<int> s_seen = new();

    public static void Read(InputState input, Func<Vector2, Vector2> toCanvas)
    {
        int count = RL.GetTouchPointCount();
        // Without a touch screen the desktop build mirrors the mouse into touch point 0; the mouse
        // emulation owns that, so a lone point sitting on the cursor is not read twice.
        if (count == 1 && RL.GetTouchPosition(0) == RL.GetMousePosition()) count = 0;
        s_seen.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = RL.GetTouchPointId(i);
            var p = toCanvas(RL.GetTouchPosition(i));
            s_seen.Add(id);
            if (s_last.TryGetValue(id, out var prev))
                input.AddTouch(new Touch(id, p == prev ? TouchPhase.Stationary : TouchPhase.Moved, p, p - prev));
            else
                input.AddTouch(new Touch(id, TouchPhase.Began, p, Vector2.Zero));
            s_last[id] = p;
        }
        foreach (var id in s_last.Keys.ToArray())
        {
            if (s_seen.Contains(id)) continue;
            input.AddTouch(new Touch(id, TouchPhase.Ended, s_last[id], Vector2.Zero));
            s_last.Remove(id);
        }
    }
}
