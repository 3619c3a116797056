using System.Collections;
using Engine.Core;
using Engine.Hosting;
using Engine.Routines;
using Engine.Services;
using Engine.Timing;

namespace Engine.Tests.Core;

public class RoutineControlTests
{
    static (TestGame t, Probe owner) Make()
    {
        Probe? p = null;
        var t = new TestGame(s => p = s.CreateObject("owner").AddComponent<Probe>());
        t.Host.RunFrame();
        return (t, p!);
    }

    sealed class Flaky : Component
    {
        public int Updates;
        protected override void Update()
        {
            if (++Updates == 2) throw new InvalidOperationException("flaky");
        }
    }

    sealed class Sleepless : Component
    {
        protected override void Awake() => throw new InvalidOperationException("no wake");
    }

    // A game that keeps going after faults (as the app runs): a failing routine is stopped and logged, a
    // failing creation or frame step is logged, and everything else goes on, the faulty component's
    // later frames too.
    [Fact]
    public void Faults_in_routines_and_steps_are_logged_and_the_rest_runs_on()
    {
        var dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        Probe? p = null;
        Flaky? flaky = null;
        var game = new Game(new GameOptions { DataDirectory = dir, Clock = new ManualClock(DateTimeOffset.UnixEpoch), LogToConsole = false, LogToFile = false });
        try
        {
            game.LoadScene(s =>
            {
                p = s.CreateObject("owner").AddComponent<Probe>();
                flaky = s.CreateObject("flaky").AddComponent<Flaky>();
                s.CreateObject("sleepless").AddComponent<Sleepless>();
            });
            var host = new HeadlessHost(game);
            host.RunFrame();
            int healthy = 0, faulty = 0;
            IEnumerator Healthy() { while (true) { healthy++; yield return null; } }
            IEnumerator Faulty() { faulty++; yield return null; faulty++; throw new InvalidOperationException("broken"); }
            bool afterNested = false;
            IEnumerator Outer() { yield return Faulty(); afterNested = true; }
            p!.StartRoutine(Healthy());
            var bad = p.StartRoutine(Faulty());
            var outer = p.StartRoutine(Outer());
            host.RunFrame();
            // Stopped in the frame it failed in, a routine whose nested routine failed with it.
            Assert.True(bad.IsDone);
            Assert.True(outer.IsDone);
            host.RunFrames(3);
            Assert.False(afterNested);
            Assert.Equal(4, faulty);
            Assert.Equal(5, healthy);
            Assert.Equal(5, flaky!.Updates);
            Assert.Equal(5, p.Calls.Count(c => c == "update"));
            var errors = game.Log.Lines.Where(l => l.Level == LogLevel.Error).ToArray();
            Assert.Equal(4, errors.Length);
            Assert.Contains(errors, e => e.Text.Contains("no wake"));
            Assert.Contains(errors, e => e.Text.Contains("broken"));
            Assert.Contains(errors, e => e.Text.Contains("flaky"));
        }
        finally { game.Dispose(); Directory.Delete(dir, true); }
    }

    // Tests (and tools) that ask for faults to be thrown get them from the routine's step.
    [Fact]
    public void With_faults_rethrown_a_failing_routine_step_throws_to_its_caller()
    {
        var (t, p) = Make();
        using var _ = t;
        IEnumerator Faulty() { if (p.Enabled) throw new InvalidOperationException("broken"); yield break; }
        Assert.Throws<InvalidOperationException>(() => p.StartRoutine(Faulty()));
    }

    // A routine may stop itself in any step, also its last one, or stop another routine.
    [Theory]
    [InlineData("last step")]
    [InlineData("before a yield")]
    [InlineData("before a nested routine")]
    public void A_routine_stopped_from_its_own_step_ends_there(string where)
    {
        var (t, p) = Make();
        using var _ = t;
        Routine? self = null;
        int steps = 0, nested = 0;
        IEnumerator Nested() { nested++; yield return null; nested++; }
        IEnumerator Body()
        {
            yield return null;
            steps++;
            p.StopRoutine(self);
            if (where == "before a yield") yield return null;
            if (where == "before a nested routine") yield return Nested();
            steps++;
        }
        self = p.StartRoutine(Body());
        t.Host.RunFrames(3);
        // The rest of the step it was stopped in still runs, as the body's own code.
        Assert.Equal(where == "last step" ? 2 : 1, steps);
        Assert.Equal(0, nested);
        Assert.True(self.IsDone);
        Assert.Equal(0, t.Game.Routines.Count);
    }

    // Stopping all of a component's routines leaves those of other owners and of the engine alone; the
    // stopped ones leave the runner at its next pass.
    [Fact]
    public void Stopping_all_of_one_owner_leaves_the_others()
    {
        Probe? a = null, b = null;
        using var t = new TestGame(s =>
        {
            a = s.CreateObject("a").AddComponent<Probe>();
            b = s.CreateObject("b").AddComponent<Probe>();
        });
        t.Host.RunFrame();
        var steps = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["engine"] = 0 };
        IEnumerator Count(string who) { while (true) { steps[who]++; yield return null; } }
        var ra = a!.StartRoutine(Count("a"));
        var ra2 = a.StartRoutine(Count("a"));
        var rb = b!.StartRoutine(Count("b"));
        var re = t.Game.Routines.Start(null, Count("engine"));
        Assert.Equal(4, t.Game.Routines.Count);
        a.StopAllRoutines();
        Assert.Equal(4, t.Game.Routines.Count);
        t.Host.RunFrames(2);
        Assert.Equal(2, t.Game.Routines.Count);
        Assert.Equal((2, 3, 3), (steps["a"], steps["b"], steps["engine"]));
        Assert.True(ra.IsDone && ra2.IsDone);
        Assert.True(rb.IsRunning && re.IsRunning);
        // Stopping a stopped routine is harmless and does not count it twice.
        t.Game.Routines.Stop(ra);
        Assert.True(ra.IsDone);
    }

    // What a step yields decides when the next one runs: plain values, finished waits, finished routines
    // and nested routines that end at once resume in the next frame, also for a routine started inside a
    // frame before the routines' pass; one started between frames resumes in the frame that follows.
    [Theory]
    [InlineData("null", false)]
    [InlineData("number", false)]
    [InlineData("done wait", false)]
    [InlineData("done routine", false)]
    [InlineData("step function", false)]
    [InlineData("null", true)]
    [InlineData("number", true)]
    [InlineData("done wait", true)]
    [InlineData("done routine", true)]
    [InlineData("empty nested", true)]
    [InlineData("step function", true)]
    public void A_yield_of_anything_finished_resumes_in_the_next_frame(string what, bool inFrame)
    {
        var (t, p) = Make();
        using var _ = t;
        var finished = p.StartRoutine(Empty());
        static IEnumerator Empty() { yield break; }
        Assert.True(finished.IsDone);
        var frames = new List<long>();
        object? Yield() => what switch
        {
            "null" => null,
            "number" => 5,
            "done wait" => new WaitUntil(() => true),
            "done routine" => finished,
            "empty nested" => Empty(),
            _ => StepFunction.Of(new[] { 1 }),
        };
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++) { frames.Add(t.Game.Time.FrameCount); yield return Yield(); }
        }
        long now = t.Game.Time.FrameCount;
        if (inFrame)
        {
            void StartOnce() { t.Game.RemoveEarlyFrameStep(EarlyFramePhase.ContentPoll, StartOnce); p.StartRoutine(Body()); }
            t.Game.AddEarlyFrameStep(EarlyFramePhase.ContentPoll, StartOnce);
        }
        else p.StartRoutine(Body());
        t.Host.RunFrames(5);
        // A step function takes a frame of its own for its one value.
        long[] expected = (what, inFrame) switch
        {
            ("step function", false) => new[] { now, now + 1, now + 3 },
            ("step function", true) => new[] { now, now + 2, now + 4 },
            (_, false) => new[] { now, now, now + 1 },
            _ => new[] { now, now + 1, now + 2 },
        };
        Assert.Equal(expected, frames);
    }

    // A wait object is asked each frame: one that reports done, then not done again, holds its caller
    // only while it is not done.
    [Fact]
    public void A_wait_object_is_asked_every_frame_until_it_is_done()
    {
        var (t, p) = Make();
        using var _ = t;
        int asked = 0;
        bool resumed = false;
        IEnumerator Body() { yield return new WaitUntil(() => ++asked >= 3); resumed = true; }
        p.StartRoutine(Body());
        t.Host.RunFrame();
        Assert.False(resumed);
        t.Host.RunFrame();
        Assert.True(resumed);
        Assert.Equal(3, asked);
    }

    // A step function stepped past its end stays finished; it can be made from an enumerator, disposed
    // (which ends its body) and not rewound; a value-typed one gives the runner nothing to wait on.
    [Fact]
    public void A_step_function_runs_once_and_disposes_its_body()
    {
        bool disposed = false;
        IEnumerator<int> Body() { try { yield return 1; yield return 2; } finally { disposed = true; } }
        var f = new StepFunction<int>(Body());
        Assert.True(f.Step());
        Assert.False(f.IsFinished);
        Assert.Null(f.CurrentWait);
        Assert.Null(((IEnumerator)f).Current);
        Assert.Equal(1, ((IEnumerator<int>)f).Current);
        Assert.True(((IEnumerator)f).MoveNext());
        Assert.False(f.Step());
        Assert.True(f.IsFinished);
        Assert.False(f.Step());
        Assert.Equal(3, f.Steps);
        Assert.Equal(2, f.Value);
        Assert.Throws<NotSupportedException>(() => ((IEnumerator)f).Reset());

        var g = new StepFunction<int>(Body());
        disposed = false;
        g.Step();
        g.Dispose();
        Assert.True(disposed);

        var wait = new WaitUntil(() => true);
        var h = StepFunction.Of(new IWaitObject[] { wait });
        h.Step();
        Assert.Same(wait, h.CurrentWait);
        Assert.Same(wait, ((IEnumerator)h).Current);
    }
}
