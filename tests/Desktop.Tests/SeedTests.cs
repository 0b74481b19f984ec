using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace SteadyHaul.Desktop.Tests;

/// <summary>The same seed and the same (unattended) input play the same run in every process.</summary>
public sealed partial class SeedTests(ITestOutputHelper output) : ProcessTestBase(output, "seed")
{
    private const int Levels = 5;

    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null };

    [GeneratedRegex(@"\s*wall_s=\S+")]
    private static partial Regex WallSeconds();

    /// <summary>Starts an unattended run from a fresh data directory; the caller waits for its level lines.</summary>
    private GameProcess Start(string name, int seed) =>
        GameProcess.Start($"--headless --autoplay --seed {seed} --levels {Levels} --data-dir \"{Path.Combine(Tmp, name)}\"", Tmp, NoDisplay);

    private List<string> LevelLines(GameProcess run)
    {
        using (run)
        {
            run.WaitForExit(TimeSpan.FromMinutes(3));
            Output.WriteLine(run.ErrorOutput);
            List<string> lines = [.. run.StandardOutput.Split('\n')
                .Where(l => l.StartsWith("level=", StringComparison.Ordinal))
                .Select(l => WallSeconds().Replace(l.TrimEnd(), ""))];
            Output.WriteLine(string.Join('\n', lines));
            return lines;
        }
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
