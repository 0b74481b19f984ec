using System.Numerics;

namespace SteadyHaul.Engine.UI;

/// <summary>Handler of a toolkit event.</summary>
public delegate void EventCallback1(EventContext context);

/// <summary>Handler of a toolkit event that needs no details.</summary>
public delegate void EventCallback0();

/// <summary>The event being delivered: who started it, where, and whether it should travel on.</summary>
public sealed class EventContext
{
    private static readonly Stack<EventContext> Pool = new();

    /// <summary>Event type name (see <see cref="UIEvents"/>).</summary>
    public string Type { get; internal set; } = string.Empty;

    /// <summary>The object the event was first delivered to (the touched object).</summary>
    public GObject? Initiator { get; internal set; }

    /// <summary>The object whose listener runs now.</summary>
    public GObject? Sender { get; internal set; }

    /// <summary>Payload (the clicked list item, the touch id, ...).</summary>
    public object? Data { get; internal set; }

    /// <summary>Touch position in logical UI coordinates (root space).</summary>
    public Vector2 Position { get; internal set; }

    public int TouchId { get; internal set; }

    /// <summary>True while the capture listeners run (root first, down to the initiator).</summary>
    public bool IsCapturePhase { get; internal set; }

    internal bool Stopped;
    internal bool DefaultPrevented;

    /// <summary>Stops the event: no further object receives it.</summary>
    public void StopPropagation() => Stopped = true;

    /// <summary>Asks the sender not to do its default action (a button's click sound, a drag).</summary>
    public void PreventDefault() => DefaultPrevented = true;

    public bool IsDefaultPrevented => DefaultPrevented;

    internal static EventContext Get()
    {
        EventContext c = Pool.Count > 0 ? Pool.Pop() : new EventContext();
        c.Stopped = false;
        c.DefaultPrevented = false;
        c.IsCapturePhase = false;
        return c;
    }

    internal static void Return(EventContext c)
    {
        c.Initiator = null;
        c.Sender = null;
        c.Data = null;
        Pool.Push(c);
    }
}

/// <summary>Event type names.</summary>
public static class UIEvents
{
    public const string TouchBegin = "onTouchBegin";
    public const string TouchMove = "onTouchMove";
    public const string TouchEnd = "onTouchEnd";
    public const string Click = "onClick";
    public const string ClickItem = "onClickItem";
    public const string Changed = "onChanged";
    public const string AddedToStage = "onAddedToStage";
    public const string RemovedFromStage = "onRemovedFromStage";
    public const string DragStart = "onDragStart";
    public const string DragMove = "onDragMove";
    public const string DragEnd = "onDragEnd";
    public const string Submit = "onSubmit";
}

/// <summary>
/// The listeners of one event of one object. <see cref="Add(EventCallback1)"/> appends, <see cref="Set(EventCallback1)"/>
/// replaces all. Bubbling events also travel to the parents; capture listeners run before, root first.
/// </summary>
public sealed class EventListener
{
    private readonly List<Delegate> _handlers = [];
    private readonly List<EventCallback1> _capture = [];
    private Delegate[] _snapshot = [];
    private EventCallback1[] _captureSnapshot = [];
    private bool _dirty;

    internal EventListener(GObject owner, string type, bool bubbles)
    {
        Owner = owner;
        Type = type;
        Bubbles = bubbles;
    }

    public GObject Owner { get; }

    public string Type { get; }

    /// <summary>Whether the event travels from the initiator up through its parents.</summary>
    public bool Bubbles { get; }

    public bool IsEmpty => _handlers.Count == 0 && _capture.Count == 0;

    public void Add(EventCallback1 callback) => AddDelegate(callback);

    public void Add(EventCallback0 callback) => AddDelegate(callback);

    private void AddDelegate(Delegate d)
    {
        ArgumentNullException.ThrowIfNull(d);
        _handlers.Add(d);
        _dirty = true;
    }

    public void Remove(EventCallback1 callback) => RemoveDelegate(callback);

    public void Remove(EventCallback0 callback) => RemoveDelegate(callback);

    private void RemoveDelegate(Delegate d)
    {
        int i = _handlers.LastIndexOf(d);
        if (i >= 0)
        {
            _handlers.RemoveAt(i);
            _dirty = true;
        }
    }

    /// <summary>Replaces every listener (not the capture listeners) with this one.</summary>
    public void Set(EventCallback1 callback)
    {
        _handlers.Clear();
        Add(callback);
    }

    public void Set(EventCallback0 callback)
    {
        _handlers.Clear();
        Add(callback);
    }

    public void Clear()
    {
        _handlers.Clear();
        _dirty = true;
    }

    /// <summary>Adds a listener that runs in the capture phase (before the initiator's own listeners).</summary>
    public void AddCapture(EventCallback1 callback)
    {
        _capture.Add(callback);
        _dirty = true;
    }

    public void RemoveCapture(EventCallback1 callback)
    {
        if (_capture.Remove(callback))
        {
            _dirty = true;
        }
    }

    /// <summary>Delivers the event to this object only (no bubbling); answers whether it was stopped.</summary>
    public bool Call(object? data = null)
    {
        EventContext c = EventContext.Get();
        c.Type = Type;
        c.Initiator = Owner;
        c.Data = data;
        c.Position = Stage.TouchPosition;
        c.TouchId = 0;
        try
        {
            Invoke(c);
            return c.Stopped;
        }
        finally
        {
            EventContext.Return(c);
        }
    }

    private void Snapshot()
    {
        if (_dirty)
        {
            _snapshot = _handlers.ToArray();
            _captureSnapshot = _capture.ToArray();
            _dirty = false;
        }
    }

    internal void Invoke(EventContext c)
    {
        Snapshot();
        c.Sender = Owner;
        c.IsCapturePhase = false;
        foreach (Delegate d in _snapshot)
        {
            try
            {
                if (d is EventCallback1 c1)
                {
                    c1(c);
                }
                else
                {
                    ((EventCallback0)d)();
                }
            }
            catch (Exception e)
            {
                Faults.Report($"UI event {Type} on {Owner.Name}", e);
            }
        }
    }

    internal void InvokeCapture(EventContext c)
    {
        Snapshot();
        if (_captureSnapshot.Length == 0)
        {
            return;
        }

        c.Sender = Owner;
        c.IsCapturePhase = true;
        foreach (EventCallback1 d in _captureSnapshot)
        {
            try
            {
                d(c);
            }
            catch (Exception e)
            {
                Faults.Report($"UI event {Type} (capture) on {Owner.Name}", e);
            }
        }
    }
}
