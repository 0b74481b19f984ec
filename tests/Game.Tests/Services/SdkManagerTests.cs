/*
 * Tests SdkManager, the gateway between the game and an ad network, in two ways. SdkManagerTests
 * puts a FakeAdProvider under it and raises the network's events by hand, to check callbacks,
 * banner commands and the rules on when an interstitial may show. SdkManagerCardTests uses the
 * CardAdProvider and runs frames, so start-up, loading and playing take simulated time. Both
 * constructors set Ads.Provider before they initialise the gateway. The interstitial rules depend
 * on the test clock, the install data in GameData and values in the remote configuration cache,
 * which tests change directly.
 */
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Services;

public class SdkManagerTests : ServiceFixture
{
    private readonly FakeAdProvider _ads = new();
    private readonly SdkManager _sdk;
    private readonly List<string> _calls = [];

    public SdkManagerTests()
    {
        Ads.Provider = _ads;
        GameData data = GameData.Singleton;
        // Sets up a player for whom interstitials are allowed: not the first launch, and installed
        // three days ago, well past the one-day limit. Tests then break one condition at a time.
        data.isFirstLaunch = false;
        data.installTime = Start.AddDays(-3).ToFileTimeUtc().ToString(System.Globalization.CultureInfo.InvariantCulture);
        data.curLevel = 3;
        _sdk = new GameObject("Launch").AddComponent<SdkManager>();
        // Initialises the network at once, without the delayed start that Init goes through. This
        // also puts "Init" first in the fake's calls.
        _sdk.InitAdSdk();
    }

    /// <summary>
    /// Uses the entry point that applies the timing rules, and notes each callback by name so that
    /// tests can check which ran and in what order.
    /// </summary>
    private void Interstitial() => _sdk.ShowInterstitialWitchCheck(AdsIDs.InterstitialID,
        () => _calls.Add("success"), () => _calls.Add("fail"), () => _calls.Add("close"));

    /// <summary>
    /// Counts requests that reached the network, whether or not the ad was then reported as shown.
    /// </summary>
    private int InterstitialsAsked => _ads.Calls.Count(c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal));

    /// <summary>
    /// The limit of 90 s is inclusive: 89.9 s is still blocked and exactly 90 s is allowed.
    /// </summary>
    [Theory]
    [InlineData(60, false)]
    [InlineData(89.9, false)]
    [InlineData(90, true)]
    [InlineData(91, true)]
    public void An_earned_reward_blocks_interstitials_for_the_interval(double secondsAgo, bool shown)
    {
        _sdk.ShowRewardedVideo(AdsIDs.RewardedID, () => _calls.Add("reward"));
        _ads.RaiseRewardedStarted();
        _ads.RaiseRewarded();
        _ads.RaiseRewardedClosed();
        // Removes the "reward" entry, leaving only what the interstitial adds.
        _calls.Clear();

        ClockNow.Advance(TimeSpan.FromSeconds(secondsAgo));
        Interstitial();

        Assert.Equal(shown ? 1 : 0, InterstitialsAsked);
        // A blocked request answers at once with fail, then close. An allowed one has no entries
        // yet, because the fake has not raised an event.
        Assert.Equal(shown ? [] : new[] { "fail", "close" }, _calls);
    }

    [Theory]
    [InlineData(0.5, false)]
    [InlineData(23.9, false)]
    [InlineData(24.1, true)]
    public void No_interstitial_within_a_day_of_installation(double hoursSinceInstall, bool shown)
    {
        GameData.Singleton.installTime = Start.AddHours(-hoursSinceInstall).ToFileTimeUtc().ToString(System.Globalization.CultureInfo.InvariantCulture);
        Interstitial();
        Assert.Equal(shown ? 1 : 0, InterstitialsAsked);
        if (!shown)
        {
            // Unlike the interval block, the install-age rule refuses without running any
            // callback, so callers cannot wait for one.
            Assert.Empty(_calls);
        }
    }

    [Fact]
    public void First_run_waits_three_minutes_of_real_time_and_a_remote_value_moves_both_delays()
    {
        // The install time is still three days back, so the first-launch delay alone refuses this
        // request.
        GameData.Singleton.isFirstLaunch = true;
        Interstitial();
        Assert.Equal(0, InterstitialsAsked);
        Assert.Empty(_calls);

        // A remote delay of 0 lifts the wait, so the same request passes without the clock moving.
        RemoteConfigManager.remoteCfgCache["firstInterstitialDelayTime"] = "0";
        Interstitial();
        Assert.Equal(1, InterstitialsAsked);

        RemoteConfigManager.remoteCfgCache["firstInterstitialDelayDay"] = "7";
        _ads.RaiseInterstitialShown(); // the pending success runs once
        // 200 s is more than the 90 s interval, so the refusal that follows comes from the new
        // limit of 7 days against an install 3 days old.
        ClockNow.Advance(TimeSpan.FromSeconds(200));
        Interstitial();
        Assert.Equal(1, InterstitialsAsked);
    }

    [Fact]
    public void An_unreadable_install_time_shows_no_interstitial()
    {
        // Text that is not a number counts against showing, the same as a fresh install.
        GameData.Singleton.installTime = "garbage";
        Interstitial();
        Assert.Equal(0, InterstitialsAsked);
    }

    [Fact]
    public void Interstitial_not_ready_fails_then_closes_and_a_shown_one_runs_each_action_once()
    {
        _ads.InterstitialReady = false;
        Interstitial();
        // Both callbacks run inside the call, without an event from the network.
        Assert.Equal(["fail", "close"], _calls);

        _calls.Clear();
        _ads.InterstitialReady = true;
        Interstitial();
        Assert.Empty(_calls);
        _ads.RaiseInterstitialShown();
        // Repeated events must not repeat the actions: each action is used up by its first event.
        _ads.RaiseInterstitialShown();
        _ads.RaiseInterstitialClosed();
        _ads.RaiseInterstitialClosed();
        Assert.Equal(["success", "close"], _calls);
        // The clock has not moved, so the recorded time of the ad equals the start time.
        Assert.Equal(Start, _sdk.lastAdTime);
    }

    [Fact]
    public void Disabled_ads_show_no_banner_and_an_interstitial_only_closes()
    {
        _sdk.disableAd = true;
        _sdk.ShowBanner(AdsIDs.BannerID);
        Assert.False(_sdk.bannerShow);
        Assert.DoesNotContain(_ads.Calls, c => c.StartsWith("DisplayBanner", StringComparison.Ordinal));

        Interstitial();
        // With ads disabled the close action still runs, so a caller that continues from it is not
        // left waiting; fail does not run.
        Assert.Equal(["close"], _calls);
        Assert.Equal(0, InterstitialsAsked);

        // Rewarded videos still show.
        _sdk.ShowRewardedVideo("", () => _calls.Add("reward"));
        Assert.Contains("ShowRewardedVideo:<none>", _ads.Calls);
    }

    [Fact]
    public void Banner_calls_use_the_placement_from_settings()
    {
        _sdk.LoadBanner(AdsIDs.BannerID);
        _ads.RaiseBannerLoaded();
        _sdk.ShowBanner(AdsIDs.BannerID);
        _sdk.HideBanner(AdsIDs.BannerID);
        string pid = Settings.Current.Ads.BannerPlacementId;
        // DisplayBanner appears twice: the first comes from the loaded event, the second from
        // ShowBanner. The commands carry the placement from the settings, not the id that was
        // passed in.
        Assert.Equal(["Init", $"LoadBanner:{pid}:0", "DisplayBanner:" + pid, "DisplayBanner:" + pid, "HideBanner:" + pid], _ads.Calls);
        Assert.False(_sdk.bannerShow);
        Assert.Equal(Settings.Current.Ads.AppKey, _ads.InitKey);
    }

    /// <summary>
    /// Levels up to and including the limit get the new-user placement. Without a remote limit it
    /// is 6, so level 6 is NEW and 7 is OLD; a limit of 10 moves the change to 11. "ten" does not
    /// parse and falls back to 6.
    /// </summary>
    [Theory]
    [InlineData(null, 6, "NEW")]
    [InlineData(null, 7, "OLD")]
    [InlineData("10", 10, "NEW")]
    [InlineData("10", 11, "OLD")]
    [InlineData("ten", 7, "OLD")]
    public void The_rewarded_placement_follows_the_level(string? newUserLevel, int level, string expected)
    {
        RemoteConfigManager.remoteCfgCache["NewUserRewardAdId"] = "NEW";
        RemoteConfigManager.remoteCfgCache["OldUserRewardAdId"] = "OLD";
        if (newUserLevel is not null)
        {
            RemoteConfigManager.remoteCfgCache["NewUserLevel"] = newUserLevel;
        }

        GameData.Singleton.curLevel = level;
        // The id is worked out when it is read, so the level and remote values must be set before
        // this line.
        Assert.Equal(expected, AdsIDs.RewardedID);
    }

    [Fact]
    public void Rewarded_placement_defaults_without_remote_values()
    {
        Assert.Equal("DefaultRewardedVideo", AdsIDs.RewardedID);
    }

    [Fact]
    public void Two_rewarded_requests_in_a_row_keep_only_the_second_actions()
    {
        _sdk.ShowRewardedVideo("p1", () => _calls.Add("first"), () => _calls.Add("first-error"), () => _calls.Add("first-close"));
        // The second request replaces all three actions, also those it does not supply. The close
        // and failure events below therefore find nothing to run, and the first request's actions
        // are lost.
        _sdk.ShowRewardedVideo("p2", () => _calls.Add("second"));
        _ads.RaiseRewarded();
        _ads.RaiseRewardedClosed();
        _ads.RaiseRewardedShowFailed();
        Assert.Equal(["second"], _calls);
        Assert.Contains("ShowRewardedVideo:p2", _ads.Calls);
    }

    [Fact]
    public void Rewarded_video_not_ready_runs_error_then_close_and_shows_nothing()
    {
        _ads.RewardedReady = false;
        _sdk.ShowRewardedVideo("p", () => _calls.Add("reward"), () => _calls.Add("error"), () => _calls.Add("close"));
        Assert.Equal(["error", "close"], _calls);
        Assert.DoesNotContain(_ads.Calls, c => c.StartsWith("ShowRewardedVideo", StringComparison.Ordinal));
        // The reward action must not be kept after a refusal, or a later reward event could pay
        // for a video that was not shown.
        Assert.Null(_sdk.onReward);
    }

    [Fact]
    public void Show_failure_is_reported_only_for_a_request_with_an_error_action()
    {
        _sdk.ShowRewardedVideo("p", () => _calls.Add("reward"));
        _ads.RaiseRewardedShowFailed();
        // The spelling of this event name is part of the recorded data and has to match exactly.
        Assert.DoesNotContain(Events.Records, r => r.Name == "Ad_Reward_showfaied");

        // A null reward action is accepted; the error action is what turns the report on.
        _sdk.ShowRewardedVideo("p", null, () => _calls.Add("error"));
        _ads.RaiseRewardedShowFailed();
        Assert.Equal(["error"], _calls);
        Assert.Contains(Events.Records, r => r.Name == "Ad_Reward_showfaied" && r.Sink == AttributionManager.Sink);
    }

    [Fact]
    public void Network_start_is_logged_and_reported()
    {
        _ads.RaiseInitialized();
        _ads.RaiseInitializationFailed("no network");
        Assert.True(LogLines.Contains("ADSDKSuccess"));
        Assert.True(LogLines.Contains("ADSDKFail no network"));
        Assert.Contains(Events.OfSink(AnalyticsManager.DesignSink), r => r.Name == "InitAdSDKSuccess");
        // The failure reason becomes part of the design event id, with a value of 1.
        Assert.Contains(Events.OfSink(AnalyticsManager.DesignSink), r => r.Name == "InitAdSDKFail:no network" && (double)r.Parameters[0].Value == 1);
    }

    [Fact]
    public void An_ad_silences_the_game_and_music_comes_back_when_it_closes()
    {
        AudioHelper.Singleton.PlayBGM("bgm4");
        _sdk.ShowRewardedVideo("p", () => _calls.Add("reward"));
        _ads.RaiseRewardedStarted();

        Assert.True(GameData.Singleton.isAdShow);
        Assert.True(Sound.Paused);
        Assert.False(AudioHelper.Singleton.bgm!.IsPlaying);
        AudioHelper.Singleton.Play("sound_button");
        // The one play is the music from before the ad; the button sound was refused while the ad
        // flag was set.
        Assert.Single(Sound.Plays);

        _ads.RaiseRewardedClosed();
        Assert.False(GameData.Singleton.isAdShow);
        Assert.False(Sound.Paused);
        Assert.True(AudioHelper.Singleton.bgm!.IsPlaying);
        // The video closed without a reward event, so closing alone must not pay.
        Assert.Empty(_calls);
    }
}

/// <summary>The gateway over the desktop's sponsored card, frame by frame.</summary>
public class SdkManagerCardTests : ServiceFixture
{
    private readonly CardAdProvider _card = new(fill: true);
    private readonly SdkManager _sdk;
    private int _rewards;

    public SdkManagerCardTests()
    {
        Ads.Provider = _card;
        _sdk = new GameObject("Launch").AddComponent<SdkManager>();
        // Goes through the delayed start, so most tests first run about a second of frames.
        _sdk.Init();
    }

    [Fact]
    public void The_network_starts_after_0_8_s_and_reports_ready()
    {
        Run(0.7f);
        Assert.False(_sdk.isInit);
        Run(0.2f);
        Assert.True(_sdk.isInit);
        Assert.True(LogLines.Contains("AdSdkManager Init..."));
        // The gateway counts as initialised before the network has answered; the success message
        // needs a few more frames.
        Run(0.05f);
        Assert.True(LogLines.Contains("ADSDKSuccess"));
        Assert.True(_sdk.IsRewardedVideoAvailable(AdsIDs.RewardedID));
        Assert.Contains(Events.OfSink(AttributionManager.Sink), r => r.Name == "start_app");
    }

    /// <summary>
    /// The card's end lies between 4.9 s and 5.2 s. Closing before it ends the ad normally but pays
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 0)]
    [InlineData(4.9f, 0)]
    [InlineData(5.2f, 1)]
    public void A_rewarded_card_pays_only_when_it_runs_to_the_end(float closeAfter, int rewards)
    {
        // Gets past the 0.8 s start, so that a card can be shown.
        Run(1f);
        _sdk.ShowRewardedVideo(AdsIDs.RewardedID, () => _rewards++);
        Assert.Equal(AdCardKind.RewardedVideo, _card.Showing);
        Assert.True(GameData.Singleton.isAdShow);

        Run(closeAfter);
        Assert.True(_card.Close());
        Run(0.1f);

        Assert.Equal(rewards, _rewards);
        Assert.False(GameData.Singleton.isAdShow);
        Assert.Equal(AdCardKind.None, _card.Showing);
        // An early close does not count as a recent ad: the time since the last one is under 10 s
        // only when the reward was paid.
        Assert.Equal(rewards == 1, _sdk.LastAdShowTime() < 10);
    }

    [Theory]
    [InlineData(0.5f)] // asked before the network is up
    [InlineData(2f)] // asked after
    public void A_banner_request_loads_the_banner_and_shows_it_when_it_arrives(float askAt)
    {
        // At 0.5 s the network is not up, so the request has to be remembered. The 1.5 s that
        // follow cover the rest of the start and the loading.
        Run(askAt);
        _sdk.ShowBanner(AdsIDs.BannerID);
        Run(1.5f);
        Assert.True(_card.BannerVisible);

        // Hidden for the coin-pusher table and shown again: the loaded banner comes back at once.
        _sdk.HideBanner(AdsIDs.BannerID);
        Assert.False(_card.BannerVisible);
        _sdk.ShowBanner(AdsIDs.BannerID);
        // No frame runs after the call, so the banner must come from what is already loaded.
        Assert.True(_card.BannerVisible);
    }

    [Fact]
    public void A_hide_while_the_banner_loads_wins_and_a_failed_load_is_tried_again()
    {
        Run(1f);
        // Without fill the load fails, and the next ShowBanner has to start a new one.
        _card.Fill = false;
        _sdk.ShowBanner(AdsIDs.BannerID);
        Run(0.1f);
        Assert.False(_card.BannerVisible);

        _card.Fill = true;
        _sdk.ShowBanner(AdsIDs.BannerID);
        // The banner is still loading here, so the hide must cancel the wish to show it, not the
        // load.
        _sdk.HideBanner(AdsIDs.BannerID);
        Run(0.1f);
        Assert.False(_card.BannerVisible);
        _sdk.ShowBanner(AdsIDs.BannerID);
        // It appears without another frame, which shows that the load finished while the banner
        // was hidden.
        Assert.True(_card.BannerVisible);
    }

    [Fact]
    public void Without_fill_every_request_takes_its_no_ad_path()
    {
        _card.Fill = false;
        Run(1f);
        var calls = new List<string>();
        _sdk.ShowRewardedVideo("p", () => calls.Add("reward"), () => calls.Add("error"), () => calls.Add("close"));
        // Calls ShowInterstitial directly, not the variant that applies the timing rules, so a
        // missing ad is the reason for the fail.
        _sdk.ShowInterstitial(AdsIDs.InterstitialID, () => calls.Add("ok"), () => calls.Add("fail"), () => calls.Add("closed"));
        _sdk.LoadBanner(AdsIDs.BannerID);
        // Lets the banner load fail before the show is tried.
        Run(0.1f);
        _sdk.ShowBanner(AdsIDs.BannerID);

        // Both refusals answer inside the call, each with its failure action before its close
        // action.
        Assert.Equal(["error", "close", "fail", "closed"], calls);
        Assert.Equal(AdCardKind.None, _card.Showing);
        Assert.False(_card.BannerVisible);
    }
}
