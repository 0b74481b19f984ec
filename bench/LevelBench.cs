using System.Diagnostics;
using System.Globalization;
using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;
using SteadyHaul.Game;

namespace SteadyHaul.Bench;

/// <summary>
/// Headless autoplay of 20 levels from a fresh record: simulated seconds per wall second over the whole run, and
/// how much the managed heap grows per level after the first (measured after a full collection at every level end).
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
        LevelGame.Start();
        host.RunFrames(30, 1f / 60f);

        var heapAtEnd = new List<long>();
        AutoPlay.Output = Console.WriteLine;
        AutoPlay.LevelEnded += _ => heapAtEnd.Add(HeapAfterCollect());

        float simStart = Time.GameTime;
        var sw = Stopwatch.StartNew();
        IReadOnlyList<LevelResult> results = AutoPlay.RunHeadless(host, Levels, MaxSimSeconds);
        sw.Stop();
        double sim = Time.GameTime - simStart;

        var inv = CultureInfo.InvariantCulture;
        int delivered = results.Count(r => r.Delivered);
        Console.WriteLine(string.Create(inv, $"level: {results.Count} level ends ({delivered} delivered), sim {sim:0.0} s in {sw.Elapsed.TotalSeconds:0.00} s wall"));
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
        Console.WriteLine("heap after each level (KB): " + string.Join(" ", heapAtEnd.Select(h => (h / 1024).ToString(inv))));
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
