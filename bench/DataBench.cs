/*
 * Works in two halves over one in-memory copy of the bundle. The allocation half reads the
 * thread's allocated bytes around a single loadAll, then Payload and Storage rebuild the rows'
 * objects and the containers by hand, so that subtracting both leaves the load's overhead. The
 * timing half hands loadAll and PlainPass to Median and prints their ratio. Warm-up has to come
 * first, since first calls add JIT and cache costs to either half. The byte figures come from the
 * current thread's counter, so work done on another thread would not show in them.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Game;

namespace SteadyHaul.Bench;

/// <summary>
/// Loading the shipped table bundle: what it allocates per row against the rows' own objects, and its time
/// against a plain typed BinaryReader pass that reads the same columns into arrays of their types.
/// </summary>
public static class DataBench
{
    /// <summary>
    /// Runs per batch. Median does five batches, so each timed delegate runs 2,000 times.
    /// </summary>
    private const int Rounds = 400;

    /// <summary>
    /// A null name runs the benchmark, as do "data" and anything starting with "bundle", such as
    /// "bundle_load_ratio". The match is case-sensitive, and other names return before the file is
    /// read.
    /// </summary>
    public static void Run(string? name)
    {
        if (name is not null && name != "data" && !name.StartsWith("bundle", StringComparison.Ordinal))
        {
            return;
        }

        byte[] bundle = File.ReadAllBytes(FindBundle());
        ConsoleLogSink.Muted = true;
        for (int i = 0; i < 50; i++)
        {
            Load(bundle);
            PlainPass(bundle);
        }

        // Allocations: everything the load allocates, against the beans, their strings and lists alone.
        Runtime.Reset();
        // Fetched before the baseline is taken, so that whatever getting the instance allocates
        // stays out of loadBytes.
        GameDataManager m = GameDataManager.Instance;
        long before = GC.GetAllocatedBytesForCurrentThread();
        m.loadAll(bundle);
        long loadBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int rows = m.AllContainers.Sum(c => c.Count);
        (long payloadBytes, long payloadObjects) = Payload(m);
        long storageBytes = Storage(m);
        // What remains once the rows' objects and the containers are taken off. With 1,000 bytes
        // loaded, 700 of payload, 200 of storage and 10 rows, it is 10 bytes per row.
        double extraPerRow = (double)(loadBytes - payloadBytes - storageBytes) / rows;

        // Time: the best of several batches, each the median of its rounds.
        double ours = Median(() =>
        {
            // Loads again into the same, already filled manager. Unlike the warm-up's Load there
            // is no Runtime.Reset here, which keeps the reset out of the measured time.
            m.loadAll(bundle);
            return m;
        });
        double plain = Median(() => PlainPass(bundle));

        Console.WriteLine($"bundle_rows={rows}");
        Console.WriteLine($"bundle_bytes={bundle.Length}");
        // Counts the objects Payload made again, not allocations observed during the load;
        // temporary objects of the load show only in the byte figures.
        Console.WriteLine($"bundle_allocs_per_row={(double)payloadObjects / rows:F2}");
        Console.WriteLine($"bundle_alloc_bytes_per_row={(double)loadBytes / rows:F1}");
        Console.WriteLine($"bundle_row_object_bytes_per_row={(double)payloadBytes / rows:F1}");
        Console.WriteLine($"bundle_container_bytes_per_row={(double)storageBytes / rows:F1}");
        Console.WriteLine($"bundle_extra_alloc_bytes_per_row={extraPerRow:F1}");
        // Both medians are in Stopwatch ticks, so the unit cancels. Above 1 means loadAll is
        // slower than the plain pass.
        Console.WriteLine($"bundle_load_ratio={ours / plain:F2}");
    }

    private static GameDataManager Load(byte[] bundle)
    {
        Runtime.Reset();
        GameDataManager m = GameDataManager.Instance;
        m.loadAll(bundle);
        return m;
    }

    // The rows' own objects, made again one by one: each bean, each non-empty string, each list and its array.
    private static (long Bytes, long Objects) Payload(GameDataManager m)
    {
        // The first result is dropped on purpose: the first reflection over each bean type fills
        // runtime caches, and those bytes must not end up in the walk figure subtracted below.
        WalkCost(m);
        long walk = WalkCost(m);
        var keep = new List<object>(4096);
        long objects = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (ITableContainer c in m.AllContainers)
        {
            foreach (ITableBean bean in c.Rows)
            {
                // Kept in a list allocated before the baseline, so only its growth beyond 4,096
                // entries is counted.
                keep.Add(Activator.CreateInstance(bean.GetType())!);
                objects++;
                foreach (System.Reflection.PropertyInfo p in bean.GetType().GetProperties())
                {
                    object? v = p.GetValue(bean);
                    if (v is string s && s.Length > 0)
                    {
                        // Copying through a span forces a new string of the same length. Empty
                        // strings are skipped because .NET shares one instance for them.
                        keep.Add(new string(s.AsSpan()));
                        objects++;
                    }
                    else if (v is List<string> l)
                    {
                        var copy = new List<string>(l.Count);
                        keep.Add(copy);
                        // A non-empty list is two objects, the List and its backing array; with
                        // capacity 0 it uses a shared empty array and is one. A list holding "a",
                        // "" and "bc" therefore adds 2 here and 2 for its strings, 4 in all.
                        objects += l.Count > 0 ? 2 : 1;
                        foreach (string e in l)
                        {
                            if (e.Length > 0)
                            {
                                copy.Add(new string(e.AsSpan()));
                                objects++;
                            }
                        }
                    }
                }
            }
        }

        // Only the objects themselves count: take off what the walk above allocated for itself.
        long all = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(keep);
        return (all - walk, objects);
    }

    // The list and map of every container, sized for its rows as the loader sizes them.
    private static long Storage(GameDataManager m)
    {
        var keep = new List<object>(64);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (ITableContainer c in m.AllContainers)
        {
            if (c.Count == 0)
            {
                continue;
            }

            var list = new List<object>(c.Count);
            var map = new Dictionary<int, object>(c.Count);
            for (int i = 0; i < c.Count; i++)
            {
                // Any reference will do as a filler: the cost is that of the slots, which are the
                // same size whatever they point to.
                list.Add(keep);
                map[i] = keep;
            }

            keep.Add(list);
            keep.Add(map);
        }

        long cost = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(keep);
        return cost;
    }

    // The same walk without making the copies: reflection, boxing and the keep list.
    private static long WalkCost(GameDataManager m)
    {
        var keep = new List<object>(4096);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (ITableContainer c in m.AllContainers)
        {
            foreach (ITableBean bean in c.Rows)
            {
                keep.Add(bean);
                foreach (System.Reflection.PropertyInfo p in bean.GetType().GetProperties())
                {
                    object? v = p.GetValue(bean);
                    if (v is string s && s.Length > 0)
                    {
                        // Adds the existing string where Payload adds a copy, so the reflection
                        // and boxing are paid for but no new string is.
                        keep.Add(s);
                    }
                    else if (v is List<string> l)
                    {
                        keep.Add(l);
                        foreach (string e in l)
                        {
                            if (e.Length > 0)
                            {
                                keep.Add(e);
                            }
                        }
                    }
                }
            }
        }

        long cost = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(keep);
        return cost;
    }

    // What a plain, typed loader would do: BinaryReader over the bytes, each column read into an array of its own
    // type (no boxing, no object per value), strings decoded. Tables are found by id through a map made once.
    private static readonly Dictionary<int, TableDef> TablesById = TableSchema.All.ToDictionary(t => t.Id);
    /// <summary>
    /// Keyed by the same ids as TablesById, so a hit there guarantees one here. Kinds stay in
    /// column order, which is the order of the values within a row.
    /// </summary>
    private static readonly Dictionary<int, ColumnKind[]> KindsById = TableSchema.All.ToDictionary(t => t.Id, t => t.Columns.Select(c => c.Kind).ToArray());

    private sealed class PlainTable
    {
        /// <summary>
        /// The first index is the column's position among columns of its own kind, the second is
        /// the row. Columns Int, String, Int become Ints[0], Strings[0] and Ints[1].
        /// </summary>
        public readonly int[][] Ints;
        public readonly float[][] Floats;
        public readonly bool[][] Bools;
        public readonly string[][] Strings;
        public readonly List<string>[][] Lists;

        public PlainTable(int rows, IReadOnlyList<ColumnDef> columns)
        {
            int ints = 0, floats = 0, bools = 0, strings = 0, lists = 0;
            foreach (ColumnDef c in columns)
            {
                switch (c.Kind)
                {
                    case ColumnKind.Int: ints++; break;
                    case ColumnKind.Float: floats++; break;
                    case ColumnKind.Bool: bools++; break;
                    case ColumnKind.String: strings++; break;
                    // Every remaining kind counts as a list. PlainPass has the same default, and
                    // the two switches must agree or its column counters would run past these
                    // arrays.
                    default: lists++; break;
                }
            }

            Ints = new int[ints][];
            for (int i = 0; i < ints; i++)
            {
                Ints[i] = new int[rows];
            }

            Floats = new float[floats][];
            for (int i = 0; i < floats; i++)
            {
                Floats[i] = new float[rows];
            }

            Bools = new bool[bools][];
            for (int i = 0; i < bools; i++)
            {
                Bools[i] = new bool[rows];
            }

            Strings = new string[strings][];
            for (int i = 0; i < strings; i++)
            {
                Strings[i] = new string[rows];
            }

            Lists = new List<string>[lists][];
            for (int i = 0; i < lists; i++)
            {
                Lists[i] = new List<string>[rows];
            }
        }
    }

    private static object PlainPass(byte[] bundle)
    {
        using var reader = new BinaryReader(new MemoryStream(bundle, false));
        var tables = new List<PlainTable>(TablesById.Count);
        while (reader.BaseStream.Position < bundle.Length)
        {
            // BinaryReader reads little-endian while the bundle is big-endian, so each number is
            // reversed. A table opens with three of them: id, byte count and row count.
            int id = BinaryPrimitives.ReverseEndianness(reader.ReadInt32());
            int byteCount = BinaryPrimitives.ReverseEndianness(reader.ReadInt32());
            int rowCount = BinaryPrimitives.ReverseEndianness(reader.ReadInt32());
            if (!TablesById.TryGetValue(id, out TableDef? def))
            {
                // The byte count covers the rows only, as the seek starts after the row count.
                // Known tables never use it: their reads must consume exactly what the schema's
                // columns describe, or the next header is read from the wrong place.
                reader.BaseStream.Seek(byteCount, SeekOrigin.Current);
                continue;
            }

            var table = new PlainTable(rowCount, def.Columns);
            ColumnKind[] kinds = KindsById[id];
            for (int r = 0; r < rowCount; r++)
            {
                // Restarted on every row, so that the nth column of a kind lands in the nth array
                // of that kind.
                int ints = 0, floats = 0, bools = 0, strings = 0, lists = 0;
                for (int c = 0; c < kinds.Length; c++)
                {
                    switch (kinds[c])
                    {
                        case ColumnKind.Int:
                            table.Ints[ints++][r] = BinaryPrimitives.ReverseEndianness(reader.ReadInt32());
                            break;
                        case ColumnKind.Float:
                            table.Floats[floats++][r] = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(reader.ReadInt32()));
                            break;
                        case ColumnKind.Bool:
                            table.Bools[bools++][r] = reader.ReadByte() != 0;
                            break;
                        case ColumnKind.String:
                            table.Strings[strings++][r] = PlainString(reader);
                            break;
                        default:
                            table.Lists[lists++][r] = PlainList(reader);
                            break;
                    }
                }
            }

            tables.Add(table);
        }

        return tables;
    }

    private static string PlainString(BinaryReader reader)
    {
        // The prefix is a byte length, not a character count, and at most 65,535. Bytes 00 05 are
        // read as 1280 and reversed to 5.
        int n = BinaryPrimitives.ReverseEndianness(reader.ReadUInt16());
        return n == 0 ? string.Empty : Encoding.UTF8.GetString(reader.ReadBytes(n));
    }

    private static List<string> PlainList(BinaryReader reader)
    {
        // The prefix counts elements, each with a length prefix of its own, so an empty list takes
        // just two bytes.
        int n = BinaryPrimitives.ReverseEndianness(reader.ReadUInt16());
        var list = new List<string>(n);
        for (int i = 0; i < n; i++)
        {
            list.Add(PlainString(reader));
        }

        return list;
    }

    /// <summary>
    /// Returns Stopwatch ticks. The median within a batch discards stray slow runs such as those
    /// hit by a collection, and the minimum across batches discards a batch slowed as a whole.
    /// </summary>
    private static double Median(Func<object> work)
    {
        double best = double.MaxValue;
        var times = new double[Rounds];
        for (int batch = 0; batch < 5; batch++)
        {
            for (int i = 0; i < Rounds; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                GC.KeepAlive(work());
                times[i] = Stopwatch.GetTimestamp() - t0;
            }

            Array.Sort(times);
            // With 400 sorted times this is index 200, the upper of the two middle values. The
            // array can be reused because each batch overwrites every entry.
            best = Math.Min(best, times[Rounds / 2]);
        }

        return best;
    }

    private static string FindBundle()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "assets", "Data", "data")))
        {
            // Gives null above the root, which ends the loop. BaseDirectory normally ends in a
            // separator, so the first step only strips it: "/a/bin/" becomes "/a/bin", then "/a".
            dir = Path.GetDirectoryName(dir);
        }

        return dir is null ? throw new FileNotFoundException("assets/Data/data not found above " + AppContext.BaseDirectory) : Path.Combine(dir, "assets", "Data", "data");
    }
}
