using Engine.Services;

namespace Engine.Platform.Content;

// The cache folder: its preparation, the clean-up of unfinished transfers, and where an entry is kept.
public sealed partial class ContentCatalog
{
    /// <summary>Prepares the cache (and clears transfers a previous run left half done); done at the next poll.</summary>
    public AsyncOperation<bool> InitializeAsync()
    {
        // Stryker disable once String : the operation's name, read only in diagnostics
        var op = new AsyncOperation<bool>("InitializeAsync");
        Delay(1, () =>
        {
            try
            {
                Directory.CreateDirectory(_cacheRoot);
                RemoveUnfinishedTransfers();
                IsInitialized = true;
                op.Succeed(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_cacheFailureLogged)
                    _game.Log.Error(File.Exists(_cacheRoot)
                        ? $"Content cache: {_cacheRoot} is a file, not a folder; downloads cannot be kept."
                        : $"Content cache: {_cacheRoot} cannot be prepared ({e.Message.TrimEnd('.')}); downloads cannot be kept.");
                _cacheFailureLogged = true;
                op.Fail(e.Message, false);
            }
        });
        return op;
    }

    /// <summary>
    /// Deletes only what the catalogue itself writes: each remote entry's part file, when it is a regular file
    /// reached without a link. The cache is never walked, so links in it lead nowhere.
    /// </summary>
    void RemoveUnfinishedTransfers()
    {
        foreach (var e in Index.Entries)
        {
            if (!e.Remote || _downloads.ContainsKey(e.Key)) continue;
            string part;
            try { part = CachePath(e) + CacheFile.PartSuffix; }
            catch (InvalidDataException) { continue; }
            if (FileKinds.IsRegularWithoutLinks(_dataRoot, part)) File.Delete(part);
        }
    }

    bool IsCached(CatalogEntry e)
    {
        var path = CachePath(e);
        var info = new FileInfo(path);
        return info.Exists && info.Length == e.Size;
    }

    string CachePath(CatalogEntry e) => ContentPaths.Resolve(_cacheRoot, e.File);

    string SourcePath(CatalogEntry e) => e.Remote ? CachePath(e) : ContentPaths.Resolve(_assetsRoot, e.File);
}
