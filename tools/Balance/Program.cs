/*
 * Drives a balance measurement from options to figures: it builds the game unless told not to,
 * plays every profile and run as its own child process, and merges their level reports. The merged
 * rows are sorted before the CSV, the chart and Goals use them. Figures go to standard output, and
 * progress and errors to standard error, so the figures can be piped on their own. The exit code
 * is 2 for bad options, 1 when the build or any run fails, and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using SteadyHaul.Balance;

// Plays each driver profile from fresh records in parallel processes of the headless game, then writes
// balance.csv (one row per level end and run) and balance.png, and prints the goal figures as name=value lines.
var options = BalanceOptions.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(BalanceOptions.Usage);
    return 2;
}

string repo = BalanceOptions.FindRepo();
string game = Path.Combine(repo, "src", "Desktop", "bin", "Release", "net10.0", "SteadyHaul.dll");
if (!options.NoBuild)
{
    int built = Runner.Run("dotnet", ["build", Path.Combine(repo, "src", "Desktop"), "-c", "Release", "-nologo", "-v", "q"], null);
    if (built != 0)
    {
        Console.Error.WriteLine("the game did not build");
        return 1;
    }
}

// With NoBuild set, this is the check that catches a game that has not been built yet.
if (!File.Exists(game))
{
    Console.Error.WriteLine("no built game at " + game);
    return 1;
}

// The process id in the name keeps two measurements running at once out of each other's folders.
string work = Path.Combine(Path.GetTempPath(), "steady-haul-balance-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
Directory.CreateDirectory(work);
var jobs = new List<(string Profile, int Run)>();
foreach (string profile in options.Profiles)
{
    for (int run = 1; run <= options.Runs; run++)
    {
        jobs.Add((profile, run));
    }
}

// Each run plays until the last level asked for is delivered (failed levels are replayed), or until it has
// used up its tries: this many level ends per level asked for.
const int TriesPerLevel = 6;
int lastLevel = options.FirstLevel + options.Levels - 1;
// With FirstLevel 5 and Levels 10, lastLevel is 14 and cap is 60 level ends.
int cap = options.Levels * TriesPerLevel;
var watch = Stopwatch.StartNew();
var rows = new List<LevelRow>();
var failures = new List<string>();
var gate = new object();
await Parallel.ForEachAsync(jobs, new ParallelOptions { MaxDegreeOfParallelism = options.Jobs }, async (job, ct) =>
{
    string name = job.Profile + "-" + job.Run.ToString(CultureInfo.InvariantCulture);
    string data = Path.Combine(work, name);
    string report = Path.Combine(work, name + ".csv");
    // The run number is the seed, so run 3 of each profile gets seed 3. Each job has its own data
    // folder and report, so parallel games do not share records.
    string[] gameArgs =
    [
        game, "--headless", "--autoplay", "--level", options.FirstLevel.ToString(CultureInfo.InvariantCulture),
        "--until-level", lastLevel.ToString(CultureInfo.InvariantCulture), "--levels", cap.ToString(CultureInfo.InvariantCulture),
        "--seed", job.Run.ToString(CultureInfo.InvariantCulture),
        "--driver", job.Profile, "--data-dir", data, "--level-report", report,
    ];
    // Runner.Run blocks until the game exits, so it is awaited on a pool thread.
    int code = await Task.Run(() => Runner.Run("dotnet", gameArgs, Path.Combine(work, name + ".log")), ct);
    List<LevelRow> mine = File.Exists(report) ? LevelRow.ReadAll(report, job.Profile, job.Run) : [];
    // The jobs share rows and failures, which are plain lists, so they are changed only under this
    // lock. Rows of a failed run are kept as well.
    lock (gate)
    {
        rows.AddRange(mine);
        if (code != 0)
        {
            failures.Add($"{name}: exit code {code} (log {Path.Combine(work, name + ".log")})");
        }

        // Max throws on an empty sequence, so a run without deliveries falls back to the level
        // before the first: 0 when FirstLevel is 1.
        int reached = mine.Where(r => r.Delivered).Select(r => r.Level).DefaultIfEmpty(options.FirstLevel - 1).Max();
        string end = reached >= lastLevel ? $"delivered level {lastLevel}"
            : code == 3 ? $"stuck after {mine.Count} level ends, last delivered level {reached}"
            : $"stopped after {cap} level ends, last delivered level {reached}";
        Console.Error.WriteLine($"{name}: {mine.Count} level ends, {end}, exit code {code}, {watch.Elapsed.TotalSeconds:0} s");
    }
});

// Jobs finish in any order, but Goals takes the first and last row of each level and run, so rows
// must be in played order.
rows.Sort((a, b) => (a.Profile, a.Run, a.Index).CompareTo((b.Profile, b.Run, b.Index)));
Directory.CreateDirectory(options.OutDir);
string csv = Path.Combine(options.OutDir, "balance.csv");
LevelRow.WriteAll(csv, rows);
string png = Path.Combine(options.OutDir, "balance.png");
Chart.Draw(png, rows, options.Profiles, options.FirstLevel, options.Levels);
foreach (string line in Goals.Figures(rows, lastLevel))
{
    Console.WriteLine(line);
}

foreach (string f in failures)
{
    Console.Error.WriteLine(f);
}

Console.Error.WriteLine($"wrote {csv} and {png} in {watch.Elapsed.TotalSeconds:0} s");
// The failure messages point to logs in this folder, so it is kept when a run failed.
if (failures.Count == 0)
{
    Directory.Delete(work, recursive: true);
}

return failures.Count == 0 ? 0 : 1;
