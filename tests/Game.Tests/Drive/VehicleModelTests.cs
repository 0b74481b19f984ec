/*
 * Checks a car's driving maths by direct calls with hand-worked results; no test here steps a
 * frame. The constructor spawns one pickup, and xUnit builds a new instance of the class for each
 * case, so a speed, limit or offset set in one case does not reach the next. The drive curve tests
 * write those fields on the car first, because its tyres read them during the call, while the axle
 * split and the steering are static functions that get all they need as arguments. The last tests
 * look at the state a spawned car starts with and at what two cars keep apart.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Drive;

/// <summary>The tyre model's formulas on their own.</summary>
public class VehicleModelTests : DriveTestBase
{
    private readonly Car _car;

    public VehicleModelTests()
    {
        _car = Spawn("Car/truck_pickup").GetComponent<Car>()!;
    }

    [Theory]
    [InlineData(-0.5f, 0.3f, 0f)]
    [InlineData(0f, 0.3f, 0f)]
    [InlineData(1f, 0.3f, 1f)]
    [InlineData(2f, 0.3f, 1f)]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(0.4f, 0.5f, 0.4f)]
    public void Bias_edges(float x, float bias, float expected)
        => Assert.Equal(expected, _car.Tyres.Bias(x, bias), 4);

    /// <summary>
    /// The values fit x raised to log(bias) / log(0.5), which gives the bias itself at x = 0.5.
    /// forceLastBias holds the bias of the latest call, so it is read straight after the 0.8 call.
    /// </summary>
    [Fact]
    public void Bias_is_a_power_curve_through_the_bias_at_one_half()
    {
        Assert.Equal(0.349f, _car.Tyres.Bias(0.5f, 0.349f), 3);
        Assert.Equal(0.8f, _car.Tyres.Bias(0.5f, 0.8f), 3);
        Assert.Equal(0.8f, _car.Tyres.forceLastBias);
        Assert.Equal(-0.5f, _car.Tyres.BiasedLerp(-0.5f, 0.5f), 4);
        Assert.Equal(1f - _car.Tyres.Bias(0.5f, 0.2f), _car.Tyres.BiasedLerp(0.5f, 0.8f), 4);
    }

    /// <summary>
    /// Demand along the motion fades to zero at the limit; at 30 the push back is 2000 * (30 - 20)
    /// / 20 = 1000, and by 60 it is capped at the peak. Demand against the motion is not faded, so
    /// at -30 the 500 adds to a push back of 1000.
    /// </summary>
    [Theory]
    // demand, peak, speed, limit, expected
    [InlineData(2000f, 2000f, 0f, 20f, 2000f)]
    [InlineData(2000f, 2000f, 10f, 20f, 2000f * 0.349f)]
    [InlineData(-2000f, 2000f, 10f, 20f, -2000f)]
    [InlineData(2000f, 2000f, 20f, 20f, 0f)]
    [InlineData(2000f, 2000f, 30f, 20f, -1000f)]
    [InlineData(2000f, 2000f, 60f, 20f, -2000f)]
    [InlineData(500f, 2000f, -30f, 20f, 1500f)]
    public void Drive_curve_fades_to_the_limit_and_pushes_back_above_it(float demand, float peak, float speed, float limit, float expected)
    {
        _car.speed = speed;
        _car.currentSpeedLimit = limit;
        _car.speedMult = 1f;
        Assert.Equal(expected, _car.Tyres.DriveCurve(demand, peak), 1);
    }

    [Fact]
    public void Boost_raises_the_limit_by_its_multiple()
    {
        // The limit in force is 20 * 1.5 = 30, so 25 still drives; with a multiple of 1 it is 5
        // over and the sign turns.
        _car.speed = 25f;
        _car.currentSpeedLimit = 20f;
        _car.speedMult = 1.5f;
        Assert.True(_car.Tyres.DriveCurve(1000f, 1000f) > 0f);
        _car.speedMult = 1f;
        Assert.True(_car.Tyres.DriveCurve(1000f, 1000f) < 0f);
    }

    /// <summary>
    /// The axle at ratio 1 gets twice the bias and the other twice the remainder, each capped at
    /// the whole value: a bias of 0.75 leaves 1000 * 2 * 0.25 = 500 at ratio 0.
    /// </summary>
    [Theory]
    [InlineData(1000f, 0.5f, 1f, 1000f)]
    [InlineData(1000f, 0.5f, 0f, 1000f)]
    [InlineData(1000f, 0.75f, 1f, 1000f)]
    [InlineData(1000f, 0.75f, 0f, 500f)]
    [InlineData(1000f, 0f, 1f, 0f)]
    [InlineData(1000f, 0f, 0f, 1000f)]
    public void Balance_shares_between_axles(float value, float bias, float ratio, float expected)
        => Assert.Equal(expected, CarTyres.Balanced(value, bias, ratio), 3);

    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(10f, -80f)]
    [InlineData(40f, 170f)]
    [InlineData(100f, 90f)]
    public void Steering_never_exceeds_35_degrees(float v, float targetYaw)
    {
        Quaternion target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, targetYaw * MathUtil.Deg2Rad);
        Vector3 far = Vector3.Transform(new Vector3(0, 0, 50), target);
        float s = CarSteering.SteerFor(v, Vector3.UnitY, Vector3.UnitZ, Vector3.Zero, far, target);
        Assert.InRange(s, -35f, 35f);
    }

    [Fact]
    public void At_100_metres_per_second_only_the_heading_term_steers()
    {
        // Target point to the right, target heading straight ahead: no steering at 100 m/s.
        float s = CarSteering.SteerFor(100f, Vector3.UnitY, Vector3.UnitZ, Vector3.Zero, new Vector3(10, 0, 10), Quaternion.Identity);
        Assert.Equal(0f, s, 4);
        float slow = CarSteering.SteerFor(10f, Vector3.UnitY, Vector3.UnitZ, Vector3.Zero, new Vector3(10, 0, 10), Quaternion.Identity);
        // The gain shrinks as 100 - v and the target lies 45 degrees off, so 10 m/s gives 90 *
        // 0.004 * 45 = 16.2 degrees.
        Assert.Equal(90f * 0.004f * 45f, slow, 2);
    }

    [Fact]
    public void Road_offset_is_clamped()
    {
        _car.roadOffset = 3f;
        Assert.Equal(1f, _car.roadOffset);
        _car.AddOffset(-5f);
        Assert.Equal(-1f, _car.roadOffset);
    }

    [Fact]
    public void A_new_car_brakes_and_a_truck_model_state_does_not()
    {
        Assert.Equal(CarState.Brake, _car.state);
        Assert.Equal(1f, _car.brakeInput);
        Assert.Equal(0f, _car.currentSpeedLimit);
        Assert.Equal(4, _car.wheelData.Length);
        Assert.True(_car.vehicleFrame.frontPosition > _car.vehicleFrame.backPosition);
        // Holds only when exactly two of the four wheels have ratio 1.
        Assert.Equal(1f, _car.wheelData.Count(w => w.positionRatio == 1f) / 2f);
    }

    [Fact]
    public void Cloned_trucks_do_not_share_wheel_state()
    {
        Car other = Spawn("Car/truck_pickup").GetComponent<Car>()!;
        Assert.NotSame(_car.wheelData[0], other.wheelData[0]);
        Assert.True(_car.wheelData[0].collider.Transform.Root == _car.Transform);
        Assert.True(other.wheelData[0].modelTransform!.Root == other.Transform);
    }
}
