/*
 * Checks that WindowPress answers a window by name only when a button can be pressed, and that its
 * result says whether it did. Each test opens a window, waits a chosen time, presses, and compares
 * the level's recorded calls.
 */
namespace SteadyHaul.Game.Tests.Windows;

public sealed class WindowPressTests : WindowsFixture
{
    /// <summary>
    /// Runs before each case, since xUnit builds a new instance for every one. With 6 goods in
    /// total, 6 on board is a full delivery and 0 an empty one.
    /// </summary>
    public WindowPressTests()
    {
        AdNetwork.RewardedReady = false;
        Data.curUnlockCarId = 0;
        Level.goodsTotalCount = 6;
    }

    [Theory]
    [InlineData(0, 0f, true)]      // no star: "next" at once
    [InlineData(6, 0.5f, false)]   // three stars still showing
    [InlineData(6, 1.7f, true)]
    public void The_result_window_is_answered_once_its_next_button_is_up(int onBoard, float wait, bool pressed)
    {
        Level.goodsCurCount = onBoard;
        Open<SuccessWindow>(UILayer.HUD);
        Mgr.SendWindowMessage("SuccessWindow", 1, 300L);
        Seconds(wait);

        Assert.Equal(pressed, WindowPress.Press("SuccessWindow"));
        // A refused press must leave no trace: no level call and no coins, as the 300 are paid by
        // the press itself.
        Assert.Equal(pressed ? ["StatisticsEnd"] : [], Level.Calls);
        Assert.Equal(pressed ? 300 : 0, Coins);
    }

    /// <summary>
    /// 100 coins cover the price of 80, so the press continues the level; 10 do not, so it falls to
    /// replay, which appears later.
    /// </summary>
    [Theory]
    [InlineData(100, 0f, false, null)]         // the continue button has not faded in yet
    [InlineData(100, 0.5f, true, "Rebirth")]   // level 1 costs 80 coins
    [InlineData(10, 0f, false, null)]          // replay is not offered yet
    [InlineData(10, 1.6f, true, "ReStart")]
    public void The_fail_window_continues_for_coins_or_replays(long coins, float wait, bool pressed, string? call)
    {
        Coins = coins;
        Open<FailWindow>(UILayer.HUD);
        Seconds(wait);

        Assert.Equal(pressed, WindowPress.Press("FailWindow"));
        Assert.Equal(call is null ? [] : [call], Level.Calls);
    }

    [Fact]
    public void The_trailer_offer_is_declined_once_its_button_shows()
    {
        Open<TrailEntryWindow>(UILayer.HUD);
        Assert.False(WindowPress.Press("TrailEntryWindow"));
        Seconds(1.6f);
        Assert.True(WindowPress.Press("TrailEntryWindow"));
        Assert.Equal(["DriveOnFromStop"], Level.Calls);
        Assert.False(WindowPress.Press("TrailEntryWindow"));   // hidden now
        // This window was never opened here, and the answer is false, not an exception.
        Assert.False(WindowPress.Press("SlotWindow"));
    }
}
