using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text.Json;

namespace SteadyHaul.Engine.Storage;

/// <summary>
/// The encrypted preferences store: texts under text keys, kept in <c>secure.dat</c> in the
/// <see cref="DataDirectory"/> as AES-256-GCM of a JSON map. The key is generated once per installation into
/// <c>secure.key</c> (readable by the user only on Unix). Loaded on first use; written by <see cref="Flush"/>
/// when something changed. A file that fails to decrypt is moved aside and logged, then the backup is tried,
/// then the store starts empty.
/// </summary>
/// <remarks>
/// A flush made while the game plays allocates nothing once warmed up: the map is written into a reused buffer
/// and encrypted into another, and a text given as UTF-8 (<see cref="SetUtf8"/>) is kept as bytes. With
/// <see cref="WriteInBackground"/> the file itself (open, write, flush to the disk, rename) is written by the
/// store's writer thread from those prepared bytes, so the frame neither waits for the disk nor allocates for it.
/// </remarks>
public static partial class SecurePrefs
{
    /// <summary>File name of the encrypted data inside the data directory.</summary>
    public const string FileName = "secure.dat";

    /// <summary>File name of the installation's key inside the data directory.</summary>
    public const string KeyFileName = "secure.key";

    // File layout: magic "SHSP", format version (1 byte), nonce, ciphertext, tag. The magic and version are
    // authenticated as associated data, so a changed header fails like a changed ciphertext.
    internal const int KeySize = 32;
    internal const int NonceSize = 12;
    internal const int TagSize = 16;
    internal const byte FormatVersion = 1;
    internal static ReadOnlySpan<byte> Magic => "SHSP"u8;
    internal static int HeaderSize => Magic.Length + 1;

    private const UnixFileMode KeyFileMode = AtomicFile.PrivateFileMode;

    private static readonly object Gate = new();
    private static Dictionary<string, Entry>? _values;
    private static byte[]? _key;
    private static string? _dataPath;
    private static string? _keyPath;
    private static bool _dirty;
    private static bool _keepBackup;

    static SecurePrefs()
    {
        Runtime.RegisterReset(() =>
        {
            // A write still under way belongs to the world being reset: let it land first.
            WaitForWrites();
            lock (Gate)
            {
                if (_key is not null)
                {
                    CryptographicOperations.ZeroMemory(_key);
                }

                _values = null;
                _aes?.Dispose();
                _aes = null;
                _key = null;
                _dataPath = null;
                _keyPath = null;
                _dirty = false;
                _keepBackup = false;
                _queued = false;
                _queuedKeepBackup = false;
                _queuedPath = null;
                WriteInBackground = false;
            }
        }, 140);
    }

    public static string? GetString(string key, string? defaultValue = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Values().TryGetValue(key, out Entry? entry) ? entry.Text : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate)
        {
            Dictionary<string, Entry> values = Values();
            if (values.TryGetValue(key, out Entry? old))
            {
                if (!old.IsUtf8 && string.Equals(old.Text, value, StringComparison.Ordinal))
                {
                    return;
                }

                old.Set(value);
            }
            else
            {
                values[key] = new Entry(value);
            }

            _dirty = true;
        }
    }

    /// <summary>
    /// Sets a text given as UTF-8 bytes, kept as bytes: setting it again with other bytes of a length it has held
    /// allocates nothing. <see cref="GetString"/> reads it as a string (made once per change).
    /// </summary>
    public static void SetUtf8(string key, ReadOnlySpan<byte> utf8)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Dictionary<string, Entry> values = Values();
            if (values.TryGetValue(key, out Entry? old))
            {
                if (old.IsUtf8 && old.Utf8.SequenceEqual(utf8))
                {
                    return;
                }

                old.Set(utf8);
            }
            else
            {
                var entry = new Entry(string.Empty);
                entry.Set(utf8);
                values[key] = entry;
            }

            _dirty = true;
        }
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Values().ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Values().Remove(key))
            {
                _dirty = true;
            }
        }
    }

    /// <summary>
    /// Writes the store to disk now if it changed. A failed write (a full or read-only disk) is reported to
    /// <see cref="WriteFailures"/>, leaves the previous file and its backup as they were, and is tried again by the
    /// next flush.
    /// </summary>
    public static void Flush()
    {
        // After any write still under way, so the newest state is the last to land.
        lock (IoGate)
        {
            lock (Gate)
            {
                if (!_dirty || _values is null)
                {
                    // Nothing new, but a write may still wait for the writer thread: it lands now.
                    WriteQueued();
                    return;
                }

                // A write waiting for the writer thread holds older data than this one: this one replaces it.
                bool keepBackup = _keepBackup | _queuedKeepBackup;
                _queued = false;
                _queuedKeepBackup = false;
                string target = _keyPath!;
                try
                {
                    _key ??= CreateKey(_keyPath!);
                    target = _dataPath!;
                    AtomicFile.Write(_dataPath!, Prepare(), AtomicFile.PrivateFileMode, keepBackup);
                    _dirty = false;
                    _keepBackup = false;
                    WriteFailures.Succeeded(_dataPath!);
                }
                catch (Exception e) when (WriteFailures.IsWriteFailure(e))
                {
                    _keepBackup = keepBackup;
                    WriteFailures.Report(target, e);
                }
            }
        }
    }

    private static Dictionary<string, Entry> Values()
    {
        if (_values is null)
        {
            _dataPath = DataDirectory.File(FileName);
            _keyPath = DataDirectory.File(KeyFileName);
            _key = ReadKey(_keyPath);
            _values = _key is null ? StartWithoutKey() : Load(_key);
            _dirty = false;
        }

        return _values;
    }

    private static Dictionary<string, Entry> Load(byte[] key)
    {
        (Dictionary<string, string> values, _) = AtomicFile.Read<Dictionary<string, string>>(
            _dataPath!,
            (byte[] data, [MaybeNullWhen(false)] out Dictionary<string, string> map) => TryParseMap(Decrypt(data, key), out map),
            NewMap);
        var entries = new Dictionary<string, Entry>(values.Count, StringComparer.Ordinal);
        foreach (KeyValuePair<string, string> pair in values)
        {
            entries[pair.Key] = new Entry(pair.Value);
        }

        return entries;
    }

    // Without its key the data can never be read again; keep it (moved aside, so the next flush cannot
    // overwrite it) and start over with a new key.
    private static Dictionary<string, Entry> StartWithoutKey()
    {
        foreach (string path in new[] { _dataPath!, _dataPath + AtomicFile.BackupSuffix })
        {
            AtomicFile.MoveAside(path, "its key file " + KeyFileName + " is missing");
        }

        return new Dictionary<string, Entry>(StringComparer.Ordinal);
    }

    private static Dictionary<string, string> NewMap() => new(StringComparer.Ordinal);

    private static byte[]? ReadKey(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            byte[] key = File.ReadAllBytes(path);
            if (key.Length == KeySize)
            {
                Tighten(path);
                return key;
            }

            CryptographicOperations.ZeroMemory(key);
            AtomicFile.MoveAside(path, "not a key");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AtomicFile.MoveAside(path, "cannot be read: " + e.Message);
        }

        return null;
    }

    // A key file left readable by others (an older copy, a restore from a backup tool) is made the user's alone.
    private static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            if (File.GetUnixFileMode(path) != KeyFileMode)
            {
                File.SetUnixFileMode(path, KeyFileMode);
                Log.Info("storage: " + KeyFileName + " was readable by others; it is now the user's alone");
            }
        }
        catch (Exception e) when (WriteFailures.IsWriteFailure(e))
        {
            Log.Warning("storage: could not make " + path + " the user's alone: " + e.Message);
        }
    }

    /// <summary>
    /// Marks the file on disk as damaged inside (a caller restored its data from the backup): the next write
    /// replaces it without making it the backup, so the good backup survives that write.
    /// </summary>
    public static void KeepBackup()
    {
        lock (Gate)
        {
            Values();
            _keepBackup = true;
        }
    }

    /// <summary>
    /// The text under <paramref name="key"/> in the backup of the store (the file as it was before its last
    /// write), or null when the backup is missing, damaged or has no such key. The backup is only read.
    /// </summary>
    public static string? GetBackupString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Values();
            string backup = _dataPath + AtomicFile.BackupSuffix;
            if (_key is null || !File.Exists(backup))
            {
                return null;
            }

            try
            {
                return TryParseMap(Decrypt(File.ReadAllBytes(backup), _key), out Dictionary<string, string> map)
                       && map.TryGetValue(key, out string? value) ? value : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or JsonException)
            {
                return null;
            }
        }
    }

    private static byte[] CreateKey(string path)
    {
        byte[] key = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(path, key, KeyFileMode);
        if (!OperatingSystem.IsWindows())
        {
            // The create mode is filtered by the umask; make sure the final file is exactly user read/write.
            File.SetUnixFileMode(path, KeyFileMode);
        }

        return key;
    }

    /// <summary>Decrypts a whole file; throws <see cref="CryptographicException"/> on any damage or a wrong key.</summary>
    internal static byte[] Decrypt(byte[] file, byte[] key)
    {
        if (file.Length < HeaderSize + NonceSize + TagSize)
        {
            throw new CryptographicException("file too short");
        }

        ReadOnlySpan<byte> header = file.AsSpan(0, HeaderSize);
        if (!header[..Magic.Length].SequenceEqual(Magic) || header[^1] != FormatVersion)
        {
            throw new CryptographicException("unknown header");
        }

        ReadOnlySpan<byte> nonce = file.AsSpan(HeaderSize, NonceSize);
        ReadOnlySpan<byte> ciphertext = file.AsSpan(HeaderSize + NonceSize, file.Length - HeaderSize - NonceSize - TagSize);
        ReadOnlySpan<byte> tag = file.AsSpan(file.Length - TagSize);
        byte[] plaintext = new byte[ciphertext.Length];
        using var aes = new AesGcm(key, TagSize);
        aes.Decrypt(nonce, ciphertext, tag, plaintext, header);
        return plaintext;
    }


    private static bool TryParseMap(byte[] plaintext, out Dictionary<string, string> map)
    {
        map = NewMap();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(plaintext);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    return false;
                }

                map[p.Name] = p.Value.GetString()!;
            }

            return true;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plaintext);
        }
    }
}
