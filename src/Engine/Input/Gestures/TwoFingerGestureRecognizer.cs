namespace Engine.Input.Gestures;

/// <summary>
/// The state machine pinch and twist share: exactly two fingers, one measure of them (spread, angle) taken
/// as the start point, a threshold the measure must pass while possible, then a report at every move until
/// a finger lifts. A measure taken after a reset becomes the new start point without a report.
/// </summary>
public abstract class TwoFingerGestureRecognizer : GestureRecognizer
{
    // Stryker disable once Boolean : two fingers are tracked only through a touch beginning or a reset, and both take a start point
    bool _needsStart = true;

    protected TwoFingerGestureRecognizer()
    {
        MaximumNumberOfTouchesToTrack = 2;
        MinimumNumberOfTouchesToTrack = 2;
    }

    /// <summary>The measure of the two tracked fingers now.</summary>
    protected abstract float Measure();
    /// <summary>Takes a measure as the start point (and the previous update).</summary>
    protected abstract void StartAt(float measure);
    /// <summary>Whether the measure has moved far enough from the start point to begin.</summary>
    protected abstract bool PassesThreshold(float measure);
    /// <summary>Sets the reported values from a measure and keeps it as the previous update.</summary>
    protected abstract void Report(float measure);
    /// <summary>Puts the per-update value back to "no change".</summary>
    protected abstract void ClearChange();

    protected sealed override void TouchesBegan(IReadOnlyList<GestureTouch> touches)
    {
        if (TrackedTouchCount != 2) return;
        Start(Measure());
        CalculateFocus();
    }

    void Start(float measure)
    {
        StartAt(measure);
        _needsStart = false;
    }

    protected sealed override void TouchesMoved()
    {
        if (TrackedTouchCount != 2) return;
        float measure = Measure();
        CalculateFocus();
        if (_needsStart) { Start(measure); return; }
        if (State == GestureRecognizerState.Possible && !PassesThreshold(measure)) return;
        if (State is GestureRecognizerState.Possible or GestureRecognizerState.Began or GestureRecognizerState.Executing)
        {
            Report(measure);
            SetState(GestureRecognizerState.Executing);
        }
    }

    protected sealed override void TouchesEnded(IReadOnlyList<GestureTouch> touches)
    {
        if (State is GestureRecognizerState.Began or GestureRecognizerState.Executing)
        {
            CalculateFocus();
            ClearChange();
            SetState(GestureRecognizerState.Ended);
        }
        else if (TrackedTouchCount == 2)
        {
            SetState(GestureRecognizerState.Failed);
        }
    }

    protected sealed override void OnReset()
    {
        _needsStart = true;
        ClearChange();
    }
}
