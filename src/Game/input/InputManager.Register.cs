namespace SteadyHaul.Game;

/// <summary>Handler registration and the UI keyword handlers.</summary>
public sealed partial class InputManager
{
    public void RegisterMouseDownHandle(MouseDownCallback handle) => onMouseDown.Add(handle);

    public void UnRegisterMouseDownHandle(MouseDownCallback handle) => onMouseDown.RemoveLast(handle);

    public void RegisterMouseHandle(MouseCallback handle) => onMouse.Add(handle);

    public void UnRegisterMouseHandle(MouseCallback handle) => onMouse.RemoveLast(handle);

    public void RegisterMouseUpHandle(MouseUpCallback handle) => onMouseUp.Add(handle);

    public void UnRegisterMouseUpHandle(MouseUpCallback handle) => onMouseUp.RemoveLast(handle);

    public void RegisterKeyHandle(KeyCallback handle) => onKey.Add(handle);

    public void UnRegisterKeyHandle(KeyCallback handle) => onKey.RemoveLast(handle);

    public void RegisterKeyDownHandle(KeyDownCallback handle) => onKeyDown.Add(handle);

    public void UnRegisterKeyDownHandle(KeyDownCallback handle) => onKeyDown.RemoveLast(handle);

    public void RegisterZoomHandle(ZoomCallback handle) => onZoom.Add(handle);

    public void UnRegisterZoomHandle(ZoomCallback handle) => onZoom.RemoveLast(handle);

    // Scene gestures: registering removes the handler first, so a handler is never held twice.

    public void RegisterSceneDragHandle(SceneDragEvent handle) => Once(drapEvt, handle);

    public void UnRegisterSceneDragHandle(SceneDragEvent handle) => drapEvt.RemoveLast(handle);

    public void RegisterSceneDragStartHandle(SceneDragEvent handle) => Once(drapStartEvt, handle);

    public void UnRegisterSceneDragStartHandle(SceneDragEvent handle) => drapStartEvt.RemoveLast(handle);

    public void RegisterSceneDragEndHandle(SceneDragEvent handle) => Once(drapEndEvt, handle);

    public void UnRegisterSceneDragEndHandle(SceneDragEvent handle) => drapEndEvt.RemoveLast(handle);

    public void RegisterSceneTapHandle(SceneTapEvent handle) => Once(tapEvt, handle);

    public void UnRegisterSceneTapHandle(SceneTapEvent handle) => tapEvt.RemoveLast(handle);

    public void RegisterSceneLongPressHandle(SceneLongPressEvent handle) => Once(longPressEvt, handle);

    public void UnRegisterSceneLongPressHandle(SceneLongPressEvent handle) => longPressEvt.RemoveLast(handle);

    public void RegisterScenePinchHandle(ScenePinchEvent handle) => pinchEvt.Add(handle);

    public void UnRegisterScenePinchHandle(ScenePinchEvent handle) => pinchEvt.RemoveLast(handle);

    public void RegisterSceneSwipeHandle(SceneSwipeEvtEvent handle) => swipeEvt.Add(handle);

    public void UnRegisterSceneSwipeHandle(SceneSwipeEvtEvent handle) => swipeEvt.RemoveLast(handle);

    private static void Once<T>(HandlerList<T> list, T handle)
        where T : Delegate
    {
        list.RemoveLast(handle);
        list.Add(handle);
    }

    // ---- UI keyword handlers ----

    /// <summary>Calls <paramref name="handle"/> when the finger moves onto a UI object whose name contains <paramref name="name"/>.</summary>
    public void RegisterUITouchMoveHandle(string name, OnUITouchCallBack handle)
    {
        int i = uiNameKeyWords.IndexOf(name);
        if (i >= 0)
        {
            uiTouchCallBacks[i].Add(handle);
        }
        else
        {
            uiNameKeyWords.Add(name);
            var list = new HandlerList<OnUITouchCallBack>();
            list.Add(handle);
            uiTouchCallBacks.Add(list);
        }

        if (!RegisterUITouch)
        {
            RegisterUITouch = true;
            GameContext.Current.Stage.AttachStageTouch(true, _stageTouchBegin, _stageTouchMove);
        }
    }

    public void UnRegisterUITouchMoveHandle(string name, OnUITouchCallBack handle)
    {
        int i = uiNameKeyWords.IndexOf(name);
        if (i < 0)
        {
            return;
        }

        uiTouchCallBacks[i].RemoveLast(handle);
        if (uiTouchCallBacks[i].Count == 0)
        {
            uiNameKeyWords.RemoveAt(i);
            uiTouchCallBacks.RemoveAt(i);
        }

        if (uiNameKeyWords.Count == 0 && RegisterUITouch)
        {
            GameContext.Current.Stage.AttachStageTouch(false, _stageTouchBegin, _stageTouchMove);
            OldTouchObj = null;
            RegisterUITouch = false;
        }
    }

    /// <summary>Makes a UI object follow the finger; the first registration adds it to the UI root.</summary>
    public void RegisterTouchFollow(object uiObj)
    {
        if (!ReferenceEquals(uiFollowObj, uiObj))
        {
            GameContext.Current.Stage.AddToRoot(uiObj);
        }

        uiFollowObj = uiObj;
    }

    public void UnRegisterTouchFollow() => uiFollowObj = null;

    private void OnStageTouchBegin()
    {
        // A new touch may follow a detach by the toolkit: hand the move handler over again.
        GameContext.Current.Stage.AttachStageTouch(true, _stageTouchBegin, _stageTouchMove);
    }

    /// <summary>A finger move over the stage: move the follower, then run the keyword handlers of a new target.</summary>
    internal void OnStageTouchMove()
    {
        if (uiFollowObj is not null)
        {
            GameContext.Current.Stage.MoveToTouch(uiFollowObj);
        }

        object? target = GetUITouchTarget();
        if (target is null || ReferenceEquals(target, OldTouchObj))
        {
            return;
        }

        string targetName = GameContext.Current.Stage.NameOf(target);
        for (int i = 0; i < uiNameKeyWords.Count; i++)
        {
            if (targetName.Contains(uiNameKeyWords[i], StringComparison.Ordinal))
            {
                foreach (OnUITouchCallBack h in uiTouchCallBacks[i].Items)
                {
                    h(target);
                }

                OldTouchObj = target;
            }
        }
    }
}
