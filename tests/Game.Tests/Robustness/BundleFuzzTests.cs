/*
 * Loads damaged copies of the shipped bundle, plus pure noise and hand-made headers, and checks
 * that loadAll returns with a believable number of rows. Mutate supplies the random damage, while
 * the truncation test walks through the possible cuts in order. The random generators have fixed
 * seeds, so a failing mutation number can be reproduced as long as the order of calls to them
 * stays the same.
 */
using System.Diagnostics;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Game.Tests.Data;

namespace SteadyHaul.Game.Tests.Robustness;

/// <summary>Damaged bundles never crash or hang the loader: it logs, keeps what it could read and returns.</summary>
public class BundleFuzzTests : DataTestBase
{
    private const int Mutations = 4000;

    [Fact]
    public void Thousands_of_mutated_bundles_load_without_crashing()
    {
        byte[] shipped = DataFixtures.ShippedBundle;
        Faults.ExpectErrors("import data error:", "names no usable resource");
        var rng = new Random(20261222);
        var watch = Stopwatch.StartNew();
        long slowest = 0;
        for (int i = 0; i < Mutations; i++)
        {
            // The remainder cycles through the seven kinds of damage in Mutate, so 4000 rounds
            // give each kind 571 or 572 turns.
            byte[] bundle = Mutate(shipped, rng, i % 7);
            Runtime.Reset();
            // The clock is read after the reset, so only loadAll is measured.
            long t0 = watch.ElapsedTicks;
            GameDataManager.Instance.loadAll(bundle);
            slowest = Math.Max(slowest, watch.ElapsedTicks - t0);

            // Every row costs at least its 4-byte id, so no table can hold more rows than the bytes allow.
            foreach (ITableContainer c in GameDataManager.Instance.AllContainers)
            {
                Assert.True(c.Count <= bundle.Length / 4, $"mutation {i}: {c.containerName} holds {c.Count} rows from {bundle.Length} bytes");
            }

            LogSink.Clear();
        }

        // Stopwatch ticks depend on the machine, so they are scaled to TimeSpan ticks first: at a
        // frequency of 1,000,000,000, a load of 500,000,000 ticks becomes 5,000,000 TimeSpan
        // ticks, or half a second.
        Assert.True(TimeSpan.FromTicks(slowest * TimeSpan.TicksPerSecond / Stopwatch.Frequency) < TimeSpan.FromSeconds(1), "one load took " + slowest + " ticks");
    }

    [Fact]
    public void Every_truncation_of_the_shipped_bundle_keeps_the_tables_before_the_cut()
    {
        byte[] shipped = DataFixtures.ShippedBundle;
        GameDataManager.Instance.loadAll(shipped);
        int fullRows = GameDataManager.Instance.AllContainers.Sum(c => c.Count);
        int previous = 0;
        Faults.ExpectErrors("import data error:");
        // The bound is inclusive: cut 0 loads an empty bundle and the last cut loads the whole
        // one, which is why previous must equal fullRows after the loop.
        for (int cut = 0; cut <= shipped.Length; cut++)
        {
            Runtime.Reset();
            GameDataManager.Instance.loadAll(shipped[..cut]);
            int rows = GameDataManager.Instance.AllContainers.Sum(c => c.Count);

            // A longer prefix never yields fewer rows: the cut only loses rows after it.
            Assert.True(rows >= previous, $"cut {cut}: {rows} rows after {previous}");
            previous = rows;
        }

        Assert.Equal(fullRows, previous);
    }

    [Fact]
    public void Random_bytes_and_extreme_headers_load_without_crashing()
    {
        var rng = new Random(7);
        Faults.ExpectErrors("import data error:");
        for (int i = 0; i < 500; i++)
        {
            var bytes = new byte[rng.Next(0, 600)];
            rng.NextBytes(bytes);
            // There is no reset between these loads, so each one also runs on top of whatever the
            // one before it left behind.
            GameDataManager.Instance.loadAll(bytes);
        }

        foreach (int count in new[] { int.MaxValue, int.MinValue, -1, 0 })
        {
            // The same extreme number serves as row count and as byte length, once for a known
            // table that really contains one row and once for table id 12345 with no rows.
            byte[] bundle = DataFixtures.Concat(
                DataFixtures.Table(t_carContainer.TableId, count, o => DataFixtures.CarRow(o, 1), byteCountOverride: count),
                DataFixtures.Table(12345, count, _ => { }, byteCountOverride: count));
            GameDataManager.Instance.loadAll(bundle);
        }
    }

    /// <summary>
    /// Applies one to four edits of a single kind to a copy, leaving the source intact for the next
    /// round. The loop stops early once the copy is empty, because a position can't be drawn from
    /// zero bytes.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random rng, int kind)
    {
        var b = new List<byte>(source);
        int edits = 1 + rng.Next(4);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = rng.Next(b.Count);
            switch (kind)
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b[at] = (byte)rng.Next(256); break;
                // The length is capped at the bytes left: with 10 bytes and at = 8, no more than 2
                // are removed.
                case 2: b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(16))); break;
                case 3: b.InsertRange(at, Enumerable.Range(0, 1 + rng.Next(16)).Select(_ => (byte)rng.Next(256))); break;
                case 4: b.RemoveRange(at, b.Count - at); break;
                case 5: b[at] = 0xFF; if (at + 1 < b.Count) { b[at + 1] = 0xFF; } break;
                default:
                    // Copies a run of up to 64 bytes to another position, so valid-looking data
                    // turns up where it doesn't belong and everything behind it shifts.
                    int len = Math.Min(b.Count - at, 1 + rng.Next(64));
                    b.InsertRange(rng.Next(b.Count), b.GetRange(at, len));
                    break;
            }
        }

        return b.ToArray();
    }
}
