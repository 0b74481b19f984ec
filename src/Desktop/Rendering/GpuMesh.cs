using System.Numerics;
using Raylib_cs;
using SteadyHaul.Engine;
using EngineMesh = SteadyHaul.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace SteadyHaul.Desktop.Rendering;

/// <summary>
/// The GPU copy of one engine mesh: mirrored into GL space and flattened to three vertices per triangle (no
/// index buffer, so any size fits raylib's 16-bit indices). Owns its native arrays and buffers and releases
/// them once, on <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private readonly WeakReference<EngineMesh> _source;
    private RlMesh _native;
    private bool _uploaded;
    private int _used;

    private GpuMesh(EngineMesh source)
    {
        _source = new WeakReference<EngineMesh>(source);
    }

    public int Version { get; private set; } = int.MinValue;

    public bool IsEmpty => !_uploaded || _used == 0;

    public RlMesh Native => _native;

    /// <summary>True when the engine mesh is gone (collected or destroyed): the GPU copy can be released.</summary>
    public bool IsOrphan => !_source.TryGetTarget(out EngineMesh? m) || m.IsDestroyed;

    /// <summary>The GPU copy of <paramref name="mesh"/>, uploaded now if it is new or changed.</summary>
    public static GpuMesh? Get(EngineMesh mesh, GpuResources owner)
    {
        if (mesh.IsDestroyed)
        {
            return null; // a destroyed mesh draws nothing (its GPU copy goes at the next sweep)
        }

        if (mesh.Gpu is not GpuMesh gpu)
        {
            gpu = new GpuMesh(mesh);
            mesh.Gpu = gpu;
            owner.Track(gpu);
        }

        if (gpu.Version != mesh.Version)
        {
            gpu.Upload(mesh);
        }

        return gpu.IsEmpty ? null : gpu;
    }

    private void Upload(EngineMesh mesh)
    {
        Version = mesh.Version;
        int count = CountTriangles(mesh.Triangles, mesh.Vertices.Length) * 3;

        // A dynamic mesh keeps a buffer of spare capacity: the unused tail holds degenerate triangles, so a
        // particle system or a trail that changes size every frame updates its buffers in place.
        bool reuse = _uploaded && mesh.Dynamic && count <= _native.VertexCount && count * 4 >= _native.VertexCount;
        int previous = _used;
        if (!reuse)
        {
            Release();
            if (count == 0)
            {
                return;
            }

            previous = Allocate(count, mesh.Dynamic);
        }

        WriteVertices(mesh);

        // Collapse what the last upload used beyond the new count.
        int dirty = Math.Max(count, previous);
        if (dirty > count)
        {
            new Span<float>(_native.Vertices + (count * 3), (dirty - count) * 3).Clear();
        }

        _used = count;
        if (reuse)
        {
            Raylib.UpdateMeshBuffer(_native, 0, _native.Vertices, dirty * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_native, 1, _native.TexCoords, dirty * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_native, 2, _native.Normals, dirty * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_native, 3, _native.Colors, dirty * 4, 0);
        }
        else
        {
            Raylib.UploadMesh(ref _native, mesh.Dynamic);
            _uploaded = true;
        }
    }

    /// <summary>Triangles whose three indices all name a vertex (the others are left out).</summary>
    private static int CountTriangles(int[] t, int vertexCount)
    {
        int tris = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if ((uint)t[i] < (uint)vertexCount && (uint)t[i + 1] < (uint)vertexCount && (uint)t[i + 2] < (uint)vertexCount)
            {
                tris++;
            }
        }

        return tris;
    }

    /// <summary>New native arrays for <paramref name="count"/> vertices (a dynamic mesh rounds up); answers the capacity.</summary>
    private int Allocate(int count, bool dynamic)
    {
        int capacity = dynamic ? Math.Max(48, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count)) : count;
        _native = new RlMesh(capacity, capacity / 3);
        _native.AllocVertices();
        _native.AllocNormals();
        _native.AllocColors();
        _native.AllocTexCoords();
        return capacity;
    }

    /// <summary>Three vertices per valid triangle into the native arrays, mirrored into GL space (z flipped).</summary>
    private void WriteVertices(EngineMesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        Vector3[]? normals = mesh.Normals is { } ns && ns.Length == v.Length ? ns : null;
        Engine.Color[]? colors = mesh.Colors is { } cs && cs.Length == v.Length ? cs : null;
        Vector2[]? uv = mesh.Uv is { } us && us.Length == v.Length ? us : null;
        float* pos = _native.Vertices, nor = _native.Normals, tex = _native.TexCoords;
        byte* col = _native.Colors;
        int w = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length)
            {
                continue;
            }

            Vector3 face = MathUtil.SafeNormalize(EngineMesh.FaceNormal(v[a], v[b], v[c]));
            Put(a);
            Put(b);
            Put(c);

            void Put(int k)
            {
                Vector3 p = v[k];
                Vector3 n = normals is null ? face : normals[k];
                pos[(w * 3) + 0] = p.X;
                pos[(w * 3) + 1] = p.Y;
                pos[(w * 3) + 2] = -p.Z;
                nor[(w * 3) + 0] = n.X;
                nor[(w * 3) + 1] = n.Y;
                nor[(w * 3) + 2] = -n.Z;
                Engine.Color k4 = colors is null ? Engine.Color.White : colors[k];
                col[(w * 4) + 0] = k4.R8;
                col[(w * 4) + 1] = k4.G8;
                col[(w * 4) + 2] = k4.B8;
                col[(w * 4) + 3] = k4.A8;
                Vector2 q = uv is null ? Vector2.Zero : uv[k];
                tex[(w * 2) + 0] = q.X;
                tex[(w * 2) + 1] = q.Y;
                w++;
            }
        }
    }


    private void Release()
    {
        if (_uploaded)
        {
            // Frees the native arrays (allocated with raylib's allocator) and the GPU buffers.
            Raylib.UnloadMesh(_native);
            _native = default;
            _uploaded = false;
            _used = 0;
        }
    }

    public void Dispose()
    {
        Release();
        if (_source.TryGetTarget(out EngineMesh? m) && ReferenceEquals(m.Gpu, this))
        {
            m.Gpu = null;
        }

        Version = int.MinValue;
    }
}
