/*
 * Resists body roll at each physics step by comparing the suspension travel of two wheels and
 * forcing the body at each grounded one.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Roll stabiliser of one axle: pushes the more compressed side up and the other down.</summary>
public class AntiRollBar : MonoBehaviour
{
    public WheelCollider? WheelL;
    public WheelCollider? WheelR;
    public float AntiRoll = 5000f;
    public Rigidbody? Scooter;

    protected override void FixedUpdate()
    {
        if (WheelL is null || WheelR is null || Scooter is null || Scooter.Velocity.Length() < 0.2f)
        {
            return;
        }

        bool groundedL = WheelL.GetGroundHit(out WheelHit hitL);
        bool groundedR = WheelR.GetGroundHit(out WheelHit hitR);
        // An airborne wheel counts as fully extended (1) and gets no force, so the grounded side
        // may be pushed alone.
        float travelL = groundedL ? Travel(WheelL, hitL) : 1f;
        float travelR = groundedR ? Travel(WheelR, hitR) : 1f;
        // Travel 0.25 left and 0.75 right at 5000 gives -2500: the left side is pushed up, the
        // right down.
        float force = (travelL - travelR) * AntiRoll;
        if (groundedL)
        {
            Scooter.AddForceAtPosition(WheelL.Transform.Up * -force, WheelL.Transform.Position);
        }

        if (groundedR)
        {
            Scooter.AddForceAtPosition(WheelR.Transform.Up * force, WheelR.Transform.Position);
        }
    }

    /// <summary>
    /// Contact depth below the wheel's origin, less the radius, as a share of suspension distance:
    /// 0 compressed, 1 extended.
    /// </summary>
    private static float Travel(WheelCollider wheel, in WheelHit hit)
        => (-wheel.Transform.InverseTransformPoint(hit.Point).Y - wheel.Radius) / wheel.SuspensionDistance;
}
