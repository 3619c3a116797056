using System.Numerics;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineKey = Engine.Input.Key;
using EngineMouse = Engine.Input.MouseButton;
using Engine.Core;

namespace Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "";
    /// <summary>The app's reference canvas: the window shows it fitted whole, centred.</summary>
    public required Vector2 CanvasSize { get; init; }
    public int TargetFps { get; init; } = 60;
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Unpaced frames with a timing summary at the end, for measuring the whole frame.</summary>
    public bool FrameStats { get; init; }
}

/// <summary>
/// The desktop host: a resizable native window, frame pacing, device input read into the engine each
/// frame, and a GL renderer. Escape does not close the window; the app treats it as the back key.
/// Between frames it polls the devices every millisecond or so, so presses shorter than a frame count;
/// while the window is minimised the game is paused, nothing is drawn and the loop wakes a few times a
/// second.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    readonly Game _game;
    readonly WindowOptions _options;
    readonly RaylibRenderer? _renderer;
    readonly IDesktopWindow _window;
    readonly DeviceInputSampler _sampler = new();
    readonly MouseTouchEmulator _mouseTouches = new();
    readonly TouchReader _touchReader = new();
    bool _minimized;
    volatile bool _stopRequested;

    /// <summary>Seconds between device polls while waiting for the next frame.</summary>
    public const double PollSeconds = 0.001;
    /// <summary>Seconds between wake-ups while minimised.</summary>
    public const double MinimizedWakeSeconds = 0.25;

    public RaylibHost(Game game, WindowOptions options, RaylibRenderer? renderer, IDesktopWindow? window = null)
    {
        if (renderer != null && renderer.CanvasSize != options.CanvasSize)
            // Stryker disable once String : the exception's wording; its type is what callers see
            throw new ArgumentException($"The renderer draws a {renderer.CanvasSize} canvas, the window maps {options.CanvasSize}.", nameof(renderer));
        _game = game;
        _options = options;
        _renderer = renderer;
        _window = window ?? new RaylibWindow();
        _toCanvas = ToCanvas;
    }

    /// <summary>Runs once the first frame has been shown: start-up work that the first frame need not wait for.</summary>
    public Action? AfterFirstFrame { get; init; }

    /// <summary>Asks the loop to end after the current frame (signals, Ctrl+C).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>
    /// Process-wide settings of the native library, before anything uses it: work done ahead on workers
    /// (glyphs, pictures) must not print the library's progress lines either.
    /// </summary>
    // Stryker disable all : process-wide native settings and the window's opening; the smoke run and the program's runs on a display cover them
    public static void PrepareProcess()
    {
        NativeHeap.KeepLargeBlocksMapped();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    // Stryker disable all : the window's opening; the smoke run and the program's runs on a display cover it
    public static void OpenWindow(WindowOptions options)
    {
        PrepareProcess();
        // No multisampling: the picture is textured triangles, and software GL pays heavily for it.
        // Always-run: minimised, raylib would otherwise block inside its close check and the loop
        // could neither pause the game nor answer a stop.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (!options.FrameStats) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        RL.SetExitKey(KeyboardKey.Null);
        // The host paces the frames itself, polling the devices while it waits.
        RL.SetTargetFPS(0);
    }
    // Stryker restore all

    /// <summary>Runs frames until the window closes, the app quits, a stop is asked or the frame budget is spent.</summary>
    public void Run()
    {
        long frames = 0;
        var stats = _options.FrameStats ? new FrameStats() : null;
        if (_renderer != null) _renderer.Stats = stats;
        var watch = new System.Diagnostics.Stopwatch();
        double period = 1.0 / _options.TargetFps;
        double lastStart = double.NaN;
        double nextStart = _window.Time;
        _window.PollEvents();
        _sampler.Sample(_window);
        while (true)
        {
            if (_window.ShouldClose || _stopRequested || _game.Application.QuitRequested) break;
            if (_options.Frames is int max && frames >= max) break;
            if (_window.IsMinimized)
            {
                if (!_minimized)
                {
                    _minimized = true;
                    // The scene's pause notification asks for the save.
                    _game.SetPaused(true);
                }
                IdleMinimized();
                continue;
            }
            if (_minimized)
            {
                _minimized = false;
                _game.SetPaused(false);
                lastStart = double.NaN;
                nextStart = _window.Time;
            }
            ApplyFullScreen();
            ReadInput();
            var windowSize = _window.Size;
            if (_renderer != null) _renderer.WindowSize = windowSize;
            double now = _window.Time;
            float dt = double.IsNaN(lastStart) || _options.FrameStats ? (float)period : (float)(now - lastStart);
            if (dt <= 0) dt = (float)period;
            lastStart = now;
            watch.Restart();
            stats?.BeginFrame();
            _game.RunFrame(dt);
            stats?.EndFrame(watch.Elapsed.TotalMilliseconds, (int)windowSize.X, (int)windowSize.Y, _game.FrameCensus);
            _window.AfterPresent();
            _sampler.Sample(_window);
            HandleScreenshots();
            if (frames++ == 0) AfterFirstFrame?.Invoke();
            if (!_options.FrameStats) WaitForNextFrame(ref nextStart, period);
        }
        // Stryker disable all : the frame summary and the last frame's picture need a GL renderer; the smoke run checks both
        if (stats != null) Console.Write(stats.Report());
        if (_options.ScreenshotPath != null && _renderer != null)
        {
            if (!_renderer.CaptureLastFrame(_options.ScreenshotPath))
                _game.Log.Error($"Could not write the screenshot {_options.ScreenshotPath}");
        }
        // Stryker restore all
    }

    void WaitForNextFrame(ref double nextStart, double period)
    {
        nextStart += period;
        double now = _window.Time;
        // Behind by more than a frame (a stall): start afresh rather than rushing to catch up.
        if (nextStart < now - period) nextStart = now;
        while (now < nextStart)
        {
            _window.Sleep(Math.Min(PollSeconds, nextStart - now));
            _window.PollEvents();
            _sampler.Sample(_window);
            now = _window.Time;
        }
    }

    void IdleMinimized()
    {
        _window.Sleep(MinimizedWakeSeconds);
        _window.PollEvents();
        _sampler.Sample(_window);
        // Work posted to the main thread (a finished save) still lands.
        _game.RunPosted();
    }

    /// <summary>Follows the app's full-screen wish; while windowed the app sees the window's size.</summary>
    void ApplyFullScreen()
    {
        var app = _game.Application;
        bool full = _window.IsFullScreen;
        if (app.FullScreen != full)
        {
            if (app.FullScreen)
            {
                var monitor = _window.Monitor;
                _window.SetSize(monitor.width, monitor.height);
                _window.ToggleFullScreen();
            }
            else
            {
                _window.ToggleFullScreen();
                _window.SetSize(Math.Max(320, app.ScreenWidth), Math.Max(240, app.ScreenHeight));
            }
        }
        else if (!full)
        {
            var size = _window.Size;
            app.ScreenWidth = (int)size.X;
            app.ScreenHeight = (int)size.Y;
        }
    }

    void HandleScreenshots()
    {
        var requests = _game.Application.ScreenshotRequests;
        if (requests.Count == 0) return;
        // Stryker disable once all : capturing needs a GL renderer
        foreach (var name in requests)
        {
            // A bare name goes into the data directory, as a phone would put it in the app's storage.
            var path = Path.Combine(_game.Application.PersistentDataPath, Path.GetFileName(name));
            _renderer?.CaptureLastFrame(path);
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
    static readonly HashSet<int> s_named = s_keys.Select(k => (int)k.rl).ToHashSet();
    readonly HashSet<int> _otherHeld = new();
    readonly List<int> _scratch = new();
    readonly List<int> _keys = new();

    // The window-to-canvas mapping of the frame being read, and one delegate over it, so reading input allocates nothing.
    Vector2 _canvasSize, _canvasOffset;
    float _canvasScale = 1f;
    readonly Func<Vector2, Vector2> _toCanvas;

    /// <summary>Window pixels to the reference canvas (y up), the space every position is given in.</summary>
    Vector2 ToCanvas(Vector2 p)
    {
        var c = (p - _canvasOffset) / _canvasScale;
        return new Vector2(c.X, _canvasSize.Y - c.Y);
    }

    /// <summary>Code under which a mouse button without an engine name is held in the input state.</summary>
    public const int OtherMouseButtonCode = 1000;

    /// <summary>Pixel density the monitor has, or the usual desktop density where it reports none.</summary>
    public float MonitorDpi
    {
        get
        {
            float dpi = _window.Monitor.dpi;
            return dpi > 0 && float.IsFinite(dpi) ? dpi : 96f;
        }
    }

    // Asking the monitor is a round trip to the display server: once a second is plenty.
    float _dpi;
    double _dpiReadAt = double.NegativeInfinity;

    float CurrentMonitorDpi()
    {
        double now = _window.Time;
        if (now - _dpiReadAt >= 1.0)
        {
            _dpi = MonitorDpi;
            _dpiReadAt = now;
        }
        return _dpi;
    }

    void ReadInput()
    {
        var input = _game.Input;
        input.BeginFrame();
        var sampler = _sampler;
        foreach (var (rl, key) in s_keys)
        {
            if (sampler.Key((int)rl)) input.PressKey(key);
            else input.ReleaseKey(key);
        }
        // Every other key and button counts as input too.
        _scratch.Clear();
        _keys.Clear();
        sampler.KeysForFrame(_keys);
        foreach (var code in _keys)
            if (!s_named.Contains(code)) _scratch.Add(code);
        for (int b = 3; b < _window.MouseButtonCount; b++)
            if (sampler.MouseButton(b)) _scratch.Add(OtherMouseButtonCode + b);
        foreach (var code in _otherHeld)
            if (!_scratch.Contains(code)) input.SetOther(code, false);
        _otherHeld.Clear();
        foreach (var code in _scratch)
        {
            input.SetOther(code, true);
            _otherHeld.Add(code);
        }
        float h = (sampler.Key((int)KeyboardKey.Right) ? 1 : 0) - (sampler.Key((int)KeyboardKey.Left) ? 1 : 0);
        float v = (sampler.Key((int)KeyboardKey.Up) ? 1 : 0) - (sampler.Key((int)KeyboardKey.Down) ? 1 : 0);
        input.SetAxis("Horizontal", h);
        input.SetAxis("Vertical", v);

        var canvas = _options.CanvasSize;
        var window = _window.Size;
        // The reference canvas fits the window and grows along the window's longer side: the screen the
        // interface lays out on is the whole window in canvas units, centred where the reference is.
        var (scale, shown) = Engine.UI.ScreenCanvas.Fit(canvas, window);
        _canvasSize = shown;
        _canvasScale = scale > 0 ? scale : 1f;
        _canvasOffset = Vector2.Zero;
        input.ScreenSize = shown;
        // Gesture distances are in inches: the monitor's density, in canvas pixels.
        input.Dpi = scale > 0 ? CurrentMonitorDpi() / scale : 96f;
        input.PointerPosition = ToCanvas(sampler.MousePosition);
        input.MouseWheel = sampler.MouseWheel;
        input.SetMouseButton(EngineMouse.Left, sampler.MouseButton((int)Raylib_cs.MouseButton.Left));
        input.SetMouseButton(EngineMouse.Right, sampler.MouseButton((int)Raylib_cs.MouseButton.Right));
        input.SetMouseButton(EngineMouse.Middle, sampler.MouseButton((int)Raylib_cs.MouseButton.Middle));
        _touchReader.Read(input, sampler.Touches, _toCanvas);
        _mouseTouches.Emulate(input, ToCanvas(window / 2), _window.Time);
        sampler.EndFrame();
    }

    public void Dispose()
    {
        // Stryker disable once Statement : the renderer's GL objects; no test has a GL context
        _renderer?.Dispose();
        _window.Close();
    }
}

/// <summary>Real touch points, when the platform gives them, tracked across frames for their phases.</summary>
sealed class TouchReader
{
    readonly Dictionary<int, Vector2> _last = new();
    readonly HashSet<int> _seen = new();
    readonly List<int> _gone = new();

    public void Read(InputState input, IReadOnlyList<(int id, Vector2 position)> points, Func<Vector2, Vector2> toCanvas)
    {
        _seen.Clear();
        for (int i = 0; i < points.Count; i++)
        {
            var (id, position) = points[i];
            var p = toCanvas(position);
            _seen.Add(id);
            if (_last.TryGetValue(id, out var prev))
                input.AddTouch(new Touch(id, p == prev ? TouchPhase.Stationary : TouchPhase.Moved, p, p - prev));
            else
                input.AddTouch(new Touch(id, TouchPhase.Began, p, Vector2.Zero));
            _last[id] = p;
        }
        if (_last.Count == _seen.Count) return;
        _gone.Clear();
        foreach (var id in _last.Keys)
            if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            input.AddTouch(new Touch(id, TouchPhase.Ended, _last[id], Vector2.Zero));
            _last.Remove(id);
        }
    }
}
