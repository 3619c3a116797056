using Engine.Services;

namespace Engine.Platform.Content;

// Downloads at the simulated rate, the transfer into the cache on a worker, and the wait before a failed key is fetched again.
public sealed partial class ContentCatalog
{
    /// <summary>After a failed transfer a key is not fetched again for this long; each further failure doubles it.</summary>
    public static readonly TimeSpan FirstRetryWait = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan LongestRetryWait = TimeSpan.FromMinutes(2);

    /// <summary>Puts a key's content into the cache. With autoReleaseHandle the operation releases itself when done.</summary>
    public AsyncOperation<bool> DownloadDependenciesAsync(string key, bool autoReleaseHandle)
    {
        // Stryker disable once String : the operation's name, read only in diagnostics
        var op = new AsyncOperation<bool>("DownloadDependenciesAsync " + key);
        // Stryker disable once Statement,Update : a count of requests for checks that nothing was asked; no behaviour reads it
        RequestCount++;
        if (autoReleaseHandle) op.Completed += static o => o.Release();
        // Stryker disable once String : failure wording, read in logs only
        if (!Index.TryGet(key, out var e)) { op.Fail($"Key '{key}' is not in the catalogue.", false); return op; }
        if (!e.Remote || IsCached(e)) { op.Succeed(true); return op; }
        // Stryker disable once String,NullCoalescing : failure wording (a failed job always says why), read in logs only
        StartDownload(e, (ok, error) => { if (ok) op.Succeed(true); else op.Fail(error ?? "Download failed.", false); });
        return op;
    }

    void StartDownload(CatalogEntry e, Action<bool, string?> done)
    {
        if (!_downloads.TryGetValue(e.Key, out var job))
        {
            job = new DownloadJob(e);
            _downloads[e.Key] = job;
            _downloadList.Add(job);
        }
        job.Waiters.Add(done);
    }

    void StartTransfer(DownloadJob job)
    {
        var e = job.Entry;
        bool failing = Faults.IsDownloadFailing(e.Key);
        string source, target;
        try { source = ContentPaths.Resolve(_storeRoot, e.File); target = CachePath(e); }
        catch (InvalidDataException ex) { job.Error = ex.Message; job.State = JobState.Failed; return; }
        job.Transferring = true;
        var log = _game.Log;
        _game.Workers.Run(() =>
        {
            string? error = null;
            try
            {
                // Stryker disable once String : failure wording, read in logs only
                if (failing) error = $"Download of '{e.Key}' failed (injected fault).";
                else
                {
                    // Never more than the entry says (and one byte to tell a longer file): the store is outside input.
                    var bytes = BoundedRead.ReadFile(source, e.Size);
                    if (bytes == null)
                    {
                        // Stryker disable once String : failure wording, read in logs only
                        error = $"Downloaded '{e.Key}' is longer than its catalogue entry.";
                        ErrorOnce($"Content: downloaded '{e.Key}' is {Length(source)} bytes, longer than the {e.Size} its catalogue entry lists; it is not kept and is downloaded again when next needed.");
                    }
                    else if (!Matches(bytes, e))
                    {
                        // Stryker disable once String : failure wording, read in logs only
                        error = $"Downloaded '{e.Key}' does not match its catalogue digest.";
                        ErrorOnce($"Content: downloaded '{e.Key}' does not match its catalogue digest; it is not kept and is downloaded again when next needed.");
                    }
                    else CacheFile.Write(target, bytes, _dataRoot);
                }
            }
            catch (CacheFile.BlockedException ex)
            {
                // Stryker disable once String : failure wording, read in logs only
                error = $"Download of '{e.Key}' failed: {ex.Message}";
                bool first;
                // One line per thing in the way, however many keys it blocks.
                lock (_blockedLogged) first = _blockedLogged.Add(ex.Blocker);
                if (first) log.Error($"Content: {ex.Message}; downloads below it ('{e.Key}' first) are not kept until it is removed.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Stryker disable once String : failure wording, read in logs only
                error = $"Download of '{e.Key}' failed: {ex.Message}";
                ErrorOnce("Content: " + error);
            }
            job.Error = error;
            job.State = error == null ? JobState.Succeeded : JobState.Failed;
        }, _game.Log);
    }

    /// <summary>A longer file's size as a log line gives it: what the system says, or "more" for one that cannot say.</summary>
    // Stryker disable all : the size in a log line; "more" only when the file goes between its read and this
    static string Length(string path)
    {
        try { return new FileInfo(path).Length.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "more"; }
    }

    void PollDownloads()
    {
        float dt = _game.Time.UnscaledDeltaTime;
        for (int i = 0; i < _downloadList.Count; i++)
        {
            var job = _downloadList[i];
            if (!job.Transferring && job.State == JobState.Running && !IsWaitingToRetry(job.Entry.Key))
            {
                // Stryker disable once String : failure wording, read in logs only
                if (Faults.Offline) { job.Error = $"Download of '{job.Entry.Key}' failed: the catalogue is offline."; job.State = JobState.Failed; }
                else
                {
                    if (_bytesPerSecond <= 0) job.Transferred = job.Entry.Size;
                    else
                    {
                        job.Carry += _bytesPerSecond * dt;
                        long whole = (long)job.Carry;
                        job.Carry -= whole;
                        job.Transferred = Math.Min(job.Entry.Size, job.Transferred + whole);
                    }
                    if (job.Transferred >= job.Entry.Size) StartTransfer(job);
                }
            }
            var state = job.State;
            if (state == JobState.Running) continue;
            _downloadList.RemoveAt(i--);
            _downloads.Remove(job.Entry.Key);
            bool ok = state == JobState.Succeeded;
            if (ok) _retryWaits.Remove(job.Entry.Key);
            else if (job.Transferring) WaitBeforeRetry(job.Entry.Key);
            foreach (var w in job.Waiters) w(ok, job.Error);
        }
    }

    bool IsWaitingToRetry(string key) =>
        _retryWaits.TryGetValue(key, out var wait) && _game.Time.RealTimeDouble < wait.Until;

    /// <summary>
    /// A failed write or transfer is not tried again at once: a full disk or a blocked path fails the same
    /// way at every poll, and every try is a log line.
    /// </summary>
    void WaitBeforeRetry(string key)
    {
        double seconds = _retryWaits.TryGetValue(key, out var last)
            ? Math.Min(last.Seconds * 2, LongestRetryWait.TotalSeconds)
            : FirstRetryWait.TotalSeconds;
        _retryWaits[key] = new RetryWait(seconds, _game.Time.RealTimeDouble + seconds);
    }

    /// <summary>How long a key waits after its last failure, and the real time at which it may be fetched again.</summary>
    readonly record struct RetryWait(double Seconds, double Until);

    sealed class DownloadJob(CatalogEntry entry) : Job
    {
        public CatalogEntry Entry { get; } = entry;
        public readonly List<Action<bool, string?>> Waiters = new();
        public long Transferred;
        public double Carry;
        public bool Transferring;
    }
}
