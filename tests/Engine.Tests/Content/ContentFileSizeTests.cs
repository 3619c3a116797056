using Engine.Platform.Content;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.Services;

namespace Engine.Tests.Content;

/// <summary>What the catalogue reads is never more than its entry lists, and a file it cannot read is said once.</summary>
public sealed class ContentFileSizeTests
{
    static string[] Errors(CatalogFixture f) => f.Game.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    /// <summary>Asks for the key again whenever its last request ended, for the given seconds of frames; the failures seen.</summary>
    static int RequeueFor(CatalogFixture f, Func<AsyncOperation> ask, double seconds)
    {
        int failures = 0;
        AsyncOperation? op = null;
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            if (op == null || op.IsDone)
            {
                if (op is { Status: AsyncOperationStatus.Failed }) failures++;
                op = ask();
            }
            f.Game.Workers.WaitIdle(TimeSpan.FromSeconds(5));
            f.Host.RunFrame();
        }
        return failures;
    }

    [Fact]
    public void A_download_longer_than_its_entry_is_refused_once_by_key_and_sizes_and_waits_before_each_retry()
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: true).Start();
        var store = Path.Combine(f.Content, ContentCatalog.StoreFolder, "m.json");
        using (var s = new FileStream(store, FileMode.Append)) s.SetLength(200L * 1024 * 1024); // sparse: no disk, but 200 MB to read
        Assert.Equal(3, RequeueFor(f, () => f.Catalog.DownloadDependenciesAsync("m", false), 10)); // tries at 0, 2 and 6 s
        Assert.Equal($"Content: downloaded 'm' is {200L * 1024 * 1024} bytes, longer than the {CatalogFixture.Material.Length} its catalogue entry lists; it is not kept and is downloaded again when next needed.",
            Assert.Single(Errors(f)));
        Assert.False(File.Exists(Path.Combine(f.Cache, "m.json")));
    }

    [Fact]
    public void A_download_that_grows_past_its_entry_while_read_stops_one_byte_past_it()
    {
        // A stream that never ends stands for a file that grows as it is read.
        var endless = new EndlessStream();
        Assert.Null(BoundedRead.ReadToEnd(endless, 1000));
        Assert.Equal(1001, endless.Taken);
        var longer = new EndlessStream();
        Assert.Null(BoundedRead.ReadToEnd(longer, 20_000));   // past the first chunk of the read
        Assert.Equal(20_001, longer.Taken);
        Assert.Equal(new byte[1000], BoundedRead.ReadToEnd(new MemoryStream(new byte[1000]), 1000));
    }

    sealed class EndlessStream : Stream
    {
        public long Taken;
        public override int Read(byte[] buffer, int offset, int count) { Taken += count; return count; }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Taken; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(CatalogIndex.MaxEntryBytes, true)]
    [InlineData(CatalogIndex.MaxEntryBytes + 1, false)]
    [InlineData(1_000_000_000_000_000L, false)]
    public void An_entry_larger_than_the_cap_is_refused_when_the_catalogue_is_read(long size, bool taken)
    {
        var entry = new CatalogEntry { Key = "music/long", Kind = "raw", File = "music/long.ogg", Remote = true, Size = size, Sha256 = new string('a', 64) };
        if (taken) { CatalogIndex.FromEntries(new[] { entry }); return; }
        var e = Assert.Throws<InvalidDataException>(() => CatalogIndex.FromEntries(new[] { entry }));
        Assert.Equal($"catalogue: 'music/long' lists {size} bytes, more than the {CatalogIndex.MaxEntryBytes} an entry may hold.", e.Message);
    }

    [Theory]
    [MemberData(nameof(HostilePath.All), MemberType = typeof(HostilePath))]
    public void A_shipped_file_that_is_not_a_regular_file_fails_its_load_at_once_with_one_line(Hostile kind)
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: false).Start();
        var shipped = Path.Combine(f.Content, ContentCatalog.AssetsFolder, "m.json");
        File.Delete(shipped);
        HostilePath.Make(shipped, kind);
        for (int i = 0; i < 3; i++)
            Assert.Equal(AsyncOperationStatus.Failed, HostilePath.Bounded(() => f.Wait(f.Catalog.LoadAssetAsync<Material>("m"))).Status);
        var line = Assert.Single(Errors(f));
        Assert.StartsWith("Content: Load of 'm' failed: ", line);
    }

    [Fact]
    public void A_broken_shipped_file_says_its_digest_line_once_however_often_it_is_asked_for()
    {
        using var f = new CatalogFixture().Add("m", ContentKinds.Material, CatalogFixture.Material, remote: false, storedText: CatalogFixture.Material.Replace("3366CC", "FFFFFF")).Start();
        for (int i = 0; i < 3; i++) Assert.Equal(AsyncOperationStatus.Failed, f.Wait(f.Catalog.LoadAssetAsync<Material>("m")).Status);
        Assert.Single(Errors(f));
    }
}
