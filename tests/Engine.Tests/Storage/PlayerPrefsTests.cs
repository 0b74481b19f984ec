/*
 * Tests PlayerPrefs, a static store of typed values held in memory and written to one JSON file by
 * Save. Most tests set values, save, call Restart to drop the memory, and read again, so the
 * second read has to come from disk. The store is shared by the whole process, and each test's
 * TempDataDir resets it and points it at an empty folder.
 */
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Engine.Tests.Storage;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string PrefsFile => _dir.File(PlayerPrefs.FileName);

    [Fact]
    public void Values_keep_their_type_and_survive_a_restart()
    {
        PlayerPrefs.SetInt("level", 7);
        PlayerPrefs.SetInt("min", int.MinValue);
        PlayerPrefs.SetFloat("volume", 0.1f);
        PlayerPrefs.SetFloat("third", 1f / 3f);
        // JSON has no number literal for NaN, so this value needs some other form in the file to
        // survive.
        PlayerPrefs.SetFloat("nan", float.NaN);
        PlayerPrefs.SetString("name", "Zoë \"the\" driver\n");
        PlayerPrefs.SetString("empty", "");
        PlayerPrefs.Save();

        _dir.Restart();

        Assert.Equal(7, PlayerPrefs.GetInt("level"));
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("min"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal(1f / 3f, PlayerPrefs.GetFloat("third"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("nan")));
        Assert.Equal("Zoë \"the\" driver\n", PlayerPrefs.GetString("name"));
        Assert.True(PlayerPrefs.HasKey("empty"));
        // The fallback tells a stored empty text from a missing key, which would return
        // "fallback".
        Assert.Equal("", PlayerPrefs.GetString("empty", "fallback"));
    }

    [Fact]
    public void Get_with_the_wrong_type_or_a_missing_key_returns_the_default()
    {
        PlayerPrefs.SetInt("n", 3);
        PlayerPrefs.SetString("s", "5");

        // Types are not converted: the int 3 is not read as 3f, and the text "5" below is not
        // parsed to 5.
        Assert.Equal(-1f, PlayerPrefs.GetFloat("n", -1f));
        Assert.Equal("x", PlayerPrefs.GetString("n", "x"));
        Assert.Equal(9, PlayerPrefs.GetInt("s", 9));
        Assert.Equal(4, PlayerPrefs.GetInt("missing", 4));
        Assert.Equal("", PlayerPrefs.GetString("missing"));

        PlayerPrefs.SetFloat("n", 2.5f); // a set may change the type
        // A key holds one entry, so the float replaced the int; the old 3 is gone and the int
        // default comes back.
        Assert.Equal(0, PlayerPrefs.GetInt("n"));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("n"));
    }

    [Fact]
    public void Nothing_is_written_until_save_and_save_writes_only_after_a_change()
    {
        PlayerPrefs.SetInt("a", 1);
        Assert.False(File.Exists(PrefsFile));

        PlayerPrefs.Save();
        Assert.True(File.Exists(PrefsFile));

        // Mark the file: a save with nothing changed (same value set again) must leave it alone.
        File.AppendAllText(PrefsFile, " ");
        string marked = File.ReadAllText(PrefsFile);
        PlayerPrefs.SetInt("a", 1);
        // Deleting a key that is not there counts as no change, so it must not cause a write
        // either.
        PlayerPrefs.DeleteKey("never-set");
        PlayerPrefs.Save();
        Assert.Equal(marked, File.ReadAllText(PrefsFile));

        PlayerPrefs.SetInt("a", 2);
        PlayerPrefs.Save();
        // The appended space vanishes when the file is written anew, and the value differs too.
        Assert.NotEqual(marked, File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void Delete_key_and_delete_all_are_saved()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.Save();

        PlayerPrefs.DeleteKey("a");
        PlayerPrefs.Save();
        _dir.Restart();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.True(PlayerPrefs.HasKey("b"));

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        _dir.Restart();
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    [Fact]
    public void Unsaved_changes_are_lost_on_restart()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        // Left unsaved, so the restart must bring back the 1 from disk.
        PlayerPrefs.SetInt("a", 2);

        _dir.Restart();

        Assert.Equal(1, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void Failed_save_is_warned_keeps_the_old_file_and_is_retried()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("a", 2);

        // A directory under the temp name makes the atomic write fail before it touches the saved
        // file.
        Directory.CreateDirectory(PrefsFile + AtomicFile.TempSuffix);
        // The failure becomes a warning, not an exception, and the change stays pending.
        PlayerPrefs.Save();
        Assert.True(_dir.LogSink.Contains("could not write", LogLevel.Warning));

        Directory.Delete(PrefsFile + AtomicFile.TempSuffix);
        // No value was set since the failed save, so this writes 2 only because the store still
        // counts itself as changed.
        PlayerPrefs.Save();
        _dir.Restart();
        Assert.Equal(2, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void Entries_of_unknown_form_are_skipped_the_rest_is_kept()
    {
        // The store has not been used since the reset in TempDataDir, so the first Get below loads
        // this text. Three entries are skipped: "big" exceeds int.MaxValue (2147483647), "odd" has
        // an unknown type, and "bare" is a number where an object is expected.
        File.WriteAllText(PrefsFile, """
            {"version":1,"values":{
              "good":{"type":"int","value":5},
              "big":{"type":"int","value":99999999999},
              "odd":{"type":"vector","value":[1,2]},
              "bare":12
            }}
            """);

        Assert.Equal(5, PlayerPrefs.GetInt("good"));
        Assert.False(PlayerPrefs.HasKey("big"));
        Assert.False(PlayerPrefs.HasKey("odd"));
        Assert.True(_dir.LogSink.Contains("skipped 3", LogLevel.Warning));
        // Skipped entries do not count as damage to the whole file, so it stays in place.
        Assert.True(File.Exists(PrefsFile));
    }

    [Fact]
    public async Task Background_saves_while_the_main_thread_sets_lose_nothing()
    {
        using var stop = new CancellationTokenSource();
        Task saver = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                PlayerPrefs.Save();
            }
        });

        for (int i = 0; i < 2000; i++)
        {
            // Each of the 50 keys is overwritten 40 times while saves run. The last pass covers i
            // from 1950 to 1999, and 1950 % 50 is 0, so key k ends at 1950 + k.
            PlayerPrefs.SetInt("k" + (i % 50), i);
        }

        stop.Cancel();
        // Awaiting also rethrows anything that failed inside the saver loop.
        await saver;
        // The loop may have stopped before the last sets, so one more save is needed. It must
        // still see them as changes, even if a background save was running when they were made.
        PlayerPrefs.Save();
        _dir.Restart();

        for (int k = 0; k < 50; k++)
        {
            Assert.Equal(1950 + k, PlayerPrefs.GetInt("k" + k));
        }
    }
}
