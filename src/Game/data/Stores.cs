namespace SteadyHaul.Game;

/// <summary>The encrypted preferences store as the archive needs it: a text under a key, flushed on request.</summary>
public interface IEncryptedStore
{
    string? GetString(string key);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Writes the store's contents to the device now.</summary>
    void Flush();
}

/// <summary>The plain preferences store as the player record needs it.</summary>
public interface IPlainPrefs
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    void Save();
}

/// <summary>An encrypted store kept in memory (tests, and runs before the host has chosen a data directory).</summary>
public sealed class MemoryEncryptedStore : IEncryptedStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }

    public IReadOnlyDictionary<string, string> Values => _values;

    public string? GetString(string key) => _values.TryGetValue(key, out string? v) ? v : null;

    public void SetString(string key, string value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void Flush() => FlushCount++;
}

/// <summary>Plain preferences kept in memory.</summary>
public sealed class MemoryPlainPrefs : IPlainPrefs
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => _ints[key] = value;

    public void Save()
    {
    }
}

/// <summary>
/// The stores the saved record goes to. The host points them at the engine's preference stores of the data
/// directory at start-up; until then (and in tests) they live in memory.
/// </summary>
public static class GameStores
{
    static GameStores()
    {
        Engine.Runtime.RegisterReset(() =>
        {
            Secure = new MemoryEncryptedStore();
            Prefs = new MemoryPlainPrefs();
        });
    }

    public static IEncryptedStore Secure { get; set; } = new MemoryEncryptedStore();

    public static IPlainPrefs Prefs { get; set; } = new MemoryPlainPrefs();
}
