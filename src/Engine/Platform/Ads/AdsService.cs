/*
 * Defines the contract between the app and an advertising service: initialize, load a placement,
 * then show it, with each outcome reported to the listener passed in. In SimulatedAds a step taken
 * too early fails through that listener, not by an exception.
 */
namespace Engine.Platform.Ads;

public enum AdsInitializationError { Unknown, InternalError, InvalidArgument }
public enum AdsLoadError { Unknown, Initialize, InternalError, InvalidArgument, NoFill, Timeout }
/// <summary>
/// SimulatedAds reports the first that applies: NotInitialized, AlreadyShowing, NotReady, then
/// VideoPlayerError.
/// </summary>
public enum AdsShowError { Unknown, NotInitialized, NotReady, VideoPlayerError, InvalidArgument, AlreadyShowing, InternalError }
public enum AdsShowCompletionState { Skipped, Completed, Unknown }

public interface IAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdsInitializationError error, string message);
}

public interface IAdsLoadListener
{
    void OnAdsAdLoaded(string placementId);
    void OnAdsFailedToLoad(string placementId, AdsLoadError error, string message);
}

public interface IAdsShowListener
{
    void OnAdsShowFailure(string placementId, AdsShowError error, string message);
    void OnAdsShowStart(string placementId);
    void OnAdsShowClick(string placementId);
    /// <summary>
    /// A show closed early also ends here, as Skipped, so check the state before granting anything.
    /// </summary>
    void OnAdsShowComplete(string placementId, AdsShowCompletionState showCompletionState);
}

/// <summary>
/// The advertising service as the app sees it. Listener callbacks arrive on the main thread between
/// frames, never inside the call that caused them.
/// </summary>
public interface IAdsService
{
    bool IsSupported();
    bool DebugMode { get; set; }
    void Initialize(string gameId, bool testMode, IAdsInitializationListener listener);
    void Load(string placementId, IAdsLoadListener listener);
    /// <summary>
    /// In SimulatedAds an accepted show uses up the loaded ad, so showing again needs another Load.
    /// </summary>
    void Show(string placementId, IAdsShowListener listener);
}
