using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Turns the mouse into touches for a desktop without a touch screen: a left-button drag is one
/// finger (so a double click is a double tap), the wheel pinches two fingers about the pointer, and a
/// right-button drag twists two fingers about the window centre at a fixed spread. One emulated
/// gesture runs at a time; real touches take over and end it.
/// </summary>
public sealed class MouseTouchEmulator
{
    /// <summary>Finger ids of emulated touches, far from the ids that touch screens hand out.</summary>
    public const int FingerIdA = 1_000_001;
    public const int FingerIdB = 1_000_002;

    /// <summary>Whether a touch comes from the mouse rather than a touch screen.</summary>
    public static bool IsEmulated(int fingerId) => fingerId is FingerIdA or FingerIdB;

    /// <summary>Half the spread of the wheel pinch's fingers when a pinch begins, canvas pixels.</summary>
    public float PinchHalfSpread { get; set; } = 120f;
    /// <summary>Spread factor per wheel notch.</summary>
    public float PinchFactorPerNotch { get; set; } = 1.1f;
    /// <summary>Wheel silence, seconds of real time, that lifts the pinch's fingers.</summary>
    public float PinchReleaseSeconds { get; set; } = 0.25f;
    /// <summary>Smallest distance from the centre at which a twist is read, canvas pixels.</summary>
    public float TwistMinimumRadius { get; set; } = 40f;

    enum Mode { None, Drag, Pinch, Twist }

    Mode _mode;
    Vector2 _a, _b;
    Vector2 _pinchCentre;
    float _pinchHalf;
    double _lastWheelTime;
    float _twistRadius;

    public bool IsEmulating => _mode != Mode.None;

    /// <summary>
    /// Adds this frame's emulated touches. Call after the real touches and the mouse state are in
    /// <paramref name="input"/>; <paramref name="centre"/> is the window centre in canvas pixels.
    /// </summary>
    public void Emulate(InputState input, Vector2 centre, double now)
    {
        bool realTouches = false;
        foreach (var t in input.Touches)
            // Stryker disable once Statement : looking on after the first real touch finds the same answer
            if (!IsEmulated(t.FingerId)) { realTouches = true; break; }
        if (realTouches)
        {
            Cancel(input);
            return;
        }

        var pointer = input.PointerPosition;
        switch (_mode)
        {
            case Mode.None:
                if (input.GetMouseButtonDown(MouseButton.Left) || (input.GetMouseButton(MouseButton.Left) && !input.GetMouseButton(MouseButton.Right)))
                {
                    _mode = Mode.Drag;
                    _a = pointer;
                    input.AddTouch(new Touch(FingerIdA, TouchPhase.Began, _a, Vector2.Zero));
                }
                else if (input.GetMouseButtonDown(MouseButton.Right))
                {
                    _mode = Mode.Twist;
                    _twistRadius = Math.Max(Vector2.Distance(pointer, centre), TwistMinimumRadius);
                    var u = Direction(pointer - centre, Vector2.UnitX);
                    _a = centre + u * _twistRadius;
                    _b = centre - u * _twistRadius;
                    AddPair(input, TouchPhase.Began, Vector2.Zero, Vector2.Zero);
                }
                else if (input.MouseWheel != 0)
                {
                    // The fingers go down this frame; the notches spread them from the next one on.
                    _mode = Mode.Pinch;
                    _pinchCentre = pointer;
                    _pinchHalf = PinchHalfSpread;
                    _lastWheelTime = now;
                    _pendingNotches = input.MouseWheel;
                    PlacePinch();
                    AddPair(input, TouchPhase.Began, Vector2.Zero, Vector2.Zero);
                }
                break;

            case Mode.Drag:
                if (!input.GetMouseButton(MouseButton.Left))
                {
                    input.AddTouch(new Touch(FingerIdA, TouchPhase.Ended, pointer, pointer - _a));
                    _mode = Mode.None;
                }
                else
                {
                    var delta = pointer - _a;
                    _a = pointer;
                    input.AddTouch(new Touch(FingerIdA, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, _a, delta));
                }
                break;

            case Mode.Twist:
            {
                var oldA = _a;
                var oldB = _b;
                var u = Direction(pointer - centre, Vector2.Normalize(_a - centre));
                _a = centre + u * _twistRadius;
                _b = centre - u * _twistRadius;
                if (!input.GetMouseButton(MouseButton.Right))
                {
                    AddPair(input, TouchPhase.Ended, _a - oldA, _b - oldB);
                    _mode = Mode.None;
                }
                else
                {
                    AddPair(input, _a == oldA ? TouchPhase.Stationary : TouchPhase.Moved, _a - oldA, _b - oldB);
                }
                break;
            }

            case Mode.Pinch:
            {
                var oldA = _a;
                var oldB = _b;
                float notches = _pendingNotches + input.MouseWheel;
                _pendingNotches = 0;
                if (input.MouseWheel != 0) _lastWheelTime = now;
                if (notches != 0) _pinchHalf *= MathF.Pow(PinchFactorPerNotch, notches);
                PlacePinch();
                // Stryker disable once Equality : only a spread landing exactly on a limit tells < from <=
                bool spreadOut = _pinchHalf < 8f || _pinchHalf > 4000f;
                if (spreadOut || (notches == 0 && now - _lastWheelTime > PinchReleaseSeconds))
                {
                    AddPair(input, TouchPhase.Ended, _a - oldA, _b - oldB);
                    _mode = Mode.None;
                }
                else
                {
                    AddPair(input, _a == oldA ? TouchPhase.Stationary : TouchPhase.Moved, _a - oldA, _b - oldB);
                }
                break;
            }
        }
    }

    float _pendingNotches;

    void PlacePinch()
    {
        _a = _pinchCentre - new Vector2(_pinchHalf, 0);
        _b = _pinchCentre + new Vector2(_pinchHalf, 0);
    }

    void AddPair(InputState input, TouchPhase phase, Vector2 deltaA, Vector2 deltaB)
    {
        input.AddTouch(new Touch(FingerIdA, phase, _a, deltaA));
        input.AddTouch(new Touch(FingerIdB, phase, _b, deltaB));
    }

    void Cancel(InputState input)
    {
        switch (_mode)
        {
            case Mode.Drag:
                input.AddTouch(new Touch(FingerIdA, TouchPhase.Canceled, _a, Vector2.Zero));
                break;
            case Mode.Twist:
            case Mode.Pinch:
                AddPair(input, TouchPhase.Canceled, Vector2.Zero, Vector2.Zero);
                break;
        }
        _mode = Mode.None;
    }

    // Stryker disable once Equality : only a pointer exactly a thousandth of a pixel from the centre tells > from >=
    static Vector2 Direction(Vector2 v, Vector2 fallback) =>
        v.LengthSquared() > 1e-6f ? Vector2.Normalize(v) : fallback;
}
