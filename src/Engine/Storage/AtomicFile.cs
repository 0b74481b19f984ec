using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace SteadyHaul.Engine.Storage;

/// <summary>Decodes a file's bytes; false (or an exception) means the file is damaged.</summary>
public delegate bool FileParser<T>(byte[] data, [MaybeNullWhen(false)] out T value);

/// <summary>Where <see cref="AtomicFile.Read{T}"/> found its value.</summary>
public enum AtomicFileSource
{
    /// <summary>Neither the file nor its backup held usable data: the caller's defaults were used.</summary>
    Defaults,

    /// <summary>The file itself.</summary>
    Main,

    /// <summary>The <c>.bak</c> copy of the last good file.</summary>
    Backup,
}

/// <summary>
/// Whole-file writes that never leave a half-written file behind, and reads that survive a damaged one.
/// A write goes to <c>&lt;name&gt;.tmp</c> in the same directory, is flushed to the disk, and replaces the file by
/// rename; the replaced file is kept as <c>&lt;name&gt;.bak</c>. A read that finds the file damaged moves it aside to
/// <c>&lt;name&gt;.corrupt-&lt;utc time&gt;</c> (never deletes it), logs a warning and tries the backup.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the backup kept next to the file.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>Suffix of the temporary file a write goes through.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Start of the suffix given to a damaged file moved aside.</summary>
    public const string CorruptSuffix = ".corrupt-";

    /// <summary>Permissions of the player's files on Unix: the user's alone, whatever the umask.</summary>
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Writes <paramref name="data"/> as the new content of <paramref name="path"/>.</summary>
    /// <param name="path">The file to replace or create.</param>
    /// <param name="data">Its new content.</param>
    /// <param name="unixMode">Permissions for the new file on Unix (null: the process default).</param>
    /// <exception cref="IOException">The write failed; the previous file is untouched.</exception>
    public static void Write(string path, ReadOnlySpan<byte> data, UnixFileMode? unixMode = null)
    {
        byte[] copy = data.ToArray();
        Write(path, stream => stream.Write(copy), unixMode);
    }

    /// <summary>
    /// Like <see cref="Write(string, ReadOnlySpan{byte}, UnixFileMode?)"/>, but with <paramref name="keepBackup"/>
    /// the file replaced is known to be damaged: it is not made the backup, and the backup stays as it is.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> data, UnixFileMode? unixMode, bool keepBackup)
    {
        byte[] copy = data.ToArray();
        Write(path, stream => stream.Write(copy), unixMode, keepBackup);
    }

    /// <summary>
    /// Lets <paramref name="writeContent"/> fill the new content of <paramref name="path"/>. If it throws, or
    /// anything before the final rename fails, the previous file and its backup stay as they were.
    /// </summary>
    public static void Write(string path, Action<Stream> writeContent, UnixFileMode? unixMode = null, bool keepBackup = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(writeContent);

        string full = Path.GetFullPath(path);
        string temp = full + TempSuffix;
        try
        {
            WriteFailures.ThrowIfInjected(full);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (unixMode is { } mode && !OperatingSystem.IsWindows())
            {
                // Create mode applies only to a new file: drop a stale temp so it cannot lend its permissions.
                File.Delete(temp);
                options.UnixCreateMode = mode;
            }

            using (var stream = new FileStream(temp, options))
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }

            if (keepBackup && File.Exists(full))
            {
                // One rename over the damaged file; the good backup is not touched.
                File.Move(temp, full, overwrite: true);
            }
            else if (File.Exists(full))
            {
                // Keeps the old file as the backup and swaps the new one in with one rename.
                File.Replace(temp, full, full + BackupSuffix, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temp, full);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Reads <paramref name="path"/> with <paramref name="parse"/>, falling back to its backup and then to
    /// <paramref name="defaults"/>. Damaged files are moved aside and logged, never deleted.
    /// </summary>
    public static (T Value, AtomicFileSource Source) Read<T>(string path, FileParser<T> parse, Func<T> defaults)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(parse);
        ArgumentNullException.ThrowIfNull(defaults);

        string full = Path.GetFullPath(path);
        if (TryReadOne(full, parse, out T? value))
        {
            return (value, AtomicFileSource.Main);
        }

        if (TryReadOne(full + BackupSuffix, parse, out value))
        {
            Log.Warning($"storage: using the backup {Path.GetFileName(full + BackupSuffix)}");
            return (value, AtomicFileSource.Backup);
        }

        return (defaults(), AtomicFileSource.Defaults);
    }

    /// <summary>
    /// Moves a file that cannot be used to <c>&lt;name&gt;.corrupt-&lt;utc time&gt;</c> and logs a warning naming it.
    /// Returns the new path, or null when the file was missing or could not be moved.
    /// </summary>
    public static string? MoveAside(string path, string reason)
    {
        string full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            return null;
        }

        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = full + CorruptSuffix + stamp;
        for (int i = 1; File.Exists(target) || Directory.Exists(target); i++)
        {
            target = full + CorruptSuffix + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(full, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"storage: {full} is unusable ({reason}) and could not be moved aside: {e.Message}");
            return null;
        }

        Log.Warning($"storage: {full} is unusable ({reason}); moved it to {Path.GetFileName(target)}");
        return target;
    }

    private static bool TryReadOne<T>(string path, FileParser<T> parse, [MaybeNullWhen(false)] out T value)
    {
        value = default;
        if (!File.Exists(path))
        {
            return false;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(path, "cannot be read: " + e.Message);
            return false;
        }

        string reason = "damaged content";
        try
        {
            if (parse(data, out value))
            {
                return true;
            }
        }
        catch (Exception e)
        {
            // The parser decides what damage looks like; whatever it throws on means the same thing.
            reason = e.GetType().Name;
        }

        value = default;
        MoveAside(path, reason);
        return false;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temp file is harmless: the next write replaces it.
        }
    }
}
