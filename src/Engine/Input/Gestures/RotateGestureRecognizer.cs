namespace Engine.Input.Gestures;

/// <summary>Two-finger twist: reports the turn of the line between the fingers since its previous update.</summary>
public sealed class RotateGestureRecognizer : GestureRecognizer
{
    float _startAngle;
    float _previousAngle;
    bool _needsStart = true;

    public RotateGestureRecognizer()
    {
        MaximumNumberOfTouchesToTrack = 2;
        MinimumNumberOfTouchesToTrack = 2;
    }

    /// <summary>Turn, radians, before the twist starts.</summary>
    public float AngleThreshold { get; set; } = 0.05f;

    /// <summary>Turn since the previous update, radians; counter-clockwise positive (y up).</summary>
    public float RotationRadiansDelta { get; private set; }

    /// <summary>Turn since the twist's start point, radians.</summary>
    public float RotationRadians { get; private set; }

    float Angle()
    {
        var t = CurrentTrackedTouches;
        var d = t[1].Position - t[0].Position;
        return MathF.Atan2(d.Y, d.X);
    }

    static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a <= -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    protected override void TouchesBegan(IReadOnlyList<GestureTouch> touches)
    {
        if (TrackedTouchCount != 2) return;
        StartAt(Angle());
        CalculateFocus();
    }

    void StartAt(float angle)
    {
        _startAngle = _previousAngle = angle;
        RotationRadians = 0;
        _needsStart = false;
    }

    protected override void TouchesMoved()
    {
        if (TrackedTouchCount != 2) return;
        float angle = Angle();
        CalculateFocus();
        if (_needsStart) { StartAt(angle); return; }
        if (State == GestureRecognizerState.Possible)
        {
            if (MathF.Abs(Wrap(angle - _startAngle)) < AngleThreshold) return;
            Report(angle);
        }
        else if (State is GestureRecognizerState.Began or GestureRecognizerState.Executing)
        {
            Report(angle);
        }
    }

    void Report(float angle)
    {
        RotationRadiansDelta = Wrap(angle - _previousAngle);
        RotationRadians = Wrap(angle - _startAngle);
        _previousAngle = angle;
        SetState(GestureRecognizerState.Executing);
    }

    protected override void TouchesEnded(IReadOnlyList<GestureTouch> touches)
    {
        if (State is GestureRecognizerState.Began or GestureRecognizerState.Executing)
        {
            CalculateFocus();
            RotationRadiansDelta = 0;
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
        RotationRadiansDelta = 0;
    }
}
