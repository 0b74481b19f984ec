using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, shared with every other filter that holds it (clones share it too).</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>Same as <see cref="SharedMesh"/>: meshes are never copied behind the caller's back.</summary>
    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object with its materials. The mesh has one index list;
/// each material in <see cref="SharedMaterials"/> draws it once, in order (a second material is an overlay pass).
/// Every live, enabled renderer is in <see cref="All"/> for the drawing backend.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private static readonly LiveSet<MeshRenderer> Live = new(static r => r._liveIndex, static (r, i) => r._liveIndex = i);

    private Material[] _materials = [];

    [NonSerialized]
    private int _liveIndex = -1;

    [NonSerialized]
    private bool _ownsFirst;

    [NonSerialized]
    private MeshFilter? _filter;

    [NonSerialized]
    private int _boundsTransformVersion = -1;

    [NonSerialized]
    private int _boundsMeshVersion = -1;

    [NonSerialized]
    private Mesh? _boundsMesh;

    [NonSerialized]
    private Bounds _worldBounds;

    static MeshRenderer()
    {
        Runtime.RegisterReset(Live.Clear, 900);
    }

    /// <summary>Every enabled renderer on a live object.</summary>
    public static LiveSet<MeshRenderer> All => Live;

    /// <summary>The first material (null when there is none; such a renderer draws nothing).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value is null)
            {
                _materials = [];
            }
            else if (_materials.Length == 0)
            {
                _materials = [value];
            }
            else
            {
                _materials[0] = value;
            }

            _ownsFirst = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read replaces a shared material with a private copy, so that
    /// changing its colour changes only this renderer.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (_materials.Length == 0)
            {
                return null;
            }

            if (!_ownsFirst)
            {
                _materials[0] = new Material(_materials[0]) { Name = _materials[0].Name + " (instance)" };
                _ownsFirst = true;
            }

            return _materials[0];
        }
        set
        {
            SharedMaterial = value;
            _ownsFirst = true;
        }
    }

    /// <summary>All materials, drawn in order. The array is copied in and out.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (Material? m in value)
            {
                ArgumentNullException.ThrowIfNull(m, nameof(value));
            }

            _materials = (Material[])value.Clone();
            _ownsFirst = false;
        }
    }

    /// <summary>The materials without a copy (for the backend's draw loop).</summary>
    public ReadOnlySpan<Material> MaterialSpan => _materials;

    public int MaterialCount => _materials.Length;

    /// <summary>Draws into the directional light's shadow map.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Is darkened where shadows fall on it.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// Scenery that never moves, changes mesh or changes material once built: the backend may merge such
    /// renderers that share a material into one draw.
    /// </summary>
    public bool Static { get; set; }

    /// <summary>The mesh to draw (from the <see cref="MeshFilter"/> on the same object).</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
            {
                _filter = GameObject.GetComponent<MeshFilter>();
            }

            return _filter?.SharedMesh;
        }
    }

    /// <summary>The world-space box around the mesh (cached until the transform or mesh changes).</summary>
    public Bounds Bounds
    {
        get
        {
            Mesh? mesh = Mesh;
            if (mesh is null)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            Transform t = Transform;
            if (t.Version != _boundsTransformVersion || mesh.Version != _boundsMeshVersion || !ReferenceEquals(mesh, _boundsMesh))
            {
                _worldBounds = TransformBounds(mesh.Bounds, t.LocalToWorldMatrix);
                _boundsTransformVersion = t.Version;
                _boundsMeshVersion = mesh.Version;
                _boundsMesh = mesh;
            }

            return _worldBounds;
        }
    }

    /// <summary>The axis-aligned box around <paramref name="local"/> after the transform <paramref name="m"/>.</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(local.Center, m);
        Vector3 e = local.Extents;
        var ext = new Vector3(
            (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z),
            (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z),
            (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z));
        return new Bounds(c, ext * 2f);
    }

    internal override void OnEngineActiveChanged(bool live)
    {
        if (live)
        {
            Live.Add(this);
        }
        else
        {
            Live.Remove(this);
        }
    }

    internal override void OnEngineDestroy() => Live.Remove(this);
}
