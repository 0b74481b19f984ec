/*
 * Gives UI tests a reset runtime, a 1080 by 1920 screen, a captured log and helpers for time and
 * touch. The test framework creates a new instance per test, so the constructor runs before each
 * one and Dispose takes the sink out of the static log again. Derived constructors run after this
 * one and can add to Root straight away.
 */
using System.Numerics;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Engine.Tests.UI;

/// <summary>UI tests share static toolkit state; they run one at a time.</summary>
[CollectionDefinition("UI", DisableParallelization = true)]
public sealed class UiCollection
{
}

[Collection("UI")]
public abstract class UiTestBase : IDisposable
{
    protected readonly MemoryLogSink LogSink = new();

    protected UiTestBase()
    {
        Runtime.Reset();
        Log.AddSink(LogSink);
        Screen.Width = 1080;
        Screen.Height = 1920;
        GRoot.Inst.SetScreenSize(1080, 1920);
    }

    public virtual void Dispose() => Log.RemoveSink(LogSink);

    protected static GRoot Root => GRoot.Inst;

    protected static GComponent Box(string name, float x, float y, float w, float h, bool opaque = true)
    {
        GComponent c = new() { Name = name, Opaque = opaque };
        c.SetXY(x, y);
        c.SetSize(w, h);
        return c;
    }

    /// <summary>Advances tweens and transitions by <paramref name="seconds"/> in steps of 1/60 s.</summary>
    protected static void Advance(float seconds, float dt = 1f / 60f)
    {
        // Rounding gives whole steps: 0.2 s is 12 steps, and a quotient just under 12 does not
        // lose one.
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++)
        {
            Tweens.Update(dt, dt);
            Transition.UpdateAll(dt);
        }
    }

    protected static void Tap(Vector2 p)
    {
        Stage.ProcessLogical(p, true);
        Stage.ProcessLogical(p, false);
    }
}
