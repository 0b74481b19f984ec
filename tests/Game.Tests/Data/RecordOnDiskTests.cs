/*
 * Takes the record through the engine's own stores to files in a temporary directory. StartRun
 * stands for a new process: it resets the runtime, points it at the same directory and loads the
 * tables, so a later Load can only find what reached the disk. The second test also holds the
 * saved text to the serializer's form and requires that saves during play allocate nothing on the
 * calling thread.
 */
using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Game.Tests.Data;

/// <summary>The record through the engine's real preference stores in a temporary data directory.</summary>
public sealed class RecordOnDiskTests : DataTestBase
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "steady-haul-record-" + Guid.NewGuid().ToString("N"));

    public RecordOnDiskTests()
    {
        StartRun();
    }

    public override void Dispose()
    {
        // The runtime is reset before the directory it writes to is removed.
        base.Dispose();
        // The constructor only chooses the path, and deleting a directory that was never created
        // would throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    [Fact]
    public void A_first_launch_and_a_later_launch_behave_as_designed()
    {
        GameData g = GameData.Singleton;
        Assert.False(g.Load());
        Assert.True(g.isFirstLaunch);
        Assert.Equal(1, g.curLevel);
        g.curLevel = 6;
        g.SetCarUnlock(2);
        g.AddStatisticCount(DataID.CoinCount, 900, true);
        g.Save();
        Assert.True(File.Exists(Path.Combine(_dir, SecurePrefs.FileName)));
        // The key's name must not be readable as plain text in the file.
        Assert.DoesNotContain("curLevel", File.ReadAllText(Path.Combine(_dir, SecurePrefs.FileName)));

        StartRun();
        // Fetched again because the old variable still refers to the record of the previous run.
        g = GameData.Singleton;
        Assert.True(g.Load());
        Assert.False(g.isFirstLaunch);
        Assert.Equal(6, g.curLevel);
        Assert.True(g.IsCarUnlock(2));
        Assert.Equal(900, g.GetStatisticCount(DataID.CoinCount));
        Assert.Equal(1, g.GetStatisticCount(DataID.ComplateLevelCount));
    }

    [Fact]
    public void The_saved_text_is_the_archive_form_and_saves_while_playing_allocate_nothing_once_warmed_up_and_land()
    {
        GameData g = GameData.Singleton;
        g.Load();
        // Quotes, backslashes, markup signs, an accented letter and an emoji outside the basic
        // plane are where two JSON writers would most easily differ.
        g.sceneData = "{\"desk\":\"Zoë \\\\ <&> 🚚\"}";
        g.AddStatisticCount(DataID.CoinCount, 900, true);
        g.Save();
        g.SavePushCoin();

        // The stored text is what the archive's serializer writes for the same entries.
        var entries = new KeyValues();
        foreach (string key in new[] { "installTime", "unlockCarIds", "sceneData", "dlist", "statistics", "curLevel", "saveTime" })
        {
            Assert.True(ArchiveManager.Singleton.Has(key), key);
        }

        string stored = GameStores.Secure.GetString(g.userId + ArchiveManager.KeySuffix)!;
        KeyValues read = System.Text.Json.JsonSerializer.Deserialize<KeyValues>(stored)!;
        entries.list.AddRange(read.list);
        var options = new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // The entries were read from the stored text and keep its order, so this checks spelling
        // and layout; the next assert checks a value.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(entries, new ArchiveJsonContext(options).KeyValues), stored);
        Assert.Equal(g.sceneData, ArchiveManager.Singleton.Get("sceneData", string.Empty));

        // Saves while playing, the coins and the level changing between them, once the buffers have grown.
        SecurePrefs.WriteInBackground = true;
        // Sixty saves to warm up, which take the coins from 900 to 1320.
        for (int i = 0; i < 60; i++)
        {
            g.AddStatisticCount(DataID.CoinCount, 7, true);
            g.Save(inBackground: true);
        }

        // Lets the warm-up writes finish before the count begins.
        SecurePrefs.WaitForWrites();
        // Counts this thread alone, so what the background writer allocates is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            g.AddStatisticCount(DataID.CoinCount, 7, true);
            // The level goes from 1 to 31 in the measured loop, so the saved text changes and even
            // grows by a digit.
            g.curLevel++;
            g.Save(inBackground: true);
        }

        // Taken before the wait below, so that the wait itself isn't measured.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The last background save must be on disk before the next run reads it.
        SecurePrefs.WaitForWrites();
        Assert.Equal(0, allocated);

        int level = g.curLevel;
        long coins = g.GetStatisticCount(DataID.CoinCount);
        StartRun();
        Assert.True(GameData.Singleton.Load());
        Assert.Equal(coins, GameData.Singleton.GetStatisticCount(DataID.CoinCount));
        Assert.Equal(level, GameData.Singleton.curLevel);
    }

    // A new process on the same data directory.
    private void StartRun()
    {
        Runtime.Reset();
        Log.AddSink(LogSink);
        // Set after the reset and before any Load, so that the new run's stores open in this
        // directory.
        DataDirectory.Configure(_dir);
        Clock.Current = new ManualClock(new DateTime(2024, 6, 1, 10, 0, 0, DateTimeKind.Utc));
        DataFixtures.LoadShipped();
    }
}
