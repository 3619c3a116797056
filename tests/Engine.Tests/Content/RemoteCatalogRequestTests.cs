using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Platform.Content;
using Engine.Platform.RemoteContent;

namespace Engine.Tests.Content;

/// <summary>The remote catalogue as its callers see it: which indexes and addresses it takes, its answers and their timing.</summary>
public sealed class RemoteCatalogRequestTests : IDisposable
{
    const string Host = "promotions.example";
    const string Address = "https://" + Host + "/catalog.json";
    static readonly byte[] Bytes = Encoding.UTF8.GetBytes("picture bytes");
    static readonly string Digest = Convert.ToHexStringLower(SHA256.HashData(Bytes));
    readonly string _root = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
    readonly TestGame _t = new();
    RemoteCatalog? _catalog;
    string Server => Path.Combine(_root, "server");

    static object File1(string file = "pic.bin", long? size = null, string? sha = null) => new { file, size = size ?? Bytes.Length, sha256 = sha ?? Digest };
    static object Entry(string key = "k", string kind = "raw", object[]? files = null) => new { key, kind, files = files ?? new[] { File1() } };

    RemoteCatalog Make(object index, int latency = 1, RemoteFaults? faults = null, int maxEntries = 256, int maxFiles = 64, long maxFileBytes = 4 * 1024 * 1024)
    {
        Directory.CreateDirectory(Server);
        File.WriteAllBytes(Path.Combine(Server, "pic.bin"), Bytes);
        File.WriteAllText(Path.Combine(Server, "catalog.json"), index as string ?? JsonSerializer.Serialize(index));
        _catalog = new RemoteCatalog(_t.Game, new RemoteCatalogOptions
        {
            Servers = new(StringComparer.OrdinalIgnoreCase) { [Host] = Server },
            CacheDirectory = Path.Combine(_root, "cache"),
            LatencyFrames = latency,
            Faults = faults ?? new RemoteFaults(),
            MaxEntries = maxEntries,
            MaxFilesPerEntry = maxFiles,
            MaxFileBytes = maxFileBytes,
        });
        _catalog.RegisterKind("raw", (bytes, ctx) => Encoding.UTF8.GetString(bytes) + " of " + ctx.Key);
        return _catalog;
    }

    T Run<T>(T op) where T : AsyncOperation
    {
        for (int i = 0; i < 20 && !op.IsDone; i++) _t.Host.RunFrame();
        Assert.True(op.IsDone);
        return op;
    }

    public void Dispose()
    {
        _catalog?.Dispose();
        _t.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static string Key(int length) => new('k', length);
    static object Index(params object[] entries) => new { version = 1, entries };

    public static TheoryData<string, bool> Indexes()
    {
        string J(object o) => JsonSerializer.Serialize(o);
        var data = new TheoryData<string, bool>
        {
            { J(Index(Entry())), true },
            { J(new { version = 2, entries = new[] { Entry() } }), false },
            { J(new { version = 1 }), false },
            { "null", false },
            { J(Index(Entry(key: Key(256)))), true },
            { J(Index(Entry(key: Key(257)))), false },
            { J(Index(Entry(key: ""))), false },
            { J(Index(Entry(kind: ""))), false },
            { J(Index(new { key = "k", kind = "raw" })), false },
            { J(Index(Entry(files: Array.Empty<object>()))), false },
            { J(Index(Entry(files: new[] { File1(), File1("b"), File1("c") }))), true }, // three files: the most this table allows
            { J(Index(Entry(files: new[] { File1(), File1("b"), File1("c"), File1("d") }))), false },
            { J(Index(Entry(files: new[] { File1(size: 0) }))), true },
            { J(Index(Entry(files: new[] { File1(size: -1) }))), false },
            { J(Index(Entry(files: new[] { File1(size: 1000) }))), true }, // the most a file may hold here
            { J(Index(Entry(files: new[] { File1(size: 1001) }))), false },
            { J(Index(Entry(files: new[] { File1(sha: "abc") }))), false },
            { J(Index(Entry(files: new[] { File1(file: "") }))), false },
            { J(Index(Entry(files: new[] { File1(file: "../pic.bin") }))), false },
            { J(Index(Entry(), Entry(key: "b"))), true }, // two entries: the most this table allows
            { J(Index(Entry(), Entry(key: "b"), Entry(key: "c"))), false },
            // Nested deeper than an index ever is: refused before it is walked.
            { """{"version":1,"entries":[],"x":[[[[[[[[1]]]]]]]]}""", false },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Indexes))]
    public void An_index_is_taken_only_within_its_bounds(string json, bool taken)
    {
        var catalog = Make(json, maxEntries: 2, maxFiles: 3, maxFileBytes: 1000);
        var op = Run(catalog.LoadContentCatalogAsync(Address));
        Assert.Equal(taken, op.Status == AsyncOperationStatus.Succeeded);
        Assert.Equal(taken, op.Result);
    }

    [Theory]
    [InlineData(Address, true)]
    [InlineData("http://" + Host + "/catalog.json", true)]
    [InlineData("ftp://" + Host + "/catalog.json", false)]
    [InlineData("catalog.json", false)]
    [InlineData("https://elsewhere.example/catalog.json", false)]
    [InlineData("https://" + Host + "/missing.json", false)]
    public void Only_an_http_address_of_a_known_server_gives_a_catalogue(string address, bool taken)
    {
        var catalog = Make(Index(Entry()));
        Assert.Equal(taken, Run(catalog.LoadContentCatalogAsync(address)).Status == AsyncOperationStatus.Succeeded);
        var locations = Run(catalog.LoadResourceLocationsAsync("k"));
        Assert.Equal(taken, locations.Status == AsyncOperationStatus.Succeeded);
        if (taken) Assert.Equal(new RemoteFile("pic.bin", Bytes.Length, Digest), Assert.Single(Assert.Single(locations.Result!).Files));
        else Assert.Empty(locations.Result!); // no catalogue: no locations
    }

    [Fact]
    public void Downloads_and_loads_before_any_catalogue_fail()
    {
        var catalog = Make(Index(Entry()));
        var download = Run(catalog.DownloadDependenciesAsync("k", false));
        Assert.Equal((AsyncOperationStatus.Failed, false), (download.Status, download.Result));
        Assert.Equal(AsyncOperationStatus.Failed, Run(catalog.LoadAssetAsync<string>("k")).Status);
    }

    [Fact]
    public void Locations_downloads_and_loads_of_a_key_the_catalogue_does_not_list_fail()
    {
        var catalog = Make(Index(Entry()));
        Run(catalog.LoadContentCatalogAsync(Address));
        var where = Run(catalog.LoadResourceLocationsAsync("other"));
        Assert.Equal(AsyncOperationStatus.Failed, where.Status);
        Assert.Empty(where.Result!);
        var download = Run(catalog.DownloadDependenciesAsync("other", false));
        Assert.Equal((AsyncOperationStatus.Failed, false), (download.Status, download.Result));
        Assert.Equal(AsyncOperationStatus.Failed, Run(catalog.LoadAssetAsync<string>("other")).Status);
    }

    [Fact]
    public void A_load_parses_once_and_hands_the_same_asset_after_and_a_wrong_type_or_kind_fails()
    {
        var catalog = Make(Index(Entry(), Entry(key: "odd", kind: "sound")));
        Run(catalog.LoadContentCatalogAsync(Address));
        var first = Run(catalog.LoadAssetAsync<string>("k"));
        Assert.Equal("picture bytes of k", first.Result);
        File.Delete(Path.Combine(Server, "pic.bin"));
        Assert.Same(first.Result, Run(catalog.LoadAssetAsync<string>("k")).Result);
        var wrong = Run(catalog.LoadAssetAsync<Uri>("k"));
        Assert.Equal(AsyncOperationStatus.Failed, wrong.Status);
        Assert.Contains("String", wrong.Error);
        Assert.Equal(AsyncOperationStatus.Failed, Run(catalog.LoadAssetAsync<string>("odd")).Status);
    }

    [Fact]
    public void A_download_asked_to_release_itself_is_released_when_it_ends_and_succeeds_again_after_a_recovery()
    {
        var catalog = Make(Index(Entry()));
        Run(catalog.LoadContentCatalogAsync(Address));
        var kept = Run(catalog.DownloadDependenciesAsync("k", false));
        var released = Run(catalog.DownloadDependenciesAsync("k", true));
        Assert.Equal((true, true), (kept.Result, kept.IsValid));
        Assert.Equal((true, false), (released.Result, released.IsValid));

        Directory.Delete(Path.Combine(_root, "cache"), true);
        File.WriteAllText(Path.Combine(Server, "pic.bin"), "other bytes!!");
        Assert.Equal(AsyncOperationStatus.Failed, Run(catalog.DownloadDependenciesAsync("k", false)).Status);
        File.WriteAllBytes(Path.Combine(Server, "pic.bin"), Bytes);
        Assert.Equal(AsyncOperationStatus.Succeeded, Run(catalog.DownloadDependenciesAsync("k", false)).Status);

        // A finished request does nothing more.
        Directory.Delete(Path.Combine(_root, "cache"), true);
        _t.Host.RunFrames(3);
        Assert.False(Directory.Exists(Path.Combine(_root, "cache")));
    }

    [Theory]
    [InlineData("offline", false, false, false, false)]
    [InlineData("fail=catalog", false, true, true, true)]
    [InlineData("fail=locations", true, false, true, true)]
    [InlineData("fail=download", true, true, false, true)]
    [InlineData("fail=load", true, true, true, false)]
    [InlineData("fail=download,load", true, true, false, false)]
    public void Each_injected_fault_fails_its_own_stage(string directives, bool catalogOk, bool locationsOk, bool downloadOk, bool loadOk)
    {
        var faults = RemoteFaults.Parse(directives);
        var catalog = Make(Index(Entry()), faults: faults);
        var loaded = Run(catalog.LoadContentCatalogAsync(Address));
        Assert.Equal(catalogOk, loaded.Status == AsyncOperationStatus.Succeeded);
        if (!catalogOk)
        {
            // The stages after it are tried against a catalogue loaded without the fault.
            faults.Offline = false;
            faults.FailingStages.Remove("catalog");
            Run(catalog.LoadContentCatalogAsync(Address));
            if (directives == "offline") { Assert.Equal(AsyncOperationStatus.Succeeded, Run(catalog.DownloadDependenciesAsync("k", false)).Status); return; }
        }
        Assert.Equal(locationsOk, Run(catalog.LoadResourceLocationsAsync("k")).Status == AsyncOperationStatus.Succeeded);
        Assert.Equal(downloadOk, Run(catalog.DownloadDependenciesAsync("k", false)).Status == AsyncOperationStatus.Succeeded);
        Assert.Equal(loadOk, Run(catalog.LoadAssetAsync<string>("k")).Status == AsyncOperationStatus.Succeeded);
    }

    [Fact]
    public void Offline_every_download_fails_even_of_a_cached_copy()
    {
        var faults = new RemoteFaults();
        var catalog = Make(Index(Entry()), faults: faults);
        Run(catalog.LoadContentCatalogAsync(Address));
        Run(catalog.DownloadDependenciesAsync("k", false));
        faults.Offline = true;
        Assert.Equal(AsyncOperationStatus.Failed, Run(catalog.DownloadDependenciesAsync("k", false)).Status);
        Assert.Equal(AsyncOperationStatus.Failed, Run(catalog.LoadAssetAsync<string>("k")).Status);
    }

    [Theory]
    [InlineData("offline", true)]
    [InlineData("fail=catalog,locations,download,load", true)]
    [InlineData("fail=nope", false)]
    [InlineData("fail=", false)]
    [InlineData("offline=1", false)]
    public void Fault_directives_name_known_stages_only(string text, bool taken)
    {
        if (taken) Assert.NotNull(RemoteFaults.Parse(text));
        else Assert.Throws<FormatException>(() => RemoteFaults.Parse(text));
    }

    [Fact]
    public void Faults_come_from_the_named_environment_variable()
    {
        var name = "ENGINE_TESTS_REMOTE_FAULTS_" + Guid.NewGuid().ToString("N");
        Assert.False(RemoteFaults.FromEnvironment(name).Offline);
        Environment.SetEnvironmentVariable(name, "offline; fail=load");
        try
        {
            var f = RemoteFaults.FromEnvironment(name);
            Assert.True(f.Offline);
            Assert.Equal(new[] { "load" }, f.FailingStages);
            Environment.SetEnvironmentVariable(name, "   ");
            Assert.False(RemoteFaults.FromEnvironment(name).Offline);
        }
        finally { Environment.SetEnvironmentVariable(name, null); }
    }

    [Theory]
    // Asked between frames, in the frame count of the last one: the answer comes at the start of the frame that many later.
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    public void Answers_come_after_the_set_frames_at_least_one_and_together(int latency, int frames)
    {
        var catalog = Make(Index(Entry()), latency: latency);
        var a = catalog.LoadContentCatalogAsync(Address);
        var b = catalog.LoadResourceLocationsAsync("k");
        int n = 0;
        for (; n < 10 && !a.IsDone; n++) _t.Host.RunFrame();
        Assert.Equal(frames, n);
        Assert.True(b.IsDone);
        Assert.Equal(AsyncOperationStatus.Succeeded, b.Status); // in the order asked: the catalogue first
        _t.Host.RunFrame();
        Assert.True(a.IsValid);
    }
}
