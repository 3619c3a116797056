using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Platform.Content;
using Engine.Platform.RemoteContent;

namespace Engine.Tests.Content;

public sealed class RemoteCatalogCacheTests
{
    [Fact]
    public void A_damaged_cached_copy_is_logged_and_downloaded_again()
    {
        var root = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        var server = Path.Combine(root, "server");
        Directory.CreateDirectory(server);
        var content = Encoding.UTF8.GetBytes("picture bytes");
        File.WriteAllBytes(Path.Combine(server, "pic.bin"), content);
        File.WriteAllText(Path.Combine(server, "catalog.json"), JsonSerializer.Serialize(new
        {
            version = 1,
            entries = new[] { new { key = "k", kind = "raw", files = new[] { new { file = "pic.bin", size = content.Length, sha256 = Convert.ToHexStringLower(SHA256.HashData(content)) } } } },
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
            AsyncOperation Run(AsyncOperation op)
            {
                for (int i = 0; i < 20 && !op.IsDone; i++) t.Host.RunFrame();
                Assert.Equal(AsyncOperationStatus.Succeeded, op.Status);
                return op;
            }
            Run(catalog.LoadContentCatalogAsync("https://promotions.example/catalog.json"));
            Run(catalog.DownloadDependenciesAsync("k", true));
            var cached = Path.Combine(cache, "promotions.example", "pic.bin");
            Assert.Empty(t.Game.Log.Lines);
            File.WriteAllText(cached, "damaged bytes");
            Run(catalog.DownloadDependenciesAsync("k", true));
            Assert.Equal(content, File.ReadAllBytes(cached));
            Assert.Equal("Remote catalogue: the cached copy of 'pic.bin' does not match its catalogue digest; it is downloaded again.",
                Assert.Single(t.Game.Log.Lines).Text);
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }
}
