using Engine.Core;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Steps_run_in_engine_order_and_start_precedes_the_first_frame_step()
    {
        Probe? p = null;
        using var t = new TestGame(s => p = s.CreateObject("a").AddComponent<Probe>());
        Assert.Equal(new[] { "awake", "enable", "loaded" }, p!.Calls);
        t.Host.RunFrame(0.02);
        Assert.Equal(new[] { "awake", "enable", "loaded", "start", "fixed", "update" }, p.Calls);
        t.Game.SetPaused(true);
        t.Game.SetPaused(false);
        t.Game.Quit();
        Assert.Equal(new[] { "pause", "resume", "quit" }, p.Calls.Skip(6));
    }

    [Fact]
    public void Callbacks_posted_from_a_worker_run_on_the_main_thread_in_posting_order_before_the_frame_steps()
    {
        Probe? p = null;
        using var t = new TestGame(s => p = s.CreateObject("a").AddComponent<Probe>());
        t.Host.RunFrame();
        p!.Calls.Clear();
        int main = Environment.CurrentManagedThreadId;
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 4; i++)
            {
                int n = i;
                t.Game.MainThread.Post(() => p.Calls.Add($"posted {n} on main: {Environment.CurrentManagedThreadId == main}"));
            }
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)));
        Assert.Empty(p.Calls);
        t.Host.RunFrame();
        Assert.Equal(new[] { "posted 0 on main: True", "posted 1 on main: True", "posted 2 on main: True", "posted 3 on main: True" },
            p.Calls.Where(c => c.StartsWith("posted")));
        Assert.Equal("update", p.Calls.SkipWhile(c => c.StartsWith("posted")).Last());
        Assert.All(p.Calls.Take(4), c => Assert.StartsWith("posted", c));
    }

    [Fact]
    public void Inactive_object_wakes_when_activated_and_its_enable_step_runs_at_once()
    {
        GameObject? go = null;
        Probe? p = null;
        using var t = new TestGame(s =>
        {
            go = s.CreateObject("a");
            go.SetActive(false);
            p = go.AddComponent<Probe>();
        });
        Assert.Empty(p!.Calls);
        go!.SetActive(true);
        Assert.Equal(new[] { "awake", "enable" }, p.Calls);
        go.SetActive(false);
        Assert.Equal("disable", p.Calls[^1]);
    }

    [Fact]
    public void Deactivating_a_parent_stops_the_routines_of_components_below_it()
    {
        GameObject? parent = null;
        Probe? child = null;
        using var t = new TestGame(s =>
        {
            parent = s.CreateObject("p");
            child = s.CreateObject("c", parent.Transform).AddComponent<Probe>();
        });
        int steps = 0;
        System.Collections.IEnumerator Count() { while (true) { steps++; yield return null; } }
        var r = child!.StartRoutine(Count());
        t.Host.RunFrames(3);
        parent!.SetActive(false);
        int before = steps;
        t.Host.RunFrames(3);
        Assert.Equal(before, steps);
        Assert.False(r.IsRunning);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_and_stop_at_time_scale_zero()
    {
        Probe? p = null;
        using var t = new TestGame(s => p = s.CreateObject("a").AddComponent<Probe>());
        t.Host.RunFrame(0.1); // 0.1 s at a 0.02 s step: five physics steps
        Assert.Equal(5, p!.Calls.Count(c => c == "fixed"));
        t.Game.Time.TimeScale = 0;
        t.Host.RunFrames(10);
        Assert.Equal(5, p.Calls.Count(c => c == "fixed"));
        Assert.Equal(11, p.Calls.Count(c => c == "update"));
        t.Game.Time.TimeScale = 2;
        t.Game.Time.FixedDeltaTime = 0.04f;
        t.Host.RunFrame(0.04); // 0.08 s scaled
        Assert.Equal(7, p.Calls.Count(c => c == "fixed"));
    }

    [Fact]
    public void Reparenting_keeps_local_values_and_world_follows_the_new_parent()
    {
        GameObject? a = null, b = null;
        using var t = new TestGame(s =>
        {
            a = s.CreateObject("a");
            b = s.CreateObject("b");
        });
        a!.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        b!.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        b.Transform.SetParent(a.Transform);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), b.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(11, 2, 3), b.Transform.Position);
        Assert.DoesNotContain(b, t.Game.Scene.Roots);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
