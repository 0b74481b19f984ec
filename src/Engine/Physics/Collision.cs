using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>
/// What a contact callback is told about the other side of a contact. While
/// <see cref="Physics.ReuseCollisionCallbacks"/> is on (the default) the object and its <see cref="Contacts"/> are
/// lent for the call only and refilled for the next one: copy what must outlive the call.
/// </summary>
public sealed partial class Collision
{
    internal static readonly ContactPoint[] NoContacts = [];

    internal Collision(Collider other, ContactPoint[] contacts, Vector3 relativeVelocity, Vector3 impulse)
    {
        Collider = other;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    internal Collision(Collider other, Vector3 relativeVelocity)
        : this(other, NoContacts, relativeVelocity, Vector3.Zero)
    {
    }

    /// <summary>Refills a lent instance for the next callback.</summary>
    internal void Set(Collider other, ContactPoint[] contacts, Vector3 relativeVelocity, Vector3 impulse)
    {
        Collider = other;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The body of the other collider, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The game object of the other collider.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The transform of the other body (or of the other collider when it has no body).</summary>
    public Transform Transform => Rigidbody is { } rb ? rb.Transform : Collider.Transform;

    /// <summary>The contact points (normals point from the other collider towards this one); empty on exit.</summary>
    public ContactPoint[] Contacts { get; private set; }

    public int ContactCount => Contacts.Length;

    public ContactPoint GetContact(int index) => Contacts[index];

    /// <summary>Velocity of the other side relative to this one at the moment the contact began.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Total impulse the contact applied to this side in the step (N·s).</summary>
    public Vector3 Impulse { get; private set; }
}
