/*
 * Makes writes fail, mostly through the WriteFailures.Inject hook and once with a real device, and
 * checks that the stores and the file log carry on. Setting the hook to null lets writes through
 * again, after which the next flush or save has to write the pending values. Warnings are counted
 * in the memory sink of TempDataDir, because the failing file cannot record them itself. The
 * remaining tests cover the log file alone: its line format, its reused buffers and its rotation
 * at start-up.
 */
using SteadyHaul.Engine.Storage;
using SteadyHaul.Engine.Tests.Storage;

namespace SteadyHaul.Engine.Tests.Robustness;

/// <summary>
/// The disk refuses writes (full, no permission, read-only, failing): the stores and the log go on, warn once,
/// keep the last good file and its backup as they were, and write what is pending once the disk takes it again.
/// </summary>
public sealed class RefusedWriteTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    // The errors a refused write raises on Linux, as .NET reports them.
    public static TheoryData<string> Refusals => new() { "ENOSPC", "EACCES", "EROFS", "EIO" };

    /// <summary>
    /// The numbers are Linux errno values, passed as the exception's HResult. EIO is the default
    /// arm.
    /// </summary>
    private static Exception Refusal(string errno) => errno switch
    {
        "ENOSPC" => new IOException("No space left on device", 28),
        "EACCES" => new UnauthorizedAccessException("Access to the path is denied."),
        "EROFS" => new IOException("Read-only file system", 30),
        _ => new IOException("Input/output error", 5),
    };

    private static void Refuse(string errno)
    {
        Exception e = Refusal(errno);
        // The hook hands out an IOException, and UnauthorizedAccessException is not one, so the
        // EACCES case is wrapped with its message kept. The same exception object is returned for
        // each write until the hook is replaced.
        WriteFailures.Inject = _ => e as IOException ?? new IOException(e.Message, e);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_record_and_the_preferences_survive_a_refusing_disk_and_are_written_once_it_takes_them(string errno)
    {
        // Two flushes put "level 13" in the main file and "level 12" in the backup, so a change to
        // either one would show.
        SecurePrefs.SetString("record", "level 12");
        SecurePrefs.Flush();
        SecurePrefs.SetString("record", "level 13");
        SecurePrefs.Flush();
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        byte[] main = File.ReadAllBytes(_dir.File(SecurePrefs.FileName));
        byte[] backup = File.ReadAllBytes(_dir.File(SecurePrefs.FileName + AtomicFile.BackupSuffix));
        byte[] prefs = File.ReadAllBytes(_dir.File(PlayerPrefs.FileName));

        Refuse(errno);
        // Three rounds of failing saves, 14 to 16, show that the warning comes once per file and
        // not once per attempt.
        for (int save = 14; save <= 16; save++)
        {
            SecurePrefs.SetString("record", "level " + save);
            SecurePrefs.Flush();
            PlayerPrefs.SetInt("a", save);
            PlayerPrefs.Save();
        }

        // Nothing on disk moved, each file was warned about once, and the player is told once.
        Assert.Equal(main, File.ReadAllBytes(_dir.File(SecurePrefs.FileName)));
        Assert.Equal(backup, File.ReadAllBytes(_dir.File(SecurePrefs.FileName + AtomicFile.BackupSuffix)));
        Assert.Equal(prefs, File.ReadAllBytes(_dir.File(PlayerPrefs.FileName)));
        // A refused write must not leave its temporary file behind.
        Assert.Empty(_dir.FilesStartingWith(SecurePrefs.FileName + AtomicFile.TempSuffix));
        Assert.Equal(1, _dir.LogSink.Count("could not write " + _dir.File(SecurePrefs.FileName)));
        Assert.Equal(1, _dir.LogSink.Count("could not write " + _dir.File(PlayerPrefs.FileName)));
        Assert.DoesNotContain(_dir.LogSink.Lines, l => l.Level == LogLevel.Error);
        // Taking the notice uses it up, so the second call returns false.
        Assert.True(WriteFailures.TakeNotice());
        Assert.False(WriteFailures.TakeNotice());

        WriteFailures.Inject = null;
        // No value is set again here: the stores must have kept the refused changes as pending.
        // Only the latest, 16, is expected on disk.
        SecurePrefs.Flush();
        PlayerPrefs.Save();
        _dir.Restart();
        Assert.Equal("level 16", SecurePrefs.GetString("record"));
        Assert.Equal(16, PlayerPrefs.GetInt("a"));
        Assert.False(WriteFailures.AnyFailing);
    }

    [Fact]
    public void A_failure_after_the_disk_recovered_is_warned_again_but_the_player_is_told_once_a_run()
    {
        SecurePrefs.SetString("k", "1");
        Refuse("ENOSPC");
        SecurePrefs.Flush();
        WriteFailures.Inject = null;
        // The disk takes writes again, so this flush creates both the key and the store. The next
        // refusal therefore hits the store file, which explains one warning for each of the two
        // files below.
        SecurePrefs.Flush();
        SecurePrefs.SetString("k", "2");
        Refuse("ENOSPC");
        SecurePrefs.Flush();

        // The first flush had no key yet: the key file was the one refused.
        Assert.Equal(1, _dir.LogSink.Count("could not write " + _dir.File(SecurePrefs.KeyFileName)));
        Assert.Equal(1, _dir.LogSink.Count("could not write " + _dir.File(SecurePrefs.FileName)));
        // Two separate failures with a recovery between them still give the player a single
        // notice.
        Assert.True(WriteFailures.TakeNotice());
        Assert.False(WriteFailures.TakeNotice());
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_log_drops_refused_lines_warns_once_and_writes_again_once_the_disk_takes_them(string errno)
    {
        string path = _dir.File("game.log");
        using var sink = new FileLogSink(path);
        Log.AddSink(sink);
        try
        {
            Log.Info("before");
            Refuse(errno);
            // Refused lines are dropped, not queued: neither "lost" line may turn up in the file
            // later.
            Log.Info("lost 1");
            Log.Warning("lost 2");
            WriteFailures.Inject = null;
            Log.Info("after");
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        string[] lines = File.ReadAllLines(path);
        // Cuts each line after its level, so "... [info] before" becomes "before". Lines starting
        // with "storage:" are left out, since the engine's own messages about the failure are not
        // what is compared.
        Assert.Equal(["before", "after"], lines.Select(l => l[(l.IndexOf(']', StringComparison.Ordinal) + 2)..]).Where(l => !l.StartsWith("storage:", StringComparison.Ordinal)));
        Assert.Equal(1, _dir.LogSink.Count("could not write " + path));
    }

    [Fact]
    public void The_log_file_writes_lines_given_as_characters_as_it_writes_strings()
    {
        string path = _dir.File("span.log");
        // Over 700 characters, with a two-byte letter and an emoji that takes two chars and four
        // UTF-8 bytes, so buffer sizes counted in chars would fall short and a split pair would
        // show.
        string longLine = "goods lost: " + new string('x', 700) + " Zoë 🚚";
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            try
            {
                Log.Info("as text");
                Span<char> buffer = stackalloc char[32];
                "as characters, cut".AsSpan().CopyTo(buffer);
                // The first 13 characters are exactly "as characters"; the rest of the buffer must
                // not reach the file.
                Log.Info((ReadOnlySpan<char>)buffer[..13]);
                Log.Info(longLine.AsSpan());
                // A short line straight after a long one would show text left over in a reused
                // buffer.
                Log.Warning("short after long");

                // Interpolated: numbers with and without a format, a missing text, a line longer than the buffer,
                // and a value whose text logs a line of its own while the outer line is being built.
                string? none = null;
                Log.Info($"stop {"SlotWindow"} level={4} at {6.78f:0.0} m/s{none}");
                Log.Info($"{longLine}|{longLine.Length}");
                // Chatty logs while this line is still being built, so "inner 7" lands in the file
                // before the outer line, and neither may overwrite the other's text.
                Log.Info($"outer {new Chatty()} end");
                Log.InfoEnabled = false;
                // With info switched off, neither this line nor one from Chatty may appear.
                Log.Info($"off {new Chatty()}");
                Log.InfoEnabled = true;
            }
            finally
            {
                Log.RemoveSink(sink);
            }
        }

        string[] lines = File.ReadAllLines(path, System.Text.Encoding.UTF8);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[(info|warn)\] ", l));
        // The timestamp has 24 characters and a space follows, so cutting 25 leaves the level and
        // the message. The list is compared whole, so an extra or missing line fails as well.
        Assert.Equal(
            [
                "[info] as text", "[info] as characters", "[info] " + longLine, "[warn] short after long",
                "[info] stop SlotWindow level=4 at 6.8 m/s", "[info] " + longLine + "|" + longLine.Length, "[info] inner 7",
                "[info] outer chatty end",
            ],
            lines.Select(l => l[25..]));
    }

    private sealed class Chatty
    {
        public override string ToString()
        {
            Log.Info($"inner {7}");
            return "chatty";
        }
    }

    [Fact]
    public void A_real_full_device_under_the_log_neither_throws_nor_loops()
    {
        // The device is not present on all systems; without it there is nothing to test.
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        // /dev/full answers every write with ENOSPC, as a full disk does.
        using var sink = new FileLogSink("/dev/full", new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));
        Log.AddSink(sink);
        try
        {
            // Fifty refused lines must give one warning, and reporting a failure of the log
            // through the log must not set off another.
            for (int i = 0; i < 50; i++)
            {
                Log.Info("line " + i);
            }
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        Assert.Equal(1, _dir.LogSink.Count("could not write /dev/full"));
        Assert.Contains("No space left on device", _dir.LogSink.Lines.Single(l => l.Message.Contains("/dev/full", StringComparison.Ordinal)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_over_five_megabytes_is_kept_as_the_previous_one_at_start_up()
    {
        string path = _dir.File("game.log");
        // An older previous log is already there, so the rotation has to replace it.
        File.WriteAllText(path + FileLogSink.PreviousSuffix, "older");
        using (var big = new FileStream(path, FileMode.Create))
        {
            // Setting the length makes the file one byte over the limit without writing five
            // megabytes of text.
            big.SetLength(FileLogSink.RotateBytes + 1);
        }

        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Info, "new run");
        }

        Assert.Equal(FileLogSink.RotateBytes + 1, new FileInfo(path + FileLogSink.PreviousSuffix).Length);
        // A single line shows that the new run began with a fresh file.
        Assert.EndsWith("new run", Assert.Single(File.ReadAllLines(path)), StringComparison.Ordinal);

        // A log under the limit is appended to.
        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Info, "next run");
        }

        Assert.Equal(2, File.ReadAllLines(path).Length);
    }
}
