using System.Numerics;
using System.Text;
using System.Text.Json;

namespace SteadyHaul.Game;

/// <summary>
/// Reads the saved desk straight from its UTF-8 bytes, in a buffer of the thread's own that is kept for the next
/// read: the desk is read each time the table is entered, and a parsed document would rent its buffers from the
/// runtime's shared pool, which keeps them. Where a name repeats, its last value counts.
/// </summary>
public partial class CoinBattle
{
    // Text that is not valid UTF-16 is not a desk (no silent replacement characters).
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    [ThreadStatic]
    private static byte[]? _deskBytes;

    /// <summary>Reads a saved desk; null when the text is not a desk at all.</summary>
    internal static ItemData? ParseItemData(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return new ItemData();
        }

        try
        {
            int length = StrictUtf8.GetByteCount(text);
            if (_deskBytes is null || _deskBytes.Length < length)
            {
                _deskBytes = new byte[Math.Max(length, (_deskBytes?.Length ?? 0) * 2)];
            }

            StrictUtf8.GetBytes(text, _deskBytes);
            var reader = new Utf8JsonReader(_deskBytes.AsSpan(0, length));
            ItemData? saved = ReadDesk(ref reader);

            // Nothing but white space may follow the desk (the reader throws on anything else).
            return saved is not null && !reader.Read() ? saved : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return null;
        }
    }

    private static ItemData? ReadDesk(ref Utf8JsonReader reader)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            // A value of another kind is still read through, so that broken text is told apart from it.
            reader.Skip();
            return null;
        }

        var saved = new ItemData();
        bool dataValid = true;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("version"u8))
            {
                reader.Read();
                saved.version = reader.TokenType == JsonTokenType.String ? reader.GetString() ?? string.Empty : string.Empty;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("data"u8))
            {
                reader.Read();
                saved.data = [];
                dataValid = reader.TokenType == JsonTokenType.StartArray && ReadItems(ref reader, saved.data);
                reader.Skip();
            }
            else
            {
                reader.Skip();
            }
        }

        return dataValid ? saved : null;
    }

    /// <summary>The pieces of the list the reader stands on; false at the first entry that is not a piece.</summary>
    private static bool ReadItems(ref Utf8JsonReader reader, List<Item> items)
    {
        bool valid = true;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                valid = false;
                reader.Skip();
                continue;
            }

            var item = new Item();
            bool haveId = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("itemId"u8))
                {
                    reader.Read();
                    haveId = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out item.itemId);
                    reader.Skip();
                }
                else if (reader.ValueTextEquals("pos"u8))
                {
                    item.pos = ReadVector(ref reader);
                }
                else if (reader.ValueTextEquals("rot"u8))
                {
                    item.rot = ReadVector(ref reader);
                }
                else
                {
                    reader.Skip();
                }
            }

            valid &= haveId;
            items.Add(item);
        }

        return valid;
    }

    /// <summary>The {"x":…,"y":…,"z":…} after the property name the reader stands on; zero where it is not one.</summary>
    private static Vector3 ReadVector(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return Vector3.Zero;
        }

        Vector3 v = Vector3.Zero;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int axis = reader.ValueTextEquals("x"u8) ? 0 : reader.ValueTextEquals("y"u8) ? 1 : reader.ValueTextEquals("z"u8) ? 2 : -1;
            reader.Read();
            if (axis >= 0)
            {
                v[axis] = reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float f) && float.IsFinite(f) ? f : 0f;
            }

            reader.Skip();
        }

        return v;
    }
}
