using Engine.Core;
using Engine.Timing;

namespace Engine.Hosting;

/// <summary>Runs a game without a window or audio device, on a simulated frame clock.</summary>
public sealed class HeadlessHost
{
    public Game Game { get; }
    /// <summary>Seconds each simulated frame lasts.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;
    /// <summary>Moved along with the frames when the game's wall clock is a ManualClock.</summary>
    public ManualClock? Clock { get; }

    public HeadlessHost(Game game)
    {
        Game = game;
        Clock = game.Time.Clock as ManualClock;
    }

    public void RunFrame() => RunFrame(FrameSeconds);

    /// <summary>
    /// When set, each frame first lets running background work (file copies of downloads, saves) finish,
    /// up to this long, so a simulated run does not depend on how busy the machine is.
    /// </summary>
    public TimeSpan? SettleWorkers { get; set; }

    public void RunFrame(double seconds)
    {
        if (SettleWorkers is TimeSpan wait) Game.Workers.WaitIdle(wait);
        Clock?.Advance(TimeSpan.FromSeconds(seconds));
        Game.RunFrame(seconds);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !Game.HasQuit && !Game.Application.QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }
}
