namespace SteadyHaul.Engine;

/// <summary>Frame timing of the running host. Scaled values follow <see cref="TimeScale"/>.</summary>
public static class Time
{
    private static float _timeScale = 1f;

    static Time()
    {
        Runtime.RegisterReset(Reset, 900);
    }

    /// <summary>Scaled seconds of the current frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, also inside the fixed step.</summary>
    public static float FrameDeltaTime { get; internal set; }

    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>The fixed step length in scaled seconds (0.02 by default).</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds since the host started.</summary>
    public static float GameTime { get; internal set; }

    /// <summary>Scaled time at the start of the current fixed step.</summary>
    public static float FixedTime { get; internal set; }

    public static float UnscaledTime { get; internal set; }

    /// <summary>
    /// Wall seconds since the host started (a window host's real clock, not the frame dt); a headless host reports
    /// the unscaled time it has stepped, so that seeded runs repeat on any machine.
    /// </summary>
    public static float RealtimeSinceStartup => (float)(RealtimeSource?.Invoke() ?? UnscaledTime);

    internal static Func<double>? RealtimeSource { get; set; }

    public static int FrameCount { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(value));
            _timeScale = value;
        }
    }

    private static void Reset()
    {
        _timeScale = 1f;
        FrameDeltaTime = UnscaledDeltaTime = 0f;
        FixedDeltaTime = 0.02f;
        GameTime = FixedTime = UnscaledTime = 0f;
        FrameCount = 0;
        InFixedStep = false;
        RealtimeSource = null;
    }
}

/// <summary>The wall clock: local and UTC now. Injectable so that day-based rules can be tested.</summary>
public interface IClock
{
    DateTime Now { get; }

    DateTime UtcNow { get; }
}

/// <summary>The clock the game reads. Tests swap in a <see cref="ManualClock"/>.</summary>
public static class Clock
{
    static Clock()
    {
        Runtime.RegisterReset(() => Current = SystemClock.Instance, 900);
    }

    public static IClock Current { get; set; } = SystemClock.Instance;

    public static DateTime Now => Current.Now;

    public static DateTime UtcNow => Current.UtcNow;
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that stands still until told to move; local time is UTC plus a fixed offset.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime utcNow, TimeSpan? localOffset = null)
    {
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        LocalOffset = localOffset ?? TimeSpan.Zero;
    }

    public DateTime UtcNow { get; set; }

    public TimeSpan LocalOffset { get; set; }

    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => UtcNow += by;
}
