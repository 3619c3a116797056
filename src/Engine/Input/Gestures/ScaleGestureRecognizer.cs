using System.Numerics;

namespace Engine.Input.Gestures;

/// <summary>Two-finger pinch: reports the factor by which the finger spread changed since its previous update.</summary>
public sealed class ScaleGestureRecognizer : TwoFingerGestureRecognizer
{
    float _previousDistance;
    float _startDistance;

    /// <summary>Change of the spread, inches, before the pinch starts.</summary>
    public float ThresholdUnits { get; set; } = 0.15f;

    /// <summary>Spread now ÷ spread at the previous update (1 when unchanged).</summary>
    public float ScaleMultiplier { get; private set; } = 1f;

    protected override float Measure()
    {
        var t = CurrentTrackedTouches;
        return Vector2.Distance(t[0].Position, t[1].Position);
    }

    protected override void StartAt(float spread) => _startDistance = _previousDistance = spread;

    // Stryker disable once Equality : only a spread change landing exactly on the threshold tells < from <=
    protected override bool PassesThreshold(float spread) => !(DistanceUnits(MathF.Abs(spread - _startDistance)) < ThresholdUnits);

    protected override void Report(float spread)
    {
        // Stryker disable once Equality : only a spread of exactly the least one tells > from >=
        ScaleMultiplier = _previousDistance > 1e-4f ? spread / _previousDistance : 1f;
        _previousDistance = spread;
    }

    protected override void ClearChange() => ScaleMultiplier = 1f;
}
