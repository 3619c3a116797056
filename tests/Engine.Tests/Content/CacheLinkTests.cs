using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Platform.Content;
using Engine.Platform.RemoteContent;
using Engine.Services;

namespace Engine.Tests.Content;

/// <summary>
/// A link anywhere on a cached file's way, in either catalogue's cache: nothing outside the data directory
/// is written, made or removed. A link at a folder refuses the write (one line naming it); a link at the
/// file's own name or its part name is replaced by the file, its target untouched.
/// </summary>
public sealed class CacheLinkTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "engine-tests", "links-" + Guid.NewGuid().ToString("N"));
    string Outside => Path.Combine(_root, "outside");

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    // The cache folder's own name is level "", then the folders and names below it.
    public static TheoryData<string, string> Levels => new()
    {
        { "content", "" }, { "content", "a" }, { "content", "a/b" }, { "content", "a/b/m.json" }, { "content", "a/b/m.json.part" },
        { "remote", "" }, { "remote", "promotions.example" }, { "remote", "promotions.example/a" }, { "remote", "promotions.example/a/b" },
        { "remote", "promotions.example/a/b/m.json" }, { "remote", "promotions.example/a/b/m.json.part" },
    };

    static bool IsFolderLevel(string level) => !level.EndsWith(".json") && !level.EndsWith(".part");

    /// <summary>The link at level below the cache, leading outside to a folder (or file) that mirrors what would be written.</summary>
    void PlaceLink(string cache, string level, string file)
    {
        Directory.CreateDirectory(Outside);
        var at = level.Length == 0 ? cache : Path.Combine(cache, level);
        Directory.CreateDirectory(Path.GetDirectoryName(at)!);
        if (IsFolderLevel(level))
        {
            // What lies below the link on the file's way, with someone's files where ours would go.
            var rest = level.Length == 0 ? file : Path.GetRelativePath(level, file);
            var theirs = Path.Combine(Outside, rest);
            Directory.CreateDirectory(Path.GetDirectoryName(theirs)!);
            File.WriteAllText(theirs, "someone's file");
            File.WriteAllText(theirs + CacheFile.PartSuffix, "someone's part");
            Directory.CreateSymbolicLink(at, Outside);
        }
        else
        {
            var theirs = Path.Combine(Outside, Path.GetFileName(level));
            File.WriteAllText(theirs, "someone's " + Path.GetFileName(level));
            File.CreateSymbolicLink(at, theirs);
        }
    }

    static Dictionary<string, string> Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).ToDictionary(
            p => Path.GetRelativePath(folder, p),
            p => File.Exists(p) ? Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(p))) : "folder");

    [Theory]
    [MemberData(nameof(Levels))]
    public void Nothing_outside_the_data_directory_changes_through_a_link_at_any_level(string cacheKind, string level)
    {
        string error;
        bool succeeded;
        string cachedFile, cacheFolder;
        FileKind linkAfter;
        if (cacheKind == "content")
        {
            using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: true, file: "a/b/m.json");
            var cache = cacheFolder = f.Cache;
            f.Start();
            Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
            PlaceLink(cache, level, "a/b/m.json");
            var before = Snapshot(Outside);
            // Tried twice: the second try, after the wait, must not say it again.
            f.Wait(f.Catalog.InitializeAsync());
            var op = f.Wait(f.Catalog.DownloadDependenciesAsync("m", false));
            succeeded = op.Status == AsyncOperationStatus.Succeeded;
            for (int i = 0; i < 200; i++) f.Host.RunFrame();
            f.Wait(f.Catalog.DownloadDependenciesAsync("m", false));
            Assert.Equal(before, Snapshot(Outside));
            var errors = f.Game.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
            error = errors.Count == 0 ? "" : Assert.Single(errors);
            cachedFile = Path.Combine(cache, "a", "b", "m.json");
            linkAfter = FileKinds.Of(level.Length == 0 ? cache : Path.Combine(cache, level));
            if (succeeded) Assert.Equal(FileKind.Regular, FileKinds.Of(cachedFile));
        }
        else
        {
            using var t = new TestGame();
            var cache = cacheFolder = Path.Combine(_root, "data", RemoteCatalogOptions.CacheFolderName);
            using var catalog = Serve(t, cache);
            PlaceLink(cache, level, "promotions.example/a/b/m.json");
            var before = Snapshot(Outside);
            var op = Run(t, catalog.DownloadDependenciesAsync("k", false));
            succeeded = op.Status == AsyncOperationStatus.Succeeded;
            error = op.Error ?? "";
            Assert.Equal(before, Snapshot(Outside));
            cachedFile = Path.Combine(cache, "promotions.example", "a", "b", "m.json");
            linkAfter = FileKinds.Of(level.Length == 0 ? cache : Path.Combine(cache, level));
            if (succeeded) Assert.Equal(FileKind.Regular, FileKinds.Of(cachedFile));
        }

        Assert.Equal(!IsFolderLevel(level), succeeded);
        if (IsFolderLevel(level))
        {
            var link = level.Length == 0 ? cacheFolder : Path.Combine(cacheFolder, level);
            Assert.Contains(link + " is a link, which the cache does not follow", error);
            Assert.Equal(FileKind.Link, linkAfter);
        }
        else Assert.Equal("", error);
    }

    static readonly byte[] Picture = Encoding.UTF8.GetBytes("picture bytes");

    RemoteCatalog Serve(TestGame t, string cache)
    {
        var server = Path.Combine(_root, "server");
        Directory.CreateDirectory(Path.Combine(server, "a", "b"));
        File.WriteAllBytes(Path.Combine(server, "a", "b", "m.json"), Picture);
        File.WriteAllText(Path.Combine(server, "catalog.json"), JsonSerializer.Serialize(new
        {
            version = 1,
            entries = new[] { new { key = "k", kind = "raw", files = new[] { new { file = "a/b/m.json", size = Picture.Length, sha256 = Convert.ToHexStringLower(SHA256.HashData(Picture)) } } } },
        }));
        var catalog = new RemoteCatalog(t.Game, new RemoteCatalogOptions
        {
            Servers = new(StringComparer.OrdinalIgnoreCase) { ["promotions.example"] = server },
            CacheDirectory = cache,
        });
        Assert.Equal(AsyncOperationStatus.Succeeded, Run(t, catalog.LoadContentCatalogAsync("https://promotions.example/catalog.json")).Status);
        return catalog;
    }

    static T Run<T>(TestGame t, T op) where T : AsyncOperation
    {
        for (int i = 0; i < 20 && !op.IsDone; i++) t.Host.RunFrame();
        Assert.True(op.IsDone);
        return op;
    }
}
