namespace SteadyHaul.Engine;

/// <summary>
/// Owner of all static engine and game state. <see cref="Reset"/> drops it so that every test
/// (and every fresh start of the host) begins from an empty world.
/// </summary>
public static class Runtime
{
    private static readonly List<(int Order, Action Reset)> Resets = [];

    /// <summary>
    /// Registers a callback that clears some static state. Lower orders run first; game singletons
    /// should use order 0, engine subsystems 100 and up so they go last.
    /// </summary>
    public static void RegisterReset(Action reset, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Resets)
        {
            Resets.Add((order, reset));
        }
    }

    /// <summary>Clears every registered piece of static state.</summary>
    public static void Reset()
    {
        (int Order, Action Reset)[] list;
        lock (Resets)
        {
            list = Resets.OrderBy(r => r.Order).ToArray();
        }

        foreach (var (_, reset) in list)
        {
            reset();
        }
    }
}
