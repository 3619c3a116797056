using Engine.Audio;
using Engine.Platform.Ads;
using Engine.Platform.Analytics;
using Engine.Platform.Content;
using Engine.Platform.RemoteContent;
using Engine.Platform.Store;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Composition;

/// <summary>What a run is made with: its data directory and its platform services.</summary>
[Collection("app")]
public sealed class RunMakingTests : IDisposable
{
    readonly string _home = TestApp.NewDirectory();

    public void Dispose() => Directory.Delete(_home, true);

    public static TheoryData<string, string?, string?, string?> Folders(string home) => new()
    {
        { "an XDG data home", "/srv/data", home, "/srv/data/kaleidoscope" },
        { "a relative XDG data home is passed over", "data", home, $"{home}/.local/share/kaleidoscope" },
        { "an empty XDG data home is passed over", "", home, $"{home}/.local/share/kaleidoscope" },
        { "no home set", null, null, null },
        { "an empty home", null, "", null },
        { "a home that does not exist", null, "/no/such/home", null },
        { "a relative home", null, "home", null },
        // Relative even where the folder exists beside the run.
        { "a relative home that exists", null, ".", null },
    };

    [Fact]
    public void The_data_directory_is_under_the_XDG_data_home_or_the_home_folder_else_a_private_temp_folder_that_is_said()
    {
        foreach (var row in Folders(_home))
        {
            var (what, xdg, home, expected) = ((string)row[0], (string?)row[1], (string?)row[2], (string?)row[3]);
            var dir = AppOptions.DefaultDataDirectory(xdg, home, out var note);
            if (expected != null)
            {
                Assert.True((expected, (string?)null) == (dir, note), $"{what}: {dir} ({note})");
                continue;
            }
            Assert.StartsWith(Path.GetTempPath(), dir);
            // A folder of the app's own, not the temp folder itself.
            Assert.StartsWith("kaleidoscope-", Path.GetFileName(dir));
            string why = string.IsNullOrEmpty(home) ? "none is set" : Path.IsPathRooted(home) ? $"{home} does not exist" : $"{home} is not a full path";
            Assert.True(note == $"no home folder ({why}); the data directory is {dir}", $"{what}: {note}");
        }
    }

    // The desktop program gives only the data directory: the rest are the options' own defaults.
    [Fact]
    public void A_run_made_from_the_environment_keeps_its_data_under_the_XDG_data_home_and_logs_to_the_console_too()
    {
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", _home);
            var dir = AppOptions.DefaultDataDirectory(out var note);
            Assert.Equal((Path.Combine(_home, "kaleidoscope"), (string?)null), (dir, note));
            var app = TestApp.Create(new AppOptions { DataDirectory = dir });
            try { Assert.True(app.Game.Log.ToConsole); }
            // Its writers finish before the folder goes.
            finally { app.Shutdown(TimeSpan.FromSeconds(5)); app.Dispose(); }
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", before); }
    }

    [Fact]
    public void A_run_gets_the_default_platform_services()
    {
        using var t = new TestApp();
        var s = t.Game.Services;
        var catalog = s.TryGet<ContentCatalog>()!;
        Assert.NotNull(catalog);
        Assert.Same(catalog.AssetPacks, s.TryGet<AssetPackBridge>());
        Assert.IsType<NullAudioBackend>(s.TryGet<AudioSystem>()!.Backend);
        Assert.IsType<EngineAnalyticsFileSink>(s.TryGet<IEngineAnalytics>());
        Assert.IsType<EventLogAnalyticsFileSink>(s.TryGet<IEventLogAnalytics>());
        Assert.IsType<SimulatedAds>(s.TryGet<IAdsService>());
        Assert.NotNull(s.TryGet<RemoteCatalog>());
        Assert.IsType<ConfiguredStoreReport>(s.TryGet<IInstallingStoreReport>());
    }

    [Fact]
    public void Services_a_host_or_a_test_gave_are_kept_and_a_given_sound_backend_plays()
    {
        var given = new Dictionary<Type, object>();
        var backend = new NullAudioBackend();
        using var t = new TestApp(services: g =>
        {
            var dir = g.Application.PersistentDataPath;
            given[typeof(IEngineAnalytics)] = new EngineAnalyticsFileSink(Path.Combine(dir, "given-a.jsonl"), g.Time.Clock);
            given[typeof(IEventLogAnalytics)] = new EventLogAnalyticsFileSink(Path.Combine(dir, "given-b.jsonl"), g.Time.Clock);
            given[typeof(IAdsService)] = new SimulatedAds(g);
            given[typeof(IInstallingStoreReport)] = ConfiguredStoreReport.FromEnvironment("KALEIDOSCOPE_TESTS_NO_SUCH_VARIABLE", () => 0);
            given[typeof(RemoteCatalog)] = Kaleidoscope.Outreach.OutreachServices.CreateRemoteCatalog(g);
            g.Services.Set((IEngineAnalytics)given[typeof(IEngineAnalytics)]);
            g.Services.Set((IEventLogAnalytics)given[typeof(IEventLogAnalytics)]);
            g.Services.Set((IAdsService)given[typeof(IAdsService)]);
            g.Services.Set((IInstallingStoreReport)given[typeof(IInstallingStoreReport)]);
            g.Services.Set((RemoteCatalog)given[typeof(RemoteCatalog)]);
            g.Services.Set<IAudioBackend>(backend);
        });
        var s = t.Game.Services;
        Assert.Same(given[typeof(IEngineAnalytics)], s.TryGet<IEngineAnalytics>());
        Assert.Same(given[typeof(IEventLogAnalytics)], s.TryGet<IEventLogAnalytics>());
        Assert.Same(given[typeof(IAdsService)], s.TryGet<IAdsService>());
        Assert.Same(given[typeof(IInstallingStoreReport)], s.TryGet<IInstallingStoreReport>());
        Assert.Same(given[typeof(RemoteCatalog)], s.TryGet<RemoteCatalog>());
        Assert.Same(backend, s.TryGet<AudioSystem>()!.Backend);
    }

    [Fact]
    public void A_run_reads_the_content_folder_it_is_given()
    {
        // The shipped content, but for a scene file with no backgrounds.
        var content = Path.Combine(_home, "content");
        Directory.CreateDirectory(content);
        var shipped = AppOptions.DefaultContentDirectory();
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped).Where(e => Path.GetFileName(e) != "scene.json"))
            File.CreateSymbolicLink(Path.Combine(content, Path.GetFileName(entry)), entry);
        File.WriteAllText(Path.Combine(content, "scene.json"), File.ReadAllText(Path.Combine(shipped, "scene.json")).Replace("\"backgrounds\"", "\"unused\""));
        var e = Assert.Throws<InvalidDataException>(() => TestApp.Create(new AppOptions
        {
            DataDirectory = Path.Combine(_home, "data"), ContentDirectory = content, LogToConsole = false,
        }));
        Assert.Equal($"{Path.Combine(content, "scene.json")}: at least one background is needed.", e.Message);
    }
}
