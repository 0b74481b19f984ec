using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Drive;

/// <summary>Fresh world with the driving content registered, a headless host and a log recorder.</summary>
public abstract class DriveTestBase : IDisposable
{
    protected DriveTestBase()
    {
        Runtime.Reset();
        Log.ResetSinks(console: false);
        Logs = new MemoryLogSink();
        Log.AddSink(Logs);
        Host = new GameHost();
        ContentRegistry.RegisterAll();
    }

    protected MemoryLogSink Logs { get; }

    protected GameHost Host { get; }

    protected static GameObject Spawn(string path)
    {
        GameObject? template = Resources.Load<GameObject>(path);
        Assert.NotNull(template);
        return EngineObject.Instantiate(template);
    }

    /// <summary>A file of the repository (found upwards from the test binaries), or null.</summary>
    protected static string? RepoPath(string relative)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, relative);
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        Log.ResetSinks();
        GC.SuppressFinalize(this);
    }
}
