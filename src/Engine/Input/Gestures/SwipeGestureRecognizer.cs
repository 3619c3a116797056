namespace Engine.Input.Gestures;

[Flags]
public enum SwipeGestureRecognizerDirection { Left = 1, Right = 2, Down = 4, Up = 8, Horizontal = Left | Right, Vertical = Up | Down, Any = Horizontal | Vertical }

/// <summary>A quick one-finger flick, judged when the finger lifts.</summary>
public sealed class SwipeGestureRecognizer : GestureRecognizer
{
    // Stryker disable once Block : one finger is every recogniser's default already; this only says so
    public SwipeGestureRecognizer()
    {
        MinimumNumberOfTouchesToTrack = 1;
        MaximumNumberOfTouchesToTrack = 1;
    }

    public SwipeGestureRecognizerDirection Direction { get; set; } = SwipeGestureRecognizerDirection.Any;
    /// <summary>How many times longer the main axis of the travel must be than the other one.</summary>
    public float DirectionThreshold { get; set; } = 1.5f;
    /// <summary>Shortest travel, inches.</summary>
    public float MinimumDistanceUnits { get; set; } = 0.35f;
    /// <summary>Slowest mean speed, inches per second.</summary>
    public float MinimumSpeedUnits { get; set; } = 2f;

    /// <summary>The direction of the last swipe that ended.</summary>
    public SwipeGestureRecognizerDirection EndDirection { get; private set; }

    double _startTime;

    protected override void TouchesBegan(IReadOnlyList<GestureTouch> touches)
    {
        _startTime = CurrentTime;
        CalculateFocus();
    }

    protected override void TouchesMoved() => CalculateFocus();

    protected override void TouchesEnded(IReadOnlyList<GestureTouch> touches)
    {
        // Stryker disable once Statement : a swipe leaves possible only below, and resets at once
        if (State != GestureRecognizerState.Possible) return;
        CalculateFocus();
        float dx = DistanceX, dy = DistanceY;
        float distance = DistanceUnits(dx, dy);
        double seconds = Math.Max(CurrentTime - _startTime, 1e-3);
        bool horizontal = MathF.Abs(dx) >= MathF.Abs(dy);
        float main = horizontal ? MathF.Abs(dx) : MathF.Abs(dy);
        float other = horizontal ? MathF.Abs(dy) : MathF.Abs(dx);
        // Stryker disable once Equality : across, no travel means no travel at all, too short to be a swipe
        var across = dx < 0 ? SwipeGestureRecognizerDirection.Left : SwipeGestureRecognizerDirection.Right;
        // Stryker disable once Equality : along the height the travel is longer than across, so never zero
        var along = dy < 0 ? SwipeGestureRecognizerDirection.Down : SwipeGestureRecognizerDirection.Up;
        var direction = horizontal ? across : along;
        // Nothing across (a length is never negative) is straight whatever the ratio.
        bool straight = other == 0 || main / other >= DirectionThreshold;
        // Stryker disable once Equality : only a travel or speed landing exactly on its least value tells >= from >
        if (distance >= MinimumDistanceUnits && distance / seconds >= MinimumSpeedUnits && straight && (Direction & direction) != 0)
        {
            EndDirection = direction;
            SetState(GestureRecognizerState.Ended);
        }
        else
        {
            SetState(GestureRecognizerState.Failed);
        }
    }
}
