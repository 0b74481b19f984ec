namespace SteadyHaul.Game;

/// <summary>
/// Measures what one dispatch to a set of handlers allocates once warmed up (the benchmark prints it as
/// <c>event_alloc_bytes_per_dispatch</c>). Uses a private dispatcher, so the game's bus is not touched.
/// </summary>
public static class EventDispatchProbe
{
    private const int ProbeEventId = 1_000_001;
    private const int WarmUpDispatches = 100;

    /// <summary>Bytes allocated on this thread per dispatch of one id to <paramref name="handlers"/> handlers.</summary>
    public static double AllocBytesPerDispatch(int handlers = 10, int dispatches = 10000)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(handlers);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(dispatches);

        var bus = new EventDispatcher();
        var sinks = new Counter[handlers];
        for (int i = 0; i < handlers; i++)
        {
            sinks[i] = new Counter();
            bus.AddListener(ProbeEventId, sinks[i].OnEvent);
        }

        object parameter = "probe";
        for (int i = 0; i < WarmUpDispatches; i++)
        {
            bus.DispatchEvent(ProbeEventId, parameter);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < dispatches; i++)
        {
            bus.DispatchEvent(ProbeEventId, parameter);
        }

        long after = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(sinks);
        return (after - before) / (double)dispatches;
    }

    private sealed class Counter
    {
        public int Calls;

        public void OnEvent(int evtId, object? para) => Calls++;
    }
}
