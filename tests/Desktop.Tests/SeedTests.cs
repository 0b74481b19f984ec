using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace SteadyHaul.Desktop.Tests;

/// <summary>The same seed and the same (unattended) input play the same run in every process.</summary>
public sealed partial class SeedTests(ITestOutputHelper output) : IDisposable
{
    private const int Levels = 5;

    private readonly string _tmp = Directory.CreateTempSubdirectory("steady-haul-seed-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_tmp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [GeneratedRegex(@"\s*wall_s=\S+")]
    private static partial Regex WallSeconds();

    /// <summary>Starts an unattended run from a fresh data directory; the caller waits for its level lines.</summary>
    private (Process Process, Task<string> Out, Task<string> Err) Start(string name, int seed)
    {
        string data = Path.Combine(_tmp, name);
        var psi = new ProcessStartInfo("dotnet", $"\"{GameProcess.GameDll()}\" --headless --autoplay --seed {seed} --levels {Levels} --data-dir \"{data}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _tmp,
        };
        psi.Environment.Remove("DISPLAY");
        Process p = Process.Start(psi)!;
        return (p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }

    private List<string> LevelLines((Process Process, Task<string> Out, Task<string> Err) run)
    {
        using Process p = run.Process;
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the unattended run did not end");
        }

        output.WriteLine(run.Err.Result);
        List<string> lines = [.. run.Out.Result.Split('\n')
            .Where(l => l.StartsWith("level=", StringComparison.Ordinal))
            .Select(l => WallSeconds().Replace(l.TrimEnd(), ""))];
        output.WriteLine(string.Join('\n', lines));
        return lines;
    }

    [Fact]
    public void Two_processes_with_the_same_seed_print_the_same_level_lines()
    {
        // Side by side, so that thread timing and each process's own hash seeds differ as much as they can.
        var a = Start("a", 1);
        var b = Start("b", 1);
        List<string> first = LevelLines(a);
        List<string> second = LevelLines(b);

        Assert.True(first.Count >= Levels, $"{first.Count} level lines");
        Assert.All(first, l => Assert.Contains(" sim_s=", l, StringComparison.Ordinal));
        Assert.Equal(first, second);
    }
}
