/*
 * Checks the binary reader against hand-written bytes and against what DataOutputStream writes.
 * The reader moves one position forward through its array, so within a test each read depends on
 * all those before it, and the asserts can't be reordered. Besides the values, the tests pin what
 * happens at the edges: failed reads, the end of the data, mark and reset, and a closed reader.
 */
using System.Text;
using SteadyHaul.DataBuilder;

namespace SteadyHaul.Game.Tests.Data;

public class DataInputStreamTests : DataTestBase
{
    [Theory]
    [InlineData(new byte[] { 0x3F, 0x80, 0x00, 0x00 }, 1.0f)]
    [InlineData(new byte[] { 0xC0, 0x00, 0x00, 0x00 }, -2.0f)]
    public void Float_is_big_endian_single(byte[] bytes, float expected)
        => Assert.Equal(expected, new DataInputStream(bytes).ReadFloat());

    [Fact]
    public void Primitives_read_big_endian()
    {
        // Read in exactly this order below; a changed row shifts every read after it.
        byte[] bytes =
        [
            0xFF, 0xFF, 0xFF, 0xFE,                         // int -2
            0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x02, // long 2^32 + 2
            0xFF, 0xFE,                                     // short -2 / unsigned 65534
            0x00, 0x41,                                     // char 'A'
            0x80,                                           // byte -128 / unsigned 128
            0x02,                                           // bool: any non-zero is true
            0x3F, 0xF0, 0, 0, 0, 0, 0, 0,                   // double 1.0
        ];
        var r = new DataInputStream(bytes);
        Assert.Equal(-2, r.ReadInt());
        Assert.Equal((1L << 32) + 2, r.ReadLong());
        // Mark and Reset let the same two bytes be read twice: 0xFFFE is -2 as a signed short and
        // 65536 - 2 = 65534 as an unsigned one.
        r.Mark(0);
        Assert.Equal(-2, r.ReadShort());
        r.Reset();
        Assert.Equal(65534, r.ReadUnsignedShort());
        Assert.Equal('A', r.ReadChar());
        r.Mark(0);
        Assert.Equal(-128, r.ReadByte());
        r.Reset();
        Assert.Equal(128, r.ReadUnsignedByte());
        Assert.True(r.ReadBoolean());
        Assert.Equal(1.0, r.ReadDouble());
        Assert.Equal(0, r.Available());
    }

    [Fact]
    public void Strings_and_lists()
    {
        var o = new DataOutputStream();
        o.WriteUTF(string.Empty);
        o.WriteUTF("多次");
        o.WriteListString(["a", string.Empty, "ü"]);
        // A list is a two-byte count followed by its elements, written by hand here;
        // WriteListString above writes its own count.
        o.WriteUnsignedShort(2);
        o.WriteInt(7);
        o.WriteInt(-7);
        o.WriteUnsignedShort(2);
        o.WriteBoolean(true);
        o.WriteBoolean(false);
        o.WriteUnsignedShort(1);
        o.WriteLong(long.MinValue);
        o.WriteUnsignedShort(1);
        o.WriteFloat(0.5f);
        var r = new DataInputStream(o.ToArray());
        Assert.Equal(string.Empty, r.ReadUTF());
        Assert.Equal("多次", r.ReadUTF());
        Assert.Equal(["a", string.Empty, "ü"], r.ReadListString());
        Assert.Equal([7, -7], r.ReadListInt());
        Assert.Equal([true, false], r.ReadListBool());
        Assert.Equal([long.MinValue], r.ReadListLong());
        Assert.Equal([0.5f], r.ReadListFloat());
    }

    [Fact]
    public void A_string_longer_than_the_scratch_buffer_grows_it()
    {
        string big = new('x', 6000);
        var o = new DataOutputStream();
        o.WriteUTF(big);
        // The second string shows that growing the buffer leaves the reader exactly behind the
        // first.
        o.WriteUTF("after");
        var r = new DataInputStream(o.ToArray());
        Assert.Equal(big, r.ReadUTF());
        Assert.Equal("after", r.ReadUTF());
        Assert.True(DataInputStream.StringScratchSize >= 6000);
    }

    [Fact]
    public void Reads_past_the_end_fail_and_keep_the_position()
    {
        var r = new DataInputStream([0x00, 0x05, 0x61, 0x62]); // a string claiming 5 bytes, 2 present
        Assert.Throws<EndOfStreamException>(() => r.ReadUTF());
        // The two length bytes had been read before the failure, so the position must go back over
        // them too.
        Assert.Equal(0, r.Position);
        Assert.Throws<EndOfStreamException>(() => r.ReadLong());
        // Neither failed read used anything up, so the first two bytes still read as 0x0005.
        Assert.Equal(5, r.ReadUnsignedShort());

        // A list count larger than the bytes left is refused before anything is reserved.
        var list = new DataInputStream([0xFF, 0xFF, 0x00]);
        // The count is 0xFFFF, or 65535 strings, with one byte left to hold them.
        Assert.Throws<EndOfStreamException>(() => list.ReadListString());
        // All three bytes are still there, the count included.
        Assert.Equal(3, list.Available());
    }

    [Fact]
    public void Line_skip_fully_and_close()
    {
        byte[] bytes = Encoding.ASCII.GetBytes("ab\r\ncd\nxyz");
        var r = new DataInputStream(bytes);
        // The pair \r\n ends one line; taken as two ends, it would make the next ReadLine return
        // an empty string.
        Assert.Equal("ab", r.ReadLine());
        Assert.Equal("cd", r.ReadLine());
        // Passes over the x, leaving yz for ReadFully.
        Assert.Equal(1, r.Skip(1));
        var buf = new byte[4];
        r.ReadFully(buf, 1, 2);
        // Only indexes 1 and 2 are filled; the zeros around them show that the offset and length
        // were kept to.
        Assert.Equal(new byte[] { 0, (byte)'y', (byte)'z', 0 }, buf);
        // At the end a line is null, which differs from an empty line.
        Assert.Null(r.ReadLine());
        Assert.Equal(0, r.Skip(10));
        r.Reset(); // no mark: back to the start
        Assert.Equal(3, r.SkipBytes(3));
        // A negative count moves nothing and reports 0.
        Assert.Equal(0, r.Skip(-4));
        r.Close();
        // Seven of the ten bytes were still unread, so the 0 comes from closing.
        Assert.Equal(0, r.Available());
        Assert.Throws<EndOfStreamException>(() => r.ReadInt());
    }

    [Fact]
    public void Records_no_table_uses()
    {
        var o = new DataOutputStream();
        o.WriteInt(3);
        o.WriteUTF("s");
        o.WriteInt(2);
        var r = new DataInputStream(o.ToArray());
        TestStruct t = r.ReadTestStruct();
        Assert.Equal((3, "s"), (t.Ele1, t.Ele2));
        // The enum is stored as a plain int, here 2.
        Assert.Equal(PropType.FlyComponent, r.ReadPropType());
    }
}
