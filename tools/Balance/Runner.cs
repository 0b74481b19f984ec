/*
 * Starts a program with its arguments passed one by one, so none needs quoting, waits for it to
 * end and returns its exit code, while both of its output streams are read as they come so that a
 * full pipe cannot block it.
 */
using System.Diagnostics;

namespace SteadyHaul.Balance;

/// <summary>Runs a child process to its end, its output to a file (or dropped).</summary>
internal static class Runner
{
    public static int Run(string file, IEnumerable<string> args, string? logPath)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
        using TextWriter log = logPath is null ? TextWriter.Null : new StreamWriter(logPath);
        var gate = new object();
        p.OutputDataReceived += (_, e) => Write(e.Data);
        p.ErrorDataReceived += (_, e) => Write(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Without a timeout, this also waits for the redirected output to end, so the log is
        // complete before it is closed.
        p.WaitForExit();
        return p.ExitCode;

        void Write(string? line)
        {
            if (line is not null)
            {
                lock (gate)
                {
                    log.WriteLine(line);
                }
            }
        }
    }
}
