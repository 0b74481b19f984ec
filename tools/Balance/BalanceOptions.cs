/*
 * Turns the balance report's arguments into an options object and finds the repository folder.
 * Parse starts from the defaults and overwrites them from left to right, so a repeated option
 * keeps its last value. FindRepo is independent of the parsed options and looks only at the file
 * system.
 */
using System.Globalization;

namespace SteadyHaul.Balance;

/// <summary>The balance report's command line.</summary>
internal sealed class BalanceOptions
{
    public const string Usage =
        "usage: Balance [--levels N] [--runs N] [--first-level N] [--jobs N] [--profiles careful,average,reckless] [--out DIR] [--no-build]";

    public int Levels { get; private set; } = 50;

    public int Runs { get; private set; } = 5;

    public int FirstLevel { get; private set; } = 1;

    public int Jobs { get; private set; } = Math.Max(1, Environment.ProcessorCount);

    public string[] Profiles { get; private set; } = ["careful", "average", "reckless"];

    public string OutDir { get; private set; } = Directory.GetCurrentDirectory();

    public bool NoBuild { get; private set; }

    /// <summary>
    /// Stops at the first bad argument, returning null with the reason in error; on success error
    /// is null. Nothing is printed or thrown for bad input, so the caller must test the result.
    /// </summary>
    public static BalanceOptions? Parse(string[] args, out string? error)
    {
        var o = new BalanceOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Null when the option is the last argument; the cases that need a value each turn
            // that into an error.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (arg)
            {
                case "--no-build":
                    o.NoBuild = true;
                    // Goes straight to the next argument, bypassing the extra step at the loop's
                    // end, which would swallow whatever follows this flag.
                    continue;
                case "--levels" or "--runs" or "--first-level" or "--jobs":
                    // NumberStyles.None accepts digits alone, so "+5", "-1", " 5" and "1,000" are
                    // refused, as are a missing value and a number too large for an int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"{arg} wants a whole number >= 1, got '{value}'";
                        return null;
                    }

                    if (arg == "--levels")
                    {
                        o.Levels = n;
                    }
                    else if (arg == "--runs")
                    {
                        o.Runs = n;
                    }
                    else if (arg == "--first-level")
                    {
                        o.FirstLevel = n;
                    }
                    else
                    {
                        o.Jobs = n;
                    }

                    break;
                case "--profiles":
                    // "careful, average," gives two names, as blanks are trimmed and empty entries
                    // dropped. A missing value gives none and is refused; matching is
                    // case-sensitive.
                    string[] names = (value ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (names.Length == 0 || Array.Exists(names, p => p is not ("careful" or "average" or "reckless")))
                    {
                        error = $"--profiles wants a list of careful, average and reckless, got '{value}'";
                        return null;
                    }

                    o.Profiles = names;
                    break;
                case "--out":
                    if (string.IsNullOrEmpty(value))
                    {
                        error = "--out needs a folder";
                        return null;
                    }

                    o.OutDir = Path.GetFullPath(value);
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }

            // Steps over the value just used: in "--runs 3 --jobs 2", index 0 takes index 1, and
            // the loop resumes at 2.
            i++;
        }

        return o;
    }

    /// <summary>The repository root: the folder with SteadyHaul.sln, upwards from here or from the tool.</summary>
    public static string FindRepo()
    {
        // The current directory is walked up to the drive's root first, so a repository around it
        // wins over the one holding the tool.
        foreach (string start in (string[])[Directory.GetCurrentDirectory(), AppContext.BaseDirectory])
        {
            for (DirectoryInfo? d = new(start); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "SteadyHaul.sln")))
                {
                    return d.FullName;
                }
            }
        }

        throw new InvalidOperationException("run the balance report inside the repository (no SteadyHaul.sln found)");
    }
}
