namespace SteadyHaul.Desktop.Tests;

/// <summary>The error lines in what a run of the game printed: each one is a fault of that run.</summary>
internal static class ErrorLines
{
    public const string Prefix = "[error] ";

    public static string[] In(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith(Prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>Fails when the output holds an error line that contains none of <paramref name="expected"/>.</summary>
    public static void AssertNone(string output, params string[] expected)
    {
        string[] unexpected = In(output).Where(l => !expected.Any(e => l.Contains(e, StringComparison.Ordinal))).ToArray();
        Assert.True(unexpected.Length == 0, "the run logged error lines:\n" + string.Join('\n', unexpected));
    }
}
