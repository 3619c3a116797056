using System.Collections;
using Engine.Core;

namespace Engine.Routines;

/// <summary>A running routine; it can be yielded by another routine to wait for its end.</summary>
public sealed class Routine : IWaitObject
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Owner;
    internal long ResumeFrame;
    internal double ResumeScaledTime = double.NegativeInfinity;
    internal double ResumeRealTime = double.NegativeInfinity;
    internal IWaitObject? WaitingOn;

    public bool IsRunning { get; internal set; }
    public bool IsDone => !IsRunning;
}

/// <summary>
/// Runs routines written as iterators. A yielded null (or any plain value) waits one frame;
/// WaitForSeconds waits scaled time; WaitForSecondsRealtime waits real time; an IEnumerator runs
/// as a nested routine at once and the caller resumes when it ends; an IWaitObject waits until done.
/// </summary>
public sealed class RoutineRunner
{
    readonly Game _game;
    readonly List<Routine> _routines = new();
    int _depth;

    internal RoutineRunner(Game game) => _game = game;

    public int Count => _routines.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner, IsRunning = true };
        r.Stack.Push(body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        // Stryker disable once Statement : stopping a stopped routine again changes nothing
        if (!r.IsRunning) return;
        r.IsRunning = false;
        // Stryker disable once Statement : a stopped routine is never stepped again; clearing only lets go of its iterators
        r.Stack.Clear();
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) Stop(r);
    }

    /// <summary>One pass after the frame steps: every routine whose wait is over takes one step.</summary>
    internal void Tick()
    {
        int n = _routines.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || !IsReady(r)) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    bool IsReady(Routine r)
    {
        var t = _game.Time;
        if (t.FrameCount < r.ResumeFrame) return false;
        if (t.ScaledTimeDouble < r.ResumeScaledTime) return false;
        if (t.RealTimeDouble < r.ResumeRealTime) return false;
        if (r.WaitingOn != null)
        {
            if (!r.WaitingOn.IsDone) return false;
            r.WaitingOn = null;
        }
        return true;
    }

    void Advance(Routine r)
    {
        if (++_depth > 64) { _depth--; throw new InvalidOperationException("Routine nesting too deep."); }
        try
        {
            // Only a running routine with a body on its stack is advanced, and each way out of the body
            // returns as soon as it stops or its stack empties.
            while (true)
            {
                var top = r.Stack.Peek();
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception e) when (!_game.RethrowComponentExceptions)
                {
                    _game.Log.Error($"Routine of {r.Owner?.GetType().Name ?? "engine"} failed: {e}");
                    Stop(r);
                    return;
                }
                if (!r.IsRunning) return;
                if (!more)
                {
                    r.Stack.Pop();
                    if (r.Stack.Count == 0) { r.IsRunning = false; return; }
                    // The caller of a nested routine resumes on the next frame, as after any yield.
                    WaitFrame(r);
                    return;
                }
                object? y = top is IWaitSource ws ? ws.CurrentWait : top.Current;
                switch (y)
                {
                    case null:
                        WaitFrame(r);
                        return;
                    case WaitForSeconds w:
                        r.ResumeFrame = NextFrame;
                        r.ResumeScaledTime = _game.Time.ScaledTimeDouble + w.Seconds;
                        r.ResumeRealTime = double.NegativeInfinity;
                        return;
                    case WaitForSecondsRealtime w:
                        r.ResumeFrame = NextFrame;
                        r.ResumeRealTime = _game.Time.RealTimeDouble + w.Seconds;
                        r.ResumeScaledTime = double.NegativeInfinity;
                        return;
                    // Stryker disable once Equality : a routine is also a wait object, so the case below waits the same way
                    case Routine other when other != r:
                        WaitFrame(r);
                        r.WaitingOn = other;
                        return;
                    case IEnumerator nested:
                        r.Stack.Push(nested);
                        continue; // its first step runs now
                    case IWaitObject wait:
                        WaitFrame(r);
                        if (!wait.IsDone) r.WaitingOn = wait;
                        return;
                    default:
                        WaitFrame(r);
                        return;
                }
            }
        }
        finally { _depth--; }
    }

    /// <summary>The frame a yield resumes in: the next one, also for a yield made between frames.</summary>
    long NextFrame => _game.InFrame ? _game.Time.FrameCount + 1 : _game.Time.FrameCount;

    void WaitFrame(Routine r)
    {
        r.ResumeFrame = NextFrame;
        r.ResumeScaledTime = double.NegativeInfinity;
        r.ResumeRealTime = double.NegativeInfinity;
        r.WaitingOn = null;
    }
}
