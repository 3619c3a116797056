using System.Numerics;

namespace Engine.Input.Gestures;

/// <summary>Two-finger pinch: reports the factor by which the finger spread changed since its previous update.</summary>
public sealed class ScaleGestureRecognizer : GestureRecognizer
{
    float _previousDistance;
    float _startDistance;
    bool _needsStart = true;

    public ScaleGestureRecognizer()
    {
        MaximumNumberOfTouchesToTrack = 2;
        MinimumNumberOfTouchesToTrack = 2;
    }

    /// <summary>Change of the spread, inches, before the pinch starts.</summary>
    public float ThresholdUnits { get; set; } = 0.15f;

    /// <summary>Spread now ÷ spread at the previous update (1 when unchanged).</summary>
    public float ScaleMultiplier { get; private set; } = 1f;

    float Spread()
    {
        var t = CurrentTrackedTouches;
        return Vector2.Distance(t[0].Position, t[1].Position);
    }

    protected override void TouchesBegan(IReadOnlyList<GestureTouch> touches)
    {
        if (TrackedTouchCount != 2) return;
        StartAt(Spread());
        CalculateFocus();
    }

    void StartAt(float spread)
    {
        _startDistance = _previousDistance = spread;
        _needsStart = false;
    }

    protected override void TouchesMoved()
    {
        if (TrackedTouchCount != 2) return;
        float spread = Spread();
        CalculateFocus();
        if (_needsStart) { StartAt(spread); return; }
        if (State == GestureRecognizerState.Possible)
        {
            if (DistanceUnits(MathF.Abs(spread - _startDistance)) < ThresholdUnits) return;
            Report(spread);
        }
        else if (State is GestureRecognizerState.Began or GestureRecognizerState.Executing)
        {
            Report(spread);
        }
    }

    void Report(float spread)
    {
        ScaleMultiplier = _previousDistance > 1e-4f ? spread / _previousDistance : 1f;
        _previousDistance = spread;
        SetState(GestureRecognizerState.Executing);
    }

    protected override void TouchesEnded(IReadOnlyList<GestureTouch> touches)
    {
        if (State is GestureRecognizerState.Began or GestureRecognizerState.Executing)
        {
            CalculateFocus();
            ScaleMultiplier = 1f;
            SetState(GestureRecognizerState.Ended);
        }
        else if (TrackedTouchCount == 2)
        {
            SetState(GestureRecognizerState.Failed);
        }
    }

    protected override void OnReset()
    {
        _needsStart = true;
        ScaleMultiplier = 1f;
    }
}
