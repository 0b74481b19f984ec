using System.Buffers.Binary;

namespace SteadyHaul.Desktop;

/// <summary>
/// What the UI font loader needs to know of a TrueType/OpenType file before rasterising it: the code points it
/// has glyphs for (its Unicode character map) and its vertical metrics (the horizontal header).
/// </summary>
internal sealed class FontFileInfo
{
    private FontFileInfo(HashSet<int> codepoints, int unitsPerEm, int ascent, int descent)
    {
        Codepoints = codepoints;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
    }

    /// <summary>Code points mapped to a real glyph (not the missing-glyph box).</summary>
    public IReadOnlySet<int> Codepoints { get; }

    public int UnitsPerEm { get; }

    /// <summary>Ascent above the baseline in font units (positive).</summary>
    public int Ascent { get; }

    /// <summary>Descent below the baseline in font units (negative).</summary>
    public int Descent { get; }

    /// <summary>The pixel height the rasteriser scales the ascent-to-descent span to, for an em of <paramref name="emPixels"/>.</summary>
    public float LineHeightForEm(float emPixels) => emPixels * (Ascent - Descent) / UnitsPerEm;

    /// <summary>Reads the character map and metrics of a font file (the first face of a collection); null when it is no font.</summary>
    public static FontFileInfo? Read(ReadOnlySpan<byte> file)
    {
        try
        {
            int face = 0;
            if (file.Length >= 16 && Tag(file, 0) == "ttcf")
            {
                face = (int)U32(file, 12);
            }

            int head = FindTable(file, face, "head"), hhea = FindTable(file, face, "hhea"), cmap = FindTable(file, face, "cmap");
            if (head < 0 || hhea < 0 || cmap < 0)
            {
                return null;
            }

            int upm = U16(file, head + 18);
            int ascent = (short)U16(file, hhea + 4), descent = (short)U16(file, hhea + 6);
            if (upm <= 0 || ascent - descent <= 0)
            {
                return null;
            }

            return new FontFileInfo(ReadCmap(file, cmap), upm, ascent, descent);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A table that points past the end of the file: not a font we can use.
            return null;
        }
    }

    private static int FindTable(ReadOnlySpan<byte> file, int face, string tag)
    {
        int tables = U16(file, face + 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = face + 12 + (i * 16);
            if (Tag(file, rec) == tag)
            {
                return (int)U32(file, rec + 8);
            }
        }

        return -1;
    }

    private static HashSet<int> ReadCmap(ReadOnlySpan<byte> file, int cmap)
    {
        // The fullest Unicode subtable: format 12 (all planes) before format 4 (the basic plane).
        int best = -1, bestFormat = 0;
        int count = U16(file, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + (i * 8);
            int platform = U16(file, rec), encoding = U16(file, rec + 2);
            int sub = cmap + (int)U32(file, rec + 4);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            int format = U16(file, sub);
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = sub;
                bestFormat = format;
            }
        }

        var set = new HashSet<int>();
        if (bestFormat == 12)
        {
            ReadFormat12(file, best, set);
        }
        else if (bestFormat == 4)
        {
            ReadFormat4(file, best, set);
        }

        return set;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> file, int sub, HashSet<int> set)
    {
        int segs = U16(file, sub + 6) / 2;
        int ends = sub + 14, starts = ends + (segs * 2) + 2, deltas = starts + (segs * 2), ranges = deltas + (segs * 2);
        for (int s = 0; s < segs; s++)
        {
            int end = U16(file, ends + (s * 2)), start = U16(file, starts + (s * 2));
            int delta = U16(file, deltas + (s * 2)), rangeAt = ranges + (s * 2), range = U16(file, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph = range == 0 ? (c + delta) & 0xFFFF : GlyphAt(file, rangeAt + range + ((c - start) * 2), delta);
                if (glyph != 0)
                {
                    set.Add(c);
                }
            }
        }
    }

    private static int GlyphAt(ReadOnlySpan<byte> file, int at, int delta)
    {
        int g = U16(file, at);
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    private static void ReadFormat12(ReadOnlySpan<byte> file, int sub, HashSet<int> set)
    {
        uint groups = U32(file, sub + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = sub + 16 + (int)(g * 12);
            uint start = U32(file, rec), end = U32(file, rec + 4), glyph = U32(file, rec + 8);
            for (uint c = start; c <= end && c <= 0x10FFFF; c++)
            {
                if (glyph + (c - start) != 0)
                {
                    set.Add((int)c);
                }
            }
        }
    }

    private static string Tag(ReadOnlySpan<byte> file, int at) =>
        string.Create(4, file.Slice(at, 4).ToArray(), static (span, b) =>
        {
            for (int i = 0; i < 4; i++)
            {
                span[i] = (char)b[i];
            }
        });

    private static int U16(ReadOnlySpan<byte> file, int at) => BinaryPrimitives.ReadUInt16BigEndian(file.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> file, int at) => BinaryPrimitives.ReadUInt32BigEndian(file.Slice(at, 4));
}
