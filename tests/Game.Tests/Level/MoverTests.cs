/*
 * Checks the components that move objects by themselves: MoveWithPath along points,
 * LocalPingpongMove to and fro, and ModelRotate about an axis. Each test sets the component's
 * fields before stepping the host, then compares the transform or a completion count with what
 * speed and time predict.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

public sealed class MoverTests : LevelTestBase
{
    [Fact]
    public void MoveWithPath_with_no_points_completes_at_once()
    {
        MoveWithPath mover = new GameObject("m").AddComponent<MoveWithPath>();
        int done = 0;
        // No step is run here, so the callback has to come from within Move itself.
        mover.Move(new List<Vector3>(), () => done++);
        Assert.Equal(1, done);
    }

    [Fact]
    public void MoveWithPath_visits_the_points_at_its_speed_facing_its_way()
    {
        MoveWithPath mover = new GameObject("m").AddComponent<MoveWithPath>();
        mover.speed = 10f;
        int done = 0;
        // From the origin this is two legs of 10 m, so 2 s at speed 10. After 0.9 s the mover is
        // still on the first leg, and after 2.2 s it has arrived.
        mover.Move([new Vector3(0, 0, 10), new Vector3(10, 0, 10)], () => done++);

        Host.RunSeconds(0.9f, Dt);
        Assert.Equal(0, done);
        Assert.True(Vector3.Dot(mover.Transform.Forward, Vector3.UnitZ) > 0.9f);
        Host.RunSeconds(1.3f, Dt);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(10, 0, 10), mover.Transform.Position);
        Assert.True(Vector3.Dot(mover.Transform.Forward, Vector3.UnitX) > 0.9f);
    }

    [Fact]
    public void A_destroyed_mover_never_completes()
    {
        var go = new GameObject("m");
        MoveWithPath mover = go.AddComponent<MoveWithPath>();
        int done = 0;
        mover.Move([new Vector3(0, 0, 10)], () => done++);
        EngineObject.Destroy(go);
        Host.RunSeconds(2f, Dt);
        Assert.Equal(0, done);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pingpong_block_stays_between_its_ends_and_turns_at_them(bool randomStart)
    {
        var parent = new GameObject("p");
        var go = new GameObject("block");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(1, 0, 5);
        LocalPingpongMove slide = go.AddComponent<LocalPingpongMove>();
        slide.randomInitPos = randomStart;
        slide.width = 2f;
        slide.speed = 4f;

        // The block swings 2 either side of its local x of 1, so its ends are -1 and 3. The ranges
        // below allow 0.2 around each, and they also fail if the block never gets near an end,
        // wherever it started.
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 300; i++)
        {
            Host.Step(Dt);
            float x = go.Transform.LocalPosition.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
            Assert.Equal(5f, go.Transform.LocalPosition.Z, 4);
        }

        Assert.InRange(min, -1.2f, -0.8f);
        Assert.InRange(max, 2.8f, 3.2f);
    }

    [Fact]
    public void ModelRotate_waits_then_spins_about_its_own_axis()
    {
        var go = new GameObject("r");
        // Tilted so that the object's own up differs from the world's; a spin about the world's Y
        // would swing it away.
        go.Transform.LocalRotation = MathUtil.FromEuler(90f, 0f, 0f);
        ModelRotate spin = go.AddComponent<ModelRotate>();
        spin.speed = 90f;
        spin.delayTime = 0.5f;
        spin.axies = Vector3.UnitY;
        Vector3 up = go.Transform.Up;
        Quaternion start = go.Transform.LocalRotation;

        Host.RunSeconds(0.45f, Dt);
        Assert.Equal(start, go.Transform.LocalRotation);
        Host.RunSeconds(1.5f, Dt);
        // About 1.45 s of spinning at 90 degrees per second is some 130 degrees, a dot of about
        // 0.42. The absolute value is needed because a quaternion and its negative are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(start, go.Transform.LocalRotation)) < 0.9f);
        // Turning about its own up keeps that axis where it was.
        Assert.True(Vector3.Dot(go.Transform.Up, up) > 0.999f);
    }
}
