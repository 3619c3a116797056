namespace Engine.Routines;

/// <summary>Anything a routine can yield to wait on until it reports done.</summary>
public interface IWaitObject
{
    bool IsDone { get; }
}

/// <summary>Wait for seconds of scaled time (stands still at time scale 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait for seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitObject
{
    public bool IsDone => condition();
}
