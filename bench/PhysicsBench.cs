using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SteadyHaul.Engine;
using JWorld = Jitter2.World;

namespace SteadyHaul.Bench;

/// <summary>
/// A coin-pusher-like scene (300 coin cylinders on a desk, a kinematic plate sweeping over it, 1/50 s steps, 20 s
/// simulated) run through the engine's physics layer and written directly against Jitter2 in the same run.
/// Prints ms per step single- and multi-threaded, the layer's overhead over the bare library, the share of a 60 fps
/// frame one step takes, and the bytes the layer allocates per step. Sleeping is off on both sides, so each steps
/// every coin every step (a pile that falls asleep on one side and not the other would compare different work);
/// the active bodies per step are counted on both sides, reported, and must agree, and the run checks that the
/// plate swept and the coins were pushed.
/// </summary>
public static class PhysicsBench
{
    // Scene
    private const int CoinColumns = 20;
    private const int CoinRows = 15;
    private const float CoinRadius = 0.12f;
    private const float CoinHeight = 0.04f;
    private const float CoinMass = 0.02f;
    private const float Spacing = 0.26f;
    private const float DeskWidth = 6f;
    private const float DeskDepth = 5f;
    private const float PlateTravel = 1.2f;
    private const float PlatePeriod = 3f;
    private const float MaxSpin = 7f;

    // Run
    private const float Step = 1f / 50f;
    private const int Steps = 1000;
    private const int Rounds = 7;

    public static void Run()
    {
        // Interleaved rounds, best of each, alternating which side goes first, so that other work on the machine
        // hits both alike. All single-threaded rounds run before the multi-threaded ones: the worker pool stays
        // busy for a while after a multi-threaded step and would slow the next single-threaded run.
        double layerSt = double.MaxValue, rawSt = double.MaxValue, layerMt = double.MaxValue, rawMt = double.MaxValue;
        double solverSt = double.MaxValue, solverMt = double.MaxValue;
        long bytesPerStep = 0, rawBytesPerStep = 0;
        for (int i = 0; i < Rounds; i++)
        {
            if (i % 2 == 1)
            {
                rawSt = Math.Min(rawSt, RunRaw(multiThreaded: false, out rawBytesPerStep));
            }

            layerSt = Math.Min(layerSt, RunLayer(multiThreaded: false, out bytesPerStep, out double s1));
            solverSt = Math.Min(solverSt, s1);
            if (i % 2 == 0)
            {
                rawSt = Math.Min(rawSt, RunRaw(multiThreaded: false, out rawBytesPerStep));
            }
        }

        for (int i = 0; i < Rounds; i++)
        {
            if (i % 2 == 1)
            {
                rawMt = Math.Min(rawMt, RunRaw(multiThreaded: true, out _));
            }

            layerMt = Math.Min(layerMt, RunLayer(multiThreaded: true, out _, out double s2));
            solverMt = Math.Min(solverMt, s2);
            if (i % 2 == 0)
            {
                rawMt = Math.Min(rawMt, RunRaw(multiThreaded: true, out _));
            }
        }

        if (_layerActive != _rawActive || _layerActive < CoinColumns * CoinRows)
        {
            throw new InvalidOperationException($"the two sides stepped different work: {_layerActive:0.0} active bodies per step in the layer, {_rawActive:0.0} raw");
        }

        double ratio = layerSt / rawSt;
        double bestLayer = Math.Min(layerSt, layerMt);
        Console.WriteLine($"physics_coins={CoinColumns * CoinRows}");
        Console.WriteLine($"physics_layer_ms_per_step_st={layerSt:F3}");
        Console.WriteLine($"physics_raw_ms_per_step_st={rawSt:F3}");
        Console.WriteLine($"physics_layer_ms_per_step_mt={layerMt:F3}");
        Console.WriteLine($"physics_raw_ms_per_step_mt={rawMt:F3}");
        Console.WriteLine($"physics_active_bodies_per_step={_layerActive:F1}");
        Console.WriteLine($"physics_raw_active_bodies_per_step={_rawActive:F1}");
        Console.WriteLine($"physics_overhead_ratio={ratio:F3}");
        Console.WriteLine($"physics_overhead_ratio_per_active_body={layerSt / _layerActive / (rawSt / _rawActive):F3}");
        Console.WriteLine($"physics_overhead_ratio_mt={layerMt / rawMt:F3}");
        Console.WriteLine($"pusher_step_frame_share={bestLayer / 16.7:F3}");
        Console.WriteLine($"physics_layer_solver_ms_per_step_st={solverSt:F3}");
        Console.WriteLine($"physics_layer_own_ms_per_step_st={Math.Max(0, layerSt - solverSt):F3}");
        Console.WriteLine($"physics_layer_solver_ms_per_step_mt={solverMt:F3}");
        Console.WriteLine($"physics_alloc_bytes_per_step={bytesPerStep}");
        Console.WriteLine($"physics_raw_alloc_bytes_per_step={rawBytesPerStep}");
        // Jitter2 itself allocates while it steps (contact bookkeeping): the layer's own share is the difference.
        Console.WriteLine($"physics_layer_own_alloc_bytes_per_step={Math.Max(0, bytesPerStep - rawBytesPerStep)}");
    }

    private static double _layerActive, _rawActive;

    private static float PlateZ(int step)
    {
        float t = step * Step;
        return -DeskDepth / 2f + 0.4f + PlateTravel * 0.5f * (1f - MathF.Cos(MathF.Tau * t / PlatePeriod));
    }

    private static IEnumerable<Vector3> CoinPositions()
    {
        for (int r = 0; r < CoinRows; r++)
        {
            for (int c = 0; c < CoinColumns; c++)
            {
                float x = (c - (CoinColumns - 1) / 2f) * Spacing;
                float z = -DeskDepth / 2f + 1.2f + r * Spacing;
                float y = CoinHeight / 2f + 0.002f + (r + c) % 3 * (CoinHeight + 0.01f);
                yield return new Vector3(x, y, z);
            }
        }
    }

    /// <summary>The scene as the game builds it: components on game objects, stepped by the frame loop.</summary>
    private static double RunLayer(bool multiThreaded, out long bytesPerStep, out double solverMs)
    {
        Runtime.Reset();
        Physics.MultiThreaded = multiThreaded;
        Physics.MultiThreadedFromAwakeBodies = multiThreaded ? 0 : int.MaxValue;
        Physics.Gravity = new Vector3(0, -10f, 0);
        var desk = new GameObject("desk");
        desk.Transform.Position = new Vector3(0, -0.1f, 0);
        desk.AddComponent<BoxCollider>().Size = new Vector3(DeskWidth, 0.2f, DeskDepth);
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -2f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.2f, 20f);
        foreach (Vector3 p in CoinPositions())
        {
            var coin = new GameObject("coin");
            coin.Transform.Position = p;
            var cyl = coin.AddComponent<CylinderCollider>();
            cyl.Radius = CoinRadius;
            cyl.Height = CoinHeight;
            var rb = coin.AddComponent<Rigidbody>();
            rb.Mass = CoinMass;
            rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
        }

        var plate = new GameObject("plate");
        plate.Transform.Position = new Vector3(0, 0.15f, PlateZ(0));
        plate.AddComponent<BoxCollider>().Size = new Vector3(DeskWidth, 0.3f, 0.5f);
        var plateBody = plate.AddComponent<Rigidbody>();
        plateBody.IsKinematic = true;
        plate.AddComponent<Sweeper>();

        var host = new GameHost();
        host.RunFrames(1, Step);
        var coins = new List<Rigidbody>();
        foreach (Rigidbody rb in World.FindObjectsOfType<Rigidbody>())
        {
            if (!rb.IsKinematic)
            {
                rb.Body!.DeactivationTime = TimeSpan.MaxValue;
                coins.Add(rb);
            }
        }

        Vector3[] start = coins.Select(c => c.Position).ToArray();
        double solver = 0;
        long active = 0;
        host.FrameEnded += () =>
        {
            solver += PhysicsWorld.Current?.LastSolverMs ?? 0;
            foreach (Rigidbody c in coins)
            {
                active += c.IsSleeping() ? 0 : 1;
            }
        };
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(Steps, Step);
        long after = GC.GetAllocatedBytesForCurrentThread();
        sw.Stop();
        bytesPerStep = (after - before) / Steps;
        solverMs = solver / Steps;
        _layerActive = active / (double)Steps;
        int pushed = coins.Where((c, i) => Vector3.Distance(c.Position, start[i]) > 0.05f).Count();
        int sweeps = plate.GetComponent<Sweeper>()!.Steps;
        Runtime.Reset();
        if (coins.Count != CoinColumns * CoinRows || sweeps < Steps || pushed < CoinColumns)
        {
            throw new InvalidOperationException($"the layer's scene did not do its work: {coins.Count} coins, {sweeps} plate steps, {pushed} coins pushed");
        }

        return sw.Elapsed.TotalMilliseconds / Steps;
    }

    /// <summary>The same scene written directly against Jitter2.</summary>
    private static double RunRaw(bool multiThreaded, out long bytesPerStep)
    {
        // The layer solves islands in a fixed order so that seeded runs repeat; the bare side does the same work.
        var world = new JWorld { Gravity = new JVector(0, -10f, 0), SolveMode = Jitter2.SolveMode.Deterministic };
        foreach (Vector3 p in CoinPositions())
        {
            var coin = world.CreateRigidBody();
            coin.AddShape(new CylinderShape(CoinHeight, CoinRadius), MassInertiaUpdateMode.Update);
            coin.SetMassInertia(CoinMass);
            coin.Position = p;
            coin.EnableCcd = true;
            coin.Friction = 0.6f;
            coin.Damping = (0f, 0.05f * Step);
            coin.DeactivationTime = TimeSpan.MaxValue;
        }

        var plate = world.CreateRigidBody();
        plate.AddShape(new BoxShape(DeskWidth, 0.3f, 0.5f), MassInertiaUpdateMode.Preserve);
        plate.MotionType = MotionType.Kinematic;
        plate.Position = new JVector(0, 0.15f, PlateZ(0));
        plate.Friction = 0.6f;

        // Static colliders last, as the layer creates their bodies when it first steps: the same body order gives
        // the same simulation, so the difference is the layer's cost alone.
        var desk = world.CreateRigidBody();
        desk.AddShape(new BoxShape(DeskWidth, 0.2f, DeskDepth), MassInertiaUpdateMode.Preserve);
        desk.Position = new JVector(0, -0.1f, 0);
        desk.MotionType = MotionType.Static;
        desk.Friction = 0.6f;
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(20f, 0.2f, 20f), MassInertiaUpdateMode.Preserve);
        floor.Position = new JVector(0, -2f, 0);
        floor.MotionType = MotionType.Static;
        floor.Friction = 0.6f;

        // Poses are read back after every step, as anything that draws the scene must.
        var bodies = new List<RigidBody>();
        foreach (RigidBody body in world.RigidBodies)
        {
            bodies.Add(body);
        }

        var poses = new (JVector Position, JQuaternion Orientation)[bodies.Count];

        void StepOnce(int i)
        {
            float target = PlateZ(i + 1);
            plate.Velocity = new JVector(0, 0, (target - plate.Position.Z) / Step);
            world.Step(Step, multiThreaded);
            for (int k = 0; k < bodies.Count; k++)
            {
                RigidBody body = bodies[k];
                if (body.IsActive)
                {
                    // The layer's default angular speed limit, so that both sides simulate the same motion.
                    JVector w = body.AngularVelocity;
                    if (body.MotionType == MotionType.Dynamic && w.LengthSquared() > MaxSpin * MaxSpin)
                    {
                        body.AngularVelocity = w * (MaxSpin / w.Length());
                    }

                    poses[k] = (body.Position, body.Orientation);
                }
            }
        }

        StepOnce(0);
        long active = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= Steps; i++)
        {
            StepOnce(i);
            foreach (RigidBody body in bodies)
            {
                active += body.IsActive && body.MotionType == MotionType.Dynamic ? 1 : 0;
            }
        }

        long after = GC.GetAllocatedBytesForCurrentThread();
        sw.Stop();
        bytesPerStep = (after - before) / Steps;
        _rawActive = active / (double)Steps;
        world.Dispose();
        return sw.Elapsed.TotalMilliseconds / Steps;
    }

    private sealed class Sweeper : MonoBehaviour
    {
        private Rigidbody? _body;
        private int _step;

        public int Steps => _step;

        protected override void Start() => _body = GetComponent<Rigidbody>();

        protected override void FixedUpdate()
        {
            _step++;
            Vector3 p = _body!.Position;
            _body.MovePosition(new Vector3(p.X, p.Y, PlateZ(_step)));
        }
    }
}
