/*
 * Checks how a Rigidbody behaves over time: resting and sleeping, forces, fast motion, kinematic
 * switching, teleports, interpolation and compound shapes. Tests build a scene, run a GameHost for
 * some frames and then compare poses or velocities. Those that measure exact motion turn gravity
 * off and run one frame before they set a velocity or force. The interpolation tests use frame
 * lengths that differ from the 0.02 s fixed step, so that the drawn pose and the simulated one
 * come apart. Small private components read poses from inside the frame.
 */
using System.Numerics;
using SteadyHaul.Engine;
using static SteadyHaul.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace SteadyHaul.Engine.Tests.PhysicsLayer;

public class RigidbodyTests
{
    public RigidbodyTests() => Runtime.Reset();

    [Fact]
    public void BoxComesToRestOnMeshRampAndSleeps()
    {
        MeshGround(tiltDegrees: 12f);
        GameObject box = Box(new Vector3(0, 2, 0));
        // A 12° slope needs a friction coefficient of about tan 12° = 0.21 to hold the box, so 1
        // leaves a wide margin.
        box.GetComponent<BoxCollider>()!.Material = new PhysicMaterial { DynamicFriction = 1f };
        var rb = box.GetComponent<Rigidbody>()!;
        var host = new GameHost();
        host.RunSeconds(4f);

        // On the ramp's surface (the plane through the origin), not through it, and asleep.
        Vector3 up = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 12f * MathUtil.Deg2Rad));
        // The ramp passes through the origin, so this projection on its normal is the height above
        // the surface: 0.5 for a unit box lying flat on it.
        float height = Vector3.Dot(box.Transform.Position, up);
        Assert.InRange(height, 0.45f, 0.56f);
        Assert.True(rb.IsSleeping(), "resting box should sleep");
        Vector3 rest = box.Transform.Position;
        host.RunSeconds(1f);
        Assert.True(Vector3.Distance(rest, box.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void SleepingBodyWakesWhenHit()
    {
        Ground();
        GameObject lower = Box(new Vector3(0, 0.5f, 0), name: "lower");
        var host = new GameHost();
        host.RunSeconds(3f);
        var rb = lower.GetComponent<Rigidbody>()!;
        // This is a precondition of the test: if the box were still awake here, the rest would not
        // show any waking.
        Assert.True(rb.IsSleeping());

        // A heavy box dropped off-centre onto the sleeping one knocks it.
        Box(new Vector3(0.45f, 4f, 0), mass: 20f, name: "upper");
        Vector3 before = lower.Transform.Position;
        host.RunSeconds(2f);
        // Either a shift or a turn is enough, since how an off-centre blow divides between the two
        // depends on the contact.
        Assert.True(Vector3.Distance(before, lower.Transform.Position) > 0.02f || MathUtil.Angle(Quaternion.Identity, lower.Transform.Rotation) > 1f,
            "the hit body must have woken and moved");
    }

    /// <summary>
    /// Force and Impulse are divided by the mass, Force and Acceleration are multiplied by the
    /// step. The rows therefore expect 1, 2, 5 and 3.
    /// </summary>
    public static TheoryData<ForceMode, float, float> ForceModes => new()
    {
        // mode, value applied once, expected speed change of a 2 kg body (dt 0.02)
        { ForceMode.Force, 100f, 100f * 0.02f / 2f },
        { ForceMode.Acceleration, 100f, 100f * 0.02f },
        { ForceMode.Impulse, 10f, 10f / 2f },
        { ForceMode.VelocityChange, 3f, 3f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void ForceModesChangeVelocityAsDocumented(ForceMode mode, float value, float expected)
    {
        Physics.Gravity = Vector3.Zero;
        GameObject box = Box(Vector3.Zero, mass: 2f);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.AngularDrag = 0f;
        var host = new GameHost();
        host.RunFrames(1, 0.02f);
        rb.AddForce(new Vector3(value, 0, 0), mode);
        host.RunFrames(1, 0.02f);
        Assert.Equal(expected, rb.Velocity.X, 3);
        // Five more steps must not change the speed: a force that was not cleared after its step
        // would raise the first row from 1 to 6.
        host.RunFrames(5, 0.02f);
        Assert.Equal(expected, rb.Velocity.X, 2);
    }

    [Fact]
    public void ForceAtPositionAlsoTurns()
    {
        Physics.Gravity = Vector3.Zero;
        GameObject box = Box(Vector3.Zero);
        var rb = box.GetComponent<Rigidbody>()!;
        var host = new GameHost();
        host.RunFrames(1, 0.02f);
        // The impulse along z acts half a unit out on x, which gives an angular impulse of 0.5
        // about Y. A unit cube of mass 1 has an inertia of 1/6, so it should spin at about 3
        // rad/s; the check accepts either direction. The linear speed is 1 / 1 = 1, as if the push
        // had gone through the centre.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        host.RunFrames(1, 0.02f);
        Assert.Equal(1f, rb.Velocity.Z, 3);
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 0.5f);
    }

    [Fact]
    public void ExplosionMovesOnlyBodiesInsideItsRadius()
    {
        Ground();
        GameObject near = Box(new Vector3(2, 0.5f, 0), name: "near");
        GameObject far = Box(new Vector3(12, 0.5f, 0), name: "far");
        var host = new GameHost();
        // Lets both boxes settle first, so that later movement comes from the explosion and not
        // from landing.
        host.RunSeconds(2f);
        Vector3 nearStart = near.Transform.Position, farStart = far.Transform.Position;
        foreach (Rigidbody rb in new[] { near.GetComponent<Rigidbody>()!, far.GetComponent<Rigidbody>()! })
        {
            rb.AddExplosionForce(400f, Vector3.Zero, 5f, 1f, ForceMode.Impulse);
        }

        host.RunFrames(10, 0.02f);
        Assert.True(near.Transform.Position.X > nearStart.X + 0.5f, "near box thrown outwards");
        Assert.True(near.Transform.Position.Y > nearStart.Y + 0.1f, "upwards modifier lifts it");
        // This compares exactly, without tolerance: a body outside the radius must not be moved at
        // all, not even by a tiny amount.
        Assert.Equal(farStart, far.Transform.Position);
    }

    [Fact]
    public void SmallFastCoinDoesNotTunnelThroughThinDesk()
    {
        var desk = new GameObject("desk");
        desk.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.05f, 4f);
        var coin = new GameObject("coin");
        coin.Transform.Position = new Vector3(0, 2f, 0);
        var cyl = coin.AddComponent<CylinderCollider>();
        cyl.Radius = 0.1f;
        cyl.Height = 0.02f;
        var rb = coin.AddComponent<Rigidbody>();
        rb.Mass = 0.01f;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        var host = new GameHost();
        host.RunFrames(1, 0.02f);
        // At 20 units per second the coin covers 0.4 in a step, eight times the desk's thickness,
        // so checking overlaps at step ends alone could miss the desk entirely.
        rb.Velocity = new Vector3(0, -20f, 0);
        host.RunSeconds(1f, 0.02f);
        Assert.True(coin.Transform.Position.Y > 0f, $"coin at {coin.Transform.Position.Y} fell through the desk");
    }

    [Fact]
    public void KinematicSwitchFreezesAndReleases()
    {
        GameObject box = Box(new Vector3(0, 5, 0));
        var rb = box.GetComponent<Rigidbody>()!;
        var host = new GameHost();
        host.RunFrames(10, 0.02f);
        float y = box.Transform.Position.Y;
        Assert.True(y < 5f);
        rb.IsKinematic = true;
        host.RunFrames(20, 0.02f);
        // Twenty steps of gravity must leave no trace while the body is kinematic.
        Assert.Equal(y, box.Transform.Position.Y, 4);
        rb.IsKinematic = false;
        host.RunFrames(10, 0.02f);
        // Ten steps of free fall from rest cover about 0.2, so a drop of 0.05 shows that gravity
        // acts again without depending on the exact speed after release.
        Assert.True(box.Transform.Position.Y < y - 0.05f);
    }

    [Fact]
    public void WritingTheTransformTeleportsTheBody()
    {
        Ground();
        GameObject box = Box(new Vector3(0, 0.5f, 0));
        var host = new GameHost();
        host.RunSeconds(1f);
        box.Transform.Position = new Vector3(5, 3, 0);
        host.RunFrames(1, 0.02f);
        Assert.Equal(5f, box.GetComponent<Rigidbody>()!.Position.X, 3);
        // One step after the jump the box has fallen by about 4 mm. Being below 3 shows that it is
        // still simulated; being above 2.9 shows that it took no large speed along.
        Assert.True(box.Transform.Position.Y is < 3f and > 2.9f);
    }

    [Fact]
    public void InterpolatedPoseIsDrawnBetweenStepsAndNotReadBackAsTeleport()
    {
        Physics.Gravity = Vector3.Zero;
        GameObject box = Box(Vector3.Zero);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Drag = 0f;
        var host = new GameHost();
        host.RunFrames(1, 0.02f);
        rb.Velocity = new Vector3(1, 0, 0);

        // Frames of 0.03 s against steps of 0.02 s: the drawn pose lags the simulated one by a fraction of a step.
        float lastDrawn = 0f;
        for (int i = 0; i < 20; i++)
        {
            host.Step(0.03f);
            float drawn = box.Transform.Position.X;
            float simulated = rb.Position.X;
            // At speed 1 a step covers 0.02, so the drawn pose may trail the body by at most that
            // much and must not run ahead of it. The extra 0.0001 absorbs rounding.
            Assert.True(drawn <= simulated + 1e-4f && drawn >= simulated - 0.0201f, $"drawn {drawn} simulated {simulated}");
            Assert.True(drawn >= lastDrawn - 1e-5f);
            lastDrawn = drawn;
        }

        Assert.Equal(1f, rb.Velocity.X, 3);
        // The first step ran before the velocity was set, so the distance travelled equals the
        // fixed time less one step. If drawn poses were read back as teleports, the body would
        // lose ground and fall short.
        Assert.Equal(Time.FixedTime - 0.02f, rb.Position.X, 2);
    }

    private sealed class Follower : MonoBehaviour
    {
        public Transform? Target;
        public Vector3 Seen;

        /// <summary>
        /// Target must be set before the first frame, as a null here would throw.
        /// </summary>
        protected override void LateUpdate() => Seen = Target!.Position;
    }

    [Fact]
    public void LateUpdateSeesTheInterpolatedPoseThatIsDrawn()
    {
        Physics.Gravity = Vector3.Zero;
        GameObject box = Box(Vector3.Zero);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        var follower = new GameObject("camera").AddComponent<Follower>();
        follower.Target = box.Transform;
        var host = new GameHost();
        host.RunFrames(1, 0.02f);
        rb.Velocity = new Vector3(2, 0, 0);
        for (int i = 0; i < 10; i++)
        {
            // Frames of 0.013 s are shorter than a step, so in some of them no step runs and the
            // drawn pose moves by interpolation alone; the follower must see that movement as
            // well.
            host.Step(0.013f);
            Assert.Equal(box.Transform.Position, follower.Seen);
        }
    }

    /// <summary>
    /// Notes in each FixedUpdate how far the transform is from the body, so that a drawn pose left
    /// in the transform shows up as a gap.
    /// </summary>
    private sealed class FixedReader : MonoBehaviour
    {
        public readonly List<float> Gaps = [];

        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            Gaps.Add(Vector3.Distance(Transform.Position, rb.Position));
        }
    }

    [Fact]
    public void FixedUpdateReadsTheSimulatedPoseOfAnInterpolatedBody()
    {
        Physics.Gravity = Vector3.Zero;
        GameObject box = Box(Vector3.Zero);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        var reader = box.AddComponent<FixedReader>();
        var host = new GameHost();
        host.RunFrames(1, 0.02f);
        rb.Velocity = new Vector3(3, 0, 0);
        host.RunFrames(40, 0.013f);
        // Assert.All passes on an empty list, so this makes sure that FixedUpdate was heard at
        // all.
        Assert.NotEmpty(reader.Gaps);
        // At speed 3 a step covers 0.06, so a leftover drawn pose could give gaps hundreds of
        // times larger than this limit.
        Assert.All(reader.Gaps, g => Assert.True(g < 1e-4f, $"transform {g} away from the body in FixedUpdate"));
    }

    [Fact]
    public void NestedBodyUnderAnInterpolatedParentIsNotTakenForATeleport()
    {
        Physics.Gravity = Vector3.Zero;
        GameObject truck = Box(Vector3.Zero, name: "truck");
        var truckBody = truck.GetComponent<Rigidbody>()!;
        truckBody.Interpolation = RigidbodyInterpolation.Interpolate;
        GameObject trailer = Box(Vector3.Zero, name: "trailer");
        trailer.Transform.SetParent(truck.Transform, false);
        trailer.Transform.LocalPosition = new Vector3(0, 0, -2f);
        var joint = trailer.AddComponent<FixedJoint>();
        joint.ConnectedBody = truckBody;
        var host = new GameHost();
        host.RunFrames(2, 0.02f);
        // Counted after two frames, so that placing the trailer during set-up is not included in
        // the comparison.
        int teleports = PhysicsWorld.Current!.TeleportCount;
        truckBody.Velocity = new Vector3(0, 0, 4f);
        trailer.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 4f);
        // Drawing the truck between steps also moves its child's world pose. The trailer has its
        // own body, and that inherited movement must not be taken for a write by game code.
        host.RunFrames(60, 0.013f);
        Assert.Equal(teleports, PhysicsWorld.Current!.TeleportCount);
        Assert.Equal(2f, truck.GetComponent<Rigidbody>()!.Position.Z - trailer.GetComponent<Rigidbody>()!.Position.Z, 2);
        // Sixty frames of 0.013 s at speed 4 come to about 3.1, so 2.5 proves that the pair really
        // travelled and leaves some room for losses.
        Assert.True(truckBody.Position.Z > 2.5f);
    }

    [Fact]
    public void CompoundOfChildCollidersIsOneBody()
    {
        Ground();
        var root = new GameObject("cart");
        root.Transform.Position = new Vector3(0, 2, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 10f;
        foreach (float x in new[] { -1f, 1f })
        {
            var part = new GameObject("part");
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        }

        var host = new GameHost();
        host.RunSeconds(3f);
        // The root has no collider of its own; the 0.5 cubes on its children carry it, so it rests
        // at half their height, 0.25.
        Assert.InRange(root.Transform.Position.Y, 0.2f, 0.3f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, root.Transform.Rotation) < 2f);
        // The two parts are equal and lie at -1 and +1, so their common centre of mass falls
        // exactly on the root.
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        Assert.All(root.GetComponentsInChildren<BoxCollider>(), c => Assert.Same(rb, c.AttachedRigidbody));
    }

    [Fact]
    public void CentreOfMassSetLowKeepsABodyUpright()
    {
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        Ground();
        GameObject box = Box(new Vector3(0, 1, 0), size: new Vector3(0.5f, 2f, 0.5f));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var rb = box.GetComponent<Rigidbody>()!;
        // The lean of 0.3 rad is about 17°. With its mass in the middle, a post this narrow tips
        // over beyond about 14°; with the mass 0.1 above the foot it rights itself up to about
        // 68°.
        rb.CenterOfMass = new Vector3(0, -0.9f, 0);
        var host = new GameHost();
        host.RunSeconds(4f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, box.Transform.Rotation) < 5f, "weighted foot rights the post");
        Assert.Equal(-0.9f, rb.CenterOfMass.Y, 3);
    }
}
