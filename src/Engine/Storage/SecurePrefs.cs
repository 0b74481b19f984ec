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
public static class SecurePrefs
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
    private static Dictionary<string, string>? _values;
    private static byte[]? _key;
    private static string? _dataPath;
    private static string? _keyPath;
    private static bool _dirty;
    private static bool _keepBackup;

    static SecurePrefs()
    {
        Runtime.RegisterReset(() =>
        {
            lock (Gate)
            {
                if (_key is not null)
                {
                    CryptographicOperations.ZeroMemory(_key);
                }

                _values = null;
                _key = null;
                _dataPath = null;
                _keyPath = null;
                _dirty = false;
                _keepBackup = false;
            }
        }, 140);
    }

    public static string? GetString(string key, string? defaultValue = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Values().TryGetValue(key, out string? value) ? value : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate)
        {
            Dictionary<string, string> values = Values();
            if (values.TryGetValue(key, out string? old) && string.Equals(old, value, StringComparison.Ordinal))
            {
                return;
            }

            values[key] = value;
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
        lock (Gate)
        {
            if (!_dirty || _values is null)
            {
                return;
            }

            string target = _keyPath!;
            try
            {
                _key ??= CreateKey(_keyPath!);
                target = _dataPath!;
                AtomicFile.Write(_dataPath!, Encrypt(SerializeMap(_values), _key), AtomicFile.PrivateFileMode, _keepBackup);
                _dirty = false;
                _keepBackup = false;
                WriteFailures.Succeeded(_dataPath!);
            }
            catch (Exception e) when (WriteFailures.IsWriteFailure(e))
            {
                WriteFailures.Report(target, e);
            }
        }
    }

    private static Dictionary<string, string> Values()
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

    private static Dictionary<string, string> Load(byte[] key)
    {
        (Dictionary<string, string> values, _) = AtomicFile.Read<Dictionary<string, string>>(
            _dataPath!,
            (byte[] data, [MaybeNullWhen(false)] out Dictionary<string, string> map) => TryParseMap(Decrypt(data, key), out map),
            NewMap);
        return values;
    }

    // Without its key the data can never be read again; keep it (moved aside, so the next flush cannot
    // overwrite it) and start over with a new key.
    private static Dictionary<string, string> StartWithoutKey()
    {
        foreach (string path in new[] { _dataPath!, _dataPath + AtomicFile.BackupSuffix })
        {
            AtomicFile.MoveAside(path, "its key file " + KeyFileName + " is missing");
        }

        return NewMap();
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

    internal static byte[] Encrypt(byte[] plaintext, byte[] key)
    {
        byte[] file = new byte[HeaderSize + NonceSize + plaintext.Length + TagSize];
        Span<byte> header = file.AsSpan(0, HeaderSize);
        Magic.CopyTo(header);
        header[^1] = FormatVersion;
        Span<byte> nonce = file.AsSpan(HeaderSize, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        Span<byte> ciphertext = file.AsSpan(HeaderSize + NonceSize, plaintext.Length);
        Span<byte> tag = file.AsSpan(file.Length - TagSize);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plaintext, ciphertext, tag, header);
        CryptographicOperations.ZeroMemory(plaintext);
        return file;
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

    private static byte[] SerializeMap(Dictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (KeyValuePair<string, string> pair in values)
            {
                w.WriteString(pair.Key, pair.Value);
            }

            w.WriteEndObject();
        }

        return buffer.ToArray();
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
