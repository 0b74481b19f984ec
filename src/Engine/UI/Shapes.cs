using System.Numerics;

namespace SteadyHaul.Engine.UI;

/// <summary>How an image or loader shows only part of its picture.</summary>
public enum FillMethod
{
    None,

    /// <summary>From the left edge (origin 0) or the right edge (origin 1).</summary>
    Horizontal,

    /// <summary>From the top edge (origin 0) or the bottom edge (origin 1).</summary>
    Vertical,

    /// <summary>A clockwise sweep starting at the top (origin 0), right (1), bottom (2) or left (3).</summary>
    Radial360,
}

/// <summary>Tessellation of the toolkit's shapes into triangle fans (object space, no allocation).</summary>
internal static class Shapes
{
    public const int MaxPoints = 130;

    public static void Rect(UIDrawList list, in Matrix3x2 m, float x, float y, float w, float h, Color c, NTexture? tex,
        float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        p[0] = new(x, y);
        p[1] = new(x + w, y);
        p[2] = new(x + w, y + h);
        p[3] = new(x, y + h);
        uv[0] = new(u0, v0);
        uv[1] = new(u1, v0);
        uv[2] = new(u1, v1);
        uv[3] = new(u0, v1);
        list.AddFan(p, uv, m, c, tex);
    }

    /// <summary>Outline points of a rounded rectangle (fan centre first when <paramref name="withCentre"/>).</summary>
    public static int RoundRect(Span<Vector2> p, float w, float h, float r, bool withCentre)
    {
        r = MathF.Min(r, MathF.Min(w, h) * 0.5f);
        int n = 0;
        if (withCentre)
        {
            p[n++] = new(w * 0.5f, h * 0.5f);
        }

        const int Seg = 8;
        Span<Vector2> centres = stackalloc Vector2[4];
        centres[0] = new(w - r, r);
        centres[1] = new(w - r, h - r);
        centres[2] = new(r, h - r);
        centres[3] = new(r, r);
        for (int corner = 0; corner < 4; corner++)
        {
            float a0 = (-90f + (corner * 90f)) * MathF.PI / 180f;
            for (int i = 0; i <= Seg; i++)
            {
                float a = a0 + (i * MathF.PI / 2f / Seg);
                p[n++] = centres[corner] + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        }

        if (withCentre)
        {
            p[n++] = p[1];
        }

        return n;
    }

    public static int Ellipse(Span<Vector2> p, float w, float h, bool withCentre)
    {
        int n = 0;
        Vector2 c = new(w * 0.5f, h * 0.5f);
        if (withCentre)
        {
            p[n++] = c;
        }

        const int Seg = 40;
        for (int i = 0; i <= Seg; i++)
        {
            float a = i * MathF.Tau / Seg;
            p[n++] = c + new Vector2(MathF.Cos(a) * c.X, MathF.Sin(a) * c.Y);
        }

        if (!withCentre)
        {
            n--; // closed strip: the last point repeats the first
        }

        return n;
    }

    /// <summary>A star (or with inner ratio 1, a regular polygon) with its first point up.</summary>
    public static int Star(Span<Vector2> p, float w, float h, int points, float innerRatio, bool withCentre)
    {
        int n = 0;
        Vector2 c = new(w * 0.5f, h * 0.5f);
        if (withCentre)
        {
            p[n++] = c;
        }

        points = Math.Clamp(points, 3, 60);
        bool star = innerRatio < 0.999f;
        int steps = star ? points * 2 : points;
        for (int i = 0; i <= steps; i++)
        {
            if (i == steps && !withCentre)
            {
                break;
            }

            float a = (-90f + (i * 360f / steps)) * MathF.PI / 180f;
            float r = star && (i & 1) == 1 ? innerRatio : 1f;
            p[n++] = c + new Vector2(MathF.Cos(a) * c.X * r, MathF.Sin(a) * c.Y * r);
        }

        return n;
    }

    /// <summary>Appends a fan of the rect (0,0,w,h) showing <paramref name="amount"/> of it with the given fill.</summary>
    public static void Filled(UIDrawList list, in Matrix3x2 m, float w, float h, Color c, NTexture? tex,
        FillMethod method, int origin, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.None || amount >= 1f)
        {
            Rect(list, m, 0, 0, w, h, c, tex);
            return;
        }

        if (amount <= 0f)
        {
            return;
        }

        switch (method)
        {
            case FillMethod.Horizontal:
                if (origin == 1)
                {
                    Rect(list, m, w * (1 - amount), 0, w * amount, h, c, tex, 1 - amount, 0, 1, 1);
                }
                else
                {
                    Rect(list, m, 0, 0, w * amount, h, c, tex, 0, 0, amount, 1);
                }

                return;
            case FillMethod.Vertical:
                if (origin == 1)
                {
                    Rect(list, m, 0, h * (1 - amount), w, h * amount, c, tex, 0, 1 - amount, 1, 1);
                }
                else
                {
                    Rect(list, m, 0, 0, w, h * amount, c, tex, 0, 0, 1, amount);
                }

                return;
        }

        // Radial: rays from the centre, cut where they leave the rectangle.
        Span<Vector2> p = stackalloc Vector2[64];
        Span<Vector2> uv = stackalloc Vector2[64];
        Vector2 centre = new(w * 0.5f, h * 0.5f);
        p[0] = centre;
        uv[0] = new(0.5f, 0.5f);
        int seg = Math.Max(2, (int)MathF.Ceiling(amount * 60));
        float start = (-90f + (origin * 90f)) * MathF.PI / 180f;
        for (int i = 0; i <= seg; i++)
        {
            float a = start + (amount * MathF.Tau * i / seg);
            Vector2 d = new(MathF.Cos(a), MathF.Sin(a));
            float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : centre.X / MathF.Abs(d.X);
            float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : centre.Y / MathF.Abs(d.Y);
            Vector2 q = centre + (d * MathF.Min(tx, ty));
            p[i + 1] = q;
            uv[i + 1] = new(w > 0 ? q.X / w : 0, h > 0 ? q.Y / h : 0);
        }

        list.AddFan(p[..(seg + 2)], uv[..(seg + 2)], m, c, tex);
    }
}
