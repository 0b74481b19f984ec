/*
 * Checks that joints hold, break and let go as they should, first with single pairs of blocks and
 * then with a trailer hitched to a truck on wheels. Each test poses the bodies, adds the joint to
 * one of them, names the other as ConnectedBody and only then runs a GameHost, so the pose at the
 * start is the one the joint keeps. Results are read from positions, from the angle between the
 * two bodies and from the break callback. Both classes reset the runtime before each test, which
 * also undoes changes to gravity.
 */
using System.Numerics;
using SteadyHaul.Engine;
using static SteadyHaul.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace SteadyHaul.Engine.Tests.PhysicsLayer;

public class JointTests
{
    public JointTests() => Runtime.Reset();

    private sealed class BreakLog : MonoBehaviour
    {
        public readonly List<float> Breaks = [];

        /// <summary>
        /// This is not an override and nothing in these tests calls it, so its name and its float
        /// parameter have to stay as they are for breaks to be recorded.
        /// </summary>
        public void OnJointBreak(float force) => Breaks.Add(force);
    }

    /// <summary>A 1 kg block hanging from a fixed anchor block by a fixed joint.</summary>
    private static (GameObject Hanger, FixedJoint Joint, BreakLog Log) Hang(float breakForce)
    {
        var anchor = new GameObject("anchor");
        anchor.Transform.Position = new Vector3(0, 5, 0);
        anchor.AddComponent<BoxCollider>();
        var anchorBody = anchor.AddComponent<Rigidbody>();
        // Kinematic, so the anchor hangs in the air and takes the load without moving.
        anchorBody.IsKinematic = true;
        // The anchor's underside is at 4.5 and the block's top at 4.4. With that gap of 0.1 the
        // joint alone carries the block.
        GameObject hanger = Box(new Vector3(0, 3.9f, 0), mass: 1f, name: "hanger");
        var joint = hanger.AddComponent<FixedJoint>();
        joint.ConnectedBody = anchorBody;
        joint.BreakForce = breakForce;
        return (hanger, joint, hanger.AddComponent<BreakLog>());
    }

    [Fact]
    public void FixedJointHoldsBelowItsBreakForce()
    {
        (GameObject hanger, FixedJoint joint, BreakLog log) = Hang(breakForce: 50f);
        var host = new GameHost();
        host.RunSeconds(2f);
        Assert.InRange(hanger.Transform.Position.Y, 3.85f, 3.95f);
        Assert.Empty(log.Breaks);
        Assert.True(joint);
        // The load is the block's weight, 1 kg * 9.81, about 9.8 N, which is a fifth of the break
        // force. The range leaves room for the solver's scatter.
        Assert.InRange(joint.CurrentForce.Length(), 8f, 12f);
    }

    [Fact]
    public void FixedJointBreaksOnceAboveItsBreakForceAndThePieceFallsFree()
    {
        (GameObject hanger, FixedJoint joint, BreakLog log) = Hang(breakForce: 50f);
        var host = new GameHost();
        host.RunSeconds(1f);
        // With the weight added the joint would have to carry about 210 N, over four times its
        // limit of 50.
        hanger.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, -200f, 0));
        host.RunSeconds(1f);
        Assert.Single(log.Breaks);
        Assert.True(log.Breaks[0] > 50f);
        // The variable still refers to an object; it converts to false because the engine has
        // destroyed the joint.
        Assert.False(joint, "a broken joint is destroyed");
        Assert.True(hanger.Transform.Position.Y < 0f, "the piece falls free");
    }

    [Fact]
    public void PieceWhosePartnerIsDestroyedFallsFree()
    {
        // Without gravity the pair floats at rest, so any later fall must come from gravity acting
        // on a freed piece and not from speed gained before.
        Physics.Gravity = Vector3.Zero;
        GameObject a = Box(new Vector3(0, 3, 0), name: "a");
        GameObject b = Box(new Vector3(0, 4, 0), name: "b");
        var joint = a.AddComponent<FixedJoint>();
        joint.ConnectedBody = b.GetComponent<Rigidbody>();
        var host = new GameHost();
        host.RunFrames(5, 0.02f);
        EngineObject.Destroy(b);
        // One frame lets the destruction take effect before gravity returns. A free piece then
        // drops about 4.9 m in a second, from 3 to near -1.9, while a pinned one would stay at 3.
        host.RunFrames(1, 0.02f);
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        host.RunSeconds(1f);
        Assert.True(a.Transform.Position.Y < 0f, "not pinned where its partner was");
    }

    [Fact]
    public void JointToItsOwnBodyHoldsNothingAndDoesNotFail()
    {
        Ground();
        GameObject piece = Box(new Vector3(0, 2, 0));
        var joint = piece.AddComponent<FixedJoint>();
        joint.ConnectedBody = piece.GetComponent<Rigidbody>();
        var host = new GameHost();
        host.RunSeconds(2f);
        // A joint that held the piece to its place in the world would leave it at 2; it has to
        // come to rest on the ground like any loose box, with the joint still alive.
        Assert.InRange(piece.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(joint);
    }

    [Fact]
    public void JoinedBodiesDoNotCollideWithEachOtherUnlessAsked()
    {
        Physics.Gravity = Vector3.Zero;
        GameObject a = Box(Vector3.Zero, name: "a");
        // Unit boxes 0.9 apart overlap by 0.1. If they collided, the log would show an enter and
        // the solver would push them towards a distance of 1.
        GameObject b = Box(new Vector3(0.9f, 0, 0), name: "b");
        var log = a.AddComponent<ContactLog>();
        var joint = a.AddComponent<FixedJoint>();
        joint.ConnectedBody = b.GetComponent<Rigidbody>();
        var host = new GameHost();
        host.RunSeconds(0.5f);
        Assert.Empty(log.Events);
        Assert.Equal(0.9f, b.Transform.Position.X - a.Transform.Position.X, 2);
    }

    [Fact]
    public void HitchKeepsTheTrailerAtTheBallAndWithinItsSwing()
    {
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        var truck = new GameObject("truck");
        truck.Transform.Position = new Vector3(0, 2, 0);
        truck.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        var truckBody = truck.AddComponent<Rigidbody>();
        truckBody.IsKinematic = true;
        var trailer = new GameObject("trailer");
        // The trailer is a child of the truck in the hierarchy but has a body of its own, so the
        // joint and not the parent has to determine where it goes.
        trailer.Transform.SetParent(truck.Transform, false);
        trailer.Transform.LocalPosition = new Vector3(0, 0, -4.5f);
        trailer.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        trailer.AddComponent<Rigidbody>().Mass = 100f;
        var hitch = trailer.AddComponent<ConfigurableJoint>();
        // The anchor is in the trailer's space: -4.5 + 2.25 puts it at -2.25 in the truck's space,
        // the same point as the ball computed below.
        hitch.Anchor = new Vector3(0, 0, 2.25f);
        hitch.SwingLimit = 20f;
        hitch.TwistLimit = 5f;
        hitch.ConnectedBody = truckBody;
        var host = new GameHost();
        host.RunSeconds(3f);

        Vector3 ball = truck.Transform.TransformPoint(new Vector3(0, 0, -2.25f));
        Vector3 trailerBall = trailer.Transform.TransformPoint(hitch.Anchor);
        Assert.True(Vector3.Distance(ball, trailerBall) < 0.05f, $"hitch gap {Vector3.Distance(ball, trailerBall)}");
        float droop = MathUtil.Angle(truck.Transform.Rotation, trailer.Transform.Rotation);
        // The lower bound shows that the hitch lets the trailer sag under its weight, the upper
        // one that the swing limit of 20 stops it, with 2 degrees of give.
        Assert.InRange(droop, 5f, 22f);

        // A spring pulls it back towards the joined pose.
        hitch.Spring = 50000f;
        hitch.Damper = 5000f;
        host.RunSeconds(3f);
        // Measured against the droop found before the spring was set: from 20 degrees, say, it
        // must come back to less than 10.
        Assert.True(MathUtil.Angle(truck.Transform.Rotation, trailer.Transform.Rotation) < droop * 0.5f);
    }
}

/// <summary>
/// Drives the hitch in motion: truck and trailer stand on wheel colliders, and a force on the truck
/// has to bring the trailer along.
/// </summary>
public class TrailerTests
{
    public TrailerTests() => Runtime.Reset();

    private sealed class Pull : MonoBehaviour
    {
        public float Force;

        /// <summary>
        /// Applied again in each fixed step, since a single AddForce would give one push and not a
        /// steady pull. The direction follows the truck as it turns.
        /// </summary>
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.AddForce(Transform.Forward * Force);
        }
    }

    /// <summary>
    /// Each pair is the wheel's x and z in the body's own space. The wheels are children without a
    /// body, so they work for the body above them.
    /// </summary>
    private static void AddWheels(GameObject body, (float X, float Z)[] at)
    {
        foreach ((float x, float z) in at)
        {
            var w = new GameObject("wheel");
            w.Transform.SetParent(body.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, -0.3f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.SuspensionDistance = 0.25f;
        }
    }

    [Fact]
    public void TrailerHitchedUnderItsTruckFollowsIt()
    {
        PhysicsTestKit.Ground(size: 200f);
        var truck = new GameObject("truck");
        truck.Transform.Position = new Vector3(0, 1, 0);
        truck.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
        var truckBody = truck.AddComponent<Rigidbody>();
        truckBody.Mass = 1500f;
        AddWheels(truck, [(-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f)]);
        var trailPoint = new GameObject("trailPoint");
        trailPoint.Transform.SetParent(truck.Transform, false);
        trailPoint.Transform.LocalPosition = new Vector3(0, 0, -2.3f);

        var trailer = new GameObject("trailer");
        trailer.Transform.SetParent(trailPoint.Transform, false);
        // The trailer hangs two levels below the truck, under a point that has no body. Its anchor
        // at 2.2 cancels the offset of -2.2, so the joint sits right at trailPoint.
        trailer.Transform.LocalPosition = new Vector3(0, 0, -2.2f);
        trailer.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 3.6f);
        trailer.AddComponent<Rigidbody>().Mass = 600f;
        AddWheels(trailer, [(-0.8f, -1.2f), (0.8f, -1.2f)]);
        var hitch = trailer.AddComponent<ConfigurableJoint>();
        hitch.Anchor = new Vector3(0, 0, 2.2f);
        hitch.SwingLimit = 60f;
        hitch.TwistLimit = 10f;
        hitch.ConnectedBody = truckBody;
        var host = new GameHost();
        host.RunSeconds(1f);
        // The pull starts only after a second in which the suspension settles. 6000 N on 2100 kg
        // is about 2.9 m/s², or some 13 m in three seconds without losses, so 5 m leaves a wide
        // margin.
        truck.AddComponent<Pull>().Force = 6000f;
        host.RunSeconds(3f);

        Assert.True(truck.Transform.Position.Z > 5f, $"truck at {truck.Transform.Position.Z}");
        Vector3 ball = trailPoint.Transform.Position;
        Vector3 trailerBall = trailer.Transform.TransformPoint(hitch.Anchor);
        Assert.True(Vector3.Distance(ball, trailerBall) < 0.1f, $"hitch gap {Vector3.Distance(ball, trailerBall)}");
        // It started 4.5 behind the truck; less than 3 would mean that it had swung round or run
        // up alongside.
        Assert.True(trailer.Transform.Position.Z < truck.Transform.Position.Z - 3f);
        // A dot product of 0.95 allows a tilt of about 18 degrees.
        Assert.True(Vector3.Dot(trailer.Transform.Up, Vector3.UnitY) > 0.95f, "trailer upright");
        Assert.True(Vector3.Dot(truck.Transform.Up, Vector3.UnitY) > 0.95f, "truck upright");
        // A collider belongs to the nearest body above it, here the trailer's own, although the
        // truck's body is further up the same hierarchy.
        Assert.Same(trailer.GetComponent<Rigidbody>(), trailer.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }
}
