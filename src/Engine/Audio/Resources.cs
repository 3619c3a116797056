using Engine.Platform.Content;
using Engine.Core;
using Engine.Routines;
using Engine.Services;

namespace Engine.Audio;

/// <summary>A load of a built-in resource; a routine can yield it to wait until it is done.</summary>
public sealed class ResourceRequest : IWaitObject
{
    public string Path { get; }
    public bool IsDone { get; private set; }
    /// <summary>The loaded asset; none while loading and when nothing usable lies at the path.</summary>
    public object? Asset { get; private set; }
    bool IWaitObject.IsDone => IsDone;

    internal ResourceRequest(string path) => this.Path = path;

    internal void Finish(object? result)
    {
        Asset = result;
        IsDone = true;
    }
}

/// <summary>
/// Built-in resources shipped in the content folder, named by a path without extension ("music/drift").
/// Audio resources are OGG Vorbis or WAV files. A load finishes at the start of the next frame.
/// </summary>
public static class Resources
{
    static readonly string[] s_audioExtensions = { ".ogg", ".wav" };

    public static ResourceRequest LoadAsync(string path) => LoadAsync(Game.Current, path);

    /// <summary>The most a shipped song file may hold; more is not a song (a device, say).</summary>
    public const long MaxSongBytes = 64L * 1024 * 1024;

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
        // Read in the next frame's posted work: still asynchronous for the caller, and a song file is
        // small enough that one frame takes the read in its stride; it keeps headless runs repeatable.
        game.MainThread.Post(() =>
        {
            object? result = null;
            try
            {
                var bytes = BoundedRead.ReadFile(file, MaxSongBytes) ?? throw new InvalidDataException($"{file} is longer than {MaxSongBytes / (1024 * 1024)} MiB");
                result = AudioClip.FromBytes(bytes, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                game.Log.Error($"Resources, load of '{path}' failed: {e.Message}");
            }
            request.Finish(result);
        });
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
