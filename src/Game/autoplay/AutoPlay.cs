using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>How one level ended for the autoplay driver.</summary>
public readonly record struct LevelResult(
    int Level, bool Delivered, int GoodsOnBoard, int GoodsLoaded, int Stars, long Coins, double SimSeconds, double WallSeconds)
{
    /// <summary>What the watchdog saw when it gave the level up (one word, no spaces), or null.</summary>
    public string? Stuck { get; init; }

    /// <summary>Times the truck died on the level.</summary>
    public int Deaths { get; init; }

    /// <summary>Coin continues taken on the level.</summary>
    public int Continues { get; init; }

    /// <summary>The level's road pieces in driving order (stations and joining pieces included).</summary>
    public IReadOnlyList<string> Roads { get; init; } = [];

    /// <summary>
    /// The per-level line: level, result (with the watchdog's reason when stuck), goods on board / loaded, stars,
    /// coins paid, simulated and wall seconds.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "level={0} result={1} goods={2}/{3} stars={4} coins={5} sim_s={6:0.0} wall_s={7:0.00}",
        Level, Stuck is { } why ? "stuck reason=" + why.Replace(' ', '_') : Delivered ? "delivered" : "failed",
        GoodsOnBoard, GoodsLoaded, Stars, Coins, SimSeconds, WallSeconds);
}

/// <summary>
/// The built-in driver that plays levels unattended (tests, soak runs, benchmarks): it holds and releases the
/// pointer like a player, slides across the road around the hazards it sees ahead, eases off before jumps, bumps
/// and sliding blocks, and answers the windows by pressing their buttons through the stage (each window's part is
/// an <see cref="IAutoPlayWindow"/>). It acts only through the pointer. Each level end is printed as one line
/// (<see cref="LevelResult"/>); with a level limit it reports <see cref="Finished"/> after that many. A level the
/// watchdog gives up ends the run: <see cref="Stuck"/> is set and <see cref="Finished"/> is true.
/// </summary>
public static class AutoPlay
{
    // After the last level end, time allowed for the truck to reach the next loading point.
    private const float SettleSeconds = 15f;
    private const float WindowReaction = 0.5f;

    // Continues tried on one level before it is given up and replayed.
    internal const int RebirthsPerLevel = 3;

    /// <summary>This run's session: the driver, its results and where it reports.</summary>
    public static AutoPlaySession Session => GameContext.Current.Part<AutoPlaySession>();

    /// <summary>The driver now playing, or null.</summary>
    internal static AutoPlayDriver? Driver => Session.Driver is { } d && d ? d : null;

    /// <summary>The driver is playing.</summary>
    public static bool Enabled => Driver is not null;

    /// <summary>Level ends to play before <see cref="Finished"/>; 0 plays on without end.</summary>
    public static int LevelLimit => Session.LevelLimit;

    /// <summary>How the driver now playing drives.</summary>
    public static DriverProfile Profile => Session.Profile;

    /// <summary>The latest level ends, in order (at most <see cref="AutoPlaySession.RecentCapacity"/>; the totals are in the session).</summary>
    public static IReadOnlyList<LevelResult> Results => Session.Results;

    /// <summary>
    /// True once <see cref="LevelLimit"/> level ends were played, the level to reach was delivered, or a level was
    /// given up as stuck.
    /// </summary>
    public static bool Finished => Stuck || Session.Reached || (LevelLimit > 0 && Session.Ended >= LevelLimit);

    /// <summary>The watchdog gave a level up; the driver no longer acts.</summary>
    public static bool Stuck => Session.Stuck;

    /// <summary>
    /// Starts driving the level controller of the scene the way <paramref name="profile"/> drives;
    /// <paramref name="levels"/> 0 plays on without end. With <paramref name="untilLevel"/> above 0 the run is
    /// finished once that level is delivered, and <paramref name="levels"/> caps the level ends (failed tries
    /// count) it may take to get there.
    /// </summary>
    public static void Start(int levels, DriverProfile profile = DriverProfile.Careful, int untilLevel = 0)
    {
        Stop();
        AutoPlaySession s = Session;
        s.LevelLimit = Math.Max(0, levels);
        s.UntilLevel = Math.Max(0, untilLevel);
        s.Reached = false;
        s.Profile = profile;
        s.ClearResults();
        s.Stuck = false;
        s.Wall.Restart();
        var go = new GameObject("AutoPlay");
        EngineObject.DontDestroyOnLoad(go);
        s.Driver = go.AddComponent<AutoPlayDriver>();
        GameContext.Current.WindowTraffic += s.Driver.OnWindow;
    }

    public static void Stop()
    {
        AutoPlaySession s = Session;
        if (s.Driver is { } driver)
        {
            GameContext.Current.WindowTraffic -= driver.OnWindow;
            if (driver)
            {
                EngineObject.Destroy(driver.GameObject);
            }
        }

        s.Driver = null;
        Input.SetButton(0, false);
    }

    /// <summary>
    /// Plays on <paramref name="host"/> until <paramref name="levels"/> level ends or <paramref name="maxSimSeconds"/>
    /// of game time; answers the level ends.
    /// </summary>
    public static IReadOnlyList<LevelResult> RunHeadless(GameHost host, int levels, float maxSimSeconds, float frameTime = 1f / 60f,
        DriverProfile profile = DriverProfile.Careful)
    {
        ArgumentNullException.ThrowIfNull(host);
        Start(levels, profile);
        float end = Time.GameTime + maxSimSeconds;
        while (!Finished && Time.GameTime < end)
        {
            host.Step(frameTime);
        }

        // A delivered level counts once the truck is at the next loading point, where the level number advances
        // (a window's button takes a frame or two to act on the press).
        float settle = Time.GameTime + SettleSeconds;
        float react = Time.GameTime + WindowReaction;
        while (!Stuck && Time.GameTime < settle && (Time.GameTime < react || Battle.Instance is { markLevelUp: true }))
        {
            host.Step(frameTime);
        }

        Stop();
        return Session.Results;
    }

    internal static double WallSeconds => Session.Wall.Elapsed.TotalSeconds;

    internal static void ReportStuck(LevelResult r)
    {
        Session.Stuck = true;
        Report(r);
    }

    internal static void Report(LevelResult r) => Session.Report(r);
}

/// <summary>
/// The unattended driver's state for one run (a part of the <see cref="GameContext"/>): the driver, the latest
/// level ends with the run's totals, and where they are reported. A run of any length keeps a bounded record.
/// </summary>
public sealed class AutoPlaySession
{
    /// <summary>Level ends kept in <see cref="Results"/>; older ones count only in the totals.</summary>
    public const int RecentCapacity = 64;

    private readonly List<LevelResult> _recent = new(RecentCapacity);

    internal readonly Stopwatch Wall = new();

    /// <summary>The latest level ends, oldest first.</summary>
    public IReadOnlyList<LevelResult> Results => _recent;

    /// <summary>Level ends since the driver started.</summary>
    public int Ended { get; private set; }

    /// <summary>Of those, the deliveries.</summary>
    public int Delivered { get; private set; }

    /// <summary>Of those, the levels given up as stuck.</summary>
    public int StuckEnds { get; private set; }

    internal AutoPlayDriver? Driver { get; set; }

    internal int LevelLimit { get; set; }

    internal DriverProfile Profile { get; set; } = DriverProfile.Careful;

    internal bool Stuck { get; set; }

    /// <summary>The level whose delivery ends the run (0: none).</summary>
    internal int UntilLevel { get; set; }

    /// <summary>The level to reach was delivered.</summary>
    internal bool Reached { get; set; }

    /// <summary>Where each level line goes (the console by default).</summary>
    public Action<string> Output { get; set; } = Console.WriteLine;

    /// <summary>
    /// Finds a button of an open window by window and button name (the window manager's child lookup by
    /// default). The driver presses it through the UI: the pointer goes to the button and clicks, so the
    /// stage's hit test decides.
    /// </summary>
    public Func<string, string, GObject?> FindButton { get; set; } = DefaultFindButton;

    /// <summary>Told of every level end.</summary>
    public event Action<LevelResult>? LevelEnded;

    internal void ClearResults()
    {
        _recent.Clear();
        Ended = Delivered = StuckEnds = 0;
    }

    internal void Report(LevelResult r)
    {
        if (_recent.Count == RecentCapacity)
        {
            _recent.RemoveAt(0);
        }

        _recent.Add(r);
        Ended++;
        Delivered += r.Delivered ? 1 : 0;
        StuckEnds += r.Stuck is not null ? 1 : 0;
        Reached |= UntilLevel > 0 && r.Delivered && r.Level >= UntilLevel;
        Output(r.ToString());
        LevelEnded?.Invoke(r);
    }

    private static GObject? DefaultFindButton(string window, string button)
    {
        UIManager ui = UIManager.Singleton;
        return ui.isInit && ui.IsWindowOpen(window) ? ui.GetWindowChildByPath(window + "/" + button) : null;
    }
}
