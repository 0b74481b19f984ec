using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The level controller's answers to the finger: hold drives, release brakes, a sideways drag shifts.</summary>
public partial class Battle
{
    public void onMouseDown(int id, Vector2 pos)
    {
        if (id != 0 || InputManager.Singleton.IsTouchUI() || curCar is null || !curCar)
        {
            return;
        }

        if (curCar.state == CarState.Brake || curCar.curStopType == StopType.NormalLevel)
        {
            Context.SendWindow(MainWindowName, MainWindowMsg.StartPlay);
            curCar.Drive();
        }
    }

    public void onMouseUp(int id, Vector2 pos)
    {
        if (id != 0 || curCar is null || !curCar || curCar.state != CarState.Drive)
        {
            return;
        }

        curCar.Brake();
    }

    // A drag shifts the truck across the road by this much per centimetre on the screen.
    private const float DragOffsetPerCm = 1.5f;

    public void onDrag(DragGesture drag)
    {
        float x = drag.DeltaMoveCm.X;
        if (curCar is not null && curCar)
        {
            curCar.AddOffset(x * DragOffsetPerCm);
        }
    }
}
