/*
 * Computes the suspension, tyre and drive forces of each wheel and applies them to the body.
 * UpdateWheels first hands out the steering, then takes each wheel through ground contact, local
 * velocity, tyre force, application and model pose. The order matters, because each stage reads
 * what the one before left in the WheelData. PeakDriveForce, Balanced and DriveCurve turn the
 * throttle into a force under the speed limit, and Bias and BiasedLerp shape its fade.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

public partial class Car
{
    // Trailer and boost factors on the peak drive force
    private const float TrailerDriveFactor = 1.5f;
    private const float BoostDriveFactor = 0.8f;

    private const float Rad2DegExact = 57.29578f;

    private void UpdateWheels(float dt)
    {
        foreach (WheelData w in wheelData)
        {
            if (!w.steer)
            {
                w.steerAngle = 0f;
            }
            else if (w.grounded)
            {
                // Uses the contact found in the previous step; a steered wheel in the air holds
                // its last angle.
                w.steerAngle = steerAngle;
            }

            w.collider.SteerAngle = w.steerAngle;
        }

        throttleInput = Math.Clamp(throttleInput, -1f, 1f);
        brakeInput = Math.Clamp(brakeInput, 0f, 1f);
        // Signed forward speed, set before the wheel loop because DriveCurve reads it for each
        // wheel.
        speed = Vector3.Dot(rigbody.Velocity, Transform.Forward);
        foreach (WheelData w in wheelData)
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
    private static void AdaptSuspension(WheelData w)
    {
        WheelCollider c = w.collider;
        if (!c.Enabled)
        {
            return;
        }

        // Load in newtons: 300 kg under 9.81 is 2943. Over a travel of 0.3 the spring needs at
        // least 9810 to carry it.
        float m = c.SprungMass * -Physics.Gravity.Y;
        float d = c.SuspensionDistance;
        if (d <= 1e-6f)
        {
            return;
        }

        JointSpring spring = c.SuspensionSpring;
        if (spring.Spring > 1e-6f)
        {
            // The share of the travel the load takes up: 2943 on a spring of 19620 over 0.3 gives
            // 0.5. A spring that is too weak clamps to 1, which also suits the raised stiffness
            // below.
            spring.TargetPosition = MathUtil.Clamp01(m / spring.Spring / d);
        }

        spring.Spring = MathF.Max(spring.Spring, m / d);
        c.SuspensionSpring = spring;
    }

    /// <summary>
    /// Height of the centre of mass above the tyre's contact with the spring at its target
    /// position. Centre at 0.5, node at 0.6, radius 0.4, travel 0.3 and target 0.5 give 0.45.
    /// </summary>
    private float ForceDistance(WheelData w)
    {
        float comY = rigbody is null ? 0f : rigbody.CenterOfMass.Y;
        WheelCollider c = w.collider;
        float nodeY = Transform.InverseTransformPoint(c.Transform.Position).Y;
        return comY - nodeY + c.Radius + (c.SuspensionDistance * (1f - c.SuspensionSpring.TargetPosition));
    }

    private void UpdateSuspension(WheelData w, float dt)
    {
        WheelCollider c = w.collider;
        w.grounded = c.GetGroundHit(out WheelHit hit);
        w.origin = c.Transform.TransformPoint(c.Center);
        if (w.grounded)
        {
            // Moved on by one step of body travel, 0.4 at speed 20 and a step of 0.02. The
            // compression below uses the unmoved point.
            w.hit.point = hit.Point + (rigbody.Velocity * dt);
            w.hit.normal = hit.Normal;
            w.hit.forwardDir = hit.ForwardDir;
            w.hit.sidewaysDir = hit.SidewaysDir;
            w.hit.collider = hit.Collider;
            float localY = c.Transform.InverseTransformPoint(hit.Point).Y;
            // 0 at full droop, 1 when fully pressed in: radius 0.4, travel 0.3 and ground 0.55
            // below the node give 0.5.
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
            // In the air a contact at full droop is made up, so the velocity code below still has
            // a point and axes to work with.
            Vector3 up = c.Transform.Up;
            Quaternion steer = Quaternion.CreateFromAxisAngle(up, w.steerAngle * MathUtil.Deg2Rad);
            w.hit.point = w.origin - (up * (c.SuspensionDistance + c.Radius));
            w.hit.normal = up;
            w.hit.forwardDir = Vector3.Transform(c.Transform.Forward, steer);
            w.hit.sidewaysDir = Vector3.Transform(c.Transform.Right, steer);
            w.hit.force = 0f;
            w.hit.collider = null;
        }

        Vector3 v = rigbody.GetPointVelocity(w.hit.point);
        // Drops the part along the normal, leaving the sliding over the ground.
        v -= w.hit.normal * Vector3.Dot(v, w.hit.normal);
        w.velocity = v;
        // X is sideways and Y is forward, here and in the slip and force vectors.
        w.localVelocity = new Vector2(Vector3.Dot(v, w.hit.sidewaysDir), Vector3.Dot(v, w.hit.forwardDir));
        if (w.grounded)
        {
            // The force that would halve the sliding speed of this mass within one step. A contact
            // force of 3000 gives 100 kg if SprungMass allows; sliding at 2 with a step of 0.02
            // then asks for -5000.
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
        float t = w.drive ? throttleInput : 0f;
        float s = maxDriveSlip;
        float fwdV = w.localVelocity.Y;
        // When throttle and motion oppose each other, the slip limit grows by the rolling speed so
        // the wheel can spin through zero: limit 1 at -3 becomes 4.
        if (Sgn(t) != Sgn(fwdV))
        {
            s -= fwdV * Sgn(t);
        }

        // Throttle and brake cancel out: 1 against 0.25 drives with 0.75, 0.4 against 1 brakes
        // with 0.6.
        float diff = MathF.Abs(t) - brakeInput;
        float d;
        if (diff >= 0f)
        {
            w.isBraking = false;
            w.finalInput = diff * Sgn(t);
            // A balance of 0.5 gives both axles the full value; 0.75 keeps the front at full and
            // halves the rear.
            float peak = Balanced(PeakDriveForce(), driveBalance, w.positionRatio);
            // Signed, and not always zero without throttle: above the speed limit DriveCurve
            // pushes back on undriven wheels too.
            d = DriveCurve(peak * w.finalInput, peak);
        }
        else
        {
            w.isBraking = true;
            w.finalInput = -diff;
            // A magnitude without direction; the sign comes later from localRigForce.
            d = Balanced(maxBrakeForce, brakeBalance, w.positionRatio) * w.finalInput;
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
            float assist = brakeAssist ? MathUtil.Lerp(0f, 0.1f, brakeAssistRatio) : 0f;
            // The spin is still that of the previous step, since the new one is set at the end of
            // this method.
            Vector2 slip = new(w.localVelocity.X, fwdV - (w.angularVelocity * radius));
            float grip = tireFriction * w.downforce;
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
                    // A driven wheel without slip would have no slip direction, thus no share of
                    // the grip, and could not pull away from standstill.
                    m = 0.1f;
                }
            }

            if (MathF.Abs(slip.Y) < m)
            {
                slip.Y = m * Sgn(slip.Y);
            }

            w.tireSlip = slip;
            float len = slip.Length();
            Vector2 n = len > 1e-9f ? slip / len : Vector2.Zero;
            // Splits the grip along the slip direction: slip (0.6, 0.8) with a grip of 5000 allows
            // 3000 sideways and 4000 forward.
            w.rawTireForce = new Vector2(MathF.Abs(n.X * grip), MathF.Abs(n.Y * grip));
            w.tireForce.X = Math.Clamp(w.localRigForce.X, -w.rawTireForce.X, w.rawTireForce.X);
            if (w.isBraking)
            {
                float k = MathF.Min(w.rawTireForce.Y, d);
                // Bounded by localRigForce as well, so braking slows the wheel's motion but does
                // not push it backwards.
                w.tireForce.Y = k >= 0f ? Math.Clamp(w.localRigForce.Y, -k, k) : 0f;
            }
            else
            {
                w.tireForce.Y = Math.Clamp(d, -w.rawTireForce.Y, w.rawTireForce.Y);
            }
        }

        // Drive force the tyre could not pass on becomes wheel spin: 5 missing with
        // driveForceToMaxSlip at 10 gives half the slip limit. A braked wheel gets none and turns
        // at ground speed.
        float r = MathUtil.Clamp01((MathF.Abs(d) - MathF.Abs(w.tireForce.Y)) / driveForceToMaxSlip);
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
        rigbody.AddForceAtPosition(w.hit.forwardDir * w.tireForce.Y, w.hit.point);
        Transform ct = w.collider.Transform;
        // Raising the point of the side force towards the centre of mass shortens its roll lever;
        // antiRoll 0.7 with a distance of 0.45 lifts it by 0.315.
        Vector3 p = w.hit.point + (ct.Up * (antiRoll * w.forceDistance));
        if (w.steer && w.steerAngle != 0f && Sgn(w.steerAngle) != Sgn(w.tireSlip.X))
        {
            // With steering and side slip of opposite sign, the side force acts further forward,
            // which gives it more leverage to turn the car.
            p += ct.Forward * ((vehicleFrame.frontPosition - vehicleFrame.backPosition) * 0.8f);
        }

        rigbody.AddForceAtPosition(w.hit.sidewaysDir * w.tireForce.X, p);
    }

    private void UpdateWheelPose(WheelData w, float dt)
    {
        if (w.modelTransform is not null)
        {
            // Wrapped to one turn, so the angle keeps its float precision on long drives.
            w.angularPosition = (w.angularPosition + (w.angularVelocity * dt)) % (2f * MathF.PI);
            w.collider.GetWorldPose(out Vector3 pos, out _);
            Quaternion spin = MathUtil.FromEuler(w.angularPosition * Rad2DegExact, w.steerAngle, 0f);
            w.modelTransform.SetPositionAndRotation(pos, w.collider.Transform.Rotation * spin);
        }

        w.rayHit.point = w.hit.point;
        w.rayHit.normal = w.hit.normal;
    }

    /// <summary>Peak drive force before the axle share: a trailer pulls 1.5 times harder, a boost of m max(0.8 m, 1) times.</summary>
    internal float PeakDriveForce() => maxDriveForce * (haveTrailCar ? TrailerDriveFactor : 1f) * MathF.Max(speedMult * BoostDriveFactor, 1f);

    /// <summary>Share of a value for this wheel's axle: front wheels take bias, rear wheels the rest.</summary>
    internal static float Balanced(float value, float bias, float positionRatio)
        => value * ((MathUtil.Clamp01(2f * bias) * positionRatio) + ((1f - positionRatio) * MathUtil.Clamp01(2f * (1f - bias))));

    /// <summary>Drive force for a demand under the speed limit: full below it, fading near it, pushing back above it.</summary>
    internal float DriveCurve(float demand, float peak)
    {
        float limit = currentSpeedLimit * speedMult;
        bool opposite = demand != 0f && speed != 0f && MathF.Sign(demand) != MathF.Sign(speed);
        float absSpeed = MathF.Abs(speed);
        if (absSpeed < limit)
        {
            // The fraction of the limit still free: 15 under a limit of 20 leaves 0.25.
            float b = 1f - (absSpeed / limit);
            if (!opposite)
            {
                // With a shape of 0.349 that 0.25 becomes about 0.12, so a peak of 2000 fades to
                // some 244. A demand against the motion keeps the full peak.
                peak = BiasedLerp(b, forceCurveShape) * peak;
            }

            return Math.Clamp(demand, -peak, peak);
        }

        // Turns negative above the limit: 25 against 20 gives -0.25, and from twice the limit on
        // the whole peak pushes back.
        float bb = limit > 1e-6f ? MathF.Max(1f - (absSpeed / limit), -1f) : -1f;
        float result = bb * peak * Sgn(speed);
        if (opposite)
        {
            // Such a demand slows the car too, so it adds to the push, within the peak.
            result = Math.Clamp(result + demand, -peak, peak);
        }

        return result;
    }

    /// <summary>
    /// Raises x to the power that maps 0.5 to the bias; the ends 0 and 1 stay in place. A bias of
    /// 0.349 gives an exponent of about 1.52.
    /// </summary>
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

        // The logarithm is taken again only when the bias changes; value and exponent must be
        // updated together.
        if (bias != forceLastBias)
        {
            forceLastBias = bias;
            forceLastExponent = -1.4427f * MathF.Log(bias);
        }

        return MathF.Pow(x, forceLastExponent);
    }

    /// <summary>
    /// Keeps the sign of x and mirrors the curve for a bias above 0.5: x 0.5 with bias 0.75 becomes
    /// 1 - 0.25 = 0.75.
    /// </summary>
    internal float BiasedLerp(float x, float bias)
    {
        float a = MathF.Abs(x);
        float r = bias <= 0.5f ? Bias(a, bias) : 1f - Bias(1f - a, 1f - bias);
        return x < 0f ? -r : r;
    }

    /// <summary>Sign with zero counted as positive, as the tyre model expects.</summary>
    private static float Sgn(float v) => v >= 0f ? 1f : -1f;
}
