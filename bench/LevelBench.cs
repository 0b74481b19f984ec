using System.Diagnostics;
using System.Globalization;
using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;
using SteadyHaul.Engine.UI;
using SteadyHaul.Game;

namespace SteadyHaul.Bench;

/// <summary>
/// Headless autoplay of 20 level ends from a fresh record: simulated seconds per wall second over the whole run, and
/// how much the managed heap grows per level after the first (measured after a full collection at every level end).
/// It prints how many of the ends were deliveries and fails when the levels were not played.
/// </summary>
public static class LevelBench
{
    private const int Levels = 20;
    private const float MaxSimSeconds = 20 * 240f;
    private const int Seed = 8;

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
        Rand.SetSeed(Seed);
        FindAssets();
        var host = new GameHost();
        var startup = Stopwatch.StartNew();
        LevelGame.Start();
        host.RunFrames(1, 1f / 60f);
        startup.Stop();
        host.RunFrames(29, 1f / 60f);

        var heapAtEnd = new List<long>();
        AutoPlay.Session.Output = Console.WriteLine;
        var census = new List<string>();
        AutoPlay.Session.LevelEnded += _ =>
        {
            heapAtEnd.Add(HeapAfterCollect());
            census.Add(Census());
        };

        float simStart = Time.GameTime;
        var sw = Stopwatch.StartNew();
        IReadOnlyList<LevelResult> results = AutoPlay.RunHeadless(host, Levels, MaxSimSeconds);
        sw.Stop();
        double sim = Time.GameTime - simStart;

        var inv = CultureInfo.InvariantCulture;
        int delivered = results.Count(r => r.Delivered);
        Console.WriteLine(string.Create(inv, $"level: {results.Count} level ends ({delivered} delivered), sim {sim:0.0} s in {sw.Elapsed.TotalSeconds:0.00} s wall"));
        Console.WriteLine(string.Create(inv, $"level_startup_ms={startup.Elapsed.TotalMilliseconds:0}"));
        Console.WriteLine(string.Create(inv, $"autoplay_sim_speedup={sim / Math.Max(1e-9, sw.Elapsed.TotalSeconds):0.0}"));
        if (heapAtEnd.Count >= 3)
        {
            // From the end of the first level to the last: the first level warms caches and templates.
            double perLevel = (heapAtEnd[^1] - heapAtEnd[0]) / 1024.0 / (heapAtEnd.Count - 1);
            Console.WriteLine(string.Create(inv, $"autoplay_heap_growth_per_level_kb={perLevel:0.0}"));

            // Road pieces, goods and effects not met before build their templates once (cached for the run):
            // the second half of the run shows what is left when few new pieces appear.
            int mid = heapAtEnd.Count / 2;
            double late = (heapAtEnd[^1] - heapAtEnd[mid]) / 1024.0 / (heapAtEnd.Count - 1 - mid);
            Console.WriteLine(string.Create(inv, $"autoplay_heap_growth_per_level_second_half_kb={late:0.0}"));
        }
        else
        {
            Console.WriteLine("autoplay_heap_growth_per_level_kb=nan");
        }

        Console.WriteLine(string.Create(inv, $"autoplay_levels_ended={results.Count}"));
        Console.WriteLine(string.Create(inv, $"autoplay_levels_delivered={delivered}"));
        Console.WriteLine("heap after each level (KB): " + string.Join(" ", heapAtEnd.Select(h => (h / 1024).ToString(inv))));
        Console.WriteLine("live at each level end (objects/components/tweens/routines/bus handlers/UI objects/windows/physics proxies): " + string.Join(" ", census));

        // The figures mean something only if the levels were played: every end reached, none given up as stuck,
        // and most of them delivered (a failed try is a short level and would flatter the speed-up).
        int stuck = results.Count(r => r.Stuck is not null);
        if (results.Count < Levels || stuck > 0 || delivered < Levels * 3 / 4)
        {
            throw new InvalidOperationException($"the level benchmark did not play its levels: {results.Count} of {Levels} ends, {delivered} delivered, {stuck} stuck");
        }
    }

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
        int windows = UIManager.Singleton.winInfos.Values.Count(w => w.ins is not null);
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
