using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// What the input hub asks of the UI toolkit: whether the pointer is over a UI object, that object and its
/// name, the stage's touch-begin and touch-move notifications, and moving an object to the finger. The window
/// framework sets these when it starts; until then the pointer is never over UI and nothing is attached.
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
        IsTouchOnUI = static () => false;
        TouchTarget = static () => null;
        NameOf = static o => o.ToString() ?? string.Empty;
        AttachStageTouch = static (_, _, _) => { };
        MoveToTouch = static _ => { };
        AddToRoot = static _ => { };
        TouchPosition = static () => Input.MousePosition;
    }
}
