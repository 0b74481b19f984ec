/*
 * Builds the bundle and either writes it or, with --check, only compares it with the file on disk.
 * Relative paths, the defaults included, start from the current directory. The exit code is 2 for
 * bad arguments, 1 for table errors or a bundle that differs under --check, and 0 otherwise.
 */
using SteadyHaul.DataBuilder;

// DataBuilder [--tables DIR] [--out FILE] [--check]
// Builds the table bundle from data/tables; --check only compares it with the file and fails when they differ.
string tables = "data/tables";
string output = "assets/Data/data";
bool check = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // An option that comes last without its value fails the condition and falls through to the
        // usage message.
        case "--tables" when i + 1 < args.Length: tables = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--check": check = true; break;
        default:
            Console.Error.WriteLine("usage: DataBuilder [--tables DIR] [--out FILE] [--check]");
            return 2;
    }
}

BuildResult result = Builder.Build(tables);
foreach (string e in result.Diagnostics.Errors)
{
    Console.Error.WriteLine(e);
}

if (result.Bundle is null)
{
    Console.Error.WriteLine("DataBuilder: " + result.Diagnostics.Errors.Count + " error(s); " + output + " not written");
    return 1;
}

byte[]? current = File.Exists(output) ? File.ReadAllBytes(output) : null;
bool same = current is not null && current.AsSpan().SequenceEqual(result.Bundle);
if (check)
{
    Console.WriteLine(same ? output + " is up to date" : output + " differs from the tables; run DataBuilder to rebuild it");
    return same ? 0 : 1;
}

if (!same)
{
    // The full path is taken first because a bare file name has an empty folder part, which
    // CreateDirectory refuses.
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
    // The bytes go to a neighbouring file that then replaces the bundle, so a write that fails
    // halfway leaves the old bundle intact.
    string temp = output + ".tmp";
    File.WriteAllBytes(temp, result.Bundle);
    File.Move(temp, output, overwrite: true);
}

int rows = result.Tables.Sum(t => t.Rows.Count);
Console.WriteLine("DataBuilder: " + result.Tables.Count + " tables, " + rows + " rows, " + result.Bundle.Length + " bytes -> " + output + (same ? " (unchanged)" : string.Empty));
return 0;
