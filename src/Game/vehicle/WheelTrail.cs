using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>One point of a wheel mark strip.</summary>
public struct MarkPoint
{
    public Vector3 pos;
    public Vector3 normal;
    public Vector4 tangent;
    public Vector3 posl;
    public Vector3 posr;
    public float intensity;

    /// <summary>The previous mark of the strip, or -1 when this one starts it.</summary>
    public int lastIndex;
}

/// <summary>Per wheel: where its strip continues from.</summary>
public struct TireFxData
{
    /// <summary>The mark to continue from, -1 when no strip is open.</summary>
    public int lastMarksIndex;
    public float marksDelta;
}

/// <summary>
/// Braking marks of the truck's fixed (non-steering) wheels, drawn as one dynamic mesh: a ring of quads that
/// overwrites its oldest ones once full. The mesh lives on its own holder object in world space and casts no shadow.
/// </summary>
public class WheelTrail : MonoBehaviour
{
    // Quads never fewer than this
    private const int MinMarks = 10;

    public float tireWidth = 0.2f;
    public float minSlip = 1f;
    public float maxSlip = 5f;
    public float intensity = 1f;
    public Material? trailMat;
    public float pressureBoost;
    public int maxMarks = 400;
    public float minDistance = 0.03f;
    public float groundOffset = 0.1f;
    public float textureOffsetY = 0.05f;
    public float fadeOutRange = 0.5f;

    [NonSerialized] public Car? car;
    [NonSerialized] public int markCount;
    [NonSerialized] public int markArraySize;
    [NonSerialized] public MarkPoint[] markPoints = [];
    [NonSerialized] public bool segmentsUpdated;
    [NonSerialized] public int segmentCount;
    [NonSerialized] public int segmentArraySize;
    [NonSerialized] public Mesh? mesh;
    [NonSerialized] public Vector3[] vertices = [];
    [NonSerialized] public Vector3[] normals = [];
    [NonSerialized] public Vector2[] uvs = [];
    [NonSerialized] public int[] m_triangles = [];
    [NonSerialized] public Vector2[] m_values = [];
    [NonSerialized] public GameObject? trailObj;
    [NonSerialized] public TireFxData[] fxData = [];

    /// <summary>When set, counts the bytes the marks and the exhaust allocate each frame (benchmarks only).</summary>
    internal static AllocationCounter? EffectsProbe;

    protected override void Awake() => car = GetComponent<Car>();

    /// <summary>
    /// A truck that is only shown (parked at a shop, on a turntable) makes no marks and builds no ring: its buffers
    /// would be most of what the shown truck holds.
    /// </summary>
    protected override void Start()
    {
        if (car is null || (car.Enabled && !car.isUIMode))
        {
            SetUp();
        }
    }

    /// <summary>Builds the holder and the ring, sized once for good (done at start; safe to call again).</summary>
    public void SetUp()
    {
        if (mesh is not null)
        {
            return;
        }

        maxMarks = Math.Max(maxMarks, MinMarks);
        markArraySize = maxMarks * 2;
        segmentArraySize = maxMarks;
        markPoints = new MarkPoint[markArraySize];
        vertices = new Vector3[4 * maxMarks];
        normals = new Vector3[4 * maxMarks];
        uvs = new Vector2[4 * maxMarks];
        m_triangles = new int[6 * maxMarks];
        m_values = new Vector2[maxMarks];
        float t = textureOffsetY;
        for (int k = 0; k < maxMarks; k++)
        {
            int v = 4 * k, i = 6 * k;
            uvs[v] = new Vector2(0f, t);
            uvs[v + 1] = new Vector2(1f, t);
            uvs[v + 2] = new Vector2(0f, 1f - t);
            uvs[v + 3] = new Vector2(1f, 1f - t);
            m_triangles[i] = v;
            m_triangles[i + 1] = v + 2;
            m_triangles[i + 2] = v + 1;
            m_triangles[i + 3] = v + 2;
            m_triangles[i + 4] = v + 3;
            m_triangles[i + 5] = v + 1;
        }

        mesh = new Mesh("trail_" + Name) { Dynamic = true, Uv = uvs, Normals = normals };
        mesh.Vertices = vertices;
        mesh.Triangles = m_triangles;

        trailObj = new GameObject("trailObj_" + Name);
        trailObj.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer r = trailObj.AddComponent<MeshRenderer>();
        r.SharedMaterial = trailMat;
        r.CastShadows = false;

        int wheels = car?.wheelData.Length ?? 0;
        fxData = new TireFxData[wheels];
        for (int w = 0; w < wheels; w++)
        {
            fxData[w].lastMarksIndex = -1;
        }
    }

    protected override void Update()
    {
        AllocationCounter? probe = EffectsProbe;
        long before = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        AddMarks();
        if (probe is not null)
        {
            probe.Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            probe.Steps++;
        }
    }

    private void AddMarks()
    {
        if (car is null || mesh is null)
        {
            return;
        }

        WheelData[] wheels = car.wheelData;
        for (int i = 0; i < wheels.Length && i < fxData.Length; i++)
        {
            WheelData w = wheels[i];
            if (w.steer)
            {
                continue;
            }

            if (!w.grounded || !w.isBraking || w.hit.collider?.AttachedRigidbody is not null)
            {
                fxData[i].lastMarksIndex = -1;
                continue;
            }

            // The contact point is already carried ahead by the body's motion over the step.
            float pressure = MathUtil.Clamp01(intensity * w.suspensionCompression * 0.5f);
            fxData[i].lastMarksIndex = AddSkidMark(w.hit.point, w.hit.normal, pressure, tireWidth, fxData[i].lastMarksIndex);
        }
    }

    protected override void LateUpdate()
    {
        if (segmentsUpdated && mesh is not null)
        {
            AllocationCounter? probe = EffectsProbe;
            long before = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            segmentsUpdated = false;
            mesh.Changed();
            if (probe is not null)
            {
                probe.Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
    }

    /// <summary>Adds a mark continuing the strip from <paramref name="lastIndex"/>; returns the mark to continue from (-1: none).</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float pressure, float width, int lastIndex)
    {
        if (!IsActiveAndEnabled || markArraySize == 0 || pressure <= 0f)
        {
            return -1;
        }

        pos += normal * groundOffset;
        bool hasLast = lastIndex >= 0 && markCount - markArraySize < lastIndex;
        if (hasLast && Vector3.DistanceSquared(pos, markPoints[lastIndex % markArraySize].pos) < minDistance * minDistance)
        {
            return lastIndex;
        }

        Vector3 side = Vector3.Zero;
        if (hasLast)
        {
            // A step along the ground normal has no sideways direction: that point cannot be drawn.
            side = Vector3.Cross(pos - markPoints[lastIndex % markArraySize].pos, normal);
            float len = side.Length();
            if (!(len > 1e-6f) || !float.IsFinite(len))
            {
                return lastIndex;
            }

            side /= len;
        }

        int slot = markCount % markArraySize;
        ref MarkPoint m = ref markPoints[slot];
        m.pos = pos;
        m.normal = normal;
        m.intensity = MathF.Min(pressure, 1f);
        m.lastIndex = hasLast ? lastIndex : -1;
        if (hasLast)
        {
            float half = width * 0.5f;
            m.posl = pos + (side * half);
            m.posr = pos - (side * half);
            m.tangent = new Vector4(side, 1f);
            ref MarkPoint last = ref markPoints[lastIndex % markArraySize];
            if (last.lastIndex < 0)
            {
                // A strip's first quad has no area: its start takes the new edge points.
                last.tangent = m.tangent;
                last.posl = m.posl;
                last.posr = m.posr;
            }

            AddSegment(in last, in m);
        }

        return markCount++;
    }

    private void AddSegment(in MarkPoint first, in MarkPoint second)
    {
        int slot = segmentCount % segmentArraySize;
        int v = slot * 4;
        if (segmentCount == 0)
        {
            // Quads not written yet collapse onto the first vertex.
            for (int i = 4; i < vertices.Length; i++)
            {
                vertices[i] = first.posl;
            }
        }

        vertices[v] = first.posl;
        vertices[v + 1] = first.posr;
        vertices[v + 2] = second.posl;
        vertices[v + 3] = second.posr;
        normals[v] = first.normal;
        normals[v + 1] = first.normal;
        normals[v + 2] = second.normal;
        normals[v + 3] = second.normal;
        m_values[slot] = new Vector2(first.intensity, second.intensity);
        segmentCount++;
        segmentsUpdated = true;
    }

    /// <summary>Removes every mark (at each loading point).</summary>
    public void Clear()
    {
        if (!IsActiveAndEnabled || mesh is null)
        {
            return;
        }

        markCount = 0;
        segmentCount = 0;
        Array.Clear(vertices);
        for (int i = 0; i < fxData.Length; i++)
        {
            fxData[i].lastMarksIndex = -1;
        }

        mesh.Changed();
    }

    protected override void OnDestroy()
    {
        Clear();
        if (trailObj is not null)
        {
            Destroy(trailObj);
        }

        if (mesh is not null)
        {
            Destroy(mesh);
        }
    }
}
