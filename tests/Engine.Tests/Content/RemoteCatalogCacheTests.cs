using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Platform.Content;
using Engine.Platform.RemoteContent;
using Engine.Tests.Support;
using Engine.Services;

namespace Engine.Tests.Content;

/// <summary>The remote catalogue's cache: a copy that matches its digest is kept, a damaged one fetched again.</summary>
public sealed class RemoteCatalogCacheTests : IDisposable
{
    static readonly byte[] Content = Encoding.UTF8.GetBytes("picture bytes");
    readonly string _root = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
    readonly TestGame _t = new();
    RemoteCatalog? _catalog;

    string Cached => Path.Combine(_root, "cache", "promotions.example", "pic.bin");

    /// <summary>A server holding one entry of one file, its digest written in the given case.</summary>
    RemoteCatalog Serve(bool upperCaseDigest)
    {
        var server = Path.Combine(_root, "server");
        Directory.CreateDirectory(server);
        File.WriteAllBytes(Path.Combine(server, "pic.bin"), Content);
        var digest = SHA256.HashData(Content);
        File.WriteAllText(Path.Combine(server, "catalog.json"), JsonSerializer.Serialize(new
        {
            version = 1,
            entries = new[] { new { key = "k", kind = "raw", files = new[] { new { file = "pic.bin", size = Content.Length,
                sha256 = upperCaseDigest ? Convert.ToHexString(digest) : Convert.ToHexStringLower(digest) } } } },
        }));
        _catalog = new RemoteCatalog(_t.Game, new RemoteCatalogOptions
        {
            Servers = new(StringComparer.OrdinalIgnoreCase) { ["promotions.example"] = server },
            CacheDirectory = Path.Combine(_root, "cache"),
        });
        Run(_catalog.LoadContentCatalogAsync("https://promotions.example/catalog.json"));
        return _catalog;
    }

    void Run(AsyncOperation op)
    {
        for (int i = 0; i < 20 && !op.IsDone; i++) _t.Host.RunFrame();
        Assert.Equal(AsyncOperationStatus.Succeeded, op.Status);
    }

    public void Dispose()
    {
        _catalog?.Dispose();
        _t.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_matching_cached_copy_is_kept_whatever_the_case_of_its_digest(bool upperCaseDigest)
    {
        var catalog = Serve(upperCaseDigest);
        Run(catalog.DownloadDependenciesAsync("k", true));
        Run(catalog.DownloadDependenciesAsync("k", true));
        Assert.Equal(Content, File.ReadAllBytes(Cached));
        Assert.Empty(_t.Game.Log.Lines); // the second download found the cached copy matching
    }

    [Fact]
    public void A_damaged_cached_copy_is_logged_and_downloaded_again()
    {
        var catalog = Serve(upperCaseDigest: false);
        Run(catalog.DownloadDependenciesAsync("k", true));
        File.WriteAllText(Cached, "damaged bytes");
        Run(catalog.DownloadDependenciesAsync("k", true));
        Assert.Equal(Content, File.ReadAllBytes(Cached));
        Assert.Equal("Remote catalogue: the cached copy of 'pic.bin' does not match its catalogue digest; it is downloaded again.",
            Assert.Single(_t.Game.Log.Lines).Text);
    }

    [Theory]
    [MemberData(nameof(HostilePath.All), MemberType = typeof(HostilePath))]
    public void Something_else_at_a_cached_copy_or_its_part_name_is_replaced_without_blocking(Hostile kind)
    {
        var catalog = Serve(upperCaseDigest: false);
        if (kind == Hostile.Folder) HostilePath.Make(Cached, kind); // an empty folder in the way
        else
        {
            HostilePath.Make(Cached, kind);
            HostilePath.Make(Cached + CacheFile.PartSuffix, kind);
        }
        HostilePath.Bounded(() => { Run(catalog.DownloadDependenciesAsync("k", true)); return 0; });
        Assert.Equal(FileKind.Regular, FileKinds.Of(Cached));
        Assert.Equal(Content, File.ReadAllBytes(Cached));
    }
}
