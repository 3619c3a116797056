using System.Collections;
using Engine.Routines;

namespace Engine.Tests.Core;

public class RoutineWaitTests
{
    // A wait ends in the first frame whose clock has reached it; scaled time gains at most a third of a
    // second per frame, so a stall shortens a real-time wait but not a scaled one.
    [Theory]
    [InlineData(false, 0.5f, new[] { 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1 }, 4)]
    [InlineData(false, 0.5f, new[] { 0.3, 0.19, 0.02, 0.1 }, 2)]
    [InlineData(false, 0.5f, new[] { 2.0, 2.0, 2.0 }, 1)]
    [InlineData(true, 0.5f, new[] { 2.0, 2.0 }, 0)]
    [InlineData(true, 0.5f, new[] { 0.3, 0.19, 0.02, 0.1 }, 2)]
    [InlineData(false, 0f, new[] { 0.1, 0.1 }, 0)]
    [InlineData(false, 0.5f, new[] { 0.25, 0.25, 0.25 }, 1)]
    [InlineData(true, 0.5f, new[] { 0.25, 0.25, 0.25 }, 1)]
    public void A_wait_ends_in_the_first_frame_its_clock_reaches(bool realTime, float seconds, double[] frames, int resumedIn)
    {
        Probe? p = null;
        using var t = new TestGame(s => p = s.CreateObject("owner").AddComponent<Probe>());
        t.Host.RunFrame(0.25);
        int frame = -1;
        int resumed = -1;
        IEnumerator R()
        {
            yield return realTime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
            resumed = frame;
        }
        p!.StartRoutine(R());
        for (frame = 0; frame < frames.Length; frame++) t.Host.RunFrame(frames[frame]);
        Assert.Equal(resumedIn, resumed);
    }

    // A step function of wait objects makes its caller wait on each one it yields; one of plain values
    // only spaces its steps a frame apart.
    [Fact]
    public void A_step_function_yielding_a_wait_object_holds_its_caller_until_the_wait_is_done()
    {
        Probe? p = null;
        using var t = new TestGame(s => p = s.CreateObject("owner").AddComponent<Probe>());
        t.Host.RunFrame();
        bool open = false, done = false, valuesDone = false;
        IEnumerable<IWaitObject> Waits() { yield return new WaitUntil(() => open); }
        IEnumerable<int> Values() { yield return 1; yield return 2; }
        IEnumerator Caller() { yield return StepFunction.Of(Waits()); done = true; }
        IEnumerator ValueCaller() { yield return StepFunction.Of(Values()); valuesDone = true; }
        p!.StartRoutine(Caller());
        p.StartRoutine(ValueCaller());
        t.Host.RunFrames(5);
        Assert.False(done);
        Assert.True(valuesDone);
        open = true;
        t.Host.RunFrames(3);
        Assert.True(done);
    }
}
