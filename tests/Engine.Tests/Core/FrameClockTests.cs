namespace Engine.Tests.Core;

public class FrameClockTests
{
    // Physics steps of 0.02 s carry the rest of a frame over to the next; a frame adds at most a third of a
    // second of scaled time, and a stall's backlog past sixteen steps is dropped rather than run later.
    [Theory]
    [InlineData(new[] { 0.03, 0.03, 0.03 }, new[] { 1, 2, 1 }, 0.09)]
    [InlineData(new[] { 0.01, 0.01 }, new[] { 0, 1 }, 0.02)]
    [InlineData(new[] { 0.2, 0.2 }, new[] { 10, 10 }, 0.4)]
    [InlineData(new[] { 0.3, 0.01 }, new[] { 15, 0 }, 0.31)]
    [InlineData(new[] { 0.5, 0.01, 0.01 }, new[] { 16, 0, 1 }, 1.0 / 3 + 0.02)]
    [InlineData(new[] { 0.4, 0.03 }, new[] { 16, 1 }, 1.0 / 3 + 0.03)]
    public void Physics_steps_carry_over_across_uneven_and_long_frames(double[] frames, int[] stepsPerFrame, double scaledTime)
    {
        Probe? p = null;
        using var t = new TestGame(s => p = s.CreateObject("a").AddComponent<Probe>());
        var steps = new List<int>();
        foreach (var seconds in frames)
        {
            int before = p!.Calls.Count(c => c == "fixed");
            t.Host.RunFrame(seconds);
            steps.Add(p.Calls.Count(c => c == "fixed") - before);
        }
        Assert.Equal(stepsPerFrame, steps);
        Assert.Equal(scaledTime, t.Game.Time.ScaledTimeDouble, 4);
        Assert.Equal(frames.Sum(), t.Game.Time.RealTimeDouble, 4);
        Assert.Equal(frames.Length, t.Game.Time.FrameCount);
    }
}
