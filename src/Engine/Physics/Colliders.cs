using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SteadyHaul.Engine;

/// <summary>A box, <see cref="Size"/> along the local axes around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkChanged();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            MarkChanged();
        }
    }

    internal override Vector3 LocalCenter => _center;

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale)
    {
        Vector3 s = Vector3.Abs(_size * scale);
        return s.X > 0 && s.Y > 0 && s.Z > 0 ? new BoxShape(s) : null;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/> (scaled by the largest axis scale).</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkChanged();
        }
    }

    internal override Vector3 LocalCenter => _center;

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale)
    {
        float r = _radius * MaxAbs(scale);
        return r > 0 ? new SphereShape(r) : null;
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A round shape along one local axis (capsules and cylinders): centre, radius, height and axis.</summary>
public abstract class AxialCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height;
    private int _direction = 1;

    private protected AxialCollider(float height) => _height = height;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkChanged();
        }
    }

    /// <summary>Length along the axis, end to end.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            MarkChanged();
        }
    }

    /// <summary>Axis of the shape: 0 = X, 1 = Y (default), 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, 0, 2);
            MarkChanged();
        }
    }

    internal override Vector3 LocalCenter => _center;
}

/// <summary>
/// A capsule: <see cref="AxialCollider.Height"/> end to end including the caps, along local axis <see cref="AxialCollider.Direction"/>
/// (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : AxialCollider
{
    public CapsuleCollider()
        : base(2f)
    {
    }

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale)
    {
        (float axis, float r) = AxisAndRadius(scale, Direction, Height, Radius);
        if (r <= 0)
        {
            return null;
        }

        var capsule = new CapsuleShape(r, MathF.Max(0f, axis - 2f * r));
        return Direction == 1 ? capsule : new TransformedShape(capsule, JVector.Zero, AxisTurn(Direction));
    }

    internal static (float Axis, float Radius) AxisAndRadius(Vector3 scale, int direction, float height, float radius)
    {
        Vector3 s = Vector3.Abs(scale);
        return direction switch
        {
            0 => (height * s.X, radius * MathF.Max(s.Y, s.Z)),
            2 => (height * s.Z, radius * MathF.Max(s.X, s.Y)),
            _ => (height * s.Y, radius * MathF.Max(s.X, s.Z)),
        };
    }

    /// <summary>Rotation taking the shape's Y axis onto local X or Z.</summary>
    internal static JMatrix AxisTurn(int direction)
    {
        Quaternion q = direction == 0
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return JMatrix.CreateFromQuaternion(q);
    }
}

/// <summary>A cylinder (a coin, a wheel): <see cref="AxialCollider.Height"/> along local Y, <see cref="AxialCollider.Radius"/> around it.</summary>
public sealed class CylinderCollider : AxialCollider
{
    public CylinderCollider()
        : base(1f)
    {
    }

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale)
    {
        (float axis, float r) = CapsuleCollider.AxisAndRadius(scale, Direction, Height, Radius);
        if (r <= 0 || axis <= 0)
        {
            return null;
        }

        var cyl = new CylinderShape(axis, r);
        return Direction == 1 ? cyl : new TransformedShape(cyl, JVector.Zero, CapsuleCollider.AxisTurn(Direction));
    }
}

/// <summary>
/// A collider made from an engine <see cref="Mesh"/>: a triangle mesh (the road, the desk; for static and kinematic
/// bodies) or, with <see cref="Convex"/>, the convex hull of its vertices (usable on dynamic bodies).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _sharedMesh;
    private bool _convex;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            MarkChanged();
        }
    }

    public bool Convex
    {
        get => _convex;
        set
        {
            _convex = value;
            MarkChanged();
        }
    }

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale)
    {
        if (!_convex || _sharedMesh is null || _sharedMesh.VertexCount < 4)
        {
            return null;
        }

        var pts = new JVector[_sharedMesh.VertexCount];
        Vector3[] v = _sharedMesh.Vertices;
        for (int i = 0; i < pts.Length; i++)
        {
            pts[i] = v[i] * scale;
        }

        try
        {
            return new PointCloudShape(pts);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"mesh collider {Name}: vertices make no volume");
            return null;
        }
    }

    internal override void CreateTriangleShapes(Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        if (_convex || _sharedMesh is null || _sharedMesh.TriangleCount == 0)
        {
            return;
        }

        Vector3[] src = _sharedMesh.Vertices;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            verts[i] = Vector3.Transform(src[i], toBody);
        }

        int[] tris = _sharedMesh.Triangles;
        if (toBody.GetDeterminant() < 0)
        {
            // A mirroring scale flips the winding: keep the faces looking the same way.
            tris = (int[])tris.Clone();
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
            }
        }

        var mesh = new TriangleMesh(verts, tris, true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
