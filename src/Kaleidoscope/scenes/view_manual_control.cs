using System.Diagnostics.CodeAnalysis;
using Engine.Core;
using Engine.Input.Gestures;

namespace Kaleidoscope.Scenes;

/// <summary>Events whose receivers the scene lists; raised synchronously in the order they were added.</summary>
public abstract class ManualControlEvent<TAction> where TAction : Delegate
{
    protected readonly List<TAction> _listeners = new();
    public void AddListener(TAction listener) => _listeners.Add(listener);
    public void RemoveListener(TAction listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
}

/// <summary>A drag step (x, y) in the gesture library's screen coordinates.</summary>
public sealed class EventManualMove : ManualControlEvent<Action<float, float>>
{
    public void Invoke(float x, float y) { foreach (var l in _listeners.ToArray()) l(x, y); }
}

/// <summary>A pinch's scale multiplier since its previous update.</summary>
public sealed class EventManualScale : ManualControlEvent<Action<float>>
{
    public void Invoke(float multiplier) { foreach (var l in _listeners.ToArray()) l(multiplier); }
}

/// <summary>A twist's angle change since its previous update, degrees.</summary>
public sealed class EventManualRotate : ManualControlEvent<Action<float>>
{
    public void Invoke(float degrees) { foreach (var l in _listeners.ToArray()) l(degrees); }
}

/// <summary>A completed double tap.</summary>
public sealed class EventManualCentralize : ManualControlEvent<Action>
{
    public void Invoke() { foreach (var l in _listeners.ToArray()) l(); }
}

/// <summary>Turns touch gestures on the view into drag, pinch, twist and double-tap events for the scene.</summary>
public sealed class view_manual_control : Component
{
    MoveGestureRecognizer? _gesture_move;
    ScaleGestureRecognizer? _gesture_scale;
    RotateGestureRecognizer? _gesture_rotate;
    TapGestureRecognizer? _gesture_double_tap;
    TapGestureRecognizer? _gesture_tap;
    SwipeGestureRecognizer? _gesture_swipe;

    public EventManualRotate _event_rotate = new();
    public EventManualScale _event_scale = new();
    public EventManualCentralize _event_centralize = new();
    public EventManualMove _event_move = new();

    // For tests and the composition's checks.
    internal MoveGestureRecognizer? GestureMove => _gesture_move;
    internal ScaleGestureRecognizer? GestureScale => _gesture_scale;
    internal RotateGestureRecognizer? GestureRotate => _gesture_rotate;
    internal TapGestureRecognizer? GestureDoubleTap => _gesture_double_tap;
    internal TapGestureRecognizer? GestureTap => _gesture_tap;
    internal SwipeGestureRecognizer? GestureSwipe => _gesture_swipe;

    protected override void Start()
    {
        CreateMoveGesture();
        CreateScaleGesture();
        CreateRotateGesture();
        CreateDoubleTapGesture();
    }

    GestureDispatcher Dispatcher => GestureDispatcher.For(Game);

    void CreateMoveGesture()
    {
        _gesture_move = new MoveGestureRecognizer();
        _gesture_move.StateUpdated += GestureMoveCallback;
        Dispatcher.AddGesture(_gesture_move);
    }

    void CreateScaleGesture()
    {
        _gesture_scale = new ScaleGestureRecognizer();
        _gesture_scale.StateUpdated += GestureScaleCallback;
        Dispatcher.AddGesture(_gesture_scale);
    }

    void CreateRotateGesture()
    {
        _gesture_rotate = new RotateGestureRecognizer();
        _gesture_rotate.StateUpdated += GestureRotateCallback;
        Dispatcher.AddGesture(_gesture_rotate);
    }

    void CreateDoubleTapGesture()
    {
        _gesture_double_tap = new TapGestureRecognizer { NumberOfTapsRequired = 2 };
        _gesture_double_tap.StateUpdated += DoubleTapGestureCallback;
        Dispatcher.AddGesture(_gesture_double_tap);
        // No drag while a double tap may still succeed.
        _gesture_move?.RequireGestureRecognizerToFail(_gesture_double_tap);
    }

    // A single tap and a swipe are ready for scenes that want them; this scene does not.
    // Stryker disable once all : no caller in this scene
    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Kept without a caller, as designed.")]
    void CreateTapGesture()
    {
        _gesture_tap = new TapGestureRecognizer();
        _gesture_tap.StateUpdated += GestureTapCallback;
        Dispatcher.AddGesture(_gesture_tap);
    }

    // Stryker disable once all : no caller in this scene
    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Kept without a caller, as designed.")]
    void CreateSwipeGesture()
    {
        _gesture_swipe = new SwipeGestureRecognizer
        {
            Direction = SwipeGestureRecognizerDirection.Any,
            DirectionThreshold = 1f,
        };
        _gesture_swipe.StateUpdated += GestureSwipeCallback;
        Dispatcher.AddGesture(_gesture_swipe);
    }

    void GestureMoveCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureRecognizerState.Ended && gesture is MoveGestureRecognizer move)
            _event_move.Invoke(move.MovedDirectionX, move.MovedDirectionY);
    }

    void GestureScaleCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureRecognizerState.Executing && gesture is ScaleGestureRecognizer scale)
            _event_scale.Invoke(scale.ScaleMultiplier);
    }

    void GestureRotateCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureRecognizerState.Executing && gesture is RotateGestureRecognizer rotate)
            _event_rotate.Invoke(rotate.RotationRadiansDelta * 57.29578f);
    }

    void DoubleTapGestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureRecognizerState.Ended)
            _event_centralize.Invoke();
    }

    void GestureTapCallback(GestureRecognizer gesture) { }

    // Stryker disable once all : bound only by the swipe gesture, which this scene does not make
    void GestureSwipeCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureRecognizerState.Ended)
            _event_move.Invoke(gesture.FocusX, gesture.FocusY);
    }
}
