using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The objects of one run, made once by the composition root (<c>app/</c>) and handed to what it makes: the
/// window manager, sounds, haptics, analytics, remote values, ads, the UI stage as the input hub sees it, the
/// coin pusher, the level as the windows see it, and the parts each subsystem keeps for the run.
/// </summary>
/// <remarks>
/// Every port answers from the start: a fresh context holds quiet stand-ins that log what nobody answered, and
/// the composition root replaces them with the game's own. Tests swap a port by assigning it
/// (<c>GameContext.Current.Windows = fake</c>); <see cref="Runtime.Reset"/> brings a newly composed context.
/// </remarks>
public sealed class GameContext
{
    private readonly Dictionary<Type, object> _parts = [];

    /// <summary>The context of this run. The composition root sets it when the game's code loads and at each reset.</summary>
    public static GameContext Current { get; internal set; } = new();

    /// <summary>What the level, the truck and the start-up ask of the window manager.</summary>
    public IWindows Windows { get; set; } = NoWindows.Instance;

    /// <summary>What the windows ask of the level.</summary>
    public IWindowLevelFlow Level { get; set; } = NoLevelFlow.Instance;

    public ISounds Sounds { get; set; } = NoSounds.Instance;

    /// <summary>Where the record's sound and music switches take effect (start-up connects them).</summary>
    public IRecordSwitches RecordSwitches { get; set; } = NoRecordSwitches.Instance;

    public IHaptics Haptics { get; set; } = NoHaptics.Instance;

    public IGameEvents Events { get; set; } = NoGameEvents.Instance;

    public IRemoteValues Remote { get; set; } = NoRemoteValues.Instance;

    public IAds Ads { get; set; } = NoAds.Instance;

    /// <summary>The UI stage as the input hub sees it.</summary>
    public IUIStage Stage { get; set; } = NoUIStage.Instance;

    public ICoinPusher CoinPusher { get; set; } = NoCoinPusher.Instance;

    /// <summary>The coin-pusher window's live coin labels.</summary>
    public ICoinLabels CoinLabels { get; set; } = NoCoinLabels.Instance;

    /// <summary>The start-up object, once it exists.</summary>
    public IAppNotifications App { get; set; } = NoApp.Instance;

    /// <summary>A level asked for on the command line: the run starts there instead of the saved level.</summary>
    public int? StartLevel { get; set; }

    /// <summary>The debug panel's switches the level reads when it builds a road.</summary>
    public DebugSwitches Debug { get; set; }

    /// <summary>Every window open (message -1, parameter the layer) and message, in order (the driver and tests read it).</summary>
    public event Action<string, int, object?>? WindowTraffic;

    /// <summary>Opens a window by registry name on a layer, and reports it.</summary>
    public void OpenWindow(string name, string layer)
    {
        WindowTraffic?.Invoke(name, -1, layer);
        Windows.Open(name, layer);
    }

    /// <summary>Sends a window a message, and reports it.</summary>
    public void SendWindow(string name, int msgId, object? para = null)
    {
        WindowTraffic?.Invoke(name, msgId, para);
        Windows.Send(name, msgId, para);
    }

    /// <summary>
    /// The run's one <typeparamref name="T"/>, made on first use: the state a subsystem keeps for the run
    /// (the drive scene, the unattended driver's session). It goes with the context.
    /// </summary>
    public T Part<T>()
        where T : class, new()
    {
        if (!_parts.TryGetValue(typeof(T), out object? part))
        {
            part = new T();
            _parts[typeof(T)] = part;
        }

        return (T)part;
    }
}

/// <summary>The debug panel: debug mode on, and its switches for the coin-pusher road, the trailer road and the slot station.</summary>
public readonly record struct DebugSwitches(bool Debug, bool PushCoin, bool Truck, bool Slot);
