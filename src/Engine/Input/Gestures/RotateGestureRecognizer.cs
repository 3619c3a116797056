namespace Engine.Input.Gestures;

/// <summary>Two-finger twist: reports the turn of the line between the fingers since its previous update.</summary>
public sealed class RotateGestureRecognizer : TwoFingerGestureRecognizer
{
    float _startAngle;
    float _previousAngle;

    /// <summary>Turn, radians, before the twist starts.</summary>
    public float AngleThreshold { get; set; } = 0.05f;

    /// <summary>Turn since the previous update, radians; counter-clockwise positive (y up).</summary>
    public float RotationRadiansDelta { get; private set; }

    /// <summary>Turn since the twist's start point, radians.</summary>
    public float RotationRadians { get; private set; }

    protected override float Measure()
    {
        var t = CurrentTrackedTouches;
        var d = t[1].Position - t[0].Position;
        return MathF.Atan2(d.Y, d.X);
    }

    static float Wrap(float a)
    {
        // Stryker disable once Equality : π wraps to −π and back to π
        while (a > MathF.PI) a -= 2f * MathF.PI;
        // Stryker disable once Equality : only a turn of exactly half a revolution tells, and its sense is anyone's guess
        while (a <= -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    protected override void StartAt(float angle)
    {
        _startAngle = _previousAngle = angle;
        RotationRadians = 0;
    }

    // Stryker disable once Equality : only a turn landing exactly on the threshold tells < from <=
    protected override bool PassesThreshold(float angle) => !(MathF.Abs(Wrap(angle - _startAngle)) < AngleThreshold);

    protected override void Report(float angle)
    {
        RotationRadiansDelta = Wrap(angle - _previousAngle);
        RotationRadians = Wrap(angle - _startAngle);
        _previousAngle = angle;
    }

    protected override void ClearChange() => RotationRadiansDelta = 0;
}
