/*
 * Gathers the bundle's bytes in memory, appending each value at the end with its most significant
 * byte first. Texts, lists and tables carry their length in front, so a reader knows where each
 * ends; the other values have a fixed size. Nothing written can be changed later, so a caller must
 * know counts and sizes before it writes them.
 */
using System.Buffers.Binary;
using System.Text;

namespace SteadyHaul.DataBuilder;

/// <summary>Big-endian writer of the bundle's primitive encodings (the counterpart of the game's reader).</summary>
public sealed class DataOutputStream
{
    private readonly MemoryStream _out = new();

    public int Length => (int)_out.Length;

    public byte[] ToArray() => _out.ToArray();

    public void WriteInt(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        _out.Write(b);
    }

    public void WriteLong(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, v);
        _out.Write(b);
    }

    public void WriteShort(short v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, v);
        _out.Write(b);
    }

    /// <summary>
    /// The value is checked before the cast, which would otherwise wrap: 65536 would be written as
    /// 0.
    /// </summary>
    public void WriteUnsignedShort(int v)
    {
        if (v is < 0 or > ushort.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(v));
        }

        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)v);
        _out.Write(b);
    }

    public void WriteByte(byte v) => _out.WriteByte(v);

    public void WriteBoolean(bool v) => _out.WriteByte(v ? (byte)1 : (byte)0);

    // A float or double is written as the big-endian integer of its bits.
    public void WriteFloat(float v) => WriteInt(BitConverter.SingleToInt32Bits(v));

    public void WriteDouble(double v) => WriteLong(BitConverter.DoubleToInt64Bits(v));

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "é" becomes 00 02 C3 A9. A text over 65535
    /// bytes throws before any of it is written.
    /// </summary>
    public void WriteUTF(string s)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        WriteUnsignedShort(bytes.Length);
        _out.Write(bytes);
    }

    /// <summary>
    /// The prefix counts elements, and each element has its own length: ["ab"] becomes 00 01 00 02
    /// 61 62, and an empty list 00 00.
    /// </summary>
    public void WriteListString(IReadOnlyList<string> list)
    {
        WriteUnsignedShort(list.Count);
        foreach (string s in list)
        {
            WriteUTF(s);
        }
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => _out.Write(bytes);

    /// <summary>A table record: id, byte count of the rows, row count, then the rows' bytes.</summary>
    public void WriteTable(int tableId, int rowCount, ReadOnlySpan<byte> rows)
    {
        // The header takes 12 bytes, which the byte count leaves out: two rows of one int each
        // give a count of 8 and a record of 20 bytes.
        WriteInt(tableId);
        WriteInt(rows.Length);
        WriteInt(rowCount);
        WriteBytes(rows);
    }
}
