using System.Text;

namespace SteadyHaul.Engine;

/// <summary>
/// The faults of a run: error lines and hooks, callbacks and routines that throw. The game logs them and goes
/// on, since one broken script must not stop a player's world. Under <see cref="Strict"/> (the test hosts) each one
/// that was not announced with <see cref="ExpectErrors"/> fails the frame it happened in
/// (<see cref="GameHost.Step"/> throws at its end) or, at the latest, the test that caused it.
/// </summary>
public static class Faults
{
    private static readonly object Gate = new();
    private static readonly List<Fault> Pending = [];
    private static readonly List<Expectation> Expected = [];
    private static volatile bool _anyPending;

    /// <summary>When true, unexpected faults are kept for <see cref="ThrowIfAny"/> and <see cref="EndTest"/>.</summary>
    public static bool Strict { get; set; }

    /// <summary>True when an unexpected fault waits for <see cref="ThrowIfAny"/> (a cheap check for every frame).</summary>
    public static bool AnyPending => _anyPending;

    /// <summary>
    /// Announces error lines the current test provokes on purpose: a line containing one of
    /// <paramref name="texts"/> is no fault. Each text must be met by at least one line before <see cref="EndTest"/>.
    /// </summary>
    public static void ExpectErrors(params string[] texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        lock (Gate)
        {
            foreach (string text in texts)
            {
                ArgumentException.ThrowIfNullOrEmpty(text, nameof(texts));
                Expected.Add(new Expectation(text));
            }
        }
    }

    /// <summary>Logs a throwing hook, callback or routine as one error line: <paramref name="context"/>, then the exception.</summary>
    public static void Report(string context, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Log.Write(LogLevel.Error, context + ": " + exception, exception);
    }

    /// <summary>Called by the log for every error line (from any thread).</summary>
    internal static void OnError(string message, Exception? exception)
    {
        if (!Strict)
        {
            return;
        }

        lock (Gate)
        {
            foreach (Expectation e in Expected)
            {
                if (message.Contains(e.Text, StringComparison.Ordinal))
                {
                    e.Met++;
                    return;
                }
            }

            Pending.Add(new Fault(message, exception));
            _anyPending = true;
        }
    }

    /// <summary>Throws a <see cref="FaultException"/> when unexpected faults happened since the last check.</summary>
    public static void ThrowIfAny(string? when = null)
    {
        Fault[] faults;
        lock (Gate)
        {
            if (Pending.Count == 0)
            {
                return;
            }

            faults = [.. Pending];
            Pending.Clear();
            _anyPending = false;
        }

        throw new FaultException(Describe(faults, [], when), faults.Select(f => f.Exception).OfType<Exception>());
    }

    /// <summary>
    /// Ends a test: throws when it left unexpected faults or announced errors that never came; the watch is empty
    /// afterwards either way.
    /// </summary>
    public static void EndTest()
    {
        Fault[] faults;
        string[] unmet;
        lock (Gate)
        {
            faults = [.. Pending];
            unmet = Expected.Where(e => e.Met == 0).Select(e => e.Text).Distinct().ToArray();
            Pending.Clear();
            _anyPending = false;
            Expected.Clear();
        }

        if (faults.Length > 0 || unmet.Length > 0)
        {
            throw new FaultException(Describe(faults, unmet, null), faults.Select(f => f.Exception).OfType<Exception>());
        }
    }

    /// <summary>Forgets pending faults and expectations.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Pending.Clear();
            _anyPending = false;
            Expected.Clear();
        }
    }

    private static string Describe(Fault[] faults, string[] unmet, string? when)
    {
        var sb = new StringBuilder();
        if (faults.Length > 0)
        {
            sb.Append(faults.Length == 1 ? "1 unexpected error line" : faults.Length + " unexpected error lines");
            if (when is not null)
            {
                sb.Append(' ').Append(when);
            }

            sb.Append(" (a test that provokes one says so with Faults.ExpectErrors):");
            foreach (Fault f in faults.Take(20))
            {
                sb.Append('\n').Append(Log.Prefix(LogLevel.Error)).Append(f.Message);
            }

            if (faults.Length > 20)
            {
                sb.Append("\n... and ").Append(faults.Length - 20).Append(" more");
            }
        }

        foreach (string text in unmet)
        {
            if (sb.Length > 0)
            {
                sb.Append('\n');
            }

            sb.Append("expected an error line containing \"").Append(text).Append("\", none was logged");
        }

        return sb.ToString();
    }

    private sealed record Fault(string Message, Exception? Exception);

    private sealed class Expectation(string text)
    {
        public string Text { get; } = text;

        public int Met { get; set; }
    }
}

/// <summary>Faults (error lines, throwing hooks) that a strict run did not expect.</summary>
public sealed class FaultException : Exception
{
    public FaultException(string message, IEnumerable<Exception> causes)
        : base(message, Cause([.. causes]))
    {
    }

    private static Exception? Cause(Exception[] causes) => causes.Length switch
    {
        0 => null,
        1 => causes[0],
        _ => new AggregateException(causes),
    };
}
