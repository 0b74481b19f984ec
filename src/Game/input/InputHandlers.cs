using System.Numerics;

namespace SteadyHaul.Game;

/// <summary>
/// The handler lists of the input hub: who hears the pointer, the keys, the zoom and the scene gestures, and the
/// calls that reach them. Scene gesture lists start with a handler that does nothing, and registering a scene
/// drag, tap or long press removes the handler first, so that a handler is never held twice.
/// </summary>
public sealed class InputHandlers
{
    public readonly HandlerList<MouseDownCallback> onMouseDown = new();
    public readonly HandlerList<MouseCallback> onMouse = new();
    public readonly HandlerList<MouseUpCallback> onMouseUp = new();
    public readonly HandlerList<KeyCallback> onKey = new();
    public readonly HandlerList<KeyDownCallback> onKeyDown = new();
    public readonly HandlerList<ZoomCallback> onZoom = new();
    public readonly HandlerList<SceneDragEvent> drapEvt = new();
    public readonly HandlerList<SceneDragEvent> drapStartEvt = new();
    public readonly HandlerList<SceneDragEvent> drapEndEvt = new();
    public readonly HandlerList<ScenePinchEvent> pinchEvt = new();
    public readonly HandlerList<SceneSwipeEvtEvent> swipeEvt = new();
    public readonly HandlerList<SceneTapEvent> tapEvt = new();
    public readonly HandlerList<SceneLongPressEvent> longPressEvt = new();

    public InputHandlers()
    {
        drapEvt.Add(static _ => { });
        drapStartEvt.Add(static _ => { });
        drapEndEvt.Add(static _ => { });
        pinchEvt.Add(static _ => { });
        swipeEvt.Add(static _ => { });
        tapEvt.Add(static _ => { });
        longPressEvt.Add(static _ => { });
    }

    /// <summary>Adds <paramref name="handle"/> to <paramref name="list"/> once (a second registration moves it last).</summary>
    public static void Once<T>(HandlerList<T> list, T handle)
        where T : Delegate
    {
        list.RemoveLast(handle);
        list.Add(handle);
    }

    public void MouseDown(int id, Vector2 pos)
    {
        foreach (MouseDownCallback h in onMouseDown.Items)
        {
            h(id, pos);
        }
    }

    public void MouseUp(int id, Vector2 pos)
    {
        foreach (MouseUpCallback h in onMouseUp.Items)
        {
            h(id, pos);
        }
    }

    public static void Run(HandlerList<SceneDragEvent> list, DragGesture gesture)
    {
        foreach (SceneDragEvent h in list.Items)
        {
            h(gesture);
        }
    }
}
