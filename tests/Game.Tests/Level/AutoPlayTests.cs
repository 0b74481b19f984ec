using System.Numerics;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>The autoplay driver on the level without a physics world: its pointer, its answers to the windows, its lines.</summary>
public sealed class AutoPlayTests : LevelTestBase
{
    private readonly List<string> _lines = [];

    /// <summary>The level, with or without the window manager; the truck's own steps are off.</summary>
    private Battle StartGame(int level, bool withWindows = false)
    {
        GameData.Singleton.Load();
        GameData.Singleton.curLevel = level;

        // The day's free spin of the prize wheel is played by the driver too; these tests count the level's coins.
        GameData.Singleton.dialFreeCount = 0;
        GameData.Singleton.Save();
        Battle b = LevelGame.Start(withWindows);
        b.curCar!.Enabled = false;
        AutoPlay.Session.Output = _lines.Add;
        return b;
    }

    [Fact]
    public void The_level_line_has_the_agreed_form()
    {
        var r = new LevelResult(3, true, 5, 6, 2, 400, 61.25, 1.5);
        Assert.Equal("level=3 result=delivered goods=5/6 stars=2 coins=400 sim_s=61.3 wall_s=1.50", r.ToString());
        Assert.StartsWith("level=4 result=failed goods=0/6 stars=0 coins=0 ", (r with { Level = 4, Delivered = false, GoodsOnBoard = 0, Stars = 0, Coins = 0 }).ToString(), StringComparison.Ordinal);
        Assert.StartsWith("level=4 result=stuck reason=level_over_600s,open=a+b goods=0/6 ", (r with { Level = 4, Delivered = false, GoodsOnBoard = 0, Stuck = "level_over_600s,open=a+b" }).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void It_holds_the_pointer_so_the_truck_drives_through_the_input_hub()
    {
        Battle b = StartGame(1);
        b.curCar!.Brake();
        AutoPlay.Start(0);
        Host.RunFrames(4, Dt);
        Assert.True(SteadyHaul.Engine.Input.GetMouseButton(0));
        Assert.Equal(CarState.Drive, b.curCar.state);
        Assert.Contains(Windows, w => w is { Name: "MainWindow", Msg: 2 });
    }

    [Fact]
    public void It_slides_away_from_a_pit_ahead_by_dragging()
    {
        Battle b = StartGame(1);
        Car car = b.curCar!;
        car.Brake();
        RoadInfo road = b.roadCreator!.roadInfos[1];
        car.curRoadInfo = road;
        car.Transform.SetPositionAndRotation(road.navPoints[0].Position, road.navPoints[0].Rotation);
        GameObject pit = Spawn("Prop/" + TriggerContent.Pit);
        pit.Transform.SetParent(b.roadCreator.Transform, false);
        pit.Transform.Position = car.Transform.Position + (car.Transform.Forward * 20f) + (car.Transform.Right * 2.5f);
        pit.GetComponent<RoadHazard>()!.side = 1;

        AutoPlay.Start(0);
        Host.RunSeconds(1.5f, Dt);
        Assert.True(car.roadOffset < -0.6f, "offset " + car.roadOffset);
    }

    [Theory]
    // Piece 3 of level 7 threw the average driver: it keeps the safe speed there and slows for it from piece 2.
    [InlineData(DriverProfile.Average, 0, false, false)]
    [InlineData(DriverProfile.Average, 2, false, true)]
    [InlineData(DriverProfile.Average, 3, true, false)]
    [InlineData(DriverProfile.Average, 4, false, false)]
    [InlineData(DriverProfile.Careful, 4, true, true)]
    [InlineData(DriverProfile.Reckless, 3, false, false)]
    public void The_average_driver_keeps_the_safe_speed_only_on_and_before_the_piece_it_died_on(DriverProfile profile, int piece, bool here, bool next)
    {
        var learnt = new LearntPieces();
        learnt.Died(7, 3);
        Assert.Equal((here, next), AutoPlayDriver.Learnt(profile, learnt, 7, piece, hasNext: true));

        // Another level's piece 3 is a different spot, and the memory of level 7 is gone once it is played.
        Assert.Equal(profile == DriverProfile.Careful, AutoPlayDriver.Learnt(profile, learnt, 8, 3, hasNext: true).Here);
        learnt.Playing(8);
        learnt.Playing(7);
        Assert.Equal(profile == DriverProfile.Careful, AutoPlayDriver.Learnt(profile, learnt, 7, 3, hasNext: true).Here);
    }

    [Theory]
    // Deaths on piece 3: the reckless driver eases off there from the second, less fast after each one more.
    [InlineData(1, false, 1.45f)]
    [InlineData(2, true, 1.45f)]
    [InlineData(3, true, 1.3f)]
    [InlineData(5, true, 1f)]
    [InlineData(9, true, 1f)]
    public void The_reckless_driver_eases_off_only_for_a_spot_that_threw_it_twice(int deaths, bool eases, float share)
    {
        var learnt = new LearntPieces();
        for (int i = 0; i < deaths; i++)
        {
            learnt.Died(7, 3);
        }

        Assert.Equal((eases, false), AutoPlayDriver.Learnt(DriverProfile.Reckless, learnt, 7, 3, hasNext: true));
        Assert.Equal((false, eases), AutoPlayDriver.Learnt(DriverProfile.Reckless, learnt, 7, 2, hasNext: true));
        Assert.Equal(share, DriverProfiles.SpotSpeedShare(DriverProfile.Reckless, learnt.Deaths(7, 3)), 3);
        Assert.Equal(1f, DriverProfiles.SpotSpeedShare(DriverProfile.Average, learnt.Deaths(7, 3)));
    }

    [Theory]
    // Deaths on piece 5 of a driver that takes a piece at the safe speed after one: the pieces learnt before it.
    [InlineData(1, new int[0])]
    [InlineData(2, new[] { 4 })]
    [InlineData(4, new[] { 4, 3, 2 })]
    [InlineData(7, new[] { 4, 3, 2 })]
    public void A_spot_that_still_throws_the_truck_at_the_safe_speed_teaches_the_pieces_before_it(int deaths, int[] before)
    {
        var learnt = new LearntPieces();
        for (int i = 0; i < deaths; i++)
        {
            learnt.Died(9, 5);
            learnt.LearnBack(9, 5, fullyLearnt: 1);
        }

        Assert.Equal(before, Enumerable.Range(0, 5).Reverse().Where(p => learnt.Knows(9, p)));
    }

    [Fact]
    public void The_driver_learns_the_piece_it_was_driving_when_the_fail_window_shows()
    {
        Battle b = StartGame(1, withWindows: true);
        GameData.Singleton.SetStatisticCount(DataID.CoinCount, 10_000, true);
        Car car = b.curCar!;
        car.Brake();
        RoadInfo road = b.roadCreator!.roadInfos[2];
        car.curRoadInfo = road;
        car.Transform.SetPositionAndRotation(road.navPoints[0].Position, road.navPoints[0].Rotation);
        AutoPlay.Start(0, DriverProfile.Average);
        Host.RunFrames(10, Dt);
        Assert.False(AutoPlay.Driver!.Memory.Knows(1, 2));

        car.Enabled = false;
        car.SetDead();
        Host.RunSeconds(6f, Dt);
        // Reborn past it (the rebirth segment is the piece after the one of death), the spot is still known.
        Assert.Contains(Logs.Lines, l => l.Message.StartsWith("autoplay: pressed FailWindow/coinContinueBtn", StringComparison.Ordinal));
        Assert.True(AutoPlay.Driver!.Memory.Knows(1, 2));
        Assert.False(AutoPlay.Driver.Memory.Knows(1, 3));
    }

    [Fact]
    public void The_average_driver_remembers_every_piece_it_died_on_until_the_level_is_delivered()
    {
        var learnt = new LearntPieces();
        learnt.Died(5, 1);
        learnt.Playing(5);
        learnt.Died(5, 4);
        Assert.True(learnt.Knows(5, 1) && learnt.Knows(5, 4));
        Assert.False(AutoPlayDriver.Learnt(DriverProfile.Average, learnt, 5, 0, hasNext: false).Next);
        learnt.Forget();
        Assert.False(learnt.Knows(5, 1) || learnt.Knows(5, 4));
    }

    [Fact]
    public void A_run_to_a_level_ends_when_that_level_is_delivered_or_the_tries_run_out()
    {
        StartGame(4);
        AutoPlay.Start(5, DriverProfile.Careful, untilLevel: 5);
        AutoPlay.Report(new LevelResult(4, true, 6, 6, 3, 500, 30, 1));
        AutoPlay.Report(new LevelResult(5, false, 0, 6, 0, 0, 30, 1));
        Assert.False(AutoPlay.Finished);
        AutoPlay.Report(new LevelResult(5, true, 4, 6, 2, 400, 30, 1));
        Assert.True(AutoPlay.Finished);

        // A level that is never delivered: the cap of level ends stops the run.
        AutoPlay.Start(3, DriverProfile.Careful, untilLevel: 9);
        for (int i = 0; i < 2; i++)
        {
            AutoPlay.Report(new LevelResult(9, false, 0, 6, 0, 0, 30, 1));
        }

        Assert.False(AutoPlay.Finished);
        AutoPlay.Report(new LevelResult(9, false, 0, 6, 0, 0, 30, 1));
        Assert.True(AutoPlay.Finished);
    }

    [Fact]
    public void A_delivery_is_answered_with_the_success_window_button_which_pays_and_moves_the_level_on()
    {
        Battle b = StartGame(2, withWindows: true);
        long before = GameData.Singleton.GetStatisticCount(DataID.CoinCount);
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterLoadingPos, null);
        Host.RunSeconds(2f, Dt);
        AutoPlay.Start(1);
        b.curCar!.state = CarState.Upload;
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterUnloadPos, null);
        Host.RunSeconds(6f, Dt);

        Assert.True(AutoPlay.Finished);
        LevelResult r = Assert.Single(AutoPlay.Results);
        Assert.True(r.Delivered);
        Assert.Equal((2, 3), (r.Level, r.Stars));
        float value = GameDataManager.Instance.t_goodsContainer.GetBean(GameDataManager.Instance.t_levelContainer.GetBean(2)!.goodsId)!.value;
        Assert.Equal(100 + (long)(r.GoodsOnBoard * value), r.Coins);
        // The window's own button paid and sent the truck to the next level.
        Assert.Equal(before + r.Coins, GameData.Singleton.GetStatisticCount(DataID.CoinCount));
        Assert.Contains(Logs.Lines, l => l.Message.StartsWith("autoplay: pressed SuccessWindow/", StringComparison.Ordinal));
        Assert.Equal(3, b.roadCreator!.levelId);
        Assert.Single(_lines);
    }

    [Fact]
    public void After_three_coin_continues_in_the_fail_window_a_level_is_replayed_and_counted_failed()
    {
        Battle b = StartGame(1, withWindows: true);
        GameData.Singleton.SetStatisticCount(DataID.CoinCount, 10_000, true);
        AutoPlay.Start(0);
        for (int death = 0; death < 4; death++)
        {
            b.curCar!.Enabled = false;
            b.curCar.SetDead();
            Host.RunSeconds(6f, Dt);
        }

        LevelResult r = Assert.Single(AutoPlay.Results);
        Assert.False(r.Delivered);
        Assert.Equal(4, b.levelCfg!.deadCount);
        Assert.Equal(3, Logs.Lines.Count(l => l.Message.StartsWith("autoplay: pressed FailWindow/coinContinueBtn", StringComparison.Ordinal)));
        Assert.Single(Logs.Lines, l => l.Message.StartsWith("autoplay: pressed FailWindow/replayBtn", StringComparison.Ordinal));
        // The window took the price of each continue.
        Assert.True(GameData.Singleton.GetStatisticCount(DataID.CoinCount) < 10_000);
        Assert.Equal(StopType.EnterLoadingPos, b.curCar!.curStopType);
    }

    [Theory]
    // profile, failed tries of the level just before, coins enough for a continue, the button pressed
    [InlineData(DriverProfile.Careful, 0, true, "coinContinueBtn")]
    [InlineData(DriverProfile.Average, 0, false, "replayBtn")]
    [InlineData(DriverProfile.Average, DriverProfiles.StuckReplays, false, "adContinueBtn")]
    [InlineData(DriverProfile.Reckless, 0, true, "replayBtn")]
    [InlineData(DriverProfile.Reckless, DriverProfiles.StuckReplays - 1, true, "replayBtn")]
    [InlineData(DriverProfile.Reckless, DriverProfiles.StuckReplays, true, "coinContinueBtn")]
    [InlineData(DriverProfile.Reckless, DriverProfiles.StuckReplays, false, "adContinueBtn")]
    public void At_the_fail_window_each_profile_presses_its_choice(DriverProfile profile, int failedBefore, bool coins, string button)
    {
        var card = new CardAdProvider(true) { AutoClose = true };
        Ads.Provider = card;
        int rewards = 0;
        card.RewardedVideoRewarded += () => rewards++;
        new GameObject("Launch").AddComponent<SdkManager>().Init();
        // Level 2 has no special stop: no coin pusher pays the driver between the deaths.
        Battle b = StartGame(2, withWindows: true);
        GameData.Singleton.SetStatisticCount(DataID.CoinCount, coins ? 10_000 : 0, true);
        AutoPlay.Start(0, profile);
        Host.RunFrames(10, Dt);
        for (int i = 0; i < failedBefore; i++)
        {
            AutoPlay.Driver!.CountTry(delivered: false);
        }

        // After a continue a second death: a continue is pressed again (a video that paid for the first counts once).
        bool continues = button != "replayBtn";
        for (int death = 0; death < (continues ? 2 : 1); death++)
        {
            b.curCar!.Enabled = false;
            b.curCar.SetDead();
            Host.RunSeconds(8f, Dt);
        }

        List<string> presses = [.. Logs.Lines.Select(l => l.Message).Where(m => m.StartsWith("autoplay: pressed FailWindow/", StringComparison.Ordinal))];
        Assert.True(presses.Count > 0 && presses[0].StartsWith("autoplay: pressed FailWindow/" + button, StringComparison.Ordinal), string.Join(" | ", presses));
        Assert.Equal(button == "adContinueBtn" ? 2 : 0, rewards);
        Assert.DoesNotContain(Logs.Lines, l => l.Message.Contains("did not pay", StringComparison.Ordinal));
        if (!continues)
        {
            Assert.False(Assert.Single(AutoPlay.Results).Delivered);
        }
        else
        {
            Assert.Equal(2, presses.Count(p => p.StartsWith("autoplay: pressed FailWindow/" + button, StringComparison.Ordinal)));
            // No try ended failed: each continue put a new truck on the road.
            Assert.DoesNotContain(AutoPlay.Results, r => !r.Delivered);
        }
    }

    [Theory]
    [InlineData(0f, 4f, 0f)]
    [InlineData(3f, 4f, 3f)]
    [InlineData(5f, 4f, 3f)]
    [InlineData(8f, 4f, 0f)]
    [InlineData(9f, 4f, 1f)]
    [InlineData(-1f, 4f, 1f)]
    public void A_sliding_block_is_predicted_to_bounce_at_its_ends(float s, float len, float expected)
        => Assert.Equal(expected, AutoPlayDriver.PingPong(s, len), 4);

    [Fact]
    public void A_result_window_in_the_game_is_answered_by_clicking_its_button_through_the_stage()
    {
        Battle b = StartGame(2, withWindows: true);
        long before = GameData.Singleton.GetStatisticCount(DataID.CoinCount);
        var next = new GGraph { Name = "nextBtn" };
        next.DrawRect(300, 120, 0, Color.Black, Color.White);
        next.SetXY(390, 1500);
        GRoot.Inst.AddChild(next);
        int clicks = 0, downs = 0;
        next.OnClick.Add(() => clicks++);
        InputManager.Singleton.RegisterMouseDownHandle((_, _) => downs++);
        // A stand-in for the window's button, which closes the window as the real one does.
        next.OnClick.Add(() => UIManager.Singleton.HideWindow("SuccessWindow"));
        AutoPlay.Session.FindButton = (w, name) => w == "SuccessWindow" && name == "nextBtn" ? next : null;

        EventDispatcher.Singleton.DispatchEvent(EventID.EnterLoadingPos, null);
        Host.RunSeconds(2f, Dt);
        AutoPlay.Start(1);
        b.curCar!.state = CarState.Upload;
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterUnloadPos, null);
        Host.RunSeconds(3.5f, Dt); // the goods hop off one by one, then the result window's star show

        Assert.Equal(1, clicks);
        Assert.True(Assert.Single(AutoPlay.Results).Delivered);
        // The window's own button pays and goes on; the driver does neither itself.
        Assert.Equal(before, GameData.Singleton.GetStatisticCount(DataID.CoinCount));
        Assert.False(b.markLevelUp);
        // The press reached the input hub as a press on the UI, which the level ignores.
        Assert.Equal(1, downs);
        Assert.Equal(CarState.Upload, b.curCar.state);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("covered")]
    [InlineData("covered at the press")]
    public void A_result_button_that_shows_late_or_is_covered_is_pressed_once_the_click_lands(string trouble)
    {
        Battle b = StartGame(2, withWindows: true);
        var next = new GGraph { Name = "nextBtn" };
        next.DrawRect(300, 120, 0, Color.Black, Color.White);
        next.SetXY(390, 1500);
        GRoot.Inst.AddChild(next);
        var cover = new GGraph { Name = "starShow" };
        cover.DrawRect(1080, 1920, 0, Color.Black, Color.White);
        int clicks = 0, touches = 0;
        next.OnClick.Add(() => clicks++);
        // A stand-in for the window's button, which closes the window as the real one does.
        next.OnClick.Add(() => UIManager.Singleton.HideWindow("SuccessWindow"));
        AutoPlay.Session.FindButton = (w, name) => w == "SuccessWindow" && name == "nextBtn" ? next : null;
        switch (trouble)
        {
            case "hidden":
                next.Visible = false;
                break;
            case "covered":
                GRoot.Inst.AddChild(cover);
                break;
            default:
                // The first press brings up a cover, so its release ends on something else.
                next.OnTouchBegin.Add(() =>
                {
                    if (touches++ == 0)
                    {
                        GRoot.Inst.AddChild(cover);
                        Tweens.DelayedCall(1f, () => cover.RemoveFromParent());
                    }
                });
                break;
        }

        EventDispatcher.Singleton.DispatchEvent(EventID.EnterLoadingPos, null);
        Host.RunSeconds(2f, Dt);
        AutoPlay.Start(1);
        b.curCar!.state = CarState.Upload;
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterUnloadPos, null);
        Host.RunSeconds(3f, Dt);
        if (trouble != "covered at the press")
        {
            // Still held up: nothing pressed, nothing reported, and the driver does not stand in for the button.
            Assert.Equal(0, clicks);
            Assert.Empty(AutoPlay.Results);
            next.Visible = true;
            cover.RemoveFromParent();
        }

        Host.RunSeconds(2f, Dt);
        Assert.Equal(1, clicks);
        Assert.Equal(trouble == "covered at the press" ? 2 : 0, touches);
        Assert.True(Assert.Single(AutoPlay.Results).Delivered);
        Assert.False(b.markLevelUp);
    }

    [Fact]
    public void A_long_run_keeps_the_latest_level_ends_and_counts_them_all()
    {
        var session = new AutoPlaySession { Output = _ => { } };
        int runs = AutoPlaySession.RecentCapacity + 36;
        for (int i = 1; i <= runs; i++)
        {
            session.Report(new LevelResult(i, i % 3 != 0, 3, 3, 3, 100, 30, 0.5) { Stuck = i == runs ? "parked" : null });
        }

        Assert.Equal(AutoPlaySession.RecentCapacity, session.Results.Count);
        Assert.Equal(Enumerable.Range(runs - AutoPlaySession.RecentCapacity + 1, AutoPlaySession.RecentCapacity), session.Results.Select(r => r.Level));
        Assert.Equal(runs, session.Ended);
        Assert.Equal(runs - (runs / 3), session.Delivered);
        Assert.Equal(1, session.StuckEnds);
    }
}
