using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Gestures;

public class WheelPinchTimingTests
{
    // A wheel pinch begins on a notch at time 0; each later frame comes after a gap, with or without a
    // notch. The fingers lift in the first frame more than a quarter second after the last notch, a notch
    // that arrives with a long frame still spreads them first, and a spread too narrow or too wide lifts them.
    [Theory]
    [InlineData(new[] { 0.125, 0.125, 0.0078125 }, new[] { 0f, 0f, 0f }, "Moved Stationary Ended")]
    [InlineData(new[] { 1.0, 0.0078125 }, new[] { 0f, 0f }, "Moved Ended")]
    [InlineData(new[] { 0.125, 0.125, 0.125, 0.125, 0.0078125 }, new[] { 0f, 1f, 0f, 0f, 0f }, "Moved Moved Stationary Stationary Ended")]
    [InlineData(new[] { 0.0078125 }, new[] { -40f }, "Ended")]
    [InlineData(new[] { 0.0078125 }, new[] { 60f }, "Ended")]
    [InlineData(new[] { 0.0078125, 0.0078125 }, new[] { -20f, 0f }, "Moved Stationary")]
    public void Wheel_fingers_lift_a_quarter_second_after_the_last_notch(double[] gaps, float[] wheel, string phases)
    {
        var input = new InputState();
        var emulator = new MouseTouchEmulator();
        var pointer = new Vector2(500, 500);
        List<Touch> Frame(double now, float notches)
        {
            input.BeginFrame();
            input.PointerPosition = pointer;
            input.MouseWheel = notches;
            emulator.Emulate(input, new Vector2(960, 540), now);
            return input.Touches.ToList();
        }
        Assert.All(Frame(0, 1), t => Assert.Equal(TouchPhase.Began, t.Phase));
        double now = 0;
        var seen = new List<string>();
        Vector2 lastA = default;
        for (int i = 0; i < gaps.Length; i++)
        {
            now += gaps[i];
            var pair = Frame(now, wheel[i]);
            Assert.Equal(2, pair.Count);
            Assert.Equal(pair[0].Phase, pair[1].Phase);
            Assert.Equal(pointer, (pair[0].Position + pair[1].Position) / 2);
            if (i > 0) Assert.Equal(pair[0].Position - lastA, pair[0].DeltaPosition);
            lastA = pair[0].Position;
            seen.Add(pair[0].Phase.ToString());
        }
        Assert.Equal(phases, string.Join(" ", seen));
    }
}
