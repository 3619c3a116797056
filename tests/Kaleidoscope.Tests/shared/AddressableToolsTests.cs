using Engine;
using Engine.Platform.Content;
using Engine.Hosting;
using Engine.Rendering;
using Kaleidoscope.Shared;

namespace Kaleidoscope.Tests.Shared;

/// <summary>The catalogue step functions against the real shipped catalogue, stepped by hand once per frame.</summary>
[Collection("app")]
public sealed class AddressableToolsTests : IDisposable
{
    const string Local = "materials/jewel/ruby";
    const string Remote = "materials/neon/lime";
    const string RemoteTemplate = "beads/star5";

    readonly string _data = Path.Combine(Path.GetTempPath(), "kaleido-tools-" + Guid.NewGuid().ToString("N"));
    Game? _game;
    HeadlessHost? _host;
    ContentCatalog _catalog = null!;

    void Make(ContentFaults? faults = null, int latency = 0, double rate = 0)
    {
        _game = new Game(new GameOptions { DataDirectory = _data, RandomSeed = 1, LogToConsole = false, LogToFile = false, RethrowComponentExceptions = true });
        _catalog = new ContentCatalog(_game, new ContentCatalogOptions
        {
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
            CacheDirectory = Path.Combine(_data, "cache"),
            BytesPerSecond = rate,
            QueryLatencyFrames = latency,
            Faults = faults ?? new ContentFaults(),
        });
        _game.Services.Set(_catalog);
        // Reads and file copies run on workers: each frame lets them finish first (bounded), so the
        // frame counts below do not depend on how busy the machine is.
        _host = new HeadlessHost(_game) { SettleWorkers = TimeSpan.FromSeconds(10) };
        _game.LoadScene(_ => { });
    }

    /// <summary>Steps by hand: once now, then once per frame while it goes on. Returns the values and the step count.</summary>
    (List<T> values, int steps) Run<T>(Func<StepFunction<T>> make, int maxFrames = 2000)
    {
        StepFunction<T> f;
        using (_game!.Enter()) f = make();
        var values = new List<T>();
        int steps = 0;
        while (true)
        {
            bool more;
            using (_game.Enter()) more = f.Step();
            steps++;
            if (!more) break;
            values.Add(f.Value);
            Assert.True(steps < maxFrames, "step function did not end");
            _host!.RunFrame();
        }
        Assert.Equal(values.Count > 0 ? values[^1] : default, f.Value);
        return (values, steps);
    }

    public void Dispose()
    {
        _game?.Workers.WaitIdle(TimeSpan.FromSeconds(5));
        _game?.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    public static TheoryData<string?> MissingReferences => new() { null, "", "../../etc/passwd", "beads//pearl", "/beads/pearl" };

    [Theory]
    [MemberData(nameof(MissingReferences))]
    public void Presence_of_a_missing_or_invalid_reference_is_no_in_two_steps_without_any_request(string? key)
    {
        Make();
        var reference = key == null ? null : new AssetReference(key);
        Assert.False(AddressableTools.is_valid_reference(reference));
        var (values, steps) = Run(() => AddressableTools.is_downloaded_from_google(reference));
        Assert.Equal(new[] { false }, values);
        Assert.Equal(2, steps);
        Assert.Equal(0, _catalog.RequestCount);
        Assert.Equal(0, _catalog.AssetPacks.RequestCount);
    }

    [Theory]
    [InlineData(Local, null, true)]         // catalogue 0, asset packs 0
    [InlineData(Local, 4096L, false)]       // catalogue 0, content still in an asset pack
    [InlineData(Remote, null, false)]       // catalogue bytes left, asset packs 0
    [InlineData(Remote, 4096L, false)]
    [InlineData("materials/none/such", null, false)] // not in the catalogue: the failed size query counts as unknown
    public void Presence_adds_the_catalogue_and_asset_pack_counts(string key, long? packBytes, bool present)
    {
        var faults = new ContentFaults();
        if (packBytes is long b) faults.PackBytes(key, b);
        Make(faults);
        var (values, steps) = Run(() => AddressableTools.is_downloaded_from_google(new AssetReference(key)));
        Assert.Equal(new[] { present }, values); // both queries finish at once: the answer is the first value
        Assert.Equal(2, steps);
    }

    [Fact]
    public void Presence_is_the_sum_of_both_counts_not_their_difference()
    {
        var faults = new ContentFaults();
        Make(faults);
        // As many bytes left in an asset pack as in the catalogue.
        faults.PackBytes(Remote, _catalog.BytesLeft(Remote));
        var (values, _) = Run(() => AddressableTools.is_downloaded_from_google(new AssetReference(Remote)));
        Assert.Equal(new[] { false }, values);
    }

    [Fact]
    public void Without_a_reference_a_download_is_no_and_a_load_gives_nothing_without_any_request()
    {
        Make();
        var (downloads, steps) = Run(() => AddressableTools.pre_download((AssetReference?)null));
        Assert.Equal(new[] { false }, downloads);
        Assert.Equal(2, steps);
        var (loads, _) = Run(() => AddressableTools.asset_load((AssetReference?)null));
        Assert.Empty(loads);
        Assert.Equal(0, _catalog.RequestCount);
    }

    [Fact]
    public void Presence_waits_on_slow_queries_yielding_no_until_the_answer()
    {
        Make(latency: 3);
        var (values, steps) = Run(() => AddressableTools.is_downloaded_from_google(new AssetReference(Local)));
        Assert.True(values.Count > 2);
        Assert.All(values.Take(values.Count - 1), v => Assert.False(v));
        Assert.True(values[^1]);
        Assert.Equal(values.Count + 1, steps);
    }

    [Fact]
    public void Download_makes_a_remote_key_present_and_its_bytes_left_fall_while_it_runs()
    {
        Make(rate: 2000);
        long size = _catalog.BytesLeft(Remote);
        Assert.True(size > 0);
        var reference = new AssetReference(Remote);
        var f = AddressableTools.pre_download(reference);
        var left = new List<long>();
        using (_game!.Enter()) Assert.True(f.Step());
        while (true)
        {
            _host!.RunFrame();
            left.Add(_catalog.BytesLeft(Remote));
            bool more;
            using (_game.Enter()) more = f.Step();
            if (!more) break;
        }
        Assert.True(f.Value);
        Assert.Equal(0, left[^1]);
        Assert.True(left.Distinct().Count() > 3, "bytes left should fall in steps");
        for (int i = 1; i < left.Count; i++) Assert.True(left[i] <= left[i - 1]);
        Assert.True(Run(() => AddressableTools.is_downloaded_from_google(reference)).values[^1]);
    }

    [Fact]
    public void Failed_download_answers_no()
    {
        Make(new ContentFaults().FailDownload(Remote));
        var (values, _) = Run(() => AddressableTools.pre_download(new AssetReference(Remote)));
        Assert.False(values[^1]);
        Assert.All(values, v => Assert.False(v));
        Assert.True(_catalog.BytesLeft(Remote) > 0);
    }

    [Fact]
    public void Offline_catalogue_fails_downloads_but_shipped_content_still_counts_and_loads()
    {
        Make(new ContentFaults { Offline = true });
        Assert.False(Run(() => AddressableTools.pre_download(new AssetReference(Remote))).values[^1]);
        Assert.True(Run(() => AddressableTools.pre_download(new AssetReference(Local))).values[^1]);
        Assert.IsType<Material>(Run(() => AddressableTools.asset_load(new AssetReference(Local))).values[^1]);
    }

    [Fact]
    public void Empty_list_download_is_yes_at_the_first_step()
    {
        Make();
        var (values, steps) = Run(() => AddressableTools.pre_download(new List<AssetReference>()));
        Assert.Equal(new[] { true }, values);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void List_download_answers_no_while_it_runs_and_yes_once_all_are_in()
    {
        Make(rate: 20000);
        var list = new[] { "materials/ocean/deep", "beads/ring" }.Select(k => new AssetReference(k)).ToList();
        var (values, _) = Run(() => AddressableTools.pre_download(list));
        Assert.True(values.Count > 1);
        Assert.All(values[..^1], Assert.False);
        Assert.True(values[^1]);
    }

    [Fact]
    public void List_download_whose_first_fails_still_runs_every_later_one_one_at_a_time()
    {
        var keys = new[] { "materials/ocean/deep", "materials/ocean/teal", "materials/ocean/foam", "beads/ring" };
        Make(new ContentFaults().FailDownload(keys[0]), rate: 20000);
        var list = keys.Select(k => new AssetReference(k)).ToList();
        StepFunction<bool> f;
        using (_game!.Enter()) f = AddressableTools.pre_download(list);
        int maxParallel = 0;
        while (true)
        {
            bool more;
            using (_game.Enter()) more = f.Step();
            if (!more) break;
            maxParallel = Math.Max(maxParallel, _catalog.ActiveDownloads);
            _host!.RunFrame();
        }
        Assert.False(f.Value);
        Assert.Equal(1, maxParallel);
        Assert.True(_catalog.BytesLeft(keys[0]) > 0);
        foreach (var k in keys.Skip(1)) Assert.Equal(0, _catalog.BytesLeft(k));
    }

    [Fact]
    public void Load_failure_ends_without_an_asset()
    {
        Make(new ContentFaults().FailLoad(Local));
        var reference = new AssetReference(Local);
        var (values, steps) = Run(() => AddressableTools.asset_load(reference));
        Assert.All(values, v => Assert.Null(v));
        Assert.True(steps >= 2);
        Assert.Null(reference.Asset);
        Assert.False(reference.IsValid());
    }

    [Fact]
    public void Load_that_succeeds_at_once_yields_the_asset_first_and_ends_at_the_second_step()
    {
        Make();
        var first = new AssetReference(Local);
        var a = Run(() => AddressableTools.asset_load(first)).values[^1];
        var second = new AssetReference(Local); // the asset is already loaded: the load is done at once
        var (values, steps) = Run(() => AddressableTools.asset_load(second));
        Assert.Equal(2, steps);
        Assert.Same(a, Assert.Single(values));
        Assert.Equal(2, _catalog.LoadCount(Local));
        first.ReleaseAsset();
        second.ReleaseAsset();
        Assert.Equal(0, _catalog.LoadCount(Local));
    }

    [Fact]
    public void Load_by_key_downloads_what_is_missing_and_gives_the_asset()
    {
        Make();
        var value = Run(() => AddressableTools.asset_load(RemoteTemplate)).values[^1];
        var template = Assert.IsType<TemplateAsset>(value);
        Assert.True(template.ShapeCount > 0);
        Assert.Equal(0, _catalog.BytesLeft(RemoteTemplate));
    }

    [Fact]
    public void Init_stepped_by_hand_ends_at_the_second_step_whether_or_not_it_finished()
    {
        Make();
        StepFunction<AsyncOperation?> f;
        using (_game!.Enter()) f = AddressableTools.init();
        using (_game.Enter()) Assert.True(f.Step());
        var op = Assert.IsAssignableFrom<AsyncOperation>(f.Value);
        Assert.False(op.IsDone);
        using (_game.Enter()) Assert.False(f.Step());
        Assert.Same(op, f.Value);
        _host!.RunFrame();
        Assert.True(op.IsDone);
        Assert.True(_catalog.IsInitialized);
    }

    [Fact]
    public void A_routine_that_yields_init_resumes_only_once_the_catalogue_is_initialised()
    {
        Make();
        bool? initialisedWhenResumed = null;
        System.Collections.IEnumerator Body()
        {
            yield return AddressableTools.init();
            initialisedWhenResumed = _catalog.IsInitialized;
        }
        using (_game!.Enter()) _game.Routines.Start(null, Body());
        _host!.RunFrames(5);
        Assert.True(initialisedWhenResumed);
    }
}
