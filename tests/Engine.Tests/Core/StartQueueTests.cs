using Engine.Core;

namespace Engine.Tests.Core;

public class StartQueueTests
{
    sealed class Starter : Component
    {
        public Action? OnStart;
        public int Starts;
        protected override void Start() { Starts++; OnStart?.Invoke(); }
    }

    [Fact]
    public void Every_component_starts_once_when_active_whatever_was_hidden_shown_or_destroyed_before()
    {
        Starter[] c = null!;
        GameObject[] go = null!;
        using var t = new TestGame(s =>
        {
            go = Enumerable.Range(0, 5).Select(i => s.CreateObject("o" + i)).ToArray();
            c = go.Select(g => g.AddComponent<Starter>()).ToArray();
        });
        go[1].SetActive(false);                          // hidden before its start
        go[2].SetActive(false); go[2].SetActive(true);   // hidden and shown again: queued twice
        t.Game.Scene.Destroy(go[3]);                     // gone before its start
        Starter? added = null;
        // A start that destroys a later one and adds a new one: the new one starts in the same pass.
        c[0].OnStart = () =>
        {
            t.Game.Scene.Destroy(go[4]);
            added = t.Game.Scene.CreateObject("late").AddComponent<Starter>();
        };
        t.Host.RunFrame(0.02);
        Assert.Equal(new[] { 1, 0, 1, 0, 0 }, c.Select(x => x.Starts));
        Assert.Equal(1, added!.Starts);

        go[1].SetActive(true);
        t.Host.RunFrame(0.02);
        t.Host.RunFrame(0.02);
        Assert.Equal(new[] { 1, 1, 1, 0, 0 }, c.Select(x => x.Starts));
        Assert.Equal(1, added.Starts);
    }
}
