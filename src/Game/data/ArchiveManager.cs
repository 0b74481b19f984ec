using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Game;

/// <summary>One saved entry: a text key and its text value.</summary>
public sealed class KeyValuePair
{
    [JsonRequired]
    public string key { get; set; } = string.Empty;

    [JsonRequired]
    public string value { get; set; } = string.Empty;
}

/// <summary>The stored form of the archive: the entries in map order.</summary>
public sealed class KeyValues
{
    [JsonRequired]
    public List<KeyValuePair> list { get; set; } = [];
}

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(KeyValues))]
internal sealed partial class ArchiveJsonContext : JsonSerializerContext
{
}

/// <summary>
/// The player's saved state as a flat map of texts, kept as one JSON text in the encrypted store under
/// userId + "_allcfg_raw".
/// </summary>
public sealed class ArchiveManager : SingletonTemplate<ArchiveManager>
{
    /// <summary>Suffix of the store key after the user id.</summary>
    public const string KeySuffix = "_allcfg_raw";

    /// <summary>Where a stored text that cannot be read is kept for inspection (after the store key).</summary>
    public const string DamagedSuffix = ".damaged";

    // Compact, member order as declared, and plain escaping: quotes and backslashes escaped, other text kept.
    private static readonly ArchiveJsonContext Json = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    });


    // The same form for the writer that saves without building the entries and the text first.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    // Values are escaped in buffers kept for the next save, not in ones rented from the shared pool (which keeps
    // them): the coin desk's text is a long JSON text inside this one.
    private static readonly JsonStringEscaper Escaper = new(WriterOptions.Encoder);

    private static readonly JsonEncodedText ListName = JsonEncodedText.Encode("list");
    private static readonly JsonEncodedText KeyName = JsonEncodedText.Encode("key");
    private static readonly JsonEncodedText ValueName = JsonEncodedText.Encode("value");

    private readonly Dictionary<string, ArchiveValue> _values = new(StringComparer.Ordinal);

    // Keys in the order they were first set; the stored text follows it.
    private readonly List<string> _order = [];

    // The stored text of a save, written into a reused buffer; the store key made once per user id.
    private readonly ArrayBufferWriter<byte> _text = new(4096);
    private Utf8JsonWriter? _writer;
    private string? _storeKeyUser;
    private string _storeKey = string.Empty;


    public int Count => _values.Count;

    /// <summary>True when the last <see cref="Load"/> found the record damaged or missing and took the backup's.</summary>
    public bool LoadedFromBackup { get; private set; }

    public string Get(string key, string defaultValue)
        => _values.TryGetValue(key, out ArchiveValue? v) ? v.Text : defaultValue;

    public bool Has(string key) => _values.ContainsKey(key);

    public void Set(string key, string? value)
    {
        if (value is null)
        {
            return;
        }

        Entry(key).Set(value);
    }

    /// <summary>Sets a value from characters; the same text again, or a new one of a length it has held, allocates nothing.</summary>
    public void SetChars(string key, ReadOnlySpan<char> value) => Entry(key).Set(value);

    /// <summary>Sets a number in its saved form (an invariant decimal) without making a string of it.</summary>
    public void SetInt(string key, long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
        SetChars(key, digits[..length]);
    }

    private ArchiveValue Entry(string key)
    {
        if (!_values.TryGetValue(key, out ArchiveValue? entry))
        {
            entry = new ArchiveValue();
            _values[key] = entry;
            _order.Add(key);
        }

        return entry;
    }

    public void Clear()
    {
        _values.Clear();
        _order.Clear();
    }

    /// <summary>Writes the map to the encrypted store and flushes it to the disk now.</summary>
    public void Save(string userId) => Save(userId, inBackground: false);

    /// <summary>
    /// Writes the map to the encrypted store and flushes it, off the frame when <paramref name="inBackground"/> and
    /// the store can. Once every key has been set, a save allocates nothing: the text goes from the values straight
    /// into a reused buffer and reaches the store as UTF-8.
    /// </summary>
    public void Save(string userId, bool inBackground)
    {
        long seconds = (long)Math.Round((Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds);
        SetInt("saveTime", seconds);
        if (_writer is null)
        {
            _writer = new Utf8JsonWriter(_text, WriterOptions);
        }
        else
        {
            _writer.Reset(_text);
        }

        _writer.WriteStartObject();
        _writer.WriteStartArray(ListName);
        foreach (string key in _order)
        {
            _writer.WriteStartObject();
            _writer.WriteString(KeyName, key);
            Escaper.WriteString(_writer, ValueName, _values[key].Chars);
            _writer.WriteEndObject();
        }

        _writer.WriteEndArray();
        _writer.WriteEndObject();
        _writer.Flush();

        if (!ReferenceEquals(userId, _storeKeyUser))
        {
            _storeKeyUser = userId;
            _storeKey = userId + KeySuffix;
        }

        GameStores.Secure.SetUtf8(_storeKey, _text.WrittenSpan);
        _text.Clear();
        if (inBackground)
        {
            GameStores.Secure.FlushInBackground();
        }
        else
        {
            GameStores.Secure.Flush();
        }
    }

    /// <summary>
    /// Reads the stored map. A text that cannot be read is kept aside under the key + ".damaged" and logged. When
    /// the entry is missing or unreadable, the store's backup (the file before its last write) is tried: a usable
    /// record there is restored, so a damaged record never sends the player back to the first level while a good
    /// copy exists. False when neither holds a record (a first launch).
    /// </summary>
    public bool Load(string userId)
    {
        LoadedFromBackup = false;
        string storeKey = userId + KeySuffix;
        bool present = GameStores.Secure.HasKey(storeKey);
        if (present && parseData(GameStores.Secure.GetString(storeKey)))
        {
            return true;
        }

        if (present)
        {
            KeepAside(userId);
        }

        if (LoadBackup(userId))
        {
            LoadedFromBackup = true;
            Log.Warning("saved record \"" + storeKey + "\" was " + (present ? "unreadable" : "missing") + "; restored it from the backup");
            return true;
        }

        if (present)
        {
            Log.Error("saved record \"" + storeKey + "\" cannot be read and there is no usable backup; the next save starts from the defaults");
        }

        return false;
    }

    /// <summary>
    /// Replaces the map by the record in the store's backup and puts it back into the store; false (nothing
    /// changed) when the backup is missing, damaged or holds no readable record.
    /// </summary>
    public bool LoadBackup(string userId)
    {
        string storeKey = userId + KeySuffix;
        string? text = GameStores.Secure.GetBackupString(storeKey);
        if (text is null || !TryParse(text, out KeyValues? values, quiet: true))
        {
            return false;
        }

        Fill(values);
        GameStores.Secure.SetString(storeKey, text);
        GameStores.Secure.KeepBackup();
        return true;
    }

    /// <summary>
    /// Copies the stored text of the user id to the key + ".damaged", so a save cannot lose it. It reaches the
    /// disk with the next save, so that keeping it aside never costs the store's backup a write.
    /// </summary>
    public void KeepAside(string userId)
    {
        string storeKey = userId + KeySuffix;
        string? text = GameStores.Secure.GetString(storeKey);
        if (text is null)
        {
            return;
        }

        GameStores.Secure.SetString(storeKey + DamagedSuffix, text);
        Log.Error("damaged saved record kept as \"" + storeKey + DamagedSuffix + "\"");
    }

    /// <summary>Replaces the map by the entries of a stored text; false (map unchanged) when it is empty or not of the stored form.</summary>
    public bool parseData(string? text)
    {
        if (!TryParse(text, out KeyValues? values, quiet: false))
        {
            return false;
        }

        Fill(values);
        return true;
    }

    private static bool TryParse(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out KeyValues? values, bool quiet)
    {
        values = null;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        try
        {
            values = JsonSerializer.Deserialize(text, Json.KeyValues);
        }
        catch (JsonException e)
        {
            if (!quiet)
            {
                Log.Error("archive text is not valid JSON: " + e.Message);
            }

            return false;
        }

        if (values?.list is null || values.list.Exists(p => p is null || p.key is null || p.value is null))
        {
            if (!quiet)
            {
                Log.Error("archive text is not of the stored form (an object with a list of key/value texts)");
            }

            values = null;
            return false;
        }

        return true;
    }

    private void Fill(KeyValues values)
    {
        Clear();
        foreach (KeyValuePair pair in values.list)
        {
            Set(pair.key, pair.value);
        }
    }
}

/// <summary>One saved value: a string as it was read or set, or characters kept in a buffer reused by later changes.</summary>
internal sealed class ArchiveValue
{
    private string? _text = string.Empty;
    private char[] _chars = [];
    private int _length;
    private bool _fromChars;

    /// <summary>The value as a string (made once per change when it was set from characters).</summary>
    public string Text => _fromChars ? _text ??= new string(_chars, 0, _length) : _text!;

    public ReadOnlySpan<char> Chars => _fromChars ? _chars.AsSpan(0, _length) : _text.AsSpan();

    public void Set(string value)
    {
        _text = value;
        _fromChars = false;
    }

    public void Set(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars))
        {
            return;
        }

        if (_chars.Length < value.Length)
        {
            _chars = new char[Math.Max(16, value.Length + (value.Length / 2))];
        }

        value.CopyTo(_chars);
        _length = value.Length;
        _fromChars = true;
        _text = null;
    }
}
