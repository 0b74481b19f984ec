/*
 * Exercises the statistics, the coin drop list and the coin pusher's saved state, which share the
 * GameData singleton. The constructor switches the stores to memory and routes record events into
 * _events, so a test can change a value and then check both the stored number and what was
 * announced. Tests that do several steps clear _events in between, because Single() fails on
 * leftovers. Saving and loading go through ArchiveManager, where a value is set and saved under a
 * version before the load reads it.
 */
using CSProto;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Data;

public class StatisticsTests : DataTestBase
{
    /// <summary>
    /// Holds the record events in the order they were dispatched: the statistic's id and the
    /// parameter sent with it.
    /// </summary>
    private readonly List<(int Id, object? Param)> _events = [];

    public StatisticsTests()
    {
        GameStores.UseMemory();
        ListenToRecordEvents(_events);
    }

    private static GameData G => GameData.Singleton;

    [Fact]
    public void Adding_stores_and_dispatches_with_or_without_the_flag()
    {
        G.AddStatisticCount(DataID.CoinCount, 25, true);
        Assert.Equal(25, G.GetStatisticCount(DataID.CoinCount));
        // The flag does not decide whether an event is sent, only its parameter: true arrives as
        // true, false arrives as null.
        Assert.Equal((10002, (object?)true), _events.Single());

        _events.Clear();
        G.AddStatisticCount(DataID.CoinCount, -30, false);
        // 25 - 30 gives -5: a statistic may go below zero, and an id that was never written reads
        // as 0.
        Assert.Equal(-5, G.GetStatisticCount(DataID.CoinCount));
        Assert.Equal((10002, (object?)null), _events.Single());
        Assert.Equal(0, G.GetStatisticCount(12345));
    }

    [Theory]
    [InlineData(long.MaxValue, 1, long.MaxValue)]
    [InlineData(long.MinValue, -1, long.MinValue)]
    [InlineData(5, 0, 5)]
    [InlineData(long.MaxValue - 1, 1, long.MaxValue)]
    public void An_overflowing_addition_leaves_the_value_and_still_dispatches(long start, long add, long expected)
    {
        // Written straight into the map, so the start value raises no event and the addition's own
        // event is the only one in the list.
        G.statisticsMap[DataID.CoinCount] = start;
        G.AddStatisticCount(DataID.CoinCount, add, false);
        Assert.Equal(expected, G.GetStatisticCount(DataID.CoinCount));
        Assert.Equal((10002, (object?)null), _events.Single());
    }

    [Fact]
    public void Raising_statistic_200_counts_play_days()
    {
        G.SetStatisticCount(DataID.AdSpinCount, 5, false);
        Assert.Equal(1, G.GetStatisticCount(DataID.PlayGameDayCount));
        G.SetStatisticCount(DataID.AdSpinCount, 5, false);
        Assert.Equal(1, G.GetStatisticCount(DataID.PlayGameDayCount));
        G.SetStatisticCount(DataID.AdSpinCount, 6, false);
        Assert.Equal(2, G.GetStatisticCount(DataID.PlayGameDayCount));
        Assert.Equal(6, G.GetStatisticCount(200));
        // The first set to 5 raises the value, so 105 (the day count) is announced before 200.
        // Setting 5 again announces only 200, and raising it to 6 gives 105 and 200 once more.
        Assert.Equal([105, 200, 200, 105, 200], _events.Select(e => e.Id));
    }

    [Fact]
    public void Max_and_clear()
    {
        G.MaxStatisticCount(7, 3);
        G.MaxStatisticCount(7, 2);
        Assert.Equal(3, G.GetStatisticCount(7));
        G.dropCoinList.Add(new GameItem { ItemType = GameItemType.GameItemYellowCoin, ItemId = 2, ItemCount = 3 });
        // Drops what the raises above recorded, so that Single() sees only the event sent by the
        // clear.
        _events.Clear();
        G.ClearAllStatistic();
        Assert.Empty(G.statisticsMap);
        Assert.Empty(G.dropCoinList);
        Assert.Equal((7, (object?)null), _events.Single());
    }

    [Fact]
    public void The_drop_list_is_merged_by_kind_and_capped_by_the_drop_limit()
    {
        GameContext.Current.CoinPusher = new FixedDropLimit(40);
        // Ten additions of 999999999 come to 9999999990, beyond the range of an int, yet the
        // merged entry must stop at the limit of 40.
        for (int i = 0; i < 10; i++)
        {
            G.AddDropItem(new GameItem { ItemType = GameItemType.GameItemYellowCoin, ItemId = 2, ItemCount = 999999999 });
        }

        GameItem only = Assert.Single(G.dropCoinList);
        Assert.Equal(40, only.ItemCount);
        Assert.Equal(40, G.GetDropTotalCount());

        GameContext.Current.CoinPusher = new FixedDropLimit(50);
        G.AddDropItem(new GameItem { ItemType = GameItemType.GameItemGreeCoin, ItemId = 10, ItemCount = 4 });
        G.AddDropItem(new GameItem { ItemType = GameItemType.GameItemYellowCoin, ItemId = 2, ItemCount = 100 });
        // With the limit at 50, the 40 and 4 already waiting leave room for 6 of the 100 offered.
        // They join the existing entry, 40 + 6 = 46, which keeps its place at the front.
        Assert.Equal([46, 4], G.dropCoinList.Select(i => i.ItemCount));
        Assert.Equal(4, G.GetCanDropItemCount(10));
        Assert.Equal(0, G.GetCanDropItemCount(11));
        Assert.Same(G.dropCoinList[0], G.GetGameItem(5));
        // The argument is measured against single entries, not the total: 47 is below the 50
        // waiting but above both 46 and 4, so nothing is returned.
        Assert.Null(G.GetGameItem(47));
        // Asking for 100 still returns the front entry of 46, the same object, and both entries
        // stay in the list.
        Assert.Same(G.dropCoinList[0], G.GetAndRemoveDropItemForDriveHill(100));
        Assert.Equal(2, G.dropCoinList.Count);
    }

    [Fact]
    public void Taking_drops_lowers_the_waiting_count()
    {
        Assert.Null(G.GetAndRemoveDropItemForDriveHill(1));
        Assert.Null(G.GetAndRemoveDropItem(0));
        Assert.Null(G.GetAndRemoveDropItem(3));
        // The three takes from an empty list return null and between them announce 203 a single
        // time.
        Assert.Equal((203, (object?)true), _events.Single());

        G.SetStatisticCount(DataID.DropCoinCount, 10, false);
        G.dropCoinList.Add(new GameItem { ItemType = GameItemType.GameItemYellowCoin, ItemId = 2, ItemCount = 3 });
        // The returned item carries what is left in its entry, not what was taken: 3 - 2 = 1,
        // hence the + 2. The waiting count falls by the amount taken, 10 to 8, and then to 7 when
        // the last coin empties the list.
        Assert.Equal(3, G.GetAndRemoveDropItem(2)!.ItemCount + 2);
        Assert.Equal(8, G.GetStatisticCount(DataID.DropCoinCount));
        G.GetAndRemoveDropItem(1);
        Assert.Empty(G.dropCoinList);
        Assert.Equal(7, G.GetStatisticCount(DataID.DropCoinCount));
    }

    [Fact]
    public void The_coin_pusher_group_saves_and_loads()
    {
        Clock.Current = new ManualClock(new DateTime(2020, 1, 2, 5, 0, 0, DateTimeKind.Utc));
        // An entry is type_id_count and ends with "**", so this text holds 40 of item 2 and 5 of
        // item 7. It must be saved before LoadPushCoin, which reads the store.
        ArchiveManager.Singleton.Set("dlist", "1_2_40**3_7_5**");
        ArchiveManager.Singleton.Save("v7");

        Assert.True(G.LoadPushCoin());
        Assert.Equal([(GameItemType.GameItemYellowCoin, 2, 40), (GameItemType.GameItemSlotCoin, 7, 5)],
            G.dropCoinList.Select(i => (i.ItemType, i.ItemId, i.ItemCount)));
        Assert.Equal("{}", G.sceneData);
        Assert.Equal((0, 0), (G.adWallType, G.adCoinType));

        G.sceneData = "{\"coins\":[1,2]}";
        G.adWallType = 1;
        G.SavePushCoin();

        // The clock behind UTC by five hours reads exactly one day after 2020-01-01.
        Assert.Equal(86400, G.GetStatisticCount(DataID.SaveSecond));
        Assert.Equal(1, G.GetStatisticCount(DataID.SaveDay));
        Assert.Equal("1_2_40**3_7_5**", ArchiveManager.Singleton.Get("dlist", "?"));

        ArchiveManager.Singleton.Set("adWallType", "0");
        Assert.True(G.LoadPushCoin());
        Assert.Equal(1, G.adWallType); // the load reads the store again, not the map
        Assert.Equal("{\"coins\":[1,2]}", G.sceneData);
    }

    [Fact]
    public void A_damaged_drop_list_loads_empty_with_a_line()
    {
        ArchiveManager.Singleton.Set("dlist", "1_2_40**3_x_5**");
        ArchiveManager.Singleton.Save("v7");
        Faults.ExpectErrors("saved value of \"dlist\" does not parse", "damaged saved record kept as");
        G.LoadPushCoin();
        // One unreadable number discards the whole list, including the first entry, which is well
        // formed.
        Assert.Empty(G.dropCoinList);
        Assert.True(LogSink.Contains("saved value of \"dlist\" does not parse", LogLevel.Error));
        // Empty pieces between separators are skipped, so this loose text still yields one item
        // from 1, 2 and 3, the last being its count.
        Assert.True(GameData.TryParseDropList("**_1__2_3_**", out List<GameItem> loose));
        Assert.Equal(3, Assert.Single(loose).ItemCount);
    }

    [Theory]
    [InlineData(2, 10002)]
    [InlineData(4, 10002)]
    [InlineData(6, 10002)]
    [InlineData(7, 10007)]
    [InlineData(10, 10010)]
    [InlineData(11, 10010)]
    [InlineData(12, 10010)]
    [InlineData(100, 10100)]
    public void Coin_kinds_map_to_their_balance(int itemId, int statistic)
    {
        // Several kinds share a balance: 2, 4 and 6 go to 10002, and 10, 11 and 12 to 10010. The
        // three archive ids below stay separate per kind, at fixed offsets: item 7 gives 20007,
        // 30007 and 40007.
        Assert.Equal(statistic, DataID.ItemCurHaveId(itemId));
        Assert.Equal(itemId + 20000, DataID.ItemCollectArchiveId(itemId));
        Assert.Equal(itemId + 30000, DataID.ItemGenArchiveId(itemId));
        Assert.Equal(itemId + 40000, DataID.ItemLostArchiveId(itemId));
    }
}
