using Engine.Core;
using Engine.Platform.Ads;
using Engine.Platform.Analytics;
using Engine.Platform.RemoteContent;
using Kaleidoscope.Outreach;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Outreach;

/// <summary>Both analytics services in one recorder, for the events outreach sends.</summary>
public sealed class EventRecorder : IEngineAnalytics, IEventLogAnalytics
{
    public readonly List<string> Names = new();
    public readonly List<IReadOnlyDictionary<string, int>> Parameters = new();
    public void CustomEvent(string eventName, IReadOnlyDictionary<string, int> parameters)
    {
        Names.Add(eventName);
        Parameters.Add(parameters);
    }
    public void LogEvent(string eventName, AnalyticsParameter[] parameters) { }
}

/// <summary>The real app, headless, with the ad simulation and remote catalogue set up as a test needs.</summary>
public sealed class OutreachApp : IDisposable
{
    public TestApp App { get; }
    public SimulatedAds Ads { get; private set; } = null!;
    public RemoteCatalog Remote { get; private set; } = null!;
    public EventRecorder Events { get; } = new();

    public OutreachApp(AdsFaults? ads = null, RemoteFaults? remote = null, Action<Game>? more = null, double frameSeconds = 0.05,
        string? dataDirectory = null)
    {
        App = new TestApp(dataDirectory: dataDirectory, services: game =>
        {
            more?.Invoke(game);
            Ads = new SimulatedAds(game, ads ?? new AdsFaults());
            game.Services.Set<IAdsService>(Ads);
            if (game.Services.TryGet<RemoteCatalog>() == null)
                game.Services.Set(OutreachServices.CreateRemoteCatalog(game, remote ?? new RemoteFaults()));
            Remote = game.Services.Get<RemoteCatalog>();
            game.Services.Set<IEngineAnalytics>(Events);
            game.Services.Set<IEventLogAnalytics>(Events);
        });
        App.Host.FrameSeconds = frameSeconds;
    }

    public Game Game => App.Game;
    public AdvertisementsLogic Logic => App.App.Scene.Ads;
    public AdvertisementsController Controller => Logic._advertisements_controller;
    public PromotionalBoardController Board => App.App.Scene.InfoBoard;
    public RatingManager Rating => Game.Scene.FindComponent<RatingManager>()!;
    public double Now => Game.Time.RealTimeDouble;

    public void Frames(int n) => App.Frames(n);

    /// <summary>Runs frames until the real time has moved on by the given seconds.</summary>
    public void RunFor(double seconds)
    {
        double end = Now + seconds - 1e-9;
        while (Now < end) App.Host.RunFrame();
    }

    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        double end = Now + maxSeconds;
        while (!condition())
        {
            if (Now >= end) return false;
            App.Host.RunFrame();
        }
        return true;
    }

    public IEnumerable<string> LogLines(string start) =>
        Game.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith(start, StringComparison.Ordinal));

    public void Dispose() => App.Dispose();
}
