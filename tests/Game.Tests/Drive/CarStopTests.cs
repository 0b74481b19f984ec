/*
 * Drives one pickup through MoveToTransform, SetDead, Drive, Brake and SetSlip and checks the
 * state, inputs, speed limit and events that follow. The constructor spawns the truck and
 * subscribes OnEvent to the stop events and to Dead, so _events records the announcements in
 * order. Stop points are bare transforms placed relative to the truck. Tests of movement advance
 * the host a frame or two, while those of death, drive force and pedals read the result right
 * after the call.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Drive;

/// <summary>Driving through stop points, the stop events and states, death, boost and trailer factors.</summary>
public class CarStopTests : DriveTestBase
{
    private readonly Car _car;
    private readonly List<(int Id, object? Para)> _events = [];

    public CarStopTests()
    {
        _car = Spawn("Car/truck_pickup").GetComponent<Car>()!;
        _car.Transform.Position = new Vector3(0, 50, 0);
        // An event must be in this list to be seen by the tests: an Assert.Empty on _events says
        // nothing about ids left out of it.
        foreach (int id in (int[])[EventID.EnterUnloadPos, EventID.EnterLoadingPos, EventID.EnterRoadPropPos, EventID.EnterShop,
                     EventID.EnterSlot, EventID.EnterTruck, EventID.EnterPushCoin, EventID.Dead])
        {
            EventDispatcher.Singleton.AddListener(id, OnEvent);
        }
    }

    private void OnEvent(int id, object? para) => _events.Add((id, para));

    private static Transform Target(Vector3 at)
    {
        var go = new GameObject("target");
        go.Transform.Position = at;
        return go.Transform;
    }

    /// <summary>
    /// Pairs a stop type with the state the truck ends in and the event it sends. The 0 for
    /// NormalLevel means that no event is expected: the truck just brakes.
    /// </summary>
    public static TheoryData<StopType, CarState, int> Stops() => new()
    {
        { StopType.EnterUnloadPos, CarState.Upload, EventID.EnterUnloadPos },
        { StopType.EnterLoadingPos, CarState.Loading, EventID.EnterLoadingPos },
        { StopType.RoadProp, CarState.RoadPropStopPoint, EventID.EnterRoadPropPos },
        { StopType.EnterShop, CarState.EnterShopPoint, EventID.EnterShop },
        { StopType.EnterSlot, CarState.EnterSlotPoint, EventID.EnterSlot },
        { StopType.EnterTruck, CarState.EnterTruckPoint, EventID.EnterTruck },
        { StopType.EnterPushCoin, CarState.EnterPushCoinPoint, EventID.EnterPushCoin },
        { StopType.NormalLevel, CarState.Brake, 0 },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Reaching_the_last_point_takes_the_stop_state_and_announces_it(StopType stop, CarState state, int evt)
    {
        // 0.4 units short of the point counts as arrived.
        Transform t = Target(_car.Transform.Position + new Vector3(0, 0, 0.4f));
        _car.MoveToTransform([t], stop, false, false);
        Assert.Equal(CarState.MoveToTransform, _car.state);
        Host.RunFrames(2, 0.02f);
        Assert.Equal(state, _car.state);
        Assert.Equal(0f, _car.throttleInput);
        Assert.Equal(1f, _car.brakeInput);
        Assert.Equal(0f, _car.currentSpeedLimit);
        // Dead events are filtered out, so the comparison covers only the stop's own announcement,
        // which carries a null parameter.
        Assert.Equal(evt == 0 ? [] : [(evt, null)], _events.Where(e => e.Id != EventID.Dead).ToList());
    }

    [Fact]
    public void Approaching_the_last_point_limits_speed_to_the_remaining_distance()
    {
        Transform far = Target(_car.Transform.Position + new Vector3(0, 0, 10f));
        _car.MoveToTransform([far], StopType.EnterUnloadPos, false, false);
        // With both flags false the approach starts at 0.6 of the truck's top speed; the next test
        // passes true for both and starts at 20.
        Assert.Equal(0.6f * _car.maxSpeedForward, _car.currentSpeedLimit, 3);
        _car.rigbody.Velocity = new Vector3(3f, 0, 100f);
        Host.RunFrames(1, 0.02f);
        // Compared after rounding to whole numbers: with a target set 10 units ahead, the limit
        // comes out at about 11, far below the speed of 100 given above.
        Assert.Equal(11f, _car.currentSpeedLimit, 0);
        // One frame takes a good part of the forward speed, 100 down to between 80 and 88.5, while
        // the sideways 3 stays nearly as it was. The throttle stays at 1, so the slowing does not
        // come from releasing it.
        Assert.InRange(_car.rigbody.Velocity.Z, 80f, 88.5f);
        Assert.InRange(_car.rigbody.Velocity.X, 2.5f, 3.5f);
        Assert.Equal(1f, _car.throttleInput);
    }

    [Fact]
    public void Passing_points_on_the_way_moves_on_to_the_next()
    {
        Transform first = Target(_car.Transform.Position + new Vector3(0, 0, 0.2f));
        Transform last = Target(_car.Transform.Position + new Vector3(0, 0, 30f));
        _car.MoveToTransform([first, last], StopType.EnterShop, true, true);
        Assert.Equal(20f, _car.currentSpeedLimit);
        Host.RunFrames(1, 0.02f);
        // The first point is only 0.2 units ahead, so one frame is enough to reach it. The index
        // moves to the second point, and neither the state nor the events change, since the stop
        // belongs to the last point.
        Assert.Equal(1, _car.curMoveTargetIndex);
        Assert.Equal(CarState.MoveToTransform, _car.state);
        Assert.Empty(_events);
    }

    [Fact]
    public void Death_is_announced_once_and_is_final()
    {
        _car.SetDead();
        _car.SetDead();
        // The second call adds no event, and a SetDead without arguments reports Fall as its
        // cause.
        Assert.Equal([(EventID.Dead, (object?)CrashCause.Fall)], _events);
        Assert.True(_car.IsDead());
        Assert.False(_car.isFly);
        Assert.True(_car.rigbody.IsKinematic);
        // A dead truck keeps only a light brake of 0.1, not the full 1 of a stop.
        Assert.Equal(0.1f, _car.brakeInput);
    }

    [Fact]
    public void Traffic_cars_die_silently()
    {
        // Has to be set before SetDead, which sends its event during the call.
        _car.isAI = true;
        _car.SetDead();
        Assert.Empty(_events);
        Assert.True(_car.IsDead());
    }

    [Theory]
    [InlineData(false, 1f, 2000f)]
    [InlineData(true, 1f, 3000f)]
    [InlineData(false, 1.2f, 2000f)]
    [InlineData(false, 1.5f, 2400f)]
    [InlineData(true, 2f, 4800f)]
    public void Trailer_and_boost_raise_the_peak_drive_force(bool trailer, float boost, float expected)
    {
        _car.maxDriveForce = 2000f;
        _car.haveTrailCar = trailer;
        _car.speedMult = boost;
        // A trailer multiplies the force by 1.5. The boost rows fit 0.8 times speedMult, but never
        // less than 1: 1.2 gives 0.96 and changes nothing, 1.5 gives 1.2 and so 2400. With both,
        // 2000 * 1.5 * 1.6 = 4800.
        Assert.Equal(expected, _car.Tyres.PeakDriveForce(), 1);
    }

    [Fact]
    public void Drive_and_brake_set_inputs_and_limit()
    {
        _car.Drive();
        Assert.Equal((CarState.Drive, 1f, 0f, _car.maxSpeedForward), (_car.state, _car.throttleInput, _car.brakeInput, _car.currentSpeedLimit));
        _car.Brake();
        Assert.Equal((CarState.Brake, 0f, 1f, 0f), (_car.state, _car.throttleInput, _car.brakeInput, _car.currentSpeedLimit));
        _car.SetSlip();
        Assert.Null(_car.curRoadInfo);
        // Slipping releases both pedals, unlike Brake, which leaves the brake at 1.
        Assert.Equal((0f, 0f), (_car.throttleInput, _car.brakeInput));
    }
}
