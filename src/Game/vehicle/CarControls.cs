using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The state of a car and the player's controls on it: drive, brake, a drive through stop points, death (with
/// what caused it), a free roll, the display mode, the time in the air, and the rest freeze that makes a stopped
/// truck kinematic.
/// </summary>
/// <param name="car">The car controlled: its state, inputs, limits and body.</param>
public sealed class CarControls(Car car)
{
    // Rest detection for the player's kinematic freeze
    private const float RestSpeed = 0.009f;
    private const float RestAngularSpeed = 0.01f;

    // In the air this long, the car counts as flying (and a landing buzzes).
    internal const float FlySeconds = 0.3f;

    // A trailer that hangs with no wheel on the ground this long while the truck crawls or stands has gone over the
    // road's edge or caught on something the truck cannot pull it free of.
    internal const float TrailerHangSeconds = 3f;
    internal const float TrailerHangSpeed = 1f;

    // A truck driven with a wheel in the air that stays this slow this long is caught on the road's edge or on
    // something: full throttle does not move it, and nothing a player can press would.
    internal const float HungSeconds = 3f;
    internal const float HungSpeed = 0.5f;

    private float _boomAt = -1f;
    private float _trailerHung;
    private float _hung;

    /// <summary>What destroyed the car (read after <see cref="SetDead"/>).</summary>
    public CrashCause crashCause;

    /// <summary>Seconds since a wheel last touched the ground.</summary>
    public float allWheelFlyTime;

    /// <summary>In the air for 0.3 s or more (and not dead).</summary>
    public bool isFly => car.state != CarState.Dead && allWheelFlyTime >= FlySeconds;

    /// <summary>
    /// A dynamic truck that has come to rest with half of its wheels or more in the air, more than 2 s after it was
    /// created, has flipped or is stuck: it dies.
    /// </summary>
    internal static bool ShouldDie(bool kinematic, float speed, int wheels, int grounded, float liveTime)
        => !kinematic && speed < 0.01f && wheels / 2 >= grounded && liveTime > 2f;

    /// <summary>
    /// The time a dynamic truck's trailer has hung with none of its wheels on the ground while the truck moved
    /// slower than <see cref="TrailerHangSpeed"/>, after one more step of <paramref name="dt"/> (0 once it is not
    /// so: a trailer in the air over a jump flies at speed). From <see cref="TrailerHangSeconds"/> on the rig is
    /// stuck, however the truck itself stands, and it dies.
    /// </summary>
    internal static float TrailerHangTime(float hung, bool kinematic, float speed, int trailerWheels, int trailerGrounded, float dt)
        => !kinematic && trailerWheels > 0 && trailerGrounded == 0 && speed < TrailerHangSpeed ? hung + dt : 0f;

    /// <summary>
    /// The time a dynamic truck driven (throttle held) with a wheel in the air has moved slower than
    /// <see cref="HungSpeed"/>, after one more step of <paramref name="dt"/> (0 once it is not so). From
    /// <see cref="HungSeconds"/> on it is caught where full throttle cannot free it, and it dies.
    /// </summary>
    internal static float HungTime(float hung, bool kinematic, bool driving, float speed, int wheels, int grounded, float dt)
        => !kinematic && driving && grounded < wheels && speed < HungSpeed ? hung + dt : 0f;

    /// <summary>Drive on: full throttle up to the top speed. A traffic car is also launched at once.</summary>
    public void Drive()
    {
        car.state = CarState.Drive;
        car.currentSpeedLimit = car.maxSpeedForward;
        car.throttleInput = 1f;
        car.brakeInput = 0f;
        if (car.isAI && car.rigbody is { } body)
        {
            body.IsKinematic = false;
            body.Velocity += car.Transform.Forward * car.maxSpeedForward;
        }
    }

    public void Brake()
    {
        car.state = CarState.Brake;
        car.currentSpeedLimit = 0f;
        car.throttleInput = 0f;
        car.brakeInput = 1f;
    }

    /// <summary>Drives through the targets and announces <paramref name="stopType"/> at the last one.</summary>
    public void MoveToTransform(List<Transform> targets, StopType stopType, bool initForward, bool limitSpeed)
    {
        car.Steering.SetTargets(targets);
        car.throttleInput = 1f;
        car.brakeInput = 0f;
        car.state = CarState.MoveToTransform;
        car.curStopType = stopType;
        car.currentSpeedLimit = limitSpeed ? 20f : 0.6f * car.maxSpeedForward;
        if (initForward && targets.Count > 0)
        {
            car.Transform.Rotation = targets[0].Rotation;
        }
    }

    /// <summary>
    /// The car is destroyed; <paramref name="cause"/> is what hit it (a blast shortly before wins). Answers true
    /// when the player's truck died now (the level hears of it).
    /// </summary>
    public bool SetDead(CrashCause cause)
    {
        // A truck on a display stage never dies (nothing of the level may hear of it).
        if (car.state == CarState.Dead || car.isUIMode)
        {
            return false;
        }

        car.state = CarState.Dead;
        crashCause = CrashCauses.Resolve(cause, _boomAt < 0f ? float.PositiveInfinity : car.liveTime - _boomAt);
        car.throttleInput = 0f;
        car.brakeInput = 0.1f;
        if (car.isAI)
        {
            return false;
        }

        EventDispatcher.Singleton.DispatchEvent(EventID.Dead, CrashCauses.Boxed(crashCause));
        if (car.rigbody is { } body)
        {
            body.IsKinematic = true;
        }

        return true;
    }

    /// <summary>A blast hit the car now (a death shortly after is the blast's).</summary>
    public void MarkBoom() => _boomAt = car.liveTime;

    /// <summary>Lets the car roll freely: no inputs and no road.</summary>
    public void SetSlip()
    {
        car.throttleInput = 0f;
        car.brakeInput = 0f;
        car.curRoadInfo = null;
    }

    /// <summary>
    /// Display mode, for a truck shown in a window: it stands braked where it is put, never dies, raises no level
    /// events and is no car to the road's triggers.
    /// </summary>
    public void SetUIMode()
    {
        car.isUIMode = true;
        Brake();
    }

    /// <summary>
    /// One frame of the player's truck: it dies when it has come to rest flipped or stuck, and counts its time in
    /// the air (a landing after a flight buzzes).
    /// </summary>
    public void Tick(float dt)
    {
        TrailCar? trail = car.haveTrailCar ? TrailCar.On(car) : null;
        _trailerHung = car.rigbody is { } rig && trail is not null
            ? TrailerHangTime(_trailerHung, rig.IsKinematic, rig.Velocity.Length(), trail.wheelColliders.Length, trail.GroundedCount(), dt)
            : 0f;
        _hung = car.rigbody is { } truck
            ? HungTime(_hung, truck.IsKinematic, car.state == CarState.Drive, truck.Velocity.Length(), car.wheelData.Length, car.Tyres.GroundedCount(), dt)
            : 0f;
        if (car.state != CarState.Dead && car.rigbody is { } body
            && (ShouldDie(body.IsKinematic, body.Velocity.Length(), car.wheelData.Length, car.Tyres.GroundedCount(), car.liveTime)
                || _trailerHung >= TrailerHangSeconds || _hung >= HungSeconds))
        {
            car.SetDead();
        }

        car.liveTime += dt;
        if (car.state == CarState.Dead)
        {
            return;
        }

        EventDispatcher.Singleton.DispatchEvent(EventID.LevelProcess, null);
        if (car.Tyres.AnyGrounded())
        {
            if (allWheelFlyTime >= FlySeconds)
            {
                GameContext.Current.Haptics.Vibrate(40);
            }

            allWheelFlyTime = 0f;
        }

        allWheelFlyTime += dt;
    }

    /// <summary>The player's truck freezes kinematic at rest on all wheels, and is dynamic again once it moves.</summary>
    public void UpdateKinematic()
    {
        Rigidbody body = car.rigbody;
        switch (car.state)
        {
            case CarState.Drive:
            case CarState.MoveToTransform:
            case CarState.Dead:
            case CarState.Truck:
                if (body.IsKinematic)
                {
                    body.IsKinematic = false;
                }

                break;

            default:
                if (!body.IsKinematic && body.Velocity.Length() < RestSpeed
                    && body.AngularVelocity.Length() < RestAngularSpeed && car.Tyres.AllGrounded())
                {
                    body.IsKinematic = true;
                }

                break;
        }
    }
}
