using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Global gravity that follows the road: the truck is pressed onto ramps and banked road along the road's up,
/// plus a share straight down.
/// </summary>
public class GravitySetting : MonoBehaviour
{
    // Gravity when the fixed mode is off (garage and refit screens).
    private const float FreeGravity = -17f;

    public float x = -9f;
    public float y = -6f;

    protected override void LateUpdate() => Apply(Time.DeltaTime);

    internal void Apply(float frameTime)
    {
        if (GameContext.Current.CoinPusher.Gravity is float pusher)
        {
            Physics.Gravity = new Vector3(0f, pusher, 0f);
            return;
        }

        if (!GameContext.Current.Part<GravityMode>().Fixed)
        {
            Physics.Gravity = new Vector3(0f, FreeGravity, 0f);
            return;
        }

        Car? car = DriveScene.Current.Truck;
        if (car is null || car.curRoadInfo is null || car.IsDead())
        {
            Physics.Gravity = Vector3.UnitY * (x + y);
            return;
        }

        Vector3 roadUp = MathUtil.SafeNormalize(Vector3.Transform(Vector3.UnitY, car.targetQua));
        Vector3 goal = (roadUp * x) + (Vector3.UnitY * y);
        Physics.Gravity = Vector3.Lerp(Physics.Gravity, goal, MathUtil.Clamp01(frameTime * 10f));
    }
}

/// <summary>
/// The run's gravity mode: fixed (following the road, the default) or free, while the garage and refit screens
/// show a truck falling onto its stage.
/// </summary>
public sealed class GravityMode
{
    public bool Fixed = true;
}
