/*
 * Decodes a PNG into a flat byte array so that tests can measure a picture. Load walks the file's
 * chunks, joins the compressed data, inflates it and undoes each row's filter, then passes the
 * result to the private constructor. The indexer reads one pixel from that array, and both
 * counting methods go through the indexer.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SteadyHaul.Desktop.Tests;

/// <summary>Reads 8-bit RGB/RGBA, non-interlaced PNG files (what the screenshot writer produces).</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public int Channels { get; }

    /// <summary>
    /// Rows from the top down, Channels bytes per pixel and no padding, so the length is Width *
    /// Height * Channels.
    /// </summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// Alpha is left out. In a 10 pixel wide RGBA picture, (3, 2) starts at byte (2 * 10 + 3) * 4 =
    /// 92. Keep x below Width, as a larger x lands in the next row.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = ((y * Width) + x) * Channels;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }
    }

    /// <summary>Number of distinct colours, counted on a sampling grid.</summary>
    public int DistinctColours(int step = 3)
    {
        // With a step of 3 about one pixel in nine is read, so a colour on a small detail may not
        // be counted. The step must be positive or the loops do not advance.
        var seen = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
        {
            for (int x = 0; x < Width; x += step)
            {
                var (r, g, b) = this[x, y];
                seen.Add((r << 16) | (g << 8) | b);
            }
        }

        return seen.Count;
    }

    /// <summary>
    /// Pixels on a hard edge (left and right neighbours far apart) whose colour is neither side's but a blend of
    /// the two: what multisampling leaves along edges and a one-sample-per-pixel picture hardly has.
    /// </summary>
    public int BlendedEdgePixels()
    {
        int count = 0;
        for (int y = 0; y < Height; y++)
        {
            // The first and last columns are skipped because they lack a neighbour on one side.
            for (int x = 1; x < Width - 1; x++)
            {
                var (lr, lg, lb) = this[x - 1, y];
                var (mr, mg, mb) = this[x, y];
                var (rr, rg, rb) = this[x + 1, y];
                int across = Math.Abs(lr - rr) + Math.Abs(lg - rg) + Math.Abs(lb - rb);
                int toLeft = Math.Abs(mr - lr) + Math.Abs(mg - lg) + Math.Abs(mb - lb);
                int toRight = Math.Abs(mr - rr) + Math.Abs(mg - rg) + Math.Abs(mb - rb);
                // Black to white gives across = 765. A grey 128 between them is 384 and 381 away,
                // both above 153, and their sum 765 is below 1020, so it counts. A pixel equal to
                // one side has distance 0 and does not. The sum limit drops colours far from both
                // sides, such as a bright line on a dark ground.
                if (across > 150 && toLeft > across / 5 && toRight > across / 5 && toLeft + toRight < across + (across / 3))
                {
                    count++;
                }
            }
        }

        return count;
    }

    public static PngImage Load(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        // The length is tested first so that the byte reads after it stay in range.
        if (file.Length < 8 || file[0] != 0x89 || file[1] != (byte)'P')
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // A length that runs past the end of the file makes AsSpan throw, so a cut-off file
            // fails here.
            ReadOnlySpan<byte> data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // In the header, byte 8 is the bit depth, 9 the colour type (2 is RGB, 6 is RGBA)
                // and 12 the interlace method. The unfiltering below relies on one byte per sample
                // and plain row order.
                if (data[8] != 8 || data[12] != 0 || (data[9] != 2 && data[9] != 6))
                {
                    throw new InvalidDataException("only 8-bit RGB/RGBA non-interlaced PNGs are read here");
                }

                channels = data[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // One compressed stream may be split over several IDAT chunks, so they are joined
                // before inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }

            // 12 is the length, type and checksum fields, 4 bytes each; the checksum is stepped
            // over.
            pos += 12 + len;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row starts with one filter byte. A 2x2 RGB picture has stride 6, so 14 raw bytes
        // become 12 pixel bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // a is the same sample one pixel to the left, b the one above, c the one above
                // left, and 0 outside the picture. They come from bytes already rebuilt, so rows
                // must go top down and bytes left to right.
                int a = x >= channels ? pixels[(y * stride) + x - channels] : 0;
                int b = y > 0 ? pixels[((y - 1) * stride) + x] : 0;
                int c = x >= channels && y > 0 ? pixels[((y - 1) * stride) + x - channels] : 0;
                int v = raw[(y * (stride + 1)) + 1 + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
                // The cast keeps the low 8 bits, as PNG filters add modulo 256: 200 + 100 becomes
                // 44.
                pixels[(y * stride) + x] = (byte)v;
            }
        }

        return new PngImage(width, height, channels, pixels);
    }

    /// <summary>
    /// Picks whichever of a, b and c is nearest to a + b - c, with ties going to a, then b. For 10,
    /// 20, 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20. Another tie
    /// order would decode wrong bytes.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
