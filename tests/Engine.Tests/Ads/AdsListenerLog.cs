using Engine.Platform.Ads;

namespace Engine.Tests.Ads;

/// <summary>Writes down every answer the simulated ads service gives, in order, as short lines.</summary>
sealed class AdsListenerLog : IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
{
    public readonly List<string> Got = new();
    public void OnInitializationComplete() => Got.Add("init ok");
    public void OnInitializationFailed(AdsInitializationError error, string message) => Got.Add("init failed");
    public void OnAdsAdLoaded(string placementId) => Got.Add("loaded " + placementId);
    public void OnAdsFailedToLoad(string placementId, AdsLoadError error, string message) => Got.Add($"load failed {placementId} {error}");
    public void OnAdsShowFailure(string placementId, AdsShowError error, string message) => Got.Add($"show failed {placementId} {error}");
    public void OnAdsShowStart(string placementId) => Got.Add("start " + placementId);
    public void OnAdsShowClick(string placementId) => Got.Add("click " + placementId);
    public void OnAdsShowComplete(string placementId, AdsShowCompletionState state) => Got.Add($"complete {placementId} {state}");
}
