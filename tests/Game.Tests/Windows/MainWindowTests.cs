/*
 * Drives the main window by the numbered messages the game sends it and by global events, and
 * reads the controllers, texts and bars that result. The constructor sets level 7 with a full load
 * of 10 and opens the window, so each test starts from the same home screen. Messages build on
 * each other: 1 goes back to the home state "guide", 2 switches to "play", and the later driving
 * messages rely on that, so their order in a test matters. Goods, coins and progress come instead
 * from the fake level and the save data, read when an event arrives or the window shows. Button
 * tests check the window opened, its layer and the analytics log.
 */
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.Windows;

public sealed class MainWindowTests : WindowsFixture
{
    private readonly MainWindow _win;
    private readonly UIExport_MainWindowByName _ui;

    /// <summary>
    /// Runs before each test, as xUnit makes a new instance every time. Level and goods are set
    /// before the window opens because it reads them as it shows: the star bar starts at 100 from
    /// these 10 of 10.
    /// </summary>
    public MainWindowTests()
    {
        // The home buttons open the garage, whose truck stands on a stage: the stages are registered at start-up.
        ContentRegistry.RegisterAll();
        Data.curLevel = 7;
        Level.goodsTotalCount = 10;
        Level.goodsCurCount = 10;
        _win = Open<MainWindow>(UILayer.MainUI);
        _ui = _win.uis!;
    }

    /// <summary>
    /// The messages used here carry no payload, only their number.
    /// </summary>
    private void Send(int msg) => Mgr.SendWindowMessage("MainWindow", msg, null);

    private string State => _ui.stateCtr!.SelectedPage!;

    [Fact]
    public void A_placed_truck_shows_the_home_screen_with_the_task_and_the_drive_hint_after_level_up()
    {
        // Goes into play first, so that message 1 has to bring the window back to "guide" instead
        // of finding it there.
        Send(2);
        Send(1);
        Assert.Equal("guide", State);
        Assert.Equal("TASK 7", _ui.levelIdTxt!.Text);
        // The drive hint stays away after message 1 and comes only with the level-up message 6
        // below.
        Assert.False(_ui.slideCom.root!.Visible);
        Assert.False(_ui.holdToDrive.root!.Visible);

        Data.curLevel = 8;
        Send(6);
        Assert.Equal("TASK 8", _ui.levelIdTxt.Text);
        Assert.True(_ui.holdToDrive.root.Displayed);
    }

    [Fact]
    public void The_first_drive_input_switches_to_play_once()
    {
        Send(1);
        // Message 12 makes the replay button invisible and untouchable. Sent before the start, it
        // lets the checks below show that message 2 brings the button back.
        Send(12);
        Send(2);

        Assert.Equal("play", State);
        Assert.Equal("no", _ui.haveTruckCtr!.SelectedPage);
        Assert.Equal("no", _ui.unloadCmpCtr!.SelectedPage);
        Assert.Equal("7", _ui.curLevelTxt!.Text);
        Assert.Equal("8", _ui.nextLevelTxt!.Text);
        Assert.True(_ui.replayBtn!.Touchable);
        Assert.Equal(1f, _ui.replayBtn.Alpha);
        Assert.Equal("7", EventParam("Main_BtnClick_Start", "levelId"));

        Send(8);
        // A repeated start must do nothing: running the switch again would reset the trailer badge
        // to "no" and log the start event twice.
        Send(2);
        Assert.Equal("yes", _ui.haveTruckCtr.SelectedPage);
        Assert.Single(EventNames(), "Main_BtnClick_Start");
    }

    [Theory]
    [InlineData(6)] // delivered: level up at the next loading point
    [InlineData(1)] // replay: the truck placed back at the loading point, without the trailer
    public void The_unloaded_and_trailer_badges_leave_with_their_level(int placedMessage)
    {
        // Messages 2, 8 and 7 turn both badges on, checked below, so that the "no" at the end is a
        // real reset.
        Send(2);
        Send(8);
        Send(7);
        Assert.Equal("yes", _ui.unloadCmpCtr!.SelectedPage);
        Assert.Equal("yes", _ui.haveTruckCtr!.SelectedPage);

        Send(placedMessage);

        Assert.Equal("no", _ui.unloadCmpCtr.SelectedPage);
        Assert.Equal("no", _ui.haveTruckCtr.SelectedPage);
    }

    [Fact]
    public void Driving_on_from_the_end_station_drops_the_goods_count_and_trailer_bonus_until_the_next_level()
    {
        Send(2);
        Send(8);
        Send(7);
        Assert.True(_ui.goodsTxt!.Displayed);

        Send(13); // off to the slot machine or the shop, the trailer left at the station
        Assert.Equal("no", _ui.haveTruckCtr!.SelectedPage);
        Assert.False(_ui.truckCoinTxt!.Displayed);
        Assert.Equal("no", _ui.unloadCmpCtr!.SelectedPage);
        Assert.False(_ui.goodsTxt.Displayed);
        Assert.False(_win.contentPane!.GetChild("goodsBg")!.Displayed);
        Assert.False(_win.contentPane.GetChild("goodsIcon")!.Displayed);

        // Placing the truck and starting again must undo what message 13 hid, or the goods count
        // would stay away for the following level.
        Send(1); // the next level placed at its loading point
        Send(2);
        Assert.True(_ui.goodsTxt.Displayed);
        Assert.True(_win.contentPane.GetChild("goodsIcon")!.Displayed);
    }

    /// <summary>
    /// Message 3 shows the hint only after 2 has started play. Each of the sequences that go on
    /// with 4, 5 or 1 must end with the hint hidden.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 3 }, false)]
    [InlineData(new[] { 2, 3 }, true)]
    [InlineData(new[] { 2, 3, 4 }, false)]
    [InlineData(new[] { 2, 3, 5 }, false)]
    [InlineData(new[] { 2, 3, 5, 3, 1 }, false)]
    public void The_steer_hint_shows_only_while_driving(int[] messages, bool shown)
    {
        foreach (int m in messages)
        {
            Send(m);
            // Shorter than the fade, so the next message arrives while the hint is still changing.
            // The 0.4 s after the loop lets the last fade finish, which catches a fade-in that
            // outlives the message meant to hide the hint.
            Seconds(0.05f);
        }

        Seconds(0.4f);
        Assert.Equal(shown, _ui.slideCom.root!.Visible);
        Assert.Equal(shown, _win.HintShown);
    }

    [Fact]
    public void The_steer_hint_fades_out_once_the_player_steers_and_stays_away()
    {
        Send(2);
        Send(3);
        GObject hint = _ui.slideCom.root!;
        Seconds(0.1f);
        Assert.InRange(hint.Alpha, 0.05f, 0.95f); // fading in, not popping
        Seconds(0.3f);
        Assert.Equal(1f, hint.Alpha, 3);

        Send(5);
        // Steering uses up the guide count in the save data.
        Assert.Equal(0, Data.sliderGuideFlag);
        Seconds(0.1f);
        Assert.True(hint.Visible);
        Assert.InRange(hint.Alpha, 0.05f, 0.95f); // fading out
        // Thirty frames are half a second. If each repeated message started the fade-out afresh,
        // the hint would never get to the end and would still be visible.
        for (int i = 0; i < 30; i++)
        {
            Send(4); // what the truck sends every frame once the guide count is used up
            Seconds(1f / 60f);
        }

        Assert.False(hint.Visible);
    }

    [Fact]
    public void Station_trailer_unload_and_badge_messages()
    {
        Send(2);
        Send(7);
        Assert.Equal("yes", _ui.unloadCmpCtr!.SelectedPage);

        Send(8);
        Assert.Equal("yes", _ui.haveTruckCtr!.SelectedPage);
        Assert.Equal("300", _ui.truckCoinTxt!.Text);
        Assert.True(_ui.truckCoinTxt.Displayed);

        Send(12);
        Assert.False(_ui.replayBtn!.Touchable);
        Assert.Equal(0f, _ui.replayBtn.Alpha);

        // A fresh install's paint offer is due at once: the badge check has shown the badge already.
        GObject redPoint = _win.contentPane!.GetChild("redPoint")!;
        Assert.True(redPoint.Visible);
        // Put out by hand, so that message 9 has something to show.
        redPoint.Visible = false;
        Send(9);
        Assert.True(redPoint.Visible);

        // A number the window does not know must leave the state as it is.
        Send(99);
        Assert.Equal("play", State);
    }

    [Fact]
    public void The_coin_pusher_hides_the_window_and_brings_it_back()
    {
        // Drops what was recorded while the constructor opened the window, so that the list below
        // holds only the hide and the return. Hiding is reported as WindowClose, just like a real
        // close.
        Events.Clear();
        Send(10);
        Assert.True(_win.IsHide);
        Assert.False(Mgr.IsWindowOpen("MainWindow"));
        Send(11);
        Assert.True(Mgr.IsWindowOpen("MainWindow"));
        Assert.Equal([(EventID.WindowClose, (object?)"MainWindow"), (EventID.WindowOpen, "MainWindow")], Events);
    }

    /// <summary>
    /// The rows sit on both sides of each step: stars come at 3, 6 and 9 of 10, so 2, 5 and 8 still
    /// show the lower count. An empty load of 0 of 0 must give 0 and not divide by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(2, 10, 0)]
    [InlineData(3, 10, 1)]
    [InlineData(5, 10, 1)]
    [InlineData(6, 10, 2)]
    [InlineData(8, 10, 2)]
    [InlineData(9, 10, 3)]
    [InlineData(10, 10, 3)]
    [InlineData(0, 0, 0)]
    public void The_star_meter_follows_the_goods_on_board(int onBoard, int loaded, int stars)
    {
        Level.goodsCurCount = onBoard;
        Level.goodsTotalCount = loaded;
        EventDispatcher.Singleton.DispatchEvent(EventID.GoodsCountChange, null);
        // Long enough for the longest way down, from 100 to 0, which takes 2 s at 0.02 s a point.
        Seconds(3f);

        Assert.Equal(onBoard + "/" + loaded, _ui.goodsTxt!.Text);
        Assert.Equal(stars, _ui.starComp.starCountCtr!.SelectedIndex);
        Assert.Equal(loaded > 0 ? onBoard * 100.0 / loaded : 0, _ui.starComp.starProgress!.Value, 3);
    }

    [Fact]
    public void Goods_counts_ease_after_a_loss_but_jump_when_the_window_shows()
    {
        GProgressBar bar = _ui.starComp.starProgress!;
        Assert.Equal(100, bar.Value, 3);
        Assert.Equal(1f, bar.Percent, 3);

        Level.goodsCurCount = 5;
        EventDispatcher.Singleton.DispatchEvent(EventID.GoodsCountChange, null);
        Seconds(0.5f);
        // About 25 of the 50 points are gone by now, near 0.75. The whole way takes 1 s, so the
        // bar has arrived at 1.1 s.
        Assert.InRange(bar.Percent, 0.51f, 0.99f);   // 50 points at 0.02 s each: still on its way
        Seconds(0.6f);
        Assert.Equal(0.5f, bar.Percent, 3);

        // Changed without an event, so only the hide and show below can pick it up. No time runs
        // after them, so the bar must stand at 2 of 10 at once.
        Level.goodsCurCount = 2;
        Send(10);
        Send(11);
        Assert.Equal(0.2f, bar.Percent, 3);
        Assert.Equal("2/10", _ui.goodsTxt!.Text);
    }

    [Fact]
    public void Coin_and_progress_counters_follow_their_events()
    {
        Data.AddStatisticCount(DataID.CoinCount, 1250, true);
        Assert.Equal("0", _ui.coinTxt!.Text); // a gain counts up
        GObject coin = _win.contentPane!.GetChild("coinIcon")!;
        Seconds(0.45f);
        Assert.Equal("1250", _ui.coinTxt.Text);
        Assert.True(coin.ScaleX > 1.1f); // and pops at the end
        // Together with the wait above this is 0.85 s after the gain, when the icon is back at its
        // normal size.
        Seconds(0.4f);
        Assert.Equal(1f, coin.ScaleX, 3);

        Data.AddStatisticCount(DataID.CoinCount, -250, true);
        Assert.Equal("1000", _ui.coinTxt.Text); // a payment shows at once

        GProgressBar bar = _ui.levelProgress!;
        Level.Process = 0.4f;
        EventDispatcher.Singleton.DispatchEvent(EventID.LevelProcess, null);
        Assert.Equal(0.4, bar.Value, 3);
        // A negative progress is not drawn: the bar keeps the last good value, 0.4.
        Level.Process = -1f;
        EventDispatcher.Singleton.DispatchEvent(EventID.LevelProcess, null);
        Assert.Equal(0.4, bar.Value, 3);
    }

    /// <summary>
    /// The bar shows the smaller of banked and needed stars, so 14 against a need of 10 gives 10. A
    /// shown value of -1 means the bar is not checked, because the star page is off.
    /// </summary>
    [Theory]
    [InlineData(3, 4, false, 1, 4)]      // truck 3 needs 10 stars: 4 banked
    [InlineData(3, 14, false, 1, 10)]    // never more than the truck needs
    [InlineData(3, 4, true, 0, -1)]      // already unlockable: no star bar
    [InlineData(0, 4, false, 0, -1)]     // no truck being earned
    public void The_garage_button_shows_the_stars_towards_the_next_truck(int carId, int stars, bool unlockable, int showStar, int shown)
    {
        Data.curUnlockCarId = carId;
        Data.curStarCount = stars;
        if (unlockable)
        {
            Data.SetCarCanUnlock(carId);
        }

        // Everything above must be set first, since this message is what refreshes the garage
        // button.
        Send(6);
        GComponent garage = _ui.garageBtn!;
        Assert.Equal(showStar, garage.GetController("showStar")!.SelectedIndex);
        if (shown >= 0)
        {
            var bar = (GProgressBar)garage.GetChild("starProgress")!;
            Assert.Equal(10, bar.Max);
            Assert.Equal(shown, bar.Value);
        }
    }

    [Fact]
    public void A_truck_missing_from_the_table_leaves_the_garage_button_as_it_was()
    {
        Data.curUnlockCarId = 3;
        Data.curStarCount = 4;
        Send(6);
        Data.curUnlockCarId = 999;
        // The star count changes along with the unknown id, so a button that was partly refreshed
        // would show 7 instead of 4.
        Data.curStarCount = 7;
        Send(6);
        var bar = (GProgressBar)_ui.garageBtn!.GetChild("starProgress")!;
        Assert.Equal(1, _ui.garageBtn.GetController("showStar")!.SelectedIndex);
        Assert.Equal(4, bar.Value);
    }

    [Fact]
    public void Home_buttons_open_their_windows_or_log_the_ones_not_in_the_game()
    {
        Send(1);
        Click(_ui.settingBtn!);
        Assert.True(Mgr.IsWindowOpen("SettingWindow"));
        Assert.Equal(UILayer.HUD1, Mgr.GetOpenWindowLayer("SettingWindow"));
        Mgr.CloseWindow("SettingWindow");

        // The garage opens over the home screen, the prize wheel too, and the paint shop opens on its own layer
        // and takes the badge away.
        Click(_ui.garageBtn!);
        Assert.True(Mgr.IsWindowOpen("GarageWindow"));
        Assert.Equal(UILayer.HUD, Mgr.GetOpenWindowLayer("GarageWindow"));
        // Hidden instead of closed, and the main window must still count as open at the end of the
        // test.
        Mgr.HideWindow("GarageWindow");
        Click(_ui.dialBtn!);
        Assert.True(Mgr.IsWindowOpen("DialWindow"));
        Assert.Equal(UILayer.HUD, Mgr.GetOpenWindowLayer("DialWindow"));
        Mgr.CloseWindow("DialWindow");

        Send(9);
        Assert.True(_win.contentPane!.GetChild("redPoint")!.Visible);
        Click(_ui.refitBtn!);
        Assert.True(Mgr.IsWindowOpen("RefitWindow"));
        Assert.Equal(UILayer.HUD1, Mgr.GetOpenWindowLayer("RefitWindow"));
        Assert.False(_win.contentPane!.GetChild("redPoint")!.Visible);
        // The whole log in order. The wheel adds one event on opening and one on closing, while
        // closing the settings and hiding the garage add none.
        Assert.Equal(["Main_BtnClick_Set", "Main_BtnClick_Garage", "Turntable_Open", "Turntable_BtnClick_Close", "Main_BtnClick_Refit"], EventNames());
        Assert.True(Mgr.IsWindowOpen("MainWindow"));
    }

    [Fact]
    public void Replay_while_driving_restarts_the_level()
    {
        Send(2);
        // Removes the start event logged by message 2, so only the replay click is left to look
        // at.
        Analytics.Clear();
        Click(_ui.replayBtn!);
        Assert.Equal(["ReStart"], Level.Calls);
        Assert.Equal("7", EventParam("Game_BtnClick_Replay", "levelId"));
    }

    [Theory]
    [InlineData("guide", 540, 1560)]   // on the hold-to-drive hint
    [InlineData("guide", 540, 1000)]
    [InlineData("play", 540, 1560)]    // on the steer hint
    [InlineData("play", 540, 380)]     // on the star meter
    public void Holding_on_the_hints_and_counters_reaches_the_road_not_the_window(string state, float x, float y)
    {
        // Messages 1 and 6 give the home screen with its drive hint. For "play", 2 and 3 go on to
        // the driving screen with the steer hint.
        Send(1);
        Send(6);
        if (state == "play")
        {
            Send(2);
            Send(3);
        }

        GObject? hit = GRoot.Inst.HitTest(new System.Numerics.Vector2(x, y));
        // Hitting nothing passes, and so does an object outside this window. The message names
        // what was hit, to find the part that blocks the touch.
        Assert.False(hit is not null && IsUnder(hit, _win), "hit " + hit);
    }

    [Fact]
    public void The_debug_button_stays_hidden_without_debugging()
    {
        Assert.False(_ui.debugBtn!.Visible);
        Assert.False(_win.devComp!.Visible);
        Assert.False(_ui.unlockCarBtn!.Visible);
    }
}
