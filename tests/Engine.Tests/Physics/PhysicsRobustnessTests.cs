/*
 * Feeds the physics layer unusable input and checks that the world keeps running, and also
 * measures what steady frames allocate. One class covers bad forces, degenerate colliders,
 * meaningless queries and the allocation limit. The other breaks a body or a static collider in
 * mid-run and reads the log to see that the failure was reported once. Scenes come from
 * PhysicsTestKit, and a GameHost drives the frames. The engine state is static, so both classes
 * reset it in their constructors before a scene is built.
 */
using System.Numerics;
using SteadyHaul.Engine;
using static SteadyHaul.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace SteadyHaul.Engine.Tests.PhysicsLayer;

public class PhysicsRobustnessTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this reset also runs between
    /// the rows of a theory.
    /// </summary>
    public PhysicsRobustnessTests() => Runtime.Reset();

    [Fact]
    public void BadValuesAreIgnoredOrLeftOut()
    {
        Ground();
        GameObject box = Box(new Vector3(0, 0.5f, 0));
        var rb = box.GetComponent<Rigidbody>()!;
        // Had the NaN been added to the body's velocity, the position check on X after the run
        // would fail.
        rb.AddForce(new Vector3(float.NaN, 0, 0));
        rb.AddForceAtPosition(new Vector3(0, float.PositiveInfinity, 0), Vector3.Zero);
        var flat = new GameObject("flat");
        flat.AddComponent<BoxCollider>().Size = Vector3.Zero;
        var empty = new GameObject("empty");
        empty.AddComponent<MeshCollider>();
        var broken = new GameObject("broken");
        // Three vertices allow indices 0 to 2, so index 7 points past the end. This is the mesh
        // whose error is announced below; nothing is announced for flat, empty or hull.
        broken.AddComponent<MeshCollider>().SharedMesh = new Mesh("bad") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 1, 7] };
        var hull = new GameObject("hull");
        hull.AddComponent<MeshCollider>().Convex = true;
        // Four points on one line enclose no volume, so no solid hull can be built from them, yet
        // the object still gets a body.
        hull.GetComponent<MeshCollider>()!.SharedMesh = new Mesh("line") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2, Vector3.UnitX * 3] };
        hull.AddComponent<Rigidbody>();
        Faults.ExpectErrors("physics: mesh of broken left out");
        var host = new GameHost();
        host.RunSeconds(1f);
        Assert.True(float.IsFinite(box.Transform.Position.X));
        // A unit cube resting on ground whose top is at y = 0 has its centre at 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // The ray starts at y = 5 and ends at 0.1, just above the ground, and z = 3 is clear of
        // the box. A hit would have to come from one of the malformed colliders.
        Assert.False(Physics.Raycast(new Vector3(0.1f, 5, 3), -Vector3.UnitY, 4.9f));
        // A zero direction cannot be normalised and a negative radius encloses nothing; both
        // queries must answer with no result instead of throwing.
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
            // The wheel centre sits 0.2 below the car's centre, level with the underside of the
            // 0.4 high body, so a wheel of radius 0.3 reaches below it.
            w.Transform.LocalPosition = new Vector3(x, -0.2f, z);
            w.AddComponent<WheelCollider>().Radius = 0.3f;
        }

        var plate = new GameObject("plate");
        plate.Transform.Position = new Vector3(5, 0.5f, 0);
        plate.AddComponent<BoxCollider>();
        plate.AddComponent<Rigidbody>().IsKinematic = true;
        var host = new GameHost();
        // Three seconds let the car settle, and the 50 frames after it move the plate just as the
        // measured loop does. First-time costs such as growing buffers and JIT compilation then
        // fall mostly before the measurement.
        host.RunSeconds(3f, 0.02f);
        var plateBody = plate.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 50; i++)
        {
            plateBody.MovePosition(plateBody.Position + new Vector3(0, 0, 0.01f));
            host.Step(0.016f);
        }

        // This counter covers the calling thread alone, so allocations made on other threads do
        // not show in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            plateBody.MovePosition(plateBody.Position + new Vector3(0, 0, 0.01f));
            host.Step(0.016f);
        }

        // Integer division rounds down: 3199 bytes over the 200 frames give 15 and pass, 3200 give
        // 16 and fail.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 200;
        Assert.True(perFrame < 16, $"{perFrame} bytes per frame");
        Assert.False(rb.IsSleeping(), "the wheels keep the car awake, so the steps above did real work");
    }
}

/// <summary>
/// Breaks a running scene on purpose and checks three things: the culprit is back at rest, its
/// neighbours are unaffected, and the log holds one error.
/// </summary>
public class BrokenStateTests
{
    public BrokenStateTests() => Runtime.Reset();

    public enum Break
    {
        NaNVelocity,
        AbsurdVelocity,
        NaNSpin,
        InfiniteTransform,
        NaNMoveOfDynamic,
        NaNMoveOfKinematic,
    }

    /// <summary>
    /// Applies one kind of damage through the public setters, as game code could. It is called
    /// twice per test, so each case must work on a body that has already been broken and restored.
    /// </summary>
    private static void Apply(Break how, GameObject box)
    {
        Rigidbody rb = box.GetComponent<Rigidbody>()!;
        switch (how)
        {
            case Break.NaNVelocity:
                rb.Velocity = new Vector3(float.NaN, 0f, 0f);
                break;
            case Break.AbsurdVelocity:
                // This value is finite, so a check for NaN and infinity alone would let it
                // through; at 0.02 s per step it would carry the body 20,000 km.
                rb.Velocity = new Vector3(0f, 1e9f, 0f);
                break;
            case Break.NaNSpin:
                rb.AngularVelocity = new Vector3(0f, float.NaN, 0f);
                break;
            case Break.InfiniteTransform:
                box.Transform.Position = new Vector3(float.PositiveInfinity, 0.5f, 0f);
                break;
            case Break.NaNMoveOfDynamic:
                rb.MovePosition(new Vector3(0f, float.NaN, 0f));
                break;
            case Break.NaNMoveOfKinematic:
                // The switch to kinematic is not undone, so the second call finds the body already
                // kinematic.
                rb.IsKinematic = true;
                rb.MovePosition(new Vector3(0f, float.NaN, 0f));
                break;
        }
    }

    [Theory]
    [InlineData(Break.NaNVelocity)]
    [InlineData(Break.AbsurdVelocity)]
    [InlineData(Break.NaNSpin)]
    [InlineData(Break.InfiniteTransform)]
    [InlineData(Break.NaNMoveOfDynamic)]
    [InlineData(Break.NaNMoveOfKinematic)]
    public void A_body_whose_state_breaks_is_put_back_at_rest_with_one_error_and_the_world_steps_on(Break how)
    {
        Faults.ExpectErrors("physics: broken had a broken state");
        // Log is static, so the sinks are replaced before the scene is built; the memory sink then
        // hears everything logged from the first frame on.
        Log.ResetSinks(console: false);
        var logs = new MemoryLogSink();
        Log.AddSink(logs);
        Ground();
        GameObject box = Box(new Vector3(0f, 0.5f, 0f), name: "broken");
        // The witness falls from y = 3 and needs about 0.7 s to land, so it is still in the air at
        // the first break. Ending at 0.5 shows that the world went on stepping.
        GameObject witness = Box(new Vector3(3f, 3f, 0f), name: "witness");
        var host = new GameHost();
        host.RunSeconds(0.5f);

        // Broken twice: one error for the body, not one per step or per break.
        Apply(how, box);
        host.RunSeconds(0.5f);
        Apply(how, box);
        host.RunSeconds(1f);

        Vector3 p = box.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"pose {p}");
        // The start pose is also the resting pose, so a restored body must be within 5 cm of it,
        // whichever value was broken.
        Assert.InRange(Vector3.Distance(p, new Vector3(0f, 0.5f, 0f)), 0f, 0.05f);
        Assert.InRange(box.GetComponent<Rigidbody>()!.Velocity.Length(), 0f, 0.05f);
        Assert.InRange(witness.Transform.Position.Y, 0.45f, 0.55f);
        var errors = logs.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // Errors are not filtered by text here, so an unrelated error during the run fails the
        // test too.
        Assert.Single(errors);
        Assert.StartsWith("physics: broken had a broken state", errors[0], StringComparison.Ordinal);
        Log.ResetSinks();
    }

    [Fact]
    public void A_static_collider_moved_to_a_broken_pose_stays_where_it_was_with_one_error()
    {
        Faults.ExpectErrors("physics: static collider ");
        Log.ResetSinks(console: false);
        var logs = new MemoryLogSink();
        Log.AddSink(logs);
        GameObject ground = Ground();
        GameObject box = Box(new Vector3(0f, 0.5f, 0f));
        var host = new GameHost();
        host.RunSeconds(0.5f);
        // Two different bad values, NaN and then negative infinity, are written to the same
        // collider, and still one error is expected for both.
        ground.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        host.RunSeconds(0.5f);
        ground.Transform.Position = new Vector3(0f, float.NegativeInfinity, 0f);
        host.RunSeconds(1f);

        // The box is held up by the ground alone, so its height shows that the collider kept its
        // last good pose.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Single(logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("physics: static collider ground", StringComparison.Ordinal));
        Log.ResetSinks();
    }
}
