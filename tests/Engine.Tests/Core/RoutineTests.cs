using System.Collections;
using Engine.Routines;

namespace Engine.Tests.Core;

public class RoutineTests
{
    static (TestGame t, Probe owner) Make()
    {
        Probe? p = null;
        var t = new TestGame(s => p = s.CreateObject("owner").AddComponent<Probe>());
        t.Host.RunFrame(); // start steps
        return (t, p!);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_later_steps_once_per_frame()
    {
        var (t, p) = Make();
        using var _ = t;
        var log = new List<long>();
        IEnumerator R() { while (true) { log.Add(t.Game.Time.FrameCount); yield return null; } }
        long now = t.Game.Time.FrameCount;
        p.StartRoutine(R());
        Assert.Equal(new[] { now }, log);
        t.Host.RunFrames(2);
        Assert.Equal(new[] { now, now, now + 1 }, log);
    }

    [Fact]
    public void Nested_routine_runs_at_once_and_the_caller_resumes_the_frame_after_it_ends()
    {
        var (t, p) = Make();
        using var _ = t;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        IEnumerator Outer() { log.Add("outer1"); yield return Inner(); log.Add("outer2"); }
        p.StartRoutine(Outer());
        Assert.Equal(new[] { "outer1", "inner1" }, log);
        t.Host.RunFrame();
        Assert.Equal(new[] { "outer1", "inner1", "inner2" }, log);
        t.Host.RunFrame();
        Assert.Equal("outer2", log[^1]);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_while_real_waits_run_on()
    {
        var (t, p) = Make();
        using var _ = t;
        bool scaledDone = false, realDone = false;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.1f); scaledDone = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.1f); realDone = true; }
        t.Game.Time.TimeScale = 0;
        p.StartRoutine(Scaled());
        p.StartRoutine(Real());
        t.Host.RunFrames(20);
        Assert.True(realDone);
        Assert.False(scaledDone);
        t.Game.Time.TimeScale = 1;
        t.Host.RunFrames(6);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Wait_objects_and_routines_hold_the_caller_until_done()
    {
        var (t, p) = Make();
        using var _ = t;
        bool flag = false, after = false, afterRoutine = false;
        IEnumerator Waiter() { yield return new WaitUntil(() => flag); after = true; }
        IEnumerator Slow() { for (int i = 0; i < 3; i++) yield return null; }
        p.StartRoutine(Waiter());
        var slow = p.StartRoutine(Slow());
        IEnumerator WaitRoutine() { yield return slow; afterRoutine = true; }
        p.StartRoutine(WaitRoutine());
        t.Host.RunFrames(5);
        Assert.False(after);
        Assert.True(afterRoutine);
        flag = true;
        t.Host.RunFrame();
        Assert.True(after);
    }

    [Fact]
    public void Step_function_keeps_its_last_value_after_the_end_and_is_stepped_by_the_runner()
    {
        IEnumerable<bool> Body() { yield return false; yield return false; yield return true; }
        var f = new StepFunction<bool>(Body());
        Assert.False(f.Value);
        Assert.True(f.Step());
        Assert.True(f.Step());
        Assert.True(f.Step());
        Assert.True(f.Value);
        Assert.False(f.Step());
        Assert.True(f.Value);
        Assert.Equal(4, f.Steps);

        var (t, p) = Make();
        using var _ = t;
        var g = new StepFunction<bool>(Body());
        bool done = false;
        IEnumerator Caller() { yield return g; done = true; }
        p.StartRoutine(Caller());
        t.Host.RunFrames(2);
        Assert.False(done);
        t.Host.RunFrames(2);
        Assert.True(done);
        Assert.True(g.Value);
    }
}
