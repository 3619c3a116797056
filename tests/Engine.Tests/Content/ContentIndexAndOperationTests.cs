using Engine.Platform.Content;
using Engine.Rendering;

namespace Engine.Tests.Content;

/// <summary>The index's checks, an operation's answer and release, and what a reference holds.</summary>
public sealed class ContentIndexAndOperationTests
{
    const string Digest = "0000000000000000000000000000000000000000000000000000000000000000";

    static CatalogEntry Entry(string key = "beads/a", string file = "a.json", long size = 10, string sha = Digest) =>
        new() { Key = key, Kind = ContentKinds.Material, File = file, Size = size, Sha256 = sha };

    // Rows are names only, so each is a test of its own (catalog entries do not serialise).
    static Dictionary<string, (CatalogEntry[] entries, bool taken)> IndexCases => new()
    {
        { "one entry", (new[] { Entry() }, true) },
        { "an empty file", (new[] { Entry(size: 0) }, true) },
        { "a file of the largest size", (new[] { Entry(size: CatalogIndex.MaxEntryBytes) }, true) },
        { "a negative size", (new[] { Entry(size: -1) }, false) },
        { "a key leaving its folder", (new[] { Entry(key: "../a") }, false) },
        { "a file leaving its folder", (new[] { Entry(file: "../a.json") }, false) },
        { "a short digest", (new[] { Entry(sha: "abc") }, false) },
        { "a digest with a non-hex digit", (new[] { Entry(sha: Digest[..63] + "g") }, false) },
        { "one key twice", (new[] { Entry(), Entry(file: "b.json") }, false) },
        { "two keys", (new[] { Entry(), Entry(key: "beads/b") }, true) },
    };

    public static TheoryData<string> Indexes => new(IndexCases.Keys);

    [Theory]
    [MemberData(nameof(Indexes))]
    public void An_index_is_taken_only_when_every_entry_is_sound(string name)
    {
        var (entries, taken) = IndexCases[name];
        if (!taken) { Assert.Throws<InvalidDataException>(() => CatalogIndex.FromEntries(entries)); return; }
        var index = CatalogIndex.FromEntries(entries);
        foreach (var e in entries) Assert.True(index.TryGet(e.Key, out var found) && ReferenceEquals(e, found));
        Assert.False(index.TryGet(null, out _));
        Assert.False(index.TryGet("beads/none", out _));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("""{"version":2,"entries":[]}""")]
    [InlineData("""{"version":0,"entries":[]}""")]
    public void A_shipped_index_of_another_version_or_none_at_all_is_refused(string json)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kaleido-index-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, CatalogIndex.FileName), json);
            Assert.Throws<InvalidDataException>(() => CatalogIndex.Load(dir));
            File.WriteAllText(Path.Combine(dir, CatalogIndex.FileName), """{"version":1,"entries":[]}""");
            Assert.Empty(CatalogIndex.Load(dir).Entries);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_operation_answers_once_tells_late_and_early_listeners_and_releases_once()
    {
        var op = new AsyncOperation<int>("op");
        int early = 0, removed = 0, late = 0, released = 0;
        Action<AsyncOperation> gone = _ => removed++;
        op.Completed += _ => early++;
        op.Completed += gone;
        op.Completed -= gone;
        op.Completed += null;
        op.SetReleaseAction(_ => released++);
        op.Succeed(4);
        op.Fail("late", 9);
        op.Succeed(5);
        Assert.Equal((AsyncOperationStatus.Succeeded, 4, (string?)null), (op.Status, op.Result, op.Error));
        op.Completed += _ => late++;
        op.Completed += null; // nothing to tell
        Assert.Equal((1, 0, 1), (early, removed, late));
        op.Release();
        op.Release();
        Assert.Equal(1, released);
        Assert.Equal(4, op.Result); // a released operation keeps its answer

        var failed = new AsyncOperation<int>("failed");
        int told = 0;
        failed.Completed += _ => told++;
        failed.Fail("first", 7);
        failed.Fail("second", 8);
        failed.Succeed(1);
        Assert.Equal((AsyncOperationStatus.Failed, 7, "first", 1), (failed.Status, failed.Result, failed.Error, told));
    }

    [Fact]
    public void A_reference_is_done_only_with_a_load_and_its_release_gives_the_asset_back()
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: false).Start();
        using var _ = f.Game.Enter();
        var r = new AssetReference("m");
        Assert.False(r.IsDone);
        var op = f.Wait(r.LoadAssetAsync<Material>());
        Assert.True(r.IsDone);
        Assert.Same(op.Result, r.Asset);
        Assert.Equal(1, f.Catalog.LoadCount("m"));
        r.ReleaseAsset();
        Assert.Equal(0, f.Catalog.LoadCount("m"));
        Assert.False(r.IsDone);
        r.ReleaseAsset(); // nothing held: nothing happens
    }

    [Fact]
    public void A_reference_that_loads_afresh_after_a_failure_lets_the_failed_load_go()
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: false).Start(new ContentFaults().FailLoad("m"));
        using var _ = f.Game.Enter();
        var r = new AssetReference("m");
        var first = f.Wait(r.LoadAssetAsync<Material>());
        Assert.True(first.IsValid);
        r.LoadAssetAsync<Material>();
        Assert.False(first.IsValid);
    }

    [Theory]
    [InlineData("pack-bytes=:5", false)]
    [InlineData("pack-bytes=a:5", true)]
    [InlineData("rate=0", true)]
    [InlineData("rate=-1", false)]
    [InlineData("fail-load", false)]
    public void Fault_directives_at_their_bounds(string text, bool taken)
    {
        if (taken) Assert.NotNull(ContentFaults.Parse(text));
        else Assert.Throws<FormatException>(() => ContentFaults.Parse(text));
    }

    [Theory]
    [InlineData("../a.json")]
    [InlineData("a/../../b.json")]
    [InlineData("/etc/passwd")]
    [InlineData("a b.json")] // no key either: names keep to letters, digits, '_', '-', '.' and '/'
    [InlineData("a:b.json")]
    public void A_file_name_that_is_no_plain_key_is_never_resolved(string file) =>
        Assert.Throws<InvalidDataException>(() => ContentPaths.Resolve(Path.GetTempPath(), file));

    [Fact]
    public void Fault_settings_come_from_the_named_environment_variable_as_well()
    {
        var name = "ENGINE_TESTS_CONTENT_FAULTS_" + Guid.NewGuid().ToString("N");
        Environment.SetEnvironmentVariable(name, "offline");
        try { Assert.True(ContentFaults.FromEnvironment(name, Path.GetTempPath()).Offline); }
        finally { Environment.SetEnvironmentVariable(name, null); }
    }
}
