/*
 * Checks the desktop command line from both sides. A table of whole lines goes through
 * DesktopOptions.TryParse for an accept or reject verdict, and single calls then compare the
 * stored values and the defaults. The last test sends bad lines through DesktopApp.Run to see the
 * exit code and where the message goes. The tests share no state, so their order does not matter.
 */
namespace SteadyHaul.Desktop.Tests;

public class OptionsTests
{
    /// <summary>
    /// Besides unknown names and bad numbers, the rows pin rules between options. --level-report
    /// passes with --autoplay and fails alone, --screenshot-on-crash fails without --screenshot,
    /// and --headless refuses --screenshot. A well-formed size can still fail (10x10), switches
    /// refuse a value (--debug=1), and case matters for --driver (Careful fails) but not for
    /// --quality (AUTO passes).
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "", true },
        { "--headless", true },
        { "--headless --frames 10", true },
        { "--frames 120 --screenshot out/shot.png", true },
        { "--frames=120", true },
        { "--seed -5 --data-dir /tmp/x --window 720x1280 --fullscreen", true },
        { "--autoplay --level 3 --levels 2 --no-ads-fill", true },
        { "--help", true },
        { "--bogus", false },
        { "-x", false },
        { "positional", false },
        { "--frames", false },
        { "--frames abc", false },
        { "--frames 0", false },
        { "--frames -3", false },
        { "--seed 1.5", false },
        { "--window 540", false },
        { "--window 10x10", false },
        { "--window 540x960x2", false },
        { "--level 0", false },
        { "--headless=yes", false },
        { "--data-dir", false },
        { "--headless --screenshot a.png", false },
        { "--quality low", true },
        { "--quality=AUTO --pass-timers", true },
        { "--quality ultra", false },
        { "--quality", false },
        { "--debug --autoplay", true },
        { "--debug=1", false },
        { "--autoplay --driver reckless --level-report out/levels.csv", true },
        { "--autoplay --driver=average", true },
        { "--autoplay --driver Careful", false },
        { "--autoplay --driver wild", false },
        { "--autoplay --driver", false },
        { "--level-report out/levels.csv", false },
        { "--autoplay --screenshot crash.png --screenshot-on-crash", true },
        { "--autoplay --screenshot-on-crash", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parses_or_rejects(string line, bool ok)
    {
        // RemoveEmptyEntries turns the "" row into zero arguments; a plain split would pass one
        // empty argument. There is no quoting, so a value in the table cannot contain a space.
        string[] args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        bool parsed = DesktopOptions.TryParse(args, out _, out string? error);
        Assert.Equal(ok, parsed);
        // An error text must come with a rejection and be null on success, so callers can go by
        // either.
        Assert.Equal(ok, error is null);
    }

    [Fact]
    public void Values_are_stored()
    {
        Assert.True(DesktopOptions.TryParse(
            ["--frames", "120", "--screenshot", "shots/a.png", "--seed", "42", "--data-dir", "d", "--window", "720x1280", "--fullscreen",
             "--autoplay", "--level", "7", "--levels", "3", "--until-level", "9", "--no-ads-fill"],
            out DesktopOptions o, out _));
        Assert.Equal(120, o.Frames);
        // Relative paths are expected back joined to the current directory, whatever folder the
        // test runs in.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "shots", "a.png"), o.Screenshot);
        Assert.Equal(42, o.Seed);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "d"), o.DataDir);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.True(o.FullScreen && o.Autoplay && o.NoAdsFill);
        Assert.Equal(7, o.Level);
        Assert.Equal(3, o.Levels);
        Assert.Equal(9, o.UntilLevel);
        Assert.False(o.Headless);
        // --driver is not on the line above, so this checks the default.
        Assert.Equal(SteadyHaul.Game.DriverProfile.Careful, o.Driver);
        Assert.False(o.Debug);

        Assert.True(DesktopOptions.TryParse(["--autoplay", "--driver", "reckless", "--level-report", "r.csv"], out DesktopOptions d, out _));
        Assert.Equal(SteadyHaul.Game.DriverProfile.Reckless, d.Driver);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "r.csv"), d.LevelReport);
        Assert.True(DesktopOptions.TryParse(["--debug"], out DesktopOptions dbg, out _));
        Assert.True(dbg.Debug);
    }

    [Fact]
    public void Defaults_open_the_portrait_window_and_headless_runs_a_default_frame_count()
    {
        Assert.True(DesktopOptions.TryParse([], out DesktopOptions o, out _));
        Assert.Equal((540, 960), (o.Width, o.Height));
        // Null means no frame limit: neither --frames nor --headless was given.
        Assert.Null(o.EffectiveFrames);
        Assert.True(DesktopOptions.TryParse(["--headless"], out DesktopOptions h, out _));
        Assert.Equal(DesktopOptions.DefaultHeadlessFrames, h.EffectiveFrames);
    }

    [Theory]
    [InlineData("--nope")]
    [InlineData("--frames x")]
    public void Bad_command_line_prints_one_usage_line_and_exits_2(string line)
    {
        var err = new StringWriter();
        var output = new StringWriter();
        // The scene callback throws, so a bad line that got as far as building a scene would fail
        // the test instead of returning a code.
        int code = DesktopApp.Run(line.Split(' '), _ => throw new InvalidOperationException("must not build a scene"), output, err);
        Assert.Equal(DesktopApp.ExitUsage, code);
        // Dropping empty entries ignores the line break at the end, so exactly one entry means
        // exactly one printed line.
        string[] lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("usage: SteadyHaul", lines[0]);
        // The message must name the offending option: for "--frames x" that is "--frames".
        Assert.Contains(line.Split(' ')[0], lines[0]);
        Assert.Equal(string.Empty, output.ToString());
    }
}
