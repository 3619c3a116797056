using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Platform.Content;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Core;
using Engine.Services;

namespace Engine.Tests.Content;

/// <summary>A small catalogue on disk: shipped assets, a remote store, an index, and a game polling it.</summary>
sealed class CatalogFixture : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "kaleido-catalog-" + Guid.NewGuid().ToString("N"));
    public string Content => Path.Combine(Root, "content");
    public string Cache => Path.Combine(Root, "data", "cache");
    readonly List<CatalogEntry> _entries = new();
    public Game Game { get; private set; } = null!;
    public HeadlessHost Host { get; private set; } = null!;
    public ContentCatalog Catalog { get; private set; } = null!;

    public const string Material = """{"name":"Glass","color":"3366CCFF","emission":"FF0000","emission_strength":0.5,"glossiness":0.9,"transparency":0.4}""";
    public const string Template = """
        {"name":"Pebble","mesh":{"type":"sphere","radius":0.15},"shape":{"type":"sphere","radius":0.15},
         "material_slots":2,"secondary_mesh":{"type":"torus","radius":0.15,"tube_radius":0.02},"components":["marker"]}
        """;

    public CatalogFixture Add(string key, string kind, string text, bool remote, string? file = null, string? storedText = null, bool upperCaseDigest = false)
    {
        file ??= key + ".json";
        var bytes = Encoding.UTF8.GetBytes(text);
        var path = Path.Combine(Content, remote ? ContentCatalog.StoreFolder : ContentCatalog.AssetsFolder, file);
        if (!file.Contains(".."))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, storedText == null ? bytes : Encoding.UTF8.GetBytes(storedText));
        }
        _entries.Add(new CatalogEntry { Key = key, Kind = kind, File = file, Remote = remote, Size = bytes.Length, Sha256 = upperCaseDigest ? Convert.ToHexString(SHA256.HashData(bytes)) : Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        return this;
    }

    public void WriteIndex()
    {
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Content, CatalogIndex.FileName), JsonSerializer.Serialize(new { version = 1, entries = _entries.Select(e => new { key = e.Key, kind = e.Kind, file = e.File, remote = e.Remote, size = e.Size, sha256 = e.Sha256 }) }));
    }

    public CatalogFixture Start(ContentFaults? faults = null, double rate = 0, int latency = 0)
    {
        WriteIndex();
        Game = new Game(new GameOptions { DataDirectory = Path.Combine(Root, "data"), RandomSeed = 3, LogToConsole = false, LogToFile = false, RethrowComponentExceptions = true });
        Catalog = new ContentCatalog(Game, new ContentCatalogOptions { ContentDirectory = Content, CacheDirectory = Cache, BytesPerSecond = rate, QueryLatencyFrames = latency, Faults = faults ?? new ContentFaults() });
        Catalog.RegisterComponent("marker", () => new Marker());
        Game.Services.Set(Catalog);
        Host = new HeadlessHost(Game);
        Game.LoadScene(_ => { });
        return this;
    }

    /// <summary>Runs frames until the operation is done, letting the worker threads finish their file work
    /// before each frame so the count of frames does not depend on the machine's load.</summary>
    public T Wait<T>(T op) where T : AsyncOperation
    {
        for (int i = 0; i < 5000 && !op.IsDone; i++)
        {
            Game.Workers.WaitIdle(TimeSpan.FromSeconds(5));
            Host.RunFrame();
        }
        Assert.True(op.IsDone, $"{op} did not finish");
        return op;
    }

    public void Dispose()
    {
        Game?.Workers.WaitIdle(TimeSpan.FromSeconds(5));
        Game?.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    public sealed class Marker : Component { }
}

public sealed class ContentCatalogTests
{
    [Theory]
    [InlineData("beads/pearl", true)]
    [InlineData("materials/jewel/sea_glass-2.v1", true)]
    [InlineData("", false)]
    [InlineData("../secret", false)]
    [InlineData("beads/../../secret", false)]
    [InlineData("beads/./pearl", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("beads\\pearl", false)]
    [InlineData("C:pearl", false)]
    [InlineData("beads/", false)]
    [InlineData("beads/pe arl", false)]
    public void Keys_are_plain_relative_names(string key, bool wellFormed) =>
        Assert.Equal(wellFormed, ContentPaths.IsWellFormedKey(key));

    [Theory]
    [InlineData("../outside.json")]
    [InlineData("a/../../outside.json")]
    public void An_index_whose_file_leaves_its_folder_is_refused(string file)
    {
        using var f = new CatalogFixture();
        f.Add("k", ContentKinds.Material, CatalogFixture.Material, remote: true, file: file);
        f.WriteIndex();
        Assert.Throws<InvalidDataException>(() => CatalogIndex.Load(f.Content));
    }

    [Fact]
    public void Unknown_keys_fail_without_touching_files_and_their_size_is_unknown()
    {
        using var f = new CatalogFixture().Start();
        var size = f.Catalog.GetDownloadSizeAsync("../../etc/passwd");
        Assert.Equal(AsyncOperationStatus.Failed, size.Status);
        Assert.Equal(-1, size.Result);
        Assert.Equal(AsyncOperationStatus.Failed, f.Catalog.LoadAssetAsync<object>("nope").Status);
        Assert.Equal(AsyncOperationStatus.Failed, f.Catalog.DownloadDependenciesAsync("nope", false).Status);
    }

    [Fact]
    public void Material_file_becomes_a_material_shared_and_counted_until_the_last_release()
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: false).Start();
        var a = f.Wait(f.Catalog.LoadAssetAsync<Material>("m"));
        var m = Assert.IsType<Material>(a.Result);
        Assert.Equal(new Color(0.2f, 0.4f, 0.8f, 1f), m.Color);
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), m.Emission);
        Assert.True(m.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(0.4f, m.Transparency);
        var b = f.Catalog.LoadAssetAsync<Material>("m");
        Assert.True(b.IsDone); // already loaded: at once
        Assert.Same(m, b.Result);
        Assert.Equal(2, f.Catalog.LoadCount("m"));
        a.Release();
        a.Release();
        Assert.Equal(1, f.Catalog.LoadCount("m"));
        b.Release();
        Assert.Equal(0, f.Catalog.LoadCount("m"));
        Assert.NotSame(m, f.Wait(f.Catalog.LoadAssetAsync<Material>("m")).Result);
    }

    [Fact]
    public void Load_as_the_wrong_type_fails_and_holds_nothing()
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: false).Start();
        var op = f.Wait(f.Catalog.LoadAssetAsync<TemplateAsset>("m"));
        Assert.Equal(AsyncOperationStatus.Failed, op.Status);
        Assert.Equal(0, f.Catalog.LoadCount("m"));
    }

    [Fact]
    public void Store_bytes_that_do_not_match_the_digest_are_never_cached()
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: true, storedText: CatalogFixture.Material.Replace("3366CC", "FFFFFF")).Start();
        var op = f.Wait(f.Catalog.DownloadDependenciesAsync("m", false));
        Assert.Equal(AsyncOperationStatus.Failed, op.Status);
        Assert.False(File.Exists(Path.Combine(f.Cache, "m.json")));
        Assert.True(f.Catalog.BytesLeft("m") > 0);
        Assert.Equal("Content: downloaded 'm' does not match its catalogue digest; it is not kept and is downloaded again when next needed.",
            Assert.Single(f.Game.Log.Lines, l => l.Level == LogLevel.Error).Text);
    }

    [Fact]
    public void A_cache_folder_that_is_a_file_says_so_in_one_line_and_downloads_fail()
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: true).Start();
        File.WriteAllText(f.Cache, "in the way");
        Assert.Equal(AsyncOperationStatus.Failed, f.Wait(f.Catalog.InitializeAsync()).Status);
        Assert.Equal(AsyncOperationStatus.Failed, f.Wait(f.Catalog.InitializeAsync()).Status); // said once, not at every try
        Assert.Equal($"Content cache: {f.Cache} is a file, not a folder; downloads cannot be kept.",
            Assert.Single(f.Game.Log.Lines, l => l.Level == LogLevel.Error).Text);
        Assert.Equal(AsyncOperationStatus.Failed, f.Wait(f.Catalog.DownloadDependenciesAsync("m", false)).Status);
        Assert.Equal("in the way", File.ReadAllText(f.Cache));
    }

    [Fact]
    public void A_damaged_cache_copy_fails_its_load_is_removed_and_downloads_again()
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: true).Start();
        Assert.Equal(AsyncOperationStatus.Succeeded, f.Wait(f.Catalog.DownloadDependenciesAsync("m", true)).Status);
        var cached = Path.Combine(f.Cache, "m.json");
        var bytes = File.ReadAllBytes(cached);
        bytes[10] ^= 0x20;
        File.WriteAllBytes(cached, bytes);
        Assert.Equal(0, f.Catalog.BytesLeft("m")); // same length: looks present until read
        Assert.Equal(AsyncOperationStatus.Failed, f.Wait(f.Catalog.LoadAssetAsync<Material>("m")).Status);
        Assert.False(File.Exists(cached));
        Assert.Equal("Content: the cached copy of 'm' does not match its catalogue digest; it was deleted and is downloaded again when next needed.",
            Assert.Single(f.Game.Log.Lines, l => l.Level == LogLevel.Error).Text);
        Assert.Equal(AsyncOperationStatus.Succeeded, f.Wait(f.Catalog.LoadAssetAsync<Material>("m")).Status);
    }

    [Fact]
    public void Downloads_advance_at_the_simulated_rate_of_real_frame_time()
    {
        var text = CatalogFixture.Material.PadRight(600);
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, text, remote: true).Start(rate: 600);
        var op = f.Catalog.DownloadDependenciesAsync("m", false);
        f.Host.FrameSeconds = 0.25;
        f.Host.RunFrame();
        Assert.Equal(450, f.Catalog.BytesLeft("m"));
        f.Host.RunFrame();
        Assert.Equal(300, f.Catalog.BytesLeft("m"));
        f.Wait(op);
        Assert.Equal(AsyncOperationStatus.Succeeded, op.Status);
        Assert.True(f.Catalog.IsPresent("m"));
    }

    [Fact]
    public void Template_instance_has_renderer_dynamic_body_with_shapes_and_components_and_is_released()
    {
        using var f = new CatalogFixture().Add("t", ContentKinds.Template, CatalogFixture.Template, remote: true).Start();
        var parent = f.Game.Scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        var op = f.Wait(f.Catalog.InstantiateAsync("t", new Vector3(1, 1, 1), Quaternion.Identity, parent.Transform));
        var go = Assert.IsType<GameObject>(op.Result);
        Assert.Same(parent.Transform, go.Transform.Parent);
        Assert.Equal(new Vector3(0, -1, -2), go.Transform.LocalPosition);
        var r = go.GetComponent<MeshRenderer>()!;
        Assert.Equal(2, r.Materials.Length);
        Assert.NotNull(r.SecondaryMesh);
        var body = go.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        Assert.Single(body.Body!.Shapes);
        Assert.NotNull(go.GetComponent<CatalogFixture.Marker>());
        Assert.Equal(1, f.Catalog.LoadCount("t"));

        Assert.True(f.Catalog.ReleaseInstance(go));
        Assert.False(f.Catalog.ReleaseInstance(go));
        Assert.Empty(parent.Transform.Children);
        Assert.Null(body.Body);
        Assert.Equal(0, f.Catalog.LoadCount("t"));
        Assert.False(f.Catalog.ReleaseInstance(f.Game.Scene.CreateObject("stranger")));
    }

    [Fact]
    public void Template_naming_an_unregistered_component_fails_to_instantiate_and_leaves_nothing_held()
    {
        using var f = new CatalogFixture().Add("t", ContentKinds.Template, CatalogFixture.Template.Replace("marker", "ghost"), remote: false).Start();
        var op = f.Wait(f.Catalog.InstantiateAsync("t", Vector3.Zero, Quaternion.Identity, null));
        Assert.Equal(AsyncOperationStatus.Failed, op.Status);
        Assert.Equal(0, f.Catalog.LoadCount("t"));
    }

    [Fact]
    public void Reference_holds_one_load_until_released_and_retries_after_a_failure()
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: false).Start(new ContentFaults().FailLoad("m"));
        using var _ = f.Game.Enter();
        var r = new AssetReference("m");
        Assert.True(r.RuntimeKeyIsValid());
        Assert.Null(r.OperationHandle);
        var first = f.Wait(r.LoadAssetAsync<object>());
        Assert.Null(r.Asset);
        Assert.False(r.IsValid());
        var second = r.LoadAssetAsync<object>();
        Assert.NotSame(first, second);
        Assert.Same(second, r.LoadAssetAsync<object>()); // one load at a time
        r.ReleaseAsset();
        Assert.Null(r.OperationHandle);
    }

    [Fact]
    public void Fault_settings_are_read_from_the_data_directory_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kaleido-faults-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, ContentFaults.FileName), "# try the failure paths\noffline\nfail-download = beads/*; fail-load=materials/a,materials/b\npack-bytes=beads/x:4096\nrate=512\n");
            var faults = ContentFaults.FromEnvironment("ENGINE_TESTS_UNSET_FAULTS", dir);
            Assert.True(faults.Offline);
            Assert.True(faults.IsDownloadFailing("beads/star"));
            Assert.False(faults.IsDownloadFailing("materials/a"));
            Assert.True(faults.IsLoadFailing("materials/b"));
            Assert.False(faults.IsLoadFailing("materials/bb"));
            Assert.Equal(4096, faults.PackBytesLeft("beads/x"));
            Assert.Equal(0, faults.PackBytesLeft("beads/y"));
            Assert.Equal(512, faults.BytesPerSecond);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("ofline")]
    [InlineData("pack-bytes=beads/x")]
    [InlineData("rate=fast")]
    [InlineData("fail-load=")]
    public void Malformed_fault_directives_are_errors(string text) =>
        Assert.Throws<FormatException>(() => ContentFaults.Parse(text));
}
