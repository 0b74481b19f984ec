using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Core;

/// <summary>A fresh world, a headless host and a log recorder for every test.</summary>
public abstract class CoreTestBase : IDisposable
{
    protected const float Dt = 0.02f;

    protected CoreTestBase()
    {
        Runtime.Reset();
        Log.ResetSinks(console: false);
        Logs = new MemoryLogSink();
        Log.AddSink(Logs);
        Host = new GameHost();
    }

    protected MemoryLogSink Logs { get; }

    protected GameHost Host { get; }

    /// <summary>Messages of the lines logged at <paramref name="level"/>.</summary>
    protected string[] Lines(LogLevel level) => Logs.Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    /// <summary>Keeps a manual wall clock in step with the frames the host runs.</summary>
    protected ManualClock FollowFramesWithClock(DateTime utcStart, TimeSpan? localOffset = null)
    {
        var clock = new ManualClock(utcStart, localOffset);
        Clock.Current = clock;
        Host.FrameStarting += () => clock.Advance(TimeSpan.FromSeconds(Dt));
        return clock;
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        Log.ResetSinks();
        GC.SuppressFinalize(this);
    }
}
