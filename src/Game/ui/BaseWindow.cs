/*
 * Gives windows their shared behaviour: holding a content pane, showing, hiding, closing, dragging
 * and animating. Show attaches the window to the root given by SetRoot; entering the stage runs
 * Init, and so OnInit, once. Hide leaves the window attached but inactive, ready for another Show,
 * while Close detaches and disposes it. Detaching fires OnLeaveStage, which itself calls Hide, so
 * the isClose and isHide flags are shared by both paths and their order matters. The animated
 * variants tween the content pane and finish in CloseWin or HideWin, which go through UIManager by
 * window name.
 */
using System.Collections.Immutable;
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>Kinds of open/close animation (only one exists).</summary>
public enum TapAnim
{
    scale = 1,
}

/// <summary>
/// Base of every window: one content pane built from a package component, shown on a layer root, with the
/// lifecycle init once → shown ⇄ hidden → closed, announced on the event bus.
/// </summary>
public class BaseWindow : GComponent
{
    protected bool isClose;
    protected bool isHide;
    protected const char pathSegChar = '/';
    public bool bringToFontOnClick;
    protected GComponent? _frame;
    /// <summary>
    /// The layer Show attaches to; SetRoot must supply it before the first Show.
    /// </summary>
    protected GComponent? _root;
    protected GComponent? _contentPane;
    protected GObject? _modalWaitPane;
    protected GObject? _closeButton;
    protected GObject? _dragArea;
    protected GObject? _contentArea;
    protected bool _inited;
    protected bool _loading;

    public BaseWindow(string name)
    {
        bringToFontOnClick = UIConfig.BringWindowToFrontOnClick;
        OnAddedToStage.Add(OnEnterStage);
        OnRemovedFromStage.Add(OnLeaveStage);
        OnTouchBegin.AddCapture(OnTouchBeginCapture);
        Name = name;
        DisplayObject.Name = name;
    }

    // --- lifecycle hooks -----------------------------------------------------------------------------------

    protected virtual void OnInit()
    {
    }

    protected virtual void OnShown()
    {
    }

    protected virtual void OnHide()
    {
    }

    protected virtual void OnClose()
    {
    }

    public virtual void HandleMessage(int msgId, object? para)
    {
    }

    // --- state ---------------------------------------------------------------------------------------------

    public bool IsClose => isClose;

    public bool IsHide
    {
        get => isHide;
        set => isHide = value;
    }

    /// <summary>
    /// Reads the two flags alone, so it is also true for a new window that was not shown yet.
    /// isShowing tests the parent instead and stays true after Hide, which does not detach.
    /// </summary>
    public bool IsShow => !isHide && !isClose;

    public bool isShowing => Parent is not null;

    public bool isTop => Parent is { } p && p.NumChildren > 0 && p.GetChildAt(p.NumChildren - 1) == this;

    public GComponent? frame => _frame;

    // Names of the buttons that close a window or lead back from it, in the order they are looked for.
    private static readonly ImmutableArray<string> BackButtonNames = ["closeBtn", "colseBtn", "backBtn", "closeButton"];

    /// <summary>
    /// The button the back key (Escape) presses: the frame's close button, else the page's close or back button
    /// ("closeBtn", "colseBtn", "backBtn"); null when the window has none.
    /// </summary>
    public virtual GObject? BackButton
    {
        get
        {
            if (_closeButton is not null)
            {
                return _closeButton;
            }

            if (_contentPane is null)
            {
                return null;
            }

            foreach (string name in BackButtonNames)
            {
                // A child with a matching name that is not a GButton is passed over and the next
                // name is tried.
                if (_contentPane.GetChild(name) is GButton b)
                {
                    return b;
                }
            }

            return null;
        }
    }

    public GObject? modalWaitingPane => _modalWaitPane;

    public GComponent? contentPane
    {
        get => _contentPane;
        set
        {
            if (value == _contentPane)
            {
                return;
            }

            if (_contentPane is not null)
            {
                RemoveChild(_contentPane);
            }

            _contentPane = value;
            if (value is null)
            {
                return;
            }

            AddChild(value);
            GRoot root = GRoot.Inst;
            MakeFullScreen();
            AddRelation(root, RelationType.Size);
            // The relations follow later changes of the root's size, so the starting size is set
            // by hand first.
            value.SetSize(root.Width, root.Height);
            value.AddRelation(root, RelationType.Size);
            value.AddRelation(root, RelationType.CenterCenter);
            value.AddRelation(root, RelationType.MiddleMiddle);
            // A central pivot makes the scale animations grow and shrink around the middle of the
            // pane.
            value.SetPivot(0.5f, 0.5f);
            value.SetXY(0, 0);
            if (value.GetChild("frame") is GComponent f)
            {
                _frame = f;
                closeButton = f.GetChild("closeButton");
                dragArea = f.GetChild("dragArea");
                contentArea = f.GetChild("contentArea");
            }
            else
            {
                _frame = null;
            }
        }
    }

    public GObject? closeButton
    {
        get => _closeButton;
        set
        {
            // The old button loses its handler first, so a replaced button no longer closes the
            // window, and setting the same button again leaves it with one handler.
            _closeButton?.OnClick.Remove(Close);
            _closeButton = value;
            _closeButton?.OnClick.Add(Close);
        }
    }

    public GObject? dragArea
    {
        get => _dragArea;
        set
        {
            if (_dragArea == value)
            {
                return;
            }

            if (_dragArea is not null)
            {
                _dragArea.Draggable = false;
                _dragArea.OnDragStart.Remove(OnDragAreaStart);
            }

            _dragArea = value;
            if (value is null)
            {
                return;
            }

            if (value is GGraph { HasContent: false } g)
            {
                // An empty graph gets a fully transparent rectangle of its own size, giving it a
                // shape without changing the look.
                g.DrawRect(value.Width, value.Height, 0, Color.Clear, Color.Clear);
            }

            value.Draggable = true;
            value.OnDragStart.Add(OnDragAreaStart);
        }
    }

    public GObject? contentArea
    {
        get => _contentArea;
        set => _contentArea = value;
    }

    // --- operations ----------------------------------------------------------------------------------------

    public void SetRoot(GComponent? root) => _root = root;

    public GComponent? createUIPage(string package, string com) => UIManager.Singleton.CreateUIPage(package, com, true);

    /// <summary>
    /// Without a root this logs an error and leaves the flags untouched. On a window already under
    /// its root it reactivates the node, announces the opening and runs OnShown again, but does not
    /// change its place among the siblings.
    /// </summary>
    public void Show()
    {
        if (_root is null)
        {
            Log.Error("窗口root节点为空");
            return;
        }

        DisplayObject.Active = true;
        Touchable = true;
        isClose = false;
        isHide = false;
        // Attaching to a root on the stage triggers OnEnterStage, so OnInit has run by the time
        // OnShown is called below.
        if (Parent != _root)
        {
            _root.AddChild(this);
        }

        EventDispatcher.Singleton.DispatchEvent(EventID.WindowOpen, Name);
        OnShown();
    }

    /// <summary>
    /// Clears isClose, which is why OnLeaveStage has to save and restore it. Listeners get the
    /// event before OnHide runs.
    /// </summary>
    public void Hide()
    {
        isClose = false;
        isHide = true;
        HideWindowImmediately(false);
        EventDispatcher.Singleton.DispatchEvent(EventID.WindowClose, Name);
        OnHide();
    }

    /// <summary>
    /// The flag is set first because detaching leads to OnLeaveStage, which reads it. OnClose runs
    /// while the window is still attached and undisposed. Close sends no event itself; WindowClose
    /// comes from the Hide call made on leaving the stage.
    /// </summary>
    public void Close()
    {
        isClose = true;
        OnClose();
        HideWindowImmediately(true);
    }

    public void Init()
    {
        // A call made while _loading is set is dropped, not remembered, so Init must be called
        // again afterwards.
        if (_inited || _loading)
        {
            return;
        }

        // Set before OnInit, so a nested Init call from inside it returns at once.
        _inited = true;
        OnInit();
    }

    public void HideWindowImmediately(bool dispose)
    {
        if (dispose)
        {
            Parent?.RemoveChild(this, true);
            Dispose();
            return;
        }

        Touchable = false;
        DisplayObject.Active = false;
    }

    public void BringToFront()
    {
        if (Parent is { } p)
        {
            p.SetChildIndex(this, p.NumChildren - 1);
        }
    }

    public void CenterOn(GComponent root, bool restraint)
    {
        // The cast drops the fraction: a root 1080 wide and a window 401 wide give 339.5, so x is
        // 339. A window larger than the root gets a negative position.
        SetXY((int)((root.Width - Width) * 0.5f), (int)((root.Height - Height) * 0.5f));
        if (restraint)
        {
            AddRelation(root, RelationType.CenterCenter);
            AddRelation(root, RelationType.MiddleMiddle);
        }
    }

    /// <summary>
    /// Walks down from the content pane by child name. Every named part, the last included, must be
    /// a GComponent, or the walk logs and returns null.
    /// </summary>
    public GComponent? GetUIObjectByPath(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        GComponent? current = _contentPane;
        foreach (string part in path.Split(pathSegChar))
        {
            // Empty parts are skipped, so "a//b/" finds the same object as "a/b", and "/" gives
            // the content pane itself.
            if (part.Length == 0)
            {
                continue;
            }

            current = current?.GetChild(part) as GComponent;
            if (current is null)
            {
                Log.Info("不能找到ui对象,win name:" + Name + ",:" + path);
                return null;
            }
        }

        return current;
    }

    public override void Dispose()
    {
        // A wait pane that has a parent is left alone here.
        if (_modalWaitPane is { Parent: null } wait)
        {
            wait.Dispose();
        }

        base.Dispose();
    }

    // --- animations ----------------------------------------------------------------------------------------

    public void ShowAnim(TapAnim anim, float min, float time1, float max, float time2, float time3)
    {
        if (_contentPane is not { } pane)
        {
            return;
        }

        // Earlier tweens on the pane are stopped so two do not fight over its scale. The chain
        // then runs from the current scale to min, on to max, and settles at 1.
        Tweens.KillByTarget(pane);
        pane.TweenScale(new Vector2(min), time1).OnComplete(() =>
            pane.TweenScale(new Vector2(max), time2).OnComplete(() =>
                pane.TweenScale(Vector2.One, time3)));
    }

    public void CloseAnim(TapAnim anim, float max, float maxTime, float min, float minTime)
    {
        // With no pane to animate the window still closes, at once.
        if (_contentPane is not { } pane)
        {
            CloseWin();
            return;
        }

        Tweens.KillByTarget(pane);
        pane.TweenScale(new Vector2(max), maxTime).OnComplete(() =>
            pane.TweenScale(new Vector2(min), minTime).OnComplete(CloseWin));
    }

    /// <summary>
    /// Swells to 105% in 0.1 s and returns to full size in another 0.1 s, so CloseWin runs after
    /// about 0.2 s.
    /// </summary>
    public void CloseAnimDefault() => CloseAnim(TapAnim.scale, 1.05f, 0.1f, 1f, 0.1f);

    public void HideAnim(TapAnim anim, float max, float maxTime, float min, float minTime)
    {
        if (_contentPane is not { } pane)
        {
            HideWin();
            return;
        }

        Tweens.KillByTarget(pane);
        pane.TweenScale(new Vector2(max), maxTime).OnComplete(() =>
        {
            // The fade ends 0.02 s before the shrink, so the pane is fully transparent when
            // HideWin runs: a minTime of 0.1 fades in 0.08 s. The floor of 0 covers a minTime
            // below 0.02.
            pane.TweenFade(0f, MathF.Max(0f, minTime - 0.02f));
            pane.TweenScale(new Vector2(min), minTime).OnComplete(HideWin);
        });
    }

    public void CloseWin()
    {
        if (_contentPane is { } pane)
        {
            Tweens.KillByTarget(pane);
        }

        UIManager.Singleton.CloseWindow(Name);
        ResetPane();
    }

    public void HideWin()
    {
        if (_contentPane is { } pane)
        {
            Tweens.KillByTarget(pane);
        }

        UIManager.Singleton.HideWindow(Name);
        ResetPane();
    }

    /// <summary>
    /// HideAnim leaves the pane shrunk and transparent; since a hidden window can be shown again,
    /// scale and alpha go back to 1 here.
    /// </summary>
    private void ResetPane()
    {
        if (_contentPane is { } pane)
        {
            pane.SetScale(1f, 1f);
            pane.Alpha = 1f;
        }
    }

    /// <summary>Hides the decline button and shows it again after the manager's delay (bound to its node).</summary>
    protected static void DelayShowDeclineButton(GObject? button)
    {
        if (button is null)
        {
            return;
        }

        // Stops the timer of an earlier call on this button, so a repeated call restarts the delay
        // instead of letting the old timer show the button early.
        Tweens.KillByTarget(button.DisplayObject);
        button.Visible = false;
        Tweens.DelayedCall(UIManager.Singleton.NoAdsBtnDelayTime(), () =>
        {
            // The button may have been disposed during the delay.
            if (!button.IsDisposed)
            {
                button.Visible = true;
            }
        }).SetTarget(button.DisplayObject);
    }

    // --- handlers ------------------------------------------------------------------------------------------

    private void OnEnterStage() => Init();

    private void OnLeaveStage()
    {
        // Leaving the stage hides; a window that is being closed stays closed.
        bool closing = isClose;
        // Hide resets isClose, so the value saved above is put back afterwards. On the closing
        // path this also sends WindowClose and runs OnHide, after OnClose.
        Hide();
        if (closing)
        {
            isClose = true;
        }
    }

    private void OnTouchBeginCapture(EventContext context)
    {
        if (bringToFontOnClick && Parent is not null)
        {
            BringToFront();
        }
    }

    private void OnDragAreaStart(EventContext context)
    {
        // Cancels the drag of the area itself and starts one on the whole window with the same
        // touch.
        context.PreventDefault();
        StartDrag(context.TouchId);
    }
}

/// <summary>
/// A window built when it opens, not prepared before play: it is disposed when it closes, so every open builds it
/// again (its package is loaded before play all the same).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class BuiltOnOpenAttribute : Attribute
{
}
