/*
 * Tests SecurePrefs, which keeps texts in memory and writes them encrypted to one file, with the
 * key in a second file beside it. Tests change or delete either file between a Flush and a
 * Restart, then check what the store loads and what it moves aside. Data that can't be decrypted
 * is kept under a .corrupt- name while the store starts empty. The store is static, so each test
 * relies on TempDataDir to reset it.
 */
using System.Text;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Engine.Tests.Storage;

public sealed class SecurePrefsTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string DataFile => _dir.File(SecurePrefs.FileName);

    private string KeyFile => _dir.File(SecurePrefs.KeyFileName);

    [Fact]
    public void Texts_survive_a_restart_and_are_not_stored_in_the_clear()
    {
        const string record = "{\"level\":\"12\",\"coins\":\"350\"}";
        SecurePrefs.SetString("v7_allcfg_raw", record);
        SecurePrefs.SetString("other", "x");
        SecurePrefs.DeleteKey("other");
        SecurePrefs.Flush();

        byte[] file = File.ReadAllBytes(DataFile);
        Assert.True(file.AsSpan().StartsWith("SHSP"u8));
        // Latin-1 maps every byte to one character, so a plain text search works on binary data.
        Assert.DoesNotContain("level", Encoding.Latin1.GetString(file), StringComparison.Ordinal);
        Assert.DoesNotContain("v7_allcfg_raw", Encoding.Latin1.GetString(file), StringComparison.Ordinal);

        _dir.Restart();

        Assert.Equal(record, SecurePrefs.GetString("v7_allcfg_raw"));
        Assert.True(SecurePrefs.HasKey("v7_allcfg_raw"));
        Assert.False(SecurePrefs.HasKey("other"));
        // Without a default, a missing key gives null, unlike PlayerPrefs, which gives an empty
        // text.
        Assert.Null(SecurePrefs.GetString("other"));
        Assert.Equal("d", SecurePrefs.GetString("other", "d"));
    }

    [Fact]
    public void Each_write_uses_a_fresh_nonce()
    {
        SecurePrefs.SetString("a", "same");
        SecurePrefs.Flush();
        byte[] first = File.ReadAllBytes(DataFile);
        // The value has to change in between, because a flush with nothing changed writes nothing.
        // The first and third files then hold the same plaintext: equal length, yet different
        // bytes.
        SecurePrefs.SetString("a", "other");
        SecurePrefs.Flush();
        SecurePrefs.SetString("a", "same");
        SecurePrefs.Flush();
        byte[] third = File.ReadAllBytes(DataFile);

        Assert.Equal(first.Length, third.Length);
        Assert.NotEqual(first, third);
    }

    [Fact]
    public void Key_file_is_32_random_bytes_readable_by_the_user_only_and_kept_across_restarts()
    {
        SecurePrefs.SetString("a", "1");
        SecurePrefs.Flush();

        byte[] key = File.ReadAllBytes(KeyFile);
        Assert.Equal(32, key.Length);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        }

        _dir.Restart();
        // A new value forces a real write after the restart, which must reuse the key on disk and
        // not make another.
        SecurePrefs.SetString("a", "2");
        SecurePrefs.Flush();
        Assert.Equal(key, File.ReadAllBytes(KeyFile));
        // The key must not show up in the log in hex or Base64 form.
        Assert.DoesNotContain(_dir.LogSink.Lines, l => l.Message.Contains(Convert.ToHexString(key), StringComparison.OrdinalIgnoreCase)
            || l.Message.Contains(Convert.ToBase64String(key), StringComparison.Ordinal));
    }

    [Fact]
    public void Wrong_key_is_detected_data_is_kept_aside_and_the_store_starts_empty()
    {
        SecurePrefs.SetString("a", "1");
        SecurePrefs.Flush();
        SecurePrefs.SetString("a", "2");
        SecurePrefs.Flush(); // now both secure.dat and its .bak exist
        byte[] original = File.ReadAllBytes(DataFile);

        // The length is right, so the size check does not catch this key; the mismatch has to be
        // noticed when the data is decrypted.
        File.WriteAllBytes(KeyFile, new byte[32]);
        _dir.Restart();

        Assert.False(SecurePrefs.HasKey("a"));
        Assert.True(_dir.LogSink.Contains(DataFile, LogLevel.Warning));
        string aside = Assert.Single(_dir.FilesStartingWith("secure.dat.corrupt-"));
        Assert.Equal(original, File.ReadAllBytes(_dir.File(aside)));
        // The backup was written under the old key as well, so it fails in the same way and is
        // kept too.
        Assert.Single(_dir.FilesStartingWith("secure.dat.bak.corrupt-"));
    }

    [Fact]
    public void Missing_key_moves_the_unreadable_data_aside_and_a_new_key_is_made()
    {
        SecurePrefs.SetString("a", "1");
        SecurePrefs.Flush();
        byte[] original = File.ReadAllBytes(DataFile);
        byte[] oldKey = File.ReadAllBytes(KeyFile);
        File.Delete(KeyFile);

        _dir.Restart();
        Assert.Null(SecurePrefs.GetString("a"));
        Assert.True(_dir.LogSink.Contains("secure.key is missing", LogLevel.Warning));
        // Moving the data happens on load, before anything new is written, so the next flush can't
        // overwrite it.
        Assert.False(File.Exists(DataFile));

        SecurePrefs.SetString("b", "2");
        SecurePrefs.Flush();

        string aside = Assert.Single(_dir.FilesStartingWith("secure.dat.corrupt-"));
        Assert.Equal(original, File.ReadAllBytes(_dir.File(aside)));
        // The write above needed a key and made a new one. The restart that follows proves that
        // the new key and the new data belong together.
        Assert.NotEqual(oldKey, File.ReadAllBytes(KeyFile));
        _dir.Restart();
        Assert.Equal("2", SecurePrefs.GetString("b"));
    }

    [Fact]
    public void Key_file_of_the_wrong_size_is_moved_aside()
    {
        SecurePrefs.SetString("a", "1");
        SecurePrefs.Flush();
        // Five bytes instead of 32: the key is rejected by its size, and the data it can no longer
        // open is moved aside with it.
        File.WriteAllBytes(KeyFile, new byte[5]);

        _dir.Restart();

        Assert.False(SecurePrefs.HasKey("a"));
        Assert.Single(_dir.FilesStartingWith("secure.key.corrupt-"));
        Assert.Single(_dir.FilesStartingWith("secure.dat.corrupt-"));
    }

    [Fact]
    public void Flush_writes_only_after_a_change()
    {
        // Flushing an untouched store creates neither file, so the key is not made before there is
        // something to write.
        SecurePrefs.Flush();
        Assert.False(File.Exists(DataFile));
        Assert.False(File.Exists(KeyFile));

        SecurePrefs.SetString("a", "1");
        SecurePrefs.Flush();
        DateTime written = File.GetLastWriteTimeUtc(DataFile);
        // Moving the time back an hour makes a rewrite visible even where file times are coarse.
        File.SetLastWriteTimeUtc(DataFile, written.AddHours(-1));
        SecurePrefs.SetString("a", "1");
        SecurePrefs.Flush();

        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(DataFile));
        // A second sign that nothing was written: another write would have turned the first file
        // into a backup.
        Assert.False(File.Exists(DataFile + ".bak"));
    }
}
