using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// A traffic car's reactions: any car that hits it knocks it off its path, the player's truck also gets a short
/// buzz (at most twice a second), an oncoming car in its sensor makes it swerve once, and once dead and out of
/// sight it is removed.
/// </summary>
public class CarAI : MonoBehaviour
{
    // Vibration when the player's truck hits a traffic car
    private const int HitVibrationMs = 40;
    private const float HitVibrationInterval = 0.5f;

    // Swerve from an oncoming car, once per car met
    private const float SwerveOffset = 0.7f;

    // Off screen: viewport coordinates beyond this margin on any side
    private const float ViewMargin = 0.2f;
    private const float RemoveDelay = 2f;

    [NonSerialized] public Car? car;
    [NonSerialized] public float lastHitTimeOffset = float.NegativeInfinity;

    /// <summary>A removal is queued (it happens once, 2 s after the car was first seen dead off screen).</summary>
    [NonSerialized] public bool removeQueued;

    [NonSerialized] private readonly List<Car> _swervedFor = [];

    protected override void Awake() => car = GetComponent<Car>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (car is null || !car.isAI || collision.Rigidbody is not { } body || body.GetComponent<Car>() is not { } other || other == car)
        {
            return;
        }

        car.SetSlip();
        if (!other.isAI && Time.GameTime - lastHitTimeOffset >= HitVibrationInterval)
        {
            lastHitTimeOffset = Time.GameTime;
            GameContext.Current.Haptics.Vibrate(HitVibrationMs);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Either this car's sensor touched the other car, or the other car's sensor touched this one: both
        // mean the two have met. Only this car turns aside; the other does the same in its own handler.
        if (car is null || !car.isAI || other.GetComponentInParent<Car>() is not { isAI: true } oncoming || oncoming == car
            || oncoming.isReverse == car.isReverse || _swervedFor.Contains(oncoming))
        {
            return;
        }

        _swervedFor.Add(oncoming);
        car.roadOffset -= SwerveOffset;
    }

    protected override void Update()
    {
        if (removeQueued || car is null || !car.isAI || !car.IsDead() || Camera.Main is not { } cam)
        {
            return;
        }

        if (OffScreen(cam.WorldToViewportPoint(Transform.Position)))
        {
            removeQueued = true;
            Destroy(GameObject, RemoveDelay);
        }
    }

    /// <summary>Outside the view extended by a fifth of it on each side (or behind the camera).</summary>
    internal static bool OffScreen(Vector3 viewport)
        => viewport.X < -ViewMargin || viewport.X > 1f + ViewMargin || viewport.Y < -ViewMargin || viewport.Y > 1f + ViewMargin
            || viewport.Z < 0f;
}
