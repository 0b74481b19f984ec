using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Steering and targets of a car: each physics step it asks its road segment (or the stop points it drives
/// through) for a target pose and steers towards it; at the last stop point it announces the stop.
/// </summary>
/// <param name="car">The car steered; its body, road segment, offset and inputs.</param>
public sealed class CarSteering(Car car)
{
    // Steering
    internal const float MaxSteer = 35f;

    // Stop points: arrival is declared this far before the point.
    private const float ArriveDistance = 0.5f;

    // Approach: the speed limit is this factor times the remaining distance; faster cars are cut to 8x it.
    private const float ApproachLimitFactor = 1.1f;
    private const float ApproachVelocityCap = 8f;

    // Into a station's yard and on to its unload point the target lies this far ahead along the centre line, so a
    // truck coming in from the side of the road glides onto the line instead of turning hard across, which swings
    // a trailer's rear off the road's edge.
    internal const float CentreLineLookAhead = 6f;

    /// <summary>The segment the car followed last (kept when it leaves the road).</summary>
    public RoadInfo? lastRoadInfo;

    /// <summary>The nav point of the segment the car heads for.</summary>
    public int curRoadNavPointIndex;

    public Vector3 targetPos;
    public Quaternion targetQua = Quaternion.Identity;

    /// <summary>The segment's air drag on the car.</summary>
    public float dragForce;

    /// <summary>The steering angle, in degrees within ±35.</summary>
    public float steerAngle;

    /// <summary>The stop points driven through, and the one the car heads for.</summary>
    public List<Transform> moveTargets = [];
    public int curMoveTargetIndex;

    /// <summary>
    /// The car state and the event a drive through stop points ends with for <paramref name="stop"/>; event 0
    /// for a stop that only brakes.
    /// </summary>
    public static (CarState NewState, int EventId) ArrivalOf(StopType stop) => stop switch
    {
        StopType.EnterUnloadPos => (CarState.Upload, EventID.EnterUnloadPos),
        StopType.EnterLoadingPos => (CarState.Loading, EventID.EnterLoadingPos),
        StopType.RoadProp => (CarState.RoadPropStopPoint, EventID.EnterRoadPropPos),
        StopType.EnterShop => (CarState.EnterShopPoint, EventID.EnterShop),
        StopType.EnterSlot => (CarState.EnterSlotPoint, EventID.EnterSlot),
        StopType.EnterTruck => (CarState.EnterTruckPoint, EventID.EnterTruck),
        StopType.EnterPushCoin => (CarState.EnterPushCoinPoint, EventID.EnterPushCoin),
        _ => (CarState.Brake, 0),
    };

    /// <summary>Sets the targets of a drive through <paramref name="targets"/> (the car's state is the caller's).</summary>
    public void SetTargets(List<Transform> targets)
    {
        curMoveTargetIndex = 0;
        moveTargets = targets;
    }

    /// <summary>Steers along the road segment; hands the car on to the next segment at its end.</summary>
    public void FollowRoad()
    {
        lastRoadInfo = car.curRoadInfo;
        Transform nav = car.navTrans ?? car.Transform;
        bool ai = car.isAI;
        // Bounded: a chain of segments that all answer false ends with no segment.
        for (int guard = 0; guard < 64 && car.curRoadInfo is not null; guard++)
        {
            RoadInfo road = car.curRoadInfo;
            if (road.GetTargetTransInfo(ai, car.isReverse, nav, car.roadOffset, out targetQua, out targetPos, out dragForce,
                    ref curRoadNavPointIndex, out float dis))
            {
                if (!ai)
                {
                    car.curMoveDis = dis;
                    if (road is { isStation: true, isLevelEnd: true })
                    {
                        targetPos += Vector3.Transform(Vector3.UnitZ, targetQua) * CentreLineLookAhead;
                    }
                }

                Steer();
                if (!ai && CameraCtr.Instance is { } cam)
                {
                    cam.followType = road.camFollowType;
                    cam.staticLookAtPos = road.staticCameraPos;
                    cam.roadForward = road.cameraForward;
                }

                return;
            }

            curRoadNavPointIndex = 0;
            if (!ai)
            {
                car.curRoadInfo = road.nextRoadInfo;
                if (car.curRoadInfo is not null && car.curRoadInfo.offsetWidth < 0.01f)
                {
                    car.roadOffset = 0f;
                }
            }
            else if (!car.isReverse)
            {
                car.curRoadInfo = road.nextRoadInfo is { aiInitTrans: not null } next ? next : null;
            }
            else
            {
                car.curRoadInfo = road.prevRoadInfo is { aiEndTrans: not null } prev ? prev : null;
            }

            if (car.curRoadInfo is null)
            {
                if (ai)
                {
                    car.throttleInput = 0f;
                    car.brakeInput = 0f;
                }

                steerAngle = 0f;
                dragForce = 0f;
                return;
            }
        }
    }

    /// <summary>Without a road: heads for the nav node and lets the wheels straighten.</summary>
    public void Coast()
    {
        targetPos = car.navTrans is not null ? car.navTrans.Position : car.Transform.Position;
        steerAngle *= 0.05f;
    }

    /// <summary>Steers through the stop points, slowing on the approach to the last, and arrives there.</summary>
    public void StepMoveToTransform()
    {
        if (curMoveTargetIndex >= moveTargets.Count)
        {
            car.Brake();
            return;
        }

        Transform t = moveTargets[curMoveTargetIndex];
        targetQua = t.Rotation;
        Vector3 nav = (car.navTrans ?? car.Transform).Position;
        Vector3 local = t.InverseTransformPoint(nav);
        local.X = 0f;
        if (car.curStopType == StopType.EnterUnloadPos)
        {
            local.Z = MathF.Min(local.Z + CentreLineLookAhead, MathF.Max(local.Z, 0f));
        }
        targetPos = t.TransformPoint(local);
        dragForce = 0f;
        float z = t.InverseTransformPoint(car.Transform.Position).Z;
        bool last = curMoveTargetIndex == moveTargets.Count - 1;
        if (z >= -ArriveDistance)
        {
            if (last)
            {
                Arrive();
                return;
            }

            curMoveTargetIndex++;
        }
        else
        {
            car.throttleInput = 1f;
            car.brakeInput = 0f;
            if (last)
            {
                car.currentSpeedLimit = MathF.Max(0f, -ApproachLimitFactor * z);
                Rigidbody body = car.rigbody;
                Vector3 fwd = car.Transform.Forward;
                Vector3 v = body.Velocity;
                float vf = Vector3.Dot(v, fwd);
                float cap = ApproachVelocityCap * car.currentSpeedLimit;
                if (vf > cap)
                {
                    body.Velocity = v - (fwd * (vf - cap));
                }
            }
        }

        Steer();
    }

    private void Arrive()
    {
        car.Brake();
        (CarState s, int evt) = ArrivalOf(car.curStopType);
        if (evt == 0)
        {
            return;
        }

        car.state = s;
        EventDispatcher.Singleton.DispatchEvent(evt, null);
        car.throttleInput = 0f;
        car.brakeInput = 1f;
        car.currentSpeedLimit = 0f;
    }

    /// <summary>Steering towards the target point and the target heading, in degrees within ±35.</summary>
    private void Steer()
    {
        Transform tr = car.Transform;
        Vector3 up = tr.Up, fwd = tr.Forward;
        float v = Vector3.Dot(car.rigbody.Velocity, fwd);
        steerAngle = SteerFor(v, up, fwd, tr.Position, targetPos, targetQua);
    }

    internal static float SteerFor(float forwardSpeed, Vector3 up, Vector3 fwd, Vector3 bodyPos, Vector3 targetPos, Quaternion targetQua)
    {
        Vector3 toTarget = MathUtil.ProjectOnPlane(targetPos - bodyPos, up);
        float a1 = toTarget.LengthSquared() < 1e-10f ? 0f : MathUtil.SignedAngle(fwd, toTarget, up);
        Vector3 tu = Vector3.Transform(Vector3.UnitY, targetQua), tf = Vector3.Transform(Vector3.UnitZ, targetQua);
        Vector3 fOnT = MathUtil.ProjectOnPlane(fwd, tu);
        float a2 = fOnT.LengthSquared() < 1e-10f ? 0f : MathUtil.SignedAngle(fOnT, tf, tu);
        float av = MathF.Abs(forwardSpeed);
        float angle = (MathF.Abs(100f - av) * 0.004f * a1) + (MathF.Max(0.3f, MathF.Min(1f, av * 0.013f)) * a2 * 0.75f);
        return Math.Clamp(angle, -MaxSteer, MaxSteer);
    }
}
