using Engine.Input.Gestures;

namespace Kaleidoscope.Scenes;

/// <summary>
/// One-finger drag as a run of short gestures: a movement starts one, the next movement that leaves
/// its start point (or the lift) ends it, and the end reports that last focus change.
/// </summary>
public sealed class MoveGestureRecognizer : GestureRecognizer
{
    readonly float _distance_threshold_to_report;

    public MoveGestureRecognizer()
    {
        MinimumNumberOfTouchesToTrack = 1;
        MaximumNumberOfTouchesToTrack = 1;
        _distance_threshold_to_report = 0.01f;
    }

    /// <summary>Travel, in the library's units, before the gesture starts executing.</summary>
    public float ThresholdUnits { get; set; }

    public float MovedDirectionX { get; private set; }
    public float MovedDirectionY { get; private set; }

    protected override void StateChanged()
    {
        if (State is GestureRecognizerState.Ended or GestureRecognizerState.Failed)
        {
            MovedDirectionX = DeltaX;
            MovedDirectionY = DeltaY;
        }
        base.StateChanged();
    }

    protected override void TouchesBegan(IReadOnlyList<GestureTouch> touches) => CalculateFocus();

    protected override void TouchesMoved()
    {
        // Stryker disable once Statement : a movement comes only from the one tracked touch
        if (TrackedTouchCount != MaximumNumberOfTouchesToTrack) return;
        switch (State)
        {
            case GestureRecognizerState.Began:
            case GestureRecognizerState.Executing:
                CalculateFocus();
                // Stryker disable once Equality : only a travel of exactly a hundredth of a pixel tells >= from >
                if (Math.Abs(StartFocusX - FocusX) >= _distance_threshold_to_report || Math.Abs(StartFocusY - FocusY) >= _distance_threshold_to_report)
                    SetState(GestureRecognizerState.Ended);
                break;
            case GestureRecognizerState.Possible:
                CheckForStart();
                break;
        }
    }

    protected override void TouchesEnded(IReadOnlyList<GestureTouch> touches)
    {
        switch (State)
        {
            case GestureRecognizerState.Began:
            case GestureRecognizerState.Executing:
                CalculateFocus();
                SetState(GestureRecognizerState.Ended);
                break;
            case GestureRecognizerState.Possible:
                SetState(GestureRecognizerState.Failed);
                break;
        }
    }

    void CheckForStart()
    {
        CalculateFocus();
        if (TrackedTouchCountIsWithinRange && DistanceUnits(DistanceX, DistanceY) >= ThresholdUnits)
            SetState(GestureRecognizerState.Executing);
    }
}
