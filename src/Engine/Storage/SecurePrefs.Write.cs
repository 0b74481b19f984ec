using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace SteadyHaul.Engine.Storage;

/// <summary>The store's writes: the file prepared without allocating, and written on this thread or the writer's.</summary>
public static partial class SecurePrefs
{
    // The smallest file buffer (and plain-text buffer) the store makes.
    private const int MinFileBytes = 8 * 1024;

    // Taken around every file write, before Gate: writes land one at a time and in the order they were made.
    private static readonly object IoGate = new();
    private static readonly AutoResetEvent Wake = new(false);

    // The map's JSON and the encrypted file, reused by every flush.
    private static ArrayBufferWriter<byte>? _plain;
    private static Utf8JsonWriter? _json;

    // A UTF-8 value (the game's whole record) is escaped in buffers kept for the next flush, not in ones rented
    // from the shared pool, which would keep six times its length for good.
    private static readonly JsonStringEscaper Escaper = new(null);
    private static AesGcm? _aes;
    private static byte[] _prepared = [];

    // The file handed to the writer thread (swapped with the one it writes), and what it must know of it.
    private static byte[] _queuedBytes = [];
    private static byte[] _writingBytes = [];
    private static int _queuedLength;
    private static bool _queued;
    private static bool _queuedKeepBackup;
    private static string? _queuedPath;
    private static Thread? _writer;
    private static bool _writeInBackground;

    /// <summary>
    /// When true, <see cref="FlushInBackground"/> leaves the file write to the store's writer thread (the window
    /// sets it; tests and the headless host write on the caller's thread). <see cref="Flush"/> always writes
    /// before it returns, after any background write still under way.
    /// </summary>
    public static bool WriteInBackground
    {
        get => _writeInBackground;
        set
        {
            _writeInBackground = value;
            if (value)
            {
                ReserveBackground();
            }
        }
    }

    /// <summary>
    /// Like <see cref="Flush"/>, but with <see cref="WriteInBackground"/> the caller only prepares the encrypted
    /// file (no allocation once warmed up) and the writer thread writes it; a newer flush that comes before it has
    /// started takes its place. A failure is reported to <see cref="WriteFailures"/> as a flush's would be, and the
    /// data is written again by the next flush.
    /// </summary>
    public static void FlushInBackground()
    {
        if (!WriteInBackground)
        {
            Flush();
            return;
        }

        lock (Gate)
        {
            if (!_dirty || _values is null)
            {
                return;
            }

            if (_key is not null)
            {
                _queuedLength = Prepare(ref _queuedBytes);
                if (_writingBytes.Length < _queuedBytes.Length)
                {
                    // Both buffers grow together (the writer keeps its own reference to the one it writes), so the
                    // one swapped in later has the room already.
                    _writingBytes = new byte[_queuedBytes.Length];
                }

                _queuedKeepBackup |= _keepBackup;
                _queuedPath = _dataPath;
                _keepBackup = false;
                _dirty = false;
                _queued = true;
                StartWriter();
                Wake.Set();
                return;
            }
        }

        // The first write of an installation makes its key: on this thread, once.
        Flush();
    }

    /// <summary>Waits until every background write made so far has landed (or failed and been reported).</summary>
    public static void WaitForWrites()
    {
        lock (IoGate)
        {
            WriteQueued();
        }
    }

    // The hand-off's buffers and the writer thread are made when background writes are switched on, so that the
    // first save of an installation made mid-level allocates nothing on the game's thread.
    private static void ReserveBackground()
    {
        lock (Gate)
        {
            if (_queuedBytes.Length < MinFileBytes)
            {
                _queuedBytes = new byte[MinFileBytes];
                _writingBytes = new byte[MinFileBytes];
            }

            StartWriter();
        }
    }

    private static void StartWriter()
    {
        if (_writer is not null)
        {
            return;
        }

        // A save queued when the process ends still lands.
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => WaitForWrites();
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "secure-prefs writer" };
        _writer.Start();
    }

    private static void WriterLoop()
    {
        while (true)
        {
            Wake.WaitOne();
            lock (IoGate)
            {
                WriteQueued();
            }
        }
    }

    /// <summary>Writes the queued file, if any. Called holding <see cref="IoGate"/>.</summary>
    private static void WriteQueued()
    {
        string path;
        byte[] data;
        int length;
        bool keepBackup;
        lock (Gate)
        {
            if (!_queued || _queuedPath is null)
            {
                _queued = false;
                return;
            }

            (_writingBytes, _queuedBytes) = (_queuedBytes, _writingBytes);
            data = _writingBytes;
            length = _queuedLength;
            keepBackup = _queuedKeepBackup;
            path = _queuedPath;
            _queued = false;
            _queuedKeepBackup = false;
        }

        try
        {
            AtomicFile.Write(path, data.AsSpan(0, length), AtomicFile.PrivateFileMode, keepBackup);
            WriteFailures.Succeeded(path);
        }
        catch (Exception e) when (WriteFailures.IsWriteFailure(e))
        {
            lock (Gate)
            {
                // Written again by the next flush, with the backup still spared if this write had to spare it.
                if (ReferenceEquals(path, _dataPath))
                {
                    _dirty = true;
                    _keepBackup |= keepBackup;
                }
            }

            WriteFailures.Report(path, e);
        }
    }

    /// <summary>The map as JSON, encrypted into <paramref name="file"/> (grown when too small); answers its length.</summary>
    private static int Prepare(ref byte[] file)
    {
        _plain ??= new ArrayBufferWriter<byte>(MinFileBytes);
        if (_json is null)
        {
            _json = new Utf8JsonWriter(_plain);
        }
        else
        {
            _json.Reset(_plain);
        }

        _json.WriteStartObject();
        foreach (KeyValuePair<string, Entry> pair in _values!)
        {
            if (pair.Value.IsUtf8)
            {
                Escaper.WriteString(_json, pair.Key, pair.Value.Utf8);
            }
            else
            {
                _json.WriteString(pair.Key, pair.Value.Text);
            }
        }

        _json.WriteEndObject();
        _json.Flush();

        ReadOnlySpan<byte> plaintext = _plain.WrittenSpan;
        int length = HeaderSize + NonceSize + plaintext.Length + TagSize;
        if (file.Length < length)
        {
            // Room for the file to grow for a good while: the first saves of an installation are the smallest,
            // and a buffer grown mid-game would be garbage made while driving.
            file = new byte[Math.Max(MinFileBytes, length * 2)];
        }

        Span<byte> header = file.AsSpan(0, HeaderSize);
        Magic.CopyTo(header);
        header[^1] = FormatVersion;
        Span<byte> nonce = file.AsSpan(HeaderSize, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        Span<byte> ciphertext = file.AsSpan(HeaderSize + NonceSize, plaintext.Length);
        Span<byte> tag = file.AsSpan(HeaderSize + NonceSize + plaintext.Length, TagSize);
        _aes ??= new AesGcm(_key!, TagSize);
        _aes.Encrypt(nonce, plaintext, ciphertext, tag, header);

        // The plain text does not stay in memory (Clear zeroes what was written).
        _plain.Clear();
        return length;
    }

    /// <summary>The file for the synchronous flush, prepared into the store's own buffer.</summary>
    private static ReadOnlySpan<byte> Prepare()
    {
        int length = Prepare(ref _prepared);
        return _prepared.AsSpan(0, length);
    }

    /// <summary>One text of the map: a string, or UTF-8 bytes kept in a buffer reused by later changes.</summary>
    private sealed class Entry(string text)
    {
        private string? _text = text;
        private byte[] _utf8 = [];
        private int _length;

        public bool IsUtf8 { get; private set; }

        public string Text => _text ??= Encoding.UTF8.GetString(_utf8, 0, _length);

        public ReadOnlySpan<byte> Utf8 => _utf8.AsSpan(0, _length);

        public void Set(string value)
        {
            _text = value;
            IsUtf8 = false;
            _length = 0;
        }

        public void Set(ReadOnlySpan<byte> utf8)
        {
            if (_utf8.Length < utf8.Length)
            {
                _utf8 = new byte[Math.Max(64, utf8.Length + (utf8.Length / 2))];
            }

            utf8.CopyTo(_utf8);
            _length = utf8.Length;
            IsUtf8 = true;
            _text = null;
        }
    }
}
