using System.Collections.Immutable;
using System.Globalization;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Keeps the saved record close to the record in play, so that a game ended by a signal, a crash or a power cut
/// loses at most the level being played. The level number is saved as soon as it moves on; a change of the coin
/// balances is saved on the next tween step, then at most once a second of wall time however fast the coins
/// move; the quit notification saves what is left. Every save goes through the record's
/// <see cref="GameData.Save"/>, whose store replaces its file atomically.
/// </summary>
/// <remarks>
/// All saves run from the saver's own tweens on the main thread, after the frame's game code, so a save never
/// catches a window or the level half-way through a change. The tweens are bound to the saver's object and end
/// with it.
/// </remarks>
public sealed class RecordSaver : MonoBehaviour
{
    /// <summary>Wall seconds a coin change waits at least after the previous save.</summary>
    public const float MinSaveInterval = 1f;

    /// <summary>The tip shown once a run when the disk refuses a write; the game goes on and saves again later.</summary>
    public const string WriteFailedTip = "Cannot save: the disk is full or read-only";

    // The balances whose changes are saved: every coin kind a window, the table or the level can pay or take.
    private static readonly ImmutableArray<int> CoinIds = [DataID.CoinCount, DataID.SlotCoinCount, DataID.GreenCoinCount];

    private static RecordSaver? _instance;

    private readonly EventAction _onCoins;
    private readonly EventAction _onLevel;
    private Action? _due;
    private double _lastSave = double.NegativeInfinity;
    private int _pendingId = -1;
    private bool _pendingIsDebounced;
    private bool _listening;

    public RecordSaver()
    {
        _onCoins = (_, _) => RequestSave();
        _onLevel = (_, _) => SaveSoon();
    }

    static RecordSaver()
    {
        Runtime.RegisterReset(static () => _instance = null, 0);
    }

    /// <summary>The saver of the running game; null before the record is loaded.</summary>
    public static RecordSaver? Instance => _instance;

    /// <summary>Wall seconds the interval between saves is measured in (tests put a manual clock here).</summary>
    public Func<double> WallClock { get; set; } = static () => Time.RealtimeSinceStartup;

    /// <summary>How many saves this saver has made.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Adds the saver to <paramref name="owner"/> once the record is loaded; answers the saver.</summary>
    public static RecordSaver Install(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.GetComponent<RecordSaver>() ?? owner.AddComponent<RecordSaver>();
    }

    /// <summary>A change that must reach the disk soon but not more than once a second (coins).</summary>
    public void RequestSave()
    {
        if (_pendingId >= 0)
        {
            return;
        }

        Schedule(Math.Max(0d, _lastSave + MinSaveInterval - WallClock()), debounced: true);
    }

    /// <summary>A change that is saved on the next tween step whatever the interval (the level moved on).</summary>
    public void SaveSoon()
    {
        if (_pendingId >= 0)
        {
            if (!_pendingIsDebounced)
            {
                return;
            }

            Tweens.Kill(_pendingId);
        }

        Schedule(0d, debounced: false);
    }

    /// <summary>Saves the record now (also what a pending save would have written); the file is on the disk when it returns.</summary>
    public void SaveNow() => Save(inBackground: false);

    private void Save(bool inBackground)
    {
        if (_pendingId >= 0)
        {
            Tweens.Kill(_pendingId);
            _pendingId = -1;
        }

        GameData.Singleton.Save(inBackground);
        _lastSave = WallClock();
        SaveCount++;
    }

    protected override void Awake()
    {
        _instance = this;
        EventDispatcher bus = EventDispatcher.Singleton;
        foreach (int id in CoinIds)
        {
            bus.AddListener(id, _onCoins);
        }

        bus.AddListener(EventID.LevelChange, _onLevel);
        GameContext.Current.App.RegisterApplicationQuitAct(OnQuit);
        _listening = true;
    }

    // The first refused write of the run (the record, the preferences or the log) is told to the player once.
    protected override void Update()
    {
        if (Engine.Storage.WriteFailures.TakeNotice())
        {
            GameTool.ShowTip(WriteFailedTip);
        }
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            EventDispatcher bus = EventDispatcher.Singleton;
            foreach (int id in CoinIds)
            {
                bus.RemoveListener(id, _onCoins);
            }

            bus.RemoveListener(EventID.LevelChange, _onLevel);
            GameContext.Current.App.UnRegisterApplicationQuitAct(OnQuit);
            _listening = false;
        }

        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private void Schedule(double wallSeconds, bool debounced)
    {
        // Unscaled, so a paused or slowed game (time scale 0) still saves.
        Tween t = Tweens.DelayedCall((float)wallSeconds, _due ??= Due).SetIgnoreTimeScale().SetTarget(GameObject);
        _pendingId = t.Id;
        _pendingIsDebounced = debounced;
    }

    private void Due()
    {
        _pendingId = -1;

        // Game time may run ahead of the wall clock (an unattended run): wait out the rest of the interval.
        double left = _lastSave + MinSaveInterval - WallClock();
        if (_pendingIsDebounced && left > 0d)
        {
            Schedule(left, debounced: true);
            return;
        }

        // A save while playing: the store writes the file off the frame where it can.
        Save(inBackground: true);
    }

    private void OnQuit()
    {
        SaveNow();
        GameData data = GameData.Singleton;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"record saved at exit: level={data.curLevelValue} coins={data.GetStatisticCount(DataID.CoinCount)}"));
    }
}
