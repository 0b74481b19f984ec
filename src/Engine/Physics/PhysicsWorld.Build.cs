using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace SteadyHaul.Engine;

/// <summary>The simulation's shapes built from the colliders: bodies and static colliders rebuilt when they change.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Applies pending structural changes (new, moved, resized colliders and bodies).</summary>
    internal void Flush()
    {
        if (!_anyDirty)
        {
            return;
        }

        _anyDirty = false;
        for (int i = 0; i < _reattach.Count; i++)
        {
            Collider c = _reattach[i];
            c.PendingReattach = false;
            if (!c.Registered || c.IsDestroyed)
            {
                continue;
            }

            Rigidbody? owner = FindOwner(c);
            bool moved = !ReferenceEquals(owner, c.Owner) || (owner is null && c.StaticBody is null);
            if (moved)
            {
                EndPairs(c);
                Detach(c);
                if (owner is not null)
                {
                    c.Owner = owner;
                    if (c is WheelCollider w)
                    {
                        owner.Wheels.Add(w);
                        owner.SprungMassDirty = true;
                    }
                    else
                    {
                        owner.Colliders.Add(c);
                        BodyChanged(owner);
                    }
                }
                else if (c.MakesShapes)
                {
                    StaticColliders.Add(c);
                    c.PendingStaticRebuild = true;
                    _dirtyStatics.Add(c);
                }
            }
            else if (owner is not null)
            {
                BodyChanged(owner);
            }
            else if (!c.PendingStaticRebuild)
            {
                c.PendingStaticRebuild = true;
                _dirtyStatics.Add(c);
            }
        }

        _reattach.Clear();
        _anyDirty = false;

        foreach (Rigidbody rb in _dirtyBodies)
        {
            rb.ShapesDirty = false;
            if (rb.Body is not null)
            {
                Rebuild(rb);
            }
        }

        _dirtyBodies.Clear();
        foreach (Collider c in _dirtyStatics)
        {
            c.PendingStaticRebuild = false;
            if (c.Registered && !c.IsDestroyed)
            {
                RebuildStatic(c);
            }
        }

        _dirtyStatics.Clear();
        CountStaticTriggers();
    }

    private void Rebuild(Rigidbody rb)
    {
        JBody b = rb.Body!;
        foreach (Collider c in rb.Colliders)
        {
            EndPairsForRebuild(c);
            ForgetShapes(c);
        }

        if (b.Shapes.Count > 0)
        {
            b.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        Transform bt = rb.Transform;
        Quaternion bodyRot = bt.Rotation;
        Matrix4x4 bodyFrame = Matrix4x4.CreateFromQuaternion(bodyRot);
        bodyFrame.Translation = bt.Position;
        Matrix4x4.Invert(bodyFrame, out Matrix4x4 worldToBody);

        PartMass parts = PlaceParts(rb, worldToBody, Quaternion.Inverse(bodyRot), out PhysicMaterial? material);
        Vector3 trueCom = parts.Mass > 0 ? parts.Weighted / parts.Mass : Vector3.Zero;
        Vector3 usedCom = rb.CenterOfMassSet ? rb.CenterOfMassValue * bt.LossyScale : trueCom;
        rb.ComLocal = usedCom;
        AddFinalShapes(rb, b, worldToBody, usedCom);

        b.SetMassInertia(BodyInertia(rb.Mass, parts, trueCom, usedCom), rb.Mass, false);
        PhysicMaterial m = material ?? DefaultMaterial;
        b.Friction = MathF.Max(0f, m.DynamicFriction);
        b.Restitution = Math.Clamp(m.Bounciness, 0f, 1f);

        // A body moved since the physics last saw it (placed right after it was made) is where its transform is
        // now; its interpolation starts there too, or its first drawn pose lies between the two places.
        if (rb.SyncedVersion != bt.Version)
        {
            rb.PrevPosition = rb.CurPosition = bt.Position;
            rb.PrevRotation = rb.CurRotation = bt.Rotation;
        }

        // The body's position is its centre of mass.
        b.Position = bt.Position + Vector3.Transform(usedCom, bodyRot);
        b.Orientation = bodyRot;
        rb.SyncedVersion = bt.Version;
        rb.SprungMassDirty = true;
    }

    /// <summary>Mass properties of a body's solid convex parts at unit density, about the body's origin.</summary>
    private struct PartMass
    {
        public float Mass;
        public Vector3 Weighted;
        public JSymmetricMatrix Inertia;
    }

    /// <summary>
    /// Places the body's convex parts in its frame (into <see cref="_placedScratch"/>; meshes get a null shape and are
    /// built later) and sums the solid ones' mass properties; notes whether it has triggers and the first solid
    /// collider's material.
    /// </summary>
    private PartMass PlaceParts(Rigidbody rb, Matrix4x4 worldToBody, Quaternion invBodyRot, out PhysicMaterial? material)
    {
        var sum = new PartMass { Inertia = JSymmetricMatrix.Zero };
        bool hasTriggers = false;
        material = null;
        _placedScratch.Clear();
        foreach (Collider c in rb.Colliders)
        {
            if (!c.Enabled || !c.MakesShapes)
            {
                continue;
            }

            hasTriggers |= c.IsTrigger;
            if (!c.IsTrigger && material is null)
            {
                material = c.Material;
            }

            RigidBodyShape? raw = ConvexShape(c, c.Transform.LossyScale);
            if (raw is null)
            {
                _placedScratch.Add((c, null, Vector3.Zero));
                continue;
            }

            (Vector3 offset, Quaternion rot) = LocalPose(c, worldToBody, invBodyRot);
            RigidBodyShape placed = Place(raw, offset, rot);
            _placedScratch.Add((c, placed, offset));
            if (c.IsTrigger)
            {
                continue;
            }

            placed.CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass);
            sum.Mass += mass;
            sum.Weighted += (Vector3)com * mass;
            sum.Inertia = JSymmetricMatrix.Add(sum.Inertia, inertia);
        }

        rb.HasTriggers = hasTriggers;
        return sum;
    }

    /// <summary>
    /// The final shapes, placed relative to the used centre of mass (meshes as triangles), given to the body and
    /// filed under their colliders; a body the library refuses keeps no shapes.
    /// </summary>
    private void AddFinalShapes(Rigidbody rb, JBody b, Matrix4x4 worldToBody, Vector3 usedCom)
    {
        _shapeScratch.Clear();
        if (rb.DetectCollisions)
        {
            bool shifted = usedCom.LengthSquared() > 1e-12f;
            foreach ((Collider c, RigidBodyShape? placed, Vector3 offset) in _placedScratch)
            {
                int start = _shapeScratch.Count;
                if (placed is not null)
                {
                    RigidBodyShape final = placed;
                    if (shifted)
                    {
                        if (placed is PlacedShape ps)
                        {
                            ps.Translation = offset - usedCom;
                        }
                        else
                        {
                            final = new TransformedShape(placed, -usedCom, JMatrix.Identity);
                        }
                    }

                    _shapeScratch.Add(final);
                }
                else
                {
                    Matrix4x4 toBody = c.Transform.LocalToWorldMatrix * worldToBody;
                    toBody.Translation -= usedCom;
                    TriangleShapes(c, toBody, _shapeScratch);
                }

                for (int i = start; i < _shapeScratch.Count; i++)
                {
                    c.Shapes.Add(_shapeScratch[i]);
                }
            }
        }

        _placedScratch.Clear();
        if (_shapeScratch.Count > 0 && !TryAddShapes(b, _shapeScratch, rb.Name))
        {
            foreach (Collider c in rb.Colliders)
            {
                c.Shapes.Clear();
            }
        }

        foreach (Collider c in rb.Colliders)
        {
            // Contact book keys are handed out in build order, which is the same in every run.
            _ = c.PairId;
            foreach (RigidBodyShape s in c.Shapes)
            {
                ShapeOwners[s.ShapeId] = c;
            }
        }

        _shapeScratch.Clear();
    }

    /// <summary>
    /// Inertia about the used centre for the body's mass: the unit-density tensor shifted to the true centre, then
    /// to the used one, and scaled; a plain sphere-like tensor when there are no solid parts or the sum is degenerate.
    /// </summary>
    private static JSymmetricMatrix BodyInertia(float bodyMass, in PartMass parts, Vector3 trueCom, Vector3 usedCom)
    {
        JSymmetricMatrix inertiaCom;
        if (parts.Mass > 0)
        {
            inertiaCom = JSymmetricMatrix.Subtract(parts.Inertia, PointInertia(trueCom, parts.Mass));
            inertiaCom = JSymmetricMatrix.Add(inertiaCom, PointInertia(usedCom - trueCom, parts.Mass));
            inertiaCom = JSymmetricMatrix.Multiply(inertiaCom, bodyMass / parts.Mass);
        }
        else
        {
            float i = bodyMass * 0.1f;
            inertiaCom = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }

        if (inertiaCom.M11 <= 0 || inertiaCom.M22 <= 0 || inertiaCom.M33 <= 0 || inertiaCom.Determinant() <= 1e-20f)
        {
            float i = MathF.Max(1e-6f, bodyMass * 0.1f);
            inertiaCom = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }

        return inertiaCom;
    }

    private void RebuildStatic(Collider c)
    {
        EndPairsForRebuild(c);
        ForgetShapes(c);
        JBody? b = c.StaticBody;
        if (b is null)
        {
            b = J.CreateRigidBody();
            b.Tag = c;
            b.MotionType = MotionType.Static;
            SubscribeContacts(b);
            c.StaticBody = b;
        }
        else if (b.Shapes.Count > 0)
        {
            b.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        Transform t = c.Transform;
        Vector3 scale = t.LossyScale;
        RigidBodyShape? raw = ConvexShape(c, scale);
        if (raw is not null)
        {
            c.Shapes.Add(Place(raw, c.LocalCenter * scale, Quaternion.Identity));
        }
        else
        {
            TriangleShapes(c, Matrix4x4.CreateScale(scale), c.Shapes);
        }

        if (c.Shapes.Count > 0 && !TryAddShapes(b, c.Shapes, c.Name))
        {
            c.Shapes.Clear();
        }

        _ = c.PairId;
        foreach (RigidBodyShape s in c.Shapes)
        {
            ShapeOwners[s.ShapeId] = c;
        }

        PhysicMaterial m = c.Material ?? DefaultMaterial;
        b.Friction = MathF.Max(0f, m.DynamicFriction);
        b.Restitution = Math.Clamp(m.Bounciness, 0f, 1f);
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        c.StaticVersion = t.Version;
        c.StaticScale = scale;
    }

    internal static readonly PhysicMaterial DefaultMaterial = new("default");

    private static void TriangleShapes(Collider c, Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        int start = into.Count;
        try
        {
            c.CreateTriangleShapes(toBody, into);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            into.RemoveRange(start, into.Count - start);
            Log.Error($"physics: mesh of {c.Name} left out: {e.Message}");
        }
    }

    private static RigidBodyShape? ConvexShape(Collider c, Vector3 scale)
    {
        try
        {
            return c.CreateConvexShape(scale);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"physics: collider {c.Name} left out: {e.Message}");
            return null;
        }
    }

    /// <summary>A collider the simulation refuses (degenerate, absurdly large) is logged and left out, not fatal.</summary>
    private static bool TryAddShapes(JBody b, List<RigidBodyShape> shapes, string name)
    {
        try
        {
            b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"physics: colliders of {name} left out: {e.Message}");
            if (b.Shapes.Count > 0)
            {
                b.ClearShapes(MassInertiaUpdateMode.Preserve);
            }

            return false;
        }
    }

    /// <summary>Position and rotation of a collider's shape centre in its body's frame.</summary>
    private static (Vector3 Offset, Quaternion Rotation) LocalPose(Collider c, Matrix4x4 worldToBody, Quaternion invBodyRot)
    {
        Transform t = c.Transform;
        Vector3 centreWorld = t.TransformPoint(c.LocalCenter);
        Vector3 offset = Vector3.Transform(centreWorld, worldToBody);
        Quaternion rot = Quaternion.Normalize(invBodyRot * t.Rotation);
        return (offset, rot);
    }

    private static RigidBodyShape Place(RigidBodyShape raw, Vector3 offset, Quaternion rot)
    {
        bool moved = offset.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(rot.W) < 0.999999f;
        if (!moved && !turned)
        {
            return raw;
        }

        return new PlacedShape(raw, offset, JMatrix.CreateFromQuaternion(rot));
    }

    /// <summary>The wrapper that places a collider's shape in its body (its offset may still be moved).</summary>
    private sealed class PlacedShape(RigidBodyShape shape, JVector translation, JMatrix transformation)
        : TransformedShape(shape, translation, transformation);

    /// <summary>Inertia of a point mass at <paramref name="r"/> about the origin: m (|r|² E − r rᵀ).</summary>
    private static JSymmetricMatrix PointInertia(Vector3 r, float m)
    {
        float xx = r.X * r.X, yy = r.Y * r.Y, zz = r.Z * r.Z;
        return new JSymmetricMatrix(
            m * (yy + zz), -m * r.X * r.Y, -m * r.X * r.Z,
            m * (xx + zz), -m * r.Y * r.Z,
            m * (xx + yy));
    }
}
