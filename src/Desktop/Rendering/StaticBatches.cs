using System.Numerics;
using SteadyHaul.Engine;
using EngineColor = SteadyHaul.Engine.Color;
using EngineMaterial = SteadyHaul.Engine.Material;
using EngineMesh = SteadyHaul.Engine.Mesh;

namespace SteadyHaul.Desktop.Rendering;

/// <summary>
/// Renderers marked <see cref="MeshRenderer.Static"/> that share a material, layer and shadow flags are merged
/// into world-space meshes, so a level's scenery costs a few draw calls instead of one per prop. The batches are
/// rebuilt when the set of static renderers (or one of their meshes) changes. A static renderer that moves after
/// it was batched (scenery that follows the truck, say) leaves batching for good and is drawn on its own, so a
/// moving prop never makes the batches rebuild every frame.
/// </summary>
internal sealed class StaticBatches
{
    // Batching
    private const int MaxVerticesPerBatch = 60_000;
    private const int MinRenderersPerBatch = 2;

    private readonly HashSet<MeshRenderer> _batched = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> _batches = [];
    private readonly Dictionary<Key, List<MeshRenderer>> _groups = [];
    private readonly HashSet<MeshRenderer> _moving = new(ReferenceEqualityComparer.Instance);
    // Transform versions of every static renderer the last rebuild saw, batched or not: one that moves afterwards
    // (even one drawn on its own) leaves the signature, or a lone moving prop would rebuild everything each frame.
    private readonly Dictionary<MeshRenderer, int> _seenVersion = new(ReferenceEqualityComparer.Instance);
    private long _signature = long.MinValue;

    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>True when the renderer is drawn as part of a batch (skip it on its own).</summary>
    public bool Contains(MeshRenderer r) => _batched.Count > 0 && _batched.Contains(r);

    /// <summary>Rebuilds the batches when the static renderers changed; cheap otherwise.</summary>
    public void Update(GpuResources resources)
    {
        foreach (MeshRenderer r in MeshRenderer.All.Items)
        {
            if (r.Static && _seenVersion.TryGetValue(r, out int version) && version != r.Transform.Version)
            {
                _moving.Add(r);
            }
        }

        long signature = Signature();
        if (signature == _signature)
        {
            return;
        }

        _signature = signature;
        Rebuild(resources);
    }

    // The set's signature does not depend on the order of the live list: a prop switched off and on again within a
    // frame (it rejoins at the end of the list) leaves the same set and must not cost a rebuild.
    private long Signature()
    {
        long sig = 17;
        foreach (MeshRenderer r in MeshRenderer.All.Items)
        {
            if (!r.Static || _moving.Contains(r))
            {
                continue;
            }

            EngineMesh? mesh = r.Mesh;
            long h = r.InstanceId;
            h = (h * 31) + r.Transform.Version;
            h = (h * 31) + (mesh?.InstanceId ?? 0);
            h = (h * 31) + (mesh?.Version ?? 0);
            h = (h * 31) + r.GameObject.Layer + (r.CastShadows ? 2 : 0) + (r.ReceiveShadows ? 4 : 0);
            foreach (EngineMaterial m in r.MaterialSpan)
            {
                h = (h * 31) + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m) + (m.IsBlended ? 1 : 0);
            }

            sig += Mix(h);
        }

        return sig;
    }

    // A 64-bit finaliser, so that a sum of renderers' hashes does not cancel out.
    private static long Mix(long h)
    {
        ulong x = (ulong)h;
        x ^= x >> 33;
        x *= 0xff51afd7ed558ccdUL;
        x ^= x >> 33;
        x *= 0xc4ceb9fe1a85ec53UL;
        x ^= x >> 33;
        return (long)x;
    }

    private void Rebuild(GpuResources resources)
    {
        foreach (Batch b in _batches)
        {
            resources.Release(b.Mesh);
        }

        _batches.Clear();
        _batched.Clear();
        _seenVersion.Clear();
        _moving.RemoveWhere(static r => r.IsDestroyed);
        foreach (List<MeshRenderer> list in _groups.Values)
        {
            list.Clear();
        }

        // Single-material, opaque renderers only: the rest are drawn one by one.
        foreach (MeshRenderer r in MeshRenderer.All.Items)
        {
            if (r.Static && !_moving.Contains(r))
            {
                _seenVersion[r] = r.Transform.Version;
            }

            if (!r.Static || _moving.Contains(r) || r.MaterialCount != 1 || r.Mesh is not { VertexCount: > 0 } || r.SharedMaterial!.IsBlended)
            {
                continue;
            }

            var key = new Key(r.SharedMaterial, r.GameObject.Layer, r.CastShadows, r.ReceiveShadows);
            if (!_groups.TryGetValue(key, out List<MeshRenderer>? list))
            {
                list = [];
                _groups[key] = list;
            }

            list.Add(r);
        }

        foreach ((Key key, List<MeshRenderer> list) in _groups)
        {
            if (list.Count < MinRenderersPerBatch)
            {
                continue;
            }

            int start = 0;
            while (start < list.Count)
            {
                int end = start, vertices = 0;
                while (end < list.Count && (end == start || vertices + list[end].Mesh!.Triangles.Length <= MaxVerticesPerBatch))
                {
                    vertices += list[end].Mesh!.Triangles.Length;
                    end++;
                }

                _batches.Add(new Batch(key.Material, key.Layer, key.Cast, key.Receive, Combine(list, start, end)));
                for (int i = start; i < end; i++)
                {
                    _batched.Add(list[i]);
                }

                start = end;
            }
        }
    }

    private static EngineMesh Combine(List<MeshRenderer> list, int start, int end)
    {
        // Sized once: the merged arrays are the only allocation of a rebuild.
        int vertexCount = 0, indexCount = 0;
        for (int i = start; i < end; i++)
        {
            EngineMesh mesh = list[i].Mesh!;
            vertexCount += mesh.Vertices.Length;
            indexCount += mesh.Triangles.Length / 3 * 3;
        }

        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new EngineColor[vertexCount];
        var uvs = new Vector2[vertexCount];
        var triangles = new int[indexCount];
        int baseIndex = 0, ti = 0;
        for (int i = start; i < end; i++)
        {
            EngineMesh mesh = list[i].Mesh!;
            Matrix4x4 m = list[i].Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(m, out Matrix4x4 inv);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
            bool flip = m.GetDeterminant() < 0;
            Vector3[] v = mesh.Vertices;
            Vector3[]? n = mesh.Normals is { } ns && ns.Length == v.Length ? ns : null;
            EngineColor[]? c = mesh.Colors is { } cs && cs.Length == v.Length ? cs : null;
            Vector2[]? uv = mesh.Uv is { } us && us.Length == v.Length ? us : null;
            for (int k = 0; k < v.Length; k++)
            {
                positions[baseIndex + k] = Vector3.Transform(v[k], m);
                normals[baseIndex + k] = n is null ? Vector3.Zero : MathUtil.SafeNormalize(Vector3.TransformNormal(n[k], normalMatrix));
                colors[baseIndex + k] = c?[k] ?? EngineColor.White;
                uvs[baseIndex + k] = uv?[k] ?? Vector2.Zero;
            }

            int[] t = mesh.Triangles;
            for (int k = 0; k + 2 < t.Length; k += 3)
            {
                triangles[ti++] = baseIndex + t[k];
                triangles[ti++] = baseIndex + (flip ? t[k + 2] : t[k + 1]);
                triangles[ti++] = baseIndex + (flip ? t[k + 1] : t[k + 2]);
            }

            baseIndex += v.Length;
        }

        var combined = new EngineMesh("static batch")
        {
            Normals = normals,
            Colors = colors,
            Uv = uvs,
        };
        combined.Triangles = triangles;
        combined.Vertices = positions;
        return combined;
    }

    private readonly record struct Key(EngineMaterial Material, int Layer, bool Cast, bool Receive)
    {
        public bool Equals(Key other) => ReferenceEquals(Material, other.Material) && Layer == other.Layer && Cast == other.Cast && Receive == other.Receive;

        public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Material), Layer, Cast, Receive);
    }

    /// <summary>One merged mesh in world space, drawn with one material.</summary>
    internal sealed record Batch(EngineMaterial Material, int Layer, bool CastShadows, bool ReceiveShadows, EngineMesh Mesh);
}
