/*
 * Opens the fail window for a chosen level and balance and follows each way out of it: paying
 * coins, watching a video or replaying. Die sets the save data first, because the window works out
 * its price and title colour from them as it shows, and then waits for the fade. The fake level
 * records Rebirth or ReStart, and the analytics log gives the parameters sent with each click.
 * Other tests cover the crash picture, the fade and what happens to a result window already open.
 */
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.Windows;

public sealed class FailWindowTests : WindowsFixture
{
    /// <summary>
    /// The order matters: level and coins must be in place before the window opens. The half second
    /// also counts towards delays that start with the window, such as the one of the replay button.
    /// </summary>
    private FailWindow Die(int level, long coins)
    {
        Data.curLevel = level;
        Coins = coins;
        var win = Open<FailWindow>(UILayer.HUD);
        Seconds(0.5f); // the panel and its buttons fade in
        return win;
    }

    /// <summary>
    /// Levels 62 and 63 sit on either side of the cap: 62 times 80 is 4960, while 63 times 80 would
    /// be 5040 and is held at 5000.
    /// </summary>
    [Theory]
    [InlineData(1, 80)]
    [InlineData(10, 800)]
    [InlineData(62, 4960)]
    [InlineData(63, 5000)]
    [InlineData(200, 5000)]
    public void The_coin_continue_costs_80_per_level_up_to_5000(int level, long price)
    {
        FailWindow win = Die(level, 100000);
        Assert.Equal(price, win.needCoin);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), win.uis!.coinContinueBtn!.Title);
    }

    [Theory]
    [InlineData(CrashCause.Rotor, "causeRotorArm")]
    [InlineData(CrashCause.Block, "causeBlock")]
    [InlineData(CrashCause.Pit, "causePitHole")]
    [InlineData(CrashCause.Bomb, "causeBombBody")]
    [InlineData(CrashCause.Fall, "causeFallCliff")]
    public void The_picture_follows_the_cause(CrashCause cause, string shownPart)
    {
        string[] parts = ["causeRotorArm", "causeBlock", "causePitHole", "causeBombBody", "causeFallCliff"];
        FailWindow win = Die(3, 0);
        Mgr.SendWindowMessage("FailWindow", 1, cause);
        GComponent root = win.contentPane!;
        // Goes through all five parts, not only the expected one, so a picture left showing from
        // another cause fails too.
        foreach (string part in parts)
        {
            Assert.Equal(part == shownPart, root.GetChild(part)!.Displayed);
        }

        // The truck lies as the cause left it: upside down only after a fall.
        Assert.Equal(cause == CrashCause.Fall, MathF.Abs(root.GetChild("wreck")!.Rotation - 180f) < 1f);
    }

    [Fact]
    public void The_window_fades_in_as_one_piece()
    {
        // Opens the window without Die, whose half-second wait would run past the fade being
        // measured here.
        Data.curLevel = 2;
        var win = Open<FailWindow>(UILayer.HUD);
        GComponent root = win.contentPane!;
        Seconds(0.08f);
        Assert.InRange(root.Alpha, 0.05f, 0.95f);
        foreach (string part in (string[])["header", "headerBase", "headerTxt", "panel"])
        {
            Assert.Equal(1f, root.GetChild(part)!.Alpha); // no part fades on its own
        }

        Seconds(0.4f);
        Assert.Equal(1f, root.Alpha, 3);
    }

    /// <summary>
    /// Level 10 costs 800, so these balances are one coin short and exactly enough. Having just the
    /// price counts as enough.
    /// </summary>
    [Theory]
    [InlineData(799, true)]
    [InlineData(800, false)]
    public void The_price_turns_red_when_the_coins_do_not_reach_it(long coins, bool red)
    {
        FailWindow win = Die(10, coins);
        Color c = win.uis!.coinContinueBtn!.TitleColor;
        // Red is recognised by a green channel below one half, which leaves the exact shade free.
        Assert.Equal(red, c.G < 0.5f);
    }

    [Fact]
    public void Paying_coins_continues_on_the_spot()
    {
        FailWindow win = Die(10, 1000);
        Click(win.uis!.coinContinueBtn!);

        Assert.Equal(200, Coins);
        Assert.Equal(["Rebirth"], Level.Calls);
        Assert.False(Mgr.IsWindowOpen("FailWindow"));
        // lastCoin is the balance after paying: 1000 less 800 leaves 200.
        Assert.Equal("200", EventParam("Fail_BtnClick_GoldCon", "lastCoin"));
        Assert.Equal("800", EventParam("Fail_BtnClick_GoldCon", "costCoin"));
        Assert.Equal("10", EventParam("Fail_BtnClick_GoldCon", "levelId"));
    }

    [Fact]
    public void Too_few_coins_do_nothing()
    {
        FailWindow win = Die(10, 799);
        Click(win.uis!.coinContinueBtn!);
        Assert.Equal(799, Coins);
        Assert.Empty(Level.Calls);
        Assert.True(Mgr.IsWindowOpen("FailWindow"));
    }

    [Fact]
    public void A_watched_video_continues_and_an_unfinished_one_does_not()
    {
        FailWindow win = Die(4, 0);
        Click(win.uis!.adContinueBtn!);
        // The video starts and closes with no reward raised in between, which must count as not
        // watched. The button has to work again afterwards for the second try.
        AdNetwork.RaiseRewardedStarted();
        AdNetwork.RaiseRewardedClosed();
        Assert.Empty(Level.Calls);
        Assert.True(Mgr.IsWindowOpen("FailWindow"));

        Click(win.uis.adContinueBtn!);
        WatchVideo();
        Assert.Equal(["Rebirth"], Level.Calls);
        Assert.False(Mgr.IsWindowOpen("FailWindow"));
        Assert.Equal("4", EventParam("Fail_BtnClick_AD_Con", "levelId"));
        Assert.Equal(0, Coins);
    }

    [Fact]
    public void Replay_appears_after_the_delay_and_restarts_the_level()
    {
        FailWindow win = Die(3, 0);
        GButton replay = win.uis!.replayBtn!;
        Assert.False(replay.Visible);
        // Die has already used 0.5 s, so the button is checked about 2.05 s after the window
        // opened.
        Seconds(1.55f);
        Assert.True(replay.Visible);

        Click(replay);
        Assert.Equal(["ReStart"], Level.Calls);
        Assert.False(Mgr.IsWindowOpen("FailWindow"));
        Assert.Equal("3", EventParam("Fail_BtnClick_Replay", "levelId"));
    }

    [Fact]
    public void A_death_hides_the_result_window()
    {
        Level.goodsTotalCount = 1;
        Open<SuccessWindow>(UILayer.HUD);
        Die(2, 0);
        // The result window is hidden, not closed: it no longer counts as open but stays
        // initialised.
        Assert.False(Mgr.IsWindowOpen("SuccessWindow"));
        Assert.True(Mgr.IsWindowInit("SuccessWindow"));
    }

    [Fact]
    public void Showing_again_recomputes_the_price()
    {
        Die(2, 0);
        // Hiding keeps the window for the next showing. A price worked out only once would still
        // be level 2's 160 instead of 5 times 80.
        Mgr.HideWindow("FailWindow");
        FailWindow win = Die(5, 0);
        Assert.Equal(400, win.needCoin);
    }
}
