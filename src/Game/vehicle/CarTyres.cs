/*
 * Turns the car's inputs and body motion into tyre forces, wheel by wheel. Step first hands the
 * steer angles to the colliders, then takes each wheel through suspension, contact frame, slip and
 * force, application to the body, and model pose. These stages pass their results on through
 * fields of WheelData, so their order matters, and grounded and angularVelocity also carry over
 * into the next step. Drive force comes from PeakDriveForce, split by Balanced and limited by
 * DriveCurve. ApplyAero is a separate entry that reads the grounded flags Step left behind.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Wheels and tyres of a car: each physics step the suspension contact, the tyre slip model, the drive and brake
/// forces on the body, the wheel models' spin and steer, and the aerodynamic drag and downforce. All tyre forces
/// come from this model; the wheel colliders give only the suspension.
/// </summary>
/// <param name="car">The car whose wheels these are: its body, wheel records, tuning and inputs.</param>
public sealed class CarTyres(Car car)
{
    /// <summary>The last bias given to <see cref="Bias"/> and its exponent.</summary>
    public float forceLastBias = -1f;
    /// <summary>
    /// Belongs to forceLastBias and must change together with it. The starting bias of -1 matches
    /// no real one, since Bias returns early for 0 or less, so the first use computes the exponent.
    /// </summary>
    public float forceLastExponent;

    // Trailer and boost factors on the peak drive force
    private const float TrailerDriveFactor = 1.5f;
    /// <summary>
    /// A speedMult up to 1.25 adds no force, because 1.25 * 0.8 = 1; a speedMult of 2 gives 1.6
    /// times the force.
    /// </summary>
    private const float BoostDriveFactor = 0.8f;

    private const float Rad2DegExact = 57.29578f;

    /// <summary>One physics step of every wheel: suspension, contact frame, tyre forces and the wheel model's pose.</summary>
    public void Step(float dt)
    {
        // Runs before the contact query, which supplies the wheel's forward and sideways
        // directions. The grounded flag is still the previous step's, and a steered wheel in the
        // air keeps its last angle.
        foreach (WheelData w in car.wheelData)
        {
            if (!w.steer)
            {
                w.steerAngle = 0f;
            }
            else if (w.grounded)
            {
                w.steerAngle = car.steerAngle;
            }

            w.collider.SteerAngle = w.steerAngle;
        }

        car.throttleInput = Math.Clamp(car.throttleInput, -1f, 1f);
        car.brakeInput = Math.Clamp(car.brakeInput, 0f, 1f);
        // Signed speed along the body's forward axis, negative in reverse; DriveCurve compares it
        // with the speed limit for all wheels of this step.
        car.speed = Vector3.Dot(car.rigbody.Velocity, car.Transform.Forward);
        foreach (WheelData w in car.wheelData)
        {
            AdaptSuspension(w);
            UpdateSuspension(w, dt);
            UpdateLocalFrame(w, dt);
            UpdateWheelForces(w);
            ApplyWheelForces(w);
            UpdateWheelPose(w, dt);
        }
    }

    /// <summary>Keeps the spring strong enough for the sprung mass under the current gravity.</summary>
    internal static void AdaptSuspension(WheelData w)
    {
        WheelCollider c = w.collider;
        if (!c.Enabled)
        {
            return;
        }

        // Weight on this wheel in newtons; gravity points down, so its Y is negated.
        float m = c.SprungMass * -Physics.Gravity.Y;
        float d = c.SuspensionDistance;
        if (d <= 1e-6f)
        {
            return;
        }

        JointSpring spring = c.SuspensionSpring;
        if (spring.Spring > 1e-6f)
        {
            // Rest point as a share of the travel: 5250 N on a 35000 N/m spring sinks 0.15 m,
            // which is 0.5 of a 0.3 m travel.
            spring.TargetPosition = MathUtil.Clamp01(m / spring.Spring / d);
        }

        // The spring is raised only when the weight would use up more than the whole travel, just
        // when the target above is clamped to 1. It is never lowered again here.
        spring.Spring = MathF.Max(spring.Spring, m / d);
        c.SuspensionSpring = spring;
    }

    /// <summary>
    /// Height of the mass centre above the tyre's lowest point at the spring's rest position, in
    /// the car's local space. With the centre at 0.5, the wheel at 0.4, radius 0.5, travel 0.3 and
    /// target 0.5 it is 0.1 + 0.5 + 0.15 = 0.75.
    /// </summary>
    internal float ForceDistance(WheelData w)
    {
        float comY = car.rigbody is null ? 0f : car.rigbody.CenterOfMass.Y;
        WheelCollider c = w.collider;
        float nodeY = car.Transform.InverseTransformPoint(c.Transform.Position).Y;
        return comY - nodeY + c.Radius + (c.SuspensionDistance * (1f - c.SuspensionSpring.TargetPosition));
    }

    private void UpdateSuspension(WheelData w, float dt)
    {
        WheelCollider c = w.collider;
        w.grounded = c.GetGroundHit(out WheelHit hit);
        w.origin = c.Transform.TransformPoint(c.Center);
        if (w.grounded)
        {
            // The contact is moved on by one step of body motion; the compression below uses the
            // unmoved point.
            w.hit.point = hit.Point + (car.rigbody.Velocity * dt);
            w.hit.normal = hit.Normal;
            w.hit.forwardDir = hit.ForwardDir;
            w.hit.sidewaysDir = hit.SidewaysDir;
            w.hit.collider = hit.Collider;
            float localY = c.Transform.InverseTransformPoint(hit.Point).Y;
            // 0 is fully extended and 1 fully compressed: a contact 0.65 below the collider with
            // radius 0.5 and travel 0.3 gives 1 - 0.15 / 0.3 = 0.5.
            w.suspensionCompression = 1f - ((-localY - c.Radius) / c.SuspensionDistance);
            w.hit.force = MathF.Max(0f, hit.Force);
            w.downforce = w.hit.force;
        }
        else
        {
            w.suspensionCompression = 0f;
            w.downforce = 0f;
        }
    }

    private void UpdateLocalFrame(WheelData w, float dt)
    {
        WheelCollider c = w.collider;
        if (!w.grounded)
        {
            Vector3 up = c.Transform.Up;
            Quaternion steer = Quaternion.CreateFromAxisAngle(up, w.steerAngle * MathUtil.Deg2Rad);
            // A wheel in the air gets an assumed contact at full extension, with steered
            // directions, so that the velocity and pose code below still has a frame to work in.
            w.hit.point = w.origin - (up * (c.SuspensionDistance + c.Radius));
            w.hit.normal = up;
            w.hit.forwardDir = Vector3.Transform(c.Transform.Forward, steer);
            w.hit.sidewaysDir = Vector3.Transform(c.Transform.Right, steer);
            w.hit.force = 0f;
            w.hit.collider = null;
        }

        Vector3 v = car.rigbody.GetPointVelocity(w.hit.point);
        // Removes the part along the normal, leaving only motion in the ground plane.
        v -= w.hit.normal * Vector3.Dot(v, w.hit.normal);
        w.velocity = v;
        w.localVelocity = new Vector2(Vector3.Dot(v, w.hit.sidewaysDir), Vector3.Dot(v, w.hit.forwardDir));
        if (w.grounded)
        {
            // Mass the tyre may act on: a thirtieth of the load, at most the sprung mass. The
            // force below halves that mass's velocity in one step: 3000 N gives 100 kg, and 2 m/s
            // at dt 0.02 gives -5000 N. dt must be above zero.
            float mass = Math.Clamp(w.hit.force / 30f, 0f, c.SprungMass);
            w.localRigForce = w.localVelocity * (-0.5f * mass) / dt;
        }
        else
        {
            w.localRigForce = Vector2.Zero;
        }
    }

    private void UpdateWheelForces(WheelData w)
    {
        float t = w.drive ? car.throttleInput : 0f;
        float s = car.maxDriveSlip;
        float fwdV = w.localVelocity.Y;
        // Driving against the current motion raises the allowed slip by the rolling speed:
        // throttle 1 at -3 m/s adds 3.
        if (Sgn(t) != Sgn(fwdV))
        {
            s -= fwdV * Sgn(t);
        }

        // Throttle and brake cancel, and the larger one decides the mode: 0.8 against 0.3 drives
        // with 0.5, 0.2 against 1 brakes with 0.8.
        float diff = MathF.Abs(t) - car.brakeInput;
        float d;
        if (diff >= 0f)
        {
            w.isBraking = false;
            w.finalInput = diff * Sgn(t);
            float peak = Balanced(PeakDriveForce(), car.driveBalance, w.positionRatio);
            // Undriven wheels come here too with zero demand; they get no force below the speed
            // limit but do push back above it.
            d = DriveCurve(peak * w.finalInput, peak);
        }
        else
        {
            w.isBraking = true;
            w.finalInput = -diff;
            d = Balanced(car.maxBrakeForce, car.brakeBalance, w.positionRatio) * w.finalInput;
        }

        float radius = w.collider.Radius;
        if (!w.grounded)
        {
            w.tireSlip = Vector2.Zero;
            w.tireForce = Vector2.Zero;
            w.rawTireForce = Vector2.Zero;
        }
        else
        {
            float assist = car.brakeAssist ? MathUtil.Lerp(0f, 0.1f, car.brakeAssistRatio) : 0f;
            // X is sideways sliding, Y the road speed minus the tread speed, using the spin left
            // by the previous step.
            Vector2 slip = new(w.localVelocity.X, fwdV - (w.angularVelocity * radius));
            float grip = car.tireFriction * w.downforce;
            float m;
            if (w.isBraking)
            {
                m = grip > 1e-6f ? Math.Clamp(MathF.Abs(d * slip.X) / grip, 0f, assist) : assist;
            }
            else
            {
                m = grip > 1e-6f ? MathF.Min(MathF.Abs(d * slip.X) / grip, s) : s;
                if (m < 0.1f && d != 0f)
                {
                    m = 0.1f;
                }
            }

            // Grip is shared out by slip direction, so without some forward slip a sliding tyre
            // could pass on no drive force. With side slip 0.5, force 2000 and grip 4000, m is
            // 0.25 if the maximum slip allows it.
            if (MathF.Abs(slip.Y) < m)
            {
                slip.Y = m * Sgn(slip.Y);
            }

            w.tireSlip = slip;
            float len = slip.Length();
            Vector2 n = len > 1e-9f ? slip / len : Vector2.Zero;
            // Splits the grip so that both parts together never exceed it: slip (0.5, 0.25) at
            // grip 4000 allows about 3578 sideways and 1789 forward.
            w.rawTireForce = new Vector2(MathF.Abs(n.X * grip), MathF.Abs(n.Y * grip));
            w.tireForce.X = Math.Clamp(w.localRigForce.X, -w.rawTireForce.X, w.rawTireForce.X);
            if (w.isBraking)
            {
                // Braking only counters the present motion, capped by brake force and grip, so it
                // cannot push the car backwards.
                float k = MathF.Min(w.rawTireForce.Y, d);
                w.tireForce.Y = k >= 0f ? Math.Clamp(w.localRigForce.Y, -k, k) : 0f;
            }
            else
            {
                w.tireForce.Y = Math.Clamp(d, -w.rawTireForce.Y, w.rawTireForce.Y);
            }
        }

        // Force the tyre could not pass on becomes wheelspin. With 3000 wanted, 1000 passed on and
        // driveForceToMaxSlip 4000, r is 0.5; a slip of 4 then adds 2 m/s to the tread. A braked
        // wheel rolls at road speed.
        float r = MathUtil.Clamp01((MathF.Abs(d) - MathF.Abs(w.tireForce.Y)) / car.driveForceToMaxSlip);
        float extra = w.isBraking ? 0f : s * r * Sgn(d);
        w.angularVelocity = (extra + fwdV) / radius;
    }

    private void ApplyWheelForces(WheelData w)
    {
        if (!w.grounded)
        {
            return;
        }

        w.forceDistance = ForceDistance(w);
        car.rigbody.AddForceAtPosition(w.hit.forwardDir * w.tireForce.Y, w.hit.point);
        Transform ct = w.collider.Transform;
        // Raising the point towards the mass centre's height shortens the roll lever; antiRoll 0
        // leaves it at the contact, 1 lifts it by the full forceDistance.
        Vector3 p = w.hit.point + (ct.Up * (car.antiRoll * w.forceDistance));
        // Here the side force has the steer angle's sign, and moving its point forward lengthens
        // its turning lever.
        if (w.steer && w.steerAngle != 0f && Sgn(w.steerAngle) != Sgn(w.tireSlip.X))
        {
            p += ct.Forward * ((car.vehicleFrame.frontPosition - car.vehicleFrame.backPosition) * 0.8f);
        }

        car.rigbody.AddForceAtPosition(w.hit.sidewaysDir * w.tireForce.X, p);
    }

    private void UpdateWheelPose(WheelData w, float dt)
    {
        if (w.modelTransform is not null)
        {
            // Wrapped to one turn so that the angle stays small and precise; the remainder keeps
            // its sign when rolling backwards.
            w.angularPosition = (w.angularPosition + (w.angularVelocity * dt)) % (2f * MathF.PI);
            w.collider.GetWorldPose(out Vector3 pos, out _);
            Quaternion spin = MathUtil.FromEuler(w.angularPosition * Rad2DegExact, w.steerAngle, 0f);
            w.modelTransform.SetPositionAndRotation(pos, w.collider.Transform.Rotation * spin);
        }

        w.rayHit.point = w.hit.point;
        w.rayHit.normal = w.hit.normal;
    }

    /// <summary>Peak drive force before the axle share: a trailer pulls 1.5 times harder, a boost of m max(0.8 m, 1) times.</summary>
    internal float PeakDriveForce() => car.maxDriveForce * (car.haveTrailCar ? TrailerDriveFactor : 1f) * MathF.Max(car.speedMult * BoostDriveFactor, 1f);

    /// <summary>Share of a value for this wheel's axle: front wheels take bias, rear wheels the rest.</summary>
    internal static float Balanced(float value, float bias, float positionRatio)
        => value * ((MathUtil.Clamp01(2f * bias) * positionRatio) + ((1f - positionRatio) * MathUtil.Clamp01(2f * (1f - bias))));

    /// <summary>Drive force for a demand under the speed limit: full below it, fading near it, pushing back above it.</summary>
    internal float DriveCurve(float demand, float peak)
    {
        float limit = car.currentSpeedLimit * car.speedMult;
        bool opposite = demand != 0f && car.speed != 0f && MathF.Sign(demand) != MathF.Sign(car.speed);
        float absSpeed = MathF.Abs(car.speed);
        if (absSpeed < limit)
        {
            float b = 1f - (absSpeed / limit);
            if (!opposite)
            {
                // Fades the peak towards the limit, but not for a demand against the motion. At 15
                // of 20, b is 0.25; shape 0.5 leaves a quarter of the peak, shape 0.7 about 0.39.
                peak = BiasedLerp(b, car.forceCurveShape) * peak;
            }

            return Math.Clamp(demand, -peak, peak);
        }

        // Grows from 0 at the limit to -1 at twice the limit: 25 against 20 gives -0.25, a quarter
        // of the peak against the motion. A near-zero limit skips the division.
        float bb = limit > 1e-6f ? MathF.Max(1f - (absSpeed / limit), -1f) : -1f;
        float result = bb * peak * Sgn(car.speed);
        if (opposite)
        {
            result = Math.Clamp(result + demand, -peak, peak);
        }

        return result;
    }

    /// <summary>Schlick's bias of <paramref name="x"/>; the exponent of the last bias is kept.</summary>
    internal float Bias(float x, float bias)
    {
        if (x <= 0f)
        {
            return 0f;
        }

        if (x >= 1f)
        {
            return 1f;
        }

        if (bias <= 0f)
        {
            return 0f;
        }

        if (bias >= 1f)
        {
            return 1f;
        }

        if (bias == 0.5f)
        {
            return x;
        }

        if (bias != forceLastBias)
        {
            forceLastBias = bias;
            // 1.4427 is 1 / ln 2, so an x of 0.5 maps to the bias itself: bias 0.25 gives exponent
            // 2, and 0.5 squared is 0.25.
            forceLastExponent = -1.4427f * MathF.Log(bias);
        }

        return MathF.Pow(x, forceLastExponent);
    }

    internal float BiasedLerp(float x, float bias)
    {
        float a = MathF.Abs(x);
        // Above 0.5 the curve is the mirrored one for 1 - bias, and negative x mirrors through
        // zero.
        float r = bias <= 0.5f ? Bias(a, bias) : 1f - Bias(1f - a, 1f - bias);
        return x < 0f ? -r : r;
    }

    /// <summary>Sign with zero counted as positive, as the tyre model expects.</summary>
    private static float Sgn(float v) => v >= 0f ? 1f : -1f;

    /// <summary>Drag of the segment and the cornering downforce, at the aero balance point.</summary>
    public void ApplyAero()
    {
        Rigidbody rigbody = car.rigbody;
        Vector3 v = rigbody.Velocity;
        float sq = v.LengthSquared();
        // Near standstill the direction below would divide by almost zero.
        if (sq < 1e-8f)
        {
            return;
        }

        float mag = MathF.Sqrt(sq);
        Vector3 dir = v / mag;
        float comY = rigbody.CenterOfMass.Y;
        VehicleFrame frame = car.vehicleFrame;
        float z = MathUtil.Lerp(frame.backPosition, frame.frontPosition, car.aeroBalance);
        Transform tr = car.Transform;
        Vector3 a = tr.TransformPoint(new Vector3(0f, comY, z));
        float dragForce = car.dragForce;
        if (dragForce != 0f)
        {
            rigbody.AddForceAtPosition(-(sq * dragForce) * dir, a);
        }

        if (AnyGrounded())
        {
            // Zero when driving straight; at 20 m/s forward, steer angle 10 and aeroDownforce 1 it
            // is -400 * 10 * 0.05 = -200, directed down.
            float down = -Vector3.Dot(dir, tr.Forward) * sq * car.aeroDownforce * MathF.Abs(car.steerAngle) * 0.05f;
            rigbody.AddForceAtPosition(tr.Up * down, a);
        }
    }

    /// <summary>The wheels touching the ground.</summary>
    public int GroundedCount()
    {
        int n = 0;
        foreach (WheelData w in car.wheelData)
        {
            if (w.grounded)
            {
                n++;
            }
        }

        return n;
    }

    public bool AnyGrounded() => GroundedCount() > 0;

    /// <summary>
    /// The length check makes a car without wheels report false, where 0 == 0 would report true.
    /// </summary>
    public bool AllGrounded() => car.wheelData.Length > 0 && GroundedCount() == car.wheelData.Length;
}
