using System.Numerics;

namespace SteadyHaul.Engine.UI;

/// <summary>
/// Delivers the pointer to the UI: touch begin, move and end go to the object touched first (capture listeners
/// root first, then bubbling from the object up), a click goes to the innermost object that holds both the press
/// and the release, and a press that moves past <see cref="UIConfig.ClickDragSensitivity"/> on a draggable
/// object drags it instead of clicking.
/// </summary>
public static class Stage
{
    private static readonly List<List<GObject>> ChainPool = [];
    private static int _chainDepth;
    private static bool _down;
    private static GObject? _beginTarget;
    private static Vector2 _beginPos;
    private static Vector2 _lastPos;
    private static bool _clickCancelled;
    private static GObject? _dragCandidate;
    private static int _dragTouchId;

    /// <summary>Pointer in logical root coordinates.</summary>
    public static Vector2 TouchPosition { get; private set; }

    /// <summary>The touchable UI object under the pointer, or null when the pointer is over the 3D view.</summary>
    public static GObject? TouchTarget { get; private set; }

    /// <summary>True when the pointer is over a UI object (the input hub ignores such touches).</summary>
    public static bool IsTouchOnUI => TouchTarget is not null;

    /// <summary>True while the pointer is held.</summary>
    public static bool IsTouching => _down;

    /// <summary>The object being dragged, or null.</summary>
    public static GObject? DraggingObject { get; private set; }

    /// <summary>Feeds one pointer sample: <paramref name="screen"/> in window pixels (top-left origin).</summary>
    public static void Process(Vector2 screen, bool down)
    {
        if (!GRoot.Exists)
        {
            return;
        }

        GRoot root = GRoot.Inst;
        Vector2 pos = root.ScreenToLogical(screen);
        ProcessLogical(pos, down);
    }

    /// <summary>Feeds one pointer sample in logical root coordinates (tests and tools).</summary>
    public static void ProcessLogical(Vector2 pos, bool down)
    {
        GRoot root = GRoot.Inst;
        bool moved = pos != TouchPosition;
        TouchPosition = pos;
        GObject? hit = root.HitTest(pos);
        TouchTarget = hit;

        if (down && !_down)
        {
            Press(pos, hit);
        }
        else if (down && _down)
        {
            if (moved)
            {
                Move(pos);
            }

            _lastPos = pos;
        }
        else if (!down && _down)
        {
            Release(hit);
        }
    }

    private static void Press(Vector2 pos, GObject? hit)
    {
        _down = true;
        _beginTarget = hit;
        _beginPos = pos;
        _lastPos = pos;
        _clickCancelled = false;
        _dragCandidate = FindDraggable(hit);
        if (hit is not null)
        {
            Dispatch(UIEvents.TouchBegin, hit, null);
        }
    }

    private static void Move(Vector2 pos)
    {
        if (_beginTarget is not null && !_beginTarget.IsDisposed)
        {
            Dispatch(UIEvents.TouchMove, _beginTarget, null);
        }

        if (DraggingObject is null && _dragCandidate is not null && !_dragCandidate.IsDisposed
            && Vector2.Distance(pos, _beginPos) >= UIConfig.ClickDragSensitivity)
        {
            StartDragFromPress(_dragCandidate);
        }

        if (DraggingObject is { } d && !d.IsDisposed)
        {
            Vector2 delta = pos - _lastPos;
            if (d.Parent is { } p && p is not GRoot)
            {
                delta = p.GlobalToLocal(pos) - p.GlobalToLocal(_lastPos);
            }

            d.SetXY(d.X + delta.X, d.Y + delta.Y);
            d.TryListener(UIEvents.DragMove)?.Call();
        }
    }

    /// <summary>The press moved far enough on a draggable object: it drags (unless its drag start prevents it) and will not click.</summary>
    private static void StartDragFromPress(GObject candidate)
    {
        _dragCandidate = null;
        bool prevented = CallPreventable(candidate, UIEvents.DragStart);
        if (!prevented && DraggingObject is null)
        {
            BeginDrag(candidate, 0);
        }

        // The dragged object keeps its offset to the finger from the moment it was pressed.
        _lastPos = _beginPos;
        _clickCancelled = true;
    }

    private static void Release(GObject? hit)
    {
        _down = false;
        GObject? begin = _beginTarget;
        _beginTarget = null;
        _dragCandidate = null;
        if (begin is not null && !begin.IsDisposed)
        {
            Dispatch(UIEvents.TouchEnd, begin, null);
        }

        bool dragged = DraggingObject is not null;
        if (DraggingObject is { } d)
        {
            EndDrag(d);
        }

        if (!dragged && !_clickCancelled && begin is not null && hit is not null && !begin.IsDisposed)
        {
            GObject? common = CommonAncestor(begin, hit);
            if (common is not null && common is not GRoot && common.OnStage)
            {
                Dispatch(UIEvents.Click, common, null);
            }
        }
    }

    /// <summary>Sends a bubbling event from <paramref name="initiator"/> up to the root, capture phase first.</summary>
    public static void Dispatch(string type, GObject initiator, object? data)
    {
        List<GObject> chain = RentChain();
        try
        {
            for (GObject? o = initiator; o is not null; o = o.Parent)
            {
                chain.Add(o);
            }

            EventContext c = EventContext.Get();
            c.Type = type;
            c.Initiator = initiator;
            c.Data = data;
            c.Position = TouchPosition;
            c.TouchId = 0;
            try
            {
                for (int i = chain.Count - 1; i >= 0 && !c.Stopped; i--)
                {
                    chain[i].TryListener(type)?.InvokeCapture(c);
                }

                for (int i = 0; i < chain.Count && !c.Stopped; i++)
                {
                    GObject o = chain[i];
                    c.Sender = o;
                    c.IsCapturePhase = false;
                    o.HandleTouch(c);
                    if (!c.Stopped)
                    {
                        o.TryListener(type)?.Invoke(c);
                    }
                }
            }
            finally
            {
                EventContext.Return(c);
            }
        }
        finally
        {
            ReturnChain();
        }
    }

    private static bool CallPreventable(GObject target, string type)
    {
        EventListener? l = target.TryListener(type);
        if (l is null)
        {
            return false;
        }

        EventContext c = EventContext.Get();
        c.Type = type;
        c.Initiator = target;
        c.Position = TouchPosition;
        c.TouchId = _dragTouchId;
        try
        {
            l.Invoke(c);
            return c.DefaultPrevented;
        }
        finally
        {
            EventContext.Return(c);
        }
    }

    /// <summary>The touch being held will not end in a click (a list scrolled under it).</summary>
    public static void CancelClick() => _clickCancelled = true;

    internal static void BeginDrag(GObject obj, int touchId)
    {
        if (DraggingObject == obj)
        {
            return;
        }

        if (DraggingObject is { } old)
        {
            EndDrag(old);
        }

        DraggingObject = obj;
        _dragTouchId = touchId;
        _dragCandidate = null;
        _clickCancelled = true;
    }

    internal static void EndDrag(GObject obj)
    {
        if (DraggingObject != obj)
        {
            return;
        }

        DraggingObject = null;
        obj.TryListener(UIEvents.DragEnd)?.Call();
    }

    private static GObject? FindDraggable(GObject? o)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o.Draggable)
            {
                return o;
            }
        }

        return null;
    }

    private static GObject? CommonAncestor(GObject a, GObject b)
    {
        for (GObject? x = a; x is not null; x = x.Parent)
        {
            for (GObject? y = b; y is not null; y = y.Parent)
            {
                if (x == y)
                {
                    return x;
                }
            }
        }

        return null;
    }

    private static List<GObject> RentChain()
    {
        if (_chainDepth == ChainPool.Count)
        {
            ChainPool.Add(new List<GObject>(16));
        }

        List<GObject> l = ChainPool[_chainDepth++];
        l.Clear();
        return l;
    }

    private static void ReturnChain()
    {
        _chainDepth--;
        ChainPool[_chainDepth].Clear();
    }

    internal static void Reset()
    {
        _down = false;
        _beginTarget = null;
        _dragCandidate = null;
        DraggingObject = null;
        TouchTarget = null;
        TouchPosition = Vector2.Zero;
        _clickCancelled = false;
        _chainDepth = 0;
    }
}
