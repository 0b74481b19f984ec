using System.Runtime.CompilerServices;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace SteadyHaul.Desktop.Tests;

internal static class TestDataDir
{
    /// <summary>Tests never touch the player's real data directory.</summary>
    [ModuleInitializer]
    internal static void Init()
    {
        string dir = Path.Combine(Path.GetTempPath(), "steady-haul-desktop-tests-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable(SteadyHaul.Engine.Storage.DataDirectory.EnvironmentVariable, dir);
    }
}
