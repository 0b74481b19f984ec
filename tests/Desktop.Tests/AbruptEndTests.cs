using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace SteadyHaul.Desktop.Tests;

/// <summary>
/// The game ended as a desktop game often is: killed outright, or by a signal from the session, the terminal or
/// a service manager. Each test plays unattended in its own data directory and starts the game again on it.
/// </summary>
public sealed partial class AbruptEndTests(ITestOutputHelper output) : ProcessTestBase(output, "abrupt")
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    // What the store and the record log when a saved file or text cannot be used.
    private static readonly string[] DamageSigns = ["unusable", "damaged", "does not parse", "using the backup", "cannot be read"];

    private string Data => Path.Combine(Tmp, "data");

    private GameProcess Autoplay() => GameProcess.Start($"--headless --autoplay --levels 100000 --seed 7 --data-dir \"{Data}\"", Tmp);

    // Waits for the record's load line and checks that the saved record was used as it stood.
    private (int Level, long Coins) StartedFrom(GameProcess game, bool firstStart)
    {
        string? line = game.WaitForLine(l => l.Contains("player record ", StringComparison.Ordinal), StartTimeout);
        Assert.True(line is not null, "no record line:\n" + game.Output);
        Assert.True(firstStart || line.Contains("player record loaded", StringComparison.Ordinal), line);
        string? damage = Array.Find(game.Lines, l => DamageSigns.Any(s => l.Contains(s, StringComparison.OrdinalIgnoreCase)));
        Assert.True(damage is null, "the saved record did not load as it was: " + damage);
        return GameProcess.RecordFigures(line)!.Value;
    }

    // The level the game had reached when it ended: the start level, or past the last level ended.
    private static int Reached(int startLevel, string[] lines)
    {
        int reached = startLevel;
        foreach (string l in lines)
        {
            Match m = LevelEnd().Match(l);
            if (m.Success)
            {
                int n = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                reached = Math.Max(reached, m.Groups[2].Value == "delivered" ? n + 1 : n);
            }
        }

        return reached;
    }

    [Fact]
    public void Killed_at_random_moments_the_game_restarts_from_a_record_that_loads_at_most_one_level_back()
    {
        const int Kills = 20;
        var random = new Random(11);
        int reached = 1, lastStart = 1;
        for (int run = 0; run <= Kills; run++)
        {
            // A kill before the first save (start-up is not over within a second or two) leaves no record: the
            // next start is a first launch again, which loses nothing. Once a record is written it must load.
            bool recordWritten = File.Exists(Path.Combine(Data, "secure.dat"));
            using GameProcess game = Autoplay();
            (int level, _) = StartedFrom(game, firstStart: !recordWritten);
            Assert.True(level >= reached - 1, $"start {run} is at level {level} after the game had reached level {reached}");
            Assert.True(level >= lastStart, $"start {run} is at level {level}, the one before was at {lastStart}");
            lastStart = level;
            if (run == Kills)
            {
                break;
            }

            // Anywhere in the next few levels: in a drive, in a window, on the way to the loading point, in a save.
            // On a loaded machine a level can take longer than the longest pause: after a run that got nowhere,
            // the next one first plays to a level end, so the kills still walk through the game.
            if (run > 0 && reached <= level)
            {
                game.WaitForLine(l => LevelEnd().IsMatch(l), TimeSpan.FromSeconds(60));
            }

            Thread.Sleep(random.Next(0, 2500));
            game.Signal("KILL");
            game.WaitForExit(TimeSpan.FromSeconds(30));
            reached = Reached(level, game.Lines);
            Output.WriteLine($"run {run}: started at {level}, reached {reached}, exit {game.ExitCode}");
        }

        // The runs played on: a record saved only at a clean end would have kept the game at level 1.
        Assert.True(lastStart >= 10, $"after {Kills} kills the game starts at level {lastStart}");
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void After_a_quit_signal_the_next_start_has_the_level_and_coins_of_the_run(string signal)
    {
        (int Level, long Coins) atExit;
        using (GameProcess game = Autoplay())
        {
            StartedFrom(game, firstStart: true);
            Assert.Equal(3, game.WaitForLines(l => LevelEnd().IsMatch(l), 3, StartTimeout));
            game.Signal(signal);
            game.WaitForExit(TimeSpan.FromSeconds(30));
            Output.WriteLine(string.Join('\n', game.Lines.TakeLast(8)));
            Assert.Equal(0, game.ExitCode);
            Assert.Contains(game.Lines, l => l.Contains("quit requested by SIG" + signal, StringComparison.Ordinal));
            atExit = GameProcess.RecordFigures(Array.Find(game.Lines, l => l.Contains("record saved at exit", StringComparison.Ordinal)))
                ?? throw new Xunit.Sdk.XunitException("no save at exit:\n" + game.Output);
        }

        Assert.True(atExit.Level >= 3 && atExit.Coins > 0, $"the run ended at level {atExit.Level} with {atExit.Coins} coins");
        using GameProcess next = GameProcess.Start($"--headless --frames 2 --data-dir \"{Data}\"", Tmp);
        Assert.Equal(atExit, StartedFrom(next, firstStart: false));
        next.WaitForExit(StartTimeout);
    }

    [WindowFact]
    public void The_window_quits_on_SIGTERM_and_saves()
    {
        using GameProcess game = GameProcess.Start($"--frames 100000 --data-dir \"{Data}\"", Tmp);
        StartedFrom(game, firstStart: true);
        game.Signal("TERM");
        game.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.Equal(0, game.ExitCode);
        Assert.Contains(game.Lines, l => l.StartsWith("[info] record saved at exit: level=1 ", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"^level=(\d+) result=(\w+)")]
    private static partial Regex LevelEnd();
}
