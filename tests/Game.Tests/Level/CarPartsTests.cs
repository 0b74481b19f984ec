/*
 * Spawns two trucks from the same model and uses one as the control for the other. The first test
 * gives orders to truck a alone, then kills it, and checks that b kept its own state; the second
 * walks both wheel arrays in step and compares them pair by pair.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>The truck's parts belong to the truck they are made for, also when trucks are copies of one model.</summary>
public sealed class CarPartsTests : LevelTestBase
{
    [Fact]
    public void Copies_of_one_model_steer_and_stop_each_on_its_own()
    {
        Car a = SpawnTruck(), b = SpawnTruck();
        Assert.NotSame(a.Steering, b.Steering);
        Assert.NotSame(a.Tyres, b.Tyres);
        Assert.NotSame(a.Controls, b.Controls);

        var stop = new GameObject("stop").Transform;
        stop.Position = a.Transform.Position + new Vector3(0f, 0f, 30f);
        a.MoveToTransform([stop], StopType.EnterShop, false, false);
        // The value differs from the one set by the move order, so the later comparison with b
        // fails if both trucks write to one target.
        a.targetPos = new Vector3(1f, 2f, 3f);

        Assert.Equal(CarState.MoveToTransform, a.state);
        Assert.Equal(StopType.EnterShop, a.curStopType);
        Assert.Single(a.moveTargets);
        Assert.NotEqual(CarState.MoveToTransform, b.state);
        Assert.Empty(b.moveTargets);
        Assert.NotEqual(a.targetPos, b.targetPos);

        // Each death is its own: the first truck's cause stays with it.
        a.SetDead(CrashCause.Pit);
        Assert.True(a.IsDead());
        Assert.False(b.IsDead());
        Assert.Equal(CrashCause.Pit, a.crashCause);
    }

    [Fact]
    public void Each_copy_has_its_own_wheel_records_on_its_own_nodes()
    {
        Car a = SpawnTruck(), b = SpawnTruck();
        Assert.NotEmpty(a.wheelData);
        Assert.Equal(a.wheelData.Length, b.wheelData.Length);
        for (int i = 0; i < a.wheelData.Length; i++)
        {
            Assert.NotSame(a.wheelData[i], b.wheelData[i]);
            // Separate records could still point at one truck's nodes, so each collider is traced
            // up to the root of its own truck.
            Assert.Same(a.Transform.Root, a.wheelData[i].collider.Transform.Root);
            Assert.Same(b.Transform.Root, b.wheelData[i].collider.Transform.Root);
        }
    }
}
