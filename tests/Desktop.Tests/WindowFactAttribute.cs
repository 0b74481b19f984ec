namespace SteadyHaul.Desktop.Tests;

/// <summary>
/// A test that needs a display (a real window, or Xvfb): where there is none it is reported as skipped, not as
/// passed. Whether there is one is read from the environment when the tests are discovered.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!HasDisplay)
        {
            Skip = "no display: run under xvfb-run to include this test";
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
