using System.Collections.Immutable;
using CSProto;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The player's progress: level, stars, trucks and colours owned, settings, wheel counters, the road-event
/// bag, statistics and the coin drop list. Loaded once by the driving level; saved into the archive.
/// </summary>
public sealed partial class GameData : SingletonTemplate<GameData>
{
    // First-launch and daily values
    private const int DailyFreeSpins = 1;
    private const int DailyAdSpins = 5;
    private const string FirstLaunchKey = "isFirstLaunch";

    // Sane ranges of the saved counters: a value outside is damage (or an overflow) and is brought inside.
    /// <summary>The highest level number the game plays (and the command line accepts).</summary>
    public const int MaxLevel = 100_000;
    private const int MaxStars = 10_000_000;
    private const int MaxSpins = 1_000;
    private static readonly ImmutableArray<int> BalanceIds = [DataID.CoinCount, DataID.SlotCoinCount, DataID.GreenCoinCount, DataID.ComplateLevelCount];


    // The first star target costs at most this many stars.
    internal const int FirstTargetMaxStars = 10;

    public string userId = "v7";
    public bool isFirstLaunch;
    public bool isFirstPushCoin;
    public int totalStarCount;
    public int levelStarCount;
    public int levelTruck;
    public int curUnlockCarId;
    public int curUsedCarId = 1;
    public List<int> unlockCarIds = [];
    public List<int> canUnlockCarIds = [];
    public List<int> unlockCarColorIds = [];
    public List<int> unlockColorIds = [];
    public bool shakeToggle = true;
    public bool noAds;
    public long sliderGuideFlag = 2;
    public int dialFreeCount = DailyFreeSpins;
    public int dialAdCount;
    public DateTime dialRefreshTime;
    public int dialCarIndex;
    public int carShowWeight;
    public int carRealWeight;
    public string loginTime = string.Empty;
    public string installTime = string.Empty;
    public long dayCount = -1;
    public long signinDayCount;
    public List<int> roadRandomEvents = [];
    public int CurRandomRoadEventId = -1;

    private int _curLevelValue;
    private long _curScoreValue;
    private int _curStarCount;
    private bool _audioToggle = true;
    private bool _musicToggle = true;

    // Set while loading when a stored value had to be replaced by its default.
    private bool _loadFoundDamage;

    // Until the record is loaded it holds creation values, which must never replace a saved record.
    private bool _loaded;

    // Set while loading when the archive held a saved record, and when that record has no level.
    private bool _hadRecord;
    private bool _levelMissing;

    private static ArchiveManager Archive => ArchiveManager.Singleton;

    public int curLevel
    {
        get => _curLevelValue;
        set
        {
            int old = _curLevelValue;
            _curLevelValue = Math.Clamp(value, 1, MaxLevel);
            Dispatch(EventID.LevelChange, null);
            if (_curLevelValue > old)
            {
                Dispatch(EventID.LevelUp, null);
            }
        }
    }

    /// <summary>The stored level without the events of the setter.</summary>
    public int curLevelValue => _curLevelValue;

    public long curScore
    {
        get => _curScoreValue;
        set
        {
            _curScoreValue = value;
            Dispatch(EventID.CurLevelScore, null);
        }
    }

    public int curStarCount
    {
        get => _curStarCount;
        set => _curStarCount = value;
    }

    public bool audioToggle
    {
        get => _audioToggle;
        set
        {
            _audioToggle = value;
            GameContext.Current.RecordSwitches.ButtonClickSound(value);
        }
    }

    public bool musicToggle
    {
        get => _musicToggle;
        set
        {
            _musicToggle = value;
            GameContext.Current.RecordSwitches.Music(value);
        }
    }

    /// <summary>Days from 2020-01-01 00:00 UTC to now, rounded half to even: the number changes at 12:00 UTC.</summary>
    public static long TodayDayNumber()
        => (long)Math.Round((Clock.UtcNow - new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalDays, MidpointRounding.ToEven);

    public bool isCrossDay() => dayCount < TodayDayNumber();

    /// <summary>Fills the record from the archive; true when the archive held saved data.</summary>
    public bool Load()
    {
        _loadFoundDamage = false;
        isFirstLaunch = GameStores.Prefs.GetInt(FirstLaunchKey, 1) == 1;
        GameStores.Prefs.SetInt(FirstLaunchKey, 0);
        GameStores.Prefs.Save();

        bool had = Archive.Load(userId);
        _hadRecord = had;
        string? loadedText = GameStores.Secure.GetString(userId + ArchiveManager.KeySuffix);
        ReadRecord();
        if ((_loadFoundDamage || _levelMissing) && had && !Archive.LoadedFromBackup)
        {
            TryBackupInstead(loadedText);
        }

        if (_loadFoundDamage)
        {
            Archive.KeepAside(userId);
        }

        _loaded = true;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"player record {(had ? "loaded" : "not found (first launch)")}: level={curLevelValue} coins={GetStatisticCount(DataID.CoinCount)}"));
        return had;
    }

    // Every value of the record from the archive, in the order the record has always been read.
    private void ReadRecord()
    {
        // A record saved at a level end always holds the level; one without it may have lost the entry to damage,
        // so a good backup is looked at (it wins only when it is not behind this record).
        _levelMissing = _hadRecord && !Archive.Has("curLevel");
        if (_levelMissing)
        {
            Log.Warning("saved record has no \"curLevel\"; using 1 unless the backup has it");
        }

        unlockCarIds = ReadIntList("unlockCarIds");
        roadRandomEvents = ReadIntList("roadRandomEvents");
        if (roadRandomEvents.Count <= 2)
        {
            roadRandomEvents = [0, 1, 2];
        }

        canUnlockCarIds = ReadIntList("canUnlockCarIds");
        unlockCarColorIds = ReadIntList("unlockCarColorIds");
        unlockColorIds = ReadIntList("unlockColorIds");
        statisticsMap = ReadIntMap("statistics");
        ClampBalances();

        curUsedCarId = ReadInt("curUsedCarId", 1);
        audioToggle = TextForms.ParseBool(Archive.Get("audioToggle", "1"));
        musicToggle = TextForms.ParseBool(Archive.Get("musicToggle", "1"));
        shakeToggle = TextForms.ParseBool(Archive.Get("shakeToggle", "0"));
        noAds = TextForms.ParseBool(Archive.Get("noads", "0"));
        curLevel = ReadClamped("curLevel", 1, 1, MaxLevel);
        curScore = Math.Max(0, ReadLong("curScore", 0));
        curStarCount = ReadClamped("curStarCount", 0, 0, MaxStars);
        totalStarCount = ReadClamped("totalStarCount", 0, 0, MaxStars);
        curUnlockCarId = ReadInt("curUnlockCarId", -1);

        dialRefreshTime = ReadDialRefreshTime();
        dialCarIndex = ReadInt("dialCarIndex", 0);
        carShowWeight = ReadInt("carShowWeight", 0);
        carRealWeight = ReadInt("carRealWeight", 0);
        CurRandomRoadEventId = ReadInt("CurRandomRoadEventId", -1);
        Log.Info("init CurRandomRoadEventId :" + CurRandomRoadEventId);

        UpdateDialSpinData();

        if (curUnlockCarId <= 0)
        {
            // A new player's first target is a cheap truck, so the first unlock comes within minutes; later
            // targets are drawn among all trucks left.
            curStarCount = 0;
            CreateCanUnlockNewCar(FirstTargetMaxStars);
        }

        dayCount = ReadLong("dayCount", 0);
        signinDayCount = ReadLong("signinDayCount", 0);
        sliderGuideFlag = ReadLong("sliderGuideFlag", 5);
        GiveStarterItems();
    }

    // The dial's last refresh: now for a record without one, and for one that does not parse (reported).
    private DateTime ReadDialRefreshTime()
    {
        string refresh = Archive.Get("dialRefreshTime", string.Empty);
        if (refresh.Length == 0)
        {
            return Clock.Now;
        }

        if (TextForms.TryParseFileTime(refresh, out DateTime utc))
        {
            return utc;
        }

        ReportBadValue("dialRefreshTime", refresh, "now");
        return Clock.Now;
    }

    // A record without statistics is a new player's: the first truck and its paint are theirs. The completed
    // level count starts at one.
    private void GiveStarterItems()
    {
        if (statisticsMap.Count == 0)
        {
            canUnlockCarIds.Add(1);
            unlockCarIds.Add(1);
            unlockCarColorIds.Add(1);
            unlockColorIds.Add(1);
        }

        if (GetStatisticCount(DataID.ComplateLevelCount) == 0)
        {
            AddStatisticCount(DataID.ComplateLevelCount, 1, true);
        }
    }

    // The loaded record had damaged values: its backup is used instead when the backup reads cleanly and is not
    // behind it, so damage never costs progress that a good copy holds; otherwise the record stays as read.
    private void TryBackupInstead(string? loadedText)
    {
        int loadedLevel = curLevelValue;
        if (_loadFoundDamage)
        {
            Archive.KeepAside(userId);
        }

        if (!Archive.LoadBackup(userId))
        {
            return;
        }

        _loadFoundDamage = false;
        ReadRecord();
        if (!_loadFoundDamage && !_levelMissing && curLevelValue >= loadedLevel)
        {
            Log.Warning("saved record had damaged values; restored it from the backup (level " + curLevelValue + ")");
            return;
        }

        // The backup is no better: back to the record as it was read, damaged values at their defaults.
        if (loadedText is not null && Archive.parseData(loadedText))
        {
            GameStores.Secure.SetString(userId + ArchiveManager.KeySuffix, loadedText);
        }

        _loadFoundDamage = false;
        ReadRecord();
    }

    // The lists and maps of a save are written here, one after another.
    private readonly RecordText _saveText = new();

    /// <summary>Writes the record into the archive and saves the archive (only once it has been loaded).</summary>
    public void Save() => Save(inBackground: false);

    /// <summary>
    /// As <see cref="Save()"/>; with <paramref name="inBackground"/> the file is written off the frame where the
    /// store can (a save while playing). Once warmed up, the save allocates nothing on the caller's thread.
    /// </summary>
    public void Save(bool inBackground)
    {
        if (!_loaded)
        {
            Log.Error("GameData.Save before Load: the record holds no player data yet; nothing saved");
            return;
        }

        // Each value goes to the archive as characters: a save while driving makes no strings.
        RecordText text = _saveText;
        Archive.SetChars("unlockCarIds", text.IntList(unlockCarIds).Written);
        Archive.SetChars("roadRandomEvents", text.IntList(roadRandomEvents).Written);
        Archive.SetChars("canUnlockCarIds", text.IntList(canUnlockCarIds).Written);
        Archive.SetChars("unlockCarColorIds", text.IntList(unlockCarColorIds).Written);
        Archive.SetChars("unlockColorIds", text.IntList(unlockColorIds).Written);
        Archive.SetChars("statistics", text.IntMap(statisticsMap).Written);
        Archive.SetInt("curUsedCarId", curUsedCarId);
        Archive.Set("audioToggle", TextForms.Bool(audioToggle));
        Archive.Set("musicToggle", TextForms.Bool(musicToggle));
        Archive.Set("shakeToggle", TextForms.Bool(shakeToggle));
        Archive.Set("noads", TextForms.Bool(noAds));
        Archive.SetInt("curScore", curScore);
        Archive.SetInt("curStarCount", curStarCount);
        Archive.SetInt("totalStarCount", totalStarCount);
        Archive.SetInt("curUnlockCarId", curUnlockCarId);
        Archive.SetInt("curLevel", curLevel);
        Archive.SetInt("sliderGuideFlag", sliderGuideFlag);
        Archive.SetInt("dialFreeCount", dialFreeCount);
        Archive.SetInt("dialRefreshTime", TextForms.FileTimeValue(ToUtc(dialRefreshTime)));
        Archive.SetInt("dialCarIndex", dialCarIndex);
        Archive.SetInt("carShowWeight", carShowWeight);
        Archive.SetInt("carRealWeight", carRealWeight);
        Archive.SetInt("dialAdCount", dialAdCount);
        Archive.SetInt("CurRandomRoadEventId", CurRandomRoadEventId);
        dayCount = TodayDayNumber();
        Archive.SetInt("dayCount", dayCount);
        Archive.SetInt("signinDayCount", signinDayCount);
        Archive.Save(userId, inBackground);
    }

    /// <summary>The daily refill of the prize wheel's spins, on the first load of a new local calendar day.</summary>
    public void UpdateDialSpinData()
    {
        dialFreeCount = ReadClamped("dialFreeCount", DailyFreeSpins, 0, MaxSpins);
        DateTime utcNow = Clock.UtcNow;
        string now = TextForms.FileTime(utcNow);
        loginTime = Archive.Get("loginTime", now);
        installTime = Archive.Get("installTime", now);
        Archive.Set("installTime", installTime);

        if (!TextForms.TryParseFileTime(loginTime, out DateTime lastUtc))
        {
            ReportBadValue("loginTime", loginTime, "now");
            lastUtc = utcNow;
        }

        // Both dates are taken on the local calendar: a UTC date against a local one would refill twice a day
        // for every player away from UTC.
        if (ToLocal(lastUtc).Date != Clock.Now.Date)
        {
            dialAdCount = DailyAdSpins;
            dialFreeCount = DailyFreeSpins;
        }
        else
        {
            dialAdCount = ReadClamped("dialAdCount", DailyAdSpins, 0, MaxSpins);
        }

        Archive.Set("loginTime", now);
    }

    /// <summary>A UTC time on the local calendar of the game's clock.</summary>
    internal static DateTime ToLocal(DateTime utc)
    {
        utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);

        // The system clock knows the time zone's rules (summer time); an injected clock has one fixed offset.
        return Clock.Current is SystemClock ? utc.ToLocalTime() : DateTime.SpecifyKind(SafeAdd(utc, LocalOffset()), DateTimeKind.Local);
    }

    /// <summary>A time of either kind as UTC, using the game's clock for local times.</summary>
    internal static DateTime ToUtc(DateTime time)
    {
        if (time.Kind == DateTimeKind.Utc)
        {
            return time;
        }

        return Clock.Current is SystemClock ? DateTime.SpecifyKind(time, DateTimeKind.Local).ToUniversalTime() : DateTime.SpecifyKind(SafeAdd(time, -LocalOffset()), DateTimeKind.Utc);
    }

    // Times read from a damaged save may sit at either end of the calendar: stay inside it.
    private static DateTime SafeAdd(DateTime time, TimeSpan by)
    {
        if (by > TimeSpan.Zero && DateTime.MaxValue - time < by)
        {
            return DateTime.MaxValue;
        }

        if (by < TimeSpan.Zero && time - DateTime.MinValue < -by)
        {
            return DateTime.MinValue;
        }

        return time + by;
    }

    // The clock's local offset, to the minute (the two readings may be a tick apart).
    private static TimeSpan LocalOffset()
    {
        IClock clock = Clock.Current;
        TimeSpan raw = DateTime.SpecifyKind(clock.Now, DateTimeKind.Unspecified) - DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Unspecified);
        return TimeSpan.FromMinutes(Math.Round(raw.TotalMinutes));
    }

    private static void Dispatch(int id, object? parameter) => EventDispatcher.Singleton.DispatchEvent(id, parameter);

    private int ReadInt(string key, int defaultValue)
    {
        string text = Archive.Get(key, TextForms.Int(defaultValue));
        if (TextForms.TryParseInt(text, out int v))
        {
            return v;
        }

        ReportBadValue(key, text, TextForms.Int(defaultValue));
        return defaultValue;
    }

    // A number out of its range is brought inside with one warning; it is not damage that calls for the backup.
    private int ReadClamped(string key, int defaultValue, int min, int max)
    {
        int v = ReadInt(key, defaultValue);
        int clamped = Math.Clamp(v, min, max);
        if (clamped != v)
        {
            Log.Warning("saved value of \"" + key + "\" is out of range (" + v + "); using " + clamped);
        }

        return clamped;
    }

    private void ClampBalances()
    {
        foreach (int id in BalanceIds)
        {
            if (statisticsMap.TryGetValue(id, out long v) && v < 0)
            {
                Log.Warning("saved statistic " + id + " is negative (" + v + "); using 0");
                statisticsMap[id] = 0;
            }
        }
    }

    private long ReadLong(string key, long defaultValue)
    {
        string text = Archive.Get(key, TextForms.Int(defaultValue));
        if (TextForms.TryParseLong(text, out long v))
        {
            return v;
        }

        ReportBadValue(key, text, TextForms.Int(defaultValue));
        return defaultValue;
    }

    private List<int> ReadIntList(string key)
    {
        string text = Archive.Get(key, string.Empty);
        if (TextForms.TryParseIntList(text, out List<int> list))
        {
            return list;
        }

        ReportBadValue(key, text, "an empty list");
        return list;
    }

    private Dictionary<int, long> ReadIntMap(string key)
    {
        string text = Archive.Get(key, string.Empty);
        if (TextForms.TryParseIntMap(text, out Dictionary<int, long> map))
        {
            return map;
        }

        ReportBadValue(key, text, "an empty map");
        return map;
    }

    private void ReportBadValue(string key, string text, string defaultText)
    {
        _loadFoundDamage = true;
        string shown = text.Length > 80 ? text[..80] + "..." : text;
        Log.Error("saved value of \"" + key + "\" does not parse: \"" + shown + "\"; using " + defaultText);
    }
}
