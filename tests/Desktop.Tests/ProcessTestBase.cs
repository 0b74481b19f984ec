using Xunit.Abstractions;

namespace SteadyHaul.Desktop.Tests;

/// <summary>
/// Tests that start the built game as a separate process, each in a temporary folder of its own (its working
/// directory and the home of its data directories), removed afterwards.
/// </summary>
public abstract class ProcessTestBase : IDisposable
{
    protected ProcessTestBase(ITestOutputHelper output, string name)
    {
        Output = output;
        Tmp = Path.Combine(Path.GetTempPath(), "steady-haul-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Tmp);
    }

    /// <summary>The test's own output, where what the game printed is kept.</summary>
    protected ITestOutputHelper Output { get; }

    protected string Tmp { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Tmp, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
