using SteadyHaul.Engine;

namespace SteadyHaul.Engine.Tests.Core;

/// <summary>Fresh world, a headless host and a log recorder for every test.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        Runtime.Reset();
        Log.ResetSinks(console: false);
        Logs = new MemoryLogSink();
        Log.AddSink(Logs);
        Host = new GameHost();
    }

    protected MemoryLogSink Logs { get; }

    protected GameHost Host { get; }

    public virtual void Dispose()
    {
        Runtime.Reset();
        Log.ResetSinks();
        GC.SuppressFinalize(this);
    }
}
