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

    [Fact]
    public void A_rebirth_hitches_one_new_trailer_to_the_new_truck_and_a_restart_drops_it()
    {
        Battle b = StartLevel();
        b.AddTrailCar();
        Car old = b.curCar!;
        TrailCar oldTrailer = TrailCar.On(old)!;

        b.Rebirth();
        Host.RunFrames(2, Dt);

        Car reborn = b.curCar!;
        Assert.NotSame(old, reborn);
        Assert.True(reborn.haveTrailCar);
        Assert.Equal(1, reborn.trailPoint!.ChildCount);
        Assert.NotSame(oldTrailer, TrailCar.On(reborn));
        Assert.False(oldTrailer, "the old truck's trailer was left on the road");
        Assert.Equal(1, GameData.Singleton.levelTruck);

        b.ReStart();
        Host.RunFrames(2, Dt);

        Assert.False(b.curCar!.haveTrailCar);
        Assert.Null(TrailCar.On(b.curCar!));
        Assert.Equal(0, GameData.Singleton.levelTruck);
    }
}

/// <summary>The trailer stop of a level with the trailer road, played by holding the pointer down.</summary>
public sealed class TrailerStopTests : LevelTestBase
{
    public TrailerStopTests() => UseFreshDataDirectory("trailer-stop");

    private int StopWindows => Windows.Count(w => w is { Name: Battle.TrailEntryWindowName, Msg: -1 });

    private Battle StartTrailerLevel()
    {
        GameData.Singleton.Load();
        GameData.Singleton.curLevel = 3;

        // The level's special stop is the trailer road (the record's pick among trailer, coin pusher and slot).
        GameData.Singleton.CurRandomRoadEventId = 1;
        GameData.Singleton.Save();
        Battle b = LevelGame.Start(withWindows: false);
        Assert.True(b.levelCfg!.haveTruckRoad);
        Host.RunFrames(30, Dt);
        Input.SetPointer(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        return b;
    }

    /// <summary>
    /// Plays like a careful player: holds the pointer down, lets go while the truck runs faster than the piece
    /// allows, and presses again whenever the truck stands braked (after loading, after a stop). False when
    /// <paramref name="done"/> did not come true in time.
    /// </summary>
    private bool HoldUntil(Battle b, Func<bool> done, float seconds)
    {
        float braked = 0f;
        bool down = false;
        for (float t = 0; t < seconds && !done(); t += Dt)
        {
            Car? car = b.curCar;
            braked = car is { state: CarState.Brake } ? braked + Dt : 0f;
            bool want = car is null || car.state != CarState.Drive || car.speed < DriveSession.CarefulLimit(car);
            if (braked > 1f)
            {
                want = !down;
                braked = want ? braked : 0.8f;
            }

            if (want != down)
            {
                down = want;
                Input.SetButton(0, down);
            }

            Host.Step(Dt);
        }

        Input.SetButton(0, false);
        return done();
    }

    [Fact]
    public void Taking_the_trailer_sends_the_truck_on_and_the_stop_window_does_not_open_again()
    {
        Battle b = StartTrailerLevel();
        Assert.True(HoldUntil(b, () => StopWindows > 0, 120f), $"never reached the trailer stop: {b.curCar?.curRoadInfo?.Name} {b.curCar?.state} {b.curCar?.curStopType}");
        Host.RunFrames(10, Dt);

        // What the window does once the rewarded video has played.
        b.AddTrailCar();
        b.DriveOnFromStop();
        Car car = b.curCar!;
        TrailCar? trail = TrailCar.On(car);
        Assert.NotNull(trail);

        // A second hitch (a second press, a callback run twice) changes nothing.
        b.AddTrailCar();
        Assert.Equal(1, car.trailPoint!.ChildCount);
        Assert.Same(trail, TrailCar.On(car));

        // Through the stop's way points, then on to the end station with the trailer behind.
        Host.RunFrames(5 * 60, Dt);
        bool hitchedToTheEnd = false;
        bool Arrived()
        {
            if (b.curCar is { state: not CarState.Upload } c)
            {
                hitchedToTheEnd = ReferenceEquals(TrailCar.On(c), trail);
            }

            return b.curCar is { state: CarState.Upload };
        }

        Assert.True(HoldUntil(b, Arrived, 120f), $"no arrival: {b.curCar?.curRoadInfo?.Name} {b.curCar?.state}");
        Assert.Equal(1, StopWindows);
        Assert.True(hitchedToTheEnd, "the trailer came off on the way");

        // Unhitched at the unload point, where its bonus is paid.
        Assert.Null(TrailCar.On(b.curCar!));
        Assert.False(b.curCar!.haveTrailCar);
    }
}
