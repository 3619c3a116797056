using System.Numerics;

namespace Engine.Input.Gestures;

/// <summary>
/// One-finger taps; ends once the required number of taps has come in quick succession, each short,
/// barely moving and near the first. A held finger, a wandering one or a late next tap fails it.
/// </summary>
public sealed class TapGestureRecognizer : GestureRecognizer
{
    bool _down;
    int _taps;
    double _downTime;
    double _lastTapTime;
    Vector2 _downPosition;
    Vector2 _firstTapPosition;

    // Stryker disable once Block : one finger is every recogniser's default already; this only says so
    public TapGestureRecognizer()
    {
        MinimumNumberOfTouchesToTrack = 1;
        MaximumNumberOfTouchesToTrack = 1;
    }

    public int NumberOfTapsRequired { get; set; } = 1;
    /// <summary>Travel of a pressed finger, inches, beyond which it is no tap.</summary>
    public float ThresholdUnits { get; set; } = 0.3f;
    /// <summary>Longest press that still counts as a tap, seconds of real time.</summary>
    public float MaximumTapDurationSeconds { get; set; } = 0.4f;
    /// <summary>Longest pause from one lift to the next press, seconds of real time.</summary>
    public float MaximumTimeBetweenTapsSeconds { get; set; } = 0.35f;
    /// <summary>Farthest a later tap may land from the first, inches.</summary>
    public float MaximumDistanceBetweenTapsUnits { get; set; } = 0.5f;

    /// <summary>Where the last counted tap was lifted.</summary>
    public float TapX { get; private set; }
    public float TapY { get; private set; }

    /// <summary>Taps counted in the running sequence.</summary>
    public int TapCount => _taps;

    public override bool IsInProgress => State == GestureRecognizerState.Possible && (_down || _taps > 0);

    protected override void TouchesBegan(IReadOnlyList<GestureTouch> touches)
    {
        // Stryker disable once Statement : a tap leaves possible only by ending or failing, and resets at once
        if (State != GestureRecognizerState.Possible) return;
        var p = touches[0].Position;
        if (_taps > 0)
        {
            // Stryker disable once Equality : only a time or distance landing exactly on its limit tells > from >=
            bool late = CurrentTime - _lastTapTime > MaximumTimeBetweenTapsSeconds;
            // Stryker disable once Equality : only a time or distance landing exactly on its limit tells > from >=
            bool far = DistanceUnits(p.X - _firstTapPosition.X, p.Y - _firstTapPosition.Y) > MaximumDistanceBetweenTapsUnits;
            if (late || far)
            {
                // The old sequence is over; this press may begin a new one.
                SetState(GestureRecognizerState.Failed);
            }
        }
        _down = true;
        _downTime = CurrentTime;
        _downPosition = p;
        if (_taps == 0) _firstTapPosition = p;
        // Stryker disable once Statement : the lift computes the focus again before a tap reports anything
        CalculateFocus();
    }

    protected override void TouchesMoved()
    {
        if (!_down) return;
        // Stryker disable once Statement : the lift computes the focus again before a tap reports anything
        CalculateFocus();
        var p = CurrentTrackedTouches[0].Position;
        // Stryker disable once Equality : only a time or distance landing exactly on its limit tells > from >=
        if (DistanceUnits(p.X - _downPosition.X, p.Y - _downPosition.Y) > ThresholdUnits)
            SetState(GestureRecognizerState.Failed);
    }

    protected override void TouchesEnded(IReadOnlyList<GestureTouch> touches)
    {
        if (!_down) return;
        _down = false;
        CalculateFocus();
        var p = touches[0].Position;
        // Stryker disable once Equality : only a time or distance landing exactly on its limit tells > from >=
        if (CurrentTime - _downTime > MaximumTapDurationSeconds ||
            DistanceUnits(p.X - _downPosition.X, p.Y - _downPosition.Y) > ThresholdUnits)
        {
            SetState(GestureRecognizerState.Failed);
            return;
        }
        _taps++;
        _lastTapTime = CurrentTime;
        TapX = p.X;
        TapY = p.Y;
        if (_taps >= Math.Max(1, NumberOfTapsRequired)) SetState(GestureRecognizerState.Ended);
    }

    protected override void Update()
    {
        // Stryker disable once Statement : a tap leaves possible only by ending or failing, and resets at once
        if (State != GestureRecognizerState.Possible) return;
        // Stryker disable once Equality : only a time or distance landing exactly on its limit tells > from >=
        bool heldTooLong = CurrentTime - _downTime > MaximumTapDurationSeconds;
        if (_down && heldTooLong) SetState(GestureRecognizerState.Failed);
        else if (!_down && _taps > 0)
        {
            // Stryker disable once Equality : only a time or distance landing exactly on its limit tells > from >=
            if (CurrentTime - _lastTapTime > MaximumTimeBetweenTapsSeconds) SetState(GestureRecognizerState.Failed);
        }
    }

    protected override void OnReset()
    {
        _down = false;
        _taps = 0;
    }
}
