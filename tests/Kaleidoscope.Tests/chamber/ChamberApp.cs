using Engine.Core;
using Engine.Platform.Content;
using Engine.Hosting;
using Kaleidoscope.Scenes;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Chamber;

/// <summary>The whole app, headless, with a catalogue whose downloads take no time unless told otherwise.</summary>
sealed class ChamberApp : IDisposable
{
    readonly TestApp _app;

    /// <summary>With <paramref name="maximum"/>, that is the chamber's largest bead count in place of the scene's, set before the start step;
    /// with <paramref name="queryLatencyFrames"/>, the catalogue answers a size query that many frames later.</summary>
    public ChamberApp(ContentFaults? faults = null, double bytesPerSecond = 0, int seed = 1, int? maximum = null, int queryLatencyFrames = 0)
    {
        _app = new TestApp(seed, services: game => game.Services.Set(new ContentCatalog(game, new ContentCatalogOptions
        {
            ContentDirectory = game.Application.ContentPath,
            CacheDirectory = Path.Combine(game.Application.PersistentDataPath, ContentCatalogOptions.CacheFolderName),
            BytesPerSecond = bytesPerSecond,
            QueryLatencyFrames = queryLatencyFrames,
            Faults = faults ?? new ContentFaults(),
        })));
        _app.Host.SettleWorkers = TimeSpan.FromSeconds(5);
        if (maximum is int m) _app.Manager._beads_maximum_amount = m;
        _app.Host.RunFrame(); // start steps: the interface now holds the saved state
        // The start step queues a switch to the saved themes; once applied it restarts the chamber.
        Assert.True(_app.Host.RunUntil(() => !Manager.IsThemeSwitchingNow && !Manager.BeadsRestartRequested, 600));
    }

    public KaleidoscopeApp App => _app.App;
    public HeadlessHost Host => _app.Host;
    public Game Game => _app.Game;
    public kaleidoscope_manager Manager => _app.Manager;
    public Kaleidoscope.UI.ui_controller Ui => _app.Ui;
    public ContentCatalog Catalog => Game.Services.Get<ContentCatalog>();

    /// <summary>Runs frames until the chamber holds n beads.</summary>
    public void RunUntilBeads(int n, int maxFrames = 3000) =>
        Assert.True(Host.RunUntil(() => Manager.BeadsCount == n, maxFrames), $"expected {n} beads, have {Manager.BeadsCount}");

    public void Dispose() => _app.Dispose();
}
