using System.Numerics;
using System.Text;
using Raylib_cs;

namespace SteadyHaul.Desktop.Rendering;

/// <summary>
/// What the UI sent to the rasteriser in a frame: triangles, batches (rlgl draw calls: a new texture or scissor
/// starts one) and the pixels its triangles cover, overdraw counted. The window benchmark gives these to its bare
/// loop, which draws a textured-quad pass of the same size standing for the UI. Counted only when
/// <see cref="Enabled"/> (a frame report is written); nothing is allocated once every glyph drawn has been seen.
/// </summary>
internal static class UiDrawStats
{
    private static readonly Dictionary<long, float> GlyphAreas = [];
    private static uint _lastTexture = uint.MaxValue;

    public static bool Enabled { get; set; }

    public static int Triangles { get; private set; }

    public static int Batches { get; private set; }

    public static double Pixels { get; private set; }


    public static void BeginFrame()
    {
        Triangles = 0;
        Batches = 0;

        Pixels = 0;
        _lastTexture = uint.MaxValue;
    }

    /// <summary>A scissor change flushes the batch: the next draw starts a new one.</summary>
    public static void Flush() => _lastTexture = uint.MaxValue;

    public static void Add(uint texture, int triangles, double pixels)
    {
        if (!Enabled || triangles <= 0)
        {
            return;
        }

        if (texture != _lastTexture)
        {
            _lastTexture = texture;
            Batches++;
        }

        Triangles += triangles;
        Pixels += Math.Max(0, pixels);
    }

    /// <summary>A convex fan's area (its bounding box cut to <paramref name="clip"/>, x y w h, scales it).</summary>
    public static double FanArea(ReadOnlySpan<Vector2> points, Vector4 clip)
    {
        if (points.Length < 3)
        {
            return 0;
        }

        double twice = 0;
        Vector2 min = points[0], max = points[0];
        for (int i = 0; i < points.Length; i++)
        {
            Vector2 a = points[i], b = points[(i + 1) % points.Length];
            twice += ((double)a.X * b.Y) - ((double)b.X * a.Y);
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, a);
        }

        double area = Math.Abs(twice) / 2;
        double box = (double)(max.X - min.X) * (max.Y - min.Y);
        if (box <= 0)
        {
            return 0;
        }

        double cw = Math.Min(max.X, clip.X + clip.Z) - Math.Max(min.X, clip.X);
        double ch = Math.Min(max.Y, clip.Y + clip.W) - Math.Max(min.Y, clip.Y);
        return cw <= 0 || ch <= 0 ? 0 : area * Math.Min(1, cw * ch / box);
    }

    /// <summary>The quads raylib draws for a run of text: one per glyph but spaces and tabs, padding included.</summary>
    public static void AddText(Font font, ReadOnlySpan<char> text, float fontSize)
    {
        if (!Enabled || font.BaseSize <= 0)
        {
            return;
        }

        float scale = fontSize / font.BaseSize;
        double pixels = 0;
        int quads = 0;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value is ' ' or '\t')
            {
                continue;
            }

            long key = ((long)font.Texture.Id << 32) | (uint)r.Value;
            if (!GlyphAreas.TryGetValue(key, out float area))
            {
                area = GlyphArea(font, r.Value);
                GlyphAreas[key] = area;
            }

            pixels += area * scale * scale;
            quads++;
        }

        Add(font.Texture.Id, quads * 2, pixels);
    }

    private static unsafe float GlyphArea(Font font, int codepoint)
    {
        int i = Raylib.GetGlyphIndex(font, codepoint);
        Rectangle rec = font.Recs[i];
        float pad = font.GlyphPadding;
        return (rec.Width + (2 * pad)) * (rec.Height + (2 * pad));
    }
}
