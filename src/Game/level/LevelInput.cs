using System.Numerics;

namespace SteadyHaul.Game;

/// <summary>The level's answers to the finger: hold drives, release brakes, a sideways drag shifts the truck.</summary>
/// <param name="context">The run's context (the main window hears when play starts).</param>
/// <param name="truck">The truck the finger drives, or null between trucks.</param>
/// <param name="touchesUI">True while the pointer is over the UI (a press there is the UI's).</param>
public sealed class LevelInput(GameContext context, Func<Car?> truck, Func<bool> touchesUI)
{
    // A drag shifts the truck across the road by this much per centimetre on the screen.
    internal const float DragOffsetPerCm = 1.5f;

    public void onMouseDown(int id, Vector2 pos)
    {
        if (id != 0 || touchesUI() || truck() is not { } car || !car)
        {
            return;
        }

        if (car.state == CarState.Brake || car.curStopType == StopType.NormalLevel)
        {
            context.SendWindow(Battle.MainWindowName, MainWindowMsg.StartPlay);
            car.Drive();
        }
    }

    public void onMouseUp(int id, Vector2 pos)
    {
        if (id != 0 || truck() is not { } car || !car || car.state != CarState.Drive)
        {
            return;
        }

        car.Brake();
    }

    public void onDrag(DragGesture drag)
    {
        if (truck() is { } car && car)
        {
            car.AddOffset(drag.DeltaMoveCm.X * DragOffsetPerCm);
        }
    }
}
