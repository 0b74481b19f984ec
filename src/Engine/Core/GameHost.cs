using System.Diagnostics;

namespace SteadyHaul.Engine;

/// <summary>What a window backend gives the frame loop; the headless host has none.</summary>
public interface IHostBackend
{
    /// <summary>Reads the devices into <see cref="Input"/> (first thing of a frame).</summary>
    void PollInput();

    /// <summary>Draws the scene and the UI (after LateUpdate).</summary>
    void Render();
}

/// <summary>
/// Runs the frame loop: input, starts, fixed steps (physics and its callbacks), Update, routines and tweens,
/// LateUpdate, render, end-of-frame routines, deferred destroys. Headless when no backend is given.
/// A hook that throws is logged and the frame goes on; under <see cref="Faults.Strict"/> (tests) the frame then
/// throws a <see cref="FaultException"/> at its end.
/// </summary>
public sealed class GameHost
{
    /// <summary>Largest number of fixed steps one frame may run to catch up; the rest of a long frame is dropped.</summary>
    public const int MaxCatchUpSteps = 5;

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private float _accumulator;

    public GameHost(IHostBackend? backend = null)
    {
        Backend = backend;
        Current = this;
        // A headless host's "real" time is the time it steps: the wall clock would make a seeded run depend on how
        // fast the machine is (ad pacing, cooldowns), and no player watches it.
        Time.RealtimeSource = backend is null ? null : () => _wall.Elapsed.TotalSeconds;
    }

    /// <summary>The host that last started (the one running the game).</summary>
    public static GameHost? Current { get; private set; }

    public IHostBackend? Backend { get; }

    public bool IsHeadless => Backend is null;

    /// <summary>Fixed steps run in the last frame (0 to <see cref="MaxCatchUpSteps"/>).</summary>
    public int LastFixedSteps { get; private set; }

    /// <summary>Called at the very start of each frame, before input is polled (hosts and drivers hook in here).</summary>
    public event Action? FrameStarting;

    /// <summary>Called after the frame is complete.</summary>
    public event Action? FrameEnded;

    /// <summary>Tween engine update, plugged in by the tween module.</summary>
    internal static Action<float, float>? TweenUpdate;

    /// <summary>UI frame (window size, stage touches, transitions), plugged in by the UI toolkit; runs right after input.</summary>
    internal static Action? UiFrame;

    /// <summary>Advances one frame by <paramref name="unscaledDt"/> seconds of wall time.</summary>
    public void Step(float unscaledDt)
    {
        if (unscaledDt < 0 || float.IsNaN(unscaledDt))
        {
            unscaledDt = 0;
        }

        FrameStarting?.Invoke();
        MainThread.RunPending();
        float scale = Time.TimeScale;
        float dt = unscaledDt * scale;
        Time.UnscaledDeltaTime = unscaledDt;
        Time.FrameDeltaTime = dt;
        Time.UnscaledTime += unscaledDt;
        float frameStart = Time.GameTime;
        Time.FrameCount++;

        Backend?.PollInput();
        Input.BeginFrame();
        UiFrame?.Invoke();
        World.RunPendingStarts();

        // Fixed steps in scaled time, bounded so a long frame can't spiral.
        float fixedDt = Time.FixedDeltaTime;
        _accumulator += dt;
        int steps = 0;
        while (_accumulator >= fixedDt && steps < MaxCatchUpSteps)
        {
            _accumulator -= fixedDt;
            steps++;
            Time.InFixedStep = true;
            Time.FixedTime += fixedDt;
            Time.GameTime = MathF.Max(Time.GameTime, Time.FixedTime);
            if (steps == 1)
            {
                // Fixed-step code reads the simulated poses, not the smoothed ones drawn between steps.
                World.Physics?.RestoreSimulatedPoses();
            }

            World.RunFixedUpdate();
            World.Physics?.Step(fixedDt);
            Time.InFixedStep = false;
            World.Physics?.DispatchCallbacks();
            Routines.RunAfterFixed();
        }

        if (steps == MaxCatchUpSteps && _accumulator >= fixedDt)
        {
            _accumulator %= fixedDt;
        }

        LastFixedSteps = steps;
        Time.InFixedStep = false;
        Time.GameTime = frameStart + dt;

        // Interpolated bodies take their drawn pose before the scripts of the frame, so that a camera following one
        // in LateUpdate sees the pose that is drawn.
        World.Physics?.Interpolate(fixedDt > 0 ? _accumulator / fixedDt : 0f);

        World.RunUpdate();
        Routines.RunFrame();
        TweenUpdate?.Invoke(dt, unscaledDt);
        World.RunLateUpdate();
        Backend?.Render();
        Routines.RunEndOfFrame();
        World.FlushDestroys();
        FrameEnded?.Invoke();
        if (Faults.AnyPending)
        {
            // Under test a broken hook or an error line fails the frame that caused it, not some later assertion.
            Faults.ThrowIfAny("by frame " + Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of wall time have been simulated.</summary>
    public void RunSeconds(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / dt);
        RunFrames(frames, dt);
    }
}
