using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The level's own check that the player's truck has fallen off the world: the ground's kill volume is the usual
/// death below the road, but a truck that misses it (it fell while the ground was moving into place, slipped
/// through it, or its pose broke) must die all the same, or the level could never end.
/// </summary>
public partial class Battle
{
    // The ground's kill volume reaches this high over the ground plane.
    private const float GroundKillTop = 3f;

    // Below this nothing of a level exists (the ground waits here before the first level).
    private const float OffWorldY = -1000f;

    // The ground's trigger gets the first word (its crash is the designed one): the line acts only on a truck that
    // has stayed below it this long.
    private const float FallGraceSeconds = 0.5f;

    [NonSerialized] private float _belowFallLine;

    /// <summary>A truck whose origin is below this height has fallen off the road.</summary>
    [NonSerialized] private float _fallKillY = OffWorldY;

    /// <summary>The fall line for a level whose lowest road end is at <paramref name="lowHigh"/>.</summary>
    private void SetFallLine(float lowHigh) => _fallKillY = lowHigh - GroundDrop + GroundKillTop;

    /// <summary>True when a truck at <paramref name="position"/> is below the road's fall line or off the world.</summary>
    internal static bool HasFallenOff(Vector3 position, float fallKillY)
        => !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)
           || position.Y < MathF.Max(fallKillY, OffWorldY);

    protected override void FixedUpdate()
    {
        if (curCar is not { } car || !car || car.isAI || car.IsDead() || car.isUIMode)
        {
            return;
        }

        Vector3 p = car.rigbody is { } rb && rb ? rb.Position : car.Transform.Position;
        if (!HasFallenOff(p, _fallKillY))
        {
            _belowFallLine = 0f;
            return;
        }

        _belowFallLine += Time.FixedDeltaTime;
        if (_belowFallLine >= FallGraceSeconds || !float.IsFinite(p.X + p.Y + p.Z))
        {
            _belowFallLine = 0f;
            Log.Info($"level: the truck fell off the road at {p} (fall line {_fallKillY:0.0})");
            Context.Sounds.Play(TriggerFeedback.DashSound, 1f, 1f);
            car.SetDead();
        }
    }
}
