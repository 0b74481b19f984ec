using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Engine.Tests.PhysicsLayer;

/// <summary>
/// A heap of coins shoved by a plate, with joined stacks coming apart and coins falling into a pocket: once the
/// scene is built, its steps allocate nothing, inside the simulation library (its steps and the removal of
/// fallen bodies) or in the physics layer (the step, the contact bookkeeping and the callbacks' delivery).
/// </summary>
public class HeapAllocationTests
{
    public HeapAllocationTests() => Runtime.Reset();

    internal sealed class Pocket : MonoBehaviour
    {
        public int Taken;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.AttachedRigidbody is { } rb && rb.GameObject.Name.StartsWith("coin", StringComparison.Ordinal))
            {
                Taken++;
                Destroy(rb.GameObject);
            }
        }
    }

    internal static GameObject Coin(Vector3 at, string name)
    {
        var coin = new GameObject(name);
        coin.Transform.Position = at;
        var cyl = coin.AddComponent<CylinderCollider>();
        cyl.Radius = 0.1f;
        cyl.Height = 0.03f;
        var rb = coin.AddComponent<Rigidbody>();
        rb.Mass = 0.05f;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        return coin;
    }

    /// <summary>The desk, its walls, the pocket in front, the plate behind and a loose heap of coins.</summary>
    internal static (GameHost Host, Pocket Pocket) BuildTable(int coins)
    {
        var desk = new GameObject("desk");
        desk.Transform.Position = new Vector3(0f, -0.05f, 0f);
        desk.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.1f, 2.4f);
        foreach (float x in new[] { -1.05f, 1.05f })
        {
            var wall = new GameObject("wall");
            wall.Transform.Position = new Vector3(x, 0.3f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.7f, 2.4f);
        }

        var pocketGo = new GameObject("pocket");
        pocketGo.Transform.Position = new Vector3(0f, -0.8f, 1.7f);
        var box = pocketGo.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 1f, 1f);
        box.IsTrigger = true;
        var pocket = pocketGo.AddComponent<Pocket>();

        PhysicsTestKit.SweepingPlate(new Vector3(0f, 0.1f, -1.3f), new Vector3(2f, 0.2f, 0.6f), amplitude: 0.8f, rate: 1.5f);

        var rand = new Random(5);
        for (int i = 0; i < coins; i++)
        {
            float x = -0.85f + (i % 8) * 0.23f + (float)rand.NextDouble() * 0.02f;
            float z = -0.9f + (i / 8 % 8) * 0.23f + (float)rand.NextDouble() * 0.02f;
            Coin(new Vector3(x, 0.05f + (i / 64) * 0.05f, z), "coin" + i);
        }

        var host = new GameHost();
        host.RunFrames(60, 0.02f);
        return (host, pocket);
    }

    /// <summary>Two stacks of coins joined by breakable joints dropped on the heap: they break as they land.</summary>
    internal static void DropStacks()
    {
        foreach (float x in new[] { -0.4f, 0.4f })
        {
            Rigidbody? below = null;
            for (int k = 0; k < 12; k++)
            {
                GameObject c = Coin(new Vector3(x, 0.3f + k * 0.032f, 0.2f), "coin-stack");
                Rigidbody rb = c.GetComponent<Rigidbody>()!;
                if (below is not null)
                {
                    var j = c.AddComponent<FixedJoint>();
                    j.ConnectedBody = below;
                    j.BreakForce = 0.6f;
                }

                below = rb;
            }
        }
    }

    [Fact]
    public void StepsOfAStirredHeapAllocateNothing()
    {
        Physics.DefaultSolverIterations = 60;
        Physics.MultiThreadedFromAwakeBodies = int.MaxValue;
        (GameHost host, Pocket pocket) = BuildTable(260);
        host.RunFrames(40, 0.02f);
        DropStacks();
        host.RunFrames(6, 0.02f);
        int taken = pocket.Taken;
        int bodies = PhysicsWorld.Current!.Bodies.Count;
        int joints = PhysicsWorld.Current.Joints.Count;

        // The heap lies across the plate's stroke: islands merge and split, stacks come apart, coins fall off
        // the front, the pair table swings by thousands of pairs.
        PhysicsWorld.CountingAllocations = true;
        PhysicsWorld.AllocatedInLibrary = PhysicsWorld.AllocatedInLibraryRemovals = PhysicsWorld.AllocatedInSteps = 0;
        try
        {
            host.RunFrames(600, 0.02f);
        }
        finally
        {
            PhysicsWorld.CountingAllocations = false;
        }

        Assert.True(pocket.Taken > taken, $"coins went into the pocket while measured ({taken} to {pocket.Taken})");
        Assert.True(PhysicsWorld.Current!.Bodies.Count < bodies, "bodies left the world while measured");
        Assert.True(PhysicsWorld.Current.Joints.Count < joints, $"joints broke while measured ({joints} to {PhysicsWorld.Current.Joints.Count})");
        Assert.Empty(PhysicsWorld.LibraryFieldsMissing);
        Assert.Equal(0, PhysicsWorld.AllocatedInLibrary);
        Assert.Equal(0, PhysicsWorld.AllocatedInLibraryRemovals);
        Assert.Equal(0, PhysicsWorld.AllocatedInSteps);
    }

    [Fact]
    public void PairTableKeepsItsSizeWhileTheHeapSettlesAndEmpties()
    {
        (GameHost host, _) = BuildTable(300);
        (int size, int count) = PhysicsWorld.Current!.J.DynamicTree.HashSetInfo;
        Assert.True(count >= 4096, $"the heap holds {count} broad-phase pairs");
        foreach (Transform t in FindCoins())
        {
            EngineObject.Destroy(t.GameObject);
        }

        host.RunFrames(200, 0.02f);
        (int sizeAfter, int countAfter) = PhysicsWorld.Current!.J.DynamicTree.HashSetInfo;
        Assert.True(countAfter < count / 2, $"pairs went from {count} to {countAfter}");
        Assert.Equal(size, sizeAfter);
    }

    private static List<Transform> FindCoins()
    {
        var coins = new List<Transform>();
        foreach (Rigidbody rb in PhysicsWorld.Current!.Bodies)
        {
            if (rb.GameObject.Name.StartsWith("coin", StringComparison.Ordinal))
            {
                coins.Add(rb.Transform);
            }
        }

        return coins;
    }
}
