using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Gathers the device state of every poll between two frames. The window library reports only the
/// state after each poll, so the host polls often while it waits for the next frame; a key or button
/// that went down at any poll counts as down for the next frame even if it is up again by then, and
/// comes up in the frame after.
/// </summary>
public sealed class DeviceInputSampler
{
    readonly HashSet<int> _keyDown = new();
    readonly HashSet<int> _keyPressed = new();
    bool[] _mouseDown = Array.Empty<bool>();
    bool[] _mousePressed = Array.Empty<bool>();
    readonly List<(int id, Vector2 position)> _touches = new();

    public Vector2 MousePosition { get; private set; }
    public float MouseWheel { get; private set; }
    public IReadOnlyList<(int id, Vector2 position)> Touches => _touches;

    /// <summary>Reads what the last poll of the window left.</summary>
    public void Sample(IDesktopWindow window)
    {
        var codes = window.KeyCodes;
        for (int i = 0; i < codes.Count; i++)
        {
            int code = codes[i];
            if (window.IsKeyDown(code))
            {
                if (_keyDown.Add(code)) _keyPressed.Add(code);
            }
            else _keyDown.Remove(code);
        }
        // A press and release inside one poll leaves only its place in the press queue.
        for (int k = window.NextPressedKey(); k != 0; k = window.NextPressedKey()) _keyPressed.Add(k);

        int buttons = window.MouseButtonCount;
        if (_mouseDown.Length != buttons)
        {
            _mouseDown = new bool[buttons];
            _mousePressed = new bool[buttons];
        }
        for (int b = 0; b < buttons; b++)
        {
            bool down = window.IsMouseButtonDown(b);
            if (down && !_mouseDown[b]) _mousePressed[b] = true;
            _mouseDown[b] = down;
        }
        for (int b = window.NextPressedMouseButton(); b >= 0; b = window.NextPressedMouseButton())
            if (b < buttons) _mousePressed[b] = true;
        MouseWheel += window.MouseWheel;
        MousePosition = window.MousePosition;
        _touches.Clear();
        for (int i = 0, n = window.TouchCount; i < n; i++) _touches.Add(window.Touch(i));
    }

    /// <summary>The key as the next frame sees it: held now, or pressed since the last frame.</summary>
    public bool Key(int code) => _keyDown.Contains(code) || _keyPressed.Contains(code);

    public bool MouseButton(int button) => button < _mouseDown.Length && (_mouseDown[button] || _mousePressed[button]);

    /// <summary>Adds the codes held or pressed since the last frame, each once; a list of the caller's, so a frame allocates nothing.</summary>
    public void KeysForFrame(List<int> into)
    {
        foreach (var code in _keyDown) into.Add(code);
        foreach (var code in _keyPressed)
            if (!_keyDown.Contains(code)) into.Add(code);
    }

    /// <summary>A frame has taken the state: edges and the wheel start again.</summary>
    public void EndFrame()
    {
        _keyPressed.Clear();
        Array.Clear(_mousePressed);
        MouseWheel = 0;
    }
}
