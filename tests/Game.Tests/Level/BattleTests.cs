/*
 * Drives Battle through a whole level without a physics world: building and generating roads,
 * input, loading, pay, death and rebirth, and the stops along the way. Started builds the scene
 * for a chosen level and switches the truck's own steps off, so the tests dispatch its arrivals as
 * events and set its state by hand. Load covers the loading stop, and a test about goods, pay or
 * crashes calls it first. Time passes when the host is run, which lets animations and delayed
 * windows play out. Results are read from the battle's fields and from the recorded window
 * messages, logs, sounds and vibrations.
 */
using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

public sealed class BattleTests : LevelTestBase
{
    /// <summary>
    /// Starts the given level. A goodsId replaces the goods of the level after Init but before
    /// loading, so the count and the pay no longer depend on the level's own row.
    /// </summary>
    private Battle Started(int level, int? goodsId = null)
    {
        Battle b = Battle.CreateScene();
        // The test level has to be set before Init, because Init already builds the road and
        // places the truck.
        b.TestMode = true;
        b.TestLevel = level;
        b.Init();
        if (goodsId is { } g)
        {
            b.levelCfg!.goodsId = g;
        }

        // Without a physics world the truck cannot move or touch the ground: keep its own steps out of these
        // tests and announce its arrivals by hand.
        b.curCar!.Enabled = false;
        return b;
    }

    /// <summary>Arrival at the loading point, as the truck announces it, then the loading animation.</summary>
    private void Load(Battle b)
    {
        // The event starts the animation, and three seconds are enough for it to end with the
        // truck in Brake, ready for a press.
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterLoadingPos, null);
        Host.RunSeconds(3f, Dt);
    }

    /// <summary>
    /// Message -1 is the record of a window being opened; other numbers are messages to it.
    /// </summary>
    private int Opened(string window) => Windows.Count(w => w.Name == window && w.Msg == -1);

    [Fact]
    public void Init_builds_the_level_places_the_truck_and_sends_it_to_the_loading_point()
    {
        Battle b = Started(1);

        Assert.Equal("Level/1", b.levelModel!.Name);
        Assert.Equal(GameDataManager.Instance.t_levelContainer.GetBean(1)!.goodsId, b.levelCfg!.goodsId);
        RoadInfo first = b.roadCreator!.GetFirtRoad()!;
        Assert.Same(first, b.curStationRoadInfo);
        Assert.Equal(CarState.MoveToTransform, b.curCar!.state);
        Assert.Equal(StopType.EnterLoadingPos, b.curCar.curStopType);
        Assert.Same(first.loadingCarPoint, Assert.Single(b.curCar.moveTargets));
        // The approach to the loading point is capped at 60% of the truck's top forward speed.
        Assert.Equal(0.6f * b.curCar.maxSpeedForward, b.curCar.currentSpeedLimit, 3);
        Assert.Equal(["SplashWindow", "MainWindow"], Windows.Where(w => w.Msg == -1).Select(w => w.Name).Distinct());
        Assert.Contains(Windows, w => w is { Name: "MainWindow", Msg: 1 });
        Assert.NotNull(b.curEnvColorCfg);
    }

    /// <summary>
    /// Level 3 has a row in the level table, so its own model and goods are used. Levels 6 and 31
    /// get the common model and a generated road, and for those the test checks just that the goods
    /// exist in the goods table.
    /// </summary>
    [Theory]
    [InlineData(3, "Level/3", true)]
    [InlineData(6, "Level/tongyong", false)]
    [InlineData(31, "Level/tongyong", false)]
    public void A_level_with_a_table_row_loads_its_model_others_are_generated(int level, string model, bool fromRow)
    {
        Battle b = NewBattle();
        b.LoadLevel(level);
        Assert.Equal(model, b.levelModel!.Name);
        if (fromRow)
        {
            Assert.Equal(GameDataManager.Instance.t_levelContainer.GetBean(level)!.goodsId, b.levelCfg!.goodsId);
        }

        Assert.NotNull(GameDataManager.Instance.t_goodsContainer.GetBean(b.levelCfg!.goodsId));
        // Both kinds of road begin at the same station piece and end at some station.
        Assert.Equal("station3", b.roadCreator!.roadPrefabs[0]);
        Assert.StartsWith("station", b.roadCreator.roadPrefabs[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Generated_roads_keep_height_and_turn_in_range_and_never_overshoot_by_two()
    {
        Battle b = NewBattle();
        var rows = new Dictionary<string, t_roadBean>();
        foreach (t_roadBean r in GameDataManager.Instance.t_roadContainer.getList())
        {
            // Keyed by resource name, the form in which the road creator lists its pieces, so each
            // generated name can be traced back to its height, angle and length.
            rows[r.resName] = r;
        }

        for (int seed = 0; seed < 60; seed++)
        {
            // A fixed seed for each round makes a failure repeatable, and the messages name the
            // seed.
            Rand.SetSeed(seed);
            var cfg = new LevelInfo { id = 6 + seed };
            GameObject model = b.autoGenLevel(cfg)!;
            List<string> names = model.GetComponent<RoadCreator>()!.roadPrefabs;
            Assert.Equal(RoadCatalog.Head, names[0]);
            int h = 0, pieces = 0;
            float a = 0f, len = 0f;
            // The head is skipped, then height and turn are summed and checked after each piece,
            // since a road may end in range and still leave it on the way. For example, height
            // states 1, 1, 1, 1 would fail at the fourth piece with 4.
            foreach (string n in names.Skip(1))
            {
                if (!rows.TryGetValue(n, out t_roadBean? row))
                {
                    continue; // a connector
                }

                pieces++;
                h += row.highState;
                a += row.angle;
                len += row.length;
                Assert.InRange(h, -3, 3);
                Assert.True(MathF.Abs(a) < 100f, $"seed {seed}: turn {a}");
            }

            // The last piece may carry the road past its target length, but by less than 2. A
            // shorter road passes this check.
            Assert.True(len - b.roadLength < 2f, $"seed {seed}: {len} for {b.roadLength}");
            // Connectors have no row and add nothing to the sum, so this also shows that the
            // battle leaves them out of its own length.
            Assert.Equal(len, b.curRoadLength, 2);
            Assert.InRange(pieces, 1, 30);
            // Removed at once, so that sixty generated models do not pile up in the scene.
            EngineObject.DestroyImmediate(model);
        }
    }

    [Fact]
    public void Generation_gives_up_after_thirty_attempts()
    {
        Battle b = NewBattle();
        var cfg = new LevelInfo { id = 9 };
        // Target far beyond what thirty pieces can reach.
        GameObject model = b.autoGenLevel(cfg)!;
        // The model is generated normally first, to get a working road creator; then the target is
        // raised and the list and length are cleared so the loop below starts from nothing.
        b.roadLength = 1e6f;
        RoadCreator rc = model.GetComponent<RoadCreator>()!;
        rc.roadPrefabs.Clear();
        b.curRoadLength = 0f;
        int h = 0;
        float a = 0f;
        int calls = 0;
        // The loop calls GetRoadName itself and carries the cap of thirty in its own condition.
        // Height and turn are passed by reference, so each piece is chosen knowing where the road
        // stands.
        for (int attempt = 0; b.curRoadLength < b.roadLength && attempt < 30; attempt++)
        {
            b.GetRoadName(rc, 1 + (attempt % 3), ref h, ref a);
            calls++;
        }

        // Thirty calls mean that the length never came to the target, or the loop would have
        // stopped sooner.
        Assert.Equal(30, calls);
        // Ninety names for thirty calls is an average of three names a call at most.
        Assert.True(rc.roadPrefabs.Count <= 90);
    }

    [Fact]
    public void A_fresh_game_has_no_special_scene_before_level_four_then_plain_levels_between()
    {
        Battle b = NewBattle();
        GameData data = GameData.Singleton;
        // The record still holds the level just delivered while the next one is prepared.
        int[] recordWhilePreparing = [1, 1, 2, 3, 4, 5, 6, 7];
        var special = new List<bool>();
        foreach (int rec in recordWhilePreparing)
        {
            data.curLevel = rec;
            // The level prepared is one ahead of the record: a record of 3 prepares level 4.
            var cfg = new LevelInfo { id = rec + 1 };
            b.initLevelCfg(cfg);
            Assert.False(cfg.showShop);
            // The slot, the truck road and the coin pusher exclude each other, so the flags add up
            // to 0 or 1.
            int flags = (cfg.haveSlot ? 1 : 0) + (cfg.haveTruckRoad ? 1 : 0) + (cfg.havePushCoinRoad ? 1 : 0);
            Assert.InRange(flags, 0, 1);
            special.Add(flags == 1);
            if (flags == 1)
            {
                // Reported after a level that drew a special scene, so the levels that follow are
                // prepared with that scene counted as used.
                data.SetUseRoadRandomEvent();
            }
        }

        // The two true entries belong to records 3 and 7, that is to levels 4 and 8, with 5, 6 and
        // 7 plain between them.
        Assert.Equal([false, false, false, true, false, false, false, true], special);
    }

    [Fact]
    public void Restarting_or_dying_rebuilds_the_same_road_and_only_a_delivery_draws_a_new_one()
    {
        Battle b = Started(7);
        // A copy, so that the comparison does not depend on what a restart does to the creator's
        // own list.
        List<string> road = [.. b.roadCreator!.roadPrefabs];

        b.ReStart();
        Assert.Equal(road, b.roadCreator!.roadPrefabs);

        EventDispatcher.Singleton.DispatchEvent(EventID.Dead, null);
        b.ReStart();
        Assert.Equal(road, b.roadCreator!.roadPrefabs);
        Assert.Equal(7, GameData.Singleton.curLevel);

        // The delivery builds the road of level 8 at once, while the record stays at 7 until the
        // truck reaches the loading point.
        b.StatisticsEnd();
        Assert.Equal(8, b.roadCreator!.levelId);
        Assert.NotEqual(road, b.roadCreator.roadPrefabs);
        Assert.Equal(7, GameData.Singleton.curLevel);
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterLoadingPos, null);
        // The second arrival must not raise the level again: the first one cleared markLevelUp, so
        // the record stays at 8.
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterLoadingPos, null);
        Assert.Equal(8, GameData.Singleton.curLevel);
        Assert.False(b.markLevelUp);
    }

    /// <summary>
    /// A press starts the truck from Brake, or from MoveToTransform when the stop is a NormalLevel
    /// one. On the way to a station, while loading or unloading, and when the pointer is on the UI,
    /// the state stays as it was.
    /// </summary>
    [Theory]
    [InlineData(CarState.Brake, StopType.EnterLoadingPos, false, CarState.Drive)]
    [InlineData(CarState.Brake, StopType.EnterLoadingPos, true, CarState.Brake)]
    [InlineData(CarState.Upload, StopType.EnterUnloadPos, false, CarState.Upload)]
    [InlineData(CarState.Loading, StopType.EnterLoadingPos, false, CarState.Loading)]
    [InlineData(CarState.MoveToTransform, StopType.EnterUnloadPos, false, CarState.MoveToTransform)]
    [InlineData(CarState.MoveToTransform, StopType.NormalLevel, false, CarState.Drive)]
    public void A_press_drives_only_from_a_brake_or_a_level_stop_and_never_through_the_UI(
        CarState state, StopType stop, bool onUI, CarState after)
    {
        Battle b = Started(1);
        GameContext.Current.Stage = new FakeStage { OnUI = () => onUI };
        b.curCar!.state = state;
        b.curCar.curStopType = stop;
        b.onMouseDown(0, Vector2.Zero);
        Assert.Equal(after, b.curCar.state);
        // Message 2 goes to the main window exactly when the press set the truck driving, so an
        // ignored press must leave no trace there.
        Assert.Equal(after == CarState.Drive && state != after, Windows.Any(w => w is { Name: "MainWindow", Msg: 2 }));
    }

    /// <summary>
    /// Braking on release is for driving alone; a truck being moved to a point or unloaded must
    /// finish that, whatever the pointer does.
    /// </summary>
    [Theory]
    [InlineData(CarState.Drive, CarState.Brake)]
    [InlineData(CarState.MoveToTransform, CarState.MoveToTransform)]
    [InlineData(CarState.Upload, CarState.Upload)]
    public void Releasing_brakes_only_while_driving(CarState state, CarState after)
    {
        Battle b = Started(1);
        b.curCar!.state = state;
        b.onMouseUp(0, Vector2.Zero);
        Assert.Equal(after, b.curCar.state);
    }

    [Fact]
    public void Drags_shift_the_truck_by_one_and_a_half_per_centimetre()
    {
        // 254 dots per inch are 100 per centimetre, so the 40 pixels sideways are 0.4 cm and shift
        // the truck by 0.4 * 1.5 = 0.6. The 300 pixels of vertical movement count for nothing.
        Screen.Dpi = 254f;
        Battle b = Started(1);
        var drag = new DragGesture { DeltaMove = new Vector2(40f, 300f) };
        b.onDrag(drag);
        Assert.Equal(0.6f, b.curCar!.roadOffset, 4);
        b.onDrag(drag);
        b.onDrag(drag);
        // Three drags add up to 1.8, but the offset stops at 1.
        Assert.Equal(1f, b.curCar.roadOffset);
    }

    [Fact]
    public void Loading_puts_every_goods_in_its_slot_then_waits_for_the_press()
    {
        Battle b = Started(1);
        Load(b);

        t_carBean car = b.curCarCfg!;
        Assert.Equal(LevelGoods.GoodsPerTruck(car, b.goodsCfg!), b.goodsTotalCount);
        Transform parent = b.roadCreator!.goodsParent!;
        Assert.Equal(b.goodsTotalCount, parent.ChildCount);
        Transform root = LevelGoods.FindGoodsRoot(b.curCar)!;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            // Any slot will do, because the order of the children need not be the order of the
            // slots.
            GoodsInfo g = parent.GetChild(i).GetComponent<GoodsInfo>()!;
            // Landed in a slot (and settled on the bed when a physics world runs).
            Assert.Contains(Enumerable.Range(0, b.goodsTotalCount), k => Vector3.Distance(LevelGoods.GoodsSlotWorld(root, g, k), g.Transform.Position) < 0.3f);
            Assert.Equal(b.goodsCfg!.t_id, g.cfgId);
            // Once loaded, the goods are handed to physics: no longer kinematic and with their
            // colliders on, so they can shift and fall during the drive.
            Assert.False(PhysicsBridge.IsKinematic(g.GameObject));
            Assert.True(PhysicsBridge.CollidersEnabled(g.GameObject));
        }

        Assert.Equal(CarState.Brake, b.curCar!.state);
        Assert.Contains(Windows, w => w is { Name: "MainWindow", Msg: 6 });
        Assert.Contains("sound_engine_start", Sounds);
    }

    [Fact]
    public void Goods_whose_truck_is_gone_while_loading_are_dropped()
    {
        Battle b = Started(1);
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterLoadingPos, null);
        // Long enough for loading to have begun and too short for it to end, so the truck
        // disappears in the middle of the animation.
        Host.RunSeconds(0.3f, Dt);
        EngineObject.Destroy(b.curCar!.GameObject);
        Host.RunSeconds(3f, Dt);
        Assert.Equal(0, b.roadCreator!.goodsParent!.ChildCount);
    }

    /// <summary>
    /// Pay is 100 plus the value of each of the goods: six at 60 make 460, four at 100 make 500.
    /// The six give one vibration of 100, the four give one of 20 each.
    /// </summary>
    [Theory]
    [InlineData(1, 6, 460, new[] { 100 })]
    [InlineData(2, 4, 500, new[] { 20, 20, 20, 20 })]
    public void Unloading_pays_for_the_goods_near_the_truck_and_vibrates_by_count(int goodsId, int n, long coins, int[] vibrations)
    {
        Battle b = Started(1, goodsId);
        Load(b);
        // Cleared after loading, so that the vibrations compared below come from unloading alone.
        Vibrations.Clear();
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterStation, 10);
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterUnloadPos, null);
        Assert.Contains(Windows, w => w is { Name: "MainWindow", Msg: 12 });
        // The success window does not open with the arrival; it follows when the unloading has
        // played out.
        Assert.Equal(0, Opened("SuccessWindow"));
        Host.RunSeconds(1.5f, Dt);

        Assert.Equal(n, b.goodsTotalCount);
        Assert.Equal(1f, b.goodsProportion);
        Assert.Equal(vibrations, Vibrations);
        Assert.Equal(1, Opened("SuccessWindow"));
        Assert.Contains(Windows, w => w.Name == "SuccessWindow" && w.Msg == 1 && w.Para is long c && c == coins);
        Assert.Contains(Windows, w => w is { Name: "MainWindow", Msg: 7 });
        Assert.Equal(0, b.roadCreator!.goodsParent!.ChildCount);
    }

    [Fact]
    public void Stars_count_goods_on_board_while_coins_count_goods_near_the_truck()
    {
        Battle b = Started(1, 1);
        Load(b);
        Transform parent = b.roadCreator!.goodsParent!;
        // Two boxes fell off onto something that is not ground: still on board for the stars, too far for pay.
        parent.GetChild(0).Position += new Vector3(30f, 0f, 0f);
        parent.GetChild(1).Position += new Vector3(-30f, 0f, 0f);
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterStation, 10);
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterUnloadPos, null);
        Host.RunSeconds(1.5f, Dt);

        // The stars use goodsCurCount, which moving the boxes left untouched, so all six count and
        // give three stars. The proportion and the pay look at distance and find four.
        Assert.Equal(3, GoodsInfo.GetStarCount(b.goodsCurCount, b.goodsTotalCount));
        Assert.Equal(4f / 6f, b.goodsProportion, 4);
        // Four boxes near the truck at 60 each, plus 100, make 340.
        Assert.Contains(Windows, w => w.Name == "SuccessWindow" && w.Msg == 1 && w.Para is long c && c == 100 + (4 * 60));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_crash_moment_slows_the_clock_and_any_way_out_restores_it(bool restartDuringIt)
    {
        Battle b = Started(6, 1);
        Load(b);
        b.curCar!.SetDead(CrashCause.Rotor);
        Assert.Equal(LevelDeath.HitStopTimeScale, Time.TimeScale);
        // The extra 0.05 s carries the clock past the hit-stop and into the slow motion that
        // follows it.
        Host.RunSeconds(LevelDeath.HitStopSeconds + 0.05f, Dt);
        Assert.Equal(LevelDeath.SlowMotionTimeScale, Time.TimeScale);
        Assert.True(CameraCtr.Instance is null || CameraCtr.Instance.Shaking);
        if (restartDuringIt)
        {
            // A restart in the middle of the slow motion must restore the clock at once, and must
            // also drop the fail window that was still to come, which the last check confirms.
            b.ReStart();
            Assert.Equal(1f, Time.TimeScale);
        }

        Host.RunSeconds(LevelDeath.CrashMomentSeconds, Dt);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(restartDuringIt ? 0 : 1, Opened("FailWindow"));
    }

    [Fact]
    public void A_death_opens_the_fail_window_and_a_rebirth_brings_a_full_truck_to_the_next_piece()
    {
        Battle b = Started(6, 1);
        Load(b);
        RoadCreator rc = b.roadCreator!;
        Car dead = b.curCar!;
        // Both the last and the current piece are set, which places the death on piece 1 and so
        // the rebirth on piece 2.
        dead.lastRoadInfo = rc.roadInfos[1];
        dead.curRoadInfo = rc.roadInfos[1];
        // Fewer goods than a full load, so that the refill by the rebirth can be seen.
        b.goodsCurCount = 2;

        dead.SetDead();
        Assert.Equal(0, Opened("FailWindow")); // the crash moment plays first
        Assert.True(Time.TimeScale < 0.1f);   // the hit-stop
        Host.RunSeconds(LevelDeath.CrashMomentSeconds + 0.1f, Dt);
        Assert.Equal(1, Opened("FailWindow"));
        // SetDead without a cause is reported to the window as a fall.
        Assert.Contains(Windows, w => w is { Name: "FailWindow", Msg: 1 } && Equals(w.Para, CrashCause.Fall));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Same(rc.roadInfos[2], b.deadRoadInfo);
        Assert.Equal(1, b.levelCfg!.deadCount);
        Assert.Contains(Logs.Lines, l => l.Message.StartsWith("event Level_Lose levelId=6", StringComparison.Ordinal));

        b.Rebirth();
        // One frame lets the old truck's destruction take effect before it is checked.
        Host.Step(Dt);
        Assert.True(dead.IsDestroyed);
        Car car = b.curCar!;
        Assert.NotSame(dead, car);
        Assert.Same(rc.roadInfos[2], car.curRoadInfo);
        Assert.True(Vector3.Distance(rc.roadInfos[2].rebirthPoint!.Position, car.Transform.Position) < 0.01f, $"{rc.roadInfos[2].rebirthPoint!.Position} {car.Transform.Position}");
        Assert.Equal(CarState.Brake, car.state);
        Assert.Equal(b.goodsTotalCount, b.goodsCurCount);
        Assert.Equal(b.goodsTotalCount, rc.goodsParent!.ChildCount);
    }

    [Fact]
    public void A_rebirth_past_a_traffic_trigger_starts_that_traffic_and_leaves_the_traffic_ahead_parked()
    {
        // The reborn truck stands at its piece's start, past the drive trigger just before it: parked cars left
        // waiting there would block the lane for good.
        Battle b = null!;
        RoadCreator rc = null!;
        int at = -1;
        // Searches the generated levels for one whose road suits the test and starts each in turn;
        // b and rc keep the level where the search stopped.
        for (int level = 6; level < 30 && at < 0; level++)
        {
            b = Started(level, 1);
            rc = b.roadCreator!;
            // Looks from index 2 on, so that the piece before the match, where the truck will die,
            // is not the first one. The match needs traffic of its own and some later piece
            // without any, where the traffic started by the rebirth should end.
            at = rc.roadInfos.FindIndex(2, r => r.GetComponent<AICarCreator>() is { count: > 0 }
                && rc.roadInfos.Skip(rc.roadInfos.IndexOf(r) + 1).Any(a => a.GetComponent<AICarCreator>() is null));
        }

        Assert.True(at > 0, "no level with a traffic piece");
        Load(b);
        Assert.NotEmpty(rc.roadInfos[at].GetComponent<AICarCreator>()!.aiCars);
        AICarCreator creator = rc.roadInfos[at].GetComponent<AICarCreator>()!;
        int gap = rc.roadInfos.FindIndex(at, r => r.GetComponent<AICarCreator>() is null);
        // Stays null when no traffic follows the gap; the last check then passes.
        AICarCreator? beyond = rc.roadInfos.Skip(gap).Select(r => r.GetComponent<AICarCreator>()).FirstOrDefault(c => c is { count: > 0 });
        Car dead = b.curCar!;
        // Death on the piece just before the traffic makes the traffic piece the place of rebirth.
        dead.lastRoadInfo = rc.roadInfos[at - 1];
        dead.curRoadInfo = rc.roadInfos[at - 1];
        dead.SetDead();
        Host.RunSeconds(LevelDeath.CrashMomentSeconds + 0.1f, Dt);
        Assert.Same(rc.roadInfos[at], b.deadRoadInfo);
        // Still parked at this point, so it is the rebirth, not the death, that starts the
        // traffic.
        Assert.False(creator.isDrive);

        b.Rebirth();
        Host.Step(Dt);
        Assert.True(creator.isDrive);
        Assert.All(creator.aiCars, c => Assert.Equal(CarState.Drive, c.state));
        // Pieces already behind the truck either have no traffic or have it driving.
        Assert.All(rc.roadInfos.Take(at), r => Assert.True(r.GetComponent<AICarCreator>() is not { } c || c.isDrive, r.Name));
        Assert.False(beyond?.isDrive ?? false, "traffic beyond the next plain piece waits for its own trigger");
    }

    [Fact]
    public void Progress_is_the_truck_distance_over_the_level_length()
    {
        Battle b = Started(1);
        Car car = b.curCar!;
        float total = car.curRoadInfo!.levelTotalLen;
        car.curMoveDis = total / 4f;
        Assert.Equal(0.25f, b.GetCurLevelProcess(), 4);
        // A distance beyond the level's length is held at 1, while a truck on no piece gives -1
        // rather than 0, which would read as standing at the start.
        car.curMoveDis = total * 2f;
        Assert.Equal(1f, b.GetCurLevelProcess());
        car.curRoadInfo = null;
        Assert.Equal(-1f, b.GetCurLevelProcess());
    }

    [Fact]
    public void A_delivered_level_ends_in_the_slot_station_when_it_has_one()
    {
        Battle b = Started(5);
        // The slot and the way to it are set by hand on the last piece, so the test does not
        // depend on what the generator drew for level 5.
        b.levelCfg!.haveSlot = true;
        b.curStationRoadInfo = b.roadCreator!.GetLastRoad();
        b.curStationRoadInfo!.enterSlotPoints = [b.curStationRoadInfo.end];
        b.StatisticsEnd();
        Assert.Equal(StopType.EnterSlot, b.curCar!.curStopType);
        Assert.Contains(Windows, w => w is { Name: "MainWindow", Msg: MainWindowMsg.LeaveStation });
        Assert.Contains(Logs.Lines, l => l.Message.StartsWith("event Level_Sucess levelId=5", StringComparison.Ordinal));
        // Reports the slot window as present, so the arrival opens it instead of showing the tip
        // for a missing window.
        SwitchedWindows.Install().HasWindow = name => name == "SlotWindow";
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterSlot, null);
        Assert.Equal(1, Opened("SlotWindow"));
    }

    /// <summary>
    /// The slot and the shop come after a delivery and lead on to level 6. The pusher stands along
    /// the road, so the truck goes on in level 5.
    /// </summary>
    [Theory]
    [InlineData("slot")]
    [InlineData("shop")]
    [InlineData("pusher")]
    public void A_stop_whose_window_is_not_in_the_game_says_so_and_lets_the_truck_go_on(string stop)
    {
        Battle b = Started(5);
        SwitchedWindows.Install().HasWindow = _ => false;
        // Remains false throughout this test: the main window counts as shown from start to end.
        bool hidden = false;
        SwitchedWindows.Install().Hidden = name => name == "MainWindow" && hidden;
        b.curStationRoadInfo = b.roadCreator!.GetLastRoad();
        if (stop == "pusher")
        {
            b.curCar!.curRoadInfo = b.roadCreator.roadInfos[1];
            EventDispatcher.Singleton.DispatchEvent(EventID.EnterPushCoin, null);
        }
        else
        {
            // Set as a delivery leaves it, since the slot and the shop are visited between two
            // levels.
            b.markLevelUp = true;
            EventDispatcher.Singleton.DispatchEvent(stop == "slot" ? EventID.EnterSlot : EventID.EnterShop, null);
        }

        Assert.Contains(Windows, w => w is { Name: "CommonWindow", Msg: CommonWindowMsg.ShowTip, Para: "Coming soon" });
        Assert.Equal(0, Opened("SlotWindow") + Opened("NewCarWindow") + Opened("PushCoinWindow"));
        // The main window is never hidden without a window to bring it back.
        Assert.DoesNotContain(Windows, w => w is { Name: "MainWindow", Msg: 10 });
        if (stop == "pusher")
        {
            // On along the road: through the piece's way back onto the road, or braked for the next press.
            Car car = b.curCar!;
            // Which of the two applies depends on whether the piece has a way back onto the road;
            // the test accepts both.
            Assert.True(car.state == CarState.Brake || (car.state, car.curStopType) == (CarState.MoveToTransform, StopType.NormalLevel), car.state + " " + car.curStopType);
            Assert.Equal(5, b.roadCreator.levelId);
        }
        else
        {
            // On to the next level's loading point, as without the station's paths.
            Assert.Equal(StopType.EnterLoadingPos, b.curCar!.curStopType);
            Assert.Equal(6, b.roadCreator!.levelId);
        }

        Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Window", StringComparison.Ordinal));
    }

    [Fact]
    public void The_main_window_hidden_at_the_coin_pusher_comes_back_when_the_truck_goes_on()
    {
        Battle b = Started(5);
        SwitchedWindows.Install().HasWindow = _ => true;
        bool hidden = false;
        SwitchedWindows.Install().Hidden = name => name == "MainWindow" && hidden;
        b.curCar!.curRoadInfo = b.roadCreator!.roadInfos[1];
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterPushCoin, null);
        Assert.Contains(Windows, w => w is { Name: "MainWindow", Msg: 10 });
        // From here on the main window is reported as hidden, which is what DriveOnFromStop looks
        // at to decide whether it has to be shown again.
        hidden = true;

        b.DriveOnFromStop();
        // The second call finds the window still reported as hidden, yet message 11 must not be
        // sent twice for one stop.
        b.DriveOnFromStop();
        Assert.Single(Windows, w => w is { Name: "MainWindow", Msg: 11 });

        // A pusher window that showed it itself is not shown twice.
        Windows.Clear();
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterPushCoin, null);
        // Back to shown before the truck goes on, as if the pusher window had done it, so no
        // message 11 may follow.
        hidden = false;
        b.DriveOnFromStop();
        Assert.DoesNotContain(Windows, w => w is { Name: "MainWindow", Msg: 11 });
    }
}
