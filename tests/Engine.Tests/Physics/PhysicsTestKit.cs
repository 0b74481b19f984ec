/*
 * Builds the scenes the physics tests share and records the callbacks they cause. The builders
 * create an object, place it and attach its collider and, where it should move, a Rigidbody; they
 * do not step the world, which is left to the caller's host. Ground and MeshGround have no body
 * and so stay static. SweepingPlate gets its motion from a private component that runs in
 * FixedUpdate. ContactLog must be attached to an object to hear its contacts.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Engine.Tests.PhysicsLayer;

/// <summary>Small scene builders and recorders shared by the physics tests.</summary>
internal static class PhysicsTestKit
{
    public static GameObject Ground(float y = 0f, float size = 40f, string name = "ground")
    {
        var go = new GameObject(name);
        // The slab is 1 thick and its centre lies half of that below y, so the top face is exactly
        // at y.
        go.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return go;
    }

    /// <summary>
    /// A kinematic plate that shoves forward and back along +z, between where it starts and 2 ×
    /// <paramref name="amplitude"/> ahead, as a coin table's plate does.
    /// </summary>
    public static GameObject SweepingPlate(Vector3 position, Vector3 size, float amplitude, float rate)
    {
        var plate = new GameObject("plate");
        plate.Transform.Position = position;
        plate.AddComponent<BoxCollider>().Size = size;
        plate.AddComponent<Rigidbody>().IsKinematic = true;
        var sweep = plate.AddComponent<Sweep>();
        (sweep.Origin, sweep.Amplitude, sweep.Rate) = (position, amplitude, rate);
        return plate;
    }

    private sealed class Sweep : MonoBehaviour
    {
        public Vector3 Origin;
        public float Amplitude;
        public float Rate;

        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // The offset is 0 at fixed time 0 and 2 × Amplitude after π / Rate seconds: amplitude
            // 0.6 and rate 2 give 1.2 ahead after 1.57 s. It follows the world's clock, not the
            // plate's age, so a plate made later starts in mid-sweep.
            float z = Origin.Z + Amplitude * (1f - MathF.Cos(Time.FixedTime * Rate));
            // Moving through the body lets the solver see a moving plate that pushes what it
            // meets, which a jump of the transform would not give.
            rb.MovePosition(new Vector3(Origin.X, Origin.Y, z));
        }
    }

    public static GameObject Box(Vector3 position, float mass = 1f, Vector3? size = null, string name = "box")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        go.AddComponent<Rigidbody>().Mass = mass;
        return go;
    }

    /// <summary>A flat square of 2 × <paramref name="cells"/>² triangles facing up, <paramref name="half"/> from the centre to each side.</summary>
    public static Mesh Plane(float half, int cells = 4)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // There is one more vertex than cells along a side: 4 cells give 5 × 5 = 25 vertices and
        // 32 triangles.
        int n = cells + 1;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // The product is a float before the division, so no fraction is lost. The row runs
                // from -half at x = 0 to +half at x = cells; cells must be at least 1, as 0 would
                // give NaN.
                verts.Add(new Vector3(-half + 2 * half * x / cells, 0f, -half + 2 * half * z / cells));
            }
        }

        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int i = z * n + x;
                // Here i is the cell's corner with the lowest x and z, and i + n is the same
                // corner one row further along z. Both triangles are wound so that the cross
                // product of their edges points to +Y; reversing the order would turn the face
                // down.
                tris.AddRange([i, i + n, i + n + 1, i, i + n + 1, i + 1]);
            }
        }

        return new Mesh("plane") { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A static triangle-mesh plane turned about X by <paramref name="tiltDegrees"/>.</summary>
    public static GameObject MeshGround(float tiltDegrees = 0f, float half = 20f, string name = "mesh")
    {
        var go = new GameObject(name);
        // A positive tilt lowers the +z side. The plane still passes through the origin, which
        // lets a test measure height along its normal.
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltDegrees * MathUtil.Deg2Rad);
        go.AddComponent<MeshCollider>().SharedMesh = Plane(half);
        return go;
    }
}

/// <summary>Records every contact and trigger callback it hears.</summary>
internal sealed class ContactLog : MonoBehaviour
{
    public readonly List<string> Events = [];
    public readonly List<Collision> Collisions = [];

    /// <summary>
    /// The match is made at the start of the text, so "enter:" does not count "tenter:" entries,
    /// but "enter:box" also counts "enter:box2".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("enter:" + collision.GameObject.Name);
        // Filled on enter and not on exit, so its entries line up with the "enter:" events in
        // order.
        Collisions.Add(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => Events.Add("exit:" + collision.GameObject.Name);

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("tenter:" + other.GameObject.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("texit:" + other.GameObject.Name);
}
