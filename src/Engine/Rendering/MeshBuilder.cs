using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>
/// Builds flat-shaded, vertex-coloured low-poly meshes from simple shapes. Every triangle gets its own three
/// vertices so each face has one normal (the faceted look); shapes are placed by a centre and an optional
/// rotation about it. Triangles come out clockwise seen from outside, as the scene expects.
/// </summary>
/// <example><code>
/// Mesh truck = new MeshBuilder()
///     .AddBox(new Vector3(0, 0.6f, 0), new Vector3(1.2f, 0.8f, 2.4f), cabColour)
///     .AddCylinder(new Vector3(0.6f, 0.3f, 0.8f), 0.3f, 0.2f, wheelColour, 10, MathUtil.FromEuler(0, 0, 90))
///     .ToMesh("truck");
/// </code></example>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<Vector2> _uvs = [];

    public int VertexCount => _positions.Count;

    public int TriangleCount => _positions.Count / 3;

    /// <summary>Empties the builder for another mesh.</summary>
    public MeshBuilder Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _uvs.Clear();
        return this;
    }

    /// <summary>
    /// One triangle. When <paramref name="outward"/> is given, the winding is fixed so the face looks that way;
    /// otherwise a, b, c must already be clockwise seen from the front.
    /// </summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3? outward = null)
    {
        Vector3 n = Mesh.FaceNormal(a, b, c);
        if (outward is { } o && Vector3.Dot(n, o) < 0)
        {
            (b, c) = (c, b);
            n = -n;
        }

        n = MathUtil.SafeNormalize(n);
        Add(a, n, color);
        Add(b, n, color);
        Add(c, n, color);
        return this;
    }

    /// <summary>A quad a-b-c-d (in order around its edge) facing <paramref name="outward"/>.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        AddTriangle(a, b, c, color, outward);
        AddTriangle(a, c, d, color, outward);
        return this;
    }

    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/>.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
        => AddBox(center, size, color, color, color, rotation);

    /// <summary>A box whose top, sides and bottom have their own colours (a lit roof, darker skirts).</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color top, Color sides, Color bottom, Quaternion? rotation = null)
    {
        Quaternion q = rotation ?? Quaternion.Identity;
        Vector3 h = size * 0.5f;
        Face(Vector3.UnitY, Vector3.UnitX, h.Y, h.X, h.Z, top);
        Face(-Vector3.UnitY, Vector3.UnitX, h.Y, h.X, h.Z, bottom);
        Face(Vector3.UnitX, Vector3.UnitZ, h.X, h.Z, h.Y, sides);
        Face(-Vector3.UnitX, Vector3.UnitZ, h.X, h.Z, h.Y, sides);
        Face(Vector3.UnitZ, Vector3.UnitX, h.Z, h.X, h.Y, sides);
        Face(-Vector3.UnitZ, Vector3.UnitX, h.Z, h.X, h.Y, sides);
        return this;

        void Face(Vector3 n, Vector3 u, float dn, float du, float dv, Color c)
        {
            Vector3 v = Vector3.Cross(u, n);
            Vector3 fc = n * dn;
            Vector3 a = fc - (u * du) - (v * dv), b = fc - (u * du) + (v * dv), cc = fc + (u * du) + (v * dv), d = fc + (u * du) - (v * dv);
            AddQuad(P(a), P(b), P(cc), P(d), c, Vector3.Transform(n, q));
        }

        Vector3 P(Vector3 local) => center + Vector3.Transform(local, q);
    }

    /// <summary>
    /// A flat rectangle facing up, <paramref name="width"/> along X and <paramref name="depth"/> along Z, split
    /// into <paramref name="segments"/> x <paramref name="segments"/> cells.
    /// </summary>
    public MeshBuilder AddPlane(Vector3 center, float width, float depth, Color color, int segments = 1, Quaternion? rotation = null)
    {
        Quaternion q = rotation ?? Quaternion.Identity;
        segments = Math.Max(1, segments);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                float x0 = (-0.5f + ((float)i / segments)) * width, x1 = (-0.5f + ((float)(i + 1) / segments)) * width;
                float z0 = (-0.5f + ((float)j / segments)) * depth, z1 = (-0.5f + ((float)(j + 1) / segments)) * depth;
                AddQuad(P(x0, z0), P(x0, z1), P(x1, z1), P(x1, z0), color, up);
            }
        }

        return this;

        Vector3 P(float x, float z) => center + Vector3.Transform(new Vector3(x, 0, z), q);
    }

    /// <summary>A cylinder along Y (before rotation) centred on <paramref name="center"/>, with caps.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, Color color, int segments = 12, Quaternion? rotation = null)
        => AddFrustum(center, radius, radius, height, color, color, segments, rotation);

    /// <summary>A cylinder with its own cap colour (a wheel's hub, a tree stump's cut).</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, Color side, Color caps, int segments = 12, Quaternion? rotation = null)
        => AddFrustum(center, radius, radius, height, side, caps, segments, rotation);

    /// <summary>A cone along Y (before rotation): base of <paramref name="radius"/> below, apex above.</summary>
    public MeshBuilder AddCone(Vector3 center, float radius, float height, Color color, int segments = 12, Quaternion? rotation = null)
        => AddFrustum(center, radius, 0f, height, color, color, segments, rotation);

    /// <summary>A truncated cone along Y (before rotation) with bottom and top radii.</summary>
    public MeshBuilder AddFrustum(Vector3 center, float bottomRadius, float topRadius, float height, Color side, Color caps, int segments = 12, Quaternion? rotation = null)
    {
        Quaternion q = rotation ?? Quaternion.Identity;
        segments = Math.Max(3, segments);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        Vector3 down = Vector3.Transform(-Vector3.UnitY, q), up = -down;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 b0 = (d0 * bottomRadius) + new Vector3(0, y0, 0), b1 = (d1 * bottomRadius) + new Vector3(0, y0, 0);
            Vector3 t0 = (d0 * topRadius) + new Vector3(0, y1, 0), t1 = (d1 * topRadius) + new Vector3(0, y1, 0);
            Vector3 outward = Vector3.Transform(MathUtil.SafeNormalize(d0 + d1), q);
            if (topRadius > 0)
            {
                AddQuad(P(b0), P(b1), P(t1), P(t0), side, outward);
                AddTriangle(P(new Vector3(0, y1, 0)), P(t0), P(t1), caps, up);
            }
            else
            {
                AddTriangle(P(b0), P(b1), P(t0 with { X = 0, Z = 0 }), side, outward);
            }

            if (bottomRadius > 0)
            {
                AddTriangle(P(new Vector3(0, y0, 0)), P(b0), P(b1), caps, down);
            }
        }

        return this;

        Vector3 P(Vector3 local) => center + Vector3.Transform(local, q);
    }

    /// <summary>A faceted sphere with <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, Color color, int segments = 12, int rings = 8)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        for (int r = 0; r < rings; r++)
        {
            float p0 = MathF.PI * r / rings, p1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                Vector3 v00 = S(p0, a0), v01 = S(p0, a1), v10 = S(p1, a0), v11 = S(p1, a1);
                Vector3 outward = ((v00 + v01 + v10 + v11) * 0.25f) - center;
                if (r == 0)
                {
                    AddTriangle(v00, v10, v11, color, outward);
                }
                else if (r == rings - 1)
                {
                    AddTriangle(v00, v01, v10, color, outward);
                }
                else
                {
                    AddQuad(v00, v01, v11, v10, color, outward);
                }
            }
        }

        return this;

        Vector3 S(float polar, float azimuth)
            => center + (new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth)) * radius);
    }

    /// <summary>Appends another mesh's triangles (flattened), moved by <paramref name="transform"/>.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Vector3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        Color[]? colors = mesh.Colors;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = Vector3.Transform(v[t[i]], transform), b = Vector3.Transform(v[t[i + 1]], transform), c = Vector3.Transform(v[t[i + 2]], transform);
            Color col = colors is null ? tint : colors[t[i]] * tint;
            Vector3 n = Mesh.FaceNormal(a, b, c);
            if (transform.GetDeterminant() < 0)
            {
                (b, c) = (c, b);
                n = -n;
            }

            n = MathUtil.SafeNormalize(n);
            Add(a, n, col);
            Add(b, n, col);
            Add(c, n, col);
        }

        return this;
    }

    /// <summary>Makes the mesh (or refills <paramref name="into"/>).</summary>
    public Mesh ToMesh(string name = "mesh", Mesh? into = null)
    {
        Mesh mesh = into ?? new Mesh(name);
        int n = _positions.Count;
        var tris = new int[n];
        for (int i = 0; i < n; i++)
        {
            tris[i] = i;
        }

        mesh.Normals = [.. _normals];
        mesh.Colors = [.. _colors];
        mesh.Uv = [.. _uvs];
        mesh.Triangles = tris;
        mesh.Vertices = [.. _positions];
        return mesh;
    }

    private void Add(Vector3 p, Vector3 n, Color c)
    {
        _positions.Add(p);
        _normals.Add(n);
        _colors.Add(c);

        // Planar mapping along the face's main axis: enough for decals and noise textures on low-poly shapes.
        Vector3 an = Vector3.Abs(n);
        _uvs.Add(an.Y >= an.X && an.Y >= an.Z ? new Vector2(p.X, p.Z) : an.X >= an.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y));
    }
}
