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
    /// Reads the stored map. False when the store has no entry, and also when its text cannot be read: that
    /// text is then kept aside under the key + ".damaged", logged, and treated as absent.
    /// </summary>
    public bool Load(string userId)
    {
        string storeKey = userId + KeySuffix;
        if (!GameStores.Secure.HasKey(storeKey))
        {
            return false;
        }

        string? text = GameStores.Secure.GetString(storeKey);
        if (parseData(text))
        {
            return true;
        }

        KeepAside(userId);
        Log.Error("saved record \"" + storeKey + "\" cannot be read and is treated as absent; the next save starts from the defaults");
        return false;
    }

    /// <summary>Copies the stored text of the user id to the key + ".damaged", so a save cannot lose it.</summary>
    public void KeepAside(string userId)
    {
        string storeKey = userId + KeySuffix;
        string? text = GameStores.Secure.GetString(storeKey);
        if (text is null)
        {
            return;
        }

        GameStores.Secure.SetString(storeKey + DamagedSuffix, text);
        GameStores.Secure.Flush();
        Log.Error("damaged saved record kept as \"" + storeKey + DamagedSuffix + "\"");
    }

    /// <summary>Replaces the map by the entries of a stored text; false (map unchanged) when it is empty or not of the stored form.</summary>
    public bool parseData(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        KeyValues? values;
        try
        {
            values = JsonSerializer.Deserialize(text, Json.KeyValues);
        }
        catch (JsonException e)
        {
            Log.Error("archive text is not valid JSON: " + e.Message);
            return false;
        }

        if (values?.list is null || values.list.Exists(p => p is null || p.key is null || p.value is null))
        {
            Log.Error("archive text is not of the stored form (an object with a list of key/value texts)");
            return false;
        }

        Clear();
        foreach (KeyValuePair pair in values.list)
        {
            Set(pair.key, pair.value);
        }

        return true;
    }
}
