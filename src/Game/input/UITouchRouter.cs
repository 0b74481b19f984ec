namespace SteadyHaul.Game;

/// <summary>
/// The UI side of the finger: keyword handlers called when the finger moves onto a UI object whose name contains
/// their keyword, and a UI object that follows the finger. The stage's touch handlers are attached while any
/// keyword handler is registered.
/// </summary>
/// <param name="stage">The UI stage of the run.</param>
public sealed class UITouchRouter(Func<IUIStage> stage)
{
    private Action? _stageTouchBegin;
    private Action? _stageTouchMove;

    public readonly List<string> uiNameKeyWords = [];
    public readonly List<HandlerList<OnUITouchCallBack>> uiTouchCallBacks = [];
    public bool RegisterUITouch;
    public object? uiFollowObj;
    public object? OldTouchObj;

    private Action Begin => _stageTouchBegin ??= OnStageTouchBegin;

    private Action Move => _stageTouchMove ??= OnStageTouchMove;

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
            stage().AttachStageTouch(true, Begin, Move);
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
            stage().AttachStageTouch(false, Begin, Move);
            OldTouchObj = null;
            RegisterUITouch = false;
        }
    }

    /// <summary>Makes a UI object follow the finger; the first registration adds it to the UI root.</summary>
    public void RegisterTouchFollow(object uiObj)
    {
        if (!ReferenceEquals(uiFollowObj, uiObj))
        {
            stage().AddToRoot(uiObj);
        }

        uiFollowObj = uiObj;
    }

    public void UnRegisterTouchFollow() => uiFollowObj = null;

    private void OnStageTouchBegin()
    {
        // A new touch may follow a detach by the toolkit: hand the move handler over again.
        stage().AttachStageTouch(true, Begin, Move);
    }

    /// <summary>A finger move over the stage: move the follower, then run the keyword handlers of a new target.</summary>
    internal void OnStageTouchMove()
    {
        IUIStage s = stage();
        if (uiFollowObj is not null)
        {
            s.MoveToTouch(uiFollowObj);
        }

        object? target = s.TouchTarget;
        if (target is null || ReferenceEquals(target, OldTouchObj))
        {
            return;
        }

        string targetName = s.NameOf(target);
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
