using System.Text;

namespace SteadyHaul.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives every log line. Implementations must be thread-safe.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>A line given as characters (made without a string); a sink that keeps strings makes one here.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, new string(message));
}

/// <summary>
/// The game's log: info, warning and error lines go to every registered sink
/// (console, the data directory's game.log, and an in-memory sink for tests).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    /// <summary>When false, info lines are dropped (warnings and errors always pass).</summary>
    public static bool InfoEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>
    /// An info line from characters the caller formatted in place (a stack buffer): the game's own sinks write it
    /// without making a string of it.
    /// </summary>
    /// <summary>An info line from an interpolated string, formatted without a string of its own (see <see cref="LogLine"/>).</summary>
    public static void Info(ref LogLine line)
    {
        Info(line.Text);
        line.Release();
    }

    public static void Info(ReadOnlySpan<char> message)
    {
        if (!InfoEnabled)
        {
            return;
        }

        ILogSink[] sinks = Volatile.Read(ref _sinks);
        foreach (ILogSink sink in sinks)
        {
            sink.Write(LogLevel.Info, message);
        }
    }

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>An error line: a fault a developer must look at (bad data, an impossible state, a broken script).</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message) => Write(level, message, null);

    /// <summary>Writes a line; an error line and the exception behind it (if any) also reach <see cref="Faults"/>.</summary>
    internal static void Write(LogLevel level, string message, Exception? exception)
    {
        if (level == LogLevel.Info && !InfoEnabled)
        {
            return;
        }

        if (level == LogLevel.Error)
        {
            Faults.OnError(message, exception);
        }

        ILogSink[] sinks = Volatile.Read(ref _sinks);
        foreach (ILogSink sink in sinks)
        {
            sink.Write(level, message);
        }
    }

    /// <summary>Adds a sink; the same instance is added only once.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            if (Array.IndexOf(_sinks, sink) >= 0)
            {
                return;
            }

            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Drops every sink except the console (file sinks are disposed).</summary>
    public static void ResetSinks(bool console = true)
    {
        lock (Gate)
        {
            foreach (ILogSink sink in _sinks)
            {
                (sink as IDisposable)?.Dispose();
            }

            _sinks = console ? [new ConsoleLogSink()] : [];
            InfoEnabled = true;
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}

/// <summary>Writes lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Set by tests and quiet runs to silence the console without touching other sinks.</summary>
    public static bool Muted { get; set; }

    public void Write(LogLevel level, string message)
    {
        if (Muted)
        {
            return;
        }

        TextWriter w = level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine(Log.Prefix(level) + message);
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (!Muted)
        {
            Write(level, new string(message));
        }
    }
}

/// <summary>Keeps every line in memory so that tests can check the texts the game logs.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }

    /// <summary>True when some line contains <paramref name="text"/>.</summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_lines)
        {
            return _lines.Any(l => (level is null || l.Level == level) && l.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public int Count(string text)
    {
        lock (_lines)
        {
            return _lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }
}

/// <summary>
/// Appends lines with a timestamp to a file (game.log in the data directory). A file over
/// <see cref="RotateBytes"/> at opening becomes <c>&lt;name&gt;.1</c> (one previous file kept), so the log never
/// grows without bound. A line the disk refuses is dropped and reported once to
/// <see cref="Storage.WriteFailures"/>; the game goes on and later lines are tried again.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size over which the file is rotated when the sink opens it.</summary>
    public const long RotateBytes = 5L * 1024 * 1024;

    /// <summary>Suffix of the previous log kept by a rotation.</summary>
    public const string PreviousSuffix = ".1";

    private readonly object _gate = new();
    private readonly Stream _stream;
    private bool _disposed;

    // The line being written, as characters and as UTF-8 (under the gate), kept at their largest for the next line.
    private char[] _chars = new char[256];
    private byte[] _bytes = new byte[512];

    public FileLogSink(string path)
        : this(path, Open(path))
    {
    }

    /// <summary>Writes to <paramref name="stream"/> (tests hand in a stream that fails like a full disk).</summary>
    internal FileLogSink(string path, Stream stream)
    {
        Path = path;
        _stream = stream;
    }

    public string Path { get; }

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    /// <summary>Writes "time [level] message" and a line feed, built in the sink's own buffers.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        Exception? failure = null;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            try
            {
                Storage.WriteFailures.ThrowIfInjected(Path);
                _stream.Write(Line(level, message));
                _stream.Flush();
            }
            catch (Exception e) when (Storage.WriteFailures.IsWriteFailure(e))
            {
                failure = e;
            }
        }

        // Outside the lock: the report is itself a log line, which comes back here and is dropped quietly.
        if (failure is not null)
        {
            Storage.WriteFailures.Report(Path, failure);
        }
    }

    private ReadOnlySpan<byte> Line(LogLevel level, ReadOnlySpan<char> message)
    {
        string prefix = Log.Prefix(level);
        int need = 40 + prefix.Length + message.Length;
        if (_chars.Length < need)
        {
            _chars = new char[Math.Max(need, _chars.Length * 2)];
        }

        Span<char> c = _chars;
        DateTime.UtcNow.TryFormat(c, out int n, "yyyy-MM-ddTHH:mm:ss.fffZ");
        c[n++] = ' ';
        prefix.CopyTo(c[n..]);
        n += prefix.Length;
        message.CopyTo(c[n..]);
        n += message.Length;
        c[n++] = '\n';
        int bytes = Encoding.UTF8.GetMaxByteCount(n);
        if (_bytes.Length < bytes)
        {
            _bytes = new byte[Math.Max(bytes, _bytes.Length * 2)];
        }

        return _bytes.AsSpan(0, Encoding.UTF8.GetBytes(c[..n], _bytes));
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            try
            {
                _stream.Dispose();
            }
            catch (Exception e) when (Storage.WriteFailures.IsWriteFailure(e))
            {
                // The last lines were already reported or written; closing a refused file loses nothing more.
            }
        }
    }

    /// <summary>Moves a log over <paramref name="limit"/> bytes to <c>&lt;path&gt;.1</c>, replacing an older one.</summary>
    public static void RotateIfLarger(string path, long limit = RotateBytes)
    {
        var file = new FileInfo(path);
        if (file.Exists && file.Length > limit)
        {
            File.Move(path, path + PreviousSuffix, overwrite: true);
        }
    }

    private static FileStream Open(string path)
    {
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        try
        {
            RotateIfLarger(path);
        }
        catch (Exception e) when (Storage.WriteFailures.IsWriteFailure(e))
        {
            Log.Warning("log: could not rotate " + path + ": " + e.Message);
        }

        // Unbuffered: every line reaches the file at once, and a refused line is not kept to fail again.
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }
}
