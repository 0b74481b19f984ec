/*
 * Checks how a binary bundle of data tables is read into the containers of GameDataManager. A
 * bundle is a run of tables, each with a header giving id, row count and byte count, followed by
 * its rows; the fixtures Table and Concat build such bytes, including deliberately wrong ones.
 * Tests pass the bytes to loadAll and then read rows, load flags and log lines. The common rule is
 * that damage in one table costs as little as possible: rows already read are kept, and reading
 * goes on wherever the next table can still be found.
 */
using Data.Containers;
using SteadyHaul.DataBuilder;
using SteadyHaul.Engine;
using static SteadyHaul.Game.Tests.Data.DataFixtures;

namespace SteadyHaul.Game.Tests.Data;

public class BundleLoadTests : DataTestBase
{
    private static GameDataManager M => GameDataManager.Instance;

    [Fact]
    public void An_unknown_table_between_two_known_ones_is_skipped_by_its_byte_count()
    {
        // The middle table claims 99 rows but holds 37 bytes of no known layout. Only its byte
        // count can lead the reader to the level table behind it.
        byte[] bundle = Concat(
            Table(t_slotContainer.TableId, 2, o => { SlotRow(o, 1, 10, 2); SlotRow(o, 2, 5, 3); }),
            Table(12345, 99, o => o.WriteBytes(new byte[37])),
            Table(t_levelContainer.TableId, 1, o => LevelRow(o, 1, 4, true)));

        M.loadAll(bundle);

        Assert.Equal(2, M.t_slotContainer.getList().Count);
        Assert.Equal(3, M.t_slotContainer.GetBean(2)!.magnification);
        Assert.Equal(4, M.t_levelContainer.GetBean(1)!.goodsId);
        Assert.True(M.t_levelContainer.GetBean(1)!.showShop);
        // A known table that is absent from the bundle stays unloaded, and neither that nor the
        // unknown id counts as an error.
        Assert.False(M.t_carContainer.isLoad);
        Assert.DoesNotContain(LogSink.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void An_empty_bundle_leaves_every_table_empty()
    {
        M.loadAll([]);
        foreach (ITableContainer c in M.AllContainers)
        {
            Assert.Equal(0, c.Count);
            Assert.False(c.isLoad);
        }

        Assert.Null(M.t_carContainer.GetBean(1));
        Assert.Null(M.t_anythingContainer.GetBean(0));
    }

    [Fact]
    public void A_repeated_id_keeps_the_first_row_warns_once_and_the_table_goes_on()
    {
        // Id 5 occurs three times among five rows. The list keeps all five in file order, while
        // lookup by id keeps the first, leaving three map entries for 4, 5 and 6.
        byte[] bundle = Concat(
            Table(t_carContainer.TableId, 5, o =>
            {
                CarRow(o, 4, "four");
                CarRow(o, 5, "first five");
                CarRow(o, 5, "second five");
                CarRow(o, 5, "third five");
                CarRow(o, 6, "six");
            }),
            Table(t_slotContainer.TableId, 1, o => SlotRow(o, 1, 1, 1)));

        M.loadAll(bundle);

        var cars = M.t_carContainer;
        Assert.Equal(["four", "first five", "second five", "third five", "six"], cars.getList().Select(c => c.model));
        Assert.Equal("first five", cars.GetBean(5)!.model);
        Assert.Equal("six", cars.GetBean(6)!.model);
        Assert.Equal(3, cars.getMap().Count);
        // The key is logged once although it repeats twice; the summary warning carries the count
        // of 2.
        Assert.Equal(1, LogSink.Count("t_carContainer same key:5"));
        Assert.True(LogSink.Contains("2 repeated id(s)", LogLevel.Warning));
        Assert.Single(M.t_slotContainer.getList());
    }

    [Fact]
    public void A_table_cut_short_keeps_its_rows_and_reading_resumes_at_its_end()
    {
        // The level table claims three rows but its bytes hold two and a half; its byte count is right.
        byte[] broken = Table(t_levelContainer.TableId, 3, o =>
        {
            LevelRow(o, 1, 1, false);
            LevelRow(o, 2, 2, false);
            // Only the beginning of the third row is written, so reading it runs past the table's
            // end.
            o.WriteInt(3);
        });
        byte[] bundle = Concat(broken, Table(t_slotContainer.TableId, 1, o => SlotRow(o, 1, 7, 2)));

        Faults.ExpectErrors("t_levelBean.bytes");
        M.loadAll(bundle);

        // The two whole rows survive and the table still counts as loaded. The slot row proves
        // that reading resumed at the position given by the byte count.
        Assert.Equal([1, 2], M.t_levelContainer.getList().Select(l => l.t_id));
        Assert.True(M.t_levelContainer.isLoad);
        Assert.True(LogSink.Contains("t_levelBean.bytes"));
        Assert.Equal(7, M.t_slotContainer.GetBean(1)!.weights);
    }

    [Fact]
    public void A_byte_count_outside_the_bundle_stops_loading_with_a_line()
    {
        // Five rows are claimed, one and a fragment exist, and the byte count points far beyond
        // the data. The whole row is kept, but there is no valid position to continue from, so
        // loading stops.
        byte[] bundle = Table(t_levelContainer.TableId, 5, o => { LevelRow(o, 1, 1, false); o.WriteInt(2); }, byteCountOverride: 100000);

        Faults.ExpectErrors("t_levelBean.bytes", "lies outside the bundle");
        M.loadAll(bundle);

        Assert.Single(M.t_levelContainer.getList());
        Assert.True(LogSink.Contains("t_levelBean.bytes"));
        Assert.True(LogSink.Contains("lies outside the bundle"));
    }

    [Fact]
    public void A_table_that_occurs_twice_is_replaced_by_the_second()
    {
        // The second table replaces the first instead of merging with it: ids 1 and 2 disappear
        // and only 9 is left.
        byte[] bundle = Concat(
            Table(t_slotContainer.TableId, 2, o => { SlotRow(o, 1, 1, 1); SlotRow(o, 2, 1, 1); }),
            Table(t_slotContainer.TableId, 1, o => SlotRow(o, 9, 1, 1)));
        M.loadAll(bundle);
        Assert.Equal([9], M.t_slotContainer.getList().Select(s => s.t_id));
    }

    [Fact]
    public void A_header_cut_short_ends_loading_with_a_line()
    {
        // Five trailing bytes are too few for a table header. The complete table before them must
        // stay loaded.
        byte[] bundle = Concat(Table(t_slotContainer.TableId, 1, o => SlotRow(o, 1, 1, 1)), [0, 0, 0, 1, 0]);
        Faults.ExpectErrors("table header cut short");
        M.loadAll(bundle);
        Assert.Single(M.t_slotContainer.getList());
        Assert.True(LogSink.Contains("table header cut short"));
    }

    [Fact]
    public void A_null_reader_leaves_a_bean_at_its_defaults()
    {
        // The global:: prefix is needed because inside this namespace a plain Data would bind to
        // SteadyHaul.Game.Tests.Data.
        var bean = new global::Data.Beans.t_roadBean();
        bean.LoadData(null);
        Assert.Equal(0, bean.t_id);
        Assert.Equal(string.Empty, bean.resName);
        Assert.Empty(bean.startConnectRoad);
    }

    [Fact]
    public void Start_up_loads_the_shipped_resource_and_fails_clearly_without_it()
    {
        // Reads the real assets from the repository, so this also fails when a shipped table is
        // missing or has no rows.
        Resources.Root = Path.Combine(RepoRoot, "assets");
        Assert.True(GameDataManager.LoadFromResources());
        Assert.True(M.AllLoaded);
        Assert.All(M.AllContainers, c => Assert.True(c.Count > 0, c.containerName + " is empty"));

        // Clears the state of the successful load before trying a root that cannot exist; the
        // random Guid keeps the path unique. The sink is attached again so the error line can be
        // read.
        Runtime.Reset();
        Log.AddSink(LogSink);
        Resources.Root = Path.Combine(Path.GetTempPath(), "no-such-assets-" + Guid.NewGuid());
        Faults.ExpectErrors("the table bundle \"Data/data\" is missing");
        Assert.False(GameDataManager.LoadFromResources());
        Assert.Equal("the table bundle \"Data/data\" is missing; the game cannot start without it", Assert.Single(LogSink.Lines).Message);
        // A null bundle is answered with false rather than an exception.
        Assert.False(GameDataManager.LoadBundle(null));
    }

    [Fact]
    public void Language_extension_answers_the_empty_text()
    {
        Assert.Equal("cn", GameDataManagerExtension.curLaung);
        // The lookup answers an empty text, not null, for the id 1 even though no bundle was
        // loaded here.
        Assert.Equal(string.Empty, M.getLanguage(1));
    }
}
