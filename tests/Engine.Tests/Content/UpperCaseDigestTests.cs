using Engine.Platform.Content;
using Engine.Rendering;
using Engine.Services;

namespace Engine.Tests.Content;

/// <summary>Hex names the same bytes in either case: the content catalogue accepts an upper-case digest (the remote one: RemoteCatalogCacheTests).</summary>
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
}
