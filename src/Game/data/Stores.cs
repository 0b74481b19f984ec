using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Game;

/// <summary>The encrypted preferences store as the archive needs it: a text under a key, flushed on request.</summary>
public interface IEncryptedStore
{
    string? GetString(string key);

    void SetString(string key, string value);

    /// <summary>Sets a text given as UTF-8 bytes (a store that can keeps them as bytes, without a string).</summary>
    void SetUtf8(string key, ReadOnlySpan<byte> utf8) => SetString(key, System.Text.Encoding.UTF8.GetString(utf8));

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Writes the store's contents to the device now.</summary>
    void Flush();

    /// <summary>Writes the store's contents to the device soon, off the caller's frame where the store can.</summary>
    void FlushInBackground() => Flush();

    /// <summary>The text under <paramref name="key"/> as the store held it before its last write; null when there is none.</summary>
    string? GetBackupString(string key);

    /// <summary>The stored data is damaged: its next write must not replace the backup.</summary>
    void KeepBackup();
}

/// <summary>The plain preferences store as the player record needs it.</summary>
public interface IPlainPrefs
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue);

    void SetString(string key, string value);

    void Save();
}

/// <summary>An encrypted store kept in memory (tests, and runs before the host has chosen a data directory).</summary>
public sealed class MemoryEncryptedStore : IEncryptedStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    // What the last two flushes wrote, as a file store keeps its file and the backup of the one before.
    private Dictionary<string, string>? _flushed;
    private Dictionary<string, string>? _backup;
    private bool _keepBackup;

    public int FlushCount { get; private set; }

    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>What <see cref="GetBackupString"/> reads (tests fill it to stand for an older good file).</summary>
    public Dictionary<string, string> Backup => _backup ??= new(StringComparer.Ordinal);

    public string? GetString(string key) => _values.TryGetValue(key, out string? v) ? v : null;

    public void SetString(string key, string value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void Flush()
    {
        FlushCount++;
        _backup = _keepBackup ? _backup : _flushed;
        _keepBackup = false;
        _flushed = new Dictionary<string, string>(_values, StringComparer.Ordinal);
    }

    public string? GetBackupString(string key) => _backup is not null && _backup.TryGetValue(key, out string? v) ? v : null;

    public void KeepBackup() => _keepBackup = true;
}

/// <summary>Plain preferences kept in memory.</summary>
public sealed class MemoryPlainPrefs : IPlainPrefs
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => _ints[key] = value;

    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public string GetString(string key, string defaultValue) => _strings.TryGetValue(key, out string? v) ? v : defaultValue;

    public void SetString(string key, string value) => _strings[key] = value;

    public void Save()
    {
    }
}

/// <summary>The engine's encrypted preferences of the data directory.</summary>
public sealed class SecurePrefsStore : IEncryptedStore
{
    public static readonly SecurePrefsStore Instance = new();

    public string? GetString(string key) => SecurePrefs.GetString(key);

    public void SetString(string key, string value) => SecurePrefs.SetString(key, value);

    public void SetUtf8(string key, ReadOnlySpan<byte> utf8) => SecurePrefs.SetUtf8(key, utf8);

    public bool HasKey(string key) => SecurePrefs.HasKey(key);

    public void DeleteKey(string key) => SecurePrefs.DeleteKey(key);

    public void Flush() => SecurePrefs.Flush();

    public void FlushInBackground() => SecurePrefs.FlushInBackground();

    public string? GetBackupString(string key) => SecurePrefs.GetBackupString(key);

    public void KeepBackup() => SecurePrefs.KeepBackup();
}

/// <summary>The engine's plain preferences of the data directory.</summary>
public sealed class PlayerPrefsStore : IPlainPrefs
{
    public static readonly PlayerPrefsStore Instance = new();

    public int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => PlayerPrefs.SetInt(key, value);

    public string GetString(string key, string defaultValue) => PlayerPrefs.GetString(key, defaultValue);

    public void SetString(string key, string value) => PlayerPrefs.SetString(key, value);

    public void Save() => PlayerPrefs.Save();
}

/// <summary>
/// The stores the saved record goes to: the engine's preference stores in the data directory, or in-memory
/// stores that a test puts in their place.
/// </summary>
public static class GameStores
{
    static GameStores()
    {
        Engine.Runtime.RegisterReset(() =>
        {
            Secure = SecurePrefsStore.Instance;
            Prefs = PlayerPrefsStore.Instance;
        });
    }

    public static IEncryptedStore Secure { get; set; } = SecurePrefsStore.Instance;

    public static IPlainPrefs Prefs { get; set; } = PlayerPrefsStore.Instance;

    /// <summary>Puts fresh in-memory stores in place of the engine's (tests).</summary>
    public static (MemoryEncryptedStore Secure, MemoryPlainPrefs Prefs) UseMemory()
    {
        var secure = new MemoryEncryptedStore();
        var prefs = new MemoryPlainPrefs();
        Secure = secure;
        Prefs = prefs;
        return (secure, prefs);
    }
}
