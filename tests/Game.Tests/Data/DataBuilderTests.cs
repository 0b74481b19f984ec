/*
 * Runs the table builder over a private copy of the repository's tables, damaged by one edit at a
 * time, and checks the messages it returns. xUnit makes a new instance for each case, so the
 * constructor copies the tables afresh and Dispose deletes them, which keeps an edit from reaching
 * the real tables or another case. The theory feeds its rows through one find-and-replace test;
 * the fact changes the set of files instead.
 */
using SteadyHaul.DataBuilder;

namespace SteadyHaul.Game.Tests.Data;

/// <summary>The builder's checks: each bad edit gives a message naming the file, the row and the column.</summary>
public class DataBuilderTests : IDisposable
{
    /// <summary>
    /// The random part of the name gives each instance its own directory, so cases running at the
    /// same time can't see each other's edits.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "steady-haul-tables-" + Guid.NewGuid().ToString("N"));

    public DataBuilderTests()
    {
        Directory.CreateDirectory(_dir);
        foreach (string f in Directory.GetFiles(DataFixtures.TablesDir))
        {
            File.Copy(f, Path.Combine(_dir, Path.GetFileName(f)));
        }
    }

    public void Dispose()
    {
        Directory.Delete(_dir, true);
        GC.SuppressFinalize(this);
    }

    // file, text to find, replacement, expected pieces of one message
    public static TheoryData<string, string, string, string[]> BadEdits => new()
    {
        { "t_car.json", "\"speed\": 60,", "\"speed\": \"fast\",", ["t_car.json", "row 2 (t_id 2)", "column \"speed\"", "expected a number"] },
        { "t_car.json", "\"colorId\": 3,", "\"colorId\": 99,", ["t_car.json", "row 3 (t_id 3)", "column \"colorId\"", "99 is not a t_id of t_color"] },
        { "t_car.json", "\"t_id\": 3,", "\"t_id\": 2,", ["t_car.json", "row 3 (t_id 2)", "column \"t_id\"", "repeats row 2"] },
        { "t_car.json", "\"load\": 7,", "\"load\": 7, \"loda\": 1,", ["t_car.json", "row 2", "column \"loda\"", "no such column"] },
        { "t_car.json", "\"speed\": 55, ", string.Empty, ["t_car.json", "row 1 (t_id 1)", "column \"speed\"", "missing"] },
        { "t_car.json", "\"model\": \"truck_van\"", "\"model\": \"../secret\"", ["t_car.json", "row 2", "column \"model\"", "not a valid resource name"] },
        { "t_color.json", "\"FF8A2B\"", "\"FF8A2G\"", ["t_color.json", "row 5 (t_id 5)", "column \"color\"", "is not a colour"] },
        { "t_color.json", "\"FF8A2B\"", "\"#FF8A2B\"", ["t_color.json", "row 5", "column \"color\"", "without \"#\""] },
        { "t_color.json", "\"inShop\": false", "\"inShop\": 0", ["t_color.json", "row 1", "column \"inShop\"", "expected true or false"] },
        { "t_envColor.json", "\"fog\": \"BFE6FF\"", "\"fog\": \"BFE6F\"", ["t_envColor.json", "row 1", "column \"fog\"", "is not a colour"] },
        { "t_dial.json", "\"t_id\": 1, \"id\": 8,", "\"t_id\": 1, \"id\": 42,", ["t_dial.json", "row 1", "column \"id\"", "42 is not a t_id of t_car"] },
        { "t_level.json", "\"t_id\": 2, \"goodsId\": 1", "\"t_id\": 2, \"goodsId\": 30", ["t_level.json", "row 2 (t_id 2)", "column \"goodsId\"", "not a t_id of t_goods"] },
        { "t_road.json", "\"hardLevel\": 3, \"highState\": 3,", "\"hardLevel\": 3, \"highState\": 4,", ["t_road.json", "row 22 (t_id 22)", "column \"highState\"", "-3..3"] },
        { "t_road.json", "\"angle\": 30,", "\"angle\": 20,", ["t_road.json", "row 3", "column \"angle\"", "multiple of 15"] },
        { "t_road.json", "[\"road_bridge_out\"]", "[\"road_brigde_out\"]", ["t_road.json", "row 20", "column \"endConnectRoad\"", "road_brigde_out"] },
        { "t_road.json", "\"angle\": 30,", "\"angle\": 30.5e99,", ["t_road.json", "row 3", "column \"angle\"", "expected a number"] },
        { "t_slot.json", "{\"t_id\": 3,", "{\"t_id\": 33,", ["t_slot.json", "row 3 (t_id 33)", "column \"t_id\"", "must have the id 3"] },
        { "t_anything.json", "{\"t_id\": 9,", "{\"t_id\": 90,", ["t_anything.json", "t_id 9 is missing"] },
        { "t_goods.json", "\"size\": 1.5,", "\"size\": 0,", ["t_goods.json", "row 2", "column \"size\"", "greater than 0"] },
        { "t_prop.json", "[", "[ {", ["t_prop.json", "not valid JSON at line"] },
    };

    /// <summary>
    /// Each row of BadEdits is one run: apply the edit, build, then look for a single message
    /// holding the file, the row, the column and the reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadEdits))]
    public void A_bad_edit_is_named_by_file_row_and_column(string file, string find, string replace, string[] expected)
    {
        string path = Path.Combine(_dir, file);
        string text = File.ReadAllText(path);
        // A find text that has gone from the table fails here with a clear message; otherwise
        // IndexOf would give -1 and the slices below would throw.
        Assert.Contains(find, text);
        // Only the first occurrence is replaced, so a find text must first occur in the row its
        // message names. The angle of 30, for example, has to appear first in row 3 of
        // t_road.json.
        int at = text.IndexOf(find, StringComparison.Ordinal);
        File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);

        // The second argument is the directory that messages show, while the files are read from
        // the temporary copy.
        BuildResult result = Builder.Build(_dir, "data/tables");

        // One error is enough to withhold the whole bundle.
        Assert.Null(result.Bundle);
        // All the pieces must stand in the same message, but other errors may accompany it.
        Assert.Contains(result.Diagnostics.Errors, e => expected.All(piece => e.Contains(piece, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missing_table_and_a_stray_file_are_reported()
    {
        File.Delete(Path.Combine(_dir, "t_prop.json"));
        // An empty array is valid JSON, so only the file's name can be the cause of the error.
        File.WriteAllText(Path.Combine(_dir, "t_cars.json"), "[]");
        // Both faults are present in one build, so the builder has to go on after the first and
        // report the two together.
        BuildResult result = Builder.Build(_dir, "data/tables");
        Assert.Contains("data/tables/t_prop.json: error: missing: every one of the ten tables needs its file", result.Diagnostics.Errors);
        Assert.Contains(result.Diagnostics.Errors, e => e.StartsWith("data/tables/t_cars.json: error: not one of the ten tables", StringComparison.Ordinal));
    }
}
