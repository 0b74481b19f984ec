/*
 * Drives a box-shaped rigid body on four wheel colliders through the physics engine and checks its
 * suspension, ground reports and rolling speed against hand-worked values. The Car helper builds
 * the same body for each test, which then runs a GameHost for a set time and reads the wheels and
 * the body back. Ground comes from the shared test kit, and the airborne test leaves it out on
 * purpose. Physics state is static, so it is reset before a test builds its scene.
 */
using System.Numerics;
using SteadyHaul.Engine;
using static SteadyHaul.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace SteadyHaul.Engine.Tests.PhysicsLayer;

public class WheelColliderTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this also runs between the rows of a
    /// theory and no body is left over from the last one.
    /// </summary>
    public WheelColliderTests() => Runtime.Reset();

    private const float Mass = 1500f;
    private const float WheelY = -0.4f;
    private const float Radius = 0.35f;
    private const float Travel = 0.3f;

    /// <summary>
    /// Wheel order matters to callers: 0 and 1 are the front pair (+Z), 2 and 3 the rear pair. A
    /// null sprungMass leaves SprungMass unset, so the wheel works out its own share.
    /// </summary>
    private static (GameObject Car, WheelCollider[] Wheels) Car(JointSpring spring, float? sprungMass = null)
    {
        var car = new GameObject("car");
        car.Transform.Position = new Vector3(0, 1.5f, 0);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        var wheels = new List<WheelCollider>();
        foreach ((float x, float z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var w = new GameObject("wheel");
            // Parented without keeping the world pose, so the position set next is an offset from
            // the car's centre.
            w.Transform.SetParent(car.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, WheelY, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = Radius;
            wc.SuspensionDistance = Travel;
            wc.SuspensionSpring = spring;
            if (sprungMass is { } m)
            {
                wc.SprungMass = m;
            }

            wheels.Add(wc);
        }

        return (car, wheels.ToArray());
    }

    public static TheoryData<float, float, float, float?> Springs => new()
    {
        // spring rate, damper, target, sprung mass per wheel (null: worked out by the wheel)
        { 35000f, 4500f, 0.5f, null },
        { 60000f, 6000f, 0.3f, null },
        { 35000f, 4500f, 0.5f, 300f },
    };

    [Theory]
    [MemberData(nameof(Springs))]
    public void BodyOnFourWheelsSettlesAtTheHeightItsSpringsPredict(float rate, float damper, float target, float? sprung)
    {
        Ground();
        (GameObject car, WheelCollider[] wheels) = Car(new JointSpring(rate, damper, target), sprung);
        var host = new GameHost();
        host.RunSeconds(5f);

        // Each wheel carries a quarter of the weight: compression = target × travel + (share − preload) / rate.
        float g = 9.81f;
        // First row: share and preload are both 375 × 9.81 = 3678.75 N and cancel, so compression
        // is 0.5 × 0.3 = 0.15 and the body rests at 0.4 + 0.15 + 0.35 = 0.9. In the third row the
        // 300 kg preload is 735.75 N short, which adds 0.021 of compression and lowers the body to
        // about 0.879.
        float share = Mass / 4f * g;
        float preload = (sprung ?? Mass / 4f) * g;
        float compression = target * Travel + (share - preload) / rate;
        float expected = -WheelY + (Travel - compression) + Radius;
        Assert.InRange(car.Transform.Position.Y, expected - 0.02f, expected + 0.02f);
        foreach (WheelCollider w in wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.True(w.GetGroundHit(out WheelHit hit));
            Assert.InRange(hit.Force, share * 0.9f, share * 1.1f);
            Assert.Equal("ground", hit.Collider.Name);
            Assert.True(hit.Normal.Y > 0.99f);
            Assert.True(Vector3.Dot(hit.ForwardDir, Vector3.UnitZ) > 0.99f);
            Assert.True(Vector3.Dot(hit.SidewaysDir, Vector3.UnitX) > 0.99f);
            if (sprung is null)
            {
                Assert.Equal(Mass / 4f, w.SprungMass, 1);
            }
        }
    }

    [Fact]
    public void WheelInTheAirReportsNoGroundAndHangsAtFullTravel()
    {
        (GameObject car, WheelCollider[] wheels) = Car(new JointSpring(35000f, 4500f, 0.5f));
        // Without gravity the car stays at 1.5, so the hanging wheel's centre is exactly 1.5 − 0.4
        // − 0.3 = 0.8.
        car.GetComponent<Rigidbody>()!.UseGravity = false;
        var host = new GameHost();
        host.RunFrames(3, 0.02f);
        Assert.All(wheels, w => Assert.False(w.GetGroundHit(out _)));
        wheels[0].GetWorldPose(out Vector3 pos, out _);
        Assert.Equal(1.5f + WheelY - Travel, pos.Y, 3);
    }

    [Fact]
    public void WheelAddsNoTyreForceAndReportsRolling()
    {
        Ground();
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        (GameObject car, WheelCollider[] wheels) = Car(new JointSpring(35000f, 4500f, 0.5f));
        var rb = car.GetComponent<Rigidbody>()!;
        var host = new GameHost();
        // The car settles first, so that the wheels are grounded and the bounce has died before
        // speed is measured.
        host.RunSeconds(3f);
        wheels[0].MotorTorque = 5000f;
        wheels[0].SteerAngle = 30f;
        rb.Velocity = new Vector3(0, 0, 5f);
        host.RunSeconds(0.5f);

        // Only the box's ground contact may slow it (it does not touch); wheels neither drive nor grip.
        Assert.True(rb.Velocity.Z > 4.9f, $"speed {rb.Velocity.Z}");
        Assert.True(MathF.Abs(rb.Velocity.X) < 0.05f);
        // Rolling speed is 5 / (2π × 0.35) turns a second, about 136 rpm. It is read on a rear
        // wheel, which has neither torque nor steer.
        Assert.InRange(wheels[2].Rpm, 5f / (MathF.Tau * Radius) * 60f * 0.95f, 5f / (MathF.Tau * Radius) * 60f * 1.05f);
        wheels[0].GetGroundHit(out WheelHit steered);
        // A 30 degree steer leaves cos 30 = 0.866 along Z and sin 30 = 0.5 along X.
        Assert.InRange(Vector3.Dot(steered.ForwardDir, Vector3.UnitZ), 0.85f, 0.88f);
        Assert.True(steered.ForwardDir.X > 0.45f, "positive steer turns right");
    }
}
