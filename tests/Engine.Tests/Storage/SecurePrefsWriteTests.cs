/*
 * Covers how SecurePrefs gets its data to disk: the exact plaintext, the order of queued writes,
 * recovery from a refused write, and allocations on the calling thread. SetString and SetUtf8
 * change the map in memory, FlushInBackground hands it over to be written, and WaitForWrites must
 * come before a test looks at the disk. Flush and a restart wait for queued writes by themselves.
 * WriteFailures.Inject is static and simulates a disk that refuses writes.
 */
using System.Text;
using System.Text.Json;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Engine.Tests.Storage;

/// <summary>The store's writes from reused buffers, on the caller's thread or the writer thread.</summary>
public sealed class SecurePrefsWriteTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    public void Dispose()
    {
        // The injected failure is process-wide and must be cleared even when a test fails halfway,
        // or later tests could not write.
        WriteFailures.Inject = null;
        _dir.Dispose();
    }

    private string DataFile => _dir.File(SecurePrefs.FileName);

    /// <summary>
    /// Decrypts what is on disk with the key on disk, so queued writes must have finished first.
    /// </summary>
    private byte[] Plaintext() => SecurePrefs.Decrypt(File.ReadAllBytes(DataFile), File.ReadAllBytes(_dir.File(SecurePrefs.KeyFileName)));

    // The map as the store has always written it: a JSON object of strings, in the order the keys came.
    private static byte[] Reference(params (string Key, string Value)[] entries)
    {
        using var buffer = new MemoryStream();
        // The inner using flushes the writer into the stream before ToArray reads it.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach ((string key, string value) in entries)
            {
                w.WriteString(key, value);
            }

            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_file_holds_the_same_bytes_whether_a_text_came_as_a_string_or_as_UTF8_and_whichever_thread_wrote_it(bool inBackground)
    {
        // Mixes quotes, backslashes, markup characters, an accented letter and an emoji. The emoji
        // is a surrogate pair in a string but four bytes in UTF-8, so the two ways in could easily
        // be escaped differently.
        const string record = "{\"list\":[{\"key\":\"curLevel\",\"value\":\"12\"},{\"key\":\"name\",\"value\":\"Zoë \\\"<&>\\\" 🚚\"}]}";
        SecurePrefs.WriteInBackground = inBackground;
        SecurePrefs.SetString("first", "plain text");
        SecurePrefs.SetUtf8("v7_allcfg_raw", Encoding.UTF8.GetBytes(record));
        SecurePrefs.SetString("v7_allcfg_raw.damaged", "a\\b\n\u00e9");
        SecurePrefs.FlushInBackground();
        SecurePrefs.WaitForWrites();

        Assert.Equal(Reference(("first", "plain text"), ("v7_allcfg_raw", record), ("v7_allcfg_raw.damaged", "a\\b\n\u00e9")), Plaintext());
        // First read from memory, where the value came in as UTF-8, then after the restart from
        // the decrypted file.
        Assert.Equal(record, SecurePrefs.GetString("v7_allcfg_raw"));
        _dir.Restart();
        Assert.Equal(record, SecurePrefs.GetString("v7_allcfg_raw"));
    }

    [Fact]
    public void Background_writes_land_in_order_and_a_flush_waits_for_them_and_writes_the_newest()
    {
        SecurePrefs.WriteInBackground = true;
        // Nothing waits inside the loop, so flushes can pile up behind a running write. The check
        // is on the final state, 49, not on each step having reached the disk.
        for (int i = 0; i < 50; i++)
        {
            SecurePrefs.SetUtf8("coins", Encoding.UTF8.GetBytes(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            SecurePrefs.FlushInBackground();
        }

        SecurePrefs.WaitForWrites();
        Assert.Equal(Reference(("coins", "49")), Plaintext());

        // A queued write and then a flush: the flush's newer data is what stays.
        SecurePrefs.SetUtf8("coins", "50"u8);
        SecurePrefs.FlushInBackground();
        SecurePrefs.SetUtf8("coins", "51"u8);
        // Must not return while the queued 50 is pending; otherwise that older write could land
        // last and replace 51.
        SecurePrefs.Flush();
        Assert.Equal(Reference(("coins", "51")), Plaintext());
        Assert.True(File.Exists(DataFile + AtomicFile.BackupSuffix));
        Assert.False(File.Exists(DataFile + AtomicFile.TempSuffix));

        // The last write queued before the process ends lands (a reset stands for the next start).
        SecurePrefs.WriteInBackground = true;
        SecurePrefs.SetUtf8("coins", "52"u8);
        SecurePrefs.FlushInBackground();
        // There is no WaitForWrites here, so the reset itself has to let the queued write finish
        // before it drops the memory.
        _dir.Restart();
        Assert.Equal("52", SecurePrefs.GetString("coins"));
    }

    [Fact]
    public void A_refused_background_write_is_reported_keeps_the_old_file_and_is_written_by_the_next_flush()
    {
        SecurePrefs.SetString("coins", "10");
        SecurePrefs.Flush();
        byte[] before = File.ReadAllBytes(DataFile);

        SecurePrefs.WriteInBackground = true;
        // Set after the first flush, so there is a good file on disk to compare with.
        WriteFailures.Inject = _ => new IOException("No space left on device", 28);
        SecurePrefs.SetUtf8("coins", "20"u8);
        SecurePrefs.FlushInBackground();
        SecurePrefs.WaitForWrites();
        // The write fails on another thread, so the caller learns of it through WriteFailures and
        // not through an exception.
        Assert.True(WriteFailures.AnyFailing);
        Assert.True(WriteFailures.TakeNotice());
        Assert.Equal(before, File.ReadAllBytes(DataFile));

        // Nothing changed since, and the next flush still writes what was refused.
        WriteFailures.Inject = null;
        SecurePrefs.FlushInBackground();
        SecurePrefs.WaitForWrites();
        // One successful write clears the failing state.
        Assert.False(WriteFailures.AnyFailing);
        _dir.Restart();
        Assert.Equal("20", SecurePrefs.GetString("coins"));
    }

    [Fact]
    public void A_background_flush_of_a_changed_text_allocates_nothing_on_the_callers_thread_once_warmed_up()
    {
        SecurePrefs.WriteInBackground = true;
        SecurePrefs.SetString("other", "kept as it is");
        // The length stays at 3000 throughout, so buffers that have grown once are large enough
        // for every later round.
        byte[] text = Encoding.UTF8.GetBytes(new string('0', 3000));
        // Warm-up: waiting after each round lets the buffers and the writer thread settle before
        // the measurement.
        for (int i = 0; i < 5; i++)
        {
            text[i] = (byte)('0' + i);
            SecurePrefs.SetUtf8("record", text);
            SecurePrefs.FlushInBackground();
            SecurePrefs.WaitForWrites();
        }

        // This counter covers the current thread alone, so what the writer thread allocates is not
        // included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // Rounds 0 to 19 each put a letter from 'a' to 't' at a new position, so the text
            // differs every time and no flush can be skipped as unchanged.
            text[i % 100] = (byte)('a' + (i % 26));
            SecurePrefs.SetUtf8("record", text);
            SecurePrefs.FlushInBackground();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Kept out of the measured stretch, since waiting is not part of what a caller pays for a
        // flush.
        SecurePrefs.WaitForWrites();
        Assert.Equal(0, allocated);
        Assert.Equal(Encoding.UTF8.GetString(text), SecurePrefs.GetString("record"));
    }

    [Fact]
    public void The_first_background_save_after_the_installation_made_its_key_allocates_nothing_on_the_callers_thread()
    {
        // The game's first save makes the key and writes on this thread; the next, mid-level, is handed to the
        // writer: its buffers are made when background writes are switched on, not in that frame.
        SecurePrefs.WriteInBackground = true;
        byte[] text = Encoding.UTF8.GetBytes(new string('r', 6000));
        SecurePrefs.SetUtf8("record", text);
        SecurePrefs.FlushInBackground();
        SecurePrefs.WaitForWrites();

        // Without a changed byte the flush would have nothing to write and the zero would prove
        // nothing.
        text[0] = (byte)'s';
        SecurePrefs.SetUtf8("record", text);
        // Taken after SetUtf8, so the figure is for the handover alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SecurePrefs.FlushInBackground();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        SecurePrefs.WaitForWrites();
        Assert.Equal(0, allocated);
        // The restart forces a read from disk, which shows that the write that cost nothing did
        // happen.
        _dir.Restart();
        Assert.Equal(Encoding.UTF8.GetString(text), SecurePrefs.GetString("record"));
    }
}
