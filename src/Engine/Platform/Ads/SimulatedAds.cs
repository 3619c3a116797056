using Engine.Core;

namespace Engine.Platform.Ads;

/// <summary>
/// A local advertising service: it never contacts a network. Initialisation, loads and shows take
/// configurable real time and fail as the fault settings say; results are delivered to the listeners
/// at the start of a later frame. A show is a "card" that lasts <see cref="AdsFaults.AdSeconds"/>;
/// the app draws it while <see cref="CurrentShow"/> is set.
/// </summary>
public sealed class SimulatedAds : IAdsService, IDisposable
{
    readonly Game _game;
    readonly List<(double due, long order, Action action)> _pending = new();
    readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    long _order;
    int _initAttempts;
    bool _initialized;

    public SimulatedAds(Game game, AdsFaults? faults = null)
    {
        _game = game;
        Faults = faults ?? new AdsFaults();
        game.AddEarlyFrameStep(EarlyFramePhase.AdsPoll, Poll);
    }

    public AdsFaults Faults { get; }
    // Stryker disable once Boolean : the simulation has no debug output; the flag is only kept for the interface
    public bool DebugMode { get; set; } = true;

    /// <summary>What the app asked for, in order, for tests and diagnostics.</summary>
    public List<string> Calls { get; } = new();
    /// <summary>The real time of each call in <see cref="Calls"/>.</summary>
    public List<double> CallTimes { get; } = new();
    public int InitializeCalls { get; private set; }
    public string? GameId { get; private set; }
    public bool? TestMode { get; private set; }

    /// <summary>The show on screen, if any.</summary>
    public ShowState? CurrentShow { get; private set; }

    public sealed class ShowState(string placementId, double startedAt, double endsAt)
    {
        public string PlacementId { get; } = placementId;
        public double StartedAt { get; } = startedAt;
        public double EndsAt { get; } = endsAt;
        internal IAdsShowListener? Listener;
        internal bool Ended;
    }

    public bool IsSupported() => !Faults.Unsupported;

    public bool IsLoaded(string placementId) => _loaded.Contains(placementId);

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        InitializeCalls++;
        // Stryker disable once Statement,String : the call list, for tests and diagnostics
        Calls.Add("initialize");
        // Stryker disable once Statement : the call times, for tests and diagnostics
        CallTimes.Add(_game.Time.RealTimeDouble);
        GameId = gameId;
        TestMode = testMode;
        bool fail = Faults.Unsupported || string.IsNullOrWhiteSpace(gameId) || _initAttempts++ < Faults.InitFailures;
        After(Faults.InitSeconds, () =>
        {
            if (fail)
            {
                // Stryker disable once String : failure wording, read in logs only
                listener.OnInitializationFailed(AdsInitializationError.InternalError, "Initialization did not succeed");
                return;
            }
            _initialized = true;
            listener.OnInitializationComplete();
        });
    }

    public void Load(string placementId, IAdsLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // Stryker disable once Statement,String : the call list, for tests and diagnostics
        Calls.Add("load " + placementId);
        // Stryker disable once Statement : the call times, for tests and diagnostics
        CallTimes.Add(_game.Time.RealTimeDouble);
        if (!_initialized)
        {
            // Stryker disable once String : failure wording, read in logs only
            After(0, () => listener.OnAdsFailedToLoad(placementId, AdsLoadError.Initialize, "Not initialized"));
            return;
        }
        After(Faults.LoadSeconds, () =>
        {
            if (Faults.IsLoadFailing(placementId))
            {
                _loaded.Remove(placementId);
                // Stryker disable once String : failure wording, read in logs only
                listener.OnAdsFailedToLoad(placementId, AdsLoadError.NoFill, "No ad to fill the placement");
                return;
            }
            _loaded.Add(placementId);
            listener.OnAdsAdLoaded(placementId);
        });
    }

    public void Show(string placementId, IAdsShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // Stryker disable once Statement,String : the call list, for tests and diagnostics
        Calls.Add("show " + placementId);
        // Stryker disable once Statement : the call times, for tests and diagnostics
        CallTimes.Add(_game.Time.RealTimeDouble);
        AdsShowError? error =
            !_initialized ? AdsShowError.NotInitialized
            : CurrentShow != null ? AdsShowError.AlreadyShowing
            : !_loaded.Contains(placementId) ? AdsShowError.NotReady
            : Faults.IsShowFailing(placementId) ? AdsShowError.VideoPlayerError
            : null;
        if (error is { } e)
        {
            // Stryker disable once String : failure wording, read in logs only
            After(0, () => listener.OnAdsShowFailure(placementId, e, "The ad could not be shown"));
            return;
        }
        // A shown ad is used up; the placement must be loaded again.
        _loaded.Remove(placementId);
        double now = _game.Time.RealTimeDouble;
        var show = new ShowState(placementId, now, now + Faults.AdSeconds) { Listener = listener };
        CurrentShow = show;
        After(0, () => listener.OnAdsShowStart(placementId));
        After(Faults.AdSeconds, () => End(show, Faults.IsSkipped(placementId) ? AdsShowCompletionState.Skipped : AdsShowCompletionState.Completed));
    }

    /// <summary>The viewer clicked the card.</summary>
    public void Click()
    {
        if (CurrentShow is { Ended: false } show) show.Listener?.OnAdsShowClick(show.PlacementId);
    }

    /// <summary>The viewer closed the card early: the show ends skipped.</summary>
    public void SkipCurrent()
    {
        if (CurrentShow is { Ended: false } show) End(show, AdsShowCompletionState.Skipped);
    }

    void End(ShowState show, AdsShowCompletionState state)
    {
        if (show.Ended) return;
        show.Ended = true;
        if (CurrentShow == show) CurrentShow = null;
        show.Listener?.OnAdsShowComplete(show.PlacementId, state);
    }

    void After(double seconds, Action action) => _pending.Add((_game.Time.RealTimeDouble + seconds, _order++, action));

    /// <summary>Delivers the results that are due, oldest first; results made while delivering wait for the next poll.</summary>
    public void Poll()
    {
        // Stryker disable once Statement : with nothing pending nothing is delivered either way
        if (_pending.Count == 0) return;
        double now = _game.Time.RealTimeDouble;
        // Look before collecting, so waiting costs nothing per frame.
        // Stryker disable once Boolean : the look-ahead only saves work; delivering with nothing due delivers nothing
        bool any = false;
        foreach (var p in _pending)
            // Stryker disable once Equality : the slack makes < and <= agree
            if (p.due <= now + 1e-9)
            {
                any = true;
                // Stryker disable once Statement : the look-ahead only saves work; looking on finds the same
                break;
            }
        if (any) Deliver(now);
    }

    // Kept apart from Poll: the lambda's captured state would otherwise be allocated on every poll.
    void Deliver(double now)
    {
        // Stryker disable once Equality : the slack makes < and <= agree
        var due = _pending.Where(p => p.due <= now + 1e-9).OrderBy(p => p.due).ThenBy(p => p.order).ToList();
        foreach (var d in due) _pending.Remove(d);
        foreach (var d in due) d.action();
    }

    public void Dispose() => _game.RemoveEarlyFrameStep(EarlyFramePhase.AdsPoll, Poll);
}
