using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// A traffic car's reactions: any car that hits it knocks it off its path, the player's truck also gets a short
/// buzz (at most twice a second), an oncoming car in its sensor makes it swerve once, and once dead and out of
/// sight it is removed. A live car that has lost its path (its route ended, or it was knocked off it) and come to
/// a stand leaves the road in a puff of dust: standing in its lane for good it would be a wall the truck behind
/// could neither pass nor go round.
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

    // A car without a path that stands (or crawls) this long leaves: it sinks and shrinks away in a dust puff.
    internal const float StandSpeed = 1f;
    internal const float StandSeconds = 1.5f;
    private const float LeaveSeconds = 0.6f;
    private const float SinkDepth = 0.8f;
    private const float LeaveScale = 0.05f;
    private const string Dust = "effect_dust";
    private const string DustPath = "Effect/" + Dust;

    [NonSerialized] public Car? car;
    [NonSerialized] public float lastHitTimeOffset = float.NegativeInfinity;

    /// <summary>A removal is queued (it happens once, 2 s after the car was first seen dead off screen).</summary>
    [NonSerialized] public bool removeQueued;

    /// <summary>Seconds the car has stood without a path so far.</summary>
    [NonSerialized] public float standTime;

    /// <summary>The car is leaving the road (it no longer collides and is gone <see cref="LeaveSeconds"/> later).</summary>
    [NonSerialized] public bool leaving;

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
        if (removeQueued || leaving || car is null || !car.isAI)
        {
            return;
        }

        if (!car.IsDead())
        {
            standTime = StandTime(standTime, car, Time.DeltaTime);
            if (standTime >= StandSeconds)
            {
                Leave();
            }

            return;
        }

        if (Camera.Main is not { } cam)
        {
            return;
        }

        if (OffScreen(cam.WorldToViewportPoint(Transform.Position)))
        {
            removeQueued = true;
            Destroy(GameObject, RemoveDelay);
        }
    }

    /// <summary>
    /// The time a live traffic car has stood without a path after one more frame of <paramref name="dt"/>: it
    /// grows while the car is dynamic, has no road segment and moves slower than <see cref="StandSpeed"/>, and is
    /// 0 otherwise (a parked car waiting for its trigger, a car on its path, one still rolling out).
    /// </summary>
    internal static float StandTime(float stood, Car car, float dt)
        => car.curRoadInfo is null && car.rigbody is { IsKinematic: false } body && body.Velocity.Length() < StandSpeed ? stood + dt : 0f;

    /// <summary>Takes the car off the road: it stops colliding at once, sinks and shrinks in a dust puff, and is destroyed.</summary>
    private void Leave()
    {
        leaving = true;
        if (car?.rigbody is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
        }

        foreach (Collider c in GetComponentsInChildren<Collider>())
        {
            c.Enabled = false;
        }

        Transform t = Transform;
        if (Resources.Exists(DustPath))
        {
            ResHelper.PlayEft(Dust, t.Position, LeaveSeconds + 1f);
        }

        Tweens.Move(t, t.Position - (t.Up * SinkDepth), LeaveSeconds);
        Tweens.Scale(t, t.LocalScale * LeaveScale, LeaveSeconds);
        Destroy(GameObject, LeaveSeconds);
    }

    /// <summary>Outside the view extended by a fifth of it on each side (or behind the camera).</summary>
    internal static bool OffScreen(Vector3 viewport)
        => viewport.X < -ViewMargin || viewport.X > 1f + ViewMargin || viewport.Y < -ViewMargin || viewport.Y > 1f + ViewMargin
            || viewport.Z < 0f;
}
