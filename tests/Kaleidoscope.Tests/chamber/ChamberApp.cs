using Engine;
using Engine.Content;
using Engine.Hosting;
using Kaleidoscope.Scenes;

namespace Kaleidoscope.Tests.Chamber;

/// <summary>The whole app, headless, with a temporary data folder and a catalogue whose downloads take no time.</summary>
sealed class ChamberApp : IDisposable
{
    public string DataDirectory { get; }
    public KaleidoscopeApp App { get; }
    public HeadlessHost Host { get; }
    public Game Game => App.Game;
    public kaleidoscope_manager Manager => App.Scene.Manager;
    public ContentCatalog Catalog => Game.Services.Get<ContentCatalog>();

    public ChamberApp(ContentFaults? faults = null, double bytesPerSecond = 0)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "kaleido-chamber-" + Guid.NewGuid().ToString("N"));
        App = KaleidoscopeApp.Create(new AppOptions
        {
            DataDirectory = DataDirectory,
            RandomSeed = 1,
            LogToConsole = false,
            RethrowComponentExceptions = true,
            ConfigureServices = game => game.Services.Set(new ContentCatalog(game, new ContentCatalogOptions
            {
                ContentDirectory = game.Application.ContentPath,
                CacheDirectory = Path.Combine(game.Application.PersistentDataPath, ContentCatalogOptions.CacheFolderName),
                BytesPerSecond = bytesPerSecond,
                Faults = faults ?? new ContentFaults(),
            })),
        });
        Host = new HeadlessHost(App.Game);
    }

    /// <summary>Runs frames until the chamber holds n beads and the bead routine has settled.</summary>
    public void RunUntilBeads(int n, int maxFrames = 3000)
    {
        Assert.True(Host.RunUntil(() => Manager.beads_count == n, maxFrames), $"expected {n} beads, have {Manager.beads_count}");
    }

    public void Dispose()
    {
        App.Shutdown();
        App.Dispose();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }
}
