using Engine.Platform.Content;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.Services;

namespace Engine.Tests.Content;

/// <summary>The download cache as a user's machine may leave it: links, folders in the way, failing writes.</summary>
public sealed class CacheSurroundingsTests
{
    static string[] Errors(CatalogFixture f) => f.Game.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    [Fact]
    public void Links_back_into_the_cache_do_not_stall_the_clean_up_and_its_own_part_files_go()
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: true, file: "beads/m.json").Start();
        Directory.CreateDirectory(Path.Combine(f.Cache, "beads"));
        var part = Path.Combine(f.Cache, "beads", "m.json" + CacheFile.PartSuffix);
        File.WriteAllText(part, "half");
        File.CreateSymbolicLink(Path.Combine(f.Cache, "a"), ".");
        File.CreateSymbolicLink(Path.Combine(f.Cache, "b"), ".");
        var op = HostilePath.Bounded(() => f.Wait(f.Catalog.InitializeAsync()));
        Assert.Equal(AsyncOperationStatus.Succeeded, op.Status);
        Assert.False(File.Exists(part));
    }

    [Fact]
    public void The_clean_up_deletes_nothing_outside_the_cache_nor_anything_the_index_does_not_name()
    {
        using var f = new CatalogFixture()
            .Add("m", ContentKinds.Material, CatalogFixture.Material, remote: true, file: "d/m.json")
            .Add("n", ContentKinds.Material, CatalogFixture.Material, remote: true, file: "n.json")
            .Start();
        var outside = Path.Combine(f.Root, "Downloads");
        Directory.CreateDirectory(outside);
        var theirs = new[] { Path.Combine(outside, "m.json.part"), Path.Combine(outside, "film.part"), Path.Combine(outside, "elsewhere.json") };
        foreach (var p in theirs) File.WriteAllText(p, "someone's");
        Directory.CreateDirectory(f.Cache);
        File.CreateSymbolicLink(Path.Combine(f.Cache, "d"), outside); // the entry's folder leads out of the cache
        File.CreateSymbolicLink(Path.Combine(f.Cache, "n.json.part"), theirs[2]); // the entry's part file is a link
        var unnamed = Path.Combine(f.Cache, "other.part");
        File.WriteAllText(unnamed, "not ours");

        Assert.Equal(AsyncOperationStatus.Succeeded, f.Wait(f.Catalog.InitializeAsync()).Status);
        Assert.All(theirs, p => Assert.Equal("someone's", File.ReadAllText(p)));
        Assert.True(File.Exists(unnamed));
    }

    [Fact]
    public void Through_a_linked_cache_folder_neither_a_damaged_copy_nor_an_empty_folder_is_removed()
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: true, file: "d/m.json").Start();
        var outside = Path.Combine(f.Root, "elsewhere");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(f.Cache);
        File.CreateSymbolicLink(Path.Combine(f.Cache, "d"), outside);
        var theirs = Path.Combine(outside, "m.json");
        File.WriteAllText(theirs, CatalogFixture.Material.Replace("3366CC", "FFFFFF")); // same length, other bytes
        Assert.Equal(AsyncOperationStatus.Failed, f.Wait(f.Catalog.LoadAssetAsync<Material>("m")).Status);
        Assert.True(File.Exists(theirs));

        File.Delete(theirs);
        Directory.CreateDirectory(theirs);
        Assert.Equal(AsyncOperationStatus.Failed, f.Wait(f.Catalog.DownloadDependenciesAsync("m", false)).Status);
        Assert.True(Directory.Exists(theirs));
    }

    [Fact]
    public void An_empty_folder_where_a_cached_file_belongs_is_removed_and_the_download_kept()
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: true).Start();
        var cached = Path.Combine(f.Cache, "m.json");
        Directory.CreateDirectory(cached);
        Assert.Equal(AsyncOperationStatus.Succeeded, f.Wait(f.Catalog.DownloadDependenciesAsync("m", true)).Status);
        Assert.True(File.Exists(cached));
        Assert.Equal(0, f.Catalog.BytesLeft("m"));
        Assert.Empty(Errors(f));
    }

    /// <summary>
    /// Asks for the key again as soon as its last request ended, as a queue that re-queues a failed item does,
    /// for the given seconds of frames; the number of transfers that were tried.
    /// </summary>
    static int RequeueFor(CatalogFixture f, string key, double seconds)
    {
        int failures = 0;
        AsyncOperation<bool>? op = null;
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            if (op == null || op.IsDone)
            {
                if (op is { Status: AsyncOperationStatus.Failed }) failures++;
                op = f.Catalog.DownloadDependenciesAsync(key, false);
            }
            f.Game.Workers.WaitIdle(TimeSpan.FromSeconds(5));
            f.Host.RunFrame();
        }
        return failures;
    }

    public static readonly TheoryData<string, int> Blocked = new()
    {
        // A folder with files in it stays, and is said once.
        { "folder with files", 1 },
        // A file where the cached file's folder belongs: every try fails the same way, said once.
        { "file in place of its folder", 1 },
    };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void A_key_whose_cache_write_fails_waits_longer_after_each_failure(string blocked, int lines)
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: true, file: "sub/m.json").Start();
        var cached = Path.Combine(f.Cache, "sub", "m.json");
        if (blocked == "folder with files")
        {
            Directory.CreateDirectory(cached);
            File.WriteAllText(Path.Combine(cached, "keep"), "x");
        }
        else
        {
            Directory.CreateDirectory(f.Cache);
            File.WriteAllText(Path.Combine(f.Cache, "sub"), "in the way");
        }
        // Tries at 0 s, then after waits of 2 s and 4 s; the next would come after 8 s more.
        Assert.Equal(3, RequeueFor(f, "m", 10));
        Assert.Equal(lines, Errors(f).Length);
        if (blocked == "folder with files") Assert.True(File.Exists(Path.Combine(cached, "keep")));
    }

    [Fact]
    public void The_wait_after_a_failure_ends_with_a_success_and_a_failed_key_holds_up_no_other()
    {
        using var f = new CatalogFixture()
            .Add("m", ContentKinds.Material, CatalogFixture.Material, remote: true)
            .Add("n", ContentKinds.Material, CatalogFixture.Material, remote: true, file: "n2.json")
            .Start();
        var cached = Path.Combine(f.Cache, "m.json");
        Directory.CreateDirectory(cached);
        File.WriteAllText(Path.Combine(cached, "keep"), "x");
        Assert.Equal(AsyncOperationStatus.Failed, f.Wait(f.Catalog.DownloadDependenciesAsync("m", false)).Status);
        var other = f.Catalog.DownloadDependenciesAsync("n", false);
        var again = f.Catalog.DownloadDependenciesAsync("m", false);
        f.Wait(other);
        Assert.Equal(AsyncOperationStatus.Succeeded, other.Status);
        Assert.False(again.IsDone);
        Directory.Delete(cached, true);
        Assert.Equal(AsyncOperationStatus.Succeeded, f.Wait(again).Status);
        Assert.True(f.Game.Time.RealTimeDouble >= ContentCatalog.FirstRetryWait.TotalSeconds);
    }

    [Fact]
    public void A_shipped_asset_that_does_not_match_its_digest_says_so()
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: false, storedText: CatalogFixture.Material.Replace("3366CC", "FFFFFF")).Start();
        Assert.Equal(AsyncOperationStatus.Failed, f.Wait(f.Catalog.LoadAssetAsync<Material>("m")).Status);
        Assert.Equal("Content: the shipped 'm' does not match its catalogue digest; it is not loaded.", Assert.Single(Errors(f)));
    }
}
