/*
 * Checks the UI showcase and physics debug flags: which command lines parse, what the defaults
 * are, and how the overlay's figures are written. The parsing tests go through
 * DesktopOptions.TryParse, while the last one formats a fixed set of numbers under a German
 * culture.
 */
namespace SteadyHaul.Desktop.Tests;

public class ShowcaseOptionsTests
{
    /// <summary>
    /// A null error means the line must parse; otherwise it is a piece of the expected message, and
    /// the two flag columns are not looked at.
    /// </summary>
    [Theory]
    [InlineData("--ui-showcase", true, false, null)]
    [InlineData("--ui-showcase --frames 120 --screenshot /tmp/fx/ui.png", true, false, null)]
    [InlineData("--physics-debug --level 2", false, true, null)]
    [InlineData("--ui-showcase --physics-debug", true, true, null)]
    [InlineData("--ui-showcase --level 1", false, false, "--ui-showcase")]
    [InlineData("--ui-showcase=yes", false, false, "takes no value")]
    [InlineData("--physics-debug=1", false, false, "takes no value")]
    public void Showcase_and_overlay_flags_parse(string line, bool uiShowcase, bool physicsDebug, string? error)
    {
        bool ok = DesktopOptions.TryParse(line.Split(' '), out DesktopOptions o, out string? message);
        Assert.Equal(error is null, ok);
        if (error is null)
        {
            Assert.Equal((uiShowcase, physicsDebug), (o.UiShowcase, o.PhysicsDebug));
        }
        else
        {
            Assert.Contains(error, message);
        }
    }

    [Fact]
    public void Defaults_are_off_and_usage_names_the_flags()
    {
        Assert.True(DesktopOptions.TryParse([], out DesktopOptions o, out _));
        Assert.False(o.UiShowcase);
        Assert.False(o.PhysicsDebug);
        Assert.Contains("[--ui-showcase]", DesktopOptions.Usage);
        Assert.Contains("[--physics-debug]", DesktopOptions.Usage);
    }

    [Fact]
    public void The_overlay_figures_read_the_same_in_every_culture()
    {
        System.Globalization.CultureInfo saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so text formatted with the current culture would show
            // 0,46.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            // 0.456 is rounded to 0.46 and 0.2 padded to 0.20. The last argument, 60, is the frame
            // rate that opens the third line; the 90 does not appear in the text.
            string line = DebugOverlay.StatsLine(new Engine.PhysicsDebug.Stats(3, 2, 18, 4, 1, 90, 0.456, 0.2), (120, 7), 22, 64, 60);
            Assert.Equal(
                "bodies 3 (2 awake), static 18, pairs 4, joints 1\nstep 0.46 ms (solver 0.20), 120 lines, 7 contacts\n60 fps, 22 draws, 64 particles",
                line);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
