using System.Diagnostics;
using Xunit.Abstractions;

namespace SteadyHaul.Desktop.Tests;

/// <summary>
/// Every way a window can fail to open ends the same way: one "no display available:" line on stderr, exit code
/// 1, and nothing from the window library (which would crash the process on some of these displays).
/// </summary>
public sealed class NoDisplayTests(ITestOutputHelper output) : ProcessTestBase(output, "nodisplay")
{
    private const int Repetitions = 4;

    private void AssertRefusedWithOneLine(string? display, string because, string? glVersion = null)
    {
        for (int i = 0; i < Repetitions; i++)
        {
            var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
            if (glVersion is not null)
            {
                environment["MESA_GL_VERSION_OVERRIDE"] = glVersion;
            }

            using GameProcess game = GameProcess.Start($"--frames 5 --data-dir \"{Path.Combine(Tmp, "data")}\"", Tmp, environment);
            game.WaitForExit(TimeSpan.FromMinutes(1));
            string[] errors = game.Lines.Where(l => !l.StartsWith('[')).ToArray();
            Output.WriteLine($"DISPLAY={display ?? "(unset)"}: exit {game.ExitCode}: {string.Join(" / ", errors)}");
            Assert.Equal(1, game.ExitCode);
            string line = Assert.Single(errors);
            Assert.StartsWith("no display available: ", line);
            Assert.Contains(because, line);
        }
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":9999", "cannot open the X display ':9999'")]
    [InlineData("127.0.0.1:9998", "cannot open the X display")]
    public void A_display_that_is_not_there_is_reported_in_one_line(string? display, string because)
        => AssertRefusedWithOneLine(display, because);

    [Fact]
    public void An_X_server_without_OpenGL_is_reported_in_one_line()
    {
        // A display that answers but has no GLX: the window library crashed the process on it (exit 139).
        WithXvfb(["-extension", "GLX"], display => AssertRefusedWithOneLine(display, "has no OpenGL"));
    }

    [Fact]
    public void A_window_library_error_is_reported_in_one_line()
    {
        // GL too old for the 3.3 context the window asks for: the window library reports an error and raylib,
        // going on regardless, crashed on its first GL call (exit 139).
        WithXvfb([], display => AssertRefusedWithOneLine(display, "GLFW: Error: 65543", glVersion: "2.1"));
    }

    // Runs a check against a private Xvfb started with extra arguments (skipped when Xvfb is not installed).
    private void WithXvfb(string[] arguments, Action<string> check)
    {
        int number = Enumerable.Range(180, 60).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        Process xvfb;
        try
        {
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", [":" + number, .. arguments, "-screen", "0", "640x480x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Output.WriteLine("skipped: Xvfb is not installed");
            return;
        }

        using (xvfb)
        {
            try
            {
                var ready = Stopwatch.StartNew();
                while (!File.Exists($"/tmp/.X11-unix/X{number}") && ready.Elapsed < TimeSpan.FromSeconds(10))
                {
                    Assert.False(xvfb.HasExited, "Xvfb ended at once");
                    Thread.Sleep(20);
                }

                check(":" + number);
            }
            finally
            {
                // SIGTERM, so that the server removes its lock file and socket.
                using (Process stop = Process.Start("kill", ["-TERM", xvfb.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
                {
                    stop.WaitForExit();
                }

                if (!xvfb.WaitForExit(TimeSpan.FromSeconds(10)))
                {
                    xvfb.Kill();
                    xvfb.WaitForExit();
                }
            }
        }
    }
}
