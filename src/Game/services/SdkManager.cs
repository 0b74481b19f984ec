using System.Collections;
using System.Globalization;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Ad placement names, and the rewarded placement chosen by the player's level.</summary>
public static class AdsIDs
{
    public const string InterstitialID = "DefaultInterstitial";
    public const string BannerID = "DefaultBanner";
    public const string firstInterstitialDelayDay = "firstInterstitialDelayDay";
    public const string firstInterstitialDelayTime = "firstInterstitialDelayTime";

    private const string DefaultRewardedVideo = "DefaultRewardedVideo";

    /// <summary>Players above the remote "NewUserLevel" (6) get the old-user placement, the others the new-user one.</summary>
    public static string RewardedID
        => RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.NewUserLevel, 6) < GameData.Singleton.curLevel
            ? RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.OldUserRewardAdId, DefaultRewardedVideo)
            : RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.NewUserRewardAdId, DefaultRewardedVideo);
}

/// <summary>
/// The game's gateway to the ad network: rewarded videos with a success action, paced interstitials and the
/// bottom banner. It also starts the attribution, design-event and remote-configuration services.
/// </summary>
public sealed class SdkManager : MonoBehaviour
{
    // Interstitial pacing defaults (the remote configuration may override them)
    private const int DefaultChayeInterval = 90;
    private const int DefaultFirstDelaySeconds = 180;
    private const int DefaultFirstDelayDays = 1;
    private const float AdSdkStartDelay = 0.8f;
    private const string Music = "bgm4";

    private static SdkManager? instance;

    public bool isInit;

    /// <summary>Banners and interstitials are never shown (rewarded videos still are).</summary>
    public bool disableAd;

    public string ANDROID_APP_KEY;
    public string bannerPidAndroid;
    public string bannerPlacementId = string.Empty;

    public Action? onReward;
    public Action? onRewardClose;
    public Action? onRewardError;
    public Action? onInterstitialSuccess;
    public Action? onInterstitialFail;
    public Action? onInterstitialClose;

    /// <summary>When the last rewarded video was earned or interstitial shown (UTC; in memory only).</summary>
    public DateTime lastAdTime = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public bool bannerShow;

    [NonSerialized]
    private IAdProvider? _subscribed;

    // The banner: the network has one loaded, a load is under way, and whether it shows once it has loaded
    // (a hide asked for meanwhile wins).
    [NonSerialized]
    private bool _bannerLoaded;

    [NonSerialized]
    private bool _bannerLoading;

    [NonSerialized]
    private bool _displayBannerOnLoad;

    static SdkManager()
    {
        Runtime.RegisterReset(() => instance = null);
    }

    public SdkManager()
    {
        AdSettings ads = Settings.Current.Ads;
        ANDROID_APP_KEY = ads.AppKey;
        bannerPidAndroid = ads.BannerPlacementId;
    }

    /// <summary>The gateway: the one created first, else the one on the start-up component's object.</summary>
    public static SdkManager? Instance
    {
        get
        {
            if (instance is null || !instance)
            {
                instance = GameContext.Current.App.Host?.GetComponent<SdkManager>();
            }

            return instance;
        }
    }

    private static IAdProvider Provider => Ads.Provider;

    /// <summary>Starts the outside services now and the ad network 0.8 s later.</summary>
    public void Init()
    {
        if (instance is null || !instance)
        {
            instance = this;
        }

        AttributionManager.Init();
        Log.Info("design events: initialised");
        RemoteConfigManager.Init();
        if (GetComponent<SocialEventManager>() is null)
        {
            GameObject.AddComponent<SocialEventManager>();
        }

        StartCoroutine(InitAdSdkLater());
    }

    public bool IsRewardedVideoAvailable(string placeId) => Provider.IsRewardedVideoAvailable();

    /// <summary>Shows a rewarded video; <paramref name="success"/> runs only when the video is watched to its end.</summary>
    public void ShowRewardedVideo(string placeId, Action? success = null, Action? error = null, Action? close = null)
    {
        onReward = null;
        onRewardClose = null;
        onRewardError = null;
        if (Provider.IsRewardedVideoAvailable())
        {
            onReward = success;
            onRewardClose = close;
            onRewardError = error;
            Provider.ShowRewardedVideo(string.IsNullOrEmpty(placeId) ? null : placeId);
            return;
        }

        error?.Invoke();
        close?.Invoke();
    }

    /// <summary>A paced interstitial: not in a new player's first minutes, not on the installation day.</summary>
    public void ShowInterstitialWitchCheck(string placeId, Action? onSuccess = null, Action? onFail = null, Action? onClose = null)
    {
        GameData data = GameData.Singleton;
        if (data.isFirstLaunch
            && Time.RealtimeSinceStartup < RemoteConfigManager.GetRemoteConfigPara(AdsIDs.firstInterstitialDelayTime, DefaultFirstDelaySeconds))
        {
            return;
        }

        int days = RemoteConfigManager.GetRemoteConfigPara(AdsIDs.firstInterstitialDelayDay, DefaultFirstDelayDays);
        // Compared as a span: an install time at either end of the calendar cannot overflow the date.
        if (Clock.UtcNow - InstallTimeUtc(data) > TimeSpan.FromDays(days))
        {
            ShowInterstitial(placeId, onSuccess, onFail, onClose);
        }
    }

    /// <summary>An interstitial with the interval check only.</summary>
    public void ShowInterstitial(string placeId, Action? onSuccess = null, Action? onFail = null, Action? onClose = null)
    {
        if (LastAdShowTime() < RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.ChayeInterval, DefaultChayeInterval))
        {
            onFail?.Invoke();
        }
        else if (!disableAd)
        {
            onInterstitialSuccess = null;
            onInterstitialFail = null;
            onInterstitialClose = null;
            if (Provider.IsInterstitialReady())
            {
                onInterstitialSuccess = onSuccess;
                onInterstitialFail = onFail;
                onInterstitialClose = onClose;
                Provider.ShowInterstitial(placeId);
                return;
            }

            onFail?.Invoke();
        }

        onClose?.Invoke();
    }

    public bool IsInterstitialReady() => Provider.IsInterstitialReady();

    /// <summary>Asks the network for a banner; it is displayed when it has loaded (unless hidden meanwhile).</summary>
    public void LoadBanner(string placeId, BannerPosition position = BannerPosition.Bottom)
    {
        _bannerLoading = true;
        _displayBannerOnLoad = true;
        Provider.LoadBanner(bannerPlacementId, position);
    }

    /// <summary>
    /// Shows the bottom banner. A banner that has not been loaded yet is loaded first (as soon as the network is
    /// up) and appears when it arrives; a failed load is tried again on the next request.
    /// </summary>
    public void ShowBanner(string placeId, BannerPosition position = BannerPosition.Bottom)
    {
        if (disableAd)
        {
            return;
        }

        bannerShow = true;
        _displayBannerOnLoad = true;
        if (_bannerLoaded)
        {
            Provider.DisplayBanner(bannerPlacementId);
        }
        else if (isInit && !_bannerLoading)
        {
            LoadBanner(placeId, position);
        }
    }

    public void HideBanner(string placeId)
    {
        bannerShow = false;
        _displayBannerOnLoad = false;
        Provider.HideBanner(bannerPlacementId);
    }

    /// <summary>Seconds since the last rewarded video was earned or interstitial shown.</summary>
    public double LastAdShowTime() => (Clock.UtcNow - lastAdTime).TotalSeconds;

    public void InitAdSdk()
    {
        Log.Info("AdSdkManager Init...");
        if (isInit)
        {
            return;
        }

        IAdProvider provider = Provider;
        provider.Init(ANDROID_APP_KEY);
        bannerPlacementId = bannerPidAndroid;
        Subscribe(provider);
        isInit = true;

        // A banner asked for before the network was up is loaded now.
        if (bannerShow && !_bannerLoaded && !_bannerLoading)
        {
            LoadBanner(AdsIDs.BannerID);
        }
    }

    protected override void Awake()
    {
        if (instance is null || !instance)
        {
            instance = this;
        }
    }

    protected override void Update()
    {
        // One gateway drives the network's clock, even if a second component was made by mistake.
        if (ReferenceEquals(Instance, this))
        {
            Provider.Update(Time.UnscaledDeltaTime);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            Unsubscribe(_subscribed);
        }

        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private IEnumerator InitAdSdkLater()
    {
        yield return new WaitForSeconds(AdSdkStartDelay);
        InitAdSdk();
    }

    private static DateTime InstallTimeUtc(GameData data)
    {
        // An install time that cannot be read counts as now: no interstitial rather than one too early.
        return long.TryParse(data.installTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ft) && ft >= 0
               && ft <= DateTime.MaxValue.ToFileTimeUtc()
            ? DateTime.FromFileTimeUtc(ft)
            : Clock.UtcNow;
    }

    private static void SetAdShow(bool showing)
    {
        GameData.Singleton.isAdShow = showing;
        Audio.Paused = showing;
    }

    private static Action? Take(ref Action? slot)
    {
        Action? a = slot;
        slot = null;
        return a;
    }

    // Ad network events

    private void OnRewardedVideoStarted()
    {
        SetAdShow(true);
        AudioHelper.Singleton.StopBGM();
    }

    private void OnRewardedVideoRewarded()
    {
        lastAdTime = Clock.UtcNow;
        Take(ref onReward)?.Invoke();
    }

    private void OnRewardedVideoClosed()
    {
        SetAdShow(false);
        Take(ref onRewardClose)?.Invoke();
        AudioHelper.Singleton.PlayBGM(Music);
    }

    private void OnRewardedVideoShowFailed(string reason)
    {
        Action? error = Take(ref onRewardError);
        if (error is not null)
        {
            AnalyticsManager.LogEvent("Ad_Reward_showfaied");
            error();
        }
    }

    private void OnInterstitialShown()
    {
        SetAdShow(true);
        lastAdTime = Clock.UtcNow;
        Take(ref onInterstitialSuccess)?.Invoke();
    }

    private void OnInterstitialShowFailed(string reason) => Take(ref onInterstitialFail)?.Invoke();

    private void OnInterstitialClosed()
    {
        SetAdShow(false);
        Take(ref onInterstitialClose)?.Invoke();
        AudioHelper.Singleton.PlayBGM(Music);
    }

    private void OnBannerLoaded()
    {
        _bannerLoading = false;
        _bannerLoaded = true;
        if (_displayBannerOnLoad)
        {
            Provider.DisplayBanner(bannerPlacementId);
        }
    }

    private void OnBannerLoadFailed(string reason) => _bannerLoading = false;

    private void OnSdkInitialized()
    {
        Log.Info("ADSDKSuccess");
        AnalyticsManager.LogEvent("InitAdSDKSuccess");
    }

    private void OnSdkInitializationFailed(string reason)
    {
        Log.Info("ADSDKFail " + reason);
        AnalyticsManager.LogEvent("InitAdSDKFail", reason, 1);
    }

    private void Subscribe(IAdProvider p)
    {
        _subscribed = p;
        p.RewardedVideoClosed += OnRewardedVideoClosed;
        p.RewardedVideoStarted += OnRewardedVideoStarted;
        p.RewardedVideoShowFailed += OnRewardedVideoShowFailed;
        p.RewardedVideoRewarded += OnRewardedVideoRewarded;
        p.InterstitialShown += OnInterstitialShown;
        p.InterstitialShowFailed += OnInterstitialShowFailed;
        p.InterstitialClosed += OnInterstitialClosed;
        p.BannerLoaded += OnBannerLoaded;
        p.BannerLoadFailed += OnBannerLoadFailed;
        p.Initialized += OnSdkInitialized;
        p.InitializationFailed += OnSdkInitializationFailed;
    }

    private void Unsubscribe(IAdProvider p)
    {
        p.RewardedVideoClosed -= OnRewardedVideoClosed;
        p.RewardedVideoStarted -= OnRewardedVideoStarted;
        p.RewardedVideoShowFailed -= OnRewardedVideoShowFailed;
        p.RewardedVideoRewarded -= OnRewardedVideoRewarded;
        p.InterstitialShown -= OnInterstitialShown;
        p.InterstitialShowFailed -= OnInterstitialShowFailed;
        p.InterstitialClosed -= OnInterstitialClosed;
        p.BannerLoaded -= OnBannerLoaded;
        p.BannerLoadFailed -= OnBannerLoadFailed;
        p.Initialized -= OnSdkInitialized;
        p.InitializationFailed -= OnSdkInitializationFailed;
        _subscribed = null;
    }
}
