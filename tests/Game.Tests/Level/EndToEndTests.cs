/*
 * Plays levels either with the headless driver or by stepping the host, and checks the outcome
 * through game state, window messages and log lines. The constructor gives each test a fresh data
 * directory and wraps the sounds so that coin pickups can be counted, which the two coin balance
 * checks depend on. The pit tests put a pit halfway along the second road piece and expect the
 * truck to return on the piece after it.
 */
using System.Numerics;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>Whole levels on the physics world, from a fresh data directory.</summary>
public sealed class EndToEndTests : LevelTestBase
{
    /// <summary>
    /// Pickups are counted by their sound. xUnit builds a new instance of the class for each test,
    /// so the count starts at zero.
    /// </summary>
    private int _roadCoins;

    public EndToEndTests()
    {
        UseFreshDataDirectory("e2e");
        GameContext.Current.Sounds = new ListenedSounds(GameContext.Current.Sounds, name =>
        {
            if (name == "sound_eat_gold")
            {
                _roadCoins++;
            }
        });
    }

    [Fact]
    public void Five_autoplayed_levels_are_delivered_paid_and_kept_for_the_next_start()
    {
        Rand.SetSeed(8);
        var lines = new List<string>();
        LevelGame.Start();
        // Read after the start and before the driver runs, so the balance below covers just what
        // the run earns and spends.
        long coinsBefore = GameData.Singleton.GetStatisticCount(DataID.CoinCount);
        AutoPlay.Session.Output = lines.Add;

        IReadOnlyList<LevelResult> results = AutoPlay.RunHeadless(Host, 5, 900f);

        Assert.Equal(5, results.Count(r => r.Delivered));
        // Failed attempts are filtered out, so a level that needed a second try still passes as
        // long as the deliveries come in order.
        Assert.Equal([1, 2, 3, 4, 5], results.Where(r => r.Delivered).Select(r => r.Level));
        Assert.All(lines, l => Assert.Matches(@"^level=\d+ result=(delivered|failed) goods=\d+/\d+ stars=[0-3] coins=\d+ sim_s=[\d.]+ wall_s=[\d.]+$", l));
        Assert.Equal(6, GameData.Singleton.curLevel);
        // Each level's line names its own road (the hand-made pieces in order, whatever special pieces join
        // them), not the next level's, which may be built before the level's end is reported.
        Assert.All(results, r => Assert.True(InOrder(EnvPrefabs.LevelRoads[r.Level - 1], r.Roads), $"level {r.Level}: {string.Join('+', r.Roads)}"));

        // The main window hears: sent to the loading point (1), level up (6, not on the first level), goods
        // landed (6), unload started (12) and done (7), level after level.
        int[] main = Windows.Where(w => w.Name == "MainWindow" && w.Msg is 1 or 6 or 7 or 12).Select(w => w.Msg).ToArray();
        // The first level gives 1, 6, 12, 7 and each of the next four gives 1, 6, 6, 12, 7, the
        // extra 6 being the level up. The closing 1, 6 comes from the sixth level, already begun;
        // messages after these 26 are ignored.
        int[] expected = [1, 6, 12, 7, .. Enumerable.Repeat<int[]>([1, 6, 6, 12, 7], 4).SelectMany(x => x), 1, 6];
        Assert.Equal(expected, main.Take(expected.Length));
        long paid = results.Sum(r => r.Coins);
        long roadCoins = _roadCoins * (long)GameDataManager.Instance.t_anythingContainer.GetBean(8)!.intValue;
        // Coin continues bought in the fail window cost 80 a level, at most 5000.
        long continues = Logs.Lines.Where(l => l.Message.StartsWith("autoplay: pressed FailWindow/coinContinueBtn", StringComparison.Ordinal))
            .Sum(l => Math.Min(5000L, 80L * int.Parse(l.Message[(l.Message.LastIndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture)));
        // A slot station on the way: the driver spins once when the balance allows.
        long slot = Logs.Lines.Where(l => l.Message.StartsWith("slot spin ", StringComparison.Ordinal))
            .Sum(l => SlotField(l.Message, "pays") - SlotField(l.Message, "bet"));
        // And the day's free spin of the prize wheel at the first loading point.
        long wheel = Logs.Lines.Where(l => l.Message.StartsWith("prize wheel: slot ", StringComparison.Ordinal) && l.Message.Contains(" pays ", StringComparison.Ordinal))
            .Sum(l => long.Parse(l.Message[(l.Message.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
        long coins = GameData.Singleton.GetStatisticCount(DataID.CoinCount);
        // Each way of earning or spending coins during the run needs its term in this sum; a new
        // one added to the game would break the equality until it is counted here.
        Assert.Equal(coinsBefore + paid + roadCoins - continues + slot + wheel, coins);
        Assert.Contains(Logs.Lines, l => l.Message.StartsWith("autoplay: pressed SuccessWindow/", StringComparison.Ordinal));

        // The focus-loss save, then a second start reads the same state.
        GameData.Singleton.Save();
        // The save must come before the reset. After it, the data directory and the tables are set
        // up again before Load, as on a real start, so the values below can only match if they
        // were written to disk.
        Runtime.Reset();
        DataDirectory.Configure(DataDir);
        Assert.True(GameDataManager.LoadFromResources());
        GameData.Singleton.Load();
        Assert.Equal(6, GameData.Singleton.curLevel);
        Assert.Equal(coins, GameData.Singleton.GetStatisticCount(DataID.CoinCount));
    }

    /// <summary>
    /// Checks for a subsequence: with A, B wanted, the road A, X, B moves i to 2 and passes, while
    /// B, A stops at 1 and fails. An empty wanted list passes.
    /// </summary>
    private static bool InOrder(IReadOnlyList<string> wanted, IReadOnlyList<string> seen)
    {
        int i = 0;
        foreach (string piece in seen)
        {
            if (i < wanted.Count && piece == wanted[i])
            {
                i++;
            }
        }

        return i == wanted.Count;
    }

    [Fact]
    public void Each_station_pass_announces_the_station_once()
    {
        Rand.SetSeed(8);
        LevelGame.Start();
        AutoPlay.Session.Output = _ => { };
        var perLevel = new Dictionary<int, int>();
        EventDispatcher.Singleton.AddListener(EventID.EnterStation, (_, _) =>
        {
            // The pass is booked under the level current at that moment, so a second announcement
            // in level 2 would show as (2, 2).
            int level = GameData.Singleton.curLevel;
            perLevel[level] = perLevel.GetValueOrDefault(level) + 1;
        });

        IReadOnlyList<LevelResult> results = AutoPlay.RunHeadless(Host, 3, 900f);

        Assert.Equal(3, results.Count(r => r.Delivered));
        Assert.Equal([(1, 1), (2, 1), (3, 1)], perLevel.OrderBy(kv => kv.Key).Select(kv => (kv.Key, kv.Value)));
    }

    [Fact]
    public void A_truck_driven_into_a_pit_dies_and_a_continue_brings_it_back_on_the_next_piece()
    {
        Battle b = LevelGame.Start();
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterLoadingPos, null);
        Host.RunSeconds(2.5f, Dt);
        RoadCreator rc = b.roadCreator!;
        RoadInfo piece = rc.roadInfos[1];
        Transform at = piece.navPoints[piece.navPoints.Length / 2];
        GameObject pit = Spawn("Prop/" + TriggerContent.Pit);
        pit.Transform.SetParent(piece.Transform, true);
        pit.Transform.SetPositionAndRotation(at.Position, at.Rotation);

        b.onMouseDown(0, Vector2.Zero);
        // The press is never released, so the truck keeps going until the fail window opens. The
        // limit of 1200 steps turns a truck that never dies into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 60 * 20 && Windows.All(w => w.Name != "FailWindow"); i++)
        {
            Host.Step(Dt);
        }

        Assert.Contains(Windows, w => w is { Name: "FailWindow", Msg: -1 });
        Assert.True(b.curCar!.IsDead());
        Assert.Contains("sound_dash", Sounds);
        RoadInfo reborn = b.deadRoadInfo!;
        Assert.Same(piece.nextRoadInfo, reborn);

        b.Rebirth();
        Host.RunSeconds(1f, Dt);
        // The truck is read again after the rebirth, since a continue replaces it; the next test
        // sees the first one destroyed.
        Car car = b.curCar!;
        Assert.False(car.IsDead());
        Assert.Same(reborn, car.curRoadInfo);
        Assert.True(Vector3.Distance(reborn.rebirthPoint!.Position, car.Transform.Position) < 1.5f);
        Assert.Equal(b.goodsTotalCount, b.goodsCurCount);
    }

    [Fact]
    public void After_a_death_the_driver_buys_a_coin_continue_in_the_fail_window_and_drives_on_from_the_next_piece()
    {
        Battle b = LevelGame.Start();
        GameData.Singleton.SetStatisticCount(DataID.CoinCount, 1000, true);

        // The coins counted here are the road's and the continue's, not the prize wheel's.
        GameData.Singleton.dialFreeCount = 0;
        RoadInfo piece = b.roadCreator!.roadInfos[1];
        Transform at = piece.navPoints[piece.navPoints.Length / 2];
        GameObject pit = Spawn("Prop/" + TriggerContent.Pit);
        pit.Transform.SetParent(piece.Transform, true);
        pit.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        Car first = b.curCar!;

        AutoPlay.Start(0);
        // The loop runs while the first truck is still current, or while its replacement stands on
        // the rebirth piece with less than 1 travelled. Leaving it before the step limit therefore
        // means the new truck has really driven on.
        for (int i = 0; i < 60 * 40 && (b.curCar == first || b.curCar!.curRoadInfo == piece.nextRoadInfo && b.curCar.curMoveDis < 1f); i++)
        {
            Host.Step(Dt);
        }

        AutoPlay.Stop();
        Assert.True(first.IsDestroyed);
        Assert.Contains(Logs.Lines, l => l.Message.StartsWith("autoplay: pressed FailWindow/coinContinueBtn", StringComparison.Ordinal));
        long price = Math.Min(5000, 80 * GameData.Singleton.curLevel);
        long roadCoins = _roadCoins * (long)GameDataManager.Instance.t_anythingContainer.GetBean(8)!.intValue;
        Assert.Equal(1000 - price + roadCoins, GameData.Singleton.GetStatisticCount(DataID.CoinCount));
        Assert.Same(piece.nextRoadInfo, b.deadRoadInfo);
        // A continue carries on the same attempt, so neither a failure nor a delivery has been
        // recorded yet.
        Assert.Empty(AutoPlay.Results);
    }

    [Fact]
    public void A_goods_that_falls_onto_the_road_is_lost_once()
    {
        Battle b = LevelGame.Start();
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterLoadingPos, null);
        Host.RunSeconds(2.5f, Dt);
        // Read before the extra piece is made, so the expected count is one less than this; losing
        // the same piece twice would take off two.
        int before = b.goodsCurCount;
        RoadInfo piece = b.roadCreator!.roadInfos[1];
        GoodsInfo goods = b.Goods.NewGoods(piece.navPoints[2].Position + (Vector3.UnitY * 3f))!;

        Host.RunSeconds(2f, Dt);

        Assert.True(goods.isDestroy, $"at {goods.Transform.Position} from {piece.navPoints[2].Position} kin={PhysicsBridge.IsKinematic(goods.GameObject)} cols={PhysicsBridge.CollidersEnabled(goods.GameObject)} v={PhysicsBridge.Velocity(goods.GameObject)}");
        Assert.Equal(before - 1, b.goodsCurCount);
        Assert.Contains(World.RootObjects, o => o.Name.StartsWith("Effect/effect_drop", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the number after "key=" up to the next space, or to the end of the line if none
    /// follows. In "bet=50 pays=120", bet gives 50 and pays gives 120. The key must be present in
    /// the line.
    /// </summary>
    private static long SlotField(string line, string key)
    {
        string tag = key + "=";
        int at = line.IndexOf(tag, StringComparison.Ordinal) + tag.Length;
        int end = line.IndexOf(' ', at);
        return long.Parse(end < 0 ? line[at..] : line[at..end], System.Globalization.CultureInfo.InvariantCulture);
    }
}
