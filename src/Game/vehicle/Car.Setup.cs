/*
 * Gives a car its own wheel records and boils its wheel positions down to one VehicleFrame.
 * OwnWheels rebuilds wheelData around nodes that Mine looks up in this car's tree by their path of
 * names. ComputeFrame reads the collider centres in the car's local space, so while the records
 * still point into another tree it measures that tree's wheels.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

// Setting a car up: its own wheel records and the wheel layout summary.
public partial class Car
{
    /// <summary>
    /// A cloned model shares its wheel records with the template; give this car its own records whose nodes are
    /// the ones in its own tree.
    /// </summary>
    private void OwnWheels()
    {
        var own = new WheelData[wheelData.Length];
        for (int i = 0; i < wheelData.Length; i++)
        {
            WheelData src = wheelData[i];
            // Just these fields carry over; the run-time values of the source wheel stay behind.
            own[i] = new WheelData
            {
                steer = src.steer,
                drive = src.drive,
                modelTransform = src.modelTransform is null ? null : Mine(src.modelTransform),
                collider = Mine(src.collider.Transform).GetComponent<WheelCollider>() ?? src.collider,
            };
        }

        wheelData = own;
    }

    private Transform Mine(Transform node)
    {
        if (node.Root == Transform.Root)
        {
            return node;
        }

        // Path of the node below its own root, found again below this car.
        var names = new Stack<string>();
        // The loop stops before the root, whose name may differ, and the stack returns names top
        // down: for root/Body/WheelFL it yields Body, then WheelFL.
        for (Transform? t = node; t is not null && t.Parent is not null; t = t.Parent)
        {
            names.Push(t.Name);
        }

        Transform cur = Transform;
        foreach (string n in names)
        {
            Transform? next = null;
            for (int i = 0; i < cur.ChildCount; i++)
            {
                if (cur.GetChild(i).Name == n)
                {
                    // Among siblings of the same name the first one wins.
                    next = cur.GetChild(i);
                    break;
                }
            }

            if (next is null)
            {
                // Without a full match the caller keeps the node it passed in.
                return node;
            }

            cur = next;
        }

        return cur;
    }

    private void ComputeFrame()
    {
        var frame = new VehicleFrame();
        int n = wheelData.Length;
        if (n == 0)
        {
            vehicleFrame = frame;
            return;
        }

        float sumZ = 0f, sumY = 0f;
        foreach (WheelData w in wheelData)
        {
            Vector3 l = Transform.InverseTransformPoint(WheelCentre(w));
            sumZ += l.Z;
            sumY += l.Y;
        }

        // Wheels at z 2, 2, -1, -1 give a middle of 0.5, a front of 2 and a back of -1.
        frame.middlePoint = sumZ / n;
        frame.baseHeight = sumY / n;
        float fz = 0f, fx = 0f, bz = 0f, bx = 0f;
        int fc = 0, bc = 0;
        foreach (WheelData w in wheelData)
        {
            Vector3 l = Transform.InverseTransformPoint(WheelCentre(w));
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
        // When all wheels share one z, none falls behind the mean, so the back copies the front.
        frame.backPosition = bc > 0 ? bz / bc : frame.frontPosition;
        frame.backWidth = bc > 0 ? bx / bc : frame.frontWidth;
        vehicleFrame = frame;
    }

    private static Vector3 WheelCentre(WheelData w) => w.collider.Transform.TransformPoint(w.collider.Center);
}
