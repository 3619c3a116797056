using Engine.Services;

namespace Engine.Platform.Content;

// Loads on workers, checked against the index, and the shared count of each loaded asset.
public sealed partial class ContentCatalog
{
    /// <summary>Loads a key's asset (downloading it first if need be); the operation holds one count of it until released.</summary>
    public AsyncOperation<T> LoadAssetAsync<T>(string key) where T : class
    {
        // Stryker disable once String : the operation's name, read only in diagnostics
        var op = new AsyncOperation<T>("LoadAssetAsync " + key);
        // Stryker disable once Statement,Update : a count of requests for checks that nothing was asked; no behaviour reads it
        RequestCount++;
        // Stryker disable once String : failure wording, read in logs only
        if (!Index.TryGet(key, out var e)) { op.Fail($"Key '{key}' is not in the catalogue."); return op; }
        if (_loaded.TryGetValue(key, out var held)) { Hand(op, key, held.Asset); return op; }
        if (!_loads.TryGetValue(key, out var job))
        {
            if (!_parsers.TryGetValue(e.Kind, out var parser)) { op.Fail($"No loader for kind '{e.Kind}' of '{key}'."); return op; }
            job = new LoadJob(e, parser);
            _loads[key] = job;
            _loadList.Add(job);
            // Stryker disable once String : failure wording, read in logs only
            if (!e.Remote || IsCached(e)) StartRead(job);
            else StartDownload(e, (ok, error) => { if (ok) StartRead(job); else job.Fail(error ?? "Download failed."); });
        }
        job.Waiters.Add((asset, error) =>
        {
            if (asset != null) Hand(op, key, asset);
            // Stryker disable once String : failure wording, read in logs only
            else op.Fail(error ?? "Load failed.");
        });
        return op;
    }

    /// <summary>How many holders a key's loaded asset has (0: not loaded).</summary>
    public int LoadCount(string key) => _loaded.TryGetValue(key, out var l) ? l.Refs : 0;

    void Hand<T>(AsyncOperation<T> op, string key, object asset) where T : class
    {
        // Stryker disable once String : failure wording, read in logs only
        if (asset is not T typed) { op.Fail($"'{key}' is a {asset.GetType().Name}, not a {typeof(T).Name}."); return; }
        if (!_loaded.TryGetValue(key, out var held)) _loaded[key] = held = new Loaded(asset);
        held.Refs++;
        op.SetReleaseAction(_ => Unhold(key, asset));
        op.Succeed(typed);
    }

    void Unhold(string key, object asset)
    {
        // Stryker disable once Logical,Statement : each holder gives its count back once, so the key is loaded with this asset whenever one does
        if (!_loaded.TryGetValue(key, out var held) || !ReferenceEquals(held.Asset, asset)) return;
        if (--held.Refs <= 0) _loaded.Remove(key);
    }

    void StartRead(LoadJob job)
    {
        var e = job.Entry;
        bool failing = Faults.IsLoadFailing(e.Key);
        string path;
        try { path = SourcePath(e); }
        // Stryker disable once Statement : the index refuses file names that would not resolve, so this never throws
        catch (InvalidDataException ex) { job.Fail(ex.Message); return; }
        var parser = job.Parser;
        var log = _game.Log;
        _game.Workers.Run(() =>
        {
            object? result = null;
            string? error = null;
            try
            {
                // Stryker disable once String : failure wording, read in logs only
                if (failing) error = $"Load of '{e.Key}' failed (injected fault).";
                else
                {
                    // Only a regular file is opened (a pipe would block, a device never end), and no more of it
                    // than the entry lists and one byte to tell a longer one.
                    var bytes = BoundedRead.ReadFile(path, e.Size);
                    if (bytes == null)
                    {
                        // Stryker disable once String : failure wording, read in logs only
                        error = $"'{e.Key}' is longer than its catalogue entry.";
                        // Stryker disable once Block : a cached copy of another length is fetched afresh before any read, so only one that grows between the check and the read gets here
                        if (e.Remote)
                        {
                            // Stryker disable once Boolean,Statement : a cached copy of another length is fetched afresh before any read, so only one that grows between the check and the read is deleted here
                            if (FileKinds.IsRegularWithoutLinks(_dataRoot, path)) File.Delete(path);
                            log.Error($"Content: the cached copy of '{e.Key}' is longer than the {e.Size} bytes its catalogue entry lists; it was deleted and is downloaded again when next needed.");
                        }
                        else ErrorOnce($"Content: the shipped '{e.Key}' is longer than the {e.Size} bytes its catalogue entry lists; it is not loaded.");
                    }
                    else if (!Matches(bytes, e))
                    {
                        // Stryker disable once String : failure wording, read in logs only
                        error = $"'{e.Key}' does not match its catalogue digest.";
                        if (e.Remote)
                        {
                            // A damaged cache copy is fetched again next time; never deleted through a link.
                            if (FileKinds.IsRegularWithoutLinks(_dataRoot, path)) File.Delete(path);
                            log.Error($"Content: the cached copy of '{e.Key}' does not match its catalogue digest; it was deleted and is downloaded again when next needed.");
                        }
                        else ErrorOnce($"Content: the shipped '{e.Key}' does not match its catalogue digest; it is not loaded.");
                    }
                    else result = parser(bytes, e.Key);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException or FormatException or ArgumentException or InvalidOperationException)
            {
                error = $"Load of '{e.Key}' failed: {ex.Message}";
                // A file that cannot be read at all (a pipe or a folder in its place) is said here; one that
                // reads but does not parse is said by whoever asked for it.
                if (ex is IOException or UnauthorizedAccessException) ErrorOnce("Content: " + error);
            }
            job.Result = result;
            job.Error = error;
            // Stryker disable once Conditional : a load without a result is handed on as a failure either way
            job.State = result != null ? JobState.Succeeded : JobState.Failed;
        }, _game.Log);
    }

    void PollLoads()
    {
        for (int i = 0; i < _loadList.Count; i++)
        {
            var job = _loadList[i];
            var state = job.State;
            if (state == JobState.Running) continue;
            _loadList.RemoveAt(i--);
            _loads.Remove(job.Entry.Key);
            // Stryker disable once Conditional : a failed load holds no result either way
            var result = state == JobState.Succeeded ? job.Result : null;
            foreach (var w in job.Waiters) w(result, job.Error);
        }
    }

    sealed class Loaded(object asset)
    {
        public object Asset { get; } = asset;
        public int Refs;
    }

    sealed class LoadJob(CatalogEntry entry, Func<byte[], string, object> parser) : Job
    {
        public CatalogEntry Entry { get; } = entry;
        public Func<byte[], string, object> Parser { get; } = parser;
        public readonly List<Action<object?, string?>> Waiters = new();
        public object? Result;

        public void Fail(string error)
        {
            Error = error;
            State = JobState.Failed;
        }
    }
}
