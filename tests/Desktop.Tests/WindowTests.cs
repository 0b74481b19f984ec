using Xunit.Abstractions;

namespace SteadyHaul.Desktop.Tests;

/// <summary>
/// Runs the built game as a separate process, the way a player or CI starts it. The screenshot test needs a
/// display (or Xvfb) and is reported skipped when there is none.
/// </summary>
public sealed class WindowTests(ITestOutputHelper output) : ProcessTestBase(output, "window")
{
    private (int Code, string Out, string Err) RunGame(string args, bool withDisplay = true, string? display = null)
    {
        var environment = new Dictionary<string, string?>();
        if (!withDisplay)
        {
            environment["DISPLAY"] = null;
            environment["WAYLAND_DISPLAY"] = null;
        }

        if (display is not null)
        {
            environment["DISPLAY"] = display;
        }

        using GameProcess game = GameProcess.Run(args, Tmp, TimeSpan.FromMinutes(2), environment);
        Output.WriteLine(game.Output);
        ErrorLines.AssertNone(game.Output);
        return (game.ExitCode, game.StandardOutput, game.ErrorOutput);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":9731")] // named but not there: raylib itself would crash on it
    public void Without_a_display_it_says_so_in_one_line_and_exits_1(string? display)
    {
        (int code, _, string err) = RunGame($"--frames 5 --data-dir \"{Tmp}\"", withDisplay: false, display: display);
        Assert.Equal(1, code);
        string[] lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("no display available:", lines[0]);
        Assert.Contains("--headless", lines[0]);
    }

    [Fact]
    public void An_unattended_run_plays_its_levels_and_the_next_run_goes_on_from_the_saved_level()
    {
        string data = Path.Combine(Tmp, "play");
        (int code, string first, _) = RunGame($"--headless --autoplay --levels 2 --seed 5 --data-dir \"{data}\"", withDisplay: false);
        Assert.Equal(0, code);
        string[] ends = first.Split('\n').Where(l => l.StartsWith("level=", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, ends.Length);
        Assert.All(ends, l => Assert.Contains("result=delivered", l));

        // Leaving the game saves the record (as an app does when it loses focus), so the next start is level 3.
        (code, string second, _) = RunGame($"--headless --autoplay --levels 1 --seed 5 --data-dir \"{data}\"", withDisplay: false);
        Assert.Equal(0, code);
        Assert.StartsWith("level=3 result=delivered", second.Split('\n').First(l => l.StartsWith("level=", StringComparison.Ordinal)));
    }

    [Fact]
    public void Headless_runs_the_frames_and_logs_to_the_data_directory()
    {
        (int code, _, _) = RunGame($"--headless --frames 30 --seed 3 --data-dir \"{Path.Combine(Tmp, "data")}\"", withDisplay: false);
        Assert.Equal(0, code);
        string log = File.ReadAllText(Path.Combine(Tmp, "data", "game.log"));
        Assert.Contains("headless run finished after 30 frames", log);
    }

    [WindowFact]
    public void The_frame_report_counts_what_the_ui_drew_on_the_main_window()
    {
        string report = Path.Combine(Tmp, "frames.txt");
        (int code, _, _) = RunGame($"--frames 150 --seed 3 --quality low --frame-report \"{report}\" --data-dir \"{Path.Combine(Tmp, "data")}\"");
        Assert.Equal(0, code);
        string main = File.ReadAllLines(report).Single(l => l.StartsWith("state=main ", StringComparison.Ordinal));
        Dictionary<string, double> f = main.Split(' ').Select(p => p.Split('=')).Where(p => double.TryParse(p[1], System.Globalization.CultureInfo.InvariantCulture, out _))
            .ToDictionary(p => p[0], p => double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));

        // The coin bar, the task title, the buttons and their labels, the banner: rounded fans and text, so two
        // textures at least, and a few tenths of the window's pixels, not none and not screens of them.
        Assert.True(f["ui_triangles"] > 200, main);
        Assert.True(f["ui_batches"] >= 2, main);
        double screens = f["ui_pixels"] / (540.0 * 960.0);
        Assert.InRange(screens, 0.1, 2.0);
    }

    [WindowFact]
    public void Window_screenshot_shows_the_scene()
    {
        (int code, _, _) = RunGame($"--showcase --frames 60 --screenshot shots/shot.png --data-dir \"{Tmp}\"");
        Assert.Equal(0, code);
        string shot = Path.Combine(Tmp, "shots", "shot.png");
        Assert.True(File.Exists(shot), "screenshot missing (relative path resolves against the working directory)");
        PngImage img = PngImage.Load(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));
        Assert.True(img.DistinctColours() > 50, "screenshot is blank or nearly one colour");

        // Sky at the top, ground and road lower down: the top row is not the same colour as the bottom row.
        Assert.NotEqual(img[270, 5], img[270, 900]);

        // Drawing a frame allocates nothing once the scene is up.
        string log = File.ReadAllText(Path.Combine(Tmp, "game.log"));
        Assert.Contains(", 0 bytes allocated per frame by the scene renderer", log);
    }

    [WindowFact]
    public void High_quality_smooths_the_scene_edges()
    {
        var blended = new Dictionary<string, int>();
        foreach (string quality in new[] { "medium", "high" })
        {
            (int code, _, _) = RunGame($"--showcase --quality {quality} --frames 60 --screenshot shots/{quality}.png --data-dir \"{Path.Combine(Tmp, quality)}\"");
            Assert.Equal(0, code);
            PngImage img = PngImage.Load(Path.Combine(Tmp, "shots", quality + ".png"));
            // The multisampled scene reached the window: not blank, sky above ground.
            Assert.True(img.DistinctColours() > 50, $"{quality}: screenshot is blank or nearly one colour");
            Assert.NotEqual(img[270, 5], img[270, 900]);
            blended[quality] = img.BlendedEdgePixels();
            Output.WriteLine($"{quality}: {blended[quality]} blended edge pixels");
        }

        Assert.True(blended["high"] > 2 * blended["medium"], $"high {blended["high"]} vs medium {blended["medium"]} blended edge pixels: no multisampling");
    }
}
