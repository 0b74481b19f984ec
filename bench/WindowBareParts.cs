using System.Numerics;
using Raylib_cs;

namespace SteadyHaul.Bench;

/// <summary>The bare loop's meshes, laid out as the game uploads its own: three vertices per triangle, with normals, texture coordinates and colours.</summary>
internal static unsafe class BareMeshes
{
    /// <summary>A sphere of <paramref name="rings"/> stacks and slices: 2 x rings x (rings - 1) triangles.</summary>
    public static Mesh Sphere(float radius, int rings)
    {
        var tris = new List<(Vector3 A, Vector3 B, Vector3 C)>();
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < rings; j++)
            {
                Vector3 p00 = Point(i, j), p01 = Point(i, j + 1), p10 = Point(i + 1, j), p11 = Point(i + 1, j + 1);
                if (i > 0)
                {
                    tris.Add((p00, p01, p11));
                }

                if (i < rings - 1)
                {
                    tris.Add((p00, p11, p10));
                }
            }
        }

        return Upload(tris, t => (t.A + t.B + t.C) / 3f);

        Vector3 Point(int stack, int slice)
        {
            float theta = MathF.PI * stack / rings, phi = 2 * MathF.PI * slice / rings;
            return radius * new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
    }

    /// <summary>
    /// A square ground of side <paramref name="size"/> at y = 0 in a grid of square cells, two triangles each, that
    /// holds exactly <paramref name="triangles"/>: the last row, at the far edge past the fog, may be cut short.
    /// </summary>
    public static Mesh Ground(float size, int triangles)
    {
        if (triangles < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(triangles), triangles, "the ground needs two triangles at least");
        }

        int cells = (triangles + 1) / 2;
        int cols = (int)MathF.Ceiling(MathF.Sqrt(cells));
        int rows = (cells + cols - 1) / cols;
        float w = size / cols, d = size / rows;
        var tris = new List<(Vector3 A, Vector3 B, Vector3 C)>(triangles);
        for (int r = 0; r < rows && tris.Count < triangles; r++)
        {
            for (int c = 0; c < cols && tris.Count < triangles; c++)
            {
                float x0 = (-size / 2) + (c * w), x1 = x0 + w;
                float z0 = (-size / 2) + (r * d), z1 = z0 + d;
                tris.Add((new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0)));
                if (tris.Count < triangles)
                {
                    tris.Add((new Vector3(x0, 0, z1), new Vector3(x1, 0, z0), new Vector3(x0, 0, z0)));
                }
            }
        }

        return Upload(tris, _ => Vector3.UnitY);
    }

    /// <summary>Uploads the triangles, each wound so that its face looks along <paramref name="outward"/>.</summary>
    private static Mesh Upload(List<(Vector3 A, Vector3 B, Vector3 C)> tris, Func<(Vector3 A, Vector3 B, Vector3 C), Vector3> outward)
    {
        var mesh = new Mesh(tris.Count * 3, tris.Count);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        int v = 0;
        foreach ((Vector3 a, Vector3 b0, Vector3 c0) in tris)
        {
            Vector3 b = b0, c = c0;
            Vector3 n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, outward((a, b, c))) < 0)
            {
                (b, c) = (c, b);
                n = -n;
            }

            n = Vector3.Normalize(n);
            foreach (Vector3 p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                mesh.Vertices[(v * 3) + 0] = p.X;
                mesh.Vertices[(v * 3) + 1] = p.Y;
                mesh.Vertices[(v * 3) + 2] = p.Z;
                mesh.Normals[(v * 3) + 0] = n.X;
                mesh.Normals[(v * 3) + 1] = n.Y;
                mesh.Normals[(v * 3) + 2] = n.Z;
                mesh.TexCoords[(v * 2) + 0] = 0.5f;
                mesh.TexCoords[(v * 2) + 1] = 0.5f;
                mesh.Colors[(v * 4) + 0] = (byte)(200 + (v % 5 * 10));
                mesh.Colors[(v * 4) + 1] = 210;
                mesh.Colors[(v * 4) + 2] = 220;
                mesh.Colors[(v * 4) + 3] = 255;
                v++;
            }
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

/// <summary>
/// The bare loop's stand-in for the UI: alpha-blended quads through rlgl, one fan at a time as the UI drawer sends
/// them, with the UI's triangles, batches and covered pixels per frame. Batches alternate between rlgl's white
/// texture (the UI's plain fans) and a mipmapped, trilinear-filtered atlas sampled minified (its text and images).
/// </summary>
internal sealed class BareUi : IDisposable
{
    private const int AtlasSize = 1024;
    private const int CellTexels = 96;

    private readonly int _triangles;
    private readonly int _batches;
    private readonly float _side;
    private readonly int _width;
    private readonly int _height;
    private readonly Texture2D _atlas;

    public BareUi(int triangles, int batches, double pixels, int width, int height)
    {
        _triangles = Math.Max(0, triangles);
        _batches = _triangles == 0 ? 0 : Math.Clamp(batches, 1, _triangles);
        // Every triangle half of a square: the squares' area sums to the pixels.
        _side = _triangles == 0 ? 0 : MathF.Sqrt((float)(2 * pixels / _triangles));
        _width = width;
        _height = height;
        Image img = Raylib.GenImageGradientRadial(AtlasSize, AtlasSize, 0.2f, Color.White, new Color(255, 255, 255, 0));
        _atlas = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        unsafe
        {
            Texture2D t = _atlas;
            Raylib.GenTextureMipmaps(&t);
            _atlas = t;
        }

        Raylib.SetTextureFilter(_atlas, TextureFilter.Trilinear);
    }

    /// <summary>Draws the pass; answers the triangles, batches and pixels it drew.</summary>
    public (int Triangles, int Batches, double Pixels) Draw()
    {
        if (_triangles == 0)
        {
            return (0, 0, 0);
        }

        Rlgl.DisableBackfaceCulling();
        int drawn = 0, quad = 0;
        double pixels = 0;
        uint white = Rlgl.GetTextureIdDefault();
        for (int b = 0; b < _batches; b++)
        {
            uint tex = b % 2 == 0 ? white : _atlas.Id;
            int share = (b == _batches - 1) ? _triangles - drawn : _triangles / _batches;
            for (int t = 0; t < share; t += 2, quad++)
            {
                bool both = t + 1 < share;
                Quad(tex, quad, both);
                pixels += both ? _side * _side : _side * _side / 2;
            }

            drawn += share;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        return (drawn, _batches, pixels);
    }

    private void Quad(uint tex, int index, bool both)
    {
        // Squares laid in rows across the window, wrapping over it again (the UI's overdraw).
        int perRow = Math.Max(1, (int)((_width - _side) / Math.Max(1f, _side)));
        int rows = Math.Max(1, (int)((_height - _side) / Math.Max(1f, _side)));
        float x = index % perRow * _side, y = index / perRow % rows * _side;
        int cells = AtlasSize / CellTexels;
        float u0 = index % cells * CellTexels / (float)AtlasSize, v0 = index / cells % cells * CellTexels / (float)AtlasSize;
        float du = CellTexels / (float)AtlasSize;
        Rlgl.CheckRenderBatchLimit(6 + 4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(tex);
        Rlgl.Color4ub(255, 255, 255, 230);
        Vertex(x, y, u0, v0);
        Vertex(x, y + _side, u0, v0 + du);
        Vertex(x + _side, y + _side, u0 + du, v0 + du);
        if (both)
        {
            Vertex(x, y, u0, v0);
            Vertex(x + _side, y + _side, u0 + du, v0 + du);
            Vertex(x + _side, y, u0 + du, v0);
        }

        Rlgl.End();
    }

    private static void Vertex(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    public void Dispose() => Raylib.UnloadTexture(_atlas);
}
