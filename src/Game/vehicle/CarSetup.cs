using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Setting a car up when it is made: its body limits, its own wheel records (a cloned model shares them with the
/// template), the wheel layout summary, the centre of mass and the suspension for the current gravity.
/// </summary>
public static class CarSetup
{
    // Body limits taken at creation
    private const float MaxAngularVelocity = 24f;
    private const float MaxDepenetrationVelocity = 8f;

    /// <summary>Sets <paramref name="car"/> up on its own tree and body.</summary>
    public static void Prepare(Car car)
    {
        car.colliderFriction = new WheelFrictionCurve { Stiffness = 0f };
        Rigidbody? body = car.GetComponent<Rigidbody>();
        car.rigbody = body!;
        if (body is not null)
        {
            body.MaxAngularVelocity = MaxAngularVelocity;
            body.MaxDepenetrationVelocity = MaxDepenetrationVelocity;
        }

        OwnWheels(car);
        car.vehicleFrame = ComputeFrame(car);
        if (body is not null && car.centerOfMassTransform is not null)
        {
            body.CenterOfMass = car.Transform.InverseTransformPoint(car.centerOfMassTransform.Position);
        }

        foreach (WheelData w in car.wheelData)
        {
            w.colliderTransform = w.collider.Transform;
            CarTyres.AdaptSuspension(w);
            w.forceDistance = car.Tyres.ForceDistance(w);
            w.positionRatio = car.Transform.InverseTransformPoint(WheelCentre(w)).Z >= car.vehicleFrame.middlePoint ? 1f : 0f;
        }

        foreach (WheelData w in car.wheelData)
        {
            w.collider.MotorTorque = 0.00001f;
            CarTyres.AdaptSuspension(w);
        }
    }

    /// <summary>
    /// A cloned model shares its wheel records with the template; give this car its own records whose nodes are
    /// the ones in its own tree.
    /// </summary>
    public static void OwnWheels(Car car)
    {
        var own = new WheelData[car.wheelData.Length];
        for (int i = 0; i < car.wheelData.Length; i++)
        {
            WheelData src = car.wheelData[i];
            own[i] = new WheelData
            {
                steer = src.steer,
                drive = src.drive,
                modelTransform = src.modelTransform is null ? null : Mine(car, src.modelTransform),
                collider = Mine(car, src.collider.Transform).GetComponent<WheelCollider>() ?? src.collider,
            };
        }

        car.wheelData = own;
    }

    private static Transform Mine(Car car, Transform node)
    {
        if (node.Root == car.Transform.Root)
        {
            return node;
        }

        // Path of the node below its own root, found again below this car.
        var names = new Stack<string>();
        for (Transform? t = node; t is not null && t.Parent is not null; t = t.Parent)
        {
            names.Push(t.Name);
        }

        Transform cur = car.Transform;
        foreach (string n in names)
        {
            Transform? next = null;
            for (int i = 0; i < cur.ChildCount; i++)
            {
                if (cur.GetChild(i).Name == n)
                {
                    next = cur.GetChild(i);
                    break;
                }
            }

            if (next is null)
            {
                return node;
            }

            cur = next;
        }

        return cur;
    }

    /// <summary>The wheel layout summary of <paramref name="car"/>: axle positions, widths and base height, in its frame.</summary>
    public static VehicleFrame ComputeFrame(Car car)
    {
        var frame = new VehicleFrame();
        int n = car.wheelData.Length;
        if (n == 0)
        {
            return frame;
        }

        float sumZ = 0f, sumY = 0f;
        foreach (WheelData w in car.wheelData)
        {
            Vector3 l = car.Transform.InverseTransformPoint(WheelCentre(w));
            sumZ += l.Z;
            sumY += l.Y;
        }

        frame.middlePoint = sumZ / n;
        frame.baseHeight = sumY / n;
        float fz = 0f, fx = 0f, bz = 0f, bx = 0f;
        int fc = 0, bc = 0;
        foreach (WheelData w in car.wheelData)
        {
            Vector3 l = car.Transform.InverseTransformPoint(WheelCentre(w));
            if (l.Z >= frame.middlePoint)
            {
                fz += l.Z;
                fx += MathF.Abs(l.X);
                fc++;
            }
            else
            {
                bz += l.Z;
                bx += MathF.Abs(l.X);
                bc++;
            }
        }

        frame.frontPosition = fc > 0 ? fz / fc : 0f;
        frame.frontWidth = fc > 0 ? fx / fc : 0f;
        frame.backPosition = bc > 0 ? bz / bc : frame.frontPosition;
        frame.backWidth = bc > 0 ? bx / bc : frame.frontWidth;
        return frame;
    }

    internal static Vector3 WheelCentre(WheelData w) => w.collider.Transform.TransformPoint(w.collider.Center);
}
