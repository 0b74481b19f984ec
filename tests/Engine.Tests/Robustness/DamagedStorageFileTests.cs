/*
 * Saves a store twice, spoils the main file on disk, restarts through TempDataDir and checks which
 * value comes back. The second save is what leaves the first value in the backup, so a test that
 * expects a fallback must save two different values before the damage. The encrypted store is
 * damaged by changing its real bytes in Damage, the plain JSON store by replacing its whole text.
 * The tests also compare the file moved aside with the damaged content, so nothing may be altered
 * on the way.
 */
using SteadyHaul.Engine.Storage;
using SteadyHaul.Engine.Tests.Storage;

namespace SteadyHaul.Engine.Tests.Robustness;

/// <summary>Damaged store files: each is moved aside, logged, and the last good backup is used.</summary>
public sealed class DamagedStorageFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so one case's damaged files are
    /// not seen by the next.
    /// </summary>
    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> SecureCorruptions => new()
    {
        "empty", "truncated", "header only", "flipped ciphertext byte", "flipped tag byte", "flipped nonce byte",
        "random junk", "wrong magic", "wrong version",
    };

    /// <summary>
    /// Works on a copy, so the caller's array stays as read. The offsets follow the file layout: 5
    /// header bytes, 12 nonce bytes, the ciphertext, then 16 tag bytes at the end. A change to that
    /// layout must be repeated here, or a case would hit a different part than its name says.
    /// </summary>
    private static byte[] Damage(byte[] file, string how)
    {
        byte[] d = (byte[])file.Clone();
        int header = 5, nonce = 12, tag = 16;
        switch (how)
        {
            case "empty": return [];
            case "truncated": return d[..(d.Length / 2)];
            case "header only": return d[..header];
            // Index 5 + 12 + 1 = 18, the second byte of the ciphertext. One changed bit has to be
            // enough for the file to be refused.
            case "flipped ciphertext byte": d[header + nonce + 1] ^= 0x01; return d;
            case "flipped tag byte": d[^tag] ^= 0x80; return d;
            case "flipped nonce byte": d[header] ^= 0x01; return d;
            case "random junk":
                var junk = new byte[d.Length];
                // The fixed seed gives the same junk on each run, and the junk has the real file's
                // length, so size alone does not give it away.
                new Random(42).NextBytes(junk);
                return junk;
            case "wrong magic": d[0] = (byte)'X'; return d;
            case "wrong version": d[4] = 2; return d;
            default: throw new ArgumentOutOfRangeException(nameof(how));
        }
    }

    [Theory]
    [MemberData(nameof(SecureCorruptions))]
    public void Damaged_secure_file_falls_back_to_the_backup(string how)
    {
        string path = _dir.File(SecurePrefs.FileName);
        SecurePrefs.SetString("record", "good");
        SecurePrefs.Flush();
        // This second flush pushes "good" into the backup. "newer" exists only in the main file
        // and is lost with it.
        SecurePrefs.SetString("record", "newer");
        SecurePrefs.Flush();
        byte[] damaged = Damage(File.ReadAllBytes(path), how);
        File.WriteAllBytes(path, damaged);

        _dir.Restart();

        Assert.Equal("good", SecurePrefs.GetString("record"));
        Assert.True(_dir.LogSink.Contains(path, LogLevel.Warning));
        string aside = Assert.Single(_dir.FilesStartingWith("secure.dat.corrupt-"));
        Assert.Equal(damaged, File.ReadAllBytes(_dir.File(aside)));

        // Saving again after the fallback works and keeps the backup good.
        SecurePrefs.SetString("record", "after");
        SecurePrefs.Flush();
        _dir.Restart();
        Assert.Equal("after", SecurePrefs.GetString("record"));
    }

    [Fact]
    public void Damaged_secure_file_without_a_backup_starts_empty()
    {
        string path = _dir.File(SecurePrefs.FileName);
        SecurePrefs.SetString("record", "only");
        SecurePrefs.Flush();
        // Only one flush came before, so there is no earlier file to fall back to.
        File.WriteAllBytes(path, Damage(File.ReadAllBytes(path), "flipped tag byte"));

        _dir.Restart();

        Assert.Null(SecurePrefs.GetString("record"));
        Assert.Single(_dir.FilesStartingWith("secure.dat.corrupt-"));
    }

    /// <summary>
    /// The last two rows are valid JSON of the wrong shape, so parsing without an error is not
    /// enough for a file to be accepted.
    /// </summary>
    public static TheoryData<string, string> PrefsCorruptions => new()
    {
        { "empty", "" },
        { "truncated", "{\"version\":1,\"values\":{\"a\":{\"type\":\"int\",\"val" },
        { "random junk", "\u0001\u00ff\u0013 not json at all" },
        { "not an object", "[1,2,3]" },
        { "no values", "{\"version\":1}" },
    };

    [Theory]
    [MemberData(nameof(PrefsCorruptions))]
    public void Damaged_prefs_file_falls_back_to_the_backup(string how, string content)
    {
        // The name only labels the case in the test report.
        _ = how;
        string path = _dir.File(PlayerPrefs.FileName);
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("a", 2);
        PlayerPrefs.Save();
        File.WriteAllText(path, content);

        _dir.Restart();

        // 1 comes from the first Save; 2 was only in the file that was overwritten.
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
        Assert.True(_dir.LogSink.Contains(path, LogLevel.Warning));
        string aside = Assert.Single(_dir.FilesStartingWith("prefs.json.corrupt-"));
        Assert.Equal(content, File.ReadAllText(_dir.File(aside)));
    }
}
