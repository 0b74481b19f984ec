using System.Numerics;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>The trailer hitched behind a driving truck on the physics world.</summary>
public sealed class TrailerTests : LevelTestBase
{
    private Battle StartLevel()
    {
        GameData.Singleton.Load();
        GameData.Singleton.curLevel = 1;
        GameData.Singleton.Save();
        Battle b = LevelGame.Start(withWindows: false);
        Host.RunFrames(30, Dt);
        return b;
    }

    [Fact]
    public void A_hitched_trailer_follows_the_driving_truck_and_pays_its_bonus_when_unhitched()
    {
        Battle b = StartLevel();
        Car car = b.curCar!;
        Transform hitchPoint = car.trailPoint!;

        b.AddTrailCar();

        Assert.True(car.haveTrailCar);
        Assert.Equal(1, GameData.Singleton.levelTruck);
        Assert.Contains(Windows, w => w is { Name: "MainWindow", Msg: 8 });
        Assert.Equal(1, hitchPoint.ChildCount);
        GameObject trailer = hitchPoint.GetChild(0).GameObject;
        TrailCar trail = trailer.GetComponent<TrailCar>()!;
        Assert.NotNull(trail);
        Assert.Equal(2, trail.wheelColliders.Length);
        Assert.Equal(trail.wheelColliders.Length, trail.WheelModelTrans.Length);
        ConfigurableJoint hitch = trailer.GetComponent<ConfigurableJoint>()!;
        Assert.Same(car.GetComponent<Rigidbody>(), hitch.ConnectedBody);

        Vector3 truckStart = car.Transform.Position;
        Vector3 trailerStart = trailer.Transform.Position;
        car.Drive();
        float worstGap = 0f;
        for (int i = 0; i < 4 * 60; i++)
        {
            Host.RunFrames(1, Dt);
            worstGap = MathF.Max(worstGap, Vector3.Distance(hitchPoint.Position, trailer.Transform.TransformPoint(hitch.Anchor)));
        }

        Assert.False(Logs.Contains("load res error"));
        Assert.True(Vector3.Distance(car.Transform.Position, truckStart) > 3f, "the truck did not move");
        Assert.True(Vector3.Distance(trailer.Transform.Position, trailerStart) > 3f, "the trailer stayed behind");
        Assert.True(worstGap < 0.3f, $"hitch gap {worstGap}");
        Assert.True(trailer.Transform.Position.Y > car.Transform.Position.Y - 2f, "the trailer fell through the road");

        int bonus = GameDataManager.Instance.t_anythingContainer.GetBean(9)!.intValue;
        Assert.Equal(bonus, b.RemoveTrailCar());
        Assert.False(car.haveTrailCar);

        // Gone already: a second unhitch pays nothing.
        Host.RunFrames(1, Dt);
        Assert.Equal(0, b.RemoveTrailCar());
    }

    [Fact]
    public void A_truck_without_a_hitch_never_takes_a_trailer_and_earns_no_bonus()
    {
        Battle b = StartLevel();
        Car car = b.curCar!;
        Transform hitchPoint = car.trailPoint!;
        car.trailPoint = null;

        b.AddTrailCar();

        Assert.False(car.haveTrailCar);
        Assert.Equal(0, hitchPoint.ChildCount);
        Assert.Equal(0, b.RemoveTrailCar());
    }
}
