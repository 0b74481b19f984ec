/*
 * Tests the player's saved record from first launch through play, saving and restarting. The
 * constructor sets up in-memory stores, links the clock, the event recorder and the switches, and
 * loads the tables, in a world the base class has just reset. A restart is played by Relaunch,
 * which resets the runtime but puts the same two stores back, so only what was saved can come
 * through. Most tests call Load first, because a record that hasn't been loaded refuses to save.
 */
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Data;

/// <summary>The player record over the shipped tables and in-memory stores, on a hand-set clock.</summary>
public class GameDataTests : DataTestBase
{
    /// <summary>
    /// Both stores are kept in fields so that Relaunch can hand them to the next run.
    /// </summary>
    private readonly MemoryEncryptedStore _secure;
    private readonly MemoryPlainPrefs _prefs;
    private readonly List<(int Id, object? Param)> _events = [];
    private readonly RecordingSwitches _switches = new();
    /// <summary>
    /// Tests move this object in place; one that replaces it must call Relink, since Clock.Current
    /// still holds the old one.
    /// </summary>
    private ManualClock _clock = new(new DateTime(2024, 3, 10, 9, 0, 0, DateTimeKind.Utc));

    public GameDataTests()
    {
        (_secure, _prefs) = GameStores.UseMemory();
        Relink();
        DataFixtures.LoadShipped();
    }

    private static GameData G => GameData.Singleton;

    [Fact]
    public void First_launch_gives_the_starting_record()
    {
        // False means that no saved record was found and the starting values were used.
        Assert.False(G.Load());

        Assert.True(G.isFirstLaunch);
        // Place id - 1 in these lists stands for that id, so a single 1 means truck 1 is owned.
        Assert.Equal([1], G.unlockCarIds);
        Assert.Equal([1], G.canUnlockCarIds);
        Assert.Equal([1], G.unlockColorIds);
        Assert.Equal([1], G.unlockCarColorIds);
        Assert.Equal(1, G.GetCarColor(1));
        Assert.Equal(1, G.curLevel);
        Assert.Equal(1, G.curUsedCarId);
        Assert.True(G.musicToggle);
        Assert.True(G.audioToggle);
        Assert.False(G.shakeToggle);
        Assert.Equal(1, G.GetStatisticCount(DataID.ComplateLevelCount));
        Assert.Equal([0, 1, 2], G.roadRandomEvents);
        // -1 means that no road event is waiting to be used.
        Assert.Equal(-1, G.CurRandomRoadEventId);
        Assert.Equal((1, 5), (G.dialFreeCount, G.dialAdCount));
        Assert.Equal(5, G.sliderGuideFlag);
        Assert.Equal(1, GameDataManager.Instance.t_carContainer.GetBean(G.curUnlockCarId)!.isCanUnlock);
        // The hand-set clock doesn't move during the load, so the two times are equal.
        Assert.Equal(G.installTime, G.loginTime);
        // Comparing the whole list also checks that the music switch was set just once.
        Assert.Equal([true], _switches.Music);
        Assert.Contains((106, (object?)null), _events);
        Assert.Contains((107, (object?)null), _events);
        Assert.True(LogSink.Contains("init CurRandomRoadEventId :-1", LogLevel.Info));
    }

    [Fact]
    public void A_save_and_a_later_launch_restore_the_record()
    {
        G.Load();
        G.curLevel = 7;
        G.curStarCount = 4;
        G.totalStarCount = 19;
        G.SetCarUnlock(3);
        G.SetColorUnlock(9);
        G.shakeToggle = true;
        G.musicToggle = false;
        G.AddStatisticCount(DataID.CoinCount, 1234, true);
        // The target is drawn at random by Load, so it is noted here instead of being written as a
        // fixed number.
        int target = G.curUnlockCarId;
        string install = G.installTime;
        G.Save();

        // Also clears the recorded events and music calls, so those checked below come from the
        // second load.
        Relaunch();
        Assert.True(G.Load());

        Assert.False(G.isFirstLaunch);
        Assert.Equal(7, G.curLevel);
        Assert.Contains((106, (object?)null), _events);
        Assert.Contains((107, (object?)null), _events);
        Assert.Equal((4, 19, target), (G.curStarCount, G.totalStarCount, G.curUnlockCarId));
        Assert.True(G.IsCarUnlock(3));
        Assert.True(G.IsColorUnlock(9));
        Assert.True(G.shakeToggle);
        Assert.False(G.musicToggle);
        Assert.Equal([false], _switches.Music);
        Assert.Equal(1234, G.GetStatisticCount(DataID.CoinCount));
        Assert.Equal(install, G.installTime);
        Assert.Equal([1, 0, 1, 0], G.unlockCarIds); // no second "first truck" appended
    }

    [Fact]
    public void SetCarUnlock_grows_the_three_lists_together()
    {
        G.Load();
        G.SetCarUnlock(3);
        // Unlocking truck 3 fills place 2, marks the skipped truck 2 with 0 and leaves one more
        // place at the end, giving four.
        Assert.Equal([1, 0, 1, 0], G.unlockCarIds);
        Assert.Equal(4, G.unlockColorIds.Count);
        Assert.Equal(4, G.unlockCarColorIds.Count);
        Assert.Equal(3, G.GetCarColor(3)); // truck 3's own paint
        // The truck's own paint is unlocked along with it.
        Assert.True(G.IsColorUnlock(3));
        // Truck 7 lies beyond the four places, and a read there answers false or 0 without growing
        // the lists or throwing.
        Assert.False(G.IsCarUnlock(7));
        Assert.Equal(0, G.GetCarColor(7));
        Assert.False(G.IsAllCarUnlock());
    }

    [Fact]
    public void Unlocking_a_truck_already_owned_keeps_the_paint_the_player_bought()
    {
        G.Load();
        G.SetCarUnlock(3);
        G.SetColorUnlock(5);
        G.SetCarColorId(1, 5);
        // Paint 5 differs from the paint both trucks came with, so a reset by a later unlock would
        // show.
        G.SetCarColorId(3, 5);

        // Passes over trucks 1 and 3, already owned, as well as the new ones; the single unlock
        // after it repeats the check by the other route.
        G.UnlockAllCar();
        G.SetCarUnlock(3);

        Assert.Equal(5, G.GetCarColor(1));
        Assert.Equal(5, G.GetCarColor(3));
        Assert.True(G.IsCarUnlock(4));
        Assert.Equal(G.GetCarColor(4), GameDataManager.Instance.t_carContainer.GetBean(4)!.colorId); // a new truck in its own paint
    }

    [Fact]
    public void A_truck_on_the_prize_wheel_never_becomes_claimable_by_stars()
    {
        G.Load();
        G.SetCarCanUnlock(8); // truck 8 is a wheel prize
        G.SetCarCanUnlock(9);
        Assert.False(G.IsCarCanUnlock(8));
        Assert.True(G.IsCarCanUnlock(9));
        // Marking trucks as claimable must not leave the owned list and the paint list with
        // different lengths.
        Assert.Equal(G.unlockCarIds.Count, G.unlockCarColorIds.Count);
    }

    [Fact]
    public void A_fresh_record_aims_at_a_cheap_truck_first_and_later_draws_range_over_all()
    {
        for (int install = 0; install < 1000; install++)
        {
            // Each round has its own seed, and the failure message names it so that a bad draw can
            // be repeated.
            Rand.SetSeed(install);
            // Clears the last round's target, so a load that draws nothing fails below instead of
            // passing on the old value.
            G.curUnlockCarId = 0;
            G.Load();
            int target = G.curUnlockCarId;
            Assert.True(GameDataManager.Instance.t_carContainer.GetBean(target)!.unlockStar <= 10, $"install {install}: first target truck {target}");
        }

        // Later draws keep the whole table: the dear trucks still come up.
        var later = new HashSet<int>();
        // Called without a star limit here; 300 draws are meant to be enough for a costlier truck
        // such as 4 to turn up.
        for (int i = 0; i < 300; i++)
        {
            later.Add(G.CreateCanUnlockNewCar()!.t_id);
        }

        Assert.Contains(4, later);

        // With no cheap truck left, the cap gives way to the whole table rather than to no target.
        G.SetCarCanUnlock(2);
        G.SetCarCanUnlock(3);
        // The argument is the highest star price allowed, and trucks 2 and 3, now claimable, no
        // longer count as candidates.
        Assert.NotNull(G.CreateCanUnlockNewCar(10));
    }

    [Fact]
    public void The_star_target_is_drawn_among_star_trucks_not_yet_claimable()
    {
        G.Load();
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            seen.Add(G.CreateCanUnlockNewCar()!.t_id);
        }

        // The first argument is the allowed set. Truck 1 is missing from it because it is
        // claimable from the start, and truck 8 because it is a wheel prize.
        Assert.Subset(new HashSet<int> { 2, 3, 4, 5, 6, 7, 9 }, seen);
        Assert.Contains(2, seen);

        foreach (int id in new[] { 2, 3, 4, 5, 6, 7, 9 })
        {
            G.SetCarCanUnlock(id);
        }

        // A known target, so that the last assert can tell whether the empty draw overwrote it.
        G.curUnlockCarId = 9;
        // With nothing left to draw, the result is null and the current target stays.
        Assert.Null(G.CreateCanUnlockNewCar());
        Assert.Equal(9, G.curUnlockCarId);
    }

    [Fact]
    public void The_wheel_refills_on_the_first_load_of_a_new_local_day_only()
    {
        // A player five hours behind UTC: local 20:00 on 10 March is 01:00 UTC on 11 March.
        _clock = new ManualClock(new DateTime(2024, 3, 11, 1, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(-5));
        // Makes the new clock the current one before Load reads the time.
        Relink();
        G.Load();
        // Both counts are set away from the full 1 and 5, so a refill can't be mistaken for a kept
        // value.
        G.dialFreeCount = 0;
        G.dialAdCount = 2;
        G.Save();

        // Same local day, one hour later (the UTC date is already the 11th): the counts stay.
        _clock.Advance(TimeSpan.FromHours(1));
        Relaunch();
        G.Load();
        // 02:00 UTC is 21:00 local, still 10 March; a comparison of UTC dates would not have told
        // this apart from the first save, which was also on the 11th.
        Assert.Equal((0, 2), (G.dialFreeCount, G.dialAdCount));
        G.Save();

        // Local 23:59 then 00:01 the next day: the second load refills whatever was stored.
        _clock.UtcNow = new DateTime(2024, 3, 11, 4, 59, 0, DateTimeKind.Utc);
        Relaunch();
        G.Load();
        // 04:59 UTC less five hours is 23:59 on the 10th, so there is still no refill.
        Assert.Equal((0, 2), (G.dialFreeCount, G.dialAdCount));
        G.Save();
        // Two minutes bring the local time to 00:01 on the 11th, while the UTC date stays the
        // same. Only a comparison of local dates refills here.
        _clock.Advance(TimeSpan.FromMinutes(2));
        Relaunch();
        G.Load();
        Assert.Equal((1, 5), (G.dialFreeCount, G.dialAdCount));
    }

    /// <summary>
    /// The number is the days since the start of 2020 in UTC, rounded to the nearest whole, with
    /// halves going to the even side. 11:59 on 2 January is just under 1.5 and gives 1; noon on the
    /// 4th is 3.5 and gives 4.
    /// </summary>
    [Theory]
    [InlineData(2020, 1, 1, 0, 0, 0)]
    [InlineData(2020, 1, 2, 11, 59, 1)]
    [InlineData(2020, 1, 2, 12, 0, 2)] // 1.5 days rounds to the even 2
    [InlineData(2020, 1, 3, 12, 0, 2)] // 2.5 days rounds to the even 2
    [InlineData(2020, 1, 4, 12, 0, 4)]
    public void Day_numbers_change_at_noon_utc(int y, int mo, int d, int h, int mi, long expected)
    {
        // The nine-hour offset must have no effect, as the day number follows UTC, unlike the
        // wheel's refill.
        Clock.Current = new ManualClock(new DateTime(y, mo, d, h, mi, 0, DateTimeKind.Utc), TimeSpan.FromHours(9));
        Assert.Equal(expected, GameData.TodayDayNumber());
        // A day is crossed when the stored number differs from today's, so one less gives true and
        // the same number gives false.
        G.dayCount = expected - 1;
        Assert.True(G.isCrossDay());
        G.dayCount = expected;
        Assert.False(G.isCrossDay());
    }

    [Fact]
    public void Save_records_the_day_number()
    {
        // Changes the clock already in use, so no Relink is needed; 1.5 days rounds to 2.
        _clock.UtcNow = new DateTime(2020, 1, 2, 12, 0, 0, DateTimeKind.Utc);
        G.Load();
        G.Save();
        Assert.Equal(2, G.dayCount);
        Assert.Equal("2", ArchiveManager.Singleton.Get("dayCount", "?"));
    }

    [Fact]
    public void The_road_event_stays_until_used_and_the_bag_refills_after_three()
    {
        G.Load();
        int first = G.RandomRoadEventId(3);
        // While an event waits, asking again returns it and draws nothing.
        Assert.Equal(first, G.RandomRoadEventId(3));
        // The draw is already in the archive although the test hasn't called Save.
        Assert.Equal(first.ToString(), ArchiveManager.Singleton.Get("CurRandomRoadEventId", "?"));
        Assert.True(LogSink.Contains("get CurRandomRoadEventId :" + first, LogLevel.Info));

        var drawn = new List<int> { first };
        // Releases the waiting event; without this the loop would get the same id each time.
        G.SetUseRoadRandomEvent();
        for (int i = 0; i < 2; i++)
        {
            drawn.Add(G.RandomRoadEventId(3));
            G.SetUseRoadRandomEvent();
        }

        // Sorted, the three draws are 0, 1 and 2, so no event repeats within one bag.
        Assert.Equal([0, 1, 2], drawn.Order());
        // A used entry is overwritten with -1, and the empty bag is left so until the next draw.
        Assert.Equal([-1, -1, -1], G.roadRandomEvents);
        Assert.InRange(G.RandomRoadEventId(3), 0, 2);
        // The bag is full again although one event has just been drawn, so an entry is struck out
        // when it is used, not when it is drawn.
        Assert.Equal([0, 1, 2], G.roadRandomEvents);
    }

    [Fact]
    public void The_pending_road_event_survives_a_restart_and_a_short_bag_is_replaced()
    {
        // Two entries where three are needed. The values go straight into the archive because the
        // record isn't loaded and its own Save would refuse.
        ArchiveManager.Singleton.Set("roadRandomEvents", "0|-1|");
        ArchiveManager.Singleton.Set("CurRandomRoadEventId", "2");
        ArchiveManager.Singleton.Save("v7");
        Relaunch();

        G.Load();

        Assert.Equal([0, 1, 2], G.roadRandomEvents);
        // Replacing the bag leaves the waiting event alone, so the stored 2 comes back without a
        // draw.
        Assert.Equal(2, G.RandomRoadEventId(3));
    }

    /// <summary>
    /// The cases cover a word for a number, one bad entry in a list and in a map, a negative time,
    /// and a number too large for an int.
    /// </summary>
    [Theory]
    [InlineData("curLevel", "twelve", "saved value of \"curLevel\" does not parse")]
    [InlineData("unlockCarIds", "1|x|", "saved value of \"unlockCarIds\" does not parse")]
    [InlineData("statistics", "10002,lots|", "saved value of \"statistics\" does not parse")]
    [InlineData("dialRefreshTime", "-5", "saved value of \"dialRefreshTime\" does not parse")]
    [InlineData("curLevel", "99999999999", "saved value of \"curLevel\" does not parse")]
    public void A_value_that_does_not_parse_takes_its_default_and_the_store_is_kept_aside(string key, string bad, string line)
    {
        G.Load();
        G.curLevel = 4;
        G.AddStatisticCount(DataID.CoinCount, 50, false);
        G.Save();
        // Written past the record and saved by the archive itself, since G.Save would put the
        // record's good value back.
        ArchiveManager.Singleton.Set(key, bad);
        ArchiveManager.Singleton.Save("v7");
        string damaged = _secure.GetString("v7_allcfg_raw")!;
        _secure.Backup.Clear(); // no older good copy to fall back on
        Relaunch();
        Faults.ExpectErrors(line, "damaged saved record kept as");

        G.Load();

        Assert.True(LogSink.Contains(line, LogLevel.Error));
        // The damaged text is kept unchanged under a second key, so nothing is lost when defaults
        // are saved later.
        Assert.Equal(damaged, _secure.GetString("v7_allcfg_raw.damaged"));
        // Only the damaged key falls back: the level is 1 when it was the bad value, and otherwise
        // the saved 4.
        Assert.Equal(key == "curLevel" ? 1 : 4, G.curLevel);
    }

    [Theory]
    [InlineData("loginTime", "2650467743999999999")] // the last file time there is
    [InlineData("dialRefreshTime", "2650467743999999999")]
    [InlineData("loginTime", "0")]
    [InlineData("installTime", "-1")]
    public void Times_at_the_ends_of_the_calendar_neither_crash_the_load_nor_the_save(string key, string stored)
    {
        // Nine hours ahead of UTC, the last file time would pass the largest DateTime when turned
        // into local time, and plain addition would throw.
        _clock = new ManualClock(_clock.UtcNow, TimeSpan.FromHours(9));
        Relink();
        ArchiveManager.Singleton.Set(key, stored);
        ArchiveManager.Singleton.Save("v7");
        Relaunch();
        _clock.LocalOffset = TimeSpan.FromHours(9);

        G.Load();
        G.Save();
        Relaunch();
        // A second load shows that what Save wrote from such a time can be read again.
        Assert.True(G.Load());
    }

    [Fact]
    public void A_save_before_any_load_leaves_the_saved_record_alone()
    {
        G.Load();
        G.curLevel = 9;
        G.Save();
        // The new run holds an unloaded record, whose values would replace level 9 if Save went
        // ahead.
        Relaunch();
        Faults.ExpectErrors("GameData.Save before Load");

        G.Save();

        Assert.True(LogSink.Contains("GameData.Save before Load", LogLevel.Error));
        // Another restart makes sure that the 9 comes from the store and not from memory.
        Relaunch();
        G.Load();
        Assert.Equal(9, G.curLevel);
    }

    [Fact]
    public void Text_forms_round_trip()
    {
        // A bar follows each number, the last one too, so an empty list becomes empty text.
        Assert.Equal("1|0|1|", TextForms.IntList([1, 0, 1]));
        Assert.Equal(string.Empty, TextForms.IntList([]));
        // Empty pieces between bars are skipped and not treated as errors.
        Assert.True(TextForms.TryParseIntList("|1||-2|", out List<int> l));
        Assert.Equal([1, -2], l);
        Assert.Equal("10002,500|203,40|", TextForms.IntMap(new Dictionary<int, long> { [10002] = 500, [203] = 40 }));
        Assert.True(TextForms.TryParseIntMap("5,1|5,9|", out Dictionary<int, long> m));
        // When a key appears twice, the later entry wins.
        Assert.Equal(9, m[5]);
        Assert.True(TextForms.ParseBool("1"));
        // Truth is stored as 1, and the word true reads as false.
        Assert.False(TextForms.ParseBool("true"));
        DateTime t = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // File times count steps of 100 nanoseconds from the start of 1601 in UTC.
        Assert.Equal("133485408000000000", TextForms.FileTime(t));
        Assert.True(TextForms.TryParseFileTime("133485408000000000", out DateTime back));
        Assert.Equal(t, back);
    }

    [Fact]
    public void Settings_setters_reach_their_subsystems()
    {
        var switches = new RecordingSwitches();
        // Replaces the recorder set by Relink, so this test sees only its own calls.
        GameContext.Current.RecordSwitches = switches;
        List<bool> clicks = switches.Clicks;
        G.audioToggle = false;
        G.curScore = 10;
        G.curLevel = 3;
        G.curLevel = 2;
        Assert.Equal([false], clicks);
        // The exact order is compared. 107 comes once although the level is set twice, up to 3 and
        // back down to 2.
        Assert.Equal([108, 106, 107, 106], _events.Select(e => e.Id));
    }

    /// <summary>
    /// Ties the test's clock, event list and switches to the current world; needed again after each
    /// runtime reset.
    /// </summary>
    private void Relink()
    {
        Clock.Current = _clock;
        ListenToRecordEvents(_events);
        GameContext.Current.RecordSwitches = _switches;
    }

    // A new run of the game on the same stores: every singleton is created afresh.
    private void Relaunch()
    {
        // Has to come first, because the sink, stores and links set below belong to the new world.
        Runtime.Reset();
        Log.AddSink(LogSink);
        GameStores.Secure = _secure;
        GameStores.Prefs = _prefs;
        _events.Clear();
        _switches.Music.Clear();
        Relink();
        DataFixtures.LoadShipped();
    }
}
