using System.Collections.Concurrent;

namespace Engine.Services;

/// <summary>Callbacks posted from any thread, run on the main thread at the start of the next frame.</summary>
public sealed class MainThreadQueue : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));
    public void Post(Action a) => _queue.Enqueue((static s => ((Action)s!)(), a));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Post to the main thread instead.");

    public int Pending => _queue.Count;

    internal void Drain(Log log)
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item))
        {
            try { item.cb(item.state); }
            catch (Exception e) { log.Error($"Posted callback failed: {e}"); }
        }
    }
}

/// <summary>The thread pool as a service, so work can be counted and awaited by tests and at quit.</summary>
public sealed class WorkerPool
{
    int _running;
    readonly object _lock = new();

    public int Running => Volatile.Read(ref _running);

    public void Run(Action work, Log log)
    {
        Interlocked.Increment(ref _running);
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { work(); }
            catch (Exception e) { log.Error($"Worker failed: {e}"); }
            finally
            {
                Interlocked.Decrement(ref _running);
                lock (_lock) Monitor.PulseAll(_lock);
            }
        }, null);
    }

    /// <summary>Waits until no work runs, at most the given time; true when idle.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            while (Running > 0)
            {
                var left = deadline - DateTime.UtcNow;
                // Stryker disable once Equality : a wait of no time returns at once, and the next turn finds the time gone
                if (left <= TimeSpan.Zero) return false;
                // Stryker disable once Statement : turning in place of waiting gives the same answer, only with the processor busy
                Monitor.Wait(_lock, left);
            }
        }
        return true;
    }
}
