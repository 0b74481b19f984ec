using System.Numerics;

namespace SteadyHaul.Desktop;

/// <summary>
/// The UI's fans (a centre, then the outline) cut into triangles that suit a tile rasteriser. A rounded panel as a
/// fan from its centre is dozens of long thin wedges that each reach across the panel, and every tile a triangle
/// touches costs a software rasteriser its setup again. Cut instead from the outline alone, in rounds that each
/// clip every other corner off (small triangles along the edge first, then ever larger ones inside), it is the
/// same area, one triangle fewer, and most triangles touch one or two tiles.
/// </summary>
internal static class FanTriangles
{
    // Below this many outline points the centre fan is as good.
    private const int MinOutline = 6;

    /// <summary>
    /// Writes triangles of <paramref name="fan"/>'s outline as vertex indices (three each, wound as the fan's own
    /// triangles) into <paramref name="indices"/> and answers how many it wrote; 0 when the fan is to be drawn as
    /// it is: too few points, an outline that does not close, is not convex (a star), or has the centre outside.
    /// </summary>
    public static int Balanced(ReadOnlySpan<Vector2> fan, Span<int> indices)
    {
        // Only an outline that closes on its first point: an open one leaves the fan's last wedge out, which a cut
        // from the outline would fill.
        int m = fan.Length - 2;
        if (m < MinOutline || fan[m + 1] != fan[1] || indices.Length < (m - 2) * 3 || !ConvexAround(fan.Slice(1, m), fan[0]))
        {
            return 0;
        }

        Span<int> ring = m <= 256 ? stackalloc int[m] : new int[m];
        for (int i = 0; i < m; i++)
        {
            ring[i] = i + 1;
        }

        int count = m, written = 0;
        while (count >= 3)
        {
            int kept = 0;
            for (int i = 0; i < count; i += 2)
            {
                int a = ring[i];
                if (i + 2 < count)
                {
                    // The fan's own triangles run (centre, next, this): the same winding here.
                    indices[written++] = a;
                    indices[written++] = ring[i + 2];
                    indices[written++] = ring[i + 1];
                    ring[kept++] = a;
                }
                else
                {
                    ring[kept++] = a;
                    if (i + 1 < count)
                    {
                        ring[kept++] = ring[i + 1];
                    }
                }
            }

            if (kept == count)
            {
                break;
            }

            count = kept;
        }

        return written;
    }

    /// <summary>Every turn of the outline the same way (straight runs allowed), with the centre on its inner side.</summary>
    private static bool ConvexAround(ReadOnlySpan<Vector2> outline, Vector2 centre)
    {
        int sign = 0;
        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % outline.Length], c = outline[(i + 2) % outline.Length];
            if (!Turn(ref sign, Cross(b - a, c - b)) || !Turn(ref sign, Cross(b - a, centre - a)))
            {
                return false;
            }
        }

        return sign != 0;
    }

    private static bool Turn(ref int sign, float cross)
    {
        int s = cross > 1e-4f ? 1 : cross < -1e-4f ? -1 : 0;
        if (s == 0)
        {
            return true;
        }

        if (sign == 0)
        {
            sign = s;
        }

        return s == sign;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
