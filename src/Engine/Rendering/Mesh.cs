using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p)
    {
        Vector3 min = Min, max = Max;
        return p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;
    }

    public Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public Bounds Encapsulate(Bounds b) => FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));
}

/// <summary>
/// Triangle geometry kept on the CPU: positions, normals, vertex colours, texture coordinates and indices
/// (three per triangle, clockwise seen from the front in the left-handed scene). The drawing backend uploads it
/// lazily and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];

    public Mesh(string name = "mesh")
    {
        Name = name;
    }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            Changed();
        }
    }

    public Vector3[]? Normals { get; set; }

    /// <summary>Per-vertex colours multiplied with the material colour (null for white).</summary>
    public Color[]? Colors { get; set; }

    public Vector2[]? Uv { get; set; }

    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? [];
            Changed();
        }
    }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _triangles.Length / 3;

    public Bounds Bounds { get; private set; }

    /// <summary>Meshes rebuilt often (trails, deforming shapes) are uploaded with a dynamic buffer.</summary>
    public bool Dynamic { get; set; }

    /// <summary>Bumped whenever the geometry changes.</summary>
    public int Version { get; private set; }

    /// <summary>The drawing backend's GPU copy of this mesh (one owner: the backend, which releases it).</summary>
    internal IDisposable? Gpu { get; set; }

    /// <summary>Marks the geometry changed after arrays were edited in place.</summary>
    public void Changed()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted). Flat shading uses unshared vertices.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            Vector3 face = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (int i = 0; i < n.Length; i++)
        {
            n[i] = MathUtil.SafeNormalize(n[i]);
        }

        Normals = n;
        Version++;
    }

    /// <summary>
    /// Normal of a triangle wound clockwise when seen from its front in a left-handed, Y-up world
    /// (area weighted, not normalised).
    /// </summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);
}
