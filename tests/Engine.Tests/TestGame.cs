using Engine.Hosting;
using Engine.Core;
using Engine.Timing;

namespace Engine.Tests;

/// <summary>A bare game with a manual clock; the scene is built by the test.</summary>
public sealed class TestGame : IDisposable
{
    public Game Game { get; }
    public HeadlessHost Host { get; }
    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
    readonly string _dir;

    public TestGame(Action<Scene>? build = null, int seed = 7)
    {
        _dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        Game = new Game(new GameOptions { DataDirectory = _dir, Clock = Clock, RandomSeed = seed, LogToConsole = false, RethrowComponentExceptions = true });
        Host = new HeadlessHost(Game) { FrameSeconds = 0.02 };
        Game.LoadScene(build ?? (_ => { }));
    }

    public void Dispose()
    {
        Game.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Records the lifecycle steps it receives, in order.</summary>
public class Probe : Component
{
    public readonly List<string> Calls = new();
    public string Tag = "";
    void Note(string s) => Calls.Add(Tag + s);
    protected override void Awake() => Note("awake");
    protected override void OnEnable() => Note("enable");
    protected override void OnSceneLoaded() => Note("loaded");
    protected override void Start() => Note("start");
    protected override void Update() => Note("update");
    protected override void FixedUpdate() => Note("fixed");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "pause" : "resume");
    protected override void OnApplicationQuit() => Note("quit");
    protected override void OnDisable() => Note("disable");
}
