using System.Globalization;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>A bus handler: the event id and its optional parameter.</summary>
public delegate void EventAction(int evtId, object? para);

/// <summary>
/// The game's event bus. Events are plain integers (<see cref="EventID"/> and the statistic ids of the player
/// record); handlers are compared by (object, method), run in registration order on the caller's thread, and an
/// error in one ends the dispatch and reaches the caller. Main thread only.
/// </summary>
public sealed class EventDispatcher : SingletonTemplate<EventDispatcher>
{
    /// <summary>Permanent handlers per id; an id is present only while its list is non-empty.</summary>
    internal readonly Dictionary<int, HandlerList<EventAction>> mEventHandlers = [];

    /// <summary>One-shot handlers per id, dropped as a whole when the id is dispatched.</summary>
    internal readonly Dictionary<int, HandlerList<EventAction>> mEventOnceHandlers = [];

    /// <summary>Adds a permanent handler; a second equal registration is reported and ignored.</summary>
    public void AddListener(int evtType, EventAction handler) => Add(mEventHandlers, evtType, handler);

    /// <summary>Adds a handler that runs on the next dispatch of the id only.</summary>
    public void AddListenerOnce(int evtType, EventAction handler) => Add(mEventOnceHandlers, evtType, handler);

    /// <summary>Removes the handler from both the permanent and the one-shot list of the id.</summary>
    public void RemoveListener(int evtType, EventAction handler)
    {
        Remove(mEventHandlers, evtType, handler);
        Remove(mEventOnceHandlers, evtType, handler);
    }

    /// <summary>
    /// Runs the permanent handlers of the id, then the one-shot ones (which are dropped first). Each list runs as
    /// it was when its turn began; changes made by a running handler count from the next dispatch.
    /// </summary>
    public void DispatchEvent(int evtId, object? parameter = null)
    {
        if (mEventHandlers.TryGetValue(evtId, out HandlerList<EventAction>? list))
        {
            EventAction[] handlers = list.Items;
            for (int i = 0; i < handlers.Length; i++)
            {
                handlers[i](evtId, parameter);
            }
        }

        if (mEventOnceHandlers.Remove(evtId, out HandlerList<EventAction>? once))
        {
            EventAction[] handlers = once.Items;
            for (int i = 0; i < handlers.Length; i++)
            {
                handlers[i](evtId, parameter);
            }
        }
    }

    /// <summary>Drops every handler of every id.</summary>
    public void Clear()
    {
        mEventHandlers.Clear();
        mEventOnceHandlers.Clear();
    }

    private static void Add(Dictionary<int, HandlerList<EventAction>> map, int evtType, EventAction? handler)
    {
        if (handler is null)
        {
            return;
        }

        if (!map.TryGetValue(evtType, out HandlerList<EventAction>? list))
        {
            list = new HandlerList<EventAction>();
            list.Add(handler);
            map[evtType] = list;
            return;
        }

        if (list.Contains(handler))
        {
            Log.Error("多次添加事件:" + evtType.ToString(CultureInfo.InvariantCulture));
            return;
        }

        list.Add(handler);
    }

    private static void Remove(Dictionary<int, HandlerList<EventAction>> map, int evtType, EventAction? handler)
    {
        if (handler is null || !map.TryGetValue(evtType, out HandlerList<EventAction>? list))
        {
            return;
        }

        if (list.RemoveLast(handler) && list.Count == 0)
        {
            map.Remove(evtType);
        }
    }
}
