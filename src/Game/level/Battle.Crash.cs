using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The crash moment between the hit and the fail window: a short freeze on the impact, a camera shake and a
/// burst of debris, then the tumble in slow motion. Everything runs on unscaled tweens owned by the level, and
/// every way out of the level (a rebirth, a restart, a new road, the level's end) puts the clock back to normal.
/// </summary>
public partial class Battle
{
    // Crash moment
    internal const float HitStopSeconds = 0.1f;
    internal const float HitStopTimeScale = 0.02f;
    internal const float SlowMotionSeconds = 0.6f;
    internal const float SlowMotionTimeScale = 0.3f;
    private const float CrashShakeAmplitude = 0.9f;
    private const float CrashShakeSeconds = 0.55f;

    /// <summary>Total unscaled time from the hit to the fail window.</summary>
    internal const float CrashMomentSeconds = HitStopSeconds + SlowMotionSeconds;

    private int _crashMoment = -1;
    private CrashCause _crashCause;
    private Action<float>? _crashStep;
    private Action? _crashDone;

    /// <summary>True while a crash moment plays (the fail window is not open yet).</summary>
    public bool InCrashMoment => _crashMoment >= 0 && Tweens.IsRunning(_crashMoment);

    private void BeginCrashMoment(CrashCause cause)
    {
        EndCrashMoment();
        _crashCause = cause;
        _crashStep ??= CrashStep;
        _crashDone ??= CrashDone;
        Time.TimeScale = HitStopTimeScale;

        // The steering hint has nothing more to say to a wreck.
        Context.SendWindow(MainWindowName, MainWindowMsg.HideSlideGuide);
        CameraCtr.Instance?.Shake(CrashShakeAmplitude, CrashShakeSeconds);
        _crashMoment = Tweens.To(0f, CrashMomentSeconds, CrashMomentSeconds, _crashStep)
            .SetIgnoreTimeScale()
            .SetTarget(this)
            .OnComplete(_crashDone).Id;
    }

    private void CrashStep(float t) => Time.TimeScale = t < HitStopSeconds ? HitStopTimeScale : SlowMotionTimeScale;

    private void CrashDone()
    {
        _crashMoment = -1;
        Time.TimeScale = 1f;
        Context.OpenWindow(FailWindowName, WindowLayers.HUD);
        Context.SendWindow(FailWindowName, FailWindowMsg.ShowCause, CrashCauses.Boxed(_crashCause));
    }

    /// <summary>Stops a crash moment that is still playing and restores the normal clock.</summary>
    private void EndCrashMoment()
    {
        if (_crashMoment >= 0)
        {
            Tweens.Kill(_crashMoment);
            _crashMoment = -1;
        }

        if (Time.TimeScale != 1f && (Time.TimeScale == HitStopTimeScale || Time.TimeScale == SlowMotionTimeScale))
        {
            Time.TimeScale = 1f;
        }
    }
}
