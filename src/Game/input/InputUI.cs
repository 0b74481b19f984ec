using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// What the input hub asks of the UI toolkit: whether the pointer is over a UI object, that object and its
/// name, the stage's touch-begin and touch-move notifications, and moving an object to the finger. They answer
/// from the toolkit's stage; tests and tools may replace them.
/// </summary>
public static class InputUI
{
    static InputUI()
    {
        Runtime.RegisterReset(Reset, 40);
        Reset();
    }

    /// <summary>True when the current touch is on a UI object.</summary>
    public static Func<bool> IsTouchOnUI { get; set; } = null!;

    /// <summary>The UI root's current touch target, or null.</summary>
    public static Func<object?> TouchTarget { get; set; } = null!;

    /// <summary>The name of a UI object (keyword handlers match on it).</summary>
    public static Func<object, string> NameOf { get; set; } = null!;

    /// <summary>Attaches (true) or detaches (false) the stage's touch-begin and touch-move handlers.</summary>
    public static Action<bool, Action, Action> AttachStageTouch { get; set; } = null!;

    /// <summary>Moves a UI object to the touch position in UI root coordinates.</summary>
    public static Action<object> MoveToTouch { get; set; } = null!;

    /// <summary>Adds a UI object to the UI root.</summary>
    public static Action<object> AddToRoot { get; set; } = null!;

    /// <summary>Pointer position in UI root coordinates.</summary>
    public static Func<Vector2> TouchPosition { get; set; } = null!;

    private static void Reset()
    {
        IsTouchOnUI = static () => Stage.IsTouchOnUI;
        TouchTarget = static () => Stage.TouchTarget;
        NameOf = static o => o is GObject g ? g.Name : o.ToString() ?? string.Empty;
        AttachStageTouch = static (on, begin, move) =>
        {
            GRoot root = GRoot.Inst;
            var b = new EventCallback0(begin);
            var m = new EventCallback0(move);
            root.OnTouchBegin.Remove(b);
            root.OnTouchMove.Remove(m);
            if (on)
            {
                root.OnTouchBegin.Add(b);
                root.OnTouchMove.Add(m);
            }
        };
        MoveToTouch = static o =>
        {
            if (o is GObject g)
            {
                Vector2 p = Stage.TouchPosition;
                g.SetXY(p.X, p.Y);
            }
        };
        AddToRoot = static o =>
        {
            if (o is GObject g)
            {
                GRoot.Inst.AddChild(g);
            }
        };
        TouchPosition = static () => Stage.TouchPosition;
    }
}
