/*
 * Drives CardAdProvider, which shows ads as cards, by calling Update by hand and comparing the
 * list of events it raised, in order. Init only starts the provider; the first Update delivers the
 * answer, so most tests make one short update before showing anything. A rewarded card runs for
 * five seconds and pays out only if it ran to the end, while an interstitial may be closed after
 * three. The event list is compared whole, so an extra, missing or misplaced event fails the test.
 */
using SteadyHaul.Engine;

namespace SteadyHaul.Engine.Tests.Services;

public class CardAdProviderTests
{
    private readonly CardAdProvider _card = new(fill: true);
    private readonly List<string> _events = [];

    public CardAdProviderTests()
    {
        Runtime.Reset();
        // The handlers are attached before Init, so that no event can be missed.
        _card.Initialized += () => _events.Add("init");
        _card.RewardedVideoStarted += () => _events.Add("started");
        _card.RewardedVideoRewarded += () => _events.Add("rewarded");
        _card.RewardedVideoClosed += () => _events.Add("closed");
        _card.RewardedVideoShowFailed += r => _events.Add("failed:" + r);
        _card.InterstitialShown += () => _events.Add("i-shown");
        _card.InterstitialClosed += () => _events.Add("i-closed");
        _card.InterstitialShowFailed += r => _events.Add("i-failed:" + r);
        _card.BannerLoaded += () => _events.Add("banner");
        _card.BannerLoadFailed += r => _events.Add("banner-failed:" + r);
        _card.Init("key");
    }

    /// <summary>
    /// Moves time on in steps of 0.1 s and rounds up to whole steps: Tick(2.05f) makes 21 updates,
    /// or 2.1 s. Expected times therefore keep some distance from the limits.
    /// </summary>
    private void Tick(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.1f)
        {
            _card.Update(0.1f);
        }
    }

    [Fact]
    public void Nothing_is_ready_until_the_network_has_answered_its_start()
    {
        Assert.False(_card.IsRewardedVideoAvailable());
        _card.Update(0.016f);
        Assert.True(_card.IsRewardedVideoAvailable());
        Assert.True(_card.IsInterstitialReady());
        Assert.Equal(["init"], _events);
    }

    [Fact]
    public void A_rewarded_card_counts_down_rewards_at_the_end_then_closes()
    {
        _card.Update(0.016f);
        _card.ShowRewardedVideo("Level_End");
        Assert.Equal(AdCardKind.RewardedVideo, _card.Showing);
        Assert.Equal("Level_End", _card.Placement);
        Assert.True(_card.CapturesInput);
        Assert.Equal(5, _card.SecondsLeft);
        Assert.False(_card.IsRewardedVideoAvailable()); // one card at a time

        Tick(2.05f);
        // About 2.9 s remain, shown as 3: the countdown rounds up, so 0 appears only when the time
        // is really over.
        Assert.Equal(3, _card.SecondsLeft);
        Assert.False(_card.RewardEarned);
        Tick(3.1f);
        // More than five seconds have now passed in all, so the reward is earned, though its event
        // waits for the card to close.
        Assert.True(_card.RewardEarned);
        Assert.Equal(0, _card.SecondsLeft);
        Tick(1f);
        // Earned but still on screen: what the reward buys must not start behind the card.
        Assert.Equal(["init", "started"], _events);
        Assert.True(_card.Close());

        Assert.Equal(["init", "started", "rewarded", "closed"], _events);
        Assert.Equal(AdCardKind.None, _card.Showing);
        Assert.False(_card.CapturesInput);
    }

    [Fact]
    public void Closing_a_rewarded_card_early_gives_no_reward()
    {
        _card.Update(0.016f);
        _card.ShowRewardedVideo(null);
        // Just short of the five seconds, so the card may be closed but the reward is not earned.
        Tick(4.8f);
        Assert.True(_card.Close());
        // Runs past the moment the reward would have been due, to show that a closed card does not
        // pay out late.
        Tick(2f);
        Assert.Equal(["init", "started", "closed"], _events);
    }

    [Fact]
    public void An_interstitial_can_be_skipped_only_after_three_seconds()
    {
        _card.Update(0.016f);
        _card.ShowInterstitial("DefaultInterstitial");
        Tick(2.9f);
        Assert.False(_card.CanClose);
        // Too early: Close returns false and leaves the card up, so only the later call adds a
        // closed event.
        Assert.False(_card.Close());
        Tick(0.2f);
        Assert.True(_card.Close());
        Assert.Equal(["init", "i-shown", "i-closed"], _events);
    }

    [Fact]
    public void Without_fill_nothing_is_ready_shows_fail_and_the_banner_does_not_load()
    {
        // Having no ads to show is not a failed start: "init" is still raised, and each later
        // request fails on its own with the same reason.
        _card.Fill = false;
        _card.Update(0.016f);
        _card.ShowRewardedVideo("p");
        _card.ShowInterstitial("p");
        _card.LoadBanner("1001", BannerPosition.Bottom);
        _card.Update(0.016f);
        // Asking for a banner that failed to load must leave the screen empty.
        _card.DisplayBanner("1001");

        Assert.Equal(["init", "failed:no fill", "i-failed:no fill", "banner-failed:no fill"], _events);
        Assert.False(_card.BannerVisible);
        Assert.Equal(AdCardKind.None, _card.Showing);
    }

    [Fact]
    public void The_banner_loads_on_a_later_frame_and_shows_until_hidden()
    {
        _card.LoadBanner("1001", BannerPosition.Bottom);
        // The load has not been answered yet, so this shows nothing; the call is made again after
        // the update.
        _card.DisplayBanner("1001");
        Assert.False(_card.BannerVisible);
        _card.Update(0.016f);
        _card.DisplayBanner("1001");
        Assert.True(_card.BannerVisible);
        _card.HideBanner("1001");
        Assert.False(_card.BannerVisible);
        // The single update delivers both answers, the start first and then the banner.
        Assert.Equal(["init", "banner"], _events);
    }

    [Fact]
    public void Without_a_player_cards_close_themselves_as_soon_as_they_may()
    {
        // Cards close at their own limits, five seconds for a rewarded video and three for an
        // interstitial. Each is checked just before its limit and again just after.
        _card.AutoClose = true;
        _card.Update(0.016f);
        _card.ShowRewardedVideo("p");
        Tick(4.9f);
        Assert.Equal(AdCardKind.RewardedVideo, _card.Showing);
        Tick(0.2f);
        // Only one card can be up at a time, so this works only because the rewarded card has
        // closed by itself.
        _card.ShowInterstitial("i");
        Tick(2.9f);
        Assert.Equal(AdCardKind.Interstitial, _card.Showing);
        Tick(0.2f);
        Assert.Equal(["init", "started", "rewarded", "closed", "i-shown", "i-closed"], _events);
    }
}
