using System.Text;
using System.Text.Json;

namespace SteadyHaul.Engine;

/// <summary>One event as an outside analytics service received it.</summary>
/// <param name="Sink">Which service: "attribution", "analytics", "social" or "design".</param>
/// <param name="Name">The event name (a design event's colon-separated id).</param>
/// <param name="Parameters">Name and value pairs in the order given; values are texts or numbers.</param>
/// <param name="Time">When it was sent (UTC).</param>
public sealed record AnalyticsRecord(string Sink, string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters, DateTime Time);

/// <summary>Receives every event sent to the analytics services.</summary>
public interface IAnalyticsRecorder
{
    void Record(AnalyticsRecord record);
}

/// <summary>The analytics services' common outlet (the desktop writes JSON lines; tests keep them in memory).</summary>
public static class Analytics
{
    private static readonly IReadOnlyList<KeyValuePair<string, object>> NoParameters = [];

    static Analytics()
    {
        Runtime.RegisterReset(() => Recorder = null, 800);
    }

    /// <summary>Null drops events.</summary>
    public static IAnalyticsRecorder? Recorder { get; set; }

    public static void Send(string sink, string name, IReadOnlyList<KeyValuePair<string, object>>? parameters = null)
    {
        IAnalyticsRecorder? recorder = Recorder;
        if (recorder is null)
        {
            return;
        }

        try
        {
            recorder.Record(new AnalyticsRecord(sink, name, parameters ?? NoParameters, Clock.UtcNow));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("analytics record failed: " + e.Message);
        }
    }
}

/// <summary>Keeps every record in a list (tests).</summary>
public sealed class MemoryAnalyticsRecorder : IAnalyticsRecorder
{
    private readonly List<AnalyticsRecord> _records = [];

    public IReadOnlyList<AnalyticsRecord> Records => _records;

    public IEnumerable<AnalyticsRecord> OfSink(string sink) => _records.Where(r => r.Sink == sink);

    public void Record(AnalyticsRecord record) => _records.Add(record);

    public void Clear() => _records.Clear();
}

/// <summary>
/// Appends one JSON object per event to a file: {"sink":..,"name":..,"parameters":{..},"time":..}.
/// </summary>
public sealed class JsonLinesAnalyticsRecorder : IAnalyticsRecorder
{
    private readonly object _gate = new();

    public JsonLinesAnalyticsRecorder(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = path;
    }

    public string FilePath { get; }

    public void Record(AnalyticsRecord record)
    {
        string line = ToJson(record) + "\n";
        lock (_gate)
        {
            // An event the disk refuses (full, read-only) is dropped: the game goes on, warned once.
            try
            {
                Storage.WriteFailures.ThrowIfInjected(FilePath);
                File.AppendAllText(FilePath, line, new UTF8Encoding(false));
                Storage.WriteFailures.Succeeded(FilePath);
            }
            catch (Exception e) when (Storage.WriteFailures.IsWriteFailure(e))
            {
                Storage.WriteFailures.Report(FilePath, e);
            }
        }
    }

    /// <summary>The record as one line of JSON.</summary>
    public static string ToJson(AnalyticsRecord record)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("sink", record.Sink);
            w.WriteString("name", record.Name);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in record.Parameters)
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                    case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    default: w.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }

            w.WriteEndObject();
            w.WriteString("time", record.Time.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
