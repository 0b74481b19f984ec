using System.Diagnostics;
using System.Globalization;
using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;
using SteadyHaul.Engine.UI;
using SteadyHaul.Game;

namespace SteadyHaul.Bench;

/// <summary>
/// Headless autoplay of 100 level ends from a fresh record: simulated seconds per wall second, how the managed heap
/// moves from the first level end on (measured after a full collection at every level end), and what each level
/// build allocates beyond its content (the copies of its pieces, props and goods). It prints how many of the ends
/// were deliveries, and fails when the levels were not played, when a frame's updates did not all run, or when the
/// prepared content (templates, windows) grew after the first level end.
/// </summary>
public static class LevelBench
{
    private const int Levels = 100;
    private const float MaxSimSeconds = Levels * 240f;
    private const int Seed = 8;

    // Level builds before this one still meet first-time work of the runtime (jitted paths, grown pools).
    private const int WarmLoads = 3;

    public static void Run()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "steady-haul-level-bench-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, dataDir);
        try
        {
            Measure();
        }
        finally
        {
            Runtime.Reset();
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private static void Measure()
    {
        Runtime.Reset();
        Log.ResetSinks(console: false);
        Log.AddSink(new WarningsToConsole());
        var errors = new ErrorCount();
        Log.AddSink(errors);
        Rand.SetSeed(Seed);
        FindAssets();
        var host = new GameHost();
        var startup = Stopwatch.StartNew();
        LevelGame.Start();
        host.RunFrames(1, 1f / 60f);
        startup.Stop();
        host.RunFrames(29, 1f / 60f);

        var probeObject = new GameObject("UpdateProbe");
        EngineObject.DontDestroyOnLoad(probeObject);
        UpdateProbe probe = probeObject.AddComponent<UpdateProbe>();
        host.Step(1f / 60f);

        var heapAtEnd = new List<long>();
        var census = new List<string>();
        var prepared = new List<(int Templates, int Windows, int UiObjects)>();
        var loadTotal = new List<double>();
        var loadBeyond = new List<double>();
        int loadsSeen = 0;
        AutoPlay.Session.Output = Console.WriteLine;
        AutoPlay.Session.LevelEnded += _ =>
        {
            if (Battle.Instance is { } battle && battle.LevelLoads != loadsSeen)
            {
                loadsSeen = battle.LevelLoads;
                (long total, long content) = battle.LastLoadAllocatedBytes;
                if (loadsSeen > WarmLoads)
                {
                    loadTotal.Add(total / 1024.0);
                    loadBeyond.Add((total - content) / 1024.0);
                }
            }

            heapAtEnd.Add(HeapAfterCollect());
            census.Add(Census());
            prepared.Add((Resources.TemplateCount, Windows(), GRoot.Exists ? CountUi(GRoot.Inst) : 0));
        };

        int frameStart = Time.FrameCount, updatesStart = probe.Updates;
        float simStart = Time.GameTime;
        var sw = Stopwatch.StartNew();
        AutoPlay.RunHeadless(host, Levels, MaxSimSeconds);
        sw.Stop();
        double sim = Time.GameTime - simStart;
        int frames = Time.FrameCount - frameStart, updates = probe.Updates - updatesStart;
        AutoPlaySession session = AutoPlay.Session;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"level: {session.Ended} level ends ({session.Delivered} delivered), {frames} frames, sim {sim:0.0} s in {sw.Elapsed.TotalSeconds:0.00} s wall"));
        Console.WriteLine(string.Create(inv, $"level_startup_ms={startup.Elapsed.TotalMilliseconds:0}"));
        Console.WriteLine(string.Create(inv, $"autoplay_sim_speedup={sim / Math.Max(1e-9, sw.Elapsed.TotalSeconds):0.0}"));
        if (heapAtEnd.Count >= 4)
        {
            // From the first level end on: the least-squares slope over every end (each end's heap holds that
            // level's own road, which differs by a few hundred KB from level to level), and the plain difference
            // between the last and the first end.
            Console.WriteLine(string.Create(inv, $"autoplay_heap_growth_per_level_kb={Slope(heapAtEnd, 0) / 1024.0:0.0}"));
            Console.WriteLine(string.Create(inv, $"autoplay_heap_growth_per_level_second_half_kb={Slope(heapAtEnd, heapAtEnd.Count / 2) / 1024.0:0.0}"));
            Console.WriteLine(string.Create(inv, $"autoplay_heap_first_to_last_per_level_kb={(heapAtEnd[^1] - heapAtEnd[0]) / 1024.0 / (heapAtEnd.Count - 1):0.0}"));
            Console.WriteLine(string.Create(inv, $"autoplay_heap_noise_kb={Noise(heapAtEnd) / 1024.0:0}"));
            foreach (int end in (int[])[1, 10, 50, 100])
            {
                if (end <= heapAtEnd.Count)
                {
                    Console.WriteLine(string.Create(inv, $"heap_at_level_end_{end}_kb={heapAtEnd[end - 1] / 1024}"));
                }
            }
        }
        else
        {
            Console.WriteLine("autoplay_heap_growth_per_level_kb=nan");
        }

        if (loadBeyond.Count > 0)
        {
            Console.WriteLine(string.Create(inv, $"level_load_alloc_kb={Median(loadBeyond):0.0} (median; {loadBeyond.Min():0.0}-{loadBeyond.Max():0.0} over {loadBeyond.Count} builds after {WarmLoads})"));
            Console.WriteLine(string.Create(inv, $"level_load_alloc_with_content_kb={Median(loadTotal):0.0} (median; {loadTotal.Min():0.0}-{loadTotal.Max():0.0})"));
            Console.WriteLine("level_load_alloc_kb per build: " + string.Join(" ", loadBeyond.Select(k => k.ToString("0.0", inv))));
        }

        Console.WriteLine(string.Create(inv, $"levels_ended={session.Ended}"));
        Console.WriteLine(string.Create(inv, $"levels_delivered={session.Delivered}"));
        Console.WriteLine(string.Create(inv, $"updates_per_frame={updates / (double)Math.Max(1, frames):0.000} ({updates} of {frames})"));
        Console.WriteLine("heap after each level (KB): " + string.Join(" ", heapAtEnd.Select(h => (h / 1024).ToString(inv))));
        Console.WriteLine("prepared at each level end (templates/windows built/UI objects on the stage): " + string.Join(" ", prepared.Select(p => $"{p.Templates}/{p.Windows}/{p.UiObjects}")));
        Console.WriteLine("live at each level end (objects/components/tweens/routines/bus handlers/UI objects/windows/physics proxies): " + string.Join(" ", census));

        // The figures mean something only if the levels were played: every end reached, none given up as stuck,
        // most of them delivered (a failed try is a short level and would flatter the speed-up), every frame's
        // updates run, and nothing logged as an error.
        if (session.Ended < Levels || session.StuckEnds > 0 || session.Delivered < Levels * 3 / 4)
        {
            throw new InvalidOperationException($"the level benchmark did not play its levels: {session.Ended} of {Levels} ends, {session.Delivered} delivered, {session.StuckEnds} stuck");
        }

        if (frames == 0 || updates != frames)
        {
            throw new InvalidOperationException($"the level benchmark's frames did not all run their updates: {updates} updates in {frames} frames");
        }

        if (errors.Count > 0)
        {
            throw new InvalidOperationException($"the level benchmark logged {errors.Count} errors, the first: {errors.First}");
        }

        // Content is prepared before play: no template is built and no window made for the first time after the
        // first level end.
        if (prepared.Count > 0 && (prepared[^1].Templates != prepared[0].Templates || prepared[^1].Windows != prepared[0].Windows))
        {
            throw new InvalidOperationException($"content was built during play: templates {prepared[0].Templates} -> {prepared[^1].Templates}, windows {prepared[0].Windows} -> {prepared[^1].Windows}");
        }
    }

    /// <summary>Bytes per level end of the least-squares line through the heap figures from <paramref name="from"/> on.</summary>
    private static double Slope(List<long> heap, int from)
    {
        int n = heap.Count - from;
        double mx = (n - 1) / 2.0, my = 0;
        for (int i = 0; i < n; i++)
        {
            my += heap[from + i];
        }

        my /= n;
        double sxy = 0, sxx = 0;
        for (int i = 0; i < n; i++)
        {
            sxy += (i - mx) * (heap[from + i] - my);
            sxx += (i - mx) * (i - mx);
        }

        return sxx > 0 ? sxy / sxx : 0;
    }

    /// <summary>The standard deviation of the heap figures around their line: how much one level's road moves them.</summary>
    private static double Noise(List<long> heap)
    {
        double slope = Slope(heap, 0), mean = heap.Average(), mx = (heap.Count - 1) / 2.0, ss = 0;
        for (int i = 0; i < heap.Count; i++)
        {
            double d = heap[i] - (mean + (slope * (i - mx)));
            ss += d * d;
        }

        return Math.Sqrt(ss / heap.Count);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static int Windows() => UIManager.Singleton.winInfos.Values.Count(w => w.ins is not null);

    /// <summary>What lives in the scene at a level end: objects, components, tweens, routines, event bus handlers.</summary>
    private static string Census()
    {
        int objects = 0, components = 0;
        var stack = new Stack<Transform>();
        foreach (GameObject root in World.RootObjects)
        {
            stack.Push(root.Transform);
        }

        var list = new List<Component>();
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            objects++;
            list.Clear();
            t.GameObject.GetComponents(list);
            components += list.Count;
            for (int i = 0; i < t.ChildCount; i++)
            {
                stack.Push(t.GetChild(i));
            }
        }

        EventDispatcher bus = EventDispatcher.Singleton;
        int handlers = bus.mEventHandlers.Values.Sum(h => h.Count) + bus.mEventOnceHandlers.Values.Sum(h => h.Count);
        int ui = GRoot.Exists ? CountUi(GRoot.Inst) : 0;
        int windows = Windows();
        int proxies = PhysicsWorld.Current?.J.DynamicTree.Proxies.Count ?? 0;
        return string.Create(CultureInfo.InvariantCulture, $"{objects}/{components}/{Tweens.ActiveCount}/{Routines.Count}/{handlers}/{ui}/{windows}/{proxies}");
    }

    private static int CountUi(GObject o)
    {
        int n = 1;
        if (o is GComponent c)
        {
            foreach (GObject child in c.Children)
            {
                n += CountUi(child);
            }
        }

        return n;
    }

    private static long HeapAfterCollect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>The resources root next to the program, else the repository's assets folder above it.</summary>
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

/// <summary>Shows the run's warnings and errors (a driver that had to replay a level says why).</summary>
internal sealed class WarningsToConsole : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level >= LogLevel.Warning && message.StartsWith("autoplay", StringComparison.Ordinal))
        {
            Console.WriteLine("  " + message);
        }
    }
}

/// <summary>Counts the error lines of the run.</summary>
internal sealed class ErrorCount : ILogSink
{
    public int Count { get; private set; }

    public string? First { get; private set; }

    public void Write(LogLevel level, string message)
    {
        if (level >= LogLevel.Error)
        {
            Count++;
            First ??= message;
        }
    }
}

/// <summary>Counts its updates: every frame of the run must reach it once.</summary>
internal sealed class UpdateProbe : MonoBehaviour
{
    public int Updates { get; private set; }

    protected override void Update() => Updates++;
}
