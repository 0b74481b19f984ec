using System.Buffers.Binary;
using System.Text;

namespace SteadyHaul.Game;

/// <summary>
/// Big-endian reader over the bytes of the table bundle. Every read that needs more bytes than are left
/// throws <see cref="EndOfStreamException"/> and leaves the position unchanged.
/// </summary>
public sealed class DataInputStream : IDisposable
{
    // Strings are decoded through one shared scratch buffer so a string costs only its own allocation.
    private const int InitialStringScratch = 5120;
    private static byte[] _stringScratch = new byte[InitialStringScratch];

    private byte[] _data;
    private int _start;
    private int _end;
    private int _pos;
    private int _mark = -1;

    static DataInputStream()
    {
        SteadyHaul.Engine.Runtime.RegisterReset(() => _stringScratch = new byte[InitialStringScratch]);
    }

    public DataInputStream(byte[] bytes)
        : this(bytes, 0, bytes?.Length ?? 0)
    {
    }

    public DataInputStream(byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (offset + count > bytes.Length || offset + count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }

        _data = bytes;
        _start = offset;
        _pos = offset;
        _end = offset + count;
    }

    /// <summary>Reads the whole stream into memory; the bundle is small and read once.</summary>
    public DataInputStream(Stream stream)
        : this(ReadAll(stream))
    {
    }

    /// <summary>The current size of the shared string buffer (grows to the longest string met).</summary>
    internal static int StringScratchSize => _stringScratch.Length;

    /// <summary>Bytes read from the start of the stream.</summary>
    public int Position
    {
        get => _pos - _start;
        set
        {
            if (value < 0 || value > _end - _start)
            {
                throw new ArgumentOutOfRangeException(nameof(value));
            }

            _pos = _start + value;
        }
    }

    /// <summary>Total length of the stream in bytes.</summary>
    public int Length => _end - _start;

    public int Available() => _end - _pos;

    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2));

    public int ReadUnsignedShort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    public char ReadChar() => (char)BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    public sbyte ReadByte() => (sbyte)Take(1)[0];

    public int ReadUnsignedByte() => Take(1)[0];

    public bool ReadBoolean() => Take(1)[0] != 0;

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>An unsigned-short byte length, then that many bytes of UTF-8.</summary>
    public string ReadUTF()
    {
        int save = _pos;
        int n = ReadUnsignedShort();
        if (n == 0)
        {
            return string.Empty;
        }

        if (_end - _pos < n)
        {
            _pos = save;
            throw EndOfStream(n + 2);
        }

        if (_stringScratch.Length < n)
        {
            _stringScratch = new byte[n];
        }

        Buffer.BlockCopy(_data, _pos, _stringScratch, 0, n);
        _pos += n;
        return Encoding.UTF8.GetString(_stringScratch, 0, n);
    }

    public List<int> ReadListInt()
    {
        int n = ReadCount(4);
        var list = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            list.Add(ReadInt());
        }

        return list;
    }

    public List<bool> ReadListBool()
    {
        int n = ReadCount(1);
        var list = new List<bool>(n);
        for (int i = 0; i < n; i++)
        {
            list.Add(ReadBoolean());
        }

        return list;
    }

    public List<string> ReadListString()
    {
        int n = ReadCount(2);
        var list = new List<string>(n);
        for (int i = 0; i < n; i++)
        {
            list.Add(ReadUTF());
        }

        return list;
    }

    public List<long> ReadListLong()
    {
        int n = ReadCount(8);
        var list = new List<long>(n);
        for (int i = 0; i < n; i++)
        {
            list.Add(ReadLong());
        }

        return list;
    }

    public List<float> ReadListFloat()
    {
        int n = ReadCount(4);
        var list = new List<float>(n);
        for (int i = 0; i < n; i++)
        {
            list.Add(ReadFloat());
        }

        return list;
    }

    public void ReadFully(byte[] buffer) => ReadFully(buffer, 0, buffer?.Length ?? 0);

    public void ReadFully(byte[] buffer, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || length < 0 || offset + length > buffer.Length || offset + length < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length));
        }

        Take(length).CopyTo(buffer.AsSpan(offset, length));
    }

    /// <summary>Bytes up to a line feed (dropped, as is a carriage return before it), one character per byte; null at the end.</summary>
    public string? ReadLine()
    {
        if (_pos >= _end)
        {
            return null;
        }

        var sb = new StringBuilder();
        while (_pos < _end)
        {
            byte b = _data[_pos++];
            if (b == (byte)'\n')
            {
                break;
            }

            sb.Append((char)b);
        }

        if (sb.Length > 0 && sb[^1] == '\r')
        {
            sb.Length--;
        }

        return sb.ToString();
    }

    /// <summary>Discards up to <paramref name="count"/> bytes and answers how many were discarded.</summary>
    public long Skip(long count)
    {
        if (count <= 0)
        {
            return 0;
        }

        int n = (int)Math.Min(count, _end - _pos);
        _pos += n;
        return n;
    }

    public int SkipBytes(int count) => (int)Skip(count);

    /// <summary>Remembers the current position for <see cref="Reset"/>; the limit is not needed for an in-memory stream.</summary>
    public void Mark(int readLimit) => _mark = _pos;

    /// <summary>Back to the marked position, or to the start when none was marked.</summary>
    public void Reset() => _pos = _mark >= 0 ? _mark : _start;

    public void Close()
    {
        _data = [];
        _end = _start = 0;
        _pos = 0;
        _mark = -1;
    }

    public void Dispose() => Close();

    public TestStruct ReadTestStruct() => new() { Ele1 = ReadInt(), Ele2 = ReadUTF() };

    public PropType ReadPropType() => (PropType)ReadInt();

    private ReadOnlySpan<byte> Take(int n)
    {
        if (_end - _pos < n)
        {
            throw EndOfStream(n);
        }

        var span = new ReadOnlySpan<byte>(_data, _pos, n);
        _pos += n;
        return span;
    }

    // A list count claims at least that many bytes; checking first keeps a damaged count from reserving memory.
    private int ReadCount(int minElementBytes)
    {
        int save = _pos;
        int n = ReadUnsignedShort();
        if ((long)n * minElementBytes > _end - _pos)
        {
            _pos = save;
            throw EndOfStream((n * minElementBytes) + 2);
        }

        return n;
    }

    private EndOfStreamException EndOfStream(int needed)
        => new($"end of stream: {needed} bytes needed at byte {_pos - _start}, {_end - _pos} left");

    private static byte[] ReadAll(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return ms.ToArray();
    }
}

/// <summary>A record the bundle format can carry; no table uses it.</summary>
public struct TestStruct
{
    public int Ele1;
    public string Ele2;
}

/// <summary>Kinds of prop; no table reads it.</summary>
public enum PropType
{
    Body = 0,
    Component = 1,
    FlyComponent = 2,
}
