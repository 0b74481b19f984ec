using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace SteadyHaul.Engine.Storage;

/// <summary>
/// Writes JSON string values exactly as <see cref="Utf8JsonWriter"/> would with the same encoder, but escapes them
/// in buffers of its own, kept for the next save and as long as the longest value written. The writer escapes a
/// long value in a buffer of six times its length rented from the runtime's shared array pool, which keeps that
/// buffer for good: a saved record holding a long text (JSON inside JSON) would leave hundreds of KB behind.
/// </summary>
public sealed class JsonStringEscaper
{
    private readonly JavaScriptEncoder _encoder;
    private char[] _chars = [];
    private byte[] _bytes = [];

    /// <param name="encoder">The writer's encoder; null stands for the writer's default (<see cref="JavaScriptEncoder.Default"/>).</param>
    public JsonStringEscaper(JavaScriptEncoder? encoder)
    {
        _encoder = encoder ?? JavaScriptEncoder.Default;
    }

    /// <summary>Writes <paramref name="name"/> and the string <paramref name="value"/>, as <c>WriteString(name, value)</c> would.</summary>
    public void WriteString(Utf8JsonWriter writer, JsonEncodedText name, ReadOnlySpan<char> value)
    {
        writer.WritePropertyName(name);
        WriteValue(writer, value);
    }

    /// <summary>Writes <paramref name="name"/> and the UTF-8 string <paramref name="utf8Value"/>, as <c>WriteString(name, utf8Value)</c> would.</summary>
    public void WriteString(Utf8JsonWriter writer, string name, ReadOnlySpan<byte> utf8Value)
    {
        if (!Utf8.IsValid(utf8Value))
        {
            // Text that is not UTF-8 is left to the writer, which replaces what it cannot read.
            writer.WriteString(name, utf8Value);
            return;
        }

        writer.WritePropertyName(name);
        int length = EncodeUtf8(utf8Value);
        writer.WriteRawValue(_bytes.AsSpan(0, length), skipInputValidation: true);
    }

    private void WriteValue(Utf8JsonWriter writer, ReadOnlySpan<char> value)
    {
        // The characters escaped as the writer escapes them, then as UTF-8 between quotes.
        int escaped = EncodeChars(value);
        ReadOnlySpan<char> text = _chars.AsSpan(0, escaped);
        Reserve(ref _bytes, Encoding.UTF8.GetMaxByteCount(escaped) + 2);
        _bytes[0] = (byte)'"';
        int n = 1 + Encoding.UTF8.GetBytes(text, _bytes.AsSpan(1));
        _bytes[n++] = (byte)'"';
        writer.WriteRawValue(_bytes.AsSpan(0, n), skipInputValidation: true);
    }

    private int EncodeChars(ReadOnlySpan<char> value)
    {
        Reserve(ref _chars, value.Length + 16);
        while (true)
        {
            OperationStatus status = _encoder.Encode(value, _chars, out _, out int written, isFinalBlock: true);
            if (status == OperationStatus.Done)
            {
                return written;
            }

            Reserve(ref _chars, _chars.Length * 2);
        }
    }

    // The value escaped between quotes in _bytes; answers its length.
    private int EncodeUtf8(ReadOnlySpan<byte> value)
    {
        Reserve(ref _bytes, value.Length + 18);
        while (true)
        {
            Span<byte> inner = _bytes.AsSpan(1, _bytes.Length - 2);
            OperationStatus status = _encoder.EncodeUtf8(value, inner, out _, out int written, isFinalBlock: true);
            if (status == OperationStatus.Done)
            {
                _bytes[0] = (byte)'"';
                _bytes[written + 1] = (byte)'"';
                return written + 2;
            }

            Reserve(ref _bytes, _bytes.Length * 2);
        }
    }

    private static void Reserve<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length)
        {
            buffer = new T[Math.Max(length, buffer.Length + (buffer.Length / 2))];
        }
    }
}
