using System.Diagnostics;
using System.Globalization;

namespace SteadyHaul.Bench;

/// <summary>
/// The real game in its window against a bare raylib loop, per quality level. The game runs as a process under the
/// current display twice per level (the main window for a fixed count of frames, then one level played unattended,
/// which covers driving with goods and the result window) and writes its frame figures by state; then a bare loop
/// (this program again, as a child, <see cref="WindowBare"/>) draws the same number of meshes, triangles and draw
/// calls with one light and a shadow pass of the same size, taps and multisampling, and a quad pass of the UI's
/// triangles, batches and covered pixels. The ratio compares CPU time per frame of the whole process,
/// which on a software rasteriser is where the frame goes.
/// </summary>
internal static class WindowBench
{
    // Runs
    private const int MainFrames = 420;
    private const int ProcessTimeoutSeconds = 240;

    private static readonly string[] Levels = ["auto", "low", "medium", "high"];

    /// <summary>Runs every quality level, or those named (<c>-- window medium high</c>).</summary>
    public static void Run(string[] only)
    {
        string[] levels = only.Length == 0 ? Levels : only;
        foreach (string l in levels)
        {
            if (!Levels.Contains(l, StringComparer.Ordinal))
            {
                throw new ArgumentException($"unknown quality '{l}'; known: {string.Join(", ", Levels)}");
            }
        }

        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is not { Length: > 0 })
        {
            throw new InvalidOperationException("the window benchmark needs a display (run it under xvfb-run)");
        }

        string game = GamePath();
        foreach (string level in levels)
        {
            Dictionary<string, Dictionary<string, string>> main = RunGame(game, level, autoplay: false);
            Dictionary<string, Dictionary<string, string>> play = RunGame(game, level, autoplay: true);
            Require(main, "main", level);
            Require(play, "driving", level);
            Dictionary<string, string> drive = play["driving"];

            Dictionary<string, string> bare = RunBare(drive);
            // The bare loop drew what the game drew: the same triangles to the one, the UI's triangles and batches.
            foreach (string key in (string[])["triangles", "ui_triangles", "ui_batches"])
            {
                if (bare[key] != drive[key])
                {
                    throw new InvalidOperationException($"quality {level}: the bare loop drew {key}={bare[key]}, the game {drive[key]}");
                }
            }
            double ratio = Number(drive, "cpu_ms") / Math.Max(1e-6, Number(bare, "cpu_ms"));
            string q = level;
            Print($"window_quality_{q}", drive["quality"] + (drive["msaa"] == "1" ? "+msaa" : string.Empty));
            Print($"window_fps_main_{q}", main["main"]["fps"]);
            Print($"window_fps_driving_{q}", drive["fps"]);
            if (play.TryGetValue("result", out Dictionary<string, string>? result))
            {
                Print($"window_fps_result_{q}", result["fps"]);
            }

            // Hitches (frames over two frames' time) and the worst frame per state; start-up (the first second:
            // the level built, fonts, shaders, code compiled) is reported apart, as the bare loop leaves it out too.
            foreach ((string state, Dictionary<string, string> s) in new[] { ("main", main["main"]), ("driving", drive) })
            {
                Print($"window_hitches_{state}_{q}", s["hitches"]);
                Print($"window_worst_frame_ms_{state}_{q}", s["worst_ms"]);
            }

            if (main.TryGetValue("startup", out Dictionary<string, string>? startup))
            {
                Print($"window_startup_frames_ms_{q}", (Number(startup, "wall_ms") * Number(startup, "frames")).ToString("0", CultureInfo.InvariantCulture));
            }

            // Bytes the main thread allocated per frame while driving (the whole frame: game, driver, renderer, UI).
            Print($"window_alloc_bytes_per_frame_driving_{q}", drive["alloc_bytes"]);
            Print($"window_render_alloc_bytes_per_frame_driving_{q}", drive["render_alloc_bytes"]);
            Print($"window_cpu_ms_main_{q}", main["main"]["cpu_ms"]);
            Print($"window_cpu_ms_driving_{q}", drive["cpu_ms"]);
            Print($"window_bare_fps_{q}", bare["fps"]);
            Print($"window_bare_cpu_ms_{q}", bare["cpu_ms"]);
            Print($"window_frame_ratio_vs_bare_{q}", ratio.ToString("0.00", CultureInfo.InvariantCulture));
            // The UI's drawing (the toolkit's draw list through raylib) against a 60 fps frame, on the main window.
            Print($"ui_draw_frame_share_{q}", (Number(main["main"], "ui_ms") / (1000.0 / 60.0)).ToString("0.000", CultureInfo.InvariantCulture));
            Print($"window_triangles_driving_{q}", drive["triangles"]);
            Print($"window_bare_triangles_{q}", bare["triangles"]);
            Console.WriteLine($"# {q}: driving draws {drive["draws"]} (shadow {drive["shadow_draws"]}), UI {drive["ui_triangles"]} triangles in {drive["ui_batches"]} batches over {drive["ui_pixels"]} px; bare drew {bare["draws"]} (shadow {bare["shadow_draws"]}), UI {bare["ui_triangles"]} triangles in {bare["ui_batches"]} batches over {bare["ui_pixels"]} px");
        }
    }

    private static void Print(string name, string value) => Console.WriteLine($"{name}={value}");

    private static void Require(Dictionary<string, Dictionary<string, string>> states, string state, string level)
    {
        if (!states.TryGetValue(state, out Dictionary<string, string>? s) || int.Parse(s["frames"], CultureInfo.InvariantCulture) < 60)
        {
            throw new InvalidOperationException($"quality {level}: the game showed no '{state}' state long enough to measure (got: {string.Join(", ", states.Keys)})");
        }
    }

    private static double Number(Dictionary<string, string> d, string key) => double.Parse(d[key], CultureInfo.InvariantCulture);

    private static string GamePath()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "SteadyHaul.sln")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        if (dir is null)
        {
            throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }

        string dll = Path.Combine(dir, "src", "Desktop", "bin", "Release", "net10.0", "SteadyHaul.dll");
        if (!File.Exists(dll))
        {
            throw new InvalidOperationException("build the game first: dotnet build src/Desktop -c Release (" + dll + " missing)");
        }

        return dll;
    }

    private static Dictionary<string, Dictionary<string, string>> RunGame(string dll, string level, bool autoplay)
    {
        string tmp = Directory.CreateTempSubdirectory("steadyhaul-windowbench-").FullName;
        try
        {
            string report = Path.Combine(tmp, "frames.txt");
            var args = new List<string> { dll, "--quality", level, "--data-dir", Path.Combine(tmp, "data"), "--frame-report", report, "--seed", "3" };
            if (autoplay)
            {
                args.AddRange(["--autoplay", "--levels", "1"]);
            }
            else
            {
                args.AddRange(["--frames", MainFrames.ToString(CultureInfo.InvariantCulture)]);
            }

            string output = RunProcess("dotnet", args);
            if (autoplay && !output.Contains("level=1 result=delivered", StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"quality {level}: the unattended level was not delivered: {Tail(output)}");
            }

            return ReadStates(report);
        }
        finally
        {
            Directory.Delete(tmp, recursive: true);
        }
    }

    private static Dictionary<string, string> RunBare(Dictionary<string, string> drive)
    {
        string tmp = Directory.CreateTempSubdirectory("steadyhaul-windowbench-bare-").FullName;
        try
        {
            string report = Path.Combine(tmp, "bare.txt");
            string self = typeof(WindowBench).Assembly.Location;
            RunProcess("dotnet", [self, "window-bare", report, drive["draws"], drive["shadow_draws"], drive["triangles"], drive["shadow_map"], drive["taps"], drive["msaa"], drive["ui_triangles"], drive["ui_batches"], drive["ui_pixels"]]);
            return ReadStates(report)["bare"];
        }
        finally
        {
            Directory.Delete(tmp, recursive: true);
        }
    }

    private static string RunProcess(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(ProcessTimeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{string.Join(' ', psi.ArgumentList)} did not end within {ProcessTimeoutSeconds} s");
        }

        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{string.Join(' ', psi.ArgumentList)} exited {p.ExitCode}: {stderr.Result}{Tail(stdout.Result)}");
        }

        return stdout.Result;
    }

    private static string Tail(string text) => text.Length > 2000 ? text[^2000..] : text;

    /// <summary>"state=x a=1 b=2" lines by state.</summary>
    private static Dictionary<string, Dictionary<string, string>> ReadStates(string path)
    {
        var states = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (string line in File.ReadAllLines(path))
        {
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (string pair in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                if (eq > 0)
                {
                    fields[pair[..eq]] = pair[(eq + 1)..];
                }
            }

            if (fields.TryGetValue("state", out string? state))
            {
                states[state] = fields;
            }
        }

        return states;
    }
}
