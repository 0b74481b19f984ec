/*
 * Exercises AtomicFile against real files in a temporary folder. The tests write through
 * AtomicFile.Write, or plant bad content with plain File calls, then read back through one helper
 * that returns both the value and the source it came from: main file, backup or defaults. The
 * rules pinned here are that a failed write leaves the earlier files as they were, and that
 * unreadable files are renamed, not deleted. xUnit builds a new instance for each test, so no test
 * sees another's folder.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Target => _dir.File("record.txt");

    // Accepts only texts that start with "ok:", like a real format accepts only its own files.
    private static bool ParseOk(byte[] data, [MaybeNullWhen(false)] out string value)
    {
        string text = Encoding.UTF8.GetString(data);
        // Null doubles as the failure signal: "ok:2" comes back whole and returns true, while
        // "garbage" gives null and false, which the reader treats as damage.
        value = text.StartsWith("ok:", StringComparison.Ordinal) ? text : null;
        return value is not null;
    }

    private (string Value, AtomicFileSource Source) Read() => AtomicFile.Read<string>(Target, ParseOk, () => "default");

    [Fact]
    public void Second_write_keeps_the_first_as_backup_and_leaves_no_temp_file()
    {
        AtomicFile.Write(Target, "ok:1"u8);
        AtomicFile.Write(Target, "ok:2"u8);

        Assert.Equal("ok:2", File.ReadAllText(Target));
        Assert.Equal("ok:1", File.ReadAllText(Target + ".bak"));
        Assert.Equal(["record.txt", "record.txt.bak"], _dir.FilesStartingWith("record"));
        Assert.Equal(("ok:2", AtomicFileSource.Main), Read());
    }

    [Fact]
    public void Write_that_fails_midway_leaves_the_previous_file_and_backup_intact()
    {
        AtomicFile.Write(Target, "ok:1"u8);
        AtomicFile.Write(Target, "ok:2"u8);

        var failure = Assert.Throws<IOException>(() => AtomicFile.Write(Target, stream =>
        {
            // Some bytes go out before the throw, so a partial temp file has to be cleaned up and
            // must not replace the record.
            stream.Write("ok:3 half of a rec"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", failure.Message);
        Assert.Equal("ok:2", File.ReadAllText(Target));
        Assert.Equal("ok:1", File.ReadAllText(Target + ".bak"));
        Assert.False(File.Exists(Target + ".tmp"));
    }

    [Fact]
    public void Write_that_cannot_create_its_temp_file_leaves_the_previous_file_intact()
    {
        AtomicFile.Write(Target, "ok:1"u8);
        Directory.CreateDirectory(Target + ".tmp"); // the temp name is taken by something that is not a file

        // The exception type is left open, because the error for opening a directory as a file
        // differs between platforms.
        Assert.ThrowsAny<Exception>(() => AtomicFile.Write(Target, "ok:2"u8));

        Assert.Equal(("ok:1", AtomicFileSource.Main), Read());
        // The failure comes before the current file is turned into a backup, so no .bak may
        // appear.
        Assert.False(File.Exists(Target + ".bak"));
    }

    [Fact]
    public void Damaged_file_is_moved_aside_logged_and_the_backup_is_used()
    {
        AtomicFile.Write(Target, "ok:1"u8);
        AtomicFile.Write(Target, "ok:2"u8);
        // Goes round AtomicFile on purpose: the backup stays at "ok:1", which is what the read
        // must fall back to.
        File.WriteAllText(Target, "garbage");

        Assert.Equal(("ok:1", AtomicFileSource.Backup), Read());

        string aside = Assert.Single(_dir.FilesStartingWith("record.txt.corrupt-"));
        Assert.Matches(@"^record\.txt\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal("garbage", File.ReadAllText(_dir.File(aside)));
        Assert.True(_dir.LogSink.Contains(Target, LogLevel.Warning));
        Assert.False(File.Exists(Target));

        // The next write starts a fresh file and keeps the good backup.
        AtomicFile.Write(Target, "ok:3"u8);
        // With the damaged main file already renamed, this write had no current file to turn into
        // a backup, so .bak still holds "ok:1" and not "garbage".
        Assert.Equal(("ok:3", AtomicFileSource.Main), Read());
        Assert.Equal("ok:1", File.ReadAllText(Target + ".bak"));
    }

    [Fact]
    public void Parser_exception_counts_as_damage()
    {
        AtomicFile.Write(Target, "ok:1"u8);
        // One write leaves no backup, so a parser that throws leads straight to the defaults. The
        // exception must not reach the caller.
        var result = AtomicFile.Read<string>(Target, (byte[] _, [MaybeNullWhen(false)] out string v) => throw new FormatException(), () => "default");

        Assert.Equal(("default", AtomicFileSource.Defaults), result);
        Assert.Single(_dir.FilesStartingWith("record.txt.corrupt-"));
    }

    [Fact]
    public void Damaged_file_and_backup_give_defaults_and_both_are_kept()
    {
        File.WriteAllText(Target, "bad main");
        File.WriteAllText(Target + ".bak", "bad backup");

        Assert.Equal(("default", AtomicFileSource.Defaults), Read());

        // The prefix matches the main file, its backup and both renamed forms, so a count of two
        // also proves that neither original name is left.
        string[] aside = _dir.FilesStartingWith("record.txt");
        Assert.Equal(2, aside.Length);
        Assert.Contains(aside, n => n.StartsWith("record.txt.corrupt-", StringComparison.Ordinal));
        Assert.Contains(aside, n => n.StartsWith("record.txt.bak.corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_file_gives_defaults_without_warnings()
    {
        Assert.Equal(("default", AtomicFileSource.Defaults), Read());
        Assert.Empty(_dir.LogSink.Lines);
    }

    [Fact]
    public void Moving_aside_twice_in_the_same_second_keeps_both_files()
    {
        File.WriteAllText(Target, "first");
        string? a = AtomicFile.MoveAside(Target, "test");
        File.WriteAllText(Target, "second");
        // The name's timestamp stops at whole seconds, so two quick calls would collide without a
        // further difference in the name.
        string? b = AtomicFile.MoveAside(Target, "test");

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotEqual(a, b);
        Assert.Equal("first", File.ReadAllText(a));
        Assert.Equal("second", File.ReadAllText(b));
    }
}
