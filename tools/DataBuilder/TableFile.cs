/*
 * Reads one JSON table into typed rows that follow the schema's column order. Read parses the
 * file, ReadRow matches each object's members to the columns, and ReadValue converts one value or
 * says why it can't. Problems go to Diagnostics and reading continues with the next column or row,
 * so a table can come back with rows missing; callers must look at HasErrors before they rely on
 * it. The typed getters serve the checks that run afterwards.
 */
using System.Text;
using System.Text.Json;
using SteadyHaul.Game;

namespace SteadyHaul.DataBuilder;

/// <summary>One table as read from its text file: the values of every row, in column order.</summary>
public sealed class TableFile
{
    public TableFile(TableDef def, string displayPath)
    {
        Def = def;
        DisplayPath = displayPath;
    }

    public TableDef Def { get; }

    /// <summary>The file name shown in messages (for example data/tables/t_car.json).</summary>
    public string DisplayPath { get; }

    /// <summary>Each row's values in column order: int, float, string, bool or string[].</summary>
    public List<object[]> Rows { get; } = [];

    /// <summary>
    /// The name must match exactly, case included. An unknown name throws, since it is a mistake in
    /// the calling code and not in the table.
    /// </summary>
    public int ColumnIndex(string name)
    {
        for (int i = 0; i < Def.Columns.Count; i++)
        {
            if (Def.Columns[i].Name == name)
            {
                return i;
            }
        }

        throw new ArgumentException("no column " + name + " in " + Def.Name);
    }

    /// <summary>
    /// This getter and the four after it take a row index from 0 and unbox the value, so the column
    /// must be of exactly that type: Int on a float column throws InvalidCastException.
    /// </summary>
    public int Int(int row, string column) => (int)Rows[row][ColumnIndex(column)];

    public float Float(int row, string column) => (float)Rows[row][ColumnIndex(column)];

    public string Str(int row, string column) => (string)Rows[row][ColumnIndex(column)];

    public bool Bool(int row, string column) => (bool)Rows[row][ColumnIndex(column)];

    public string[] List(int row, string column) => (string[])Rows[row][ColumnIndex(column)];

    /// <summary>Reads a JSON array of row objects whose members are the table's columns.</summary>
    public static TableFile? Read(TableDef def, string path, string displayPath, Diagnostics diag)
    {
        var table = new TableFile(def, displayPath);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // The parser counts lines from 0, so 1 is added to match what an editor shows.
            diag.Error(displayPath, "not valid JSON at line " + ((e.LineNumber ?? 0) + 1) + ": " + e.Message);
            return null;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                diag.Error(displayPath, "the file must hold a JSON array of rows");
                return null;
            }

            int rowNo = 0;
            foreach (JsonElement row in doc.RootElement.EnumerateArray())
            {
                // Rejected rows are counted too, so the number in a message is the row's true
                // place in the file, from 1.
                rowNo++;
                object[]? values = ReadRow(def, row, rowNo, displayPath, diag);
                if (values is not null)
                {
                    table.Rows.Add(values);
                }
            }
        }

        return table;
    }

    /// <summary>
    /// Gives the values in column order, or null if anything in the row was reported. Each column
    /// must be present, as there are no defaults.
    /// </summary>
    private static object[]? ReadRow(TableDef def, JsonElement row, int rowNo, string file, Diagnostics diag)
    {
        if (row.ValueKind != JsonValueKind.Object)
        {
            diag.Error(file, "row " + rowNo + ": a row must be a JSON object of columns");
            return null;
        }

        // Gives "row 3 (t_id 7)", or just "row 3" when the id is absent or not a number.
        string where = "row " + rowNo + (row.TryGetProperty("t_id", out JsonElement idEl) && idEl.ValueKind == JsonValueKind.Number ? " (t_id " + idEl.GetRawText() + ")" : string.Empty);
        var values = new object[def.Columns.Count];
        bool ok = true;
        // A misspelled column is reported twice: here as unknown, and below as missing under its
        // right name.
        foreach (JsonProperty p in row.EnumerateObject())
        {
            if (!def.Columns.Any(c => c.Name == p.Name))
            {
                diag.Error(file, where + ", column \"" + p.Name + "\": no such column in " + def.Name + " (columns: " + string.Join(", ", def.Columns.Select(c => c.Name)) + ")");
                ok = false;
            }
        }

        for (int i = 0; i < def.Columns.Count; i++)
        {
            ColumnDef col = def.Columns[i];
            string at = where + ", column \"" + col.Name + "\": ";
            if (!row.TryGetProperty(col.Name, out JsonElement v))
            {
                // The loop goes on after a problem, so one build shows all the bad columns of the
                // row.
                diag.Error(file, at + "missing");
                ok = false;
                continue;
            }

            object? value = ReadValue(col.Kind, v, out string? problem);
            if (value is null)
            {
                diag.Error(file, at + problem);
                ok = false;
                continue;
            }

            values[i] = value;
        }

        // After a problem some slots of values are still null, so the row is withheld as a whole.
        return ok ? values : null;
    }

    /// <summary>
    /// On success the result is a boxed value of the type WriteRow casts to, and problem is null;
    /// on failure the result is null and problem holds the reason.
    /// </summary>
    private static object? ReadValue(ColumnKind kind, JsonElement v, out string? problem)
    {
        problem = null;
        switch (kind)
        {
            case ColumnKind.Int:
                // A fraction such as 1.5 or a number outside the int range, such as 2147483648, is
                // refused rather than rounded or cut.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
                {
                    return i;
                }

                problem = "expected a whole number (32-bit), found " + Describe(v);
                return null;
            case ColumnKind.Float:
                // The value is read as a double so that its size can be tested before narrowing:
                // 1e39 is refused here, where the cast would make it infinity. Whole numbers such
                // as 5 are accepted.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && Math.Abs(d) <= float.MaxValue)
                {
                    return (float)d;
                }

                problem = "expected a number, found " + Describe(v);
                return null;
            case ColumnKind.Bool:
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    return v.GetBoolean();
                }

                problem = "expected true or false, found " + Describe(v);
                return null;
            case ColumnKind.String:
                if (v.ValueKind == JsonValueKind.String)
                {
                    string s = v.GetString()!;
                    // WriteUTF stores the byte count in 16 bits, so the limit is on UTF-8 bytes
                    // and a text with accented letters reaches it with fewer characters.
                    if (Encoding.UTF8.GetByteCount(s) > ushort.MaxValue)
                    {
                        problem = "text longer than 65535 bytes";
                        return null;
                    }

                    return s;
                }

                problem = "expected a text in quotes, found " + Describe(v);
                return null;
            case ColumnKind.ListString:
                if (v.ValueKind != JsonValueKind.Array)
                {
                    problem = "expected a list of texts like [\"a\", \"b\"], found " + Describe(v);
                    return null;
                }

                var list = new List<string>();
                foreach (JsonElement e in v.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String)
                    {
                        // Only good elements have been added so far, so Count + 1 is the failing
                        // position from 1: for ["a", 3] it is element 2.
                        problem = "list element " + (list.Count + 1) + ": expected a text in quotes, found " + Describe(e);
                        return null;
                    }

                    list.Add(e.GetString()!);
                }

                // WriteListString stores the element count in 16 bits.
                if (list.Count > ushort.MaxValue)
                {
                    problem = "more than 65535 elements";
                    return null;
                }

                return list.ToArray();
            default:
                problem = "unknown column kind";
                return null;
        }
    }

    /// <summary>
    /// Words the value found for an error message; numbers are shown as typed in the file.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "the text \"" + v.GetString() + "\"",
        JsonValueKind.Number => "the number " + v.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };
}

/// <summary>Collects build messages; each names the file, and where it applies the row and column.</summary>
public sealed class Diagnostics
{
    public List<string> Errors { get; } = [];

    /// <summary>
    /// Builder tests this between its stages, so a single message is enough to hold back the
    /// bundle.
    /// </summary>
    public bool HasErrors => Errors.Count > 0;

    public void Error(string file, string message) => Errors.Add(file + ": error: " + message);
}
