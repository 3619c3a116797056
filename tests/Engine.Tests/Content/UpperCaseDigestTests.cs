using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Platform.Content;
using Engine.Platform.RemoteContent;
using Engine.Rendering;

namespace Engine.Tests.Content;

/// <summary>Hex names the same bytes in either case: both catalogues accept an upper-case digest and keep its cached copy.</summary>
public sealed class UpperCaseDigestTests
{
    [Fact]
    public void Content_catalogue_downloads_loads_and_reloads_an_entry_with_an_upper_case_digest()
    {
        using var f = new CatalogFixture().Add("m", "material", CatalogFixture.Material, remote: true, upperCaseDigest: true).Start();
        Assert.Equal(AsyncOperationStatus.Succeeded, f.Wait(f.Catalog.DownloadDependenciesAsync("m", false)).Status);
        var load = f.Wait(f.Catalog.LoadAssetAsync<Material>("m"));
        Assert.Equal(AsyncOperationStatus.Succeeded, load.Status);
        Assert.Equal(0, f.Catalog.BytesLeft("m"));
        Assert.DoesNotContain(f.Game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Remote_catalogue_downloads_an_entry_with_an_upper_case_digest_and_keeps_its_cached_copy()
    {
        var root = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        var server = Path.Combine(root, "server");
        Directory.CreateDirectory(server);
        var content = Encoding.UTF8.GetBytes("picture bytes");
        File.WriteAllBytes(Path.Combine(server, "pic.bin"), content);
        File.WriteAllText(Path.Combine(server, "catalog.json"), JsonSerializer.Serialize(new
        {
            version = 1,
            entries = new[] { new { key = "k", kind = "raw", files = new[] { new { file = "pic.bin", size = content.Length, sha256 = Convert.ToHexString(SHA256.HashData(content)) } } } },
        }));
        try
        {
            using var t = new TestGame();
            var cache = Path.Combine(root, "cache");
            using var catalog = new RemoteCatalog(t.Game, new RemoteCatalogOptions
            {
                Servers = new(StringComparer.OrdinalIgnoreCase) { ["promotions.example"] = server },
                CacheDirectory = cache,
            });
            void Run(AsyncOperation op)
            {
                for (int i = 0; i < 20 && !op.IsDone; i++) t.Host.RunFrame();
                Assert.Equal(AsyncOperationStatus.Succeeded, op.Status);
            }
            Run(catalog.LoadContentCatalogAsync("https://promotions.example/catalog.json"));
            Run(catalog.DownloadDependenciesAsync("k", true));
            Run(catalog.DownloadDependenciesAsync("k", true));
            Assert.Equal(content, File.ReadAllBytes(Path.Combine(cache, "promotions.example", "pic.bin")));
            Assert.Empty(t.Game.Log.Lines); // the second download found the cached copy matching
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }
}
