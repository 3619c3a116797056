using Engine.Core;

namespace Kaleidoscope.Tests.TestSupport;

/// <summary>A game with an empty scene and a data folder of its own, for components tested alone.</summary>
public sealed class BareGame : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kaleidoscope-tests", Guid.NewGuid().ToString("N"));

    public Game Game { get; }

    public BareGame()
    {
        Game = new Game(new GameOptions { DataDirectory = _dir, RandomSeed = 3, LogToConsole = false, LogToFile = false, RethrowComponentExceptions = true });
        Game.LoadScene(_ => { });
    }

    public void Dispose()
    {
        Game.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
