using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>A truck that leaves the road dies, every time, on the real level with its physics running.</summary>
public sealed class FallTests : LevelTestBase
{
    private const string FellLine = "level: the truck fell off the road";

    private Battle Started()
    {
        Battle b = Battle.CreateScene();
        b.TestMode = true;
        b.TestLevel = 1;
        b.Init();
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterLoadingPos, null);
        Host.RunSeconds(3f, Dt);
        return b;
    }

    private int FailWindows => Windows.Count(w => w.Name == "FailWindow" && w.Msg == -1);

    /// <summary>Puts the truck beside the road, free to fall, as if it had slid off an edge.</summary>
    private static void PushOff(Car car)
    {
        car.Enabled = false; // no driving: it only falls
        Rigidbody rb = car.rigbody;
        rb.IsKinematic = false;
        car.Transform.Position += new Vector3(40f, 0f, 0f);
        rb.Velocity = Vector3.Zero;
    }

    [Fact]
    public void The_ground_kills_after_a_rebirth_too_and_each_death_opens_the_fail_window()
    {
        Battle b = Started();
        for (int death = 1; death <= 2; death++)
        {
            Car car = b.curCar!;
            PushOff(car);
            Host.RunSeconds(5f, Dt);

            Assert.True(car.IsDead(), $"death {death}: truck at {car.Transform.Position}");
            Assert.Equal(death, FailWindows);
            b.Rebirth();
            Host.Step(Dt);
            Assert.True(car.IsDestroyed);
        }

        // Both deaths were the ground's own: the fall line below it had nothing to catch.
        Assert.DoesNotContain(Logs.Lines, l => l.Message.StartsWith(FellLine, StringComparison.Ordinal));
    }

    [Fact]
    public void A_truck_that_misses_the_ground_dies_below_the_fall_line()
    {
        Battle b = Started();
        b.groundObj!.SetActive(false); // the ground and its kill volume are gone: nothing stops the fall
        Car car = b.curCar!;
        PushOff(car);
        Host.RunSeconds(5f, Dt);

        Assert.True(car.IsDead(), $"truck at {car.Transform.Position}");
        Assert.Equal(1, FailWindows);
        Assert.Single(Logs.Lines, l => l.Message.StartsWith(FellLine, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f, -21f, 0f, false)] // just above the fall line for a road whose lowest end is at 0
    [InlineData(0f, -22.5f, 0f, true)]
    [InlineData(float.NaN, 5f, 0f, true)]
    [InlineData(0f, float.PositiveInfinity, 0f, true)]
    [InlineData(0f, -5000f, 0f, true)] // off the world even without a level's line
    public void The_fall_line_sits_at_the_top_of_the_grounds_kill_volume(float x, float y, float z, bool fallen)
        => Assert.Equal(fallen, LevelDeath.HasFallenOff(new Vector3(x, y, z), y < -1000f ? float.NegativeInfinity : -22f));
}
