/*
 * Lets callers subscribe to the input hub by forwarding to the objects that own the lists; no
 * state is kept here. Pointer, key and zoom handlers land in Handlers, whose lists HandleInput
 * walks while polling, once Init has run. Scene gesture handlers land there too and are reached
 * through the gesture router. Keyword handlers and the follower live in UITouch, which attaches to
 * the stage with the first keyword and detaches with the last.
 */
namespace SteadyHaul.Game;

/// <summary>Handler registration and the UI keyword handlers, kept by the hub's parts.</summary>
public sealed partial class InputManager
{
    public HandlerList<MouseDownCallback> onMouseDown => Handlers.onMouseDown;

    public HandlerList<MouseCallback> onMouse => Handlers.onMouse;

    public HandlerList<MouseUpCallback> onMouseUp => Handlers.onMouseUp;

    public HandlerList<KeyCallback> onKey => Handlers.onKey;

    public HandlerList<KeyDownCallback> onKeyDown => Handlers.onKeyDown;

    public HandlerList<ZoomCallback> onZoom => Handlers.onZoom;

    /// <summary>
    /// The live list, paired by index with the router's callback lists, so editing it directly
    /// would break that pairing.
    /// </summary>
    public List<string> uiNameKeyWords => UITouch.uiNameKeyWords;

    public bool RegisterUITouch => UITouch.RegisterUITouch;

    /// <summary>
    /// Last target that matched a keyword. Moving from a match A to an unmatched B and back to A
    /// does not call A's handlers again, because B never replaces it.
    /// </summary>
    public object? OldTouchObj => UITouch.OldTouchObj;

    /// <summary>
    /// Adds without removing an earlier registration, so pair each call with one unregister.
    /// </summary>
    public void RegisterMouseDownHandle(MouseDownCallback handle) => onMouseDown.Add(handle);

    public void UnRegisterMouseDownHandle(MouseDownCallback handle) => onMouseDown.RemoveLast(handle);

    /// <summary>
    /// Runs once per held button per frame: with buttons 0 and 2 down, the handler is called twice.
    /// </summary>
    public void RegisterMouseHandle(MouseCallback handle) => onMouse.Add(handle);

    public void UnRegisterMouseHandle(MouseCallback handle) => onMouse.RemoveLast(handle);

    public void RegisterMouseUpHandle(MouseUpCallback handle) => onMouseUp.Add(handle);

    public void UnRegisterMouseUpHandle(MouseUpCallback handle) => onMouseUp.RemoveLast(handle);

    /// <summary>
    /// Repeats every frame while a key is held, after that frame's key-down handlers.
    /// </summary>
    public void RegisterKeyHandle(KeyCallback handle) => onKey.Add(handle);

    public void UnRegisterKeyHandle(KeyCallback handle) => onKey.RemoveLast(handle);

    public void RegisterKeyDownHandle(KeyDownCallback handle) => onKeyDown.Add(handle);

    public void UnRegisterKeyDownHandle(KeyDownCallback handle) => onKeyDown.RemoveLast(handle);

    public void RegisterZoomHandle(ZoomCallback handle) => onZoom.Add(handle);

    public void UnRegisterZoomHandle(ZoomCallback handle) => onZoom.RemoveLast(handle);

    // Scene gestures: registering removes the handler first, so a handler is never held twice.

    public void RegisterSceneDragHandle(SceneDragEvent handle) => InputHandlers.Once(Handlers.drapEvt, handle);

    public void UnRegisterSceneDragHandle(SceneDragEvent handle) => Handlers.drapEvt.RemoveLast(handle);

    public void RegisterSceneDragStartHandle(SceneDragEvent handle) => InputHandlers.Once(Handlers.drapStartEvt, handle);

    public void UnRegisterSceneDragStartHandle(SceneDragEvent handle) => Handlers.drapStartEvt.RemoveLast(handle);

    public void RegisterSceneDragEndHandle(SceneDragEvent handle) => InputHandlers.Once(Handlers.drapEndEvt, handle);

    public void UnRegisterSceneDragEndHandle(SceneDragEvent handle) => Handlers.drapEndEvt.RemoveLast(handle);

    public void RegisterSceneTapHandle(SceneTapEvent handle) => InputHandlers.Once(Handlers.tapEvt, handle);

    public void UnRegisterSceneTapHandle(SceneTapEvent handle) => Handlers.tapEvt.RemoveLast(handle);

    public void RegisterSceneLongPressHandle(SceneLongPressEvent handle) => InputHandlers.Once(Handlers.longPressEvt, handle);

    public void UnRegisterSceneLongPressHandle(SceneLongPressEvent handle) => Handlers.longPressEvt.RemoveLast(handle);

    /// <summary>
    /// Pinch and swipe use a plain Add, not Once, so repeated registrations are not collapsed.
    /// </summary>
    public void RegisterScenePinchHandle(ScenePinchEvent handle) => Handlers.pinchEvt.Add(handle);

    public void UnRegisterScenePinchHandle(ScenePinchEvent handle) => Handlers.pinchEvt.RemoveLast(handle);

    public void RegisterSceneSwipeHandle(SceneSwipeEvtEvent handle) => Handlers.swipeEvt.Add(handle);

    public void UnRegisterSceneSwipeHandle(SceneSwipeEvtEvent handle) => Handlers.swipeEvt.RemoveLast(handle);

    /// <summary>Calls <paramref name="handle"/> when the finger moves onto a UI object whose name contains <paramref name="name"/>.</summary>
    public void RegisterUITouchMoveHandle(string name, OnUITouchCallBack handle) => UITouch.RegisterUITouchMoveHandle(name, handle);

    /// <summary>
    /// Takes the registered keyword, not an object's name; an unknown keyword is ignored. Removing
    /// the last keyword also clears OldTouchObj.
    /// </summary>
    public void UnRegisterUITouchMoveHandle(string name, OnUITouchCallBack handle) => UITouch.UnRegisterUITouchMoveHandle(name, handle);

    /// <summary>Makes a UI object follow the finger; the first registration adds it to the UI root.</summary>
    public void RegisterTouchFollow(object uiObj) => UITouch.RegisterTouchFollow(uiObj);

    /// <summary>
    /// Only drops the reference: the object stays under the UI root.
    /// </summary>
    public void UnRegisterTouchFollow() => UITouch.UnRegisterTouchFollow();

    /// <summary>A finger move over the stage: move the follower, then run the keyword handlers of a new target.</summary>
    internal void OnStageTouchMove() => UITouch.OnStageTouchMove();
}
