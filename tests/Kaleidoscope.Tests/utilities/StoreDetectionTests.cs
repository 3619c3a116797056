using Engine.Services;
using Engine.Platform.Store;
using Kaleidoscope.Composition;
using Kaleidoscope.Shared;
using Kaleidoscope.Tests.TestSupport;
using StoreType = Kaleidoscope.Shared.platforms_and_stores.StoreType;

namespace Kaleidoscope.Tests.Utilities;

[Collection("app")]
public sealed class StoreDetectionTests
{
    /// <summary>Known from a given frame on; remembers the frame of every question.</summary>
    sealed class CountingReport(InstallingStore store, long knownFrom, Func<long> frame) : IInstallingStoreReport
    {
        public readonly List<long> AskedAt = new();

        public bool IsKnown
        {
            get
            {
                AskedAt.Add(frame());
                return frame() >= knownFrom;
            }
        }

        public InstallingStore Store => frame() >= knownFrom ? store : InstallingStore.Other;
    }

    static (TestApp app, CountingReport report) Start(InstallingStore store, long knownFrom)
    {
        CountingReport? report = null;
        var app = new TestApp(services: g =>
        {
            report = new CountingReport(store, knownFrom, () => g.Time.FrameCount);
            g.Services.Set<IInstallingStoreReport>(report);
        });
        return (app, report!);
    }

    [Fact]
    public void A_report_known_at_start_is_taken_inside_the_start_step_and_the_routine_ends()
    {
        var (app, report) = Start(InstallingStore.AmazonAppstore, 0);
        using var _ = app;
        Assert.Equal(StoreType.unknown, platforms_and_stores.store_type_get());
        app.Frames(1);
        Assert.Equal(StoreType.amazon, platforms_and_stores.store_type_get());
        Assert.Equal(new long[] { 0 }, report.AskedAt);   // one question, in the start frame
        app.Frames(20);
        Assert.Single(report.AskedAt);
    }

    [Fact]
    public void The_routine_asks_once_per_frame_until_the_store_is_known()
    {
        var (app, report) = Start(InstallingStore.GooglePlay, 5);
        using var _ = app;
        var board = app.Manager._promotional_board;
        app.Frames(5);
        Assert.Equal(StoreType.unknown, platforms_and_stores.store_type_get());
        Assert.Equal(new long[] { 0, 1, 2, 3, 4 }, report.AskedAt);
        Assert.Equal("", board._link_to_rate);
        app.Frames(1);
        Assert.Equal(StoreType.google_play, platforms_and_stores.store_type_get());
        // The board's rating button now leads to that store.
        Assert.Equal(board.RatingLinkForStore(StoreType.google_play), board._link_to_rate);
        Assert.NotEqual("", board._link_to_rate);
        app.Frames(10);
        Assert.Equal(new long[] { 0, 1, 2, 3, 4, 5 }, report.AskedAt);
    }

    [Theory]
    [InlineData(InstallingStore.Test, StoreType.google_play)]
    [InlineData(InstallingStore.Other, StoreType.unknown)]
    public void Test_store_counts_as_google_play_and_other_stores_as_unknown(InstallingStore reported, StoreType expected)
    {
        var (app, report) = Start(reported, 2);
        using var _ = app;
        app.Frames(10);
        Assert.Equal(expected, platforms_and_stores.store_type_get());
        Assert.Equal(3, report.AskedAt.Count);
    }

    [Fact]
    public void Without_a_known_report_the_store_stays_unknown_and_is_asked_every_frame()
    {
        var (app, report) = Start(InstallingStore.AmazonAppstore, long.MaxValue);
        using var _ = app;
        app.Frames(50);
        Assert.Equal(StoreType.unknown, platforms_and_stores.store_type_get());
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (long)i), report.AskedAt);
    }

    [Fact]
    public void Platform_type_is_android_from_the_start_step_on_and_each_run_starts_unknown()
    {
        var (first, _) = Start(InstallingStore.AmazonAppstore, 0);
        using (first)
        {
            first.Frames(1);
            Assert.Equal(platforms_and_stores.PlatformType.android, platforms_and_stores.platform_type_get());
            Assert.Equal(StoreType.amazon, platforms_and_stores.store_type_get());
        }

        var (second, _) = Start(InstallingStore.Other, long.MaxValue);
        using (second)
        {
            Assert.Equal(platforms_and_stores.PlatformType.unknown, platforms_and_stores.platform_type_get());
            Assert.Equal(StoreType.unknown, platforms_and_stores.store_type_get());
            second.Frames(3);
            Assert.Equal(platforms_and_stores.PlatformType.android, platforms_and_stores.platform_type_get());
            Assert.Equal(StoreType.unknown, platforms_and_stores.store_type_get());
        }
    }

    [Theory]
    [InlineData(null, StoreType.unknown, StoreType.unknown)]
    [InlineData("amazon@3", StoreType.unknown, StoreType.amazon)]
    [InlineData("test", StoreType.google_play, StoreType.google_play)]
    [InlineData("bogus", StoreType.unknown, StoreType.unknown)]
    public void The_default_report_follows_the_environment_variable(string? value, StoreType afterThreeFrames, StoreType expected)
    {
        var before = Environment.GetEnvironmentVariable(AppIdentity.InstallStoreVariable);
        Environment.SetEnvironmentVariable(AppIdentity.InstallStoreVariable, value);
        try
        {
            using var app = new TestApp();
            var report = Assert.IsType<ConfiguredStoreReport>(app.Game.Services.Get<IInstallingStoreReport>());
            app.Frames(3);
            Assert.Equal(afterThreeFrames, platforms_and_stores.store_type_get());
            app.Frames(1);
            Assert.Equal(expected, platforms_and_stores.store_type_get());
            Assert.Equal(value == "bogus", app.Game.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("bogus")));
            Assert.Equal(value is "amazon@3" or "test", report.IsKnown);
        }
        finally
        {
            Environment.SetEnvironmentVariable(AppIdentity.InstallStoreVariable, before);
        }
    }
}
