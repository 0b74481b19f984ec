/*
 * Checks the key-value archive that is saved per user as one JSON text in the secure store. Tests
 * set values through the singleton, save or load under a user name, and inspect either the stored
 * text or the values read back. The constructor installs an in-memory store and a fixed clock
 * first, so saved text and save time are predictable. DropArchive clears the runtime state but
 * puts the same store back, which lets a test read earlier saves through a fresh archive.
 */
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Data;

public class ArchiveManagerTests : DataTestBase
{
    private readonly MemoryEncryptedStore _store;

    public ArchiveManagerTests()
    {
        _store = GameStores.UseMemory().Secure;
        // The 600 ms part makes rounding visible: cutting it off would give a save time one second
        // lower.
        Clock.Current = new ManualClock(new DateTime(2024, 5, 6, 7, 8, 9, 600, DateTimeKind.Utc));
    }

    /// <summary>
    /// Looks the singleton up on each use instead of caching it, so code after DropArchive does not
    /// hold on to the old archive.
    /// </summary>
    private static ArchiveManager A => ArchiveManager.Singleton;

    [Fact]
    public void Get_answers_the_default_for_a_missing_key_and_set_ignores_null()
    {
        Assert.Equal("1", A.Get("curLevel", "1"));
        A.Set("k", "a");
        A.Set("k", null);
        Assert.Equal("a", A.Get("k", "x"));
    }

    [Fact]
    public void Save_writes_compact_json_in_first_set_order_with_the_save_time()
    {
        A.Set("curLevel", "12");
        A.Set("audioToggle", "1");
        // Setting a key again replaces its value but keeps its place, so curLevel stays ahead of
        // audioToggle. The save time is appended last.
        A.Set("curLevel", "13");
        A.Save("v7");

        // 2024-05-06 07:08:09.6 UTC rounds to the next whole second.
        Assert.Equal(
            "{\"list\":[{\"key\":\"curLevel\",\"value\":\"13\"},{\"key\":\"audioToggle\",\"value\":\"1\"},{\"key\":\"saveTime\",\"value\":\"1714979290\"}]}",
            _store.GetString("v7_allcfg_raw"));
        Assert.Equal(1, _store.FlushCount);
    }

    [Fact]
    public void A_fresh_archive_loads_every_key_back_and_awkward_texts_survive()
    {
        string[] values = ["say \"hi\"", "back\\slash", "{\"nested\":[1,2]}", "多次 ünï", "line\nbreak", string.Empty];
        for (int i = 0; i < values.Length; i++)
        {
            A.Set("k" + i, values[i]);
        }

        A.Save("v7");
        // Without this step the values would still be in memory and Load could appear to work
        // without reading anything.
        DropArchive();

        Assert.True(A.Load("v7"));
        for (int i = 0; i < values.Length; i++)
        {
            Assert.Equal(values[i], A.Get("k" + i, "absent"));
        }

        Assert.Equal("1714979290", A.Get("saveTime", "absent"));
    }

    [Fact]
    public void Load_of_an_unknown_user_answers_false_and_keeps_the_map()
    {
        A.Set("kept", "yes");
        Assert.False(A.Load("nobody"));
        Assert.Equal("yes", A.Get("kept", "no"));
    }

    [Fact]
    public void ParseData_keeps_the_last_value_of_a_repeated_key()
    {
        // Both entries share a key and the later one wins. The empty and null inputs below are
        // refused and leave that value alone.
        Assert.True(A.parseData("{\"list\":[{\"key\":\"a\",\"value\":\"1\"},{\"key\":\"a\",\"value\":\"2\"}]}"));
        Assert.Equal("2", A.Get("a", "x"));
        Assert.False(A.parseData(string.Empty));
        Assert.False(A.parseData(null));
        Assert.Equal("2", A.Get("a", "x"));
    }

    /// <summary>
    /// Covers text that is not JSON, a missing or null list, an entry without a value, a number
    /// where text is expected, an array as root, and a missing final brace. Even one bad entry
    /// rejects the whole record.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{}")]
    [InlineData("{\"list\":null}")]
    [InlineData("{\"list\":[{\"key\":\"a\"}]}")]
    [InlineData("{\"list\":[{\"key\":\"a\",\"value\":5}]}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"list\":[{\"key\":\"a\",\"value\":\"1\"}]")]
    [InlineData("")]
    public void A_damaged_stored_text_is_treated_as_absent_and_kept_aside(string stored)
    {
        _store.SetString("v7_allcfg_raw", stored);
        // Set before loading, to show that a failed load leaves the values in memory untouched.
        A.Set("inMemory", "1");
        Faults.ExpectErrors("saved record \"v7_allcfg_raw\" cannot be read", "kept as \"v7_allcfg_raw.damaged\"");
        if (stored.Length > 0)
        {
            Faults.ExpectErrors("archive text is not"); // an empty text is absent before it is parsed
        }

        Assert.False(A.Load("v7"));

        Assert.Equal("1", A.Get("inMemory", "0"));
        Assert.Equal(stored, _store.GetString("v7_allcfg_raw.damaged"));
        Assert.True(LogSink.Contains("saved record \"v7_allcfg_raw\" cannot be read", LogLevel.Error));
        Assert.True(LogSink.Contains("kept as \"v7_allcfg_raw.damaged\""));
    }

    private void DropArchive()
    {
        // The reset must come first; the store and log sink are attached afterwards so that they
        // are in place for what follows.
        Runtime.Reset();
        GameStores.Secure = _store;
        Log.AddSink(LogSink);
    }
}
