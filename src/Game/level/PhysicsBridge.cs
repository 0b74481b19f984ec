using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The few physics operations the level code needs (bodies kinematic or dynamic, colliders on or off, the
/// other side of a contact), kept in one place so that the level logic does not depend on how the physics
/// module spells them.
/// </summary>
internal static class PhysicsBridge
{
    private static readonly List<Collider> Colliders = [];

    /// <summary>Makes the object's body kinematic (true) or dynamic (false).</summary>
    public static void SetKinematic(GameObject go, bool kinematic)
    {
        if (go.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = kinematic;
        }
    }

    public static bool IsKinematic(GameObject go) => go.GetComponent<Rigidbody>() is { IsKinematic: true };

    /// <summary>Turns every collider on the object itself on or off.</summary>
    public static void SetCollidersEnabled(GameObject go, bool enabled)
    {
        Colliders.Clear();
        go.GetComponents(Colliders);
        foreach (Collider c in Colliders)
        {
            c.Enabled = enabled;
        }

        Colliders.Clear();
    }

    /// <summary>Turns every collider on the object and below it on or off.</summary>
    public static void SetCollidersInChildrenEnabled(GameObject go, bool enabled)
    {
        Colliders.Clear();
        go.GetComponentsInChildren(Colliders, includeInactive: true);
        foreach (Collider c in Colliders)
        {
            c.Enabled = enabled;
        }

        Colliders.Clear();
    }

    /// <summary>True when the object has a collider and every one of them is on.</summary>
    public static bool CollidersEnabled(GameObject go)
    {
        Colliders.Clear();
        go.GetComponents(Colliders);
        bool any = Colliders.Count > 0;
        bool all = Colliders.TrueForAll(static c => c.Enabled);
        Colliders.Clear();
        return any && all;
    }

    public static void Stop(GameObject go)
    {
        if (go.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
    }

    public static System.Numerics.Vector3 Velocity(GameObject go)
        => go.GetComponent<Rigidbody>() is { } body ? body.Velocity : System.Numerics.Vector3.Zero;

    public static void SetVelocity(GameObject go, System.Numerics.Vector3 v)
    {
        if (go.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = v;
        }
    }

    public static void AddExplosionForce(GameObject go, float force, System.Numerics.Vector3 centre, float radius)
        => go.GetComponent<Rigidbody>()?.AddExplosionForce(force, centre, radius, 0f);

    /// <summary>The radius of a sphere collider on the object, or null when it has none.</summary>
    public static float? SphereRadius(GameObject go) => go.GetComponent<SphereCollider>()?.Radius;

    /// <summary>The object on the other side of a contact.</summary>
    public static GameObject? OtherObject(Collision collision) => collision.GameObject;
}
