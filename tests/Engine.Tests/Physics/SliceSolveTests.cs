using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Engine.Tests.PhysicsLayer;

/// <summary>
/// A crowded step at raised solver iterations solves its contacts and joints in slices of the heap on the worker
/// pool. Cut into one slice it must step exactly as the library's own fixed order does (the hand-over of forces,
/// contacts, joints and relaxation is whole); cut into several it must repeat itself, whatever the threads do, and
/// still hold the heap on the desk, between its walls and its stacks together until they land.
/// </summary>
public class SliceSolveTests
{
    private const int Coins = 220;

    public SliceSolveTests() => Runtime.Reset();

    /// <summary>The stirred table with two stacks dropped on it, stepped at 60 iterations on the pool; every body's pose after.</summary>
    private static (List<(Vector3 P, Quaternion R)> Poses, int Sliced, int Broken) Play(bool slices, int blocks)
    {
        Runtime.Reset();
        PhysicsWorld.BlockSolveAllowed = slices;
        PhysicsWorld.SolveBlocks = blocks;
        try
        {
            Physics.MultiThreaded = true;
            Physics.DefaultSolverIterations = 60;
            (GameHost host, _) = HeapAllocationTests.BuildTable(Coins);
            HeapAllocationTests.DropStacks();
            int joints = PhysicsWorld.Current!.Joints.Count;
            host.RunFrames(150, 0.02f);
            PhysicsWorld w = PhysicsWorld.Current!;
            return ([.. w.Bodies.Select(rb => (rb.Position, rb.Rotation))], w.SlicedSteps, joints - w.Joints.Count);
        }
        finally
        {
            PhysicsWorld.BlockSolveAllowed = true;
            PhysicsWorld.SolveBlocks = 6;
            Runtime.Reset();
        }
    }

    [Fact]
    public void One_slice_steps_exactly_as_the_library_fixed_order()
    {
        (List<(Vector3 P, Quaternion R)> library, int none, int brokeA) = Play(slices: false, blocks: 1);
        (List<(Vector3 P, Quaternion R)> sliced, int steps, int brokeB) = Play(slices: true, blocks: 1);

        Assert.Equal(0, none);
        Assert.True(steps >= 150, $"{steps} steps in slices");
        Assert.Equal(brokeA, brokeB);
        Assert.Equal(library.Count, sliced.Count);
        for (int i = 0; i < library.Count; i++)
        {
            Assert.True(library[i] == sliced[i], $"body {i}: {library[i]} by the library, {sliced[i]} in one slice");
        }
    }

    [Fact]
    public void Six_slices_repeat_themselves_and_keep_the_heap_on_the_desk_and_the_stacks_whole_until_they_land()
    {
        (List<(Vector3 P, Quaternion R)> first, int steps, int broke) = Play(slices: true, blocks: 6);
        (List<(Vector3 P, Quaternion R)> again, _, int brokeAgain) = Play(slices: true, blocks: 6);

        Assert.True(steps >= 150, $"{steps} steps in slices");
        Assert.Equal(broke, brokeAgain);
        Assert.True(first.SequenceEqual(again), "the same scene stepped differently in slices");

        // Nothing sank into the desk (top at 0) or got through a wall (inner faces at ±1): a coin is on the desk,
        // or has gone over the front edge into the pocket.
        foreach ((Vector3 p, _) in first)
        {
            bool onDesk = p.Y > -0.02f && MathF.Abs(p.X) < 1f;
            bool overTheEdge = p.Z > 1.2f;
            Assert.True(onDesk || overTheEdge, $"a body at {p}");
        }

        // The stacks (joints breaking above 0.6 N) held in the air and broke as they landed, as in the library's solve.
        (_, _, int brokeByLibrary) = Play(slices: false, blocks: 6);
        Assert.InRange(broke, 1, 22);
        Assert.InRange(brokeByLibrary, 1, 22);
    }

    [Fact]
    public void Steps_in_slices_allocate_nothing_on_the_stepping_thread_once_warm()
    {
        Physics.MultiThreaded = true;
        Physics.DefaultSolverIterations = 60;
        (GameHost host, _) = HeapAllocationTests.BuildTable(Coins);
        HeapAllocationTests.DropStacks();
        host.RunFrames(30, 0.02f);
        int sliced = PhysicsWorld.Current!.SlicedSteps;
        PhysicsWorld.CountingAllocations = true;
        PhysicsWorld.AllocatedInLibrary = 0;
        try
        {
            host.RunFrames(100, 0.02f);
        }
        finally
        {
            PhysicsWorld.CountingAllocations = false;
        }

        Assert.Equal(sliced + 100, PhysicsWorld.Current!.SlicedSteps);

        // The library's worker pool makes a task record (56 B) when a dispatch finds its free count at zero; the
        // workers reset that count as they start each task, so on a loaded machine (the three test runs side by
        // side) a dispatch now and then finds it short. A few of those are the pool's; anything more is the step
        // allocating (a boxed sort comparer made 13,600 B here).
        Assert.InRange(PhysicsWorld.AllocatedInLibrary, 0, 4 * 64);
    }
}
