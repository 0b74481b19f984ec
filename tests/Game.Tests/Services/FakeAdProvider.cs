/*
 * Stands in for an ad network by writing down each command it gets and leaving every event to the
 * test. A test sets the readiness flags, lets SdkManager call in, then checks Calls or uses the
 * Raise methods to play the network's answers. Showing an ad does not lead to any event by itself,
 * so a test can also raise events twice, out of order or not at all.
 */
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Services;

/// <summary>An ad network whose readiness the test sets and whose events the test raises.</summary>
public sealed class FakeAdProvider : IAdProvider
{
    public event Action? Initialized;
    public event Action<string>? InitializationFailed;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoRewarded;
    public event Action? RewardedVideoClosed;
    public event Action<string>? RewardedVideoShowFailed;
    public event Action? InterstitialShown;
    public event Action<string>? InterstitialShowFailed;
    public event Action? InterstitialClosed;
    public event Action? BannerLoaded;
    public event Action<string>? BannerLoadFailed;

    /// <summary>
    /// Showing a video does not use this up; it stays as set until the test changes it.
    /// </summary>
    public bool RewardedReady { get; set; } = true;

    public bool InterstitialReady { get; set; } = true;

    /// <summary>
    /// Holds commands in call order as name:argument. Tests match on these prefixes, so changing
    /// the text breaks them. Readiness queries are not listed.
    /// </summary>
    public List<string> Calls { get; } = [];

    public string? InitKey { get; private set; }

    public void Init(string appKey)
    {
        InitKey = appKey;
        Calls.Add("Init");
    }

    public bool IsRewardedVideoAvailable() => RewardedReady;

    public void ShowRewardedVideo(string? placement) => Calls.Add("ShowRewardedVideo:" + (placement ?? "<none>"));

    public bool IsInterstitialReady() => InterstitialReady;

    public void ShowInterstitial(string placement) => Calls.Add("ShowInterstitial:" + placement);

    /// <summary>
    /// The position is written as its number, as in LoadBanner:id:0.
    /// </summary>
    public void LoadBanner(string placementId, BannerPosition position) => Calls.Add($"LoadBanner:{placementId}:{(int)position}");

    public void DisplayBanner(string placementId) => Calls.Add("DisplayBanner:" + placementId);

    public void HideBanner(string placementId) => Calls.Add("HideBanner:" + placementId);

    /// <summary>
    /// Passing time changes nothing here.
    /// </summary>
    public void Update(float unscaledDeltaTime)
    {
    }

    /// <summary>
    /// Without a subscriber a raise does nothing.
    /// </summary>
    public void RaiseInitialized() => Initialized?.Invoke();
    public void RaiseInitializationFailed(string reason) => InitializationFailed?.Invoke(reason);
    public void RaiseRewardedStarted() => RewardedVideoStarted?.Invoke();
    public void RaiseRewarded() => RewardedVideoRewarded?.Invoke();
    public void RaiseRewardedClosed() => RewardedVideoClosed?.Invoke();
    public void RaiseRewardedShowFailed() => RewardedVideoShowFailed?.Invoke("failed");
    public void RaiseInterstitialShown() => InterstitialShown?.Invoke();
    public void RaiseInterstitialShowFailed() => InterstitialShowFailed?.Invoke("failed");
    public void RaiseInterstitialClosed() => InterstitialClosed?.Invoke();
    public void RaiseBannerLoaded() => BannerLoaded?.Invoke();
    public void RaiseBannerLoadFailed() => BannerLoadFailed?.Invoke("no fill");
}
