/*
 * Turns a folder of JSON tables into the binary bundle in three stages: read, check, write. Build
 * collects problems from the first two stages in one Diagnostics rather than stopping at the
 * first, so one build can report many mistakes. The cross-table checks run only on tables that
 * were read without errors, and bytes are produced only when those checks pass too. The layout has
 * no column names or types in it, so a reader must use the same schema.
 */
using System.Text.Json;
using SteadyHaul.Game;

namespace SteadyHaul.DataBuilder;

/// <summary>The outcome of a build: the bundle bytes (null when a table has errors), the tables read and the messages.</summary>
public sealed record BuildResult(byte[]? Bundle, IReadOnlyList<TableFile> Tables, Diagnostics Diagnostics);

/// <summary>Reads the ten tables from a folder of JSON files, checks them and writes the bundle.</summary>
public static class Builder
{
    /// <summary>Names of the short joining pieces that connector lists may name besides the road table's own pieces.</summary>
    public const string LinksFileName = "road_links.json";

    public static BuildResult Build(string tablesDir, string? displayDir = null)
    {
        // displayDir appears only in messages; files are always opened through tablesDir.
        displayDir ??= tablesDir;
        var diag = new Diagnostics();
        var tables = new List<TableFile>();
        if (!Directory.Exists(tablesDir))
        {
            diag.Error(displayDir, "the tables folder does not exist");
            return new BuildResult(null, tables, diag);
        }

        // The folder listing has no promised order, so it is sorted to keep the messages in the
        // same order on each machine. A stray JSON file is an error, which catches a misspelled
        // table name.
        foreach (string file in Directory.GetFiles(tablesDir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (TableSchema.Find(name) is null && Path.GetFileName(file) != LinksFileName)
            {
                diag.Error(Show(displayDir, Path.GetFileName(file)), "not one of the ten tables (" + string.Join(", ", TableSchema.All.Select(t => t.Name)) + ") nor " + LinksFileName);
            }
        }

        foreach (TableDef def in TableSchema.All)
        {
            string path = Path.Combine(tablesDir, def.Name + ".json");
            string shown = Show(displayDir, def.Name + ".json");
            if (!File.Exists(path))
            {
                diag.Error(shown, "missing: every one of the ten tables needs its file");
                continue;
            }

            // A null table has already been reported by Read, so the loop goes on to find errors
            // in the other tables.
            TableFile? t = TableFile.Read(def, path, shown, diag);
            if (t is not null)
            {
                tables.Add(t);
            }
        }

        HashSet<string> links = ReadLinks(Path.Combine(tablesDir, LinksFileName), Show(displayDir, LinksFileName), diag);
        // Validator looks tables up by name and expects every one to be there, which holds only if
        // nothing was reported so far.
        if (!diag.HasErrors)
        {
            Validator.Check(tables, links, diag);
        }

        // Validator may have added errors since the last test, so it is repeated before anything
        // is written.
        return new BuildResult(diag.HasErrors ? null : Write(tables), tables, diag);
    }

    /// <summary>The bundle: every table in schema order, rows in file order.</summary>
    public static byte[] Write(IReadOnlyList<TableFile> tables)
    {
        var bundle = new DataOutputStream();
        foreach (TableFile t in tables)
        {
            // The rows go to a buffer of their own because their byte count stands in front of
            // them in the table record.
            var rows = new DataOutputStream();
            foreach (object[] row in t.Rows)
            {
                WriteRow(rows, t.Def, row);
            }

            bundle.WriteTable(t.Def.Id, t.Rows.Count, rows.ToArray());
        }

        return bundle.ToArray();
    }

    /// <summary>
    /// Values are written back to back in column order, with no padding or markers. Each cast
    /// unboxes, so the value must have exactly the type its column kind calls for, as
    /// TableFile.Read ensures.
    /// </summary>
    public static void WriteRow(DataOutputStream o, TableDef def, object[] row)
    {
        for (int i = 0; i < def.Columns.Count; i++)
        {
            switch (def.Columns[i].Kind)
            {
                case ColumnKind.Int: o.WriteInt((int)row[i]); break;
                case ColumnKind.Float: o.WriteFloat((float)row[i]); break;
                case ColumnKind.String: o.WriteUTF((string)row[i]); break;
                case ColumnKind.Bool: o.WriteBoolean((bool)row[i]); break;
                case ColumnKind.ListString: o.WriteListString((string[])row[i]); break;
            }
        }
    }

    private static HashSet<string> ReadLinks(string path, string shown, Diagnostics diag)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        // The links file is optional: without it, connector lists can name only pieces of the road
        // table.
        if (!File.Exists(path))
        {
            return names;
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            int rowNo = 0;
            foreach (JsonElement e in doc.RootElement.EnumerateArray())
            {
                rowNo++;
                // TryGetProperty throws on anything but an object, so the kind is tested first. A
                // bad entry is reported and the rest are still read.
                if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String)
                {
                    names.Add(n.GetString()!);
                }
                else
                {
                    diag.Error(shown, "row " + rowNo + ", column \"name\": every joining piece needs a name text");
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException is what EnumerateArray throws when the root is not an
            // array.
            diag.Error(shown, "must be a JSON array of objects with a \"name\": " + e.Message);
        }

        return names;
    }

    /// <summary>
    /// Both "data/tables" and "data/tables/" give "data/tables/t_car.json"; an empty folder gives
    /// the bare file name.
    /// </summary>
    private static string Show(string dir, string file) => dir.Length == 0 ? file : dir.TrimEnd('/', '\\') + "/" + file;
}
