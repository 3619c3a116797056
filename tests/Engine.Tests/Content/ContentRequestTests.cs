using System.Numerics;
using Engine.Platform.Content;
using Engine.Rendering;
using Engine.Services;

namespace Engine.Tests.Content;

/// <summary>What a caller of the catalogue sees: answers on both paths, overlapping requests, and a key that fails and then recovers.</summary>
public sealed class ContentRequestTests
{
    const string Store = ContentCatalog.StoreFolder;

    static CatalogFixture Fixture(ContentFaults? faults = null, double rate = 0) => new CatalogFixture()
        .Add("shipped", ContentKinds.Material, CatalogFixture.Material, remote: false)
        .Add("remote", ContentKinds.Material, CatalogFixture.Material, remote: true)
        .Add("other", ContentKinds.Material, CatalogFixture.Material.Replace("Glass", "Other"), remote: true)
        .Start(faults, rate);

    [Theory]
    [InlineData("shipped", false, true)]
    [InlineData("remote", false, true)]
    [InlineData("remote", true, false)]
    [InlineData("missing", false, false)]
    public void A_download_answers_true_only_when_the_content_is_there(string key, bool failing, bool ok) =>
        Download(key, failing ? new ContentFaults().FailDownload(key) : null, ok);

    [Theory]
    [InlineData("shipped", true)]
    [InlineData("remote", false)]
    public void Offline_only_downloads_fail(string key, bool ok) => Download(key, new ContentFaults { Offline = true }, ok);

    static void Download(string key, ContentFaults? faults, bool ok)
    {
        using var f = Fixture(faults);
        var op = f.Wait(f.Catalog.DownloadDependenciesAsync(key, false));
        Assert.Equal(ok ? AsyncOperationStatus.Succeeded : AsyncOperationStatus.Failed, op.Status);
        Assert.Equal(ok, op.Result);
        Assert.Equal(ok, op.Error == null);
        Assert.True(op.IsValid); // released only when asked to
        var released = f.Wait(f.Catalog.DownloadDependenciesAsync(key, true));
        Assert.False(released.IsValid);
    }

    [Fact]
    public void A_download_that_fails_waits_doubling_up_to_its_longest_and_a_success_forgets_the_wait()
    {
        using var f = Fixture(rate: 0);
        var store = Path.Combine(f.Content, Store, "remote.json");
        var good = File.ReadAllBytes(store);
        File.WriteAllText(store, "broken");
        f.Host.FrameSeconds = 0.25;

        // Asks again at once whenever the last request ended; the real times at which requests failed.
        List<double> RunFor(double seconds, List<AsyncOperation<bool>> ops)
        {
            var failed = new List<double>();
            var op = f.Catalog.DownloadDependenciesAsync("remote", false);
            ops.Add(op);
            for (double t = 0; t < seconds; t += f.Host.FrameSeconds)
            {
                f.Game.Workers.WaitIdle(TimeSpan.FromSeconds(5));
                f.Host.RunFrame();
                if (!op.IsDone) continue;
                if (op.Status == AsyncOperationStatus.Failed) failed.Add(f.Game.Time.RealTimeDouble);
                else return failed;
                op = f.Catalog.DownloadDependenciesAsync("remote", false);
                ops.Add(op);
            }
            return failed;
        }

        var ops = new List<AsyncOperation<bool>>();
        var fails = RunFor(370, ops);
        // Each gap is the wait and the frame the new transfer takes.
        var gaps = fails.Zip(fails.Skip(1), (a, b) => b - a - f.Host.FrameSeconds).Take(8);
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 120, 120 }, gaps);
        Assert.True(f.Catalog.BytesLeft("remote") > 0);

        // Mended at the store: the next try after the wait succeeds and keeps the copy.
        File.WriteAllBytes(store, good);
        var mended = new List<AsyncOperation<bool>>();
        Assert.Empty(RunFor(121, mended));
        Assert.Equal(AsyncOperationStatus.Succeeded, mended[^1].Status);
        Assert.True(f.Catalog.IsPresent("remote"));

        // Broken again later: the wait starts over at its first length.
        File.Delete(Path.Combine(f.Cache, "remote.json"));
        File.WriteAllText(store, "broken");
        var again = RunFor(3.5, new List<AsyncOperation<bool>>());
        Assert.Equal(2, again.Count);
        Assert.Equal(ContentCatalog.FirstRetryWait.TotalSeconds, again[1] - again[0] - f.Host.FrameSeconds);
    }

    // The store lost the file between the catalogue's listing and the transfer: the request fails with
    // why, one line says it, and the key is fetched again after the wait once the file is back.
    [Fact]
    public void A_store_file_gone_at_the_transfer_fails_the_download_with_one_line_and_recovers()
    {
        using var f = Fixture();
        var store = Path.Combine(f.Content, Store, "remote.json");
        var good = File.ReadAllBytes(store);
        File.Delete(store);
        var op = f.Wait(f.Catalog.DownloadDependenciesAsync("remote", false));
        Assert.Equal(AsyncOperationStatus.Failed, op.Status);
        Assert.StartsWith("Download of 'remote' failed: ", op.Error);
        Assert.Single(f.Game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Content: Download of 'remote' failed: ", StringComparison.Ordinal));

        File.WriteAllBytes(store, good);
        f.Host.FrameSeconds = 0.5;
        var again = f.Wait(f.Catalog.DownloadDependenciesAsync("remote", false));
        Assert.Equal(AsyncOperationStatus.Succeeded, again.Status);
        Assert.True(f.Catalog.IsPresent("remote"));
    }

    // Frames run while the transfer is on its worker: none of them starts a second one for the key
    // (two would race for the cache file's name).
    [Fact]
    public void Frames_while_a_transfer_runs_start_no_second_one()
    {
        // A large file, so that its transfer spans frames.
        using var f = new CatalogFixture()
            .Add("large", ContentKinds.Material, CatalogFixture.Material + new string(' ', 8 << 20), remote: true)
            .Start(null, 0);
        f.Host.RunFrame();
        f.Game.Workers.WaitIdle(TimeSpan.FromSeconds(5));
        var op = f.Catalog.DownloadDependenciesAsync("large", false);
        int most = 0;
        for (int i = 0; i < 200 && !op.IsDone; i++)
        {
            f.Host.RunFrame();
            most = Math.Max(most, f.Game.Workers.Running);
        }
        f.Wait(op);
        Assert.Equal(AsyncOperationStatus.Succeeded, op.Status);
        Assert.InRange(most, 0, 1);
        Assert.DoesNotContain(f.Game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Overlapping_requests_for_one_key_share_one_transfer_and_all_get_their_answer()
    {
        using var f = Fixture(rate: 600);
        var a = f.Catalog.DownloadDependenciesAsync("remote", false);
        var load = f.Catalog.LoadAssetAsync<Material>("remote");
        var b = f.Catalog.DownloadDependenciesAsync("remote", false);
        var otherLoad = f.Catalog.LoadAssetAsync<Material>("other");
        var second = f.Catalog.LoadAssetAsync<Material>("remote");
        Assert.Equal(2, f.Catalog.ActiveDownloads);
        f.Wait(second);
        f.Wait(otherLoad);
        foreach (var op in new AsyncOperation[] { a, b, load, second, otherLoad })
            Assert.Equal(AsyncOperationStatus.Succeeded, op.Status);
        Assert.Same(load.Result, second.Result);
        Assert.NotSame(load.Result, otherLoad.Result);
        Assert.Equal(2, f.Catalog.LoadCount("remote"));
        Assert.Equal(1, f.Catalog.LoadCount("other"));
        Assert.Equal(0, f.Catalog.ActiveDownloads);
        f.Host.RunFrame();
        f.Host.RunFrame();
        Assert.Equal(2, f.Catalog.LoadCount("remote")); // each answer handed once
    }

    [Fact]
    public void Downloads_that_end_in_the_same_frame_are_all_answered_in_it()
    {
        using var f = Fixture();
        var a = f.Catalog.DownloadDependenciesAsync("remote", false);
        var b = f.Catalog.DownloadDependenciesAsync("other", false);
        f.Host.RunFrame(); // the transfers end and go to the workers
        f.Game.Workers.WaitIdle(TimeSpan.FromSeconds(5));
        f.Host.RunFrame();
        Assert.Equal((AsyncOperationStatus.Succeeded, AsyncOperationStatus.Succeeded), (a.Status, b.Status));
    }

    [Fact]
    public void An_instance_released_before_its_template_arrives_is_never_made()
    {
        using var f = new CatalogFixture().Add("t", ContentKinds.Template, CatalogFixture.Template, remote: true).Start();
        var op = f.Catalog.InstantiateAsync("t", Vector3.Zero, Quaternion.Identity, null);
        op.Release();
        var kept = f.Wait(f.Catalog.InstantiateAsync("t", Vector3.Zero, Quaternion.Identity, null)); // the same load, so the first one's answer has come too
        Assert.Equal(AsyncOperationStatus.Succeeded, kept.Status);
        Assert.Equal(1, f.Catalog.LiveInstances);
        Assert.Equal(1, f.Catalog.LoadCount("t"));
        Assert.True(f.Catalog.ReleaseInstance(kept.Result));
        Assert.Equal(0, f.Catalog.LoadCount("t"));
    }

    [Fact]
    public void Loads_that_end_in_the_same_frame_are_all_answered_in_it()
    {
        using var f = new CatalogFixture()
            .Add("a", ContentKinds.Material, CatalogFixture.Material, remote: false)
            .Add("b", ContentKinds.Material, CatalogFixture.Material, remote: false)
            .Add("c", ContentKinds.Material, CatalogFixture.Material, remote: false)
            .Start();
        var ops = new[] { "a", "b", "c" }.Select(k => f.Catalog.LoadAssetAsync<Material>(k)).ToArray();
        f.Game.Workers.WaitIdle(TimeSpan.FromSeconds(5));
        f.Host.RunFrame();
        Assert.All(ops, op => Assert.Equal(AsyncOperationStatus.Succeeded, op.Status));
    }

    [Fact]
    public void The_cache_is_ready_after_its_first_poll_and_a_failure_is_said_at_the_first_try()
    {
        using var f = Fixture();
        var init = f.Catalog.InitializeAsync();
        Assert.False(f.Catalog.IsInitialized);
        f.Wait(init);
        Assert.True(f.Catalog.IsInitialized);
        Assert.Equal((AsyncOperationStatus.Succeeded, true), (init.Status, init.Result));
        Directory.Delete(f.Cache, true);
        f.Host.RunFrames(2);
        Assert.False(Directory.Exists(f.Cache)); // prepared once, not at every frame after

        using var g = Fixture();
        File.WriteAllText(g.Cache, "in the way");
        var failed = g.Wait(g.Catalog.InitializeAsync());
        Assert.Equal((AsyncOperationStatus.Failed, false), (failed.Status, failed.Result));
        Assert.False(g.Catalog.IsInitialized);
        Assert.Single(g.Game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_file_longer_than_its_entry_is_never_loaded_a_cached_one_is_fetched_afresh_and_a_shipped_one_kept()
    {
        using var f = Fixture();
        var shipped = Path.Combine(f.Content, ContentCatalog.AssetsFolder, "shipped.json");
        File.AppendAllText(shipped, "  ");
        Assert.Equal(AsyncOperationStatus.Failed, f.Wait(f.Catalog.LoadAssetAsync<Material>("shipped")).Status);
        Assert.True(File.Exists(shipped));
        Assert.Contains(f.Game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("shipped 'shipped' is longer"));

        Assert.Equal(AsyncOperationStatus.Succeeded, f.Wait(f.Catalog.DownloadDependenciesAsync("remote", false)).Status);
        var cached = Path.Combine(f.Cache, "remote.json");
        File.AppendAllText(cached, "  ");
        Assert.False(f.Catalog.IsPresent("remote")); // a longer copy is no copy: it is fetched afresh
        Assert.Equal(AsyncOperationStatus.Succeeded, f.Wait(f.Catalog.LoadAssetAsync<Material>("remote")).Status);
        Assert.Equal(CatalogFixture.Material.Length, new FileInfo(cached).Length);
    }

    [Fact]
    public void A_normal_run_downloads_at_a_quarter_megabyte_a_second_unless_the_fault_file_says_otherwise()
    {
        using var f = Fixture();
        Assert.Equal(256 * 1024, ContentCatalogOptions.ForGame(f.Game, "ENGINE_TESTS_UNSET_FAULTS").BytesPerSecond);
        File.WriteAllText(Path.Combine(f.Game.Application.PersistentDataPath, ContentFaults.FileName), "rate=512\n");
        Assert.Equal(512, ContentCatalogOptions.ForGame(f.Game, "ENGINE_TESTS_UNSET_FAULTS").BytesPerSecond);
    }

    [Fact]
    public void A_load_whose_download_fails_fails_holds_nothing_and_loads_once_the_store_is_mended()
    {
        using var f = Fixture();
        var store = Path.Combine(f.Content, Store, "remote.json");
        var good = File.ReadAllBytes(store);
        File.WriteAllText(store, "broken");
        var load = f.Wait(f.Catalog.LoadAssetAsync<Material>("remote"));
        Assert.Equal(AsyncOperationStatus.Failed, load.Status);
        Assert.Null(load.Result);
        Assert.Contains("digest", load.Error);
        Assert.Equal(0, f.Catalog.LoadCount("remote"));

        File.WriteAllBytes(store, good);
        f.Host.FrameSeconds = 0.5;
        var again = f.Wait(f.Catalog.LoadAssetAsync<Material>("remote"));
        Assert.Equal(AsyncOperationStatus.Succeeded, again.Status);
        Assert.Equal(1, f.Catalog.LoadCount("remote"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Size_answers_come_after_the_set_frames_for_shipped_remote_and_pack_keys(int latency, int frames)
    {
        using var f = new CatalogFixture()
            .Add("shipped", ContentKinds.Material, CatalogFixture.Material, remote: false)
            .Add("remote", ContentKinds.Material, CatalogFixture.Material, remote: true)
            .Start(new ContentFaults().PackBytes("shipped", 4096), latency: latency);
        var shipped = f.Catalog.GetDownloadSizeAsync("shipped");
        var remote = f.Catalog.GetDownloadSizeAsync("remote");
        var missing = f.Catalog.GetDownloadSizeAsync("missing");
        var pack = f.Catalog.AssetPacks.GetDownloadSize("shipped");
        for (int i = 0; i < frames; i++)
        {
            Assert.False(shipped.IsDone || remote.IsDone || missing.IsDone || pack.IsDone);
            f.Host.RunFrame();
        }
        Assert.Equal((AsyncOperationStatus.Succeeded, 0L), (shipped.Status, shipped.Result));
        Assert.Equal((AsyncOperationStatus.Succeeded, (long)CatalogFixture.Material.Length), (remote.Status, remote.Result));
        Assert.Equal((AsyncOperationStatus.Failed, -1L), (missing.Status, missing.Result));
        Assert.Equal((true, false, 4096L), (pack.IsDone, pack.KeepWaiting, pack.Size));
        Assert.False(f.Catalog.IsPresent("shipped")); // the catalogue has it, the asset packs do not yet
        Assert.False(f.Catalog.IsPresent("remote"));
    }

    [Fact]
    public void A_key_of_a_kind_nobody_loads_fails_its_load()
    {
        using var f = new CatalogFixture().Add("odd", "sound", "{}", remote: false).Start();
        var op = f.Catalog.LoadAssetAsync<object>("odd");
        Assert.Equal(AsyncOperationStatus.Failed, op.Status);
        Assert.Contains("sound", op.Error);
    }

    [Fact]
    public void A_template_whose_load_fails_makes_no_instance_and_an_instance_goes_with_its_operation()
    {
        using var f = new CatalogFixture()
            .Add("t", ContentKinds.Template, CatalogFixture.Template, remote: false)
            .Add("bad", ContentKinds.Template, CatalogFixture.Template, remote: false)
            .Start(new ContentFaults().FailLoad("bad"));
        var bad = f.Wait(f.Catalog.InstantiateAsync("bad", Vector3.Zero, Quaternion.Identity, null));
        Assert.Equal(AsyncOperationStatus.Failed, bad.Status);
        Assert.Contains("injected", bad.Error);
        Assert.Equal(0, f.Catalog.LoadCount("bad"));

        var op = f.Wait(f.Catalog.InstantiateAsync("t", Vector3.Zero, Quaternion.Identity, null));
        Assert.Equal(1, f.Catalog.LiveInstances);
        op.Release(); // releasing the operation releases its instance
        Assert.Equal(0, f.Catalog.LiveInstances);
        Assert.Equal(0, f.Catalog.LoadCount("t"));

        var kept = f.Wait(f.Catalog.InstantiateAsync("t", Vector3.Zero, Quaternion.Identity, null));
        Assert.True(f.Catalog.ReleaseInstance(kept.Result));
        Assert.False(kept.IsValid); // and releasing the instance ends its operation
        Assert.Equal(0, f.Catalog.LoadCount("t"));
    }
}
