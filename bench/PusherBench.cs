using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Game;

namespace SteadyHaul.Bench;

/// <summary>
/// The real coin-pusher table with 400 pieces on the desk, two of its stacks fresh: the plate running, stacks
/// coming apart, pieces falling into the pockets. Each fixed step (0.02 s, one frame of the headless host, so the
/// pieces' and the table's per-frame work is included) is timed at 60 solver iterations (the ten seconds after a
/// stack) and at the normal 6, as the game runs it (the physics goes multi-threaded by itself above 120 awake
/// bodies; at raised iterations it solves in slices of the heap) and single-threaded. At 60 iterations the game's
/// solve is timed side by side, in the same rounds, with the library's own fixed order (each island on one thread:
/// the heap is one island) and its regular solve (the worker pool in an order that changes from run to run, which
/// the game does not use). Prints the share of a 60 fps frame one step takes, the bytes one step allocates after
/// warm-up on all threads, and, single-threaded, how those bytes split between the simulation library's inside
/// (its steps, and taking out the bodies of pieces that fell into the pockets) and everything else (the physics
/// layer and the table's own per-frame work), with a line per run that splits the library's time by stage and
/// shows the most islands and the largest island's bodies.
/// </summary>
public static class PusherBench
{
    private const int Pieces = 400;
    private const int WarmSteps = 25;
    private const int Steps = 250;
    private const int Rounds = 3;
    private const float Step = 0.02f;
    private const double FrameMs = 1000.0 / 60.0;

    /// <summary>How a measured step solves.</summary>
    private enum Solve
    {
        /// <summary>As the game runs: in slices on the worker pool when the iterations are raised, else the library's fixed order.</summary>
        Game,

        /// <summary>The library's own fixed order always (each island on one thread).</summary>
        Library,

        /// <summary>The library's regular solve (worker pool, an order that changes from run to run): for comparison.</summary>
        Regular,
    }

    public static void Run()
    {
        var inv = CultureInfo.InvariantCulture;
        double best60 = double.MaxValue, best6 = double.MaxValue, lib60 = double.MaxValue, reg60 = double.MaxValue;
        double st60 = double.MaxValue, st6 = double.MaxValue;
        long bytes60 = long.MaxValue, bytes6 = long.MaxValue;
        long lib = long.MaxValue, own = long.MaxValue, layer = long.MaxValue, removals = long.MaxValue;
        int onDesk = 0;
        for (int r = 0; r < Rounds; r++)
        {
            // The game's solve at 60 iterations side by side with the library's own two.
            (double ms, long b, int n) = Measure(60, multiThreaded: true, Solve.Game);
            best60 = Math.Min(best60, ms);
            bytes60 = Math.Min(bytes60, b);
            onDesk = n;
            lib60 = Math.Min(lib60, Measure(60, multiThreaded: true, Solve.Library).Ms);
            reg60 = Math.Min(reg60, Measure(60, multiThreaded: true, Solve.Regular).Ms);
            (ms, b, _) = Measure(6, multiThreaded: true, Solve.Game);
            best6 = Math.Min(best6, ms);
            bytes6 = Math.Min(bytes6, b);
            PhysicsWorld.CountingAllocations = true;
            PhysicsWorld.AllocatedInLibrary = 0;
            (ms, b, _) = Measure(60, multiThreaded: false, Solve.Game);
            long inLibrary = (PhysicsWorld.AllocatedInLibrary + PhysicsWorld.AllocatedInLibraryRemovals) / Steps;
            lib = Math.Min(lib, inLibrary);
            removals = Math.Min(removals, PhysicsWorld.AllocatedInLibraryRemovals / Steps);
            layer = Math.Min(layer, (PhysicsWorld.AllocatedInSteps - PhysicsWorld.AllocatedInLibrary) / Steps);
            own = Math.Min(own, Math.Max(0, b - inLibrary));
            PhysicsWorld.CountingAllocations = false;
            st60 = Math.Min(st60, ms);
            st6 = Math.Min(st6, Measure(6, multiThreaded: false, Solve.Game).Ms);
        }

        Console.WriteLine(string.Create(inv, $"pusher_pieces={onDesk}"));
        Console.WriteLine(string.Create(inv, $"pusher_ms_per_step_60={best60:F3}"));
        Console.WriteLine(string.Create(inv, $"pusher_ms_per_step_60_library={lib60:F3}"));
        Console.WriteLine(string.Create(inv, $"pusher_ms_per_step_60_regular={reg60:F3}"));
        Console.WriteLine(string.Create(inv, $"pusher_ms_per_step_6={best6:F3}"));
        Console.WriteLine(string.Create(inv, $"pusher_ms_per_step_60_st={st60:F3}"));
        Console.WriteLine(string.Create(inv, $"pusher_ms_per_step_6_st={st6:F3}"));
        Console.WriteLine(string.Create(inv, $"pusher_table_frame_share={best60 / FrameMs:F3}"));
        Console.WriteLine(string.Create(inv, $"pusher_table_frame_share_library={lib60 / FrameMs:F3}"));
        Console.WriteLine(string.Create(inv, $"pusher_table_frame_share_regular={reg60 / FrameMs:F3}"));
        Console.WriteLine(string.Create(inv, $"pusher_table_frame_share_6={best6 / FrameMs:F3}"));
        Console.WriteLine(string.Create(inv, $"pusher_table_frame_share_st={st60 / FrameMs:F3}"));
        Console.WriteLine(string.Create(inv, $"pusher_table_frame_share_6_st={st6 / FrameMs:F3}"));
        Console.WriteLine(string.Create(inv, $"pusher_alloc_bytes_per_step={bytes60}"));
        Console.WriteLine(string.Create(inv, $"pusher_alloc_bytes_per_step_6={bytes6}"));
        Console.WriteLine(string.Create(inv, $"pusher_library_alloc_bytes_per_step={lib}"));
        Console.WriteLine(string.Create(inv, $"pusher_library_removal_alloc_bytes_per_step={removals}"));
        Console.WriteLine(string.Create(inv, $"pusher_own_alloc_bytes_per_step={own}"));
        Console.WriteLine(string.Create(inv, $"pusher_physics_layer_alloc_bytes_per_step={layer}"));
    }

    /// <summary>Builds the table with its pieces and times the steps; answers ms per step, bytes per step and pieces at the start.</summary>
    private static (double Ms, long Bytes, int Pieces) Measure(int iterations, bool multiThreaded, Solve solve)
    {
        Runtime.Reset();
        Log.ResetSinks(console: false);
        Rand.SetSeed(11);
        FindAssets();
        GameStores.UseMemory();
        Tweens.Init(2000);
        Data.Containers.GameDataManager.LoadFromResources();
        GameData.Singleton.Load();
        Physics.MultiThreaded = multiThreaded;
        if (!multiThreaded)
        {
            Physics.MultiThreadedFromAwakeBodies = int.MaxValue;
        }

        GameStores.Prefs.SetInt("isFirstPushCoin", 0);
        var host = new GameHost();
        InputManager.Singleton.Init();
        PusherContent.RegisterAll();
        CoinBattle battle = CoinBattle.Create();
        GameObject table = EngineObject.Instantiate(Resources.Load<GameObject>(PusherContent.TablePath)!);
        table.Transform.SetPositionAndRotation(new Vector3(12f, 4f, 26f), MathUtil.FromEuler(0f, -90f, 0f));
        host.RunFrames(1, Step);
        battle.Enter(table.Transform);
        Transform desk = table.GetComponentInChildren<TuibijiConfig>()!.desk!;

        // The walls up, and a bed of coins laid a row at a time over the desk and the plate until 360 lie there.
        WallSkill.Instance.Use();
        int[] kinds = [2, 2, 2, 2, 3, 4, 5, 10, 11];
        int laid = 0;
        while (battle.coinRoot!.ChildCount < Pieces - 40)
        {
            for (int i = 0; i < 18; i++, laid++)
            {
                float x = -1.1f + ((laid % 9) * 0.27f) + Rand.Range(-0.04f, 0.04f);
                float z = -1.7f + ((laid / 9 % 7) * 0.27f) + Rand.Range(-0.04f, 0.04f);
                battle.DownItem(kinds[laid % kinds.Length], desk.TransformPoint(new Vector3(x, 0.6f, z)));
            }

            host.RunFrames(12, Step);
        }

        // Two fresh stacks of twenty on top.
        Vector3 at = desk.TransformPoint(new Vector3(-0.5f, 0.7f, -0.6f));
        battle.NewStack(207, at);
        battle.NewStack(206, at + desk.TransformDirection(new Vector3(1f, 0f, 0f)));
        Physics.DefaultSolverIterations = iterations;
        PhysicsWorld.BlockSolveAllowed = solve == Solve.Game;
        if (solve == Solve.Regular)
        {
            PhysicsWorld.Current!.J.SolveMode = Jitter2.SolveMode.Regular;
        }

        host.RunFrames(WarmSteps, Step);
        Physics.DefaultSolverIterations = iterations;
        int pieces = battle.coinRoot!.ChildCount;
        double stepMs = 0, solverMs = 0;
        int pairs = 0, awake = 0, maxIslands = 0, biggest = 0;
        double[] stages = new double[(int)Jitter2.World.Timings.Last];
        host.FrameEnded += () =>
        {
            ReadOnlySpan<double> t = PhysicsWorld.Current!.J.DebugTimings;
            for (int k = 0; k < stages.Length && k < t.Length; k++)
            {
                stages[k] += t[k];
            }

            PhysicsDebug.Stats st = PhysicsDebug.GetStats();
            stepMs += st.StepMs;
            solverMs += st.SolverMs;
            pairs = Math.Max(pairs, st.ContactPairs);
            awake = Math.Max(awake, st.AwakeBodies);
            maxIslands = Math.Max(maxIslands, PhysicsWorld.Current!.J.Islands.Count);
            foreach (Jitter2.Collision.Island island in PhysicsWorld.Current!.J.Islands)
            {
                biggest = Math.Max(biggest, island.Bodies.Count);
            }
        };

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        PhysicsWorld.AllocatedInLibrary = PhysicsWorld.AllocatedInSteps = PhysicsWorld.AllocatedInLibraryRemovals = 0;
        long before = multiThreaded ? GC.GetTotalAllocatedBytes(precise: true) : GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Steps; i++)
        {
            host.Step(Step);
        }


        sw.Stop();
        long after = multiThreaded ? GC.GetTotalAllocatedBytes(precise: true) : GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {(multiThreaded ? "mt" : "st")} {solve} {iterations} iterations: {pieces} pieces, {sw.Elapsed.TotalMilliseconds / Steps:F2} ms/step, physics step {stepMs / Steps:F2} ms (solver {solverMs / Steps:F2}), up to {pairs} pairs, {awake} awake, up to {maxIslands} islands, biggest {biggest}"));
        Console.WriteLine("    library ms by stage: " + string.Join(" ", Enum.GetNames<Jitter2.World.Timings>().Take(stages.Length).Select((n, k) => string.Create(CultureInfo.InvariantCulture, $"{n}={stages[k] / Steps:F2}"))));
        Runtime.Reset();
        PhysicsWorld.BlockSolveAllowed = true;
        return (sw.Elapsed.TotalMilliseconds / Steps, (after - before) / Steps, pieces);
    }

    private static void FindAssets()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "assets", "Data", "data")))
            {
                Resources.Root = Path.Combine(dir, "assets");
                return;
            }
        }
    }
}
