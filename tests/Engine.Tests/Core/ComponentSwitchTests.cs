using System.Collections;
using Engine.Core;

namespace Engine.Tests.Core;

public class ComponentSwitchTests
{
    // Switching to the state already held sends nothing; each real change sends one step.
    [Theory]
    [InlineData("enabled", "off,off,on,on", "disable,enable")]
    [InlineData("active", "off,off,on,on", "disable,enable")]
    public void Repeated_switches_send_one_step_per_change(string what, string switches, string steps)
    {
        Probe? p = null;
        using var t = new TestGame(s => p = s.CreateObject("a").AddComponent<Probe>());
        t.Host.RunFrame();
        p!.Calls.Clear();
        foreach (var s in switches.Split(','))
        {
            if (what == "enabled") p.Enabled = s == "on";
            else p.GameObject.SetActive(s == "on");
        }
        Assert.Equal(steps.Split(','), p.Calls.Where(c => c is "enable" or "disable"));
    }

    [Fact]
    public void Components_are_found_on_the_object_first_then_depth_first_below_it()
    {
        using var t = new TestGame();
        var a = t.Game.Scene.CreateObject("a");
        var b = t.Game.Scene.CreateObject("b", a.Transform);
        var c = t.Game.Scene.CreateObject("c", b.Transform);
        var d = t.Game.Scene.CreateObject("d", a.Transform);
        var deep = c.AddComponent<Probe>();
        var side = d.AddComponent<Probe>();
        Assert.Same(deep, a.GetComponentInChildren<Probe>());
        Assert.Same(side, d.GetComponentInChildren<Probe>());
        var own = a.AddComponent<Probe>();
        Assert.Same(own, a.GetComponentInChildren<Probe>());
        Assert.Null(b.GetComponent<Probe>());
        Assert.Throws<InvalidOperationException>(() => b.AddComponent(own));
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_stopping_none_is_harmless()
    {
        Probe? p = null;
        using var t = new TestGame(s => p = s.CreateObject("a").AddComponent<Probe>());
        t.Host.RunFrame();
        int x = 0, y = 0;
        IEnumerator X() { while (true) { x++; yield return null; } }
        IEnumerator Y() { while (true) { y++; yield return null; } }
        var rx = p!.StartRoutine(X());
        p.StartRoutine(Y());
        p.StopRoutine(rx);
        p.StopRoutine(null);
        t.Host.RunFrames(3);
        Assert.Equal((1, 4), (x, y));
    }

    // A component switched off, on an object hidden, or added to a hidden object takes no frame steps and
    // does not start; once on and shown it starts once and steps every frame.
    [Theory]
    [InlineData("disabled")]
    [InlineData("hidden")]
    [InlineData("added hidden")]
    [InlineData("disabled before start")]
    [InlineData("hidden before start")]
    public void Switched_off_components_take_no_steps_and_start_once_when_back(string how)
    {
        Probe? p = null;
        GameObject? go = null;
        using var t = new TestGame(s => go = s.CreateObject("a"));
        if (how == "added hidden") { go!.SetActive(false); p = go.AddComponent<Probe>(); }
        else
        {
            p = go!.AddComponent<Probe>();
            if (!how.EndsWith("before start")) t.Host.RunFrame();
            if (how.StartsWith("disabled")) p.Enabled = false; else go.SetActive(false);
        }
        int before = p.Calls.Count(c => c is "update" or "fixed" or "start");
        t.Host.RunFrames(3);
        Assert.Equal(before, p.Calls.Count(c => c is "update" or "fixed" or "start"));
        if (how.StartsWith("disabled")) p.Enabled = true; else go.SetActive(true);
        int back = p.Calls.Count;
        t.Host.RunFrames(2);
        Assert.Equal(2, p.Calls.Skip(back).Count(c => c == "update"));
        Assert.Equal(1, p.Calls.Count(c => c == "start"));
        Assert.Equal(1, p.Calls.Count(c => c == "awake"));
    }
}
