using System.Collections;
using System.Numerics;
using Engine.Rendering;
using Engine.Core;
using Engine.Timing;

namespace Engine.Tests.Core;

public class GameLoopTests
{
    sealed class CountingRenderer : IRenderBackend
    {
        public int Frames, Disposed;
        public void Render(Game game) => Frames++;
        public bool CaptureLastFrame(string path) => false;
        public void Dispose() => Disposed++;
    }

    sealed class StepClock : Component
    {
        public readonly List<(string Step, float Delta)> Seen = new();
        protected override void FixedUpdate() => Seen.Add(("fixed", Game.Time.DeltaTime));
        protected override void Update() => Seen.Add(("update", Game.Time.DeltaTime));
    }

    [Fact]
    public void Inside_a_physics_step_the_frame_time_is_the_step_and_outside_it_the_scaled_frame()
    {
        StepClock? c = null;
        using var t = new TestGame(s => c = s.CreateObject("c").AddComponent<StepClock>());
        t.Game.Time.TimeScale = 0.5f;
        t.Host.RunFrame(0.1);
        Assert.Equal(new[] { ("fixed", 0.02f), ("fixed", 0.02f), ("update", 0.05f) },
            c!.Seen.Select(s => (s.Step, MathF.Round(s.Delta, 4))).ToArray());
        Assert.False(t.Game.Time.InFixedStep);
        Assert.Equal(0.05f, t.Game.Time.DeltaTime, 4);
    }

    [Fact]
    public void A_routine_started_inside_a_frame_takes_its_next_step_in_the_next_frame()
    {
        var steps = new List<long>();
        using var t = new TestGame(s => s.CreateObject("r").AddComponent<Starter>().Steps = steps);
        t.Host.RunFrames(3);
        Assert.Equal(new long[] { 0, 1, 2 }, steps);
    }

    sealed class Starter : Component
    {
        public List<long> Steps = new();
        protected override void Start() => StartRoutine(Body());
        IEnumerator Body()
        {
            while (true) { Steps.Add(Game.Time.FrameCount); yield return null; }
        }
    }

    [Fact]
    public void After_quit_frames_run_nothing_and_dispose_releases_the_renderer_once()
    {
        Probe? p = null;
        var renderer = new CountingRenderer();
        var dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        var game = new Game(new GameOptions { DataDirectory = dir, Clock = new ManualClock(DateTimeOffset.UnixEpoch), Renderer = renderer, LogToConsole = false, RethrowComponentExceptions = true });
        try
        {
            game.LoadScene(s => p = s.CreateObject("a").AddComponent<Probe>());
            game.RunFrame(0.02);
            game.Quit();
            game.Quit();
            int updates = p!.Calls.Count(c => c == "update");
            game.RunFrame(0.02);
            Assert.True(game.HasQuit);
            Assert.Equal(1, renderer.Frames);
            Assert.Equal(updates, p.Calls.Count(c => c == "update"));
            Assert.Equal(1, p.Calls.Count(c => c == "quit"));
        }
        finally { game.Dispose(); }
        Assert.Equal(1, renderer.Disposed);
        // The log file is closed: the folder can go.
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Destroying_an_object_disables_it_once_stops_its_steps_and_routines_and_takes_it_out_of_the_scene()
    {
        Probe? p = null, child = null;
        GameObject? go = null;
        using var t = new TestGame(s =>
        {
            go = s.CreateObject("a");
            p = go.AddComponent<Probe>();
            child = s.CreateObject("b", go.Transform).AddComponent<Probe>();
        });
        t.Host.RunFrame();
        int steps = 0;
        IEnumerator R() { while (true) { steps++; yield return null; } }
        var routine = p!.StartRoutine(R());
        t.Game.Scene.Destroy(go!);
        int updates = p.Calls.Count(c => c == "update");
        int fixedSteps = p.Calls.Count(c => c == "fixed") + child!.Calls.Count(c => c == "fixed");
        int stepsAtDestroy = steps;
        t.Host.RunFrames(3);
        Assert.True(go!.Destroyed);
        Assert.DoesNotContain(go, t.Game.Scene.Roots);
        Assert.Equal(1, p.Calls.Count(c => c == "disable"));
        Assert.Equal(1, child!.Calls.Count(c => c == "disable"));
        Assert.Equal(updates, p.Calls.Count(c => c == "update"));
        Assert.Equal(fixedSteps, p.Calls.Count(c => c == "fixed") + child.Calls.Count(c => c == "fixed"));
        Assert.False(routine.IsRunning);
        Assert.True(routine.IsDone);
        Assert.Equal(stepsAtDestroy, steps);
        Assert.Null(t.Game.Scene.FindComponent<Probe>());
    }

    [Fact]
    public void Destroying_an_inactive_object_sends_no_disable()
    {
        Probe? p = null;
        GameObject? go = null;
        using var t = new TestGame(s => { go = s.CreateObject("a"); p = go.AddComponent<Probe>(); });
        t.Host.RunFrame();
        go!.SetActive(false);
        int disables = p!.Calls.Count(c => c == "disable");
        t.Game.Scene.Destroy(go);
        Assert.Equal(disables, p.Calls.Count(c => c == "disable"));
        Assert.Equal(1, disables);
    }

    // Nested starts (a routine whose step starts another) go 64 deep; one more is a runaway.
    [Theory]
    [InlineData(64, false)]
    [InlineData(65, true)]
    public void Routines_started_from_routine_steps_nest_up_to_64_deep(int depth, bool throws)
    {
        Probe? p = null;
        using var t = new TestGame(s => p = s.CreateObject("a").AddComponent<Probe>());
        t.Host.RunFrame();
        int reached = 0;
        IEnumerator Level(int n)
        {
            reached = Math.Max(reached, n);
            if (n < depth) p!.StartRoutine(Level(n + 1));
            yield return null;
        }
        if (throws) Assert.Throws<InvalidOperationException>(() => p!.StartRoutine(Level(1)));
        else p!.StartRoutine(Level(1));
        Assert.Equal(64, reached);
        // The guard is not left counting: a fresh start still goes the whole depth.
        if (throws) { reached = 0; depth = 64; p!.StartRoutine(Level(1)); Assert.Equal(64, reached); }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 30f)]
    [InlineData(0f, 0f, -30f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 0f, 0f)]
    [InlineData(0f, 200f, 0f)]
    public void Euler_degrees_read_back_from_a_rotation_wrapped_into_0_to_360(float x, float y, float z)
    {
        var e = MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(new Vector3(x, y, z)));
        static float W(float d) => (d % 360f + 360f) % 360f;
        Assert.Equal(W(x), e.X, 2);
        Assert.Equal(W(y), e.Y, 2);
        Assert.Equal(W(z), e.Z, 2);
        var turned = MathUtil.AngleAxis(z, Vector3.UnitZ * 3f);
        Assert.Equal(W(z), MathUtil.ToEulerDegrees(turned).Z, 2);
    }

    [Fact]
    public void A_rotation_straight_up_or_down_reads_as_90_or_270_degrees_of_x()
    {
        Assert.Equal(90f, MathUtil.ToEulerDegrees(MathUtil.AngleAxis(90f, Vector3.UnitX)).X, 2);
        Assert.Equal(270f, MathUtil.ToEulerDegrees(MathUtil.AngleAxis(-90f, Vector3.UnitX)).X, 2);
    }
}
