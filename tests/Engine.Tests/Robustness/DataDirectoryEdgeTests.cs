/*
 * Points DataDirectory at unusable or freshly made folders and checks what TryPrepare reports and
 * which Unix modes the created files get. The configured path and the process umask are shared by
 * the whole process, so a test that changes them puts them back in a finally block. The mode tests
 * return early on Windows, where Unix file modes do not exist.
 */
using System.Runtime.InteropServices;
using SteadyHaul.Engine.Storage;
using SteadyHaul.Engine.Tests.Storage;

namespace SteadyHaul.Engine.Tests.Robustness;

/// <summary>Data directories that cannot be used, and the permissions of what the game creates there.</summary>
public sealed partial class DataDirectoryEdgeTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("a file", "it is a file")]
    [InlineData("under a file", null)]
    [InlineData("under /proc", null)]
    [InlineData("5000 characters", "the name is too long")]
    public void An_unusable_data_directory_is_refused_with_the_path_and_a_reason(string kind, string? reason)
    {
        // An ordinary file stands where a folder is wanted, both as the path itself and as the
        // parent of one.
        string file = _dir.File("plain-file");
        File.WriteAllText(file, "x");
        string path = kind switch
        {
            "a file" => file,
            "under a file" => Path.Combine(file, "data"),
            "under /proc" => "/proc/steady-haul-" + Environment.ProcessId,
            _ => "/tmp/" + new string('d', 5000),
        };

        DataDirectory.Configure(path);
        try
        {
            Assert.False(DataDirectory.TryPrepare(out string tried, out string why));
            // The path tried must be reported in full form, so that a message to the player names
            // the real place.
            Assert.Equal(Path.GetFullPath(path), tried);
            Assert.False(string.IsNullOrWhiteSpace(why));
            // A null reason leaves the wording open; the check above still demands some text.
            if (reason is not null)
            {
                Assert.Equal(reason, why);
            }
        }
        finally
        {
            DataDirectory.Configure(_dir.Root);
        }

        // One refusal must not stick: after a usable path is configured, preparing works again.
        Assert.True(DataDirectory.TryPrepare(out string good, out _));
        Assert.Equal(_dir.Root, good);
    }

    [Fact]
    public void Under_umask_000_the_folder_and_the_players_files_are_the_users_alone()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string fresh = Path.Combine(_dir.Root, "fresh", "steady-haul");
        // A umask of 0 takes no permission bits away, so the modes seen below come from the
        // storage code and not from the user's settings. The call returns the old mask, which the
        // finally block needs.
        uint previous = Umask(0);
        try
        {
            DataDirectory.Configure(fresh);
            Runtime.Reset();
            Assert.True(DataDirectory.TryPrepare(out _, out _));
            SecurePrefs.SetString("k", "v");
            SecurePrefs.Flush();
            PlayerPrefs.SetInt("a", 1);
            PlayerPrefs.Save();
        }
        finally
        {
            Umask(previous);
            DataDirectory.Configure(_dir.Root);
        }

        const UnixFileMode userRw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // In octal this is 0700 for the folder and 0600 for the key and both stores. The folder
        // needs the execute bit to be entered.
        Assert.Equal(userRw | UnixFileMode.UserExecute, File.GetUnixFileMode(fresh));
        Assert.Equal(userRw, File.GetUnixFileMode(Path.Combine(fresh, SecurePrefs.KeyFileName)));
        Assert.Equal(userRw, File.GetUnixFileMode(Path.Combine(fresh, SecurePrefs.FileName)));
        Assert.Equal(userRw, File.GetUnixFileMode(Path.Combine(fresh, PlayerPrefs.FileName)));
    }

    [Fact]
    public void An_existing_key_readable_by_others_is_tightened_and_still_opens_the_store()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        SecurePrefs.SetString("k", "v");
        SecurePrefs.Flush();
        string key = _dir.File(SecurePrefs.KeyFileName);
        // This is 0644, a key that the group and others can read.
        File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        _dir.Restart();

        // Tightening the mode must leave the key's content alone, or the stored value could no
        // longer be decrypted.
        Assert.Equal("v", SecurePrefs.GetString("k"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
    }

    [Fact]
    public void A_folder_the_player_chose_keeps_its_mode()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Adds group access to whatever mode the folder has, for example 0700 becomes 0750. Unlike
        // a folder the game creates, one that already exists is not tightened.
        UnixFileMode mode = File.GetUnixFileMode(_dir.Root) | UnixFileMode.GroupRead | UnixFileMode.GroupExecute;
        File.SetUnixFileMode(_dir.Root, mode);
        Runtime.Reset();
        Assert.True(DataDirectory.TryPrepare(out _, out _));
        Assert.Equal(mode, File.GetUnixFileMode(_dir.Root));
    }

    /// <summary>
    /// Sets the process-wide file creation mask and returns the one it replaces. It needs a Unix C
    /// library, so callers check for Windows first.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "umask")]
    private static partial uint Umask(uint mask);
}
