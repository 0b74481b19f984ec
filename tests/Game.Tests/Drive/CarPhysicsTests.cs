using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Drive;

/// <summary>The truck on real bodies and wheels: resting, freezing, flipping, pressing and releasing.</summary>
public class CarPhysicsTests : DriveTestBase
{
    [Theory]
    // kinematic, speed, wheels, grounded, live time, dies
    [InlineData(false, 0f, 4, 0, 3f, true)]
    [InlineData(false, 0f, 4, 2, 3f, true)]
    [InlineData(false, 0f, 4, 3, 3f, false)]
    [InlineData(false, 0f, 6, 3, 3f, true)]
    [InlineData(false, 0f, 6, 4, 3f, false)]
    [InlineData(false, 0.01f, 4, 0, 3f, false)]
    [InlineData(false, 0f, 4, 0, 2f, false)]
    [InlineData(true, 0f, 4, 0, 3f, false)]
    public void Death_rule(bool kinematic, float speed, int wheels, int grounded, float liveTime, bool dies)
        => Assert.Equal(dies, CarControls.ShouldDie(kinematic, speed, wheels, grounded, liveTime));

    [Theory]
    // kinematic, truck speed, trailer wheels, trailer wheels down, hung time after a step of 0.5 s from 1 s
    [InlineData(false, 0f, 2, 0, 1.5f)]
    [InlineData(false, 0.9f, 2, 0, 1.5f)]
    [InlineData(false, 1f, 2, 0, 0f)] // a trailer in the air at speed flies over a jump
    [InlineData(false, 0f, 2, 1, 0f)]
    [InlineData(false, 0f, 0, 0, 0f)] // no wheels to hang by
    [InlineData(true, 0f, 2, 0, 0f)] // a truck frozen at rest is not driving
    public void Trailer_hang_rule(bool kinematic, float speed, int trailerWheels, int trailerGrounded, float hung)
        => Assert.Equal(hung, CarControls.TrailerHangTime(1f, kinematic, speed, trailerWheels, trailerGrounded, 0.5f));

    [Theory]
    // kinematic, driving, speed, wheels, wheels down, hung time after a step of 0.5 s from 1 s
    [InlineData(false, true, 0f, 4, 3, 1.5f)] // full throttle, one wheel over the road's edge, not moving
    [InlineData(false, true, 0.4f, 6, 5, 1.5f)]
    [InlineData(false, true, 0.5f, 4, 3, 0f)] // crawling over a bump with a wheel up still moves
    [InlineData(false, true, 0f, 4, 4, 0f)] // every wheel down: a climb it cannot take is no hang
    [InlineData(false, false, 0f, 4, 3, 0f)] // let go: it waits where it stands
    [InlineData(true, true, 0f, 4, 3, 0f)]
    public void Hung_truck_rule(bool kinematic, bool driving, float speed, int wheels, int grounded, float hung)
        => Assert.Equal(hung, CarControls.HungTime(1f, kinematic, driving, speed, wheels, grounded, 0.5f));

    [Fact]
    public void Released_truck_freezes_at_rest_and_a_press_wakes_it_next_step()
    {
        DriveSession session = DriveSession.Build(1, 1);
        Car car = session.Truck;
        Host.RunSeconds(3f, 0.02f);
        Assert.Equal(CarState.Brake, car.state);
        Assert.True(car.rigbody.IsKinematic);
        Assert.All(car.wheelData, w => Assert.True(w.grounded));

        car.Drive();
        Host.RunFrames(1, 0.02f);
        Assert.False(car.rigbody.IsKinematic);
        Host.RunSeconds(2f, 0.02f);
        Assert.True(car.speed > 3f);
        Assert.True(car.curMoveDis >= 0f);

        car.Brake();
        Host.RunSeconds(6f, 0.02f);
        Assert.True(car.rigbody.IsKinematic);
        Assert.False(car.IsDead());
    }

    [Fact]
    public void A_truck_on_its_roof_dies_once_it_lies_still()
    {
        DriveSession session = DriveSession.Build(1, 1);
        Car car = session.Truck;
        int deaths = 0;
        EventDispatcher.Singleton.AddListener(EventID.Dead, (_, _) => deaths++);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * car.Transform.Rotation;
        car.Transform.Position += new Vector3(0, 3f, 0);
        Host.RunSeconds(6f, 0.02f);
        Assert.True(car.IsDead());
        Assert.Equal(1, deaths);
        Assert.True(car.rigbody.IsKinematic);
    }

    [Fact]
    public void Showcase_hold_drives_release_brakes_and_drag_shifts()
    {
        DriveShowcase.Build(1);
        Car car = DriveScene.Current.Truck!;
        Input.SetPointer(new Vector2(200, 400));
        Host.RunFrames(2, 0.02f);
        Input.SetButton(0, true);
        Host.RunFrames(1, 0.02f);
        Assert.Equal(CarState.Drive, car.state);
        Input.SetPointer(new Vector2(260, 400));
        Host.RunFrames(1, 0.02f);
        Assert.True(car.roadOffset > 0f);
        Input.SetButton(0, false);
        Host.RunFrames(1, 0.02f);
        Assert.Equal(CarState.Brake, car.state);
    }

    [Fact]
    public void Showcase_press_after_delivery_builds_the_next_level()
    {
        DriveShowcase.Build(1);
        Car car = DriveScene.Current.Truck!;
        RoadCreator first = World.FindObjectOfType<RoadCreator>()!;
        car.state = CarState.Upload;
        Host.RunFrames(1, 0.02f);
        Input.SetButton(0, true);
        Host.RunFrames(2, 0.02f);
        Assert.False(first);
        Assert.False(car);
        RoadCreator next = World.FindObjectOfType<RoadCreator>()!;
        Assert.Equal(2, next.levelId);
        Assert.Single(World.FindObjectsOfType<CameraCtr>());
        Assert.NotNull(DriveScene.Current.Truck);
    }
}

