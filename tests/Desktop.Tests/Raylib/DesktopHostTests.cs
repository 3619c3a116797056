using Engine.Core;
using Engine.Tests;
using System.Numerics;
using Engine.Input;
using Engine.Raylib;
using Kaleidoscope.Shared;

namespace Desktop.Tests.Raylib;

/// <summary>
/// A scripted window on a virtual clock: device changes happen at given times and show after the
/// next poll, as a real window's do.
/// </summary>
public sealed class ScriptedWindow : IDesktopWindow
{
    readonly List<(double at, Action<ScriptedWindow> change)> _script = new();
    readonly HashSet<int> _keys = new();
    readonly Queue<int> _pressQueue = new();
    readonly bool[] _buttons = new bool[7];
    public double Now;
    public int Polls, Sleeps;
    public double MinimizedSleepSeconds;
    public bool Minimized;
    public (int width, int height, float dpi) MonitorValue = (1920, 1080, 96f);
    public Vector2 WindowSize = new(1280, 720);

    public ScriptedWindow At(double seconds, Action<ScriptedWindow> change)
    {
        _script.Add((seconds, change));
        return this;
    }

    public void Key(int code, bool down) { if (down) { _keys.Add(code); _pressQueue.Enqueue(code); } else _keys.Remove(code); }
    /// <summary>Down and up between two polls: only the press queue keeps it.</summary>
    public void KeyTap(int code) => _pressQueue.Enqueue(code);
    public void Button(int b, bool down) => _buttons[b] = down;

    public bool Closing, Closed, FullScreen;
    public int Toggles;
    public bool ShouldClose => Closing;
    public bool IsMinimized => Minimized;
    public double Time => Now;

    public void AfterPresent() { }

    public void PollEvents()
    {
        Polls++;
        _pressedSincePoll.Clear();
        foreach (var (at, change) in _script.Where(s => s.at <= Now).ToList())
        {
            change(this);
            _script.Remove((at, change));
        }
        while (_pressQueue.Count > 0) _pressedSincePoll.Enqueue(_pressQueue.Dequeue());
        _clicksSincePoll.Clear();
        while (_clicks.Count > 0) _clicksSincePoll.Enqueue(_clicks.Dequeue());
    }

    readonly Queue<int> _pressedSincePoll = new();

    public void Sleep(double seconds)
    {
        Sleeps++;
        if (Minimized) MinimizedSleepSeconds += seconds;
        Now += seconds;
    }

    public Vector2 Size => WindowSize;
    public bool IsFullScreen => FullScreen;
    public (int width, int height, float dpi) Monitor => MonitorValue;
    public void ToggleFullScreen() { FullScreen = !FullScreen; Toggles++; }
    public void SetSize(int width, int height) => WindowSize = new Vector2(width, height);
    public IReadOnlyList<int> KeyCodes { get; } = Enumerable.Range(1, 350).ToArray();
    public bool IsKeyDown(int code) => _keys.Contains(code);
    public int NextPressedKey() => _pressedSincePoll.Count > 0 ? _pressedSincePoll.Dequeue() : 0;
    public int MouseButtonCount => 7;
    public bool IsMouseButtonDown(int button) => _buttons[button];
    public int NextPressedMouseButton() => _clicksSincePoll.Count > 0 ? _clicksSincePoll.Dequeue() : -1;
    readonly Queue<int> _clicksSincePoll = new();
    readonly Queue<int> _clicks = new();
    /// <summary>Down and up between two polls: only the press queue keeps it.</summary>
    public void Click(int b) => _clicks.Enqueue(b);
    public Vector2 MousePosition => new(640, 360);
    public float MouseWheel => 0;
    /// <summary>The touch points down now (id, window pixels).</summary>
    public List<(int id, Vector2 position)> TouchPoints = new();
    public int TouchCount => TouchPoints.Count;
    public (int id, Vector2 position) Touch(int index) => TouchPoints[index];
    public void Close() => Closed = true;
}

/// <summary>Notes, per frame, what the input state held, and the pause notifications.</summary>
public sealed class InputProbe : Component
{
    public readonly List<(bool any, bool leftDown, bool leftUp, bool escape, float dpi)> Frames = new();
    public readonly List<bool> Pauses = new();
    public Action? OnFrame;

    protected override void Update()
    {
        var i = Game.Input;
        Frames.Add((i.AnyKey, i.GetMouseButtonDown(MouseButton.Left), i.GetMouseButtonUp(MouseButton.Left), i.GetKeyDown(Key.Escape), i.Dpi));
        OnFrame?.Invoke();
    }

    protected override void OnApplicationPause(bool paused) => Pauses.Add(paused);
}

public sealed class DesktopHostTests : IDisposable
{
    readonly TestGame _t;
    readonly InputProbe _probe;
    const double Frame = 1.0 / 60;

    public DesktopHostTests()
    {
        InputProbe? probe = null;
        _t = new TestGame(s => probe = s.CreateObject("Probe").AddComponent<InputProbe>());
        _probe = probe!;
    }

    public void Dispose() => _t.Dispose();

    RaylibHost Host(ScriptedWindow window, int frames) =>
        new(_t.Game, new WindowOptions { Frames = frames, CanvasSize = ReferenceCanvas.Size }, null, window);

    [Fact]
    public void A_click_inside_one_frame_reaches_the_next_frame_as_a_press_and_then_a_release()
    {
        // Both edges fall between the starts of frames 3 and 4 (at 3/60 s and 4/60 s), 5 ms apart.
        var window = new ScriptedWindow()
            .At(3 * Frame + 0.004, w => w.Button(0, true))
            .At(3 * Frame + 0.009, w => w.Button(0, false));
        Host(window, 8).Run();
        var downs = _probe.Frames.Select((f, i) => (f, i)).Where(x => x.f.leftDown).Select(x => x.i).ToArray();
        var ups = _probe.Frames.Select((f, i) => (f, i)).Where(x => x.f.leftUp).Select(x => x.i).ToArray();
        Assert.Equal(new[] { 4 }, downs);
        Assert.Equal(new[] { 5 }, ups);
        Assert.True(window.Polls > 8 * 5, $"only {window.Polls} polls in 8 frames");
    }

    // Rows are names only, so each is a test of its own (delegates do not serialise).
    static Dictionary<string, (Action<ScriptedWindow> down, Action<ScriptedWindow> up)> TapCases => new()
    {
        // Escape down and up within one frame, also within one poll (the press queue keeps it).
        { "escape between polls", (w => w.Key(256, true), w => w.Key(256, false)) },
        { "escape within a poll", (w => w.KeyTap(256), _ => { }) },
        { "side button within a poll", (w => w.Click(3), _ => { }) },
        // Keys and buttons the engine has no name for still count: q, z, 1, a side mouse button.
        { "q", (w => w.Key(81, true), w => w.Key(81, false)) },
        { "z", (w => w.Key(90, true), w => w.Key(90, false)) },
        { "1", (w => w.Key(49, true), w => w.Key(49, false)) },
        { "side button", (w => w.Button(3, true), w => w.Button(3, false)) },
    };

    public static TheoryData<string> Taps => new(TapCases.Keys);

    [Theory]
    [MemberData(nameof(Taps))]
    public void Every_short_key_or_button_press_counts_as_input_for_one_frame(string what)
    {
        var (down, up) = TapCases[what];
        var window = new ScriptedWindow().At(3 * Frame + 0.004, down).At(3 * Frame + 0.009, up);
        Host(window, 8).Run();
        var any = _probe.Frames.Select((f, i) => (f, i)).Where(x => x.f.any).Select(x => x.i).ToArray();
        Assert.True(new[] { 4 }.SequenceEqual(any), $"{what}: input in frames {string.Join(",", any)}");
        if (what.StartsWith("escape")) Assert.True(_probe.Frames[4].escape);
    }

    [Fact]
    public void A_key_the_engine_has_no_name_for_counts_as_input_in_every_frame_it_is_held()
    {
        var window = new ScriptedWindow().At(2 * Frame + 0.004, w => w.Key(81, true)).At(5 * Frame + 0.004, w => w.Key(81, false));
        Host(window, 8).Run();
        Assert.Equal(new[] { 3, 4, 5 }, _probe.Frames.Select((f, i) => (f, i)).Where(x => x.f.any).Select(x => x.i));
    }

    [Fact]
    public void Minimising_pauses_draws_nothing_and_wakes_a_few_times_a_second_and_restoring_resumes()
    {
        var window = new ScriptedWindow()
            .At(5 * Frame, w => w.Minimized = true)
            .At(5 * Frame + 2.0, w => w.Minimized = false);
        int polls = 0;
        _probe.OnFrame = () => { if (window.Minimized) polls = -1000; };
        Host(window, 20).Run();
        Assert.Equal(new[] { true, false }, _probe.Pauses);
        Assert.Equal(20, _probe.Frames.Count);
        Assert.True(polls >= 0, "a frame ran while minimised");
        // Two seconds minimised: a handful of wake-ups, not a busy loop.
        Assert.InRange(window.MinimizedSleepSeconds, 1.9, 2.3);
        Assert.True(window.Sleeps < 20 * 40 + 12, $"{window.Sleeps} sleeps");
    }

    [Fact]
    public void Work_put_off_until_the_first_frame_is_shown_runs_once_before_the_second_frame()
    {
        var ranAfterFrames = new List<int>();
        var window = new ScriptedWindow();
        new RaylibHost(_t.Game, new WindowOptions { Frames = 4, CanvasSize = ReferenceCanvas.Size }, null, window) { AfterFirstFrame = () => ranAfterFrames.Add(_probe.Frames.Count) }.Run();
        Assert.Equal(new[] { 1 }, ranAfterFrames);
        Assert.Equal(4, _probe.Frames.Count);
    }

    [Theory]
    [InlineData(1920, 1080, 96f, 96f)]       // the window fills a 96 dpi monitor's canvas 1:1
    [InlineData(960, 540, 96f, 192f)]        // half the size: each canvas pixel is half a window pixel
    [InlineData(960, 540, 144f, 288f)]
    [InlineData(960, 540, 0f, 192f)]         // no physical size reported: 96 dpi
    public void Gesture_inches_follow_the_monitor_density_and_the_window_scale(int w, int h, float monitorDpi, float canvasDpi)
    {
        var window = new ScriptedWindow { WindowSize = new Vector2(w, h), MonitorValue = (1920, 1080, monitorDpi) };
        Host(window, 2).Run();
        Assert.Equal(canvasDpi, _probe.Frames[^1].dpi, 2);
    }

    [Fact]
    public void A_renderer_of_another_canvas_is_refused()
    {
        var renderer = new RaylibRenderer { CanvasSize = new Vector2(100, 100) };
        Assert.Throws<ArgumentException>(() => new RaylibHost(_t.Game, new WindowOptions { CanvasSize = ReferenceCanvas.Size }, renderer, new ScriptedWindow()));
    }

    // Rows are names only, so each is a test of its own (delegates do not serialise).
    static Dictionary<string, Action<RaylibHost, ScriptedWindow, Game>> StopCases => new()
    {
        { "a stop asked (a signal)", (host, _, _) => host.RequestStop() },
        { "the app quits", (_, _, game) => game.Application.Quit() },
        { "the window is closed", (_, window, _) => window.Closing = true },
    };

    public static TheoryData<string> Stops => new(StopCases.Keys);

    [Theory]
    [MemberData(nameof(Stops))]
    public void The_loop_ends_after_the_frame_in_which_a_stop_comes_and_disposing_closes_the_window(string what)
    {
        var stop = StopCases[what];
        var window = new ScriptedWindow();
        var host = Host(window, 50);
        _probe.OnFrame = () => { if (_probe.Frames.Count == 3) stop(host, window, _t.Game); };
        host.Run();
        Assert.True(_probe.Frames.Count == 3, $"{what}: {_probe.Frames.Count} frames");
        Assert.False(window.Closed);
        host.Dispose();
        Assert.True(window.Closed);
    }

    [Fact]
    public void While_minimised_posted_work_lands_and_the_devices_are_read_and_a_second_minimise_pauses_again()
    {
        const double Minimised = 5 * Frame, Restored = Minimised + 1.0;
        double postedRanAt = double.NaN;
        ScriptedWindow window = null!;
        window = new ScriptedWindow()
            .At(2 * Frame, w => w.Key(81, true)) // q, held into the minimise
            .At(Minimised, w => w.Minimized = true)
            .At(Minimised + 0.5, w => { w.Key(81, false); _t.Game.MainThread.Post(() => postedRanAt = window.Now); })
            .At(Restored, w => w.Minimized = false)
            .At(Restored + 0.2, w => w.Minimized = true)
            .At(Restored + 0.5, w => w.Minimized = false);
        var heldAfterRestore = new List<double>();
        _probe.OnFrame = () => { if (window.Now >= Restored && _t.Game.Input.AnyKey) heldAfterRestore.Add(window.Now); };
        Host(window, 40).Run();
        Assert.Equal(new[] { true, false, true, false }, _probe.Pauses);
        Assert.True(postedRanAt >= Minimised + 0.5 && postedRanAt < Restored, $"posted work ran at {postedRanAt}");
        // Released while minimised: no frame after the restore sees it held.
        Assert.Empty(heldAfterRestore);
    }

    [Fact]
    public void The_window_follows_the_apps_full_screen_wish_and_comes_back_no_smaller_than_320_by_240()
    {
        var window = new ScriptedWindow { MonitorValue = (2560, 1440, 96f) };
        var app = _t.Game.Application;
        var seen = new List<(bool full, Vector2 size, int appWidth, int appHeight)>();
        _probe.OnFrame = () =>
        {
            seen.Add((window.FullScreen, window.WindowSize, app.ScreenWidth, app.ScreenHeight));
            if (seen.Count == 2) app.FullScreen = true;
            if (seen.Count == 4) (app.ScreenWidth, app.ScreenHeight, app.FullScreen) = (100, 900, false);
        };
        Host(window, 6).Run();
        Assert.Equal((false, new Vector2(1280, 720), 1280, 720), seen[1]);
        Assert.Equal((true, new Vector2(2560, 1440)), (seen[2].full, seen[2].size));
        Assert.Equal((false, new Vector2(320, 900)), (seen[4].full, seen[4].size));
        Assert.Equal((false, new Vector2(320, 900), 320, 900), seen[5]);
        Assert.Equal(2, window.Toggles);
    }

    [Fact]
    public void A_screenshot_request_is_taken_once()
    {
        var window = new ScriptedWindow();
        _probe.OnFrame = () => { if (_probe.Frames.Count == 1) _t.Game.Application.CaptureScreenshot("a.png"); };
        Host(window, 2).Run();
        Assert.Empty(_t.Game.Application.ScreenshotRequests);
    }

    [Fact]
    public void Touch_points_begin_move_stay_and_end_one_by_one_in_canvas_units()
    {
        // A 1280 × 720 window shows the 1920 × 1080 canvas: a window pixel is 1.5 canvas units, y up.
        var window = new ScriptedWindow()
            .At(2 * Frame + 0.004, w => w.TouchPoints.Add((5, new Vector2(640, 360))))
            .At(3 * Frame + 0.004, w => { w.TouchPoints[0] = (5, new Vector2(650, 350)); w.TouchPoints.Add((9, Vector2.Zero)); })
            .At(5 * Frame + 0.004, w => w.TouchPoints.RemoveAt(0))
            .At(6 * Frame + 0.004, w => w.TouchPoints.Clear());
        var seen = new List<string>();
        _probe.OnFrame = () => seen.Add(string.Join(" ", _t.Game.Input.Touches.Select(t =>
            FormattableString.Invariant($"{t.FingerId}:{t.Phase}@{t.Position.X:0.#},{t.Position.Y:0.#}+{t.DeltaPosition.X:0.#},{t.DeltaPosition.Y:0.#}"))));
        Host(window, 8).Run();
        Assert.Equal(new[]
        {
            "", "", "",
            "5:Began@960,540+0,0",
            "5:Moved@975,555+15,15 9:Began@0,1080+0,0",
            "5:Stationary@975,555+0,0 9:Stationary@0,1080+0,0",
            "9:Stationary@0,1080+0,0 5:Ended@975,555+0,0",
            "9:Ended@0,1080+0,0",
        }, seen);
    }
}
