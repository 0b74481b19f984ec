/*
 * Follows the level-end window from arrival to the next level: stars are worked out from the goods
 * delivered and banked towards a waiting truck, then the star show, the flight into the truck
 * picture and the buttons run on timers. Arrive starts nearly all of it by setting the goods,
 * opening the window and sending the reward. State such as the waiting truck, banked stars or
 * video readiness is set before Arrive, because the window acts on it there. The waits are sums of
 * the show's steps, so a changed duration in the window shifts many of them.
 */
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.Windows;

public sealed class SuccessWindowTests : WindowsFixture
{
    public SuccessWindowTests()
    {
        // A bare object will do as the effect, because CountStarEffects only asks whether
        // something is wrapped.
        Resources.RegisterPrefab("Effect/effect_star", () => new GameObject("effect_star"));
        // The tests count on these values: 5 appears in "TASK 5", 1000 is the base of the coin
        // sums, 6 goods is a full load and 0.5 is reported with the next button's event.
        Data.curLevel = 5;
        Coins = 1000;
        Level.goodsTotalCount = 6;
        Level.goodsProportion = 0.5f;
    }

    /// <summary>Opens the window as the level does at the unload point: open, then the reward message.</summary>
    private SuccessWindow Arrive(int onBoard, long reward = 460)
    {
        // Must be in place before the window opens, since the stars are derived from it and
        // goodsTotalCount.
        Level.goodsCurCount = onBoard;
        var win = Open<SuccessWindow>(UILayer.HUD);
        Mgr.SendWindowMessage("SuccessWindow", 1, reward);
        return win;
    }

    /// <summary>
    /// A star whose graph has no wrapper, or an empty one, counts as not playing.
    /// </summary>
    private static int CountStarEffects(SuccessWindow win)
    {
        UIExport_SuccessWindowByName u = win.uis!;
        return new[] { u.star1, u.star2, u.star3 }.Count(s => s.eftGraph!.Wrapper?.WrapTarget is not null);
    }

    /// <summary>
    /// An earned star shows the page of its own number and an unearned one page 0, so two stars
    /// read as 1, 2, 0.
    /// </summary>
    private static int[] StarPages(SuccessWindow win)
    {
        UIExport_SuccessWindowByName u = win.uis!;
        return [u.star1.starAnimCtr!.SelectedIndex, u.star2.starAnimCtr!.SelectedIndex, u.star3.starAnimCtr!.SelectedIndex];
    }

    /// <summary>
    /// The rows agree with three times the share, rounded down: 1 of 6 gives 0.5 and no star, 2
    /// give 1, 5 give 2.5 and so 2 stars, and only the full 6 give 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, new[] { 0, 0, 0 })]
    [InlineData(1, 0, new[] { 0, 0, 0 })]
    [InlineData(2, 1, new[] { 1, 0, 0 })]
    [InlineData(4, 2, new[] { 1, 2, 0 })]
    [InlineData(5, 2, new[] { 1, 2, 0 })]
    [InlineData(6, 3, new[] { 1, 2, 3 })]
    public void Stars_come_from_the_share_of_goods_delivered(int onBoard, int stars, int[] pages)
    {
        Data.totalStarCount = 10;
        SuccessWindow win = Arrive(onBoard);

        Assert.Equal(stars, win.starCount);
        Assert.Equal(stars, Data.levelStarCount);
        Assert.Equal(10 + stars, Data.totalStarCount);
        Assert.Equal(pages, StarPages(win));
        Assert.Equal("TASK 5", win.uis!.levelIdTxt!.Text);
        Assert.Equal("1000", win.uis.coinTxt!.Text);

        // The effects start one after another, so they are counted after a second and not on
        // arrival.
        Seconds(1f);
        Assert.Equal(stars, CountStarEffects(win));
    }

    [Theory]
    [InlineData(2, 3, 3, 0, true)]      // truck 2 needs 6: exactly reached
    [InlineData(2, 4, 3, 1, true)]      // one more carries over
    [InlineData(2, 1, 2, 3, false)]
    [InlineData(2, 3, 0, 3, false)]     // no star, nothing banked
    public void Stars_are_banked_towards_the_waiting_truck(int carId, int banked, int stars, int after, bool unlocks)
    {
        Data.curUnlockCarId = carId;
        Data.curStarCount = banked;
        // Turns the wanted stars into goods on board. Only 3, 2 and 0 are covered; a row asking
        // for 1 star would arrive empty and needs a case of its own.
        SuccessWindow win = Arrive(stars == 3 ? 6 : stars == 2 ? 4 : 0);

        // The window keeps the count from before the banking, while the record already holds the
        // new one.
        Assert.Equal(banked, win.preStarCount);
        Assert.Equal(after, Data.curStarCount);
        Assert.Equal(unlocks, Data.IsCarCanUnlock(carId));
        if (unlocks)
        {
            // Once a truck can be unlocked, the record stops waiting for it; which truck follows
            // is left open here.
            Assert.NotEqual(carId, Data.curUnlockCarId);
        }

        Assert.True(LogSink.Contains("preStarCount:" + banked + " addStar:" + stars, LogLevel.Info));
    }

    [Fact]
    public void Without_a_waiting_truck_stars_only_add_to_the_total()
    {
        // An id of 0 means that no truck is waiting: the bank keeps its 2 stars and the unlock
        // panel stays on page 0.
        Data.curUnlockCarId = 0;
        Data.curStarCount = 2;
        SuccessWindow win = Arrive(6);
        Assert.Equal(2, Data.curStarCount);
        Assert.Equal(3, Data.totalStarCount);
        Assert.Equal(0, win.uis!.showUnlockCarCtr!.SelectedIndex);
    }

    [Fact]
    public void A_waiting_truck_missing_from_the_table_banks_nothing_and_leaves_the_panel_empty()
    {
        Data.curUnlockCarId = 999;
        Data.curStarCount = 2;
        SuccessWindow win = Arrive(6);
        Assert.Equal(2, Data.curStarCount);
        // The id is set but finds no row, so there is no target to bank against and no icon to
        // load.
        Assert.Null(win.carBean);
        Assert.Null(win.uis!.carLoader!.Url);
    }

    // A height in the 160-high truck icon as a share of the loader's height it is fitted into.
    private static float IconY(float y) => y / 160f;

    [Fact]
    public void The_unlock_panel_shows_the_truck_and_what_is_still_missing()
    {
        Data.curUnlockCarId = 3;     // needs 10
        Data.curStarCount = 4;
        // One of six goods earns no star, so the bank stays at 4 of 10 and the panel shows 40%.
        SuccessWindow win = Arrive(1);
        UIExport_SuccessWindowByName u = win.uis!;

        Assert.Equal(1, u.showUnlockCarCtr!.SelectedIndex);
        // The truck's own icon, greyed, with its lower 40 % in colour.
        Assert.Equal("ui://Icon/car_03", u.carLoader!.Url);
        Assert.True(u.carLoader.Grayed);
        // The background loader holds the part still missing, 1 - 0.4, and therefore shrinks as
        // stars come in.
        Assert.Equal(0.6f, u.carBgLoader!.FillAmount, 3);
        GComponent fill = win.TruckFill!;
        Assert.Equal("ui://Icon/car_03", ((GLoader)fill.GetChild("carFillIcon")!).Url);
        // Anchored at the bottom; the colour's edge 40 % of the way from the wheels (y 128 of the 160-high icon) to
        // the roof (y 50), so even a small share shows on the truck itself and not only on its shadow.
        Assert.Equal(u.carLoader.Y + u.carLoader.Height, fill.Y + fill.Height, 1);
        // By numbers: 128 - 0.4 * 78 = 96.8, which is 0.605 of the loader's height below its top.
        Assert.Equal(u.carLoader.Y + (IconY(128f - (0.4f * 78f)) * u.carLoader.Height), fill.Y, 1);
        Assert.Equal("40%", u.progressTxt!.Text);
    }

    [Theory]
    [InlineData(460, true, "yes")]
    [InlineData(460, false, "no")]
    [InlineData(0, true, "no")]
    public void The_reward_offers_doubling_only_with_coins_and_a_video(long reward, bool videoReady, string page)
    {
        // Set before Arrive because the page is chosen when the reward message comes in. The row
        // with 0 coins shows that a ready video alone isn't enough.
        AdNetwork.RewardedReady = videoReady;
        SuccessWindow win = Arrive(6, reward);
        Assert.Equal("+" + reward, win.uis!.curLevelCoinTxt!.Text);
        Assert.Equal(page, win.uis.haveCoinCtr!.SelectedPage);
        Assert.False(win.collect);
    }

    [Fact]
    public void With_no_star_the_buttons_come_at_once_and_no_star_effect_plays()
    {
        AdNetwork.RewardedReady = false;
        SuccessWindow win = Arrive(0);
        UIExport_SuccessWindowByName u = win.uis!;
        Assert.True(u.next1Btn!.Displayed);
        Assert.Equal(1f, u.next1Btn.Alpha);
        // Longer than a full star show, so an effect that merely started late would be caught.
        Seconds(2f);
        Assert.Equal(0, CountStarEffects(win));
    }

    [Fact]
    public void With_stars_the_buttons_wait_for_the_star_show()
    {
        AdNetwork.RewardedReady = true;
        // With no truck waiting there is no flight after the show, which leaves the show as the
        // only thing the buttons wait for.
        Data.curUnlockCarId = 0;
        SuccessWindow win = Arrive(6);
        UIExport_SuccessWindowByName u = win.uis!;
        Assert.False(u.doubleBtn!.Visible);

        Seconds(1.5f);   // (3 - 1) * 0.3 + 1.0 = 1.6 s
        Assert.False(u.doubleBtn.Visible);
        Seconds(0.2f);
        Assert.True(u.doubleBtn.Displayed);
        Assert.Equal(1f, u.doubleBtn.Alpha);
    }

    [Fact]
    public void Stars_fly_into_the_truck_and_fill_its_picture()
    {
        Data.curUnlockCarId = 3;     // needs 10
        Data.curStarCount = 4;
        SuccessWindow win = Arrive(4);   // 2 stars
        UIExport_SuccessWindowByName u = win.uis!;

        // For two stars the show lasts (2 - 1) * 0.3 + 1.0 s. Stopping 0.05 s later catches the
        // flight in the air, with the third star unused.
        Seconds(1.35f);   // the show ends after 1.3 s and the flight starts
        Assert.True(u.starFly1.root!.Visible);
        Assert.True(u.starFly2.root!.Visible);
        Assert.False(u.starFly3.root!.Visible);
        Assert.False(u.next1Btn!.Visible);

        Seconds(1.0f);    // 0.6 s flight, then 2 x 0.2 s of filling
        // Two stars on top of 4 make 6 of 10, so 0.4 is still missing.
        Assert.Equal(0.4f, u.carBgLoader!.FillAmount, 3);
        // The colour rose with the stars.
        Assert.Equal(u.carLoader!.Y + (IconY(128f - (0.6f * 78f)) * u.carLoader.Height), win.TruckFill!.Y, 1);
        Assert.Equal("60%", u.progressTxt!.Text);
        Assert.Equal(0, u.showMaskCtr!.SelectedIndex);
        Assert.False(u.starFly1.root.Visible);
        // Either button will do, because which one appears depends on whether a video is ready,
        // and this test leaves that open.
        Assert.True(u.doubleBtn!.Visible || u.next1Btn.Visible);
    }

    [Fact]
    public void Completing_a_truck_presents_it_above_and_still_shows_the_way_on()
    {
        Data.curUnlockCarId = 2;     // needs 6
        Data.curStarCount = 5;
        SuccessWindow win = Arrive(6);
        UIExport_SuccessWindowByName u = win.uis!;

        // Show, flight and half of the filling: three stars fill for 3 * 0.2 = 0.6 s, so 0.3 s in,
        // the mask is still up. The next 0.6 s run past the end.
        Seconds(1.65f + 0.6f + 0.3f);
        Assert.Equal(1, u.showMaskCtr!.SelectedIndex);   // the fill is still running over 0.6 s
        Seconds(0.6f);
        Assert.Equal(0f, u.carBgLoader!.FillAmount, 3);
        // The truck is presented above; the buttons below are there for when the player declines it.
        var unlock = (UnlockCarWindow)Mgr.GetWindow("UnlockCarWindow")!;
        Assert.True(unlock.IsShow);
        // The presented truck is the completed one, although the record has by then gone on from
        // it.
        Assert.Equal(2, unlock.curNewCarCfg!.t_id);
        Assert.True(unlock.isLevelUp);
        Assert.Equal(0, u.showMaskCtr.SelectedIndex);
        Assert.True(u.doubleBtn!.Visible);
    }

    [Fact]
    public void Next_pays_the_reward_once_and_moves_the_level_on()
    {
        AdNetwork.RewardedReady = false;
        SuccessWindow win = Arrive(0, 460);
        Click(win.uis!.next1Btn!);

        // 1000 + 460, paid by the click itself without a wait.
        Assert.Equal(1460, Coins);
        Assert.Equal(["StatisticsEnd"], Level.Calls);
        Assert.False(Mgr.IsWindowOpen("SuccessWindow"));
        Assert.Equal("460", EventParam("End_BtnClick_Next", "coin"));
        Assert.Equal("3", EventParam("End_BtnClick_Next", "goodsId"));
        Assert.Equal("0.5", EventParam("End_BtnClick_Next", "goodsProportion"));
        Assert.Equal("1460", win.uis.coinTxt!.Text);
    }

    [Fact]
    public void A_doubled_reward_is_paid_once_in_total()
    {
        Data.curUnlockCarId = 0;
        SuccessWindow win = Arrive(0, 460);
        UIExport_SuccessWindowByName u = win.uis!;
        Assert.Equal("yes", u.haveCoinCtr!.SelectedPage);

        Click(u.doubleBtn!);
        Assert.Equal(1000, Coins);      // nothing before the video is watched
        WatchVideo();
        // Twice the reward in one sum: 1000 + 2 * 460.
        Assert.Equal(1920, Coins);
        Assert.True(win.collect);
        Assert.Equal("+920", u.curLevelCoinTxt!.Text);
        Assert.Equal("no", u.haveCoinCtr.SelectedPage);
        Assert.Equal("920", EventParam("End_BtnClick_AD_Double", "coin"));
        Assert.Equal("1000", u.coinTxt!.Text); // the window's counter counts up as the coins land
        Seconds(CoinFlight.FirstLanding + (CoinFlight.LandingSpan / 2f));
        // The record has the full sum at once, but the text lags behind: halfway through the
        // landing it must lie strictly between the two amounts, and one more span takes it to the
        // end.
        Assert.InRange(long.Parse(u.coinTxt.Text!, System.Globalization.CultureInfo.InvariantCulture), 1001, 1919);
        Seconds(CoinFlight.LandingSpan);
        Assert.Equal("1920", u.coinTxt.Text);

        // The reward is already collected, so this button only ends the level: no more coins, no
        // event of its own, one StatisticsEnd.
        Click(u.next1Btn!);
        Assert.Equal(1920, Coins);
        Assert.DoesNotContain("End_BtnClick_Next", EventNames());
        Assert.Equal(["StatisticsEnd"], Level.Calls);
    }

    [Fact]
    public void An_unfinished_video_changes_nothing()
    {
        SuccessWindow win = Arrive(0, 460);
        Click(win.uis!.doubleBtn!);
        // No reward is raised between start and close, so the offer must stay as it was, with
        // collect still false.
        AdNetwork.RaiseRewardedStarted();
        AdNetwork.RaiseRewardedClosed();
        Assert.Equal(1000, Coins);
        Assert.False(win.collect);
        Assert.Equal("yes", win.uis.haveCoinCtr!.SelectedPage);
    }

    [Fact]
    public void The_decline_button_appears_after_the_delay_and_cannot_be_pressed_before()
    {
        Data.curUnlockCarId = 0;
        SuccessWindow win = Arrive(6, 460);
        GButton next = win.uis!.nextBtn!;
        Assert.True(next.Visible);     // the reward message shows it while the video is offered
        // Visible is already true here, so only alpha tells whether the player can see the button.
        Assert.Equal(0f, next.Alpha);

        // A press where the still invisible "No, thanks" sits does not end the level before the stars.
        Seconds(0.1f);
        Vector2 middle = next.LocalToGlobal(new Vector2(next.Width * 0.5f, next.Height * 0.5f));
        // The press goes in by screen position, down and then up on the button's middle, so the
        // window itself has to ignore it.
        Touch(middle, true);
        Touch(middle, false);
        Assert.Empty(Level.Calls);
        Assert.True(Mgr.IsWindowOpen("SuccessWindow"));

        // The steps end 3.1 s after arrival plus the fade; with the 0.1 s above, 4.1 s have
        // passed, leaving about a second for it.
        Seconds(4f);   // star show 1.6 s, the 1.5 s delay, then the button's fade-in
        Assert.Equal(1f, next.Alpha);
        Assert.True(next.Displayed);
        Click(next);
        Assert.Equal(["StatisticsEnd"], Level.Calls);
    }

    [Fact]
    public void A_window_hidden_during_its_star_show_stops_the_show()
    {
        Data.curUnlockCarId = 2;     // needs 6
        Data.curStarCount = 5;
        SuccessWindow win = Arrive(6);
        Seconds(0.1f);
        Mgr.HideWindow("SuccessWindow");
        // Outlasts show, flight and filling together (1.6 + 0.6 + 0.6 s), so a timer that survived
        // the hiding would have fired by now.
        Seconds(4f);
        Assert.Equal(0, CountStarEffects(win));
        Assert.False(win.uis!.starFly1.root!.Visible);
        Assert.False(LogSink.Contains("窗口类没有注册:UnlockCarWindow"));
    }

    [Fact]
    public void The_next_level_reuses_the_window_and_pays_its_own_reward()
    {
        AdNetwork.RewardedReady = false;
        Data.curUnlockCarId = 0;
        SuccessWindow first = Arrive(0, 200);
        Click(first.uis!.next1Btn!);
        // The same window object serves again, so whatever marked the first reward as paid must be
        // reset, or the second 300 would be lost: 1000 + 200 + 300 = 1500.
        SuccessWindow second = Arrive(6, 300);
        Assert.Same(first, second);
        Assert.Equal([1, 2, 3], StarPages(second));
        // Three stars delay the button by 1.6 s this time; the first arrival had none and could be
        // clicked at once.
        Seconds(1.7f);
        Click(second.uis!.next1Btn!);
        Assert.Equal(1500, Coins);
        Assert.Equal(["StatisticsEnd", "StatisticsEnd"], Level.Calls);
    }

    [Fact]
    public void Hiding_clears_the_stars_for_the_next_level()
    {
        SuccessWindow win = Arrive(6);
        // Hides the window in the middle of the 1.6 s show, when pages and effects are both set
        // and have something to clear.
        Seconds(1f);
        Mgr.HideWindow("SuccessWindow");
        Assert.Equal([0, 0, 0], StarPages(win));
        Assert.Equal(0, CountStarEffects(win));
    }
}
