using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Death and rebirth bookkeeping of the level: where a dead truck is reborn, the crash moment between the hit and
/// the fail window, and the level's own check that the player's truck has fallen off the world.
/// </summary>
/// <remarks>
/// The crash moment is a short freeze on the impact, a camera shake and a burst of debris, then the tumble in slow
/// motion. Everything runs on unscaled tweens owned by <c>tweenOwner</c>, and every way out of the level (a
/// rebirth, a restart, a new road, the level's end) puts the clock back to normal. The ground's kill volume is the
/// usual death below the road, but a truck that misses it (it fell while the ground was moving into place, slipped
/// through it, or its pose broke) must die all the same, or the level could never end.
/// </remarks>
public sealed class LevelDeath(GameContext context, object tweenOwner)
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

    // The ground sits this far below the lowest road end; its kill volume reaches this high over the ground plane.
    internal const float GroundDrop = 25f;
    private const float GroundKillTop = 3f;

    // Below this nothing of a level exists (the ground waits here before the first level).
    private const float OffWorldY = -1000f;

    // The ground's trigger gets the first word (its crash is the designed one): the line acts only on a truck that
    // has stayed below it this long.
    private const float FallGraceSeconds = 0.5f;

    private int _crashMoment = -1;
    private CrashCause _crashCause;
    private Action<float>? _crashStep;
    private Action? _crashDone;
    private float _belowFallLine;

    /// <summary>A truck whose origin is below this height has fallen off the road.</summary>
    private float _fallKillY = OffWorldY;

    /// <summary>The segment the next rebirth puts the truck on (null: the road's start).</summary>
    public RoadInfo? deadRoadInfo;

    /// <summary>True while a crash moment plays (the fail window is not open yet).</summary>
    public bool InCrashMoment => _crashMoment >= 0 && Tweens.IsRunning(_crashMoment);

    /// <summary>
    /// The segment a truck that died on <paramref name="road"/> is reborn on: the next one, or the first after it
    /// with a rebirth point (the last of the road when none has).
    /// </summary>
    public static RoadInfo? RebirthRoad(RoadInfo? road)
    {
        if (road?.nextRoadInfo is { } next)
        {
            road = next;
        }

        while (road is not null && road.rebirthPoint is null && road.nextRoadInfo is not null)
        {
            road = road.nextRoadInfo;
        }

        return road;
    }

    /// <summary>The truck died on <paramref name="road"/>: count it, remember the rebirth segment, play the crash moment.</summary>
    public void Died(LevelInfo? level, RoadInfo? road, CrashCause cause)
    {
        if (level is not null)
        {
            level.deadCount++;
        }

        deadRoadInfo = RebirthRoad(road);
        Log.Info("level: the truck died on " + (road is null ? "-" : TriggerPlacement.PieceName(road)) + " (" + cause + ")");
        BeginCrashMoment(cause);
    }

    private void BeginCrashMoment(CrashCause cause)
    {
        EndCrashMoment();
        _crashCause = cause;
        _crashStep ??= CrashStep;
        _crashDone ??= CrashDone;
        Time.TimeScale = HitStopTimeScale;

        // The steering hint has nothing more to say to a wreck.
        context.SendWindow(Battle.MainWindowName, MainWindowMsg.HideSlideGuide);
        CameraCtr.Instance?.Shake(CrashShakeAmplitude, CrashShakeSeconds);
        _crashMoment = Tweens.To(0f, CrashMomentSeconds, CrashMomentSeconds, _crashStep)
            .SetIgnoreTimeScale()
            .SetTarget(tweenOwner)
            .OnComplete(_crashDone).Id;
    }

    private void CrashStep(float t) => Time.TimeScale = t < HitStopSeconds ? HitStopTimeScale : SlowMotionTimeScale;

    private void CrashDone()
    {
        _crashMoment = -1;
        Time.TimeScale = 1f;
        context.OpenWindow(Battle.FailWindowName, WindowLayers.HUD);
        context.SendWindow(Battle.FailWindowName, FailWindowMsg.ShowCause, CrashCauses.Boxed(_crashCause));
    }

    /// <summary>Stops a crash moment that is still playing and restores the normal clock.</summary>
    public void EndCrashMoment()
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

    /// <summary>The fall line for a level whose lowest road end is at <paramref name="lowHigh"/>.</summary>
    public void SetFallLine(float lowHigh) => _fallKillY = lowHigh - GroundDrop + GroundKillTop;

    /// <summary>True when a truck at <paramref name="position"/> is below the road's fall line or off the world.</summary>
    internal static bool HasFallenOff(Vector3 position, float fallKillY)
        => !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)
           || position.Y < MathF.Max(fallKillY, OffWorldY);

    /// <summary>
    /// One physics step of the fall check for the player's truck at <paramref name="p"/>: true when it has stayed
    /// below the fall line for the grace time (or its pose is not finite), and must die now.
    /// </summary>
    public bool FellOff(Vector3 p, float dt)
    {
        if (!HasFallenOff(p, _fallKillY))
        {
            _belowFallLine = 0f;
            return false;
        }

        _belowFallLine += dt;
        if (_belowFallLine >= FallGraceSeconds || !float.IsFinite(p.X + p.Y + p.Z))
        {
            _belowFallLine = 0f;
            Log.Info($"level: the truck fell off the road at {p} (fall line {_fallKillY:0.0})");
            return true;
        }

        return false;
    }
}
