using Engine.Content;

namespace Engine.Audio;

/// <summary>A load of a built-in resource; a routine can yield it to wait until it is done.</summary>
public sealed class ResourceRequest : IWaitObject
{
    public string path { get; }
    public bool isDone { get; private set; }
    /// <summary>The loaded asset; none while loading and when nothing usable lies at the path.</summary>
    public object? asset { get; private set; }
    bool IWaitObject.IsDone => isDone;

    internal ResourceRequest(string path) => this.path = path;

    internal void Finish(object? result)
    {
        asset = result;
        isDone = true;
    }
}

/// <summary>
/// Built-in resources shipped in the content folder, named by a path without extension ("music/drift").
/// Audio resources are OGG Vorbis or WAV files. Loads read and check the file on a worker and finish
/// on the main thread at the start of a later frame.
/// </summary>
public static class Resources
{
    static readonly string[] s_audioExtensions = { ".ogg", ".wav" };

    public static ResourceRequest LoadAsync(string path) => LoadAsync(Game.Current, path);

    public static ResourceRequest LoadAsync(Game game, string path)
    {
        var request = new ResourceRequest(path);
        string? file = Find(game.Application.ContentPath, path);
        if (file == null)
        {
            game.Log.Info($"Resources, no resource at '{path}'");
            game.MainThread.Post(() => request.Finish(null));
            return request;
        }
        var log = game.Log;
        game.Workers.Run(() =>
        {
            object? result = null;
            string? error = null;
            try
            {
                var bytes = File.ReadAllBytes(file);
                result = AudioClip.FromBytes(bytes, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                error = e.Message;
            }
            game.MainThread.Post(() =>
            {
                if (error != null) log.Error($"Resources, load of '{path}' failed: {error}");
                request.Finish(result);
            });
        }, log);
        return request;
    }

    /// <summary>The file behind a resource path, or none; a path that is not a plain relative name finds nothing.</summary>
    public static string? Find(string contentRoot, string path)
    {
        if (!ContentPaths.IsWellFormedKey(path)) return null;
        foreach (var ext in s_audioExtensions)
        {
            string full;
            try { full = ContentPaths.Resolve(contentRoot, path + ext); }
            catch (InvalidDataException) { return null; }
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
