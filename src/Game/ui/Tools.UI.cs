using System.Numerics;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

public static partial class Tools
{
    /// <summary>The point of the UI root over a world position.</summary>
    public static Vector2 WorldToUIPoint(Vector3 worldPos)
    {
        Vector3 screen = GameContext.Current.Stage.WorldToScreenPoint(worldPos);
        Vector2 topLeft = new(screen.X, SteadyHaul.Engine.Screen.Height - screen.Y);
        return GRoot.Inst.GlobalToLocal(GRoot.Inst.ScreenToLogical(topLeft));
    }
}
