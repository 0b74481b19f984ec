using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using SteadyHaul.Engine;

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


    internal readonly Dictionary<string, string> valuesMap = new(StringComparer.Ordinal);
    internal readonly KeyValues tempList = new();

    // Keys in the order they were first set; the stored text follows it.
    private readonly List<string> _order = [];


    public int Count => valuesMap.Count;

    /// <summary>True when the last <see cref="Load"/> found the record damaged or missing and took the backup's.</summary>
    public bool LoadedFromBackup { get; private set; }

    public string Get(string key, string defaultValue)
        => valuesMap.TryGetValue(key, out string? v) ? v : defaultValue;

    public bool Has(string key) => valuesMap.ContainsKey(key);

    public void Set(string key, string? value)
    {
        if (value is null)
        {
            return;
        }

        if (!valuesMap.ContainsKey(key))
        {
            _order.Add(key);
        }

        valuesMap[key] = value;
    }

    public void Clear()
    {
        valuesMap.Clear();
        _order.Clear();
    }

    public void Save(string userId)
    {
        long seconds = (long)Math.Round((Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds);
        Set("saveTime", seconds.ToString(CultureInfo.InvariantCulture));
        tempList.list.Clear();
        foreach (string key in _order)
        {
            tempList.list.Add(new KeyValuePair { key = key, value = valuesMap[key] });
        }

        string text = JsonSerializer.Serialize(tempList, Json.KeyValues);
        GameStores.Secure.SetString(userId + KeySuffix, text);
        GameStores.Secure.Flush();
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
