/*
 * Feeds table bundles to the loader and to a whole start-up, then checks which rows survive and
 * what is logged. The row test calls GameDataManager directly and reads the messages from _log,
 * while the two start-up tests work through a StartUpRun with its own bundle file and logs.
 * Runtime and Log are shared static state, so the constructor resets and subscribes before a test
 * and Dispose undoes both after it.
 */
using Data.Containers;
using SteadyHaul.Engine;
using static SteadyHaul.Game.Tests.Data.DataFixtures;

namespace SteadyHaul.Game.Tests.Robustness;

/// <summary>Table rows that name unusable resources are skipped; a bundle with nothing to play stops start-up.</summary>
public sealed class BadTableRowTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public BadTableRowTests()
    {
        Runtime.Reset();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Runtime.Reset();
    }

    [Fact]
    public void Rows_naming_an_unusable_resource_are_skipped_with_one_error_each_and_the_rest_is_kept()
    {
        string[] bad = ["..", "../../etc/passwd", "/etc/passwd", "Car\\truck", string.Empty, new string('a', 300), "a//b", " lead"];
        Faults.ExpectErrors("names no usable resource");
        // The declared row count must match what the callback writes: one good row, the eight bad
        // ones with ids 2 to 9, and a last good row, so 10.
        byte[] bundle = Table(t_carContainer.TableId, bad.Length + 2, o =>
        {
            CarRow(o, 1, "truck");
            for (int i = 0; i < bad.Length; i++)
            {
                CarRow(o, 2 + i, bad[i]);
            }

            // A good row after the bad ones proves that loading carries on past them.
            CarRow(o, 100, "truck_b");
        });

        GameDataManager.Instance.loadAll(bundle);

        t_carContainer cars = GameDataManager.Instance.t_carContainer;
        Assert.Equal(["truck", "truck_b"], cars.getList().Select(c => c.model));
        Assert.Equal(bad.Length, _log.Count("names no usable resource"));
        Assert.True(_log.Contains("t_carBean.bytes row 2 (id 2): column model", LogLevel.Error));
    }

    [Fact]
    public void A_bundle_without_a_level_fails_start_up_instead_of_reporting_success()
    {
        using var run = new StartUpRun();
        run.ClearData();
        // The empty level table follows the whole shipped bundle, so the test relies on a later
        // table with the same id replacing the rows read before it.
        File.WriteAllBytes(run.BundlePath, Concat(ShippedBundle, Table(t_levelContainer.TableId, 0, _ => { })));
        Faults.ExpectErrors("holds no playable level");

        Launch launch = run.Start();

        Assert.True(launch.StartUpFailed);
        Assert.False(launch.StartUpComplete);
        Assert.Null(Battle.Instance);
    }

    [Fact]
    public void The_shipped_bundle_starts_up_completely()
    {
        using var run = new StartUpRun();
        run.ClearData();

        Launch launch = run.Start();

        Assert.False(launch.StartUpFailed);
        Assert.True(launch.StartUpComplete);
        Assert.DoesNotContain(run.Logs.Lines, l => l.Message.Contains("names no usable resource", StringComparison.Ordinal));
    }
}
