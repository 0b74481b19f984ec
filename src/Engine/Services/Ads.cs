namespace SteadyHaul.Engine;

/// <summary>Where a banner sits; the game uses only the bottom of the screen.</summary>
public enum BannerPosition
{
    Bottom = 0,
    Top = 1,
}

/// <summary>
/// An advertisement network: rewarded videos, interstitials and a banner. Every event is raised on the main
/// thread, from <see cref="Update"/> or from the call that caused it.
/// </summary>
public interface IAdProvider
{
    event Action? Initialized;

    event Action<string>? InitializationFailed;

    event Action? RewardedVideoStarted;

    /// <summary>The video ran to its end: the reward is earned.</summary>
    event Action? RewardedVideoRewarded;

    event Action? RewardedVideoClosed;

    event Action<string>? RewardedVideoShowFailed;

    event Action? InterstitialShown;

    event Action<string>? InterstitialShowFailed;

    event Action? InterstitialClosed;

    event Action? BannerLoaded;

    event Action<string>? BannerLoadFailed;

    void Init(string appKey);

    bool IsRewardedVideoAvailable();

    /// <summary>Shows a rewarded video; <paramref name="placement"/> null or empty for the default placement.</summary>
    void ShowRewardedVideo(string? placement);

    bool IsInterstitialReady();

    void ShowInterstitial(string placement);

    void LoadBanner(string placementId, BannerPosition position);

    void DisplayBanner(string placementId);

    void HideBanner(string placementId);

    /// <summary>Advances the provider's clocks by <paramref name="unscaledDeltaTime"/> seconds (once per frame).</summary>
    void Update(float unscaledDeltaTime);
}

/// <summary>The ad network the game talks to (the desktop host installs one; the default never has an ad).</summary>
public static class Ads
{
    private static IAdProvider _provider = new CardAdProvider(fill: false);

    static Ads()
    {
        Runtime.RegisterReset(() => _provider = new CardAdProvider(fill: false), 800);
    }

    public static IAdProvider Provider
    {
        get => _provider;
        set => _provider = value ?? throw new ArgumentNullException(nameof(value));
    }
}
