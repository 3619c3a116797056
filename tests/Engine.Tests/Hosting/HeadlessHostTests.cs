using Engine.Core;
using Engine.Hosting;
using Engine.Timing;

namespace Engine.Tests.Hosting;

public class HeadlessHostTests
{
    static Game MakeGame(string dir, TimeProvider clock) =>
        new(new GameOptions { DataDirectory = dir, Clock = clock, LogToConsole = false, LogToFile = false, RethrowComponentExceptions = true });

    // A simulated frame lasts a sixtieth of a second unless told otherwise, and a manual wall clock
    // moves along with the frames, by what each frame lasts.
    [Fact]
    public void Frames_last_a_sixtieth_by_default_and_move_a_manual_wall_clock_along()
    {
        var dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        var start = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        var clock = new ManualClock(start);
        using var game = MakeGame(dir, clock);
        game.LoadScene(_ => { });
        var host = new HeadlessHost(game);
        Assert.Same(clock, host.Clock);
        Assert.Equal(1.0 / 60.0, host.FrameSeconds);
        host.RunFrames(6);
        Assert.Equal(0.1, game.Time.RealTimeDouble, 6);
        host.RunFrame(0.4);
        Assert.Equal(start.AddSeconds(0.5).UtcDateTime, clock.GetUtcNow().UtcDateTime, TimeSpan.FromMilliseconds(1));
        Assert.Equal(0.5, game.Time.MonotonicSeconds, 6);
        Assert.Equal(7, game.Time.FrameCount);

        // A clock the host cannot move is left alone.
        using (var real = MakeGame(dir, TimeProvider.System))
            Assert.Null(new HeadlessHost(real).Clock);
        Directory.Delete(dir, true);
    }

    // Frames stop once the game quits or the app asks to, also part-way through a run.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_of_frames_stops_at_a_quit(bool byApplication)
    {
        using var t = new TestGame();
        int frames = 0;
        t.Game.LateFrame += () =>
        {
            if (++frames != 3) return;
            if (byApplication) t.Game.Application.Quit();
            else t.Game.Quit();
        };
        t.Host.RunFrames(10);
        Assert.Equal(3, frames);
        Assert.Equal(3, t.Game.Time.FrameCount);
    }

    // The condition is asked before each frame and once after the last: a condition that already holds
    // runs no frame, one met by the last allowed frame still counts.
    [Theory]
    [InlineData(0, 5, true, 0)]
    [InlineData(3, 5, true, 3)]
    [InlineData(5, 5, true, 5)]
    [InlineData(6, 5, false, 5)]
    public void Running_until_a_condition_asks_it_around_every_frame(int holdsAfter, int maxFrames, bool held, int framesRun)
    {
        using var t = new TestGame();
        Assert.Equal(held, t.Host.RunUntil(() => t.Game.Time.FrameCount >= holdsAfter, maxFrames));
        Assert.Equal(framesRun, t.Game.Time.FrameCount);
    }

    [Fact]
    public void Running_until_gives_up_after_ten_thousand_frames_by_default()
    {
        using var t = new TestGame();
        Assert.False(t.Host.RunUntil(() => false));
        Assert.Equal(10_000, t.Game.Time.FrameCount);
    }

    // Settling lets background work finish before the frame runs, so the frame sees its result.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Settling_waits_for_background_work_before_the_frame(bool settle)
    {
        using var t = new TestGame();
        if (settle) t.Host.SettleWorkers = TimeSpan.FromSeconds(20);
        using var release = new ManualResetEventSlim();
        int seen = -1;
        t.Game.LateFrame += () => seen = t.Game.Workers.Running;
        t.Game.Workers.Run(() => release.Wait(TimeSpan.FromSeconds(settle ? 0.2 : 20)), t.Game.Log);
        t.Host.RunFrame();
        release.Set();
        Assert.Equal(settle ? 0 : 1, seen);
        Assert.True(t.Game.Workers.WaitIdle(TimeSpan.FromSeconds(20)));
    }
}
