using Engine.Services;
using Engine.Platform.Ads;
using Engine.Platform.Content;
using Engine.Platform.RemoteContent;
using Engine.Platform.Store;
using Kaleidoscope.Composition;
using Kaleidoscope.Music;
using Kaleidoscope.Outreach;

namespace Kaleidoscope.Tests.Startup;

/// <summary>What the environment settings say about a value they cannot use: one line, never the whole of a long value.</summary>
public class SettingValueTests
{
    static readonly string Long = new('x', 120_000);

    // Rows are names only, so each is a test of its own (delegates do not serialise).
    static Dictionary<string, Action<Log>> Reads => new()
    {
        { MusicController.FirstSongTailVariable, log => MusicBuilder.FirstSongTail(Long, log) },
        { AppIdentity.InstallStoreVariable, log => ConfiguredStoreReport.FromText(Long, AppIdentity.InstallStoreVariable, () => 0, log) },
        { AppIdentity.InstallStoreVariable + "@", log => ConfiguredStoreReport.FromText("test@" + Long, AppIdentity.InstallStoreVariable, () => 0, log) },
        { AppIdentity.ContentFaultsVariable, log => FaultDirectives.ApplyAll(new[] { new FaultDirectives.Source(AppIdentity.ContentFaultsVariable, Long) }, new ContentFaults().Apply, log) },
        { OutreachServices.RemoteFaultsVariable, log => FaultDirectives.ApplyAll(new[] { new FaultDirectives.Source(OutreachServices.RemoteFaultsVariable, "fail=" + Long) }, new RemoteFaults().Apply, log) },
        { AppIdentity.AdsFaultsVariable, log => FaultDirectives.ApplyAll(new[] { new FaultDirectives.Source(AppIdentity.AdsFaultsVariable, Long) }, new AdsFaults().Apply, log) },
    };

    public static TheoryData<string> Settings => new(Reads.Keys);

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_long_bad_value_is_one_line_that_shows_at_most_200_of_its_characters(string setting)
    {
        using var log = new Log { ToConsole = false };
        Reads[setting](log);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith(setting.TrimEnd('@'), line.Text);
        Assert.Contains(new string('x', FaultDirectives.MaxShownEntry) + "…", line.Text);
        Assert.DoesNotContain(new string('x', FaultDirectives.MaxShownEntry + 1), line.Text);
    }
}
