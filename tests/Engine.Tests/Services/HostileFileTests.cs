using Engine.Platform.Ads;
using Engine.Platform.Analytics;
using Engine.Platform.Content;
using Engine.Tests.Support;
using Engine.Services;

namespace Engine.Tests.Services;

/// <summary>Files the app reads or appends to, found as something else: one line each, and nothing hangs.</summary>
public sealed class HostileFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
    const string UnsetVariable = "ENGINE_TESTS_UNSET_FAULTS";
    readonly Log _log = new() { ToConsole = false };

    public HostileFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string[] Errors() => _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    [Theory]
    [MemberData(nameof(HostilePath.All), MemberType = typeof(HostilePath))]
    public void A_fault_settings_file_that_is_no_regular_file_is_one_line_and_ignored(Hostile kind)
    {
        var contentFile = Path.Combine(_dir, ContentFaults.FileName);
        var adsFile = Path.Combine(_dir, AdsFaults.FileName);
        HostilePath.Make(contentFile, kind);
        HostilePath.Make(adsFile, kind);
        var content = HostilePath.Bounded(() => ContentFaults.FromEnvironment(UnsetVariable, _dir, _log));
        var ads = HostilePath.Bounded(() => AdsFaults.FromEnvironment(UnsetVariable, _dir, _log));
        Assert.Null(content.BytesPerSecond);
        Assert.False(ads.Unsupported);
        var errors = Errors();
        Assert.Equal(2, errors.Length);
        Assert.StartsWith(contentFile + ": ", errors[0]);
        Assert.StartsWith(adsFile + ": ", errors[1]);
        Assert.All(errors, e => Assert.EndsWith("; its settings are ignored.", e));
    }

    [Fact]
    public void A_fault_settings_file_past_64_KiB_is_ignored_and_a_link_to_a_small_one_is_read()
    {
        var file = Path.Combine(_dir, ContentFaults.FileName);
        File.WriteAllText(file, string.Concat(Enumerable.Repeat("offline\n", 64 * 1024 / 8 + 1)));
        Assert.False(ContentFaults.FromEnvironment(UnsetVariable, _dir, _log).Offline);
        Assert.Equal($"{file}: longer than 64 KiB; its settings are ignored.", Assert.Single(Errors()));

        File.WriteAllText(file, string.Concat(Enumerable.Repeat("offline\n", 64 * 1024 / 8)));
        Assert.True(ContentFaults.FromEnvironment(UnsetVariable, _dir, _log).Offline);
        File.Delete(file);
        var real = Path.Combine(_dir, "faults-elsewhere.txt");
        File.WriteAllText(real, "rate=7");
        File.CreateSymbolicLink(file, real);
        Assert.Equal(7, ContentFaults.FromEnvironment(UnsetVariable, _dir, _log).BytesPerSecond);
        Assert.Single(Errors());
    }

    [Fact]
    public void A_huge_bad_entry_is_cut_short_in_its_line()
    {
        var file = Path.Combine(_dir, ContentFaults.FileName);
        var entry = "fail-lod=" + new string('x', 60_000);
        File.WriteAllText(file, entry + "\nrate=5");
        var faults = ContentFaults.FromEnvironment(UnsetVariable, _dir, _log);
        var line = Assert.Single(Errors());
        Assert.Contains("'" + entry[..FaultDirectives.MaxShownEntry] + "…'", line);
        Assert.True(line.Length < file.Length + FaultDirectives.MaxShownEntry + 80, $"{line.Length} characters");
        Assert.Equal(5, faults.BytesPerSecond);
    }

    // The cut is past the limit: an entry of exactly the limit is shown whole.
    [Theory]
    [InlineData(FaultDirectives.MaxShownEntry - 1, false)]
    [InlineData(FaultDirectives.MaxShownEntry, false)]
    [InlineData(FaultDirectives.MaxShownEntry + 1, true)]
    public void An_entry_is_cut_short_only_past_the_limit(int length, bool cut)
    {
        var entry = new string('x', length);
        Assert.Equal(cut ? entry[..FaultDirectives.MaxShownEntry] + "…" : entry, FaultDirectives.Shown(entry));
    }

    // A regular file whose read fails midway (the process's memory file reads as an I/O error at its start).
    [Fact]
    public void A_fault_settings_file_that_cannot_be_read_is_one_line_and_ignored()
    {
        var file = Path.Combine(_dir, ContentFaults.FileName);
        File.CreateSymbolicLink(file, "/proc/self/mem");
        var faults = ContentFaults.FromEnvironment(UnsetVariable, _dir, _log);
        Assert.Null(faults.BytesPerSecond);
        var line = Assert.Single(Errors());
        Assert.StartsWith(file + ": cannot be read: ", line);
        Assert.EndsWith("; its settings are ignored.", line);
    }

    [Theory]
    [MemberData(nameof(HostilePath.All), MemberType = typeof(HostilePath))]
    public void The_log_refuses_a_path_that_is_no_regular_file_without_blocking(Hostile kind)
    {
        var path = Path.Combine(_dir, "log.txt");
        HostilePath.Make(path, kind);
        var error = HostilePath.Bounded(() => Record.Exception(() => _log.OpenFile(path)));
        Assert.IsAssignableFrom<IOException>(error);
        _log.Info("still kept");
        Assert.True(_log.Contains("still kept"));
    }

    [Fact]
    public void A_log_on_a_full_disk_keeps_its_lines_and_closes_without_throwing()
    {
        var log = new Log { ToConsole = false };
        log.OpenStream(new FullDiskStream(), Path.Combine(_dir, "log.txt"));
        log.Info("first");
        log.Error("second");
        Assert.Null(Record.Exception(log.Dispose));
        Assert.Equal(new[] { "first", "second" }, log.Lines.Select(l => l.Text));
    }

    [Theory]
    [MemberData(nameof(HostilePath.All), MemberType = typeof(HostilePath))]
    public void A_usage_event_file_that_is_no_regular_file_is_skipped_with_one_line(Hostile kind)
    {
        var path = Path.Combine(_dir, EventLogAnalyticsFileSink.DefaultFileName);
        HostilePath.Make(path, kind);
        var sink = new EventLogAnalyticsFileSink(path, TimeProvider.System, _log);
        HostilePath.Bounded(() =>
        {
            for (int i = 0; i < 3; i++) sink.LogEvent("tap", new[] { new AnalyticsParameter("n", i) });
            return 0;
        });
        var line = Assert.Single(Errors());
        Assert.StartsWith($"Analytics, cannot write {path}: ", line);
        Assert.Contains("not a regular file", line);
    }

    /// <summary>A buffered file on a disk with no room left: writes are kept, and every flush of them fails, the last one too.</summary>
    sealed class FullDiskStream : Stream
    {
        long _pending;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush()
        {
            if (_pending > 0) throw new IOException("No space left on device");
        }
        public override void Write(byte[] buffer, int offset, int count) => _pending += count;
        protected override void Dispose(bool disposing)
        {
            if (disposing) Flush();
        }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
