using Engine.Core;
using Engine.Timing;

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
        Assert.Equal(stepsPerFrame.Sum(), t.Game.Physics.StepCount);
        Assert.Equal(scaledTime, t.Game.Time.ScaledTimeDouble, 4);
        Assert.Equal(frames.Sum(), t.Game.Time.RealTimeDouble, 4);
        Assert.Equal(frames.Length, t.Game.Time.FrameCount);
    }

    // Sped up, a long frame's scaled time holds more steps than one frame may run: sixteen run and the
    // rest is dropped.
    [Fact]
    public void A_sped_up_long_frame_runs_sixteen_steps_and_drops_the_rest()
    {
        Probe? p = null;
        using var t = new TestGame(s => p = s.CreateObject("a").AddComponent<Probe>());
        t.Game.Time.TimeScale = 2f;
        t.Host.RunFrame(0.5);
        Assert.Equal(Game.MaxFixedStepsPerFrame, p!.Calls.Count(c => c == "fixed"));
        t.Host.RunFrame(0.01);
        Assert.Equal(Game.MaxFixedStepsPerFrame + 1, p.Calls.Count(c => c == "fixed"));
    }
}

public class ClockSettingTests
{
    [Theory]
    [InlineData(-0.01f, true)]
    [InlineData(float.NaN, true)]
    [InlineData(0f, false)]
    [InlineData(3f, false)]
    public void Time_scale_takes_zero_or_more(float value, bool refused)
    {
        var time = new GameTime(new ManualClock(DateTimeOffset.UnixEpoch));
        var e = Record.Exception(() => time.TimeScale = value);
        Assert.Equal(refused, e is ArgumentOutOfRangeException);
        Assert.Equal(refused ? 1f : value, time.TimeScale);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-0.02f, true)]
    [InlineData(float.NaN, true)]
    [InlineData(0.001f, false)]
    public void The_physics_step_takes_positive_lengths_only(float value, bool refused)
    {
        var time = new GameTime(new ManualClock(DateTimeOffset.UnixEpoch));
        var e = Record.Exception(() => time.FixedDeltaTime = value);
        Assert.Equal(refused, e is ArgumentOutOfRangeException);
        Assert.Equal(refused ? 0.02f : value, time.FixedDeltaTime);
    }

    // The wall clock moves either way; the monotonic one only forward, and setting the wall clock leaves it.
    [Fact]
    public void The_manual_clock_keeps_its_monotonic_seconds_forward_only()
    {
        var start = new DateTimeOffset(2026, 3, 29, 0, 30, 0, TimeSpan.Zero);
        var clock = new ManualClock(start);
        var time = new GameTime(clock);
        clock.Advance(TimeSpan.FromSeconds(90));
        clock.Advance(TimeSpan.FromSeconds(-30));
        clock.Set(start.AddHours(5));
        Assert.Equal(90.0, time.MonotonicSeconds, 6);
        Assert.Equal(start.AddHours(5).UtcDateTime, time.Now);
        Assert.Equal(TimeZoneInfo.Utc, clock.LocalTimeZone);

        // In a zone of its own the game's local time is that zone's.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus two", TimeSpan.FromHours(2), "plus two", "plus two");
        Assert.Equal(new DateTime(2026, 3, 29, 2, 30, 0), new GameTime(new ManualClock(start, zone)).Now);
    }
}
