/*
 * Paints the slot machine's textures texel by texel from small geometric tests, without image
 * files. A Shape answers whether a point of the unit cell is inside; Symbol and Digit build such
 * tests from the helpers Circle, Ellipse, Segment, RoundRect, Triangle and Quad. Each face starts
 * with PaintCell, which lays an opaque ground, and then Fill blends the shapes over it in list
 * order, so later shapes cover earlier ones. Both public methods build new textures on each call
 * and keep none, so a caller that wants to reuse them has to hold on to them.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The slot machine's painted faces, drawn in code: the six reel symbols in one strip (cherry, lemon, bell, bar,
/// diamond, seven; symbol k pays outcome k + 1) and the free-spin button's faces (1 to 5 and a video sign).
/// Shapes are filled with 4 x 4 samples per texel so their edges stay smooth.
/// </summary>
internal static class SlotFaces
{
    /// <summary>
    /// Edge length of a face in texels. Shapes are given in fractions of the cell, so changing this
    /// alters sharpness but not layout, while the painting work grows with its square.
    /// </summary>
    public const int Cell = 96;
    /// <summary>
    /// Sample points per texel along each axis. The 16 points give coverage in steps of 1/16; the
    /// cost of Fill grows with the square of this number.
    /// </summary>
    private const int Samples = 4;

    private static readonly Color Paper = Color.FromBytes(255, 250, 238);

    /// <summary>Is the point (0..1 across the cell, y up) inside the shape?</summary>
    private delegate bool Shape(Vector2 p);

    /// <summary>The six symbols side by side: symbol k covers u from k/6 to (k+1)/6.</summary>
    public static Texture2D SymbolStrip()
    {
        var tex = new Texture2D(Cell * SlotRules.Symbols, Cell, "slot_symbols");
        for (int k = 0; k < SlotRules.Symbols; k++)
        {
            PaintCell(tex, k * Cell, Paper);
            // The array order is the painting order, back to front. Fill visits only the texels of
            // cell k, so a shape reaching past the cell edge is cut off there and can't spill into
            // the next symbol.
            foreach ((Shape shape, Color color) in Symbol(k))
            {
                Fill(tex, k * Cell, shape, color);
            }
        }

        tex.Apply();
        return tex;
    }

    /// <summary>Faces of the free-spin button: entries 0 to 4 show 1 to 5, entry 5 a video sign.</summary>
    public static Texture2D[] FreeSpinFaces()
    {
        // The length comes from the button class, and the loop gives the last entry the video sign
        // whatever the length is. SlotMachineModel relies on that when it picks the last face as
        // the button's first texture.
        var faces = new Texture2D[SlotModelButton.FaceCount];
        Color bg = Color.FromBytes(255, 150, 40);
        for (int i = 0; i < faces.Length; i++)
        {
            var tex = new Texture2D(Cell, Cell, "free_spin_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            PaintCell(tex, 0, bg);
            if (i < faces.Length - 1)
            {
                Fill(tex, 0, Digit(i + 1), Color.White);
            }
            else
            {
                Fill(tex, 0, p => RoundRect(p, new Vector2(0.14f, 0.26f), new Vector2(0.66f, 0.74f), 0.08f), Color.White);
                Fill(tex, 0, p => Triangle(p, new(0.66f, 0.5f), new(0.86f, 0.7f), new(0.86f, 0.3f)), Color.White);
                // The play mark is painted last and in the ground colour, so it looks like a hole
                // cut through the white camera body.
                Fill(tex, 0, p => Triangle(p, new(0.3f, 0.36f), new(0.3f, 0.64f), new(0.52f, 0.5f)), bg);
            }

            tex.Apply();
            faces[i] = tex;
        }

        return faces;
    }

    /// <summary>
    /// Returns the layers of symbol k, back to front. Any k outside 0 to 4 falls through to the
    /// seven, so a further symbol needs its own case before the default.
    /// </summary>
    private static (Shape, Color)[] Symbol(int k)
    {
        Color red = Color.FromBytes(232, 40, 52), green = Color.FromBytes(60, 170, 60), gold = Color.FromBytes(255, 196, 30);
        switch (k)
        {
            case 0: // cherry
                // Stems come before the fruit so that the red discs hide their lower ends; the two
                // stems meet at (0.55, 0.82) under the leaf.
                return
                [
                    (p => Segment(p, new(0.34f, 0.36f), new(0.55f, 0.82f), 0.035f) || Segment(p, new(0.68f, 0.32f), new(0.55f, 0.82f), 0.035f), green),
                    (p => Ellipse(p, new(0.63f, 0.85f), new(0.15f, 0.07f)), green),
                    (p => Circle(p, new(0.32f, 0.3f), 0.18f) || Circle(p, new(0.68f, 0.26f), 0.18f), red),
                    (p => Circle(p, new(0.27f, 0.36f), 0.05f) || Circle(p, new(0.63f, 0.32f), 0.05f), Color.FromBytes(255, 170, 170)),
                ];
            case 1: // lemon
                return
                [
                    (p => Ellipse(p, new(0.5f, 0.5f), new(0.36f, 0.27f)) || Circle(p, new(0.13f, 0.5f), 0.07f) || Circle(p, new(0.87f, 0.5f), 0.07f), Color.FromBytes(250, 210, 30)),
                    (p => Ellipse(p, new(0.42f, 0.6f), new(0.12f, 0.06f)), Color.FromBytes(255, 240, 140)),
                ];
            case 2: // bell
                return
                [
                    (p => Bell(p), gold),
                    (p => Circle(p, new(0.5f, 0.16f), 0.08f), Color.FromBytes(200, 130, 20)),
                    (p => Ellipse(p, new(0.4f, 0.55f), new(0.05f, 0.16f)), Color.FromBytes(255, 236, 150)),
                ];
            case 3: // bar
                return
                [
                    (p => RoundRect(p, new(0.12f, 0.2f), new(0.88f, 0.8f), 0.08f), Color.FromBytes(40, 40, 52)),
                    (p => Bars(p), Color.White),
                ];
            case 4: // diamond
                return
                [
                    (p => Quad(p, new(0.5f, 0.9f), new(0.86f, 0.56f), new(0.5f, 0.1f), new(0.14f, 0.56f)), Color.FromBytes(60, 150, 250)),
                    (p => Quad(p, new(0.5f, 0.9f), new(0.64f, 0.56f), new(0.5f, 0.1f), new(0.36f, 0.56f)), Color.FromBytes(150, 210, 255)),
                ];
            // The dark copy, shifted by 0.05, is painted first and shows as a drop shadow where
            // the red seven doesn't cover it.
            default: // seven
                return
                [
                    (p => Seven(p, 0.05f), Color.FromBytes(120, 10, 20)),
                    (p => Seven(p, 0f), red),
                ];
        }
    }

    private static bool Bell(Vector2 p)
    {
        // A dome over a flared skirt.
        if (p.Y < 0.24f || p.Y > 0.86f)
        {
            // Below the body this gives the rim, 0.76 wide from y 0.2 up to 0.24, where the body
            // takes over. Points above 0.86 fail the test.
            return p.Y >= 0.2f && p.Y <= 0.3f && MathF.Abs(p.X - 0.5f) < 0.38f;
        }

        float t = (p.Y - 0.24f) / 0.62f;
        // Half the bell's width at height t, which runs from 0 at the skirt to 1 at the top. The
        // skirt narrows in a straight line from 0.36 to 0.2 at t = 0.7; above that a quarter
        // ellipse closes from 0.22 to 0.02. The Max keeps rounding near t = 1 from handing Sqrt a
        // negative number.
        float half = t > 0.7f ? 0.2f * MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow((t - 0.7f) / 0.3f, 2f))) + 0.02f : 0.36f - (0.16f * t / 0.7f);
        return MathF.Abs(p.X - 0.5f) < half || Circle(p, new(0.5f, 0.86f), 0.05f);
    }

    private static bool Bars(Vector2 p)
    {
        // Three white stripes, the middle one a little longer.
        for (int i = 0; i < 3; i++)
        {
            // Stripe centres lie at y 0.32, 0.5 and 0.68. Each is 0.11 thick, which leaves gaps of
            // 0.07.
            float y = 0.32f + (i * 0.18f);
            float half = i == 1 ? 0.3f : 0.24f;
            if (MathF.Abs(p.Y - y) < 0.055f && MathF.Abs(p.X - 0.5f) < half)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Seven(Vector2 p, float shadow)
    {
        // Moving the sample point left and up moves the drawn figure right and down by the same
        // amount.
        p -= new Vector2(shadow, -shadow);
        bool top = p.Y > 0.7f && p.Y < 0.86f && p.X > 0.22f && p.X < 0.8f;
        bool stem = Quad(p, new(0.64f, 0.72f), new(0.8f, 0.72f), new(0.52f, 0.12f), new(0.34f, 0.12f));
        return top || stem;
    }

    private static Shape Digit(int n)
    {
        // 5 x 7 dot patterns, top row first.
        string[] rows = n switch
        {
            1 => ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
            2 => [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
            3 => ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
            4 => ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
            _ => ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        };
        return p =>
        {
            // Maps x 0.2 to 0.8 onto five columns and y 0.9 down to 0.1 onto seven rows, flipped
            // because the patterns list the top row first. The point (0.5, 0.85) gives gx 2.5 and
            // gy 0.44, so column 2 of row 0, which is set in the pattern for 1.
            float gx = (p.X - 0.2f) / 0.6f * 5f, gy = (0.9f - p.Y) / 0.8f * 7f;
            // Floor rather than a plain cast: a cast would turn -0.5 into 0 and let points just
            // outside the grid count as its first column or row.
            int cx = (int)MathF.Floor(gx), cy = (int)MathF.Floor(gy);
            if (cx < 0 || cx > 4 || cy < 0 || cy > 6 || rows[cy][cx] != '#')
            {
                return false;
            }

            // Rounded dots that touch their neighbours.
            Vector2 local = new(gx - cx - 0.5f, gy - cy - 0.5f);
            return local.LengthSquared() < 0.36f || (MathF.Abs(local.X) < 0.5f && MathF.Abs(local.Y) < 0.5f);
        };
    }

    // ---- shapes (cell space 0..1, y up) --------------------------------------------------------------------

    private static bool Circle(Vector2 p, Vector2 c, float r) => Vector2.DistanceSquared(p, c) <= r * r;

    private static bool Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        Vector2 d = (p - c) / r;
        return d.LengthSquared() <= 1f;
    }

    private static bool Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        Vector2 ab = b - a;
        // Finds the nearest point of the segment by projecting p on it; the clamp rounds off both
        // ends. The ends a and b must differ, since the squared length is the divisor.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + (ab * t)) <= r * r;
    }

    private static bool RoundRect(Vector2 p, Vector2 min, Vector2 max, float r)
    {
        // Pulls p into the rectangle shrunk by r. Along the sides the distance to q stays within
        // r, so only the corners are trimmed. The radius may be at most half the shorter side, or
        // the clamp limits cross.
        Vector2 q = Vector2.Clamp(p, min + new Vector2(r), max - new Vector2(r));
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && Vector2.DistanceSquared(p, q) <= r * r;
    }

    /// <summary>
    /// Positive when p lies to the left of the line from a to b, negative to the right, zero on it.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));

    private static bool Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        // A point inside is on the same side of all three edges. Testing for mixed signs instead
        // of one fixed sign accepts corners in either turning order and counts points on an edge
        // as inside.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>
    /// Splits along the diagonal from a to c, so the corners must be given in order around the
    /// outline and the shape should be convex.
    /// </summary>
    private static bool Quad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d) => Triangle(p, a, b, c) || Triangle(p, a, c, d);

    // ---- painting ------------------------------------------------------------------------------------------

    private static void PaintCell(Texture2D tex, int x0, Color c)
    {
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                tex.SetPixel(x0 + x, y, c);
            }
        }
    }

    /// <summary>
    /// Blends one shape over what the cell already holds, in proportion to how much of each texel
    /// it covers.
    /// </summary>
    private static void Fill(Texture2D tex, int x0, Shape shape, Color color)
    {
        const float step = 1f / Samples;
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at the centres of a 4 x 4 grid in the texel, at offsets
                        // 0.125, 0.375, 0.625 and 0.875, then are scaled to the 0 to 1 cell space
                        // that the shapes use.
                        var p = new Vector2((x + ((sx + 0.5f) * step)) / Cell, (y + ((sy + 0.5f) * step)) / Cell);
                        hits += shape(p) ? 1 : 0;
                    }
                }

                if (hits > 0)
                {
                    float a = hits / (float)(Samples * Samples);
                    // With 8 of 16 samples inside, the texel becomes an even mix of its old colour
                    // and the new one. The shape's own alpha is forced to 1, so coverage alone
                    // sets the mix.
                    tex.SetPixel(x0 + x, y, Color.Lerp(tex.GetPixel(x0 + x, y), color with { A = 1f }, a));
                }
            }
        }
    }
}
