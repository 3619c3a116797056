using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// What the desktop host needs of its window and devices. Device state is what the last
/// <see cref="PollEvents"/> left; the presses queue and the wheel gather between polls.
/// </summary>
public interface IDesktopWindow
{
    bool ShouldClose { get; }
    bool IsMinimized { get; }
    /// <summary>Monotonic seconds.</summary>
    double Time { get; }
    void PollEvents();
    /// <summary>Presenting a frame polled the window's events too: take in what that poll read.</summary>
    void AfterPresent();
    void Sleep(double seconds);

    Vector2 Size { get; }
    bool IsFullScreen { get; }
    /// <summary>The current monitor's size in pixels and dots per inch (0 when it reports no physical size).</summary>
    (int width, int height, float dpi) Monitor { get; }
    void ToggleFullScreen();
    void SetSize(int width, int height);

    /// <summary>Key codes (the window library's) that a host reads each poll.</summary>
    IReadOnlyList<int> KeyCodes { get; }
    bool IsKeyDown(int code);
    /// <summary>The next key pressed since the last poll, or 0; catches presses released within one poll.</summary>
    int NextPressedKey();
    int MouseButtonCount { get; }
    bool IsMouseButtonDown(int button);
    /// <summary>The next mouse button pressed since the last poll, or −1; catches clicks within one poll.</summary>
    int NextPressedMouseButton();
    Vector2 MousePosition { get; }
    float MouseWheel { get; }
    /// <summary>Real touch points (id, window pixels).</summary>
    int TouchCount { get; }
    (int id, Vector2 position) Touch(int index);
    void Close();
}

/// <summary>The raylib window.</summary>
public sealed class RaylibWindow : IDesktopWindow
{
    static readonly int[] s_keyCodes = Enum.GetValues<KeyboardKey>().Select(k => (int)k).Where(k => k > 0).Distinct().ToArray();

    readonly X11RawButtons? _raw = X11RawButtons.TryOpen();

    public bool ShouldClose => RL.WindowShouldClose();
    public bool IsMinimized => RL.IsWindowMinimized();
    public double Time => RL.GetTime();

    public void PollEvents()
    {
        RL.PollInputEvents();
        AfterPresent();
    }

    public void AfterPresent() => _raw?.Drain(RL.IsCursorOnScreen());
    public void Sleep(double seconds) { if (seconds > 0) RL.WaitTime(seconds); }
    public Vector2 Size => new(RL.GetScreenWidth(), RL.GetScreenHeight());
    public bool IsFullScreen => RL.IsWindowFullscreen();

    public (int width, int height, float dpi) Monitor
    {
        get
        {
            int m = RL.GetCurrentMonitor();
            int w = RL.GetMonitorWidth(m), mm = RL.GetMonitorPhysicalWidth(m);
            return (w, RL.GetMonitorHeight(m), mm > 0 && w > 0 ? w / (mm / 25.4f) : 0f);
        }
    }

    public void ToggleFullScreen() => RL.ToggleFullscreen();
    public void SetSize(int width, int height) => RL.SetWindowSize(width, height);
    public IReadOnlyList<int> KeyCodes => s_keyCodes;
    public bool IsKeyDown(int code) => RL.IsKeyDown((KeyboardKey)code);
    public int NextPressedKey() => RL.GetKeyPressed();
    public int MouseButtonCount => 7;
    public bool IsMouseButtonDown(int button) => RL.IsMouseButtonDown((Raylib_cs.MouseButton)button) || (_raw?.IsDown(button) ?? false);
    public int NextPressedMouseButton() => _raw?.NextPressed() ?? -1;
    public Vector2 MousePosition => RL.GetMousePosition();
    public float MouseWheel => RL.GetMouseWheelMove();

    public int TouchCount
    {
        get
        {
            int count = RL.GetTouchPointCount();
            // Without a touch screen the desktop build mirrors the mouse into touch point 0; the mouse
            // emulation owns that, so a lone point sitting on the cursor is not read twice.
            if (count == 1 && RL.GetTouchPosition(0) == RL.GetMousePosition()) count = 0;
            return count;
        }
    }

    public (int id, Vector2 position) Touch(int index) => (RL.GetTouchPointId(index), RL.GetTouchPosition(index));

    public void Close()
    {
        _raw?.Dispose();
        if (RL.IsWindowReady()) RL.CloseWindow();
    }
}
