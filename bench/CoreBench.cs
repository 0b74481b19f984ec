using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Bench;

/// <summary>
/// The engine core's own cost: the frame loop against a bare loop doing the same work, and allocations of
/// the tween engine (and of the game's event bus, through <see cref="EventDispatchProbe"/>).
/// </summary>
public static class CoreBench
{
    // Workload
    private const int ObjectCount = 5000;
    private const int TweenCount = 2000;
    private const int WarmupFrames = 200;
    private const int MeasuredFrames = 1000;
    private const int Rounds = 7;
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Measures the bytes allocated per event dispatch to 10 handlers after warm-up; set by whoever wires the
    /// game's event bus into the benchmarks. When null the figure is not printed.
    /// </summary>
    public static Func<double>? EventDispatchProbe { get; set; }

    public static void Run()
    {
        Print("frame_overhead_ratio", FrameOverheadRatio());
        Print("tween_alloc_bytes_per_frame", TweenAllocBytesPerFrame());
        if (EventDispatchProbe is { } probe)
        {
            Print("event_alloc_bytes_per_dispatch", probe());
        }
    }

    /// <summary>A frame of 5,000 behaviours with Update against a plain loop over 5,000 objects (best of rounds).</summary>
    public static double FrameOverheadRatio()
    {
        Runtime.Reset();
        var host = new GameHost();
        var plain = new Mover[ObjectCount];
        for (int i = 0; i < ObjectCount; i++)
        {
            new GameObject("mover " + i).AddComponent<MoverBehaviour>().Init(i);
            plain[i] = new Mover();
            plain[i].Init(i);
        }

        host.RunFrames(WarmupFrames, Dt);
        RunPlain(plain, WarmupFrames);

        // Best time of each over interleaved rounds: the machine's other load only ever adds time.
        long engine = long.MaxValue, bare = long.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrames(MeasuredFrames, Dt);
            engine = Math.Min(engine, Stopwatch.GetTimestamp() - t0);

            t0 = Stopwatch.GetTimestamp();
            RunPlain(plain, MeasuredFrames);
            bare = Math.Min(bare, Stopwatch.GetTimestamp() - t0);
        }

        Runtime.Reset();
        if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") is not null)
        {
            double perCall = 1e9 / Stopwatch.Frequency / ((double)MeasuredFrames * ObjectCount);
            Console.WriteLine($"# engine {engine * perCall:0.00} ns/object, bare {bare * perCall:0.00} ns/object");
        }

        return (double)engine / Math.Max(1, bare);
    }

    /// <summary>Bytes allocated per frame with 2,000 endless tweens running, after warm-up.</summary>
    public static double TweenAllocBytesPerFrame()
    {
        Runtime.Reset();
        var host = new GameHost();
        Tweens.Init(TweenCount);
        var sink = new float[TweenCount];
        for (int i = 0; i < TweenCount; i++)
        {
            int slot = i;
            Tweens.To(0f, 1f, 0.5f + (i % 7 * 0.1f), v => sink[slot] = v).SetEase(Ease.OutQuad).SetRepeat(-1, yoyo: true);
        }

        host.RunFrames(WarmupFrames, Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(MeasuredFrames, Dt);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Runtime.Reset();
        return (double)(after - before) / MeasuredFrames;
    }

    private static void RunPlain(Mover[] movers, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < movers.Length; i++)
            {
                movers[i].Tick(Dt);
            }
        }
    }

    private static void Print(string name, double value)
        => Console.WriteLine($"{name}={value.ToString("0.###", CultureInfo.InvariantCulture)}");

    /// <summary>The per-object work of both loops: a small integration step, as a typical Update does.</summary>
    private sealed class Mover
    {
        private Vector3 _position;
        private Vector3 _velocity;

        public void Init(int i)
        {
            _position = new Vector3(i % 17, 0, i % 13);
            _velocity = new Vector3(1f + (i % 5), 0.5f, -1f);
        }

        public void Tick(float dt) => Step(ref _position, ref _velocity, dt);

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public static void Step(ref Vector3 position, ref Vector3 velocity, float dt)
        {
            position += velocity * dt;
            if (position.X > 20f)
            {
                position.X -= 40f;
            }

            velocity.Y = MathF.Sin(position.X);
        }
    }

    /// <summary>The same state and the same step as <see cref="Mover"/>, as a component.</summary>
    private sealed class MoverBehaviour : MonoBehaviour
    {
        private Vector3 _position;
        private Vector3 _velocity;

        public void Init(int i)
        {
            _position = new Vector3(i % 17, 0, i % 13);
            _velocity = new Vector3(1f + (i % 5), 0.5f, -1f);
        }

        protected override void Update() => Mover.Step(ref _position, ref _velocity, Time.DeltaTime);
    }
}
