using Engine.Platform.Store;
using Engine.Services;

namespace Engine.Tests.Store;

public class ConfiguredStoreReportTests
{
    [Theory]
    [InlineData(null, null, 0L)]
    [InlineData("", null, 0L)]
    [InlineData("never", null, 0L)]
    [InlineData(" NEVER ", null, 0L)]
    [InlineData("google_play", InstallingStore.GooglePlay, 0L)]
    [InlineData("amazon", InstallingStore.AmazonAppstore, 0L)]
    [InlineData("test", InstallingStore.Test, 0L)]
    [InlineData("other", InstallingStore.Other, 0L)]
    [InlineData("amazon@30", InstallingStore.AmazonAppstore, 30L)]
    [InlineData("Google_Play @ 0", InstallingStore.GooglePlay, 0L)]
    public void Accepted_texts(string? text, InstallingStore? store, long frame)
    {
        Assert.True(ConfiguredStoreReport.TryParse(text, out var s, out var f, out var error), error);
        Assert.Equal(store, s);
        Assert.Equal(frame, f);
    }

    // The reason names the part that is wrong: the frame count after the "@", else the whole text.
    [Theory]
    [InlineData("amazon@", "frame count ''")]
    [InlineData("amazon@-1", "frame count '-1'")]
    [InlineData("amazon@1.5", "frame count '1.5'")]
    [InlineData("amazon@x", "frame count 'x'")]
    [InlineData("@x", "frame count 'x'")]
    [InlineData("never@3", "'never@3' is not one of")]
    [InlineData("samsung", "'samsung' is not one of")]
    [InlineData("@3", "'@3' is not one of")]
    public void Refused_texts_fall_back_to_never_with_a_log_line_saying_why(string text, string reason)
    {
        Assert.False(ConfiguredStoreReport.TryParse(text, out _, out _, out var error));
        Assert.StartsWith(reason, error);
        using var log = new Log { ToConsole = false };
        var report = ConfiguredStoreReport.FromText(text, "APP_INSTALL_STORE", () => 1000, log);
        Assert.False(report.IsKnown);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("APP_INSTALL_STORE: " + reason));
    }

    [Fact]
    public void A_frame_before_the_start_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ConfiguredStoreReport(InstallingStore.Test, -1, () => 0));
    }

    [Fact]
    public void Becomes_known_from_the_given_frame_on()
    {
        long frame = 0;
        var report = ConfiguredStoreReport.FromText("amazon@3", "APP_INSTALL_STORE", () => frame);
        for (; frame < 3; frame++)
        {
            Assert.False(report.IsKnown);
            Assert.Equal(InstallingStore.Other, report.Store);
        }
        Assert.True(report.IsKnown);
        Assert.Equal(InstallingStore.AmazonAppstore, report.Store);
    }
}
