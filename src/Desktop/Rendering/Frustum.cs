/*
 * Rejects boxes that cannot be visible: the planes are read out of a view-projection matrix, and a
 * box fails once it lies wholly behind one of them. The test is conservative, so a box outside
 * near a corner can still pass.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Desktop.Rendering;

/// <summary>The six planes of a view volume, for skipping renderers outside it.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
    {
        _left = l;
        _right = r;
        _bottom = b;
        _top = t;
        _near = n;
        _far = f;
    }

    /// <summary>Planes of a row-vector view-projection matrix (clip = p · M, inside when |x|, |y|, |z| ≤ w).</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // Clip x is p · c1 and w is p · c4, so x ≥ -w becomes p · (c4 + c1) ≥ 0.
        return new Frustum(c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3);
    }

    public bool Intersects(Bounds b)
    {
        Vector3 c = b.Center, e = b.Extents;
        return Inside(_left, c, e) && Inside(_right, c, e) && Inside(_bottom, c, e) && Inside(_top, c, e) && Inside(_near, c, e) && Inside(_far, c, e);
    }

    private static bool Inside(Vector4 p, Vector3 c, Vector3 e)
    {
        float dist = (p.X * c.X) + (p.Y * c.Y) + (p.Z * c.Z) + p.W;
        // The box's reach along the plane normal; dist carries the same normal length, so
        // unnormalized planes still give the right sign.
        float radius = (MathF.Abs(p.X) * e.X) + (MathF.Abs(p.Y) * e.Y) + (MathF.Abs(p.Z) * e.Z);
        return dist + radius >= 0;
    }
}
