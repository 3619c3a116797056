using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine.Services;

namespace Engine.Tests.Services;

/// <summary>Shipped JSON, file kinds and the application's defaults as their callers rely on them.</summary>
public sealed class ServicesBoundsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));

    public ServicesBoundsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static readonly JsonTypeInfo<Dictionary<string, int>> Table =
        (JsonTypeInfo<Dictionary<string, int>>)JsonSerializerOptions.Default.GetTypeInfo(typeof(Dictionary<string, int>));

    [Theory]
    [InlineData("{\"a\": 1}", null)]
    [InlineData("{\"a\": 1,\n  \"b\": x}", " is broken at line 2, position 8: ")]
    public void A_broken_shipped_file_names_itself_and_the_place_whichever_reader_reads_it(string json, string? broken)
    {
        var path = Path.Combine(_dir, "table.json");
        File.WriteAllText(path, json);
        foreach (var read in new Func<Dictionary<string, int>?>[] { () => ShippedJson.Read<Dictionary<string, int>>(path), () => ShippedJson.Read(path, Table) })
        {
            if (broken == null) { Assert.Equal(1, read()!["a"]); continue; }
            var e = Assert.Throws<InvalidDataException>(() => read());
            Assert.StartsWith(path + broken, e.Message);
            Assert.DoesNotContain("LineNumber", e.Message);
            Assert.DoesNotContain(" Path: ", e.Message);
            Assert.EndsWith(".", e.Message);
            Assert.IsAssignableFrom<JsonException>(e.InnerException);
        }
    }

    [Theory]
    [InlineData("Bad value. Path: $.a | LineNumber: 0 | BytePositionInLine: 4.", 0L, 4L, "p is broken at line 1, position 5: Bad value.")]
    [InlineData("Bad value. LineNumber: 2 | BytePositionInLine: 0.", 2L, 0L, "p is broken at line 3, position 1: Bad value.")]
    [InlineData("Bad value.", 2L, null, "p is broken at line 3: Bad value.")]
    [InlineData("Bad value", null, null, "p is broken: Bad value.")]
    [InlineData(" Path: $", null, null, "p is broken: Path: $.")]
    public void A_reader_error_is_told_in_one_line(string message, long? line, long? position, string told) =>
        Assert.Equal(told, ShippedJson.Describe("p", new JsonException(message, null, line, position)));

    [Fact]
    public void Shipped_json_is_read_through_a_link_and_settings_without_a_file_say_nothing()
    {
        var file = Path.Combine(_dir, "real.json");
        File.WriteAllText(file, "{\"a\": 2}");
        var link = Path.Combine(_dir, "link.json");
        File.CreateSymbolicLink(link, file);
        Assert.Equal(2, ShippedJson.Read<Dictionary<string, int>>(link)!["a"]);

        var log = new Log { ToConsole = false };
        Assert.False(Engine.Platform.Content.ContentFaults.FromEnvironment("ENGINE_TESTS_UNSET_FAULTS", _dir, log).Offline);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("/data/cache", "a/b.bin", "/data/cache/a/b.bin")]
    [InlineData("/data/cache", "../b.bin", null)]
    [InlineData("/data/cache", "a/../../b.bin", null)]
    public void A_name_resolves_only_below_its_root(string root, string name, string? resolved) =>
        Assert.Equal(resolved, PathContainment.Resolve(root, name));

    [Fact]
    public void Only_a_regular_file_is_read_as_shipped_json()
    {
        var folder = Path.Combine(_dir, "folder.json");
        Directory.CreateDirectory(folder);
        var e = Assert.Throws<InvalidDataException>(() => ShippedJson.Open(folder));
        Assert.Equal($"{folder} is a folder, not a regular file.", e.Message);
    }

    [Fact]
    public void File_kinds_through_links_and_outside_their_root()
    {
        var file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "x");
        var link = Path.Combine(_dir, "link");
        File.CreateSymbolicLink(link, file);
        var folder = Path.Combine(_dir, "folder");
        Directory.CreateDirectory(folder);

        Assert.True(FileKinds.IsRegular(file, followLinks: false));
        Assert.True(FileKinds.IsRegular(link, followLinks: true));
        Assert.False(FileKinds.IsRegular(link, followLinks: false));
        Assert.False(FileKinds.IsRegular(folder, followLinks: true));

        Assert.Null(FileKinds.NotRegular(file));
        Assert.Null(FileKinds.NotRegular(link));
        Assert.Null(FileKinds.NotRegular(Path.Combine(_dir, "missing")));
        Assert.Equal($"{folder} is a folder, not a regular file", FileKinds.NotRegular(folder));

        Assert.True(FileKinds.IsRegularWithoutLinks(_dir, file));
        Assert.False(FileKinds.IsRegularWithoutLinks(folder, file)); // not below the root
    }

    [Fact]
    public void The_application_starts_from_the_engines_defaults()
    {
        var app = new Application(_dir);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), app.ContentPath);
        Assert.Equal(("", "", "1.0.0"), (app.ProductName, app.Identifier, app.Version));
        Assert.Equal(typeof(Application).Assembly.GetName().Version!.ToString(), app.EngineVersion);
        Assert.Equal(-2, app.SleepTimeout); // the system's own setting, not "never"
        Assert.NotEqual(Application.SleepTimeoutNever, app.SleepTimeout);
        Assert.False(app.QuitRequested);
        app.Quit();
        Assert.True(app.QuitRequested);
    }

    [Fact]
    public void An_opened_address_is_kept_and_told_to_the_host()
    {
        var app = new Application(_dir);
        var told = new List<string>();
        app.UrlOpened += told.Add;
        app.OpenUrl("https://example.org/a");
        Assert.Equal(new[] { "https://example.org/a" }, app.OpenedUrls);
        Assert.Equal(new[] { "https://example.org/a" }, told);
    }

    [Fact]
    public void A_cache_write_clears_an_empty_folder_in_its_way_and_refuses_other_obstacles()
    {
        var root = Path.Combine(_dir, "cache");
        Directory.CreateDirectory(root);
        var file = Path.Combine(root, "a.bin");
        Directory.CreateDirectory(file + CacheFile.PartSuffix); // an empty folder at the part name
        CacheFile.Write(file, new byte[] { 1, 2 }, root);
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(file));

        var deep = Path.Combine(root, "x", "y", "b.bin");
        CacheFile.Write(deep, new byte[] { 3 }, root);
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(deep));

        var full = Path.Combine(root, "full.bin");
        Directory.CreateDirectory(full);
        File.WriteAllText(Path.Combine(full, "kept"), "x");
        Assert.Throws<CacheFile.BlockedException>(() => CacheFile.Write(full, new byte[] { 4 }, root));
        Assert.True(File.Exists(Path.Combine(full, "kept")));

        Assert.Throws<CacheFile.BlockedException>(() => CacheFile.Write(Path.Combine(_dir, "elsewhere", "c.bin"), new byte[] { 5 }, root));
        Assert.False(Directory.Exists(Path.Combine(_dir, "elsewhere")));
    }

    [Fact]
    public void An_empty_range_gives_its_start_and_takes_no_draw()
    {
        var a = new EngineRandom(5);
        var b = new EngineRandom(5);
        Assert.Equal(3, a.Range(3, 3));
        Assert.Equal(3, a.Range(3, 2));
        Assert.Equal(b.Range(0, 1_000_000), a.Range(0, 1_000_000));
    }

    [Fact]
    public void A_log_file_that_fails_a_write_is_not_written_again()
    {
        var log = new Log { ToConsole = false };
        var stream = new FailingStream();
        log.OpenStream(stream, Path.Combine(_dir, "log.txt"));
        log.Info("first");
        int tries = stream.Writes;
        Assert.True(tries > 0);
        log.Info("second");
        log.Error("third");
        Assert.Equal(tries, stream.Writes);
        Assert.Equal(new[] { "first", "second", "third" }, log.Lines.Select(l => l.Text));
        log.Dispose();
    }

    [Fact]
    public void A_closed_log_writes_no_more_to_its_file()
    {
        var path = Path.Combine(_dir, "log.txt");
        var log = new Log { ToConsole = false };
        log.OpenFile(path);
        log.Info("kept");
        log.Dispose();
        log.Info("late");
        var text = File.ReadAllText(path);
        Assert.Contains("kept", text);
        Assert.DoesNotContain("late", text);
    }

    sealed class FailingStream : Stream
    {
        public int Writes;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override void Write(byte[] buffer, int offset, int count) { Writes++; throw new IOException("No space left on device"); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void A_file_where_the_private_folder_belongs_is_refused()
    {
        if (!OperatingSystem.IsLinux()) return;
        var taken = PrivateFolder.Under(_dir, "probe"); // learns the name with this user's id
        Directory.Delete(taken);
        File.WriteAllText(taken, "in the way");
        File.SetUnixFileMode(taken, UnixFileMode.UserRead | UnixFileMode.UserWrite); // this user's, closed to others: still no folder
        Assert.Throws<IOException>(() => PrivateFolder.Under(_dir, "probe"));
    }
}
