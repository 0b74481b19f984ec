/*
 * Runs one physics step of the car: choose a target, steer, then let the wheels act. FixedUpdate
 * wraps PhysicsStep with the allocation count, and PhysicsStep picks by state between following
 * the road and driving through the stop points. Both paths leave their result in targetPos,
 * targetQua, dragForce and the inputs, and Steer turns the target into steerAngle. UpdateWheels
 * must come after that, since it hands steerAngle and the inputs to the wheels. Aero and the rest
 * freeze come last and use the ground contacts the wheels have just found.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

public partial class Car
{
    // Stop points: arrival is declared this far before the point.
    private const float ArriveDistance = 0.5f;

    // Approach: the speed limit is this factor times the remaining distance; faster cars are cut to 8x it.
    private const float ApproachLimitFactor = 1.1f;
    private const float ApproachVelocityCap = 8f;

    /// <summary>When set, counts the bytes each physics step of a car allocates (benchmarks only).</summary>
    internal static AllocationCounter? AllocationProbe;

    protected override void FixedUpdate()
    {
        if (rigbody is null)
        {
            return;
        }

        // Read once, so both readings of a step go to the same counter even if the static field
        // changes meanwhile.
        AllocationCounter? probe = AllocationProbe;
        long before = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        PhysicsStep();
        if (probe is not null)
        {
            probe.Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            probe.Steps++;
        }
    }

    private void PhysicsStep()
    {
        // Parked traffic waits, braked and kinematic, until its trigger starts it: nothing to simulate.
        if (isAI && rigbody.IsKinematic)
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        // States without a case, such as Loading, choose no new target and keep the last
        // steerAngle, but their wheels are still stepped below.
        switch (state)
        {
            case CarState.Drive:
            case CarState.Brake:
                if (curRoadInfo is not null)
                {
                    FollowRoad();
                }
                else
                {
                    targetPos = navTrans is not null ? navTrans.Position : Transform.Position;
                    // Without a road the wheels straighten within a few steps: 20 degrees becomes
                    // 1, then 0.05.
                    steerAngle *= 0.05f;
                }

                break;

            case CarState.MoveToTransform:
                StepMoveToTransform();
                break;

            case CarState.Dead:
                // A dead car still rolls on its tyres, but gets no aero force and is not frozen
                // here.
                UpdateWheels(dt);
                return;
        }

        UpdateWheels(dt);
        if (!isUIMode)
        {
            ApplyAero();
        }

        if (!isAI)
        {
            UpdateKinematic();
        }
    }

    private void FollowRoad()
    {
        lastRoadInfo = curRoadInfo;
        Transform nav = navTrans ?? Transform;
        // Bounded: a chain of segments that all answer false ends with no segment.
        for (int guard = 0; guard < 64 && curRoadInfo is not null; guard++)
        {
            RoadInfo road = curRoadInfo;
            if (road.GetTargetTransInfo(isAI, isReverse, nav, roadOffset, out targetQua, out targetPos, out dragForce,
                    ref curRoadNavPointIndex, out float dis))
            {
                if (!isAI)
                {
                    // Only the player's car records the distance along the road.
                    curMoveDis = dis;
                }

                Steer();
                if (!isAI && CameraCtr.Instance is { } cam)
                {
                    cam.followType = road.camFollowType;
                    cam.staticLookAtPos = road.staticCameraPos;
                    cam.roadForward = road.cameraForward;
                }

                return;
            }

            // The index belongs to the segment just left, so the next one is asked from its start.
            curRoadNavPointIndex = 0;
            if (!isAI)
            {
                curRoadInfo = road.nextRoadInfo;
                // A segment with almost no lateral room puts the player back on the centre line.
                if (curRoadInfo is not null && curRoadInfo.offsetWidth < 0.01f)
                {
                    roadOffset = 0f;
                }
            }
            else if (!isReverse)
            {
                // Traffic goes on only to a segment that has an aiInitTrans, or an aiEndTrans when
                // reversing; otherwise it leaves the road here.
                curRoadInfo = road.nextRoadInfo is { aiInitTrans: not null } next ? next : null;
            }
            else
            {
                curRoadInfo = road.prevRoadInfo is { aiEndTrans: not null } prev ? prev : null;
            }

            // End of the road: traffic loses its inputs, while the player's throttle and brake
            // stay as they are. The state is unchanged, so the next step takes the branch without
            // a road.
            if (curRoadInfo is null)
            {
                if (isAI)
                {
                    throttleInput = 0f;
                    brakeInput = 0f;
                }

                steerAngle = 0f;
                dragForce = 0f;
                return;
            }
        }
    }

    private void StepMoveToTransform()
    {
        // Also covers an empty target list, which would fail on the indexing below.
        if (curMoveTargetIndex >= moveTargets.Count)
        {
            Brake();
            return;
        }

        Transform t = moveTargets[curMoveTargetIndex];
        targetQua = t.Rotation;
        Vector3 nav = (navTrans ?? Transform).Position;
        Vector3 local = t.InverseTransformPoint(nav);
        // Clearing the local X puts the aim point on the target's centre plane, level with the nav
        // point, so the car is drawn onto the line and not straight at the target.
        local.X = 0f;
        targetPos = t.TransformPoint(local);
        dragForce = 0f;
        // Negative while the car is still short of the target: -3 drives on, -0.4 counts as
        // reached.
        float z = t.InverseTransformPoint(Transform.Position).Z;
        bool last = curMoveTargetIndex == moveTargets.Count - 1;
        if (z >= -ArriveDistance)
        {
            if (last)
            {
                Arrive();
                return;
            }

            // This step still steers for the old target; the new one takes over in the next step.
            curMoveTargetIndex++;
        }
        else
        {
            throttleInput = 1f;
            brakeInput = 0f;
            if (last)
            {
                // The limit shrinks with the distance left: 10 before the point it is 11 and the
                // velocity cap 88, 1 before it they are 1.1 and 8.8.
                currentSpeedLimit = MathF.Max(0f, -ApproachLimitFactor * z);
                Vector3 fwd = Transform.Forward;
                Vector3 v = rigbody.Velocity;
                float vf = Vector3.Dot(v, fwd);
                float cap = ApproachVelocityCap * currentSpeedLimit;
                if (vf > cap)
                {
                    // Takes away only the excess along the car's forward axis; sideways and
                    // vertical motion stay.
                    rigbody.Velocity = v - (fwd * (vf - cap));
                }
            }
        }

        Steer();
    }

    private void Arrive()
    {
        Brake();
        (CarState s, int evt) = curStopType switch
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

        // A stop type without an event ends with the plain braking above.
        if (evt == 0)
        {
            return;
        }

        // Set before the dispatch, so a handler that reads the state during it finds the new one.
        // Leaving MoveToTransform also keeps the arrival from being announced again in the next
        // step.
        state = s;
        EventDispatcher.Singleton.DispatchEvent(evt, null);
        throttleInput = 0f;
        brakeInput = 1f;
        currentSpeedLimit = 0f;
    }

    /// <summary>Steering towards the target point and the target heading, in degrees within ±35.</summary>
    private void Steer()
    {
        Vector3 up = Transform.Up, fwd = Transform.Forward;
        float v = Vector3.Dot(rigbody.Velocity, fwd);
        steerAngle = SteerFor(v, up, fwd, Transform.Position, targetPos, targetQua);
    }

    /// <summary>
    /// Blends the bearing to the target point (a1) with the heading error against the target pose
    /// (a2). Faster driving shifts weight from point to heading: at speed 20 the factors are 0.32
    /// and 0.225, so a1 = 10 and a2 = 20 give 7.7 degrees; at 50 they are 0.2 and 0.4875.
    /// </summary>
    internal static float SteerFor(float forwardSpeed, Vector3 up, Vector3 fwd, Vector3 bodyPos, Vector3 targetPos, Quaternion targetQua)
    {
        Vector3 toTarget = MathUtil.ProjectOnPlane(targetPos - bodyPos, up);
        // A target on top of the car, or straight above it, has no bearing, so it adds nothing.
        float a1 = toTarget.LengthSquared() < 1e-10f ? 0f : MathUtil.SignedAngle(fwd, toTarget, up);
        Vector3 tu = Vector3.Transform(Vector3.UnitY, targetQua), tf = Vector3.Transform(Vector3.UnitZ, targetQua);
        Vector3 fOnT = MathUtil.ProjectOnPlane(fwd, tu);
        float a2 = fOnT.LengthSquared() < 1e-10f ? 0f : MathUtil.SignedAngle(fOnT, tf, tu);
        float av = MathF.Abs(forwardSpeed);
        float angle = (MathF.Abs(100f - av) * 0.004f * a1) + (MathF.Max(0.3f, MathF.Min(1f, av * 0.013f)) * a2 * 0.75f);
        return Math.Clamp(angle, -MaxSteer, MaxSteer);
    }

    private void ApplyAero()
    {
        Vector3 v = rigbody.Velocity;
        float sq = v.LengthSquared();
        // At near standstill there is no direction of travel, and dividing by the speed would give
        // NaN.
        if (sq < 1e-8f)
        {
            return;
        }

        float mag = MathF.Sqrt(sq);
        Vector3 dir = v / mag;
        float comY = rigbody.CenterOfMass.Y;
        // The force acts at the height of the centre of mass, at the back axle for a balance of 0
        // and at the front axle for 1.
        float z = MathUtil.Lerp(vehicleFrame.backPosition, vehicleFrame.frontPosition, aeroBalance);
        Vector3 a = Transform.TransformPoint(new Vector3(0f, comY, z));
        if (dragForce != 0f)
        {
            rigbody.AddForceAtPosition(-(sq * dragForce) * dir, a);
        }

        if (AnyGrounded())
        {
            // Grows with the square of the speed and with the steering angle, and is zero with
            // straight wheels. Driving forward at 20 with 10 degrees and a factor of 12 gives
            // -2400, a push down.
            float down = -Vector3.Dot(dir, Transform.Forward) * sq * aeroDownforce * MathF.Abs(steerAngle) * 0.05f;
            rigbody.AddForceAtPosition(Transform.Up * down, a);
        }
    }

    private void UpdateKinematic()
    {
        switch (state)
        {
            case CarState.Drive:
            case CarState.MoveToTransform:
            case CarState.Dead:
            case CarState.Truck:
                if (rigbody.IsKinematic)
                {
                    rigbody.IsKinematic = false;
                }

                break;

            default:
                // Freezing needs slow travel, slow rotation and every wheel on the ground, so a
                // car that is airborne or still rolling is not stopped dead.
                if (!rigbody.IsKinematic && rigbody.Velocity.Length() < RestSpeed
                    && rigbody.AngularVelocity.Length() < RestAngularSpeed && AllGrounded())
                {
                    rigbody.IsKinematic = true;
                }

                break;
        }
    }

    private bool AllGrounded()
    {
        foreach (WheelData w in wheelData)
        {
            if (!w.grounded)
            {
                return false;
            }
        }

        // A car without wheels never counts as grounded, though the loop finds nothing against it.
        return wheelData.Length > 0;
    }
}
