/*
 * Checks the event bus: permanent and one-shot handlers per event number, duplicates, removal,
 * running order, changes during a dispatch, failures, nesting and allocation. Most tests register
 * Listener objects that write name:number into one shared journal, so the order across listeners
 * can be read from a single list. Handlers are matched by delegate equality, meaning same object
 * and same method, and several tests depend on that. xUnit builds a new instance of the class for
 * each test, so the journal starts empty, and the bus is fetched fresh after the base reset.
 */
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Core;

public sealed class EventDispatcherTests : CoreTestBase
{
    private readonly EventDispatcher _bus;

    // The bus is taken after the base constructor has reset the singletons.
    public EventDispatcherTests() => _bus = EventDispatcher.Singleton;

    /// <summary>A window-like listener that records what reached it.</summary>
    private sealed class Listener(string name, List<string> journal)
    {
        public int Calls;
        public object? LastPara;

        public void OnEvent(int evtId, object? para)
        {
            Calls++;
            LastPara = para;
            // The journal belongs to all listeners of a test, which is what makes their relative
            // order visible.
            journal.Add($"{name}:{evtId}");
        }
    }

    private readonly List<string> _journal = [];

    private Listener Make(string name) => new(name, _journal);

    [Fact]
    public void Singleton_comes_from_the_shared_accessor_and_is_fresh_after_a_reset()
    {
        Assert.Same(SingletonTemplate<EventDispatcher>.Singleton, _bus);
        // After this the field still points to the old bus, so the singleton has to be read again
        // for the comparison.
        Runtime.Reset();
        Assert.NotSame(_bus, EventDispatcher.Singleton);
    }

    [Fact]
    public void Adding_the_same_method_of_the_same_object_twice_logs_once_and_keeps_one_registration()
    {
        Listener a = Make("a");
        _bus.AddListener(EventID.EnterStation, a.OnEvent);
        Faults.ExpectErrors("多次添加事件:");
        // A new delegate object with the same target and method equals the first one, so comparing
        // references would miss this duplicate.
        _bus.AddListener(EventID.EnterStation, new EventAction(a.OnEvent));

        // The line ends in the number of the event, 303 for EnterStation.
        Assert.Equal(["多次添加事件:303"], Lines(LogLevel.Error));
        _bus.DispatchEvent(EventID.EnterStation, 10);
        Assert.Equal(1, a.Calls);
        Assert.Equal(10, a.LastPara);
    }

    [Fact]
    public void The_same_method_on_two_objects_is_two_handlers_and_both_run_in_order()
    {
        // Same method but different targets, so the two delegates are not equal and neither counts
        // as a duplicate.
        Listener a = Make("a"), b = Make("b");
        _bus.AddListener(10002, a.OnEvent);
        _bus.AddListener(10002, b.OnEvent);

        _bus.DispatchEvent(10002, true);

        Assert.Empty(Lines(LogLevel.Error));
        Assert.Equal(["a:10002", "b:10002"], _journal);
    }

    [Fact]
    public void A_duplicate_one_shot_registration_is_reported_too()
    {
        Listener a = Make("a");
        _bus.AddListenerOnce(EventID.Dead, a.OnEvent);
        Faults.ExpectErrors("多次添加事件:");
        // The one-shot list needs a duplicate check of its own; without it the dispatch below
        // would call the handler twice.
        _bus.AddListenerOnce(EventID.Dead, a.OnEvent);
        Assert.Equal(["多次添加事件:400"], Lines(LogLevel.Error));
        _bus.DispatchEvent(EventID.Dead, null);
        Assert.Equal(1, a.Calls);
    }

    [Fact]
    public void Removing_with_a_fresh_delegate_of_the_only_handler_drops_the_id()
    {
        Listener a = Make("a");
        _bus.AddListener(EventID.LevelProcess, a.OnEvent);

        _bus.RemoveListener(EventID.LevelProcess, new EventAction(a.OnEvent));

        // The key itself has to go with its last handler, not stay behind with an empty list.
        Assert.False(_bus.mEventHandlers.ContainsKey(EventID.LevelProcess));
        _bus.DispatchEvent(EventID.LevelProcess, null);
        Assert.Equal(0, a.Calls);
    }

    [Fact]
    public void Removing_what_is_not_registered_changes_nothing()
    {
        Listener a = Make("a"), b = Make("b");
        _bus.AddListener(EventID.EnterSlot, a.OnEvent);

        _bus.RemoveListener(EventID.EnterSlot, b.OnEvent);
        // Nothing was ever registered for this event, while the line above has a list that lacks
        // the handler. Both must pass without a log line of any level.
        _bus.RemoveListener(EventID.EnterShop, a.OnEvent);

        _bus.DispatchEvent(EventID.EnterSlot, null);
        Assert.Equal(1, a.Calls);
        Assert.Empty(Logs.Lines);
    }

    [Fact]
    public void One_shot_handlers_run_after_the_permanent_ones_on_the_first_dispatch_only()
    {
        Listener p = Make("p"), o1 = Make("o1"), o2 = Make("o2");
        // Registered before the permanent handler on purpose. The expected order p, o1, o2 shows
        // that permanent handlers go first and that registration order counts only within each
        // kind.
        _bus.AddListenerOnce(EventID.EnterLoadingPos, o1.OnEvent);
        _bus.AddListener(EventID.EnterLoadingPos, p.OnEvent);
        _bus.AddListenerOnce(EventID.EnterLoadingPos, o2.OnEvent);

        _bus.DispatchEvent(EventID.EnterLoadingPos, null);
        _bus.DispatchEvent(EventID.EnterLoadingPos, null);

        Assert.Equal(["p:301", "o1:301", "o2:301", "p:301"], _journal);
        Assert.False(_bus.mEventOnceHandlers.ContainsKey(EventID.EnterLoadingPos));
    }

    [Fact]
    public void RemoveListener_takes_the_handler_out_of_both_lists()
    {
        Listener a = Make("a");
        _bus.AddListener(EventID.EnterTruck, a.OnEvent);
        _bus.AddListenerOnce(EventID.EnterTruck, a.OnEvent);

        // One call has to clear both registrations; if either were left, the dispatch below would
        // bring Calls to 1.
        _bus.RemoveListener(EventID.EnterTruck, a.OnEvent);

        _bus.DispatchEvent(EventID.EnterTruck, null);
        Assert.Equal(0, a.Calls);
    }

    [Fact]
    public void Changes_made_by_a_running_handler_count_from_the_next_dispatch()
    {
        Listener late = Make("late"), added = Make("added");
        // Edits the handler list while it is being run: takes out itself, takes out a handler not
        // yet reached and adds a new one. The running dispatch keeps to the handlers it started
        // with, so late still runs and added does not. The next dispatch finds only added.
        void Self(int id, object? p)
        {
            _journal.Add("self");
            _bus.RemoveListener(id, Self);
            _bus.RemoveListener(id, late.OnEvent);
            _bus.AddListener(id, added.OnEvent);
        }

        _bus.AddListener(EventID.GoodsCountChange, Self);
        _bus.AddListener(EventID.GoodsCountChange, late.OnEvent);

        _bus.DispatchEvent(EventID.GoodsCountChange, null);
        Assert.Equal(["self", "late:420"], _journal);

        _journal.Clear();
        _bus.DispatchEvent(EventID.GoodsCountChange, null);
        Assert.Equal(["added:420"], _journal);
    }

    [Fact]
    public void A_one_shot_handler_that_registers_itself_again_runs_on_the_next_dispatch()
    {
        int calls = 0;
        void Again(int id, object? p)
        {
            calls++;
            // Registers again only on its first run, so three dispatches give two calls. The bus
            // must take the old entry out before running it, since clearing the list afterwards
            // would also drop the new registration and leave one call.
            if (calls == 1)
            {
                _bus.AddListenerOnce(id, Again);
            }
        }

        _bus.AddListenerOnce(EventID.WindowOpen, Again);
        _bus.DispatchEvent(EventID.WindowOpen, "MainWindow");
        _bus.DispatchEvent(EventID.WindowOpen, "MainWindow");
        _bus.DispatchEvent(EventID.WindowOpen, "MainWindow");
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_failing_handler_ends_the_dispatch_and_reaches_the_caller()
    {
        Listener after = Make("after");
        // The bus does not catch this: the exception leaves DispatchEvent, and handlers further
        // down the list are skipped.
        _bus.AddListener(EventID.Dead, (_, _) => throw new InvalidOperationException("boom"));
        _bus.AddListener(EventID.Dead, after.OnEvent);

        Assert.Throws<InvalidOperationException>(() => _bus.DispatchEvent(EventID.Dead, null));
        Assert.Equal(0, after.Calls);
    }

    [Fact]
    public void A_dispatch_from_inside_a_handler_runs_to_completion_first()
    {
        Listener inner = Make("inner"), second = Make("second");
        _bus.AddListener(EventID.LevelChange, (id, _) =>
        {
            _journal.Add("outer");
            // Dispatches a second event while the first is still under way. The inner event is
            // handled in full before the outer one reaches its next handler, so whatever state a
            // dispatch keeps must survive re-entry.
            _bus.DispatchEvent(EventID.LevelUp, null);
        });
        _bus.AddListener(EventID.LevelChange, second.OnEvent);
        _bus.AddListener(EventID.LevelUp, inner.OnEvent);

        _bus.DispatchEvent(EventID.LevelChange, null);

        Assert.Equal(["outer", "inner:107", "second:106"], _journal);
    }

    [Fact]
    public void Clear_drops_every_handler()
    {
        Listener a = Make("a");
        _bus.AddListener(1, a.OnEvent);
        // One permanent and one one-shot handler, so a Clear that emptied only one of the two
        // lists would show up as a call.
        _bus.AddListenerOnce(2, a.OnEvent);
        _bus.Clear();
        _bus.DispatchEvent(1, null);
        _bus.DispatchEvent(2, null);
        Assert.Equal(0, a.Calls);
    }

    /// <summary>
    /// The allowance is exactly zero bytes, so copying the handler list on each dispatch, an easy
    /// way to tolerate changes by running handlers, would fail here.
    /// </summary>
    [Fact]
    public void Dispatching_to_ten_handlers_does_not_allocate_after_warm_up()
        => Assert.Equal(0d, EventDispatchProbe.AllocBytesPerDispatch(handlers: 10, dispatches: 2000));
}
