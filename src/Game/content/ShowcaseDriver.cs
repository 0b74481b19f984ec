/*
 * Turns the mouse into driving commands for the session's truck, one frame at a time. Until the
 * session reports arrival, it steers and ends each frame by letting the session check for the end
 * station. After that, input to the truck stops, and the next press tears the session down and
 * builds the following level.
 */
using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Mouse driving for the showcase: hold to drive, release to brake, drag to shift across the road.</summary>
internal sealed class ShowcaseDriver : MonoBehaviour
{
    private const float CmPerInch = 2.54f;
    private const float DragScale = 1.5f;

    [NonSerialized] public DriveSession? session;
    [NonSerialized] public int level;
    [NonSerialized] private bool _announced;

    protected override void Update()
    {
        if (session is null || !session.Truck)
        {
            return;
        }

        Car car = session.Truck;
        if (session.Arrived)
        {
            if (!_announced)
            {
                _announced = true;
                Log.Info($"drive showcase: level {level} delivered; press for level {level + 1}");
            }

            if (Input.GetMouseButtonDown(0))
            {
                session.Destroy();
                // Cleared so that later updates return at the top instead of touching the
                // destroyed session.
                session = null;
                DriveShowcase.Build(level + 1);
            }

            return;
        }

        if (Input.GetMouseButtonDown(0) && (car.state == CarState.Brake || car.curStopType == StopType.NormalLevel))
        {
            car.Drive();
        }
        else if (Input.GetMouseButtonUp(0) && car.state == CarState.Drive)
        {
            car.Brake();
        }

        if (Input.GetMouseButton(0) && Input.MouseDelta.X != 0f)
        {
            // A density of 1 or less falls back to 96, which also keeps zero out of the division.
            // At 96, a 96-pixel drag gives 1 × 2.54 × 1.5 = 3.81.
            float dpi = Screen.Dpi > 1f ? Screen.Dpi : 96f;
            car.AddOffset(Input.MouseDelta.X / dpi * CmPerInch * DragScale);
        }

        session.CheckEndStation();
    }
}
