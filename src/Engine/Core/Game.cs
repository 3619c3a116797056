using System.Reflection;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Routines;
using Engine.Services;
using Engine.Timing;

namespace Engine.Core;

/// <summary>Runs once before the first scene loads (static, parameterless or taking the Game).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunBeforeSceneLoadAttribute : Attribute { }

public sealed class GameOptions
{
    public required string DataDirectory { get; init; }
    public TimeProvider? Clock { get; init; }
    public int? RandomSeed { get; init; }
    public IRenderBackend? Renderer { get; init; }
    // Stryker disable once Boolean : where the log also goes is diagnostics only; the app sets it itself
    public bool LogToConsole { get; init; } = true;
    public bool LogToFile { get; init; } = true;
    /// <summary>Tests want a faulty component to fail the test, not a log line.</summary>
    public bool RethrowComponentExceptions { get; init; }
    public Assembly[] HookAssemblies { get; init; } = Array.Empty<Assembly>();
}

/// <summary>
/// One running game: its scene, clocks, generator, log, physics, input and services, and the frame loop
/// that hosts drive. The headless host runs it with a simulated clock; the desktop host with real time.
/// </summary>
public sealed class Game : IDisposable
{
    [ThreadStatic] static Game? t_current;
    // Outside a frame, the game made on this thread comes before one made on another: side-by-side games
    // (tests) then draw from their own generator, not a neighbour's.
    [ThreadStatic] static Game? t_lastCreatedHere;
    static Game? s_lastCreated;

    /// <summary>The game whose frame runs on this thread (or the last one made here, or anywhere), for static helpers.</summary>
    public static Game Current => t_current ?? t_lastCreatedHere ?? s_lastCreated ?? throw new InvalidOperationException("No game is running.");

    public Scene Scene { get; }
    public GameTime Time { get; }
    public EngineRandom Random { get; }
    public Log Log { get; } = new();
    public Application Application { get; }
    public PhysicsWorld Physics { get; } = new();
    public InputState Input { get; } = new();
    public RoutineRunner Routines { get; }
    public MainThreadQueue MainThread { get; } = new();
    public WorkerPool Workers { get; } = new();
    public IRenderBackend Renderer { get; set; }
    public ServiceRegistry Services { get; } = new();
    public Tweens.TweenEngine Tweens { get; } = new();
    /// <summary>What the window's frame statistics count in the scene each frame, when the app names something.</summary>
    public Rendering.IFrameCensus? FrameCensus { get; set; }
    public bool RethrowComponentExceptions { get; }
    readonly Assembly[] _hookAssemblies;

    /// <summary>Ticked once per frame after the routines and tweens, before drawing (today: the audio system).</summary>
    public event Action? LateFrame;
    // The early-frame steps sorted by phase, and the array a frame runs (remade on change, so a step may
    // add or remove steps while the frame runs them).
    readonly List<(EarlyFramePhase Phase, Action Step)> _earlyFrame = new();
    (EarlyFramePhase Phase, Action Step)[] _earlyFrameRun = Array.Empty<(EarlyFramePhase, Action)>();

    /// <summary>Adds a step run at the start of each frame in its phase, after the phase's earlier steps.</summary>
    public void AddEarlyFrameStep(EarlyFramePhase phase, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        int at = _earlyFrame.FindLastIndex(s => s.Phase <= phase) + 1;
        _earlyFrame.Insert(at, (phase, step));
        _earlyFrameRun = _earlyFrame.ToArray();
    }

    /// <summary>Removes the last-added matching step; nothing happens if there is none.</summary>
    public void RemoveEarlyFrameStep(EarlyFramePhase phase, Action step)
    {
        int at = _earlyFrame.FindLastIndex(s => s.Phase == phase && s.Step.Equals(step));
        if (at < 0) return;
        _earlyFrame.RemoveAt(at);
        _earlyFrameRun = _earlyFrame.ToArray();
    }

    /// <summary>The early-frame steps in the order a frame runs them.</summary>
    public IReadOnlyList<(EarlyFramePhase Phase, Action Step)> EarlyFrameSteps => _earlyFrameRun;

    public bool IsPaused { get; private set; }
    /// <summary>True while a frame runs; FrameCount is then that frame's number.</summary>
    public bool InFrame { get; private set; }
    public bool HasQuit { get; private set; }
    public bool SceneStarted { get; private set; }

    public const string LogFileName = "log.txt";
    /// <summary>
    /// Physics steps one frame may run to catch up; after a longer stall the rest of the backlog is
    /// dropped rather than stalling the next frames too.
    /// </summary>
    public const int MaxFixedStepsPerFrame = 16;

    /// <summary>Makes the data directory; the reason when it cannot be made. A file in its place is an error of its own.</summary>
    static string? PrepareDataDirectory(string directory)
    {
        if (File.Exists(directory)) throw new IOException($"The data directory '{directory}' is a file, not a folder.");
        try
        {
            Directory.CreateDirectory(directory);
            return null;
        }
        // Stryker disable once Block : without the reason the log file cannot be opened either and the log still goes to the console only; only the wording of why differs
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Stryker disable once String : log wording, read by people
            return $"the data directory {directory} cannot be made ({e.Message.TrimEnd('.')})";
        }
    }

    public Game(GameOptions options)
    {
        string? unwritable = PrepareDataDirectory(options.DataDirectory);
        Application = new Application(options.DataDirectory);
        Time = new GameTime(options.Clock ?? TimeProvider.System);
        Random = new EngineRandom(options.RandomSeed);
        Renderer = options.Renderer ?? new NullRenderBackend();
        RethrowComponentExceptions = options.RethrowComponentExceptions;
        Log.ToConsole = options.LogToConsole;
        if (options.LogToFile && unwritable == null)
        {
            var logPath = Path.Combine(options.DataDirectory, LogFileName);
            try { Log.OpenFile(logPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { unwritable = $"{logPath} cannot be written ({e.Message.TrimEnd('.')})"; }
        }
        // A read-only data directory still runs: settings stay in memory and downloads fail, each saying so.
        if (unwritable != null && options.LogToFile) Log.Error($"Log: {unwritable}; the log goes to the console only.");
        _hookAssemblies = options.HookAssemblies;
        Scene = new Scene(this);
        Routines = new RoutineRunner(this);
        Tweens.Random = Random;
        s_lastCreated = this;
        t_lastCreatedHere = this;
    }

    /// <summary>Makes this game the current one of this thread for the duration of the scope.</summary>
    public EnterScope Enter()
    {
        var previous = t_current;
        t_current = this;
        return new EnterScope(previous);
    }

    /// <summary>A struct, so entering once per frame allocates nothing.</summary>
    public readonly struct EnterScope : IDisposable
    {
        readonly Game? _previous;
        internal EnterScope(Game? previous) => _previous = previous;
        public void Dispose() => t_current = _previous;
    }

    /// <summary>Runs the before-load hooks, lets the builder make the scene, then the creation, enable and scene-loaded steps.</summary>
    public void LoadScene(Action<Scene> build)
    {
        using var _ = Enter();
        foreach (var asm in _hookAssemblies)
            foreach (var type in asm.GetTypes())
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                    if (m.GetCustomAttribute<RunBeforeSceneLoadAttribute>() != null)
                        m.Invoke(null, m.GetParameters().Length == 1 ? new object[] { this } : null);
        build(Scene);
        Scene.Load();
    }

    /// <summary>
    /// One frame: posted callbacks, the early-frame phases in their order, start steps, fixed steps (each a
    /// fixed update then a physics step), frame steps, routines, tweens, late tickers, drawing.
    /// </summary>
    public void RunFrame(double realDeltaSeconds)
    {
        using var _ = Enter();
        if (HasQuit) return;
        float real = (float)Math.Max(0, realDeltaSeconds);
        Time.UnscaledDeltaTime = real;
        Time.RealTimeDouble += real;
        float scaled = Math.Min(real, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.FrameDeltaTime = scaled;
        Time.ScaledTimeDouble += scaled;

        InFrame = true;
        try { RunFrameSteps(scaled); }
        finally
        {
            InFrame = false;
            Time.FrameCount++;
        }
    }

    void RunFrameSteps(float scaled)
    {
        MainThread.Drain(Log);
        foreach (var (_, step) in _earlyFrameRun) step();
        Scene.RunPendingStarts();
        SceneStarted = true;

        // Stryker disable once Equality : at scale 0 nothing is added, so the leftover below one step cannot reach one
        bool advancing = Time.TimeScale > 0;
        if (advancing)
        {
            Time.FixedAccumulator += scaled;
            int steps = 0;
            while (steps < MaxFixedStepsPerFrame && FixedStepDue())
            {
                steps++;
                Time.FixedAccumulator -= Time.FixedDeltaTime;
                Time.InFixedStep = true;
                try
                {
                    Scene.RunFixedUpdate();
                    Physics.Step(Time.FixedDeltaTime);
                }
                finally { Time.InFixedStep = false; }
            }
            if (steps == MaxFixedStepsPerFrame) Time.FixedAccumulator = 0;
        }

        Scene.RunUpdate();
        Routines.Tick();
        Tweens.Tick(Time.UnscaledDeltaTime, Time.FrameDeltaTime);
        LateFrame?.Invoke();
        Renderer.Render(this);
    }

    // A hair of tolerance, so steps of a frame of exactly their length are not lost to rounding.
    // Stryker disable once Equality : no leftover ever lands exactly on the tolerance's edge
    bool FixedStepDue() => Time.FixedAccumulator >= Time.FixedDeltaTime - 1e-9;

    /// <summary>Runs callbacks posted to the main thread outside a frame (at quit, in tests).</summary>
    public void RunPosted()
    {
        using var _ = Enter();
        MainThread.Drain(Log);
    }

    /// <summary>Pause and resume share one notification with a flag.</summary>
    public void SetPaused(bool paused)
    {
        using var _ = Enter();
        if (IsPaused == paused) return;
        IsPaused = paused;
        Scene.BroadcastPause(paused);
    }

    public void Quit()
    {
        using var _ = Enter();
        if (HasQuit) return;
        Scene.BroadcastQuit();
        HasQuit = true;
    }

    public void Dispose()
    {
        Renderer.Dispose();
        // Stryker disable once Statement : frees the physics world's pools; a disposed game steps no more
        Physics.Dispose();
        Log.Dispose();
        if (s_lastCreated == this) s_lastCreated = null;
        if (t_lastCreatedHere == this) t_lastCreatedHere = null;
    }
}

/// <summary>Platform services by type (catalogue, analytics sinks, store report, audio), set by the host or tests.</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = new();
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;
    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} service.");
    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
