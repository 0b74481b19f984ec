using System.Numerics;
using Raylib_cs;
using SteadyHaul.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace SteadyHaul.Desktop.Rendering;

/// <summary>
/// The vertex buffer of one particle system: four vertices per particle, rebuilt as camera-facing quads for each
/// camera that draws the system, so a system is one draw call. Indices, texture coordinates and normals are
/// written once per capacity; each frame only positions and colours go up, and only for the live particles.
/// Owns its native arrays and GPU buffers and releases them once, on <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class ParticleBatch : IDisposable
{
    // Quads per batch: raylib's indices are 16-bit, so at most 65536 / 4 vertices-quads.
    public const int MaxQuads = 16383;
    private const int FirstCapacity = 32;

    private readonly WeakReference<ParticleSystem?> _owner;
    private RlMesh _mesh;
    private int _capacity;
    private float[] _keys = [];
    private int[] _order = [];

    private ParticleBatch(ParticleSystem owner)
    {
        _owner = new WeakReference<ParticleSystem?>(owner);
    }

    /// <summary>Quads written by the last build.</summary>
    public int QuadCount { get; private set; }

    /// <summary>True when the system is gone (collected or destroyed): the buffers can be released.</summary>
    public bool IsOrphan => !_owner.TryGetTarget(out ParticleSystem? ps) || ps is null || ps.IsDestroyed;

    /// <summary>
    /// The batch of <paramref name="system"/>, made (and listed in <paramref name="owner"/>) on first use, or taken
    /// from <paramref name="spare"/> (batches of systems that are gone, buffers kept) when one there is big enough:
    /// an effect made while playing (a clone of a prefab) then draws without a new batch.
    /// </summary>
    public static ParticleBatch Get(ParticleSystem system, List<ParticleBatch> owner, List<ParticleBatch>? spare = null)
    {
        if (system.RenderState is ParticleBatch b)
        {
            return b;
        }

        int quads = Math.Clamp(system.MaxParticles, 1, MaxQuads);
        if (spare is not null)
        {
            for (int i = spare.Count - 1; i >= 0; i--)
            {
                if (spare[i]._capacity >= quads)
                {
                    b = spare[i];
                    spare.RemoveAt(i);
                    b._owner.SetTarget(system);
                    system.RenderState = b;
                    owner.Add(b);
                    return b;
                }
            }
        }

        // Sized for the system's cap at once, so a system that later bursts does not grow its buffers mid-game.
        b = new ParticleBatch(system);
        b.Reserve(quads);
        system.RenderState = b;
        owner.Add(b);
        return b;
    }

    /// <summary>
    /// Writes the live particles as quads facing a camera with the given world axes, far ones first when the
    /// system sorts, and answers the mesh to draw (identity model matrix; vertices already in GL space). With
    /// <paramref name="scaleSizes"/>, a local-space system's sizes grow with its transform's scale as its positions
    /// do (UI effects are built in units of their host's scale).
    /// </summary>
    public bool Build(ParticleSystem system, in CameraAxes cam, out RlMesh native, bool scaleSizes = false)
    {
        ReadOnlySpan<Particle> ps = system.Particles;
        int n = Math.Min(ps.Length, MaxQuads);
        QuadCount = n;
        native = default;
        if (n == 0)
        {
            return false;
        }

        Reserve(n);
        bool local = system.SimulationSpace == ParticleSimulationSpace.Local;
        Matrix4x4 toWorld = local ? system.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        float sizeScale = 1f;
        if (local && scaleSizes)
        {
            Vector3 ls = system.Transform.LossyScale;
            sizeScale = (MathF.Abs(ls.X) + MathF.Abs(ls.Y) + MathF.Abs(ls.Z)) / 3f;
        }

        Span<int> order = _order.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
        }

        if (system.SortByDistance && n > 1)
        {
            Span<float> keys = _keys.AsSpan(0, n);
            for (int i = 0; i < n; i++)
            {
                Vector3 p = local ? Vector3.Transform(ps[i].Position, toWorld) : ps[i].Position;
                keys[i] = -Vector3.Dot(p - cam.Position, cam.Forward); // far first
            }

            keys.Sort(order);
        }

        float* pos = _mesh.Vertices;
        byte* col = _mesh.Colors;
        for (int q = 0; q < n; q++)
        {
            ref readonly Particle p = ref ps[order[q]];
            Vector3 c = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float half = p.Size * 0.5f * sizeScale;
            (float sin, float cos) = MathF.SinCos(p.Rotation * MathUtil.Deg2Rad);
            Vector3 r = ((cam.Right * cos) + (cam.Up * sin)) * half;
            Vector3 u = ((cam.Up * cos) - (cam.Right * sin)) * half;
            float* v = pos + (q * 12);
            Put(v, c - r - u);
            Put(v + 3, c + r - u);
            Put(v + 6, c + r + u);
            Put(v + 9, c - r + u);

            Engine.Color k = p.Color;
            byte cr = k.R8, cg = k.G8, cb = k.B8, ca = k.A8;
            byte* o = col + (q * 16);
            for (int j = 0; j < 16; j += 4)
            {
                o[j] = cr;
                o[j + 1] = cg;
                o[j + 2] = cb;
                o[j + 3] = ca;
            }
        }

        Raylib.UpdateMeshBuffer(_mesh, 0, pos, n * 12 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, col, n * 16, 0);
        native = _mesh;
        native.TriangleCount = n * 2;
        return true;
    }

    private static void Put(float* v, Vector3 p)
    {
        // GL space mirrors z.
        v[0] = p.X;
        v[1] = p.Y;
        v[2] = -p.Z;
    }

    private void Reserve(int quads)
    {
        if (quads <= _capacity)
        {
            return;
        }

        int cap = Math.Max(FirstCapacity, _capacity);
        while (cap < quads)
        {
            cap *= 2;
        }

        cap = Math.Min(cap, MaxQuads);
        Release();
        _capacity = cap;
        _keys = new float[cap];
        _order = new int[cap];
        _mesh = new RlMesh(cap * 4, cap * 2);
        _mesh.AllocVertices();
        _mesh.AllocTexCoords();
        _mesh.AllocNormals();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        float* uv = _mesh.TexCoords, nor = _mesh.Normals;
        ushort* idx = _mesh.Indices;
        for (int q = 0; q < cap; q++)
        {
            int b = q * 4;

            // Corners bottom-left, bottom-right, top-right, top-left (seen from the camera); the scene's front
            // faces are clockwise seen from the front: (TL, TR, BR) and (TL, BR, BL).
            ushort* t = idx + (q * 6);
            t[0] = (ushort)(b + 3);
            t[1] = (ushort)(b + 2);
            t[2] = (ushort)(b + 1);
            t[3] = (ushort)(b + 3);
            t[4] = (ushort)(b + 1);
            t[5] = (ushort)b;
            float* w = uv + (q * 8);
            w[0] = 0;
            w[1] = 0;
            w[2] = 1;
            w[3] = 0;
            w[4] = 1;
            w[5] = 1;
            w[6] = 0;
            w[7] = 1;
            for (int j = 0; j < 4; j++)
            {
                nor[((b + j) * 3) + 0] = 0;
                nor[((b + j) * 3) + 1] = 1;
                nor[((b + j) * 3) + 2] = 0;
            }
        }

        new Span<float>(_mesh.Vertices, cap * 12).Clear();
        new Span<byte>(_mesh.Colors, cap * 16).Clear();
        Raylib.UploadMesh(ref _mesh, true);
    }

    private void Release()
    {
        if (_capacity > 0)
        {
            Raylib.UnloadMesh(_mesh);
            _mesh = default;
            _capacity = 0;
        }
    }

    /// <summary>Lets go of the system (gone) and keeps the buffers for the next one.</summary>
    public void Detach()
    {
        if (_owner.TryGetTarget(out ParticleSystem? ps) && ps is not null && ReferenceEquals(ps.RenderState, this))
        {
            ps.RenderState = null;
        }

        _owner.SetTarget(null);
        QuadCount = 0;
    }

    /// <summary>The capacity in quads of the buffers.</summary>
    public int Capacity => _capacity;

    public void Dispose()
    {
        Release();
        if (_owner.TryGetTarget(out ParticleSystem? ps) && ps is not null && ReferenceEquals(ps.RenderState, this))
        {
            ps.RenderState = null;
        }
    }

    /// <summary>A camera's world position and axes, for facing quads at it.</summary>
    public readonly record struct CameraAxes(Vector3 Position, Vector3 Right, Vector3 Up, Vector3 Forward);
}
