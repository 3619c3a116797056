using System.Numerics;

namespace Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch point in canvas pixels (origin bottom-left, y up), as a touch screen reports it.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

public enum Key
{
    None, Escape, Back, Left, Right, Up, Down, Enter, Space, Tab, F11, S, M, C, H,
}

public enum MouseButton { Left, Right, Middle }

/// <summary>
/// What the host read from the devices this frame. Hosts (and tests) fill it before the frame runs;
/// the engine and the app only read it.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _down = new();
    readonly HashSet<Key> _pressed = new();
    readonly HashSet<Key> _released = new();
    readonly Dictionary<string, float> _axes = new();
    readonly List<Touch> _touches = new();
    readonly bool[] _mouseDown = new bool[3];
    readonly bool[] _mousePressed = new bool[3];
    readonly bool[] _mouseReleased = new bool[3];
    // Keys and buttons the engine has no name for: they still count as input.
    readonly HashSet<int> _otherDown = new();

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Vector2 PointerPosition { get; set; }
    public float MouseWheel { get; set; }
    /// <summary>
    /// The screen in canvas pixels that positions refer to: the whole window, centred where the reference
    /// canvas is and larger than it along a side where the window's shape differs.
    /// </summary>
    public Vector2 ScreenSize { get; set; } = DefaultScreenSize;
    /// <summary>The screen before a host reports one (headless runs keep it).</summary>
    public static readonly Vector2 DefaultScreenSize = new(1920, 1080);
    /// <summary>Dots per inch of the screen, for device-independent distances.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>Some key or mouse button is held this frame.</summary>
    public bool AnyKey => _down.Count > 0 || _otherDown.Count > 0 || _mouseDown[0] || _mouseDown[1] || _mouseDown[2];

    public bool AnyKeyDown => _pressed.Count > 0 || _mousePressed.Any(b => b) || _touches.Any(t => t.Phase == TouchPhase.Began);

    public bool GetKey(Key k) => _down.Contains(k);
    public bool GetKeyDown(Key k) => _pressed.Contains(k);
    /// <remarks>Kept API: the app reads key presses only; releases complete the key edges beside the buttons'.</remarks>
    public bool GetKeyUp(Key k) => _released.Contains(k);
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public bool GetMouseButton(MouseButton b) => _mouseDown[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mousePressed[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => _mouseReleased[(int)b];

    /// <summary>Clears the per-frame edges; held keys and buttons stay down.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _touches.Clear();
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        MouseWheel = 0;
    }

    public void PressKey(Key k) { if (_down.Add(k)) _pressed.Add(k); }
    public void ReleaseKey(Key k) { if (_down.Remove(k)) _released.Add(k); }
    /// <summary>Holds or lets go a key or button without an engine name, by the host's own code.</summary>
    public void SetOther(int code, bool down)
    {
        if (down) _otherDown.Add(code);
        else _otherDown.Remove(code);
    }

    public bool GetOther(int code) => _otherDown.Contains(code);

    public void SetAxis(string name, float value) => _axes[name] = value;
    public void AddTouch(Touch t) => _touches.Add(t);

    public void SetMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if (down && !_mouseDown[i]) _mousePressed[i] = true;
        if (!down && _mouseDown[i]) _mouseReleased[i] = true;
        _mouseDown[i] = down;
    }
}
