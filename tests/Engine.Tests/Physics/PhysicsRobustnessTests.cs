using System.Numerics;
using SteadyHaul.Engine;
using static SteadyHaul.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace SteadyHaul.Engine.Tests.PhysicsLayer;

public class PhysicsRobustnessTests
{
    public PhysicsRobustnessTests() => Runtime.Reset();

    [Fact]
    public void BadValuesAreIgnoredOrLeftOut()
    {
        Ground();
        GameObject box = Box(new Vector3(0, 0.5f, 0));
        var rb = box.GetComponent<Rigidbody>()!;
        rb.AddForce(new Vector3(float.NaN, 0, 0));
        rb.AddForceAtPosition(new Vector3(0, float.PositiveInfinity, 0), Vector3.Zero);
        var flat = new GameObject("flat");
        flat.AddComponent<BoxCollider>().Size = Vector3.Zero;
        var empty = new GameObject("empty");
        empty.AddComponent<MeshCollider>();
        var broken = new GameObject("broken");
        broken.AddComponent<MeshCollider>().SharedMesh = new Mesh("bad") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 1, 7] };
        var hull = new GameObject("hull");
        hull.AddComponent<MeshCollider>().Convex = true;
        hull.GetComponent<MeshCollider>()!.SharedMesh = new Mesh("line") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2, Vector3.UnitX * 3] };
        hull.AddComponent<Rigidbody>();
        Faults.ExpectErrors("physics: mesh of broken left out");
        var host = new GameHost();
        host.RunSeconds(1f);
        Assert.True(float.IsFinite(box.Transform.Position.X));
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.False(Physics.Raycast(new Vector3(0.1f, 5, 3), -Vector3.UnitY, 4.9f));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero));
        Assert.Empty(Physics.OverlapSphere(new Vector3(50, 50, 50), -1f));
    }

    [Fact]
    public void SteadyStepsDoNotAllocate()
    {
        Ground();
        var car = new GameObject("car");
        car.Transform.Position = new Vector3(0, 1, 0);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.4f, 3f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        foreach ((float x, float z) in new[] { (-0.7f, 1.2f), (0.7f, 1.2f), (-0.7f, -1.2f), (0.7f, -1.2f) })
        {
            var w = new GameObject("wheel");
            w.Transform.SetParent(car.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, -0.2f, z);
            w.AddComponent<WheelCollider>().Radius = 0.3f;
        }

        var plate = new GameObject("plate");
        plate.Transform.Position = new Vector3(5, 0.5f, 0);
        plate.AddComponent<BoxCollider>();
        plate.AddComponent<Rigidbody>().IsKinematic = true;
        var host = new GameHost();
        host.RunSeconds(3f, 0.02f);
        var plateBody = plate.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 50; i++)
        {
            plateBody.MovePosition(plateBody.Position + new Vector3(0, 0, 0.01f));
            host.Step(0.016f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            plateBody.MovePosition(plateBody.Position + new Vector3(0, 0, 0.01f));
            host.Step(0.016f);
        }

        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 200;
        Assert.True(perFrame < 16, $"{perFrame} bytes per frame");
        Assert.False(rb.IsSleeping(), "the wheels keep the car awake, so the steps above did real work");
    }
}
