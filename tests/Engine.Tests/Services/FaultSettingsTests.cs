using Engine.Platform.Ads;
using Engine.Platform.Content;
using Engine.Platform.RemoteContent;
using Engine.Services;

namespace Engine.Tests.Services;

/// <summary>A mistyped fault setting is one error line naming the setting and the entry; the rest still apply.</summary>
public sealed class FaultSettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
    /// <summary>A variable no run sets, so only the data directory's file counts.</summary>
    const string UnsetVariable = "ENGINE_TESTS_UNSET_FAULTS";
    readonly Log _log = new() { ToConsole = false };

    public FaultSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string[] Errors() => _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    [Theory]
    [InlineData("ofline", "'ofline'")]
    [InlineData("fail-download=", "'fail-download='")]
    [InlineData("pack-bytes=beads/a:1,beads/x", "'pack-bytes=beads/a:1,beads/x'")]
    [InlineData("rate=fast", "'rate=fast'")]
    [InlineData("rate=Infinity", "'rate=Infinity'")]
    [InlineData("rate=NaN", "'rate=NaN'")]
    [InlineData("rate=-1", "'rate=-1'")]
    [InlineData("pack-bytes=beads/a:-5", "'pack-bytes=beads/a:-5'")]
    public void Content_faults_file_with_a_bad_entry_logs_it_and_keeps_the_rest(string bad, string named)
    {
        var file = Path.Combine(_dir, ContentFaults.FileName);
        File.WriteAllText(file, $"fail-load=materials/b\n{bad}\nrate=512\n");
        var faults = ContentFaults.FromEnvironment(UnsetVariable, _dir, _log);
        var line = Assert.Single(Errors());
        Assert.StartsWith(file + ": ", line);
        Assert.Contains(named, line);
        Assert.EndsWith("; the entry is ignored.", line);
        Assert.True(faults.IsLoadFailing("materials/b"));
        Assert.Equal(512, faults.BytesPerSecond);
        Assert.Equal(0, faults.PackBytesLeft("beads/a")); // a bad entry changes nothing, not even its good half
        Assert.False(faults.Offline);
    }

    [Theory]
    [InlineData("init-fial=2")]
    [InlineData("ad-seconds=-1")]
    [InlineData("skip=")]
    public void Ads_faults_file_with_a_bad_entry_logs_it_and_keeps_the_rest(string bad)
    {
        var file = Path.Combine(_dir, AdsFaults.FileName);
        File.WriteAllText(file, $"{bad}; ad-seconds=2");
        var faults = AdsFaults.FromEnvironment(UnsetVariable, _dir, _log);
        var line = Assert.Single(Errors());
        Assert.StartsWith(file + ": ", line);
        Assert.Contains($"'{bad}'", line);
        Assert.Equal(2, faults.AdSeconds);
    }

    [Fact]
    public void A_setting_named_by_its_environment_variable_is_named_in_the_line()
    {
        var faults = new RemoteFaults();
        FaultDirectives.ApplyAll(new[] { new FaultDirectives.Source("APP_REMOTE_FAULTS", "fail=catalog,lod; offline; ofline") }, faults.Apply, _log);
        Assert.Equal(new[]
        {
            "APP_REMOTE_FAULTS: Remote fault stage 'lod' in 'fail=catalog,lod' is not known; the entry is ignored.",
            "APP_REMOTE_FAULTS: Remote fault 'ofline' is not understood; the entry is ignored.",
        }, Errors());
        Assert.True(faults.Offline);
        Assert.Empty(faults.FailingStages);
    }

    [Fact]
    public void A_folder_in_place_of_the_faults_file_is_ignored()
    {
        Directory.CreateDirectory(Path.Combine(_dir, ContentFaults.FileName));
        Assert.False(ContentFaults.FromEnvironment(UnsetVariable, _dir, _log).Offline);
        Assert.EndsWith(": a folder, not a regular file; its settings are ignored.", Assert.Single(Errors()));
    }
}
