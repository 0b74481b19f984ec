using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace SteadyHaul.Desktop.Tests;

/// <summary>
/// The built game as a running process whose output lines can be waited for while it runs, then stopped by a
/// signal or waited out.
/// </summary>
internal sealed partial class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<(string Text, bool Error)> _lines = [];
    private readonly object _gate = new();

    private GameProcess(Process process)
    {
        _process = process;
    }

    public int Id => _process.Id;

    public int ExitCode => _process.ExitCode;

    /// <summary>Every line the game wrote so far, stdout and stderr interleaved as they arrived.</summary>
    public string[] Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines.Select(l => l.Text)];
            }
        }
    }

    public string Output => string.Join('\n', Lines);

    /// <summary>What the game wrote to stdout alone.</summary>
    public string StandardOutput => Joined(error: false);

    /// <summary>What the game wrote to stderr alone.</summary>
    public string ErrorOutput => Joined(error: true);

    /// <summary>tests/Desktop.Tests/bin/&lt;Configuration&gt;/net10.0 -> src/Desktop/bin/&lt;Configuration&gt;/net10.0.</summary>
    public static string GameDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        string tfm = here.Name, config = here.Parent!.Name;
        DirectoryInfo root = here.Parent!.Parent!.Parent!.Parent!.Parent!;
        string dll = Path.Combine(root.FullName, "src", "Desktop", "bin", config, tfm, "SteadyHaul.dll");
        return File.Exists(dll) ? dll : Path.Combine(AppContext.BaseDirectory, "SteadyHaul.dll");
    }

    // coreutils' env, which can reset a signal's disposition before it runs the game.
    private const string DefaultSignalEnv = "/usr/bin/env";

    /// <summary>Starts the game with <paramref name="args"/>; <paramref name="environment"/> null values remove a variable.</summary>
    public static GameProcess Start(string args, string workingDirectory, IReadOnlyDictionary<string, string?>? environment = null)
    {
        // A job started in the background by a script inherits SIGINT and SIGQUIT ignored, and the runtime then
        // installs no handler for them: the game would never hear a Ctrl+C. Start it the way a terminal does, with
        // SIGINT at its default, so that the tests see what a player's terminal sends.
        var psi = File.Exists(DefaultSignalEnv)
            ? new ProcessStartInfo(DefaultSignalEnv, $"--default-signal=INT dotnet \"{GameDll()}\" {args}")
            : new ProcessStartInfo("dotnet", $"\"{GameDll()}\" {args}");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = workingDirectory;
        foreach ((string name, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                psi.Environment.Remove(name);
            }
            else
            {
                psi.Environment[name] = value;
            }
        }

        var process = new Process { StartInfo = psi };
        var game = new GameProcess(process);
        process.OutputDataReceived += (_, e) => game.Add(e.Data, error: false);
        process.ErrorDataReceived += (_, e) => game.Add(e.Data, error: true);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Runs the game with <paramref name="args"/> to its end (killed and a <see cref="TimeoutException"/> past <paramref name="timeout"/>).</summary>
    public static GameProcess Run(string args, string workingDirectory, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null)
    {
        GameProcess game = Start(args, workingDirectory, environment);
        try
        {
            game.WaitForExit(timeout);
        }
        catch
        {
            game.Dispose();
            throw;
        }

        return game;
    }

    /// <summary>Waits until a line matches, the process ends or the time is up; answers the line or null.</summary>
    public string? WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            string? found = Array.Find(Lines, l => match(l));
            if (found is not null || _process.HasExited || watch.Elapsed > timeout)
            {
                return found ?? Array.Find(Lines, l => match(l));
            }

            Thread.Sleep(10);
        }
    }

    /// <summary>Waits until <paramref name="count"/> lines match (or the process ends, or the time is up).</summary>
    public int WaitForLines(Func<string, bool> match, int count, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            int n = Lines.Count(match);
            if (n >= count || _process.HasExited || watch.Elapsed > timeout)
            {
                return n;
            }

            Thread.Sleep(10);
        }
    }

    /// <summary>Sends a signal by name (TERM, INT, HUP, KILL) through the system's kill command.</summary>
    public void Signal(string name)
    {
        using Process kill = Process.Start("kill", ["-" + name, Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        // A process that ended on its own just before the signal is not an error of the signal.
        Assert.True(kill.ExitCode == 0 || _process.HasExited, $"kill -{name} failed with exit code {kill.ExitCode}");
    }

    /// <summary>Waits for the end of the process and of its output; throws when it does not end in time.</summary>
    public void WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit in " + timeout + ":\n" + Output);
        }

        // The parameterless wait also drains the redirected output.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    /// <summary>Level and coins of a "player record ..." or "record saved at exit" line.</summary>
    public static (int Level, long Coins)? RecordFigures(string? line)
    {
        Match m = line is null ? Match.Empty : FiguresPattern().Match(line);
        return m.Success
            ? (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))
            : null;
    }

    private void Add(string? line, bool error)
    {
        if (line is null)
        {
            return;
        }

        lock (_gate)
        {
            _lines.Add((line, error));
        }
    }

    private string Joined(bool error)
    {
        lock (_gate)
        {
            return string.Join('\n', _lines.Where(l => l.Error == error).Select(l => l.Text));
        }
    }

    [GeneratedRegex(@"level=(\d+) coins=(-?\d+)")]
    private static partial Regex FiguresPattern();
}
