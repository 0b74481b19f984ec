/*
 * Damages a saved record in several ways and checks what GameData makes of it on the next load.
 * SavedRecord plays and saves to get a real record, WithValue alters single values in its text,
 * and StartUpRun.WriteRecord puts the result back in the store. Load then acts as a fresh process,
 * and the tests compare the level, counters, log lines and backup with what was saved. The order
 * matters: the good record has to be saved first, since that is where the backup comes from.
 */
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Game.Tests.Robustness;

/// <summary>
/// A record that decrypts but is damaged inside (its text, its entry, one of its values) comes back from the
/// store's backup when the backup is good, and the saves that follow never put a record from defaults over it.
/// </summary>
public sealed class DamagedRecordTests : IDisposable
{
    private readonly StartUpRun _run = new();
    private readonly byte[] _bundle = File.ReadAllBytes(Data.DataFixtures.ShippedBundlePath);

    public DamagedRecordTests() => _run.ClearData();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Starts over as a new process, so that the record is read from the store and not from memory.
    /// The sink is attached before the bundle and the record are read, because the tests look for
    /// the messages of that load.
    /// </summary>
    private GameData Load()
    {
        _run.NewProcess();
        Log.AddSink(_run.Logs);
        Assert.True(GameDataManager.LoadBundle(_bundle));
        GameData data = GameData.Singleton;
        data.Load();
        return data;
    }

    // The record the game saves at level <paramref name="level"/> with some coins, as its stored text.
    private string SavedRecord(int level)
    {
        GameData data = Load();
        data.curLevel = level;
        data.SetStatisticCount(DataID.CoinCount, 4321, false);
        data.Save();
        return SecurePrefs.GetString(StartUpRun.RecordKey)!;
    }

    /// <summary>
    /// Sets the value of an existing key, or removes the entry when value is null. A key that isn't
    /// in the record is not added, so the text then keeps its old content.
    /// </summary>
    private static string WithValue(string record, string key, string? value)
    {
        var values = System.Text.Json.JsonSerializer.Deserialize<KeyValues>(record)!;
        // Null entries are gone before the loop below runs, so it never assigns a null value.
        values.list.RemoveAll(p => p.key == key && value is null);
        foreach (KeyValuePair p in values.list.Where(p => p.key == key))
        {
            p.value = value!;
        }

        return System.Text.Json.JsonSerializer.Serialize(values);
    }

    /// <summary>
    /// Pairs the kind of damage with the error it must log. An empty error means that the case
    /// expects neither an error nor a kept copy of the damaged text.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "text that is not JSON", "archive text is not valid JSON" },
        { "text of another form", "archive text is not of the stored form" },
        { "no record entry", string.Empty },
        { "a level that does not parse", "saved value of \"curLevel\" does not parse" },
        { "no level in the record", string.Empty },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_record_with_a_good_backup_comes_back_from_the_backup_and_stays(string damage, string error)
    {
        string good = SavedRecord(13);
        string damaged = damage switch
        {
            "text that is not JSON" => good[..(good.Length / 2)],
            "text of another form" => "{\"list\":null}",
            "a level that does not parse" => WithValue(good, "curLevel", "1x3"),
            "no level in the record" => WithValue(good, "curLevel", null),
            _ => string.Empty,
        };
        // Only the missing entry has no damaged text to write; it is made by deleting the key
        // instead. The unrelated key is stored so that the file still holds something and just the
        // record is absent.
        if (damaged.Length == 0)
        {
            _run.NewProcess();
            SecurePrefs.DeleteKey(StartUpRun.RecordKey);
            SecurePrefs.SetString("other", "kept");
            SecurePrefs.Flush();
        }
        else
        {
            _run.WriteRecord(damaged);
        }

        if (error.Length > 0)
        {
            Faults.ExpectErrors(error, "damaged saved record kept as");
        }

        GameData data = Load();

        Assert.Equal(13, data.curLevelValue);
        Assert.Equal(4321, data.GetStatisticCount(DataID.CoinCount));
        Assert.True(_run.Logs.Contains("restored it from the backup", LogLevel.Warning));
        if (error.Length > 0)
        {
            // The damaged text must be kept unchanged under its own key, next to the restored
            // record.
            Assert.Equal(damaged, SecurePrefs.GetString(StartUpRun.RecordKey + ArchiveManager.DamagedSuffix));
        }

        // The saves of this run, and a restart after them, keep the level; the backup is never a record from defaults.
        data.Save();
        // Saving twice gives the record written by the first save a chance to become the backup,
        // so the check below covers that copy as well.
        data.Save();
        Assert.Contains("\"curLevel\",\"value\":\"13\"", SecurePrefs.GetBackupString(StartUpRun.RecordKey), StringComparison.Ordinal);
        Assert.Equal(13, Load().curLevelValue);
    }

    [Fact]
    public void Damage_without_a_usable_backup_starts_from_the_defaults_and_says_so()
    {
        _run.WriteRecord("{\"list\":null}");
        // Written after the record, so that these three bytes replace any backup already there and
        // leave nothing to restore from.
        File.WriteAllBytes(_run.DataFile(SecurePrefs.FileName + AtomicFile.BackupSuffix), [1, 2, 3]);
        Faults.ExpectErrors("archive text is not of the stored form", "there is no usable backup", "damaged saved record kept as");

        Assert.Equal(1, Load().curLevelValue);
    }

    [Fact]
    public void A_damaged_value_keeps_the_newer_record_when_the_backup_is_behind_it()
    {
        SavedRecord(12);
        // Two saves put level 14 in the record with level 12 behind it. Only dialRefreshTime is
        // then broken, so getting 14 back shows that one bad value doesn't cost the player the
        // newer progress.
        string newer = SavedRecord(14);
        _run.WriteRecord(WithValue(newer, "dialRefreshTime", "soon"));
        Faults.ExpectErrors("saved value of \"dialRefreshTime\" does not parse", "damaged saved record kept as");

        Assert.Equal(14, Load().curLevelValue);
    }

    [Theory]
    [InlineData("0", 1)]
    [InlineData("-5", 1)]
    [InlineData("-2147483648", 1)]
    [InlineData("2147483647", GameData.MaxLevel)]
    [InlineData("100001", GameData.MaxLevel)]
    [InlineData("100000", GameData.MaxLevel)]
    [InlineData("7", 7)]
    public void A_saved_level_out_of_range_is_brought_inside_it(string saved, int expected)
    {
        string good = SavedRecord(3);
        _run.WriteRecord(WithValue(good, "curLevel", saved));

        GameData data = Load();

        Assert.Equal(expected, data.curLevelValue);
        // A warning is expected exactly when the level had to change: "0" loads as 1 and must
        // warn, while "7" loads as 7 and must not.
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture) != saved, _run.Logs.Contains("is out of range", LogLevel.Warning));
    }

    [Fact]
    public void The_level_and_the_counters_stay_in_range_when_set_and_after_the_last_level()
    {
        string good = SavedRecord(3);
        // Puts a negative star count, a huge dial count and a negative statistic into one record,
        // so a single load has to bring them all into range.
        _run.WriteRecord(WithValue(WithValue(WithValue(good, "curStarCount", "-4"), "dialFreeCount", "2147483647"), "statistics", "10002,-50|103,4|"));
        GameData data = Load();
        Assert.Equal(0, data.curStarCount);
        Assert.InRange(data.dialFreeCount, 0, 1000);
        Assert.Equal(0, data.GetStatisticCount(DataID.CoinCount));

        data.curLevel = int.MaxValue;
        Assert.Equal(GameData.MaxLevel, data.curLevelValue);
        // The increment goes through the setter too, so a step past the last level stays on that
        // level.
        data.curLevel++;
        Assert.Equal(GameData.MaxLevel, data.curLevelValue);
        data.curLevel = -3;
        Assert.Equal(1, data.curLevelValue);
    }
}
