/*
 * Checks that bad command-line input is turned down with a short message and not an exception. One
 * test runs the whole application entry point with unusable data directories; the other calls only
 * the option parser with levels around the allowed range. Each test gets its own temporary
 * directory, removed in Dispose.
 */
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Desktop.Tests.Robustness;

/// <summary>Command lines that name an unusable data directory or a level out of range end with one line, no trace.</summary>
public sealed class HostileCommandLineTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("steadyhaul-hostile-").FullName;

    public void Dispose()
    {
        // The configured data directory is static, so it is cleared before the folder goes and
        // later tests don't inherit it.
        DataDirectory.Configure(null);
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("under a file")]
    [InlineData("under /proc")]
    [InlineData("5000 characters")]
    public void An_unusable_data_directory_prints_one_line_and_exits_1(string kind)
    {
        string file = Path.Combine(_root, "file");
        File.WriteAllText(file, "x");
        // Each path fails differently: it is a file, runs through a file, lies where Linux allows
        // no new directories, or has a name too long for common file systems.
        string dir = kind switch
        {
            "a file" => file,
            "under a file" => Path.Combine(file, "sub"),
            "under /proc" => "/proc/steady-haul-test/data",
            _ => Path.Combine(_root, new string('n', 5000)),
        };
        var err = new StringWriter();
        var output = new StringWriter();

        // The scene factory throws if called, so passing also proves that the directory is checked
        // before a scene is built.
        int code = DesktopApp.Run(["--headless", "--frames", "1", "--data-dir", dir], _ => throw new InvalidOperationException("must not build a scene"), output, err);

        Assert.Equal(DesktopApp.ExitFailure, code);
        string line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("data directory not usable: " + Path.GetFullPath(dir) + ": ", line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// 2147483648 is one more than an int can hold, so overflow too must end as a refusal. 100000
    /// itself is accepted.
    /// </summary>
    [Theory]
    [InlineData("100001")]
    [InlineData("2147483647")]
    [InlineData("2147483648")]
    [InlineData("0")]
    public void A_level_outside_1_to_100000_is_refused(string level)
    {
        Assert.False(DesktopOptions.TryParse(["--level", level], out _, out string? error));
        Assert.Contains("--level", error, StringComparison.Ordinal);
        Assert.True(DesktopOptions.TryParse(["--level", "100000"], out DesktopOptions ok, out _));
        Assert.Equal(100000, ok.Level);
    }
}
