/*
 * Holds the player's counters and currencies in one map and the coins waiting to drop in a list,
 * and moves the coin-pusher group to and from the archive. AddStatisticCount and MaxStatisticCount
 * go through SetStatisticCount, which stores and then dispatches; writing to the map directly
 * sends no event. AddDropItem fills the drop list, and GetAndRemoveDropItem drains it and lowers
 * DropCoinCount. LoadPushCoin replaces the list from the archive text, and SavePushCoin writes it
 * back.
 */
using CSProto;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

// Statistics (counters and currencies, each change dispatched under its id) and the coin drop list.
public sealed partial class GameData
{
    /// <summary>
    /// Boxed once and reused, so a dispatch does not allocate a new box for its argument.
    /// </summary>
    private static readonly object BoxedTrue = true;
    private static readonly DateTime SaveEpoch = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // The coin table's save time is counted on a clock this far behind UTC.
    private static readonly TimeSpan SaveClockOffset = TimeSpan.FromHours(-5);

    public Dictionary<int, long> statisticsMap = [];
    public List<GameItem> dropCoinList = [];
    public string sceneData = string.Empty;
    public int adWallType;
    public int adCoinType;

    public long GetStatisticCount(int id) => statisticsMap.TryGetValue(id, out long v) ? v : 0;

    public void SetStatisticCount(int id, long value, bool triggerLog)
    {
        if (id == DataID.AdSpinCount)
        {
            long stored = GetStatisticCount(DataID.AdSpinCount);
            // PlayGameDayCount goes up when AdSpinCount rises or was 0: from 3 to 5 adds one, from
            // 5 to 2 adds none. The nested call uses another id, so it does not come back into
            // this branch.
            if (stored == 0 || value > stored)
            {
                AddStatisticCount(DataID.PlayGameDayCount, 1, true);
                statisticsMap[DataID.AdSpinCount] = value;
            }
        }

        // Stored before the dispatch, so a handler that reads the statistic gets the new value.
        statisticsMap[id] = value;
        Dispatch(id, triggerLog ? BoxedTrue : null);
    }

    /// <summary>Adds v; an addition that would overflow leaves the value as it was (the event still goes out).</summary>
    public void AddStatisticCount(int id, long v, bool triggerEvent)
    {
        long stored = GetStatisticCount(id);
        long s = unchecked(stored + v);
        // A wrapped sum lands on the wrong side of the stored value, which is how overflow shows:
        // long.MaxValue plus 1 turns negative, so the stored value is kept. There is no floor at
        // 0.
        long next = (v > 0 && s > stored) || (v <= 0 && s < stored) ? s : stored;
        SetStatisticCount(id, next, triggerEvent);
    }

    /// <summary>
    /// Raises a record value; an equal or lower value changes nothing and sends no event.
    /// </summary>
    public void MaxStatisticCount(int id, int value)
    {
        if (GetStatisticCount(id) < value)
        {
            SetStatisticCount(id, value, true);
        }
    }

    public void ClearAllStatistic()
    {
        dropCoinList.Clear();
        // The keys are copied first, so a handler that adds a statistic cannot break the loop.
        foreach (int id in statisticsMap.Keys.ToArray())
        {
            Dispatch(id, null);
        }

        statisticsMap.Clear();
    }

    public int GetDropTotalCount()
    {
        // Summed as long and clamped, so large counts cannot wrap and make the drop list look as
        // if it had room.
        long sum = 0;
        foreach (GameItem item in dropCoinList)
        {
            sum += item.ItemCount;
        }

        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// Matches by item id alone and answers the first entry found, although AddDropItem keeps
    /// entries of different types apart.
    /// </summary>
    public int GetCanDropItemCount(int itemId)
    {
        foreach (GameItem item in dropCoinList)
        {
            if (item.ItemId == itemId)
            {
                return item.ItemCount;
            }
        }

        return 0;
    }

    public GameItem? GetGameItem(int count)
    {
        foreach (GameItem item in dropCoinList)
        {
            if (item.ItemCount >= count)
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>Adds coins to the drop list, merged by kind and capped so the total stays within the drop limit.</summary>
    public void AddDropItem(GameItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        int limit = GameContext.Current.CoinPusher.DropLimit;
        // Whatever does not fit is dropped: with a limit of 40 and a total of 38, adding 5 coins
        // keeps 2.
        int room = limit - GetDropTotalCount();
        if (room <= 0)
        {
            return;
        }

        foreach (GameItem e in dropCoinList)
        {
            if (e.ItemType == item.ItemType && e.ItemId == item.ItemId)
            {
                e.ItemCount += Math.Min(room, item.ItemCount);
                return;
            }
        }

        // With no entry to merge into, the caller's own object is cut down and kept in the list,
        // so later changes to it show there.
        item.ItemCount = Math.Min(room, item.ItemCount);
        dropCoinList.Add(item);
    }

    /// <summary>
    /// Answers the first entry, or null for an empty list; the list, its counts and the statistics
    /// stay as they are.
    /// </summary>
    public GameItem? GetAndRemoveDropItemForDriveHill(int dropCount) => dropCoinList.Count > 0 ? dropCoinList[0] : null;

    public GameItem? GetAndRemoveDropItem(int dropCount)
    {
        if (dropCount <= 0)
        {
            return null;
        }

        if (dropCoinList.Count == 0)
        {
            SetStatisticCount(DataID.DropCoinCount, 0, true);
            return null;
        }

        // A single coin comes from a random entry, each equally likely whatever its count. A
        // larger drop needs one entry that covers it all; it is not put together from several, and
        // without such an entry nothing changes.
        GameItem? item = dropCount > 1 ? GetGameItem(dropCount) : dropCoinList[Rand.Range(0, dropCoinList.Count)];
        if (item is null)
        {
            return null;
        }

        // The returned entry therefore carries what is left after the drop, not the number
        // dropped.
        item.ItemCount -= dropCount;
        if (item.ItemCount <= 0)
        {
            dropCoinList.Remove(item);
        }

        AddStatisticCount(DataID.DropCoinCount, -dropCount, true);
        return item;
    }

    /// <summary>Reloads the archive and reads the coin-pusher group; true when the archive held saved data.</summary>
    public bool LoadPushCoin()
    {
        // Cleared before any value is read, so that the check at the end reflects this load only.
        _loadFoundDamage = false;
        bool had = Archive.Load(userId);
        sceneData = Archive.Get("sceneData", "{}");
        adWallType = ReadInt("adWallType", 0);
        adCoinType = ReadInt("adCoinType", 0);
        dropCoinList.Clear();
        string text = Archive.Get("dlist", string.Empty);
        // An empty text parses as an empty list and is not reported as damage.
        if (TryParseDropList(text, out List<GameItem> items))
        {
            dropCoinList.AddRange(items);
        }
        else
        {
            ReportBadValue("dlist", text, "an empty drop list");
        }

        if (_loadFoundDamage)
        {
            Archive.KeepAside(userId);
        }

        return had;
    }

    public void SavePushCoin()
    {
        SetStatisticCount(DataID.SaveSecond, (long)Math.Round(SaveClockSpan().TotalSeconds), true);
        // Rounded to the nearest day, not down: 10.6 days are stored as 11.
        SetStatisticCount(DataID.SaveDay, (long)Math.Round(SaveClockSpan().TotalDays, MidpointRounding.ToEven), true);
        Archive.Set("adWallType", TextForms.Int(adWallType));
        Archive.Set("adCoinType", TextForms.Int(adCoinType));
        Archive.Set("sceneData", sceneData);
        Archive.Set("dlist", DropListText(dropCoinList));
        // Comes last, so that the values set above are part of what is saved.
        Archive.Save(userId);
    }

    /// <summary>"type_id_count**" per entry, in list order.</summary>
    public static string DropListText(List<GameItem> items)
    {
        var sb = new System.Text.StringBuilder(items.Count * 12);
        foreach (GameItem item in items)
        {
            sb.Append(TextForms.Int((int)item.ItemType)).Append('_')
              .Append(TextForms.Int(item.ItemId)).Append('_')
              .Append(TextForms.Int(item.ItemCount)).Append("**");
        }

        return sb.ToString();
    }

    /// <summary>Reads a drop list text; false (and no entries) when a piece is not three numbers.</summary>
    public static bool TryParseDropList(string text, out List<GameItem> items)
    {
        items = [];
        foreach (string piece in text.Split("**", StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = piece.Split('_', StringSplitOptions.RemoveEmptyEntries);
            // "1_2_5**1_3_4**" gives two entries, with counts 5 and 4. Parts after the third are
            // ignored.
            if (parts.Length < 3 || !TextForms.TryParseInt(parts[0], out int type)
                || !TextForms.TryParseInt(parts[1], out int id) || !TextForms.TryParseInt(parts[2], out int count))
            {
                // One bad piece discards the entries read before it, so callers never get half a
                // list.
                items = [];
                return false;
            }

            items.Add(new GameItem { ItemType = (GameItemType)type, ItemId = id, ItemCount = count });
        }

        return true;
    }

    /// <summary>
    /// Time since SaveEpoch on the shifted clock; it is zero when UTC is five hours past the epoch,
    /// and negative before that.
    /// </summary>
    private static TimeSpan SaveClockSpan()
        => DateTime.SpecifyKind(Clock.UtcNow + SaveClockOffset, DateTimeKind.Unspecified) - DateTime.SpecifyKind(SaveEpoch, DateTimeKind.Unspecified);
}
