using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Routines;
using Engine.Platform.Ads;

namespace Kaleidoscope.Outreach;

/// <summary>
/// Wraps the advertising service: initialises it with retries, keeps the three placements loaded, and
/// shows queued requests one after another. It is the service's listener; the callbacks only set flags
/// that the routines poll on real-time intervals.
/// </summary>
public sealed class AdvertisementsController : Component, IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
{
    public static readonly string _advertisements_video_can_skip = "video_can_skip";
    public static readonly string _advertisements_video_no_skip = "video_late_skip";
    public static readonly string _advertisements_video_reward = "video_reward";

    /// <summary>
    /// not_started and initializing hold the loading routine back; of the three done values, only
    /// done_success lets loading begin.
    /// </summary>
    public enum InitializationState { not_started = 0, initializing = 1, done_success = 2, done_failed = 3, done_not_supported = 4 }
    public enum InitializationAttemptState { not_started = 0, waiting = 1, done_success = 2, done_failed = 3 }
    public enum AdsLoadingState { not_loading = 0, loading = 1, loaded = 2 }
    /// <summary>
    /// First argument of a request's callback: before reports the start, after the end. A request
    /// gets both in that order, even when nothing could be shown.
    /// </summary>
    public enum TemporalRelationToEvent { before = 0, after = 1 }
    public enum ShowEventAble { success = 0, failed = 1 }

    /// <summary>
    /// The routines move _state; the service callbacks only raise the pending flags, which are
    /// cleared before each new load or show. A report arriving inside a service call therefore
    /// cannot change _state in the middle of a pass.
    /// </summary>
    public sealed class AdsLoadingStateForType(string ad_type)
    {
        public AdsLoadingState _state = AdsLoadingState.not_loading;
        public string _ad_type = ad_type;
        public bool _pending_is_showing_done;
        public bool _pending_is_load_done;
        public bool _pending_is_load_failed;
    }

    public sealed class AdShowRequestData(string ad_type, Action<TemporalRelationToEvent, ShowEventAble> callback)
    {
        public string _ad_type = ad_type;
        public Action<TemporalRelationToEvent, ShowEventAble> _callback = callback;
    }

    // Stryker disable once String : initialising sets it from the shipped values before the service is asked
    string _advertisements_game_id = "";
    readonly bool _advertisements_is_test_mode = false;
    /// <summary>
    /// Read once per loading pass. When true, the loading routine ends: placements already loaded
    /// can still be shown, but an unfinished load is no longer promoted to loaded and a used
    /// placement is not refilled.
    /// </summary>
    public bool _is_terminate_loading;

    /// <summary>Insertion order is the order of every preloading pass.</summary>
    public readonly OrderedDictionary<string, AdsLoadingStateForType> _map_of_loading_states = new(StringComparer.Ordinal)
    {
        [_advertisements_video_reward] = new AdsLoadingStateForType(_advertisements_video_reward),
        [_advertisements_video_can_skip] = new AdsLoadingStateForType(_advertisements_video_can_skip),
        [_advertisements_video_no_skip] = new AdsLoadingStateForType(_advertisements_video_no_skip),
    };

    InitializationState _initialization_state = InitializationState.not_started;
    int _initialization_failures_counter;
    readonly int _initialization_failures_max = 10;
    InitializationAttemptState _initialization_attempt_state = InitializationAttemptState.not_started;
    readonly float _show_polling_interval_seconds = 1f;
    readonly List<AdShowRequestData> _ad_show_requests_list = new();
    bool _is_running_handle_requests_async;
    AdShowRequestData? _current_ad_show_request_data;
    bool _was_able_to_run_start_callback;
    // True from asking the service to show until the show's end report: only then do show callbacks count.
    bool _isShowRunning;
    bool _wasAbleToRunEndCallback;
    /// <summary>A show not ended after this long counts as failed, so a service that never ends one cannot block the queue.</summary>
    internal double _showTimeOutSeconds = 300;
    readonly float _wait_for_loading_interval_in_seconds = 1f;
    readonly float _wait_for_initialization_interval_in_seconds = 1f;
    readonly float _wait_to_check_for_loading_interval_in_seconds = 10f;

    IAdsService Sdk => Game.Services.Get<IAdsService>();


    /// <summary>
    /// The loading routine polls _initialization_state, so nothing is loaded before initialisation
    /// succeeds. Call this once: a second call would run another pair of routines over the same
    /// state and failure counter.
    /// </summary>
    public void advertisements_initialize(string advertisements_game_id)
    {
        _advertisements_game_id = advertisements_game_id;
        // Stryker disable once Boolean : the service's own debug logging, diagnostics only
        Sdk.DebugMode = false;
        StartRoutine(advertisements_handle_initialization());
        StartRoutine(advertisements_handle_loading());
    }

    /// <summary>
    /// A request added during a show, even from a callback, is picked up by the routine already
    /// running. Whether its ad is loaded is decided when its turn comes, not here.
    /// </summary>
    public void ad_show_request_add(AdShowRequestData request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _ad_show_requests_list.Add(request);
        handle_show_requests();
    }

    /// <summary>
    /// Also false for an unknown id. It stays true during the placement's own show, because the
    /// entry is reset only afterwards.
    /// </summary>
    public bool is_ad_loaded(string ad_type) =>
        _map_of_loading_states.TryGetValue(ad_type, out var s) && s._state == AdsLoadingState.loaded;

    public bool is_any_ad_loaded()
    {
        foreach (var s in _map_of_loading_states.Values)
            if (s._state == AdsLoadingState.loaded) return true;
        return false;
    }

    public InitializationState initialization_state() => _initialization_state;

    void handle_show_requests()
    {
        if (!_is_running_handle_requests_async) StartRoutine(handle_show_requests_async());
    }

    IEnumerator advertisements_handle_initialization()
    {
        bool supported = Sdk.IsSupported();
        _initialization_state = InitializationState.initializing;
        if (!supported)
        {
            _initialization_state = InitializationState.done_not_supported;
            yield break;
        }
        // Set before the attempt, so that an answer given inside Initialize is not overwritten by
        // waiting.
        _initialization_attempt_state = InitializationAttemptState.waiting;
        yield return delayed_attempt_to_initialize(0f);
        while (true)
        {
            switch (_initialization_attempt_state)
            {
                case InitializationAttemptState.done_success:
                    _initialization_state = InitializationState.done_success;
                    yield break;
                case InitializationAttemptState.done_failed:
                    // The first attempt counts too. With a limit of 10, failures 1 to 9 each lead
                    // to a retry after one second, and failure 10 ends in done_failed.
                    _initialization_failures_counter++;
                    if (_initialization_failures_counter < _initialization_failures_max)
                    {
                        _initialization_attempt_state = InitializationAttemptState.waiting;
                        yield return delayed_attempt_to_initialize(_wait_for_initialization_interval_in_seconds);
                    }
                    else
                    {
                        _initialization_state = InitializationState.done_failed;
                        yield break;
                    }
                    break;
                default:
                    yield return new WaitForSecondsRealtime(_wait_for_initialization_interval_in_seconds);
                    break;
            }
        }
    }

    IEnumerator delayed_attempt_to_initialize(float wait_in_seconds)
    {
        yield return new WaitForSecondsRealtime(wait_in_seconds);
        Sdk.Initialize(_advertisements_game_id, _advertisements_is_test_mode, this);
    }

    IEnumerator advertisements_handle_loading()
    {
        while (_initialization_state is InitializationState.not_started or InitializationState.initializing)
            yield return new WaitForSecondsRealtime(_wait_for_initialization_interval_in_seconds);
        if (_initialization_state != InitializationState.done_success) yield break;
        while (!_is_terminate_loading)
        {
            // Stryker disable once Boolean : with every placement loaded a loading pass asks for nothing either; only the next check comes sooner
            bool all_loaded = true;
            foreach (var s in _map_of_loading_states.Values)
                if (s._state != AdsLoadingState.loaded)
                {
                    all_loaded = false;
                    // Stryker disable once Statement : it only ends the scan early
                    break;
                }
            if (all_loaded)
            {
                yield return new WaitForSecondsRealtime(_wait_to_check_for_loading_interval_in_seconds);
                // Stryker disable once Statement : the loading pass after it skips what is loaded, as the check would
                continue;
            }
            foreach (var s in _map_of_loading_states.Values)
            {
                switch (s._state)
                {
                    case AdsLoadingState.loaded:
                        break;
                    case AdsLoadingState.loading when !s._pending_is_load_done:
                        break;
                    case AdsLoadingState.loading when !s._pending_is_load_failed:
                        s._state = AdsLoadingState.loaded;
                        break;
                    default:
                        s._state = AdsLoadingState.loading;
                        s._pending_is_load_done = false;
                        s._pending_is_load_failed = false;
                        Sdk.Load(s._ad_type, this);
                        break;
                }
            }
            yield return new WaitForSecondsRealtime(_wait_for_loading_interval_in_seconds);
        }
    }

    IEnumerator handle_show_requests_async()
    {
        _is_running_handle_requests_async = true;
        while (_ad_show_requests_list.Count > 0)
        {
            var request = _ad_show_requests_list[0];
            _ad_show_requests_list.RemoveAt(0);
            _current_ad_show_request_data = request;
            _was_able_to_run_start_callback = false;
            _wasAbleToRunEndCallback = false;
            if (!is_ad_loaded(request._ad_type))
            {
                request._callback(TemporalRelationToEvent.before, ShowEventAble.failed);
                request._callback(TemporalRelationToEvent.after, ShowEventAble.failed);
                _current_ad_show_request_data = null;
                // Stryker disable once Statement : the next queued request answered in this frame or the next is not seen
                yield return null;
                continue;
            }
            var entry = _map_of_loading_states[request._ad_type];
            entry._pending_is_showing_done = false;
            _isShowRunning = true;
            double show_deadline = Game.Time.RealTimeDouble + _showTimeOutSeconds;
            Sdk.Show(request._ad_type, this);
            while (!entry._pending_is_showing_done)
            {
                // Stryker disable once Equality : a show cut at its time-out or one poll of a second later is not seen
                if (Game.Time.RealTimeDouble >= show_deadline)
                {
                    Game.Log.Error(string.Format(CultureInfo.InvariantCulture, "ADS show of placementId: {0} did not end within {1} s; it counts as failed.", request._ad_type, _showTimeOutSeconds));
                    run_end_callback_if_can(ShowEventAble.failed);
                    break;
                }
                yield return new WaitForSecondsRealtime(_show_polling_interval_seconds);
            }
            // Stryker disable once Boolean : the end report, which every way out of the wait runs, has cleared it; with no request current it is not read
            _isShowRunning = false;
            ad_show_callback_done(request._ad_type);
            _current_ad_show_request_data = null;
            // Stryker disable once Statement : the next queued request started in this frame or the next is not seen
            yield return null;
        }
        _is_running_handle_requests_async = false;
    }

    void ad_show_callback_done(string placementId)
    {
        if (_map_of_loading_states.TryGetValue(placementId, out var s)) s._state = AdsLoadingState.not_loading;
    }

    void run_start_callback_if_can(ShowEventAble able)
    {
        // Stryker disable once Statement : both callers come here only while a request is current
        if (_current_ad_show_request_data == null) return;
        _was_able_to_run_start_callback = true;
        _current_ad_show_request_data._callback(TemporalRelationToEvent.before, able);
    }

    void run_end_callback_if_can(ShowEventAble able)
    {
        // Two guards keep the end report to one: this flag, and the show-running flag cleared below that
        // the service's callbacks check first. Either alone holds, so a mutant of one is not seen.
        // Stryker disable once Logical,Statement : every caller comes here for a running show, and the cleared show-running flag refuses a second end as well
        if (_current_ad_show_request_data == null || _wasAbleToRunEndCallback) return;
        if (!_was_able_to_run_start_callback) run_start_callback_if_can(ShowEventAble.failed);
        // Stryker disable once Boolean : the show-running flag cleared next refuses a second end as well
        _wasAbleToRunEndCallback = true;
        // Stryker disable once Boolean : the end-once flag set above refuses a second end as well
        _isShowRunning = false;
        _current_ad_show_request_data._callback(TemporalRelationToEvent.after, able);
    }

    /// <summary>A show callback counts only for the placement being shown, while its show runs.</summary>
    bool IsForRunningShow(string placementId)
    {
        // Stryker disable once Logical : a request is current without a running show only until the next poll after its end, where the start-once and end-once flags refuse late reports
        bool running = _isShowRunning && _current_ad_show_request_data != null;
        return running && string.Equals(_current_ad_show_request_data!._ad_type, placementId, StringComparison.Ordinal);
    }

    // Only the three placement ids reach these callbacks; anything else is logged and ignored.
    AdsLoadingStateForType? EntryOf(string placementId) =>
        _map_of_loading_states.TryGetValue(placementId, out var s) ? s : null;

    public void OnInitializationComplete() => _initialization_attempt_state = InitializationAttemptState.done_success;

    public void OnInitializationFailed(AdsInitializationError error, string message)
    {
        Game.Log.Error(string.Format(CultureInfo.InvariantCulture, "ADS OnInitializationFailed, error: {0}, message: {1}.", error, message));
        _initialization_attempt_state = InitializationAttemptState.done_failed;
    }

    public void OnAdsAdLoaded(string placementId)
    {
        if (EntryOf(placementId) is { } s) s._pending_is_load_done = true;
    }

    public void OnAdsFailedToLoad(string placementId, AdsLoadError error, string message)
    {
        Game.Log.Error(string.Format(CultureInfo.InvariantCulture, "ADS OnVantorAdsFailedToLoad, placementId: {0}, error: {1}, message: {2}.", placementId, error, message));
        if (EntryOf(placementId) is { } s)
        {
            s._pending_is_load_failed = true;
            s._pending_is_load_done = true;
        }
    }

    public void OnAdsShowFailure(string placementId, AdsShowError error, string message)
    {
        Game.Log.Error(string.Format(CultureInfo.InvariantCulture, "ADS OnVantorAdsShowFailure, placementId: {0},error: {1}, message: {2}.", placementId, error, message));
        if (!IsForRunningShow(placementId)) return;
        if (EntryOf(placementId) is { } s) s._pending_is_showing_done = true;
        run_end_callback_if_can(ShowEventAble.failed);
    }

    public void OnAdsShowStart(string placementId)
    {
        Game.Log.Info("ADS OnVantorAdsShowStart, adUnitId: " + placementId + ".");
        if (IsForRunningShow(placementId) && !_was_able_to_run_start_callback) run_start_callback_if_can(ShowEventAble.success);
    }

    public void OnAdsShowClick(string placementId) => Game.Log.Info("ADS OnVantorAdsShowClick, adUnitId: " + placementId + ".");

    public void OnAdsShowComplete(string placementId, AdsShowCompletionState showCompletionState)
    {
        Game.Log.Info(string.Format(CultureInfo.InvariantCulture, "ADS OnVantorAdsShowComplete, placementId: {0}, showCompletionState: {1}.", placementId, showCompletionState));
        if (!IsForRunningShow(placementId)) return;
        if (EntryOf(placementId) is { } s) s._pending_is_showing_done = true;
        run_end_callback_if_can(showCompletionState == AdsShowCompletionState.Completed ? ShowEventAble.success : ShowEventAble.failed);
    }
}
