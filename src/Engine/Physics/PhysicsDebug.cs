using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SteadyHaul.Engine;

/// <summary>
/// Plain data for a physics debug overlay (the desktop host draws it on F3): collider wireframes coloured by kind,
/// wheel rays, joint anchors, contact points and step figures. Nothing here is collected unless asked for.
/// </summary>
public static class PhysicsDebug
{
    /// <summary>Awake dynamic body.</summary>
    public static readonly Color DynamicColor = new(0.2f, 1f, 0.3f);

    /// <summary>Sleeping dynamic body.</summary>
    public static readonly Color SleepingColor = new(0.35f, 0.55f, 0.35f);

    public static readonly Color KinematicColor = new(0.3f, 0.6f, 1f);

    public static readonly Color StaticColor = new(0.75f, 0.75f, 0.75f);

    public static readonly Color TriggerColor = new(1f, 0.85f, 0.1f);

    /// <summary>Wheel ray that found ground (drawn to the contact).</summary>
    public static readonly Color WheelGroundedColor = new(0f, 1f, 1f);

    public static readonly Color WheelAirColor = new(1f, 0.3f, 0.3f);

    public static readonly Color JointColor = new(1f, 0.3f, 1f);

    public static readonly Color ContactColor = new(1f, 0.2f, 0.1f);

    /// <summary>A coloured world-space segment.</summary>
    public readonly record struct Line(Vector3 From, Vector3 To, Color Color);

    /// <summary>A contact point with its normal.</summary>
    public readonly record struct ContactMark(Vector3 Point, Vector3 Normal);

    /// <summary>Counts and timings of the simulation.</summary>
    public readonly record struct Stats(
        int Bodies,
        int AwakeBodies,
        int StaticColliders,
        int ContactPairs,
        int Joints,
        int Steps,
        double StepMs,
        double SolverMs);

    /// <summary>Whether the overlay is showing (the host toggles it; game code may read it).</summary>
    public static bool Visible { get; set; }

    public static Stats GetStats()
    {
        PhysicsWorld? w = PhysicsWorld.Current;
        if (w is null)
        {
            return default;
        }

        int awake = 0;
        foreach (Rigidbody rb in w.Bodies)
        {
            if (rb.Body is { IsActive: true })
            {
                awake++;
            }
        }

        return new Stats(w.Bodies.Count, awake, w.StaticColliders.Count, w.PairCount, w.Joints.Count, w.StepIndex, w.LastStepMs, w.LastSolverMs);
    }

    /// <summary>
    /// Appends the wireframe of every collider (edges of its shapes' surface triangles), the wheel rays and the joint
    /// anchors. Stops adding collider triangles after <paramref name="maxTriangles"/> so a huge mesh cannot stall a frame.
    /// </summary>
    public static void CollectLines(List<Line> into, int maxTriangles = 50000)
    {
        ArgumentNullException.ThrowIfNull(into);
        PhysicsWorld? w = PhysicsWorld.Current;
        if (w is null)
        {
            return;
        }

        w.Flush();
        var drawer = new Drawer(into, maxTriangles);
        foreach (Rigidbody rb in w.Bodies)
        {
            if (rb.Body is not { } b)
            {
                continue;
            }

            Color solid = b.MotionType == MotionType.Kinematic ? KinematicColor : b.IsActive ? DynamicColor : SleepingColor;
            foreach (Collider c in rb.Colliders)
            {
                drawer.Draw(c, c.IsTrigger ? TriggerColor : solid);
            }

            foreach (WheelCollider wheel in rb.Wheels)
            {
                Transform t = wheel.Transform;
                Vector3 origin = t.TransformPoint(wheel.Center);
                if (wheel.GetGroundHit(out WheelHit hit))
                {
                    into.Add(new Line(origin, hit.Point, WheelGroundedColor));
                }
                else
                {
                    into.Add(new Line(origin, origin - t.Up * (wheel.SuspensionDistance + wheel.Radius), WheelAirColor));
                }
            }
        }

        foreach (Collider c in w.StaticColliders)
        {
            drawer.Draw(c, c.IsTrigger ? TriggerColor : StaticColor);
        }

        foreach (Joint j in w.Joints)
        {
            if (j.IsDestroyed || !j.Built)
            {
                continue;
            }

            Vector3 anchor = j.Transform.TransformPoint(j.Anchor);
            Vector3 other = j.ConnectedBodyUsed is { } cb ? cb.WorldCenterOfMass : anchor;
            into.Add(new Line(j.OwnBody?.WorldCenterOfMass ?? anchor, anchor, JointColor));
            into.Add(new Line(anchor, other, JointColor));
        }
    }

    /// <summary>Appends the current contact points (up to four per touching shape pair, sleeping ones included).</summary>
    public static void CollectContacts(List<ContactMark> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        PhysicsWorld? w = PhysicsWorld.Current;
        if (w is null)
        {
            return;
        }

        foreach (Rigidbody rb in w.Bodies)
        {
            if (rb.Body is not { } b)
            {
                continue;
            }

            foreach (Arbiter arb in b.Contacts)
            {
                if (!ReferenceEquals(arb.Body1, b) && arb.Body1.Tag is Rigidbody)
                {
                    continue; // listed from the other body
                }

                ref ContactData d = ref arb.Handle.Data;
                JVector origin = arb.Body1.Position;
                AddContact(into, d.Contact0, d.UsageMask, 0, origin);
                AddContact(into, d.Contact1, d.UsageMask, 1, origin);
                AddContact(into, d.Contact2, d.UsageMask, 2, origin);
                AddContact(into, d.Contact3, d.UsageMask, 3, origin);
            }
        }
    }

    private static void AddContact(List<ContactMark> into, in ContactData.Contact c, uint mask, int slot, JVector origin)
    {
        if ((mask & (1u << slot)) != 0)
        {
            into.Add(new ContactMark((Vector3)origin + (Vector3)c.RelativePosition1, c.Normal));
        }
    }

    private sealed class Drawer(List<Line> into, int maxTriangles) : IDebugDrawer
    {
        private int _left = maxTriangles;
        private Color _color;

        public void Draw(Collider c, Color color)
        {
            _color = color;
            foreach (RigidBodyShape s in c.Shapes)
            {
                if (_left <= 0)
                {
                    return;
                }

                s.DebugDraw(this);
            }
        }

        public void DrawSegment(in JVector pA, in JVector pB, uint color) => into.Add(new Line(pA, pB, _color));

        public void DrawTriangle(in JVector pA, in JVector pB, in JVector pC, uint color)
        {
            if (_left-- <= 0)
            {
                return;
            }

            into.Add(new Line(pA, pB, _color));
            into.Add(new Line(pB, pC, _color));
            into.Add(new Line(pC, pA, _color));
        }
    }
}
