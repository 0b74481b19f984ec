/*
 * Reads typed values out of package JSON for the code that builds objects, and finds the size of a
 * PNG without decoding it. Str, Num and Bool treat a value of the wrong kind like a missing one,
 * while Vec throws on it. Colours and eases that cannot be parsed fall back to fixed values.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace SteadyHaul.Engine.UI;

// Reading values out of package JSON, and the size of a PNG from its header.
public sealed partial class UIPackage
{
    /// <summary>
    /// The element must be a JSON object, since TryGetProperty throws on other kinds; this holds
    /// for the readers below too.
    /// </summary>
    internal static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A quoted number is not converted: "width": "50" gives the default.
    /// </summary>
    internal static float Num(JsonElement e, string name, float def) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : def;

    /// <summary>
    /// The pattern covers both kinds, so an explicit false overrides a default of true.
    /// </summary>
    internal static bool Bool(JsonElement e, string name, bool def) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : def;

    /// <summary>
    /// Null means the property is absent; a string, null or object in its place throws from VecOf.
    /// </summary>
    internal static Vector2? Vec(JsonElement e, string name) => e.TryGetProperty(name, out JsonElement v) ? VecOf(v) : null;

    /// <summary>A number, a bool (1/0), or an array of one or two numbers.</summary>
    internal static Vector2 VecOf(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                return new Vector2(v.GetSingle(), 0);
            case JsonValueKind.True:
                return new Vector2(1, 0);
            case JsonValueKind.False:
                return Vector2.Zero;
            case JsonValueKind.Array:
            {
                float x = 0, y = 0;
                int i = 0;
                foreach (JsonElement n in v.EnumerateArray())
                {
                    if (i == 0)
                    {
                        x = n.GetSingle();
                    }
                    else if (i == 1)
                    {
                        y = n.GetSingle();
                    }

                    i++;
                }

                // One element fills both axes: [2] gives (2, 2), whereas a bare 2 gives (2, 0). An
                // empty array gives (0, 0), and elements past the second are ignored.
                return new Vector2(x, i == 1 ? x : y);
            }

            default:
                throw new FormatException($"expected a number or [x, y], got {v.ValueKind}");
        }
    }

    /// <summary>
    /// Null only when there is no string; text that is no colour gives white.
    /// </summary>
    internal static Color? Col(JsonElement e, string name) => Str(e, name) is { } s ? ParseColor(s) : null;

    internal static Color ParseColor(string? s) => Color.TryParseHtml(s, out Color c) ? c : Color.White;

    internal static Ease ParseEase(string? s) =>
        s is not null && Enum.TryParse(s, true, out Ease e) ? e : Ease.OutQuad;

    /// <summary>
    /// Answers (0, 0) when the file is missing, unreadable or no PNG.
    /// </summary>
    private static (int, int) PngSize(string file)
    {
        string? path = Resources.ResolveFile(file);
        if (path is null)
        {
            Log.Error($"UI image file not found: {file}");
            return (0, 0);
        }

        try
        {
            using FileStream fs = System.IO.File.OpenRead(path);
            // Enough for the 8-byte signature, the first chunk's length and type, and its width
            // and height at offsets 16 and 20.
            Span<byte> h = stackalloc byte[24];
            if (fs.Read(h) == 24 && h[1] == 'P' && h[2] == 'N' && h[3] == 'G')
            {
                // Both are big-endian: bytes 0, 0, 1, 64 give 256 + 64 = 320.
                return ((h[16] << 24) | (h[17] << 16) | (h[18] << 8) | h[19], (h[20] << 24) | (h[21] << 16) | (h[22] << 8) | h[23]);
            }
        }
        catch (IOException e)
        {
            Log.Error($"UI image {file}: {e.Message}");
        }

        return (0, 0);
    }

    /// <summary>
    /// Keeps the decimal point in cultures that write a comma.
    /// </summary>
    internal static string Invariant(float v) => v.ToString(CultureInfo.InvariantCulture);
}
