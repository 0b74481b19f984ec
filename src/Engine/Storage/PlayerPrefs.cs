/*
 * Holds typed preferences in a dictionary in memory and moves them to and from disk through
 * AtomicFile. Getters go through Find and setters through Set; both reach the dictionary by way of
 * Entries, which loads the file the first time it is needed. Changes only raise a flag, and Save
 * turns the whole dictionary into JSON when that flag is up. The dictionary, its path and the flag
 * are shared static state guarded by one lock, and a runtime reset drops all three, so the next
 * access loads again.
 */
using System.Globalization;
using System.Text.Json;

namespace SteadyHaul.Engine.Storage;

/// <summary>
/// Plain preferences: ints, floats and strings under text keys, kept with their type in one JSON file
/// (<c>prefs.json</c> in the <see cref="DataDirectory"/>). Loaded on first use; written only by
/// <see cref="Save"/>, and only when something changed. Safe to call from the main thread while a background
/// thread saves.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>File name inside the data directory.</summary>
    public const string FileName = "prefs.json";

    private const int FormatVersion = 1;

    /// <summary>
    /// Held during loading and saving too, so a getter can wait for the disk. Loading also takes
    /// DataDirectory's lock while this one is held; keep that order.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Null until the first access loads it, and again after a reset.
    /// </summary>
    private static Dictionary<string, Entry>? _entries;
    /// <summary>
    /// Set by Entries just before the dictionary, so it is non-null whenever the dictionary is.
    /// Save therefore writes to the file that was loaded, even if DataDirectory has been
    /// reconfigured since.
    /// </summary>
    private static string? _path;
    private static bool _dirty;

    static PlayerPrefs()
    {
        // The reset writes nothing: changes not yet saved are dropped with the dictionary.
        Runtime.RegisterReset(() =>
        {
            lock (Gate)
            {
                _entries = null;
                _path = null;
                _dirty = false;
            }
        }, 140);
    }

    /// <summary>
    /// Exists in memory only. The file spells types as words, so reordering these members does not
    /// affect saved data.
    /// </summary>
    private enum Kind
    {
        Int,
        Float,
        String,
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            // A value of another type counts as absent and is not converted: after SetFloat("a",
            // 2), GetInt("a", 7) gives 7.
            return Find(key) is { Kind: Kind.Int } e ? e.Int : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public static float GetFloat(string key, float defaultValue = 0)
    {
        lock (Gate)
        {
            return Find(key) is { Kind: Kind.Float } e ? e.Float : defaultValue;
        }
    }

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            // Text is non-null for this kind: SetString rejects null and the parser accepts only
            // JSON strings.
            return Find(key) is { Kind: Kind.String } e ? e.Text! : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0, value));
    }

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return Find(key) is not null;
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            // Removing a missing key leaves the flag alone, so it causes no write.
            if (Entries().Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Dictionary<string, Entry> entries = Entries();
            if (entries.Count > 0)
            {
                entries.Clear();
                _dirty = true;
            }
        }
    }

    /// <summary>
    /// Writes the preferences to disk if they changed since the last load or save. A failed write (a full or
    /// read-only disk) is reported to <see cref="WriteFailures"/>, leaves the previous file as it was, and is tried
    /// again by the next <see cref="Save"/>.
    /// </summary>
    public static void Save()
    {
        lock (Gate)
        {
            // Saving before anything was loaded does not trigger a load.
            if (!_dirty || _entries is null)
            {
                return;
            }

            try
            {
                AtomicFile.Write(_path!, Serialize(_entries), AtomicFile.PrivateFileMode);
                // Cleared only after the write succeeded. The lock spans both steps, so no change
                // can slip in between and lose its flag.
                _dirty = false;
                WriteFailures.Succeeded(_path!);
            }
            catch (Exception e) when (WriteFailures.IsWriteFailure(e))
            {
                WriteFailures.Report(_path!, e);
            }
        }
    }

    /// <summary>
    /// Call with the lock held, since the lookup may load the file.
    /// </summary>
    private static Entry? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Entries().TryGetValue(key, out Entry? e) ? e : null;
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Dictionary<string, Entry> entries = Entries();
            // Storing an equal value is not a change: SetInt("a", 5) twice needs one write.
            // Replacing int 0 with float 0 is one, because the kind differs.
            if (entries.TryGetValue(key, out Entry? old) && old.SameAs(entry))
            {
                return;
            }

            entries[key] = entry;
            _dirty = true;
        }
    }

    /// <summary>
    /// Call with the lock held. A missing or unusable file and backup yield an empty dictionary,
    /// not an exception from the parser.
    /// </summary>
    private static Dictionary<string, Entry> Entries()
    {
        if (_entries is null)
        {
            _path = DataDirectory.File(FileName);
            (_entries, _) = AtomicFile.Read<Dictionary<string, Entry>>(_path, TryParse, () => new(StringComparer.Ordinal));
            _dirty = false;
        }

        return _entries;
    }

    // Format: {"version":1,"values":{"key":{"type":"int","value":3}, ...}}. Floats that JSON numbers cannot
    // hold (NaN, infinities) are written as their invariant text.
    private static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            // Ordinal order makes the output independent of the order in which keys were set.
            foreach (KeyValuePair<string, Entry> pair in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                Entry e = pair.Value;
                w.WriteStartObject(pair.Key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        // WriteNumber throws on NaN and infinities.
                        if (float.IsFinite(e.Float))
                        {
                            w.WriteNumber("value", e.Float);
                        }
                        else
                        {
                            w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.Text);
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        // Must follow the writer's disposal, which flushes its remaining JSON into the stream.
        return buffer.ToArray();
    }

    /// <summary>
    /// Returning false, or throwing on malformed JSON, makes AtomicFile move the file aside and try
    /// the backup. A single bad entry does neither; it is only skipped.
    /// </summary>
    private static bool TryParse(byte[] data, out Dictionary<string, Entry> entries)
    {
        entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using JsonDocument doc = JsonDocument.Parse(data);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("values", out JsonElement values)
            || values.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        int skipped = 0;
        foreach (JsonProperty p in values.EnumerateObject())
        {
            if (TryParseEntry(p.Value, out Entry? entry))
            {
                // With a duplicated name the last readable entry wins.
                entries[p.Name] = entry;
            }
            else
            {
                skipped++;
            }
        }

        // Skipped entries stay in the file until the next save that writes, which leaves them out.
        if (skipped > 0)
        {
            Log.Warning($"storage: {FileName}: skipped {skipped} value(s) of unknown form");
        }

        return true;
    }

    private static bool TryParseEntry(JsonElement e, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Entry? entry)
    {
        entry = null;
        // The kind is tested first because TryGetProperty throws on anything but an object, which
        // would condemn the whole file.
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("type", out JsonElement type)
            || !e.TryGetProperty("value", out JsonElement value))
        {
            return false;
        }

        // A type that is not a string becomes null and falls to the default case.
        switch (type.ValueKind == JsonValueKind.String ? type.GetString() : null)
        {
            // A number that is no 32-bit integer, such as 3.5 or 3000000000, fails the guard and
            // the entry is skipped.
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                entry = new Entry(Kind.Int, i, 0, null);
                return true;
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            // Reads back the text form of NaN and infinities; ordinary numeric text such as "1.5"
            // is accepted as well.
            case "float" when value.ValueKind == JsonValueKind.String
                              && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float named):
                entry = new Entry(Kind.Float, 0, named, null);
                return true;
            case "string" when value.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0, value.GetString()!);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Only the field matching the kind carries data; the others must stay 0 or null, because
    /// SameAs compares them all.
    /// </summary>
    private sealed record Entry(Kind Kind, int Int, float Float, string? Text)
    {
        // Bitwise float comparison, so that NaN equals NaN and -0 differs from 0.
        public bool SameAs(Entry other) => Kind == other.Kind && Int == other.Int
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
            && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }
}
