/*
 * Runs the table builder over the repository's tables and checks its output from several sides: no
 * diagnostics errors, bytes equal to the bundle on disk, and rows that survive the trip through
 * the game's reader. The round trip loads the fresh bundle into the GameDataManager singleton,
 * then walks the builder's parsed tables and compares them cell by cell with the loaded beans
 * through reflection. A last test ties the schema to the bean classes, on which that name-based
 * lookup depends.
 */
using System.Reflection;
using Data.Containers;
using SteadyHaul.DataBuilder;
using static SteadyHaul.Game.Tests.Data.DataFixtures;

namespace SteadyHaul.Game.Tests.Data;

/// <summary>The shipped bundle agrees with the tables, and what the builder writes the game reads back unchanged.</summary>
public class ShippedBundleTests : DataTestBase
{
    [Fact]
    public void The_tables_build_without_errors()
    {
        BuildResult result = Builder.Build(TablesDir, "data/tables");
        Assert.Empty(result.Diagnostics.Errors);
        Assert.NotNull(result.Bundle);
    }

    [Fact]
    public void The_shipped_bundle_is_the_one_the_tables_give()
    {
        BuildResult result = Builder.Build(TablesDir, "data/tables");
        Assert.True(File.Exists(ShippedBundlePath), "assets/Data/data is missing: run `dotnet build tools/DataBuilder`");
        // The comparison is byte for byte, so an edited table fails here until the bundle is
        // rebuilt, even if the game could still read the old one.
        Assert.True(result.Bundle!.AsSpan().SequenceEqual(ShippedBundle),
            "assets/Data/data differs from data/tables: rebuild it with `dotnet build tools/DataBuilder` (or `dotnet run --project tools/DataBuilder`) and commit it");
    }

    [Fact]
    public void Tables_to_bundle_to_reader_give_the_same_rows()
    {
        BuildResult result = Builder.Build(TablesDir, "data/tables");
        // Loading has to come before the loop, because the containers read below belong to this
        // singleton.
        GameDataManager.Instance.loadAll(result.Bundle!);
        Assert.DoesNotContain(LogSink.Lines, l => l.Level == SteadyHaul.Engine.LogLevel.Error);

        foreach (TableFile table in result.Tables)
        {
            ITableContainer container = table.Def.Container(GameDataManager.Instance);
            Assert.True(container.isLoad, table.Def.Name);
            var beans = container.Rows.ToList();
            Assert.Equal(table.Rows.Count, beans.Count);
            // Rows are paired by index, so the reader must keep the order of the table as well as
            // its content.
            for (int r = 0; r < beans.Count; r++)
            {
                for (int c = 0; c < table.Def.Columns.Count; c++)
                {
                    ColumnDef col = table.Def.Columns[c];
                    PropertyInfo prop = table.Def.BeanType.GetProperty(col.Name)
                        ?? throw new InvalidOperationException(table.Def.BeanType.Name + " has no property " + col.Name);
                    object? actual = prop.GetValue(beans[r]);
                    object expected = table.Rows[r][c];
                    if (col.Kind == ColumnKind.ListString)
                    {
                        // The builder holds a string[] and the bean a List<string>; Equals would
                        // compare references, so the elements are compared instead.
                        Assert.Equal((string[])expected, ((List<string>)actual!).ToArray());
                    }
                    else
                    {
                        // Equals on boxed values also compares their types: an int 5 from the
                        // builder does not equal a long 5 in the bean.
                        Assert.True(Equals(expected, actual), $"{table.Def.Name} row {r + 1} column {col.Name}: {expected} != {actual}");
                    }
                }
            }
        }
    }

    [Fact]
    public void Every_bean_property_is_a_column_of_the_schema()
    {
        // The schema drives the builder and the beans drive the reader: they must name the same columns in the same order.
        foreach (TableDef def in TableSchema.All)
        {
            // Columns are matched with the private backing fields, with the two characters of "m_"
            // cut off, so a field m_abc stands for column abc.
            string[] fields = def.BeanType.GetFields(BindingFlags.Instance | BindingFlags.NonPublic)
                .Where(f => f.Name.StartsWith("m_", StringComparison.Ordinal)).Select(f => f.Name[2..]).ToArray();
            Assert.Equal(def.Columns.Select(c => c.Name), fields);
            Assert.Equal(def.Id, def.Container(GameDataManager.Instance).tableId);
        }
    }
}
