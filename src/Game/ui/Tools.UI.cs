using System.Numerics;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

public static partial class Tools
{
    /// <summary>
    /// Projects a world position to screen pixels (bottom-left origin) with the main camera; the camera module
    /// installs it. Without it every point maps to the screen's corner.
    /// </summary>
    public static Func<Vector3, Vector3>? WorldToScreenPoint { get; set; }

    /// <summary>The point of the UI root over a world position.</summary>
    public static Vector2 WorldToUIPoint(Vector3 worldPos)
    {
        Vector3 screen = WorldToScreenPoint?.Invoke(worldPos) ?? Vector3.Zero;
        Vector2 topLeft = new(screen.X, SteadyHaul.Engine.Screen.Height - screen.Y);
        return GRoot.Inst.GlobalToLocal(GRoot.Inst.ScreenToLogical(topLeft));
    }
}
