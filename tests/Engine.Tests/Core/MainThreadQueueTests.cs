using Engine.Services;

namespace Engine.Tests.Core;

public class MainThreadQueueTests
{
    // A callback posted while the queue drains runs at the next drain, so a callback that posts itself
    // again runs once per frame instead of holding the frame; a failing callback does not stop the rest.
    [Fact]
    public void Callbacks_posted_while_draining_wait_for_the_next_frame_and_a_failure_stops_no_other()
    {
        using var t = new TestGame();
        var ran = new List<string>();
        void Again() { ran.Add("again"); t.Game.MainThread.Post(Again); }
        t.Game.MainThread.Post(Again);
        t.Game.MainThread.Post(() => throw new InvalidOperationException("posted"));
        t.Game.MainThread.Post(() => ran.Add("after the failure"));
        t.Host.RunFrame();
        Assert.Equal(new[] { "again", "after the failure" }, ran);
        Assert.Equal(1, t.Game.MainThread.Pending);
        t.Host.RunFrame();
        Assert.Equal(new[] { "again", "after the failure", "again" }, ran);
    }

    [Fact]
    public void Waiting_for_idle_workers_returns_at_once_without_work_and_false_when_work_outlasts_it()
    {
        var pool = new WorkerPool();
        var log = new Log { ToConsole = false };
        Assert.True(pool.WaitIdle(TimeSpan.Zero));
        using var gate = new ManualResetEventSlim();
        pool.Run(() => gate.Wait(), log);
        Assert.False(pool.WaitIdle(TimeSpan.FromMilliseconds(50)));
        gate.Set();
        Assert.True(pool.WaitIdle(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, pool.Running);
    }
}
