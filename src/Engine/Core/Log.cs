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

/// <summary>Appends lines with a timestamp to a file (game.log in the data directory).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        lock (_writer)
        {
            _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Log.Prefix(level)}{message}");
        }
    }

    public void Dispose()
    {
        lock (_writer)
        {
            _writer.Dispose();
        }
    }
}
