/*
 * Feeds cars straight into the handlers of the road's triggers and hazards, without driving them
 * there, and checks who reacts and how often. Most cases pair the player's truck with a traffic
 * car, both from SpawnTruck, and read the outcome from the car's state, dispatched events or the
 * recorded sounds, vibrations and log lines. Other tests cover the overlap counter that turns many
 * collider contacts into one entry and one exit, and how traffic and props are dealt out by level.
 */
using System.Numerics;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

public sealed class TriggerTests : LevelTestBase
{
    /// <summary>
    /// Hands over the chassis collider's object when the model has one, otherwise the car's root,
    /// so a handler has to find the car from a child as well as from the root.
    /// </summary>
    private static GameObject Body(Car car) => car.Transform.Find("col_chassis")?.GameObject ?? car.GameObject;

    private int Count(int evt)
    {
        int n = 0;
        EventDispatcher.Singleton.AddListener(evt, (_, _) => n++);
        return n;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Stop_triggers_react_to_the_players_truck_only(bool traffic, int expected)
    {
        Car car = SpawnTruck(traffic);
        // Braking first gives the traffic case a known state: it must still be Brake after both
        // triggers, while the player's truck must have moved on to MoveToTransform.
        car.Brake();
        int stations = 0;
        object? para = null;
        EventDispatcher.Singleton.AddListener(EventID.EnterStation, (_, p) =>
        {
            stations++;
            para = p;
        });

        GameObject station = Spawn("Road/station3");
        station.Transform.Find("stationTrigger")!.GetComponent<EnterStationTrigger>()!.OnEnter(Body(car));
        GameObject truckRoad = Spawn("Road/road_truck");
        truckRoad.Transform.Find("truckTrigger")!.GetComponent<EnterTruckTrigger>()!.OnEnter(Body(car));

        Assert.Equal(expected, stations);
        if (!traffic)
        {
            Assert.Equal(10, para);
            Assert.Equal(CarState.MoveToTransform, car.state);
            Assert.Equal(StopType.EnterTruck, car.curStopType);
            Assert.Equal(20f, car.currentSpeedLimit);
            // The comparison is ordered: the truck heads for the trigger's own transform first and
            // for the stop after it.
            Assert.Equal(["truckTrigger", "stop"], car.moveTargets.Select(t => t.Name));
        }
        else
        {
            Assert.Equal(CarState.Brake, car.state);
        }
    }

    /// <summary>
    /// One truck has several colliders, so raw contacts would report it several times. With three
    /// colliders the entries must read true, false, false and the exits false, false, true.
    /// </summary>
    [Fact]
    public void A_trigger_counts_the_trucks_colliders_and_reacts_to_the_first_in_and_the_last_out()
    {
        Collider[] truck = SpawnTruck().GetComponentsInChildren<Collider>();
        Collider traffic = SpawnTruck(traffic: true).GetComponentsInChildren<Collider>()[0];
        Assert.True(truck.Length >= 2, "truck colliders " + truck.Length);
        var overlap = new TruckOverlap();

        // An exit without an earlier entry reports nothing and must not upset the count, or the
        // first entry below would no longer be true.
        Assert.False(overlap.Exit(truck[0]));
        // Select is lazy, so Enter runs once per collider, in order, while the comparison walks
        // the sequence.
        Assert.Equal([true, .. Enumerable.Repeat(false, truck.Length - 1)], truck.Select(c => overlap.Enter(c)));
        // Traffic is reported on entry and exit even while the whole truck is inside, so it must
        // not share the truck's count.
        Assert.True(overlap.Enter(traffic));
        Assert.True(overlap.Exit(traffic));
        Assert.Equal([.. Enumerable.Repeat(false, truck.Length - 1), true], truck.Select(c => overlap.Exit(c)));
        // Once the last collider has left, the next one in counts as a first entry again,
        // whichever collider it is.
        Assert.True(overlap.Enter(truck[^1]));
    }

    [Fact]
    public void A_truck_destroyed_inside_a_trigger_leaves_it_and_the_next_truck_is_seen()
    {
        Car first = SpawnTruck();
        Collider[] colliders = first.GetComponentsInChildren<Collider>();
        var overlap = new TruckOverlap();
        Assert.Equal([true, .. Enumerable.Repeat(false, colliders.Length - 1)], colliders.Select(c => overlap.Enter(c)));

        // The exits arrive after the truck is gone, when its colliders belong to no live car any more.
        EngineObject.DestroyImmediate(first.GameObject);
        // The destroyed truck can't be looked up from its colliders any more, so the exits only
        // add up if the overlap remembers what entered.
        Assert.Equal([.. Enumerable.Repeat(false, colliders.Length - 1), true], colliders.Select(c => overlap.Exit(c)));
        // A leftover count here would make the next truck look as if it were already inside.
        Assert.Equal(0, overlap.Inside);

        Collider next = SpawnTruck().GetComponentsInChildren<Collider>()[0];
        Assert.True(overlap.Enter(next));
    }

    [Fact]
    public void A_deadly_obstacle_kills_traffic_silently_and_the_truck_with_sound_once()
    {
        int deaths = 0;
        EventDispatcher.Singleton.AddListener(EventID.Dead, (_, _) => deaths++);
        GameObject pit = Spawn("Prop/" + TriggerContent.Pit);
        CarDeadTrigger trigger = pit.GetComponent<CarDeadTrigger>()!;
        Car traffic = SpawnTruck(traffic: true);
        Car truck = SpawnTruck();

        // Traffic goes first, while the sound list is still empty, so a sound from its death can't
        // be mistaken for the truck's.
        trigger.OnEnter(Body(traffic));
        Assert.True(traffic.IsDead());
        Assert.Empty(Sounds);

        trigger.OnEnter(Body(truck));
        // The repeated hit on a dead truck must add nothing: one sound, one vibration and one Dead
        // event remain for all three calls.
        trigger.OnEnter(Body(truck));
        Assert.True(truck.IsDead());
        Assert.Equal(["sound_dash"], Sounds);
        Assert.Equal([40], Vibrations);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void The_ground_kills_any_car_that_falls_onto_it()
    {
        GameObject ground = Spawn(EnvPrefabs.GroundPath);
        GroundTrigger kill = ground.GetComponentInChildren<GroundTrigger>()!;
        Car traffic = SpawnTruck(traffic: true);
        Car truck = SpawnTruck();
        kill.OnEnter(Body(traffic));
        kill.OnEnter(Body(truck));
        Assert.True(traffic.IsDead() && truck.IsDead());
        // Two cars died but one sound was played, so traffic dies silently here too.
        Assert.Equal(["sound_dash"], Sounds);
    }

    [Fact]
    public void A_coin_is_collected_once_and_pays_the_table_amount()
    {
        GameData.Singleton.Load();
        // The loaded record may already hold coins, so the payout is checked as a difference from
        // this count.
        long before = GameData.Singleton.GetStatisticCount(DataID.CoinCount);
        GameObject coin = Spawn("Prop/coin");
        CarHitCoinTrigger trigger = coin.GetComponent<CarHitCoinTrigger>()!;
        Car truck = SpawnTruck();

        trigger.OnEnter(Body(truck));
        Assert.False(PhysicsBridge.CollidersEnabled(coin));
        // Calling the handler directly bypasses the disabled colliders, so the trigger itself has
        // to refuse a second payment.
        trigger.OnEnter(Body(truck));
        Host.RunSeconds(0.5f, Dt);

        long paid = GameDataManager.Instance.t_anythingContainer.GetBean(8)!.intValue;
        Assert.Equal(before + paid, GameData.Singleton.GetStatisticCount(DataID.CoinCount));
        Assert.True(coin.IsDestroyed);
        Assert.Equal(["sound_eat_gold"], Sounds);
    }

    [Fact]
    public void Leaving_a_boost_pad_ends_the_boost_even_for_traffic()
    {
        GameObject pad = Spawn("Prop/" + TriggerContent.BoostPad);
        AddSpeedTrigger boost = pad.GetComponent<AddSpeedTrigger>()!;
        Car truck = SpawnTruck();
        Car traffic = SpawnTruck(traffic: true);
        // Set by hand to something other than 1, so that the reset on leaving the pad is visible
        // for traffic as well.
        traffic.speedMult = 1.5f;

        boost.OnEnter(Body(traffic));
        boost.OnEnter(Body(truck));
        Assert.Equal(1.5f, truck.speedMult);
        // Two cars entered but one vibration was recorded, so the pad buzzes for the player's
        // truck alone.
        Assert.Equal([40], Vibrations);

        boost.OnExit(Body(traffic));
        boost.OnExit(Body(truck));
        Assert.Equal(1f, traffic.speedMult);
        Assert.Equal(1f, truck.speedMult);
    }

    [Fact]
    public void A_bomb_takes_its_radius_from_a_sphere_when_it_has_one_and_spares_a_dead_truck()
    {
        GameObject bomb = Spawn("Prop/" + TriggerContent.Bomb);
        Host.Step(Dt);
        BoomTrigger boom = bomb.GetComponent<BoomTrigger>()!;
        Assert.Equal(6f, boom.radius);
        Car truck = SpawnTruck();
        boom.OnEnter(Body(truck));
        Assert.Contains(Logs.Lines, l => l.Message == "AddBoom");
        // The first hit's line stays in the log, so the dead truck is checked by an unchanged
        // count, not by the message being absent.
        int booms = Logs.Lines.Count(l => l.Message == "AddBoom");
        truck.SetDead();
        boom.OnEnter(Body(truck));
        Assert.Equal(booms, Logs.Lines.Count(l => l.Message == "AddBoom"));
    }

    /// <summary>
    /// The first hit vibrates, the second comes at the same moment and is dropped, and the third,
    /// 0.6 s later, is past the half second, which makes two vibrations from three hits.
    /// </summary>
    [Fact]
    public void Bumps_vibrate_at_most_every_half_second()
    {
        GameObject bump = Spawn("Prop/" + TriggerContent.Bump);
        CarImpactTrigger impact = bump.GetComponent<CarImpactTrigger>()!;
        Car truck = SpawnTruck();
        Host.RunSeconds(1f, Dt);
        impact.OnHit(Body(truck));
        impact.OnHit(Body(truck));
        Host.RunSeconds(0.6f, Dt);
        impact.OnHit(Body(truck));
        Assert.Equal([40, 40], Vibrations);
    }

    [Fact]
    public void The_traffic_trigger_starts_its_traffic_once_and_removes_itself()
    {
        var segment = new GameObject("seg");
        AICarCreator creator = segment.AddComponent<AICarCreator>();
        var go = new GameObject("aiTrigger");
        // The trigger is given no reference to the creator; its place under the segment is what
        // links the two.
        go.Transform.SetParent(segment.Transform, false);
        AIRoadDriveTrigger trigger = go.AddComponent<AIRoadDriveTrigger>();
        Car truck = SpawnTruck();
        Car parked = SpawnTruck(traffic: true);
        creator.aiCars.Add(parked);

        trigger.OnEnter(Body(SpawnTruck(traffic: true)));
        Assert.False(creator.isDrive);
        trigger.OnEnter(Body(truck));
        // Both truck hits land before the next step, so the second one reaches a trigger that has
        // already fired.
        trigger.OnEnter(Body(truck));
        Host.Step(Dt);

        Assert.True(creator.isDrive);
        Assert.Equal(CarState.Drive, parked.state);
        Assert.Equal(creator.speed, parked.maxSpeedForward);
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// The rows fit level / 4 rounded down and capped at the full row: level 7 gives 1, level 8
    /// gives 2, and level 400 would give 100 but stops at 5 or 2.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0)]
    [InlineData(3, 5, 0)]
    [InlineData(4, 5, 1)]
    [InlineData(7, 5, 1)]
    [InlineData(8, 5, 2)]
    [InlineData(20, 5, 5)]
    [InlineData(400, 5, 5)]
    [InlineData(400, 2, 2)]
    public void Traffic_starts_at_level_four_and_grows_to_the_full_row(int level, int fullRow, int cars)
        => Assert.Equal(cars, TriggerPlacement.TrafficCars(level, fullRow));

    /// <summary>
    /// No trigger is entered in this test. The cars must start because the truck's current road
    /// becomes the segment that carries the creator, as happens when a truck is placed beyond the
    /// trigger.
    /// </summary>
    [Fact]
    public void A_truck_put_onto_a_traffic_segment_past_its_trigger_starts_the_parked_cars()
    {
        Battle b = NewBattle();
        var segment = new GameObject("seg");
        RoadInfo road = segment.AddComponent<RoadInfo>();
        AICarCreator creator = segment.AddComponent<AICarCreator>();
        Host.Step(Dt);
        creator.isCreator = true;
        Car parked = SpawnTruck(traffic: true);
        creator.aiCars.Add(parked);
        Car truck = SpawnTruck();
        truck.Enabled = false;
        b.curCar = truck;
        // The truck first stands on another road, which shows that stepping alone doesn't start
        // the parked car.
        truck.curRoadInfo = new GameObject("before").AddComponent<RoadInfo>();
        Host.Step(Dt);
        Assert.False(creator.isDrive);

        truck.curRoadInfo = road;
        Host.Step(Dt);
        Assert.True(creator.isDrive);
        Assert.Equal(CarState.Drive, parked.state);
    }

    [Fact]
    public void Hazards_appear_from_level_two_and_the_same_level_gets_the_same_props()
    {
        // Plain pieces of the road table, and a jump among them.
        List<string> names = GameDataManager.Instance.t_roadContainer.getList()
            .Where(r => r.hardLevel <= 2 && !r.resName.Contains("jump", StringComparison.Ordinal)).Select(r => r.resName).Take(10).ToList();
        string? jump = GameDataManager.Instance.t_roadContainer.getList().Select(r => r.resName).FirstOrDefault(n => n.Contains("jump", StringComparison.Ordinal));
        if (jump is not null)
        {
            // Placed among the plain pieces, so a prop on the jump would show up in the check
            // below. Insert needs at least five names before it.
            names.Insert(5, jump);
        }

        // Builds a new road from the same pieces, decorates it for the level and lists each hazard
        // as name@piece plus side. The road is destroyed before returning, so no call sees the
        // props of an earlier one.
        List<string> Props(int level)
        {
            var go = new GameObject("level");
            RoadCreator rc = go.AddComponent<RoadCreator>();
            rc.roadPrefabs = [.. names];
            rc.Create(level, true, false);
            TriggerPlacement.Decorate(rc, level);
            var found = new List<string>();
            foreach (RoadHazard h in go.GetComponentsInChildren<RoadHazard>())
            {
                found.Add(h.Name + "@" + TriggerPlacement.PieceName(h.Transform.Parent!.GetComponent<RoadInfo>()!) + h.side);
            }

            EngineObject.DestroyImmediate(go);
            return found;
        }

        Assert.Empty(Props(1));
        Assert.All(Props(2), p => Assert.StartsWith("Prop/boost_pad", p, StringComparison.Ordinal));
        List<string> nine = Props(9);
        Assert.NotEmpty(nine);
        // The second call builds everything again, so equality means the same props on the same
        // pieces and sides, in the same order.
        Assert.Equal(nine, Props(9));
        Assert.DoesNotContain(nine, p => p.Contains("jump", StringComparison.Ordinal));
        // Range takes a start and a count, so this sums levels 3 to 22, leaving out boost pads and
        // bumps, and expects more than five other hazards in total, not per level.
        Assert.True(Enumerable.Range(3, 20).Sum(l => Props(l).Count(p => !p.Contains("boost", StringComparison.Ordinal) && !p.Contains("bump", StringComparison.Ordinal))) > 5);
    }
}
