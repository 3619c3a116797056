namespace Engine.Timing;

/// <summary>
/// Frame clock of one game: scaled and real frame time, the global time scale, the physics step,
/// the frame count, and the local wall clock behind a TimeProvider that tests can move.
/// </summary>
public sealed class GameTime
{
    float _timeScale = 1f;
    float _fixedDeltaTime = 0.02f;

    public GameTime(TimeProvider clock) => Clock = clock;

    /// <summary>Wall clock: local date and time, deadlines.</summary>
    public TimeProvider Clock { get; set; }
    public DateTime Now => Clock.GetLocalNow().DateTime;
    /// <summary>Monotonic seconds for deadlines: neither clock changes nor daylight saving move it.</summary>
    public double MonotonicSeconds => (double)Clock.GetTimestamp() / Clock.TimestampFrequency;

    public long FrameCount { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled frame time; inside a physics step it is the physics step length.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; internal set; }
    public bool InFixedStep { get; internal set; }

    public double ScaledTimeDouble { get; internal set; }
    public double RealTimeDouble { get; internal set; }
    public float Time => (float)ScaledTimeDouble;
    public float RealtimeSinceStartup => (float)RealTimeDouble;

    /// <summary>The longest scaled time one frame may add, so a stall does not burst physics.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Physics step must be positive.");
            _fixedDeltaTime = value;
        }
    }

    internal double FixedAccumulator;
}

/// <summary>A wall clock that only moves when told to, for tests and the headless host.</summary>
public sealed class ManualClock : TimeProvider
{
    DateTimeOffset _now;
    readonly TimeZoneInfo _zone;

    public ManualClock(DateTimeOffset start, TimeZoneInfo? zone = null)
    {
        _now = start;
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    long _elapsedTicks;

    public override DateTimeOffset GetUtcNow() => _now;
    public override TimeZoneInfo LocalTimeZone => _zone;
    // The monotonic timestamp runs with Advance only; setting the wall clock does not move it.
    public override long GetTimestamp() => _elapsedTicks;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(TimeSpan by)
    {
        _now += by;
        _elapsedTicks += Math.Max(by.Ticks, 0);
    }

    /// <summary>Sets the wall clock, as a user or a time server would.</summary>
    public void Set(DateTimeOffset now) => _now = now;
}
