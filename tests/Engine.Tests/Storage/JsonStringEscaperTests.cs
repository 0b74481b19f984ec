/*
 * Holds JsonStringEscaper to the output of Utf8JsonWriter.WriteString, byte for byte. Each
 * comparison builds the same small object twice through one helper, once with the writer's own
 * method and once with the escaper, so the framework serves as the expected result. A last test
 * measures that a reused escaper stops allocating after its first long value.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Engine.Tests.Storage;

public sealed class JsonStringEscaperTests
{
    private static readonly JsonEncodedText Name = JsonEncodedText.Encode("value");

    private static string AllAscii()
    {
        var sb = new StringBuilder();
        // Covers the control characters, the quote, the backslash and DEL, along with everything
        // that needs no escape.
        for (int c = 0; c < 128; c++)
        {
            sb.Append((char)c);
        }

        return sb.ToString();
    }

    // A saved coin desk inside the saved record: JSON text inside JSON text, long enough for the pooled buffers.
    private static string DeskLike()
    {
        var sb = new StringBuilder("{\"version\":\"1.2\",\"data\":[");
        for (int i = 0; i < 300; i++)
        {
            // An entry takes 45 characters with its comma, so 300 of them come to about 13,500.
            // Item ids run from 0 to 6.
            sb.Append(i == 0 ? "{" : ",{").Append("\"itemId\":").Append(i % 7).Append(",\"pos\":{\"x\":-1.25,\"y\":0.5,\"z\":3}}");
        }

        return sb.Append("]}").ToString();
    }

    public static TheoryData<string> Values() => new()
    {
        string.Empty,
        "plain text that needs nothing",
        AllAscii(),
        "é ß 中文 \U0001F69A truck, \u2028 and \u2029, \uFFFD, <tag> & 'quote' + `tick`",
        "a lone \uD800 surrogate and a lone \uDC00 one",
        DeskLike(),
        "{\"list\":[{\"key\":\"sceneData\",\"value\":\"" + DeskLike().Replace("\"", "\\\"", StringComparison.Ordinal) + "\"}]}",
    };

    /// <summary>
    /// The properties around the tested one matter: "first" means a comma is due before the value,
    /// and "last" shows that the writer can carry on after it. Disposing the writer flushes it, so
    /// the buffer must be read after the using block.
    /// </summary>
    private static byte[] Written(JavaScriptEncoder? encoder, Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = encoder }))
        {
            w.WriteStartObject();
            w.WriteString("first", "x");
            write(w);
            w.WriteNumber("last", 1);
            w.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_are_written_byte_for_byte_as_the_json_writer_writes_them(string value)
    {
        // The saved record's two forms: characters with the relaxed encoder, UTF-8 with the writer's default.
        JavaScriptEncoder relaxed = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
        var chars = new JsonStringEscaper(relaxed);
        // Name is encoded beforehand, while the UTF-8 case below passes the property name as a
        // plain string; both overloads have to match.
        Assert.Equal(Written(relaxed, w => w.WriteString(Name, value)), Written(relaxed, w => chars.WriteString(w, Name, value)));

        byte[] utf8 = Encoding.UTF8.GetBytes(value);
        var bytes = new JsonStringEscaper(null);
        Assert.Equal(Written(null, w => w.WriteString("value", utf8)), Written(null, w => bytes.WriteString(w, "value", utf8)));
        Assert.Equal(Written(null, w => w.WriteString(Name, value)), Written(null, w => new JsonStringEscaper(null).WriteString(w, Name, value)));
    }

    [Fact]
    public void Invalid_utf8_comes_out_as_the_writer_writes_it()
    {
        var escaper = new JsonStringEscaper(null);
        // 0xC3 opens a two-byte sequence, but a quote follows, and 0xFF is not valid anywhere in
        // UTF-8. The quote must still be escaped and not swallowed as part of the broken sequence.
        byte[] bad = [(byte)'a', 0xC3, (byte)'"', 0xFF, (byte)'b'];
        Assert.Equal(Written(null, w => w.WriteString("value", bad)), Written(null, w => escaper.WriteString(w, "value", bad)));
    }

    [Fact]
    public void A_long_value_written_again_allocates_nothing()
    {
        var escaper = new JsonStringEscaper(JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
        string desk = DeskLike();
        // The starting size is well above the roughly 16,500 bytes the escaped text needs, so
        // growth of this buffer does not blur the measurement.
        var buffer = new ArrayBufferWriter<byte>(64 * 1024);
        using var w = new Utf8JsonWriter(buffer);
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            buffer.Clear();
            w.Reset(buffer);
            w.WriteStartObject();
            escaper.WriteString(w, Name, desk);
            w.WriteEndObject();
            w.Flush();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Round 0 may allocate, since the escaper gets its buffers there; the two later rounds
            // must reuse them.
            if (round > 0)
            {
                Assert.Equal(0, bytes);
            }
        }

        Assert.Contains("\\\"itemId\\\":6", Encoding.UTF8.GetString(buffer.WrittenSpan), StringComparison.Ordinal);
    }
}
