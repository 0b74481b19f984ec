using System.Numerics;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;
using SteadyHaul.Game.Tests.Services;
using SteadyHaul.Game.Tests.UI;

namespace SteadyHaul.Game.Tests.Windows;

/// <summary>A level the windows can read and drive; it records what it was asked to do.</summary>
internal sealed class FakeLevelFlow : IWindowLevelFlow
{
    public readonly List<string> Calls = [];

    public int goodsCurCount { get; set; }

    public int goodsTotalCount { get; set; }

    public int goodsTypeId { get; set; } = 3;

    public float goodsProportion { get; set; }

    public float Process { get; set; } = -1f;

    public float GetCurLevelProcess() => Process;

    public void StatisticsEnd() => Calls.Add("StatisticsEnd");

    public void LoadCar(bool isChangeModel, bool rebirth, bool reInit) =>
        Calls.Add("LoadCar(" + $"{isChangeModel}, {rebirth}, {reInit}".ToLowerInvariant() + ")");

    public void MoveFromShopToLoadingPoint() => Calls.Add("MoveFromShopToLoadingPoint");

    public void Rebirth() => Calls.Add("Rebirth");

    public void ReStart() => Calls.Add("ReStart");

    public void AddTrailCar() => Calls.Add("AddTrailCar");

    public void DriveOnFromStop() => Calls.Add("DriveOnFromStop");

    public RoadInfo? curStationRoadInfo { get; set; }

    public void DriectToLoadingPoint() => Calls.Add("DriectToLoadingPoint");

    public void MoveToLoadingPoint() => Calls.Add("MoveToLoadingPoint");

    public void MoveToSlot() => Calls.Add("MoveToSlot");
}

/// <summary>
/// The game's windows on a headless host: the real packages and tables, a fresh player record in memory, a fake
/// ad network, analytics recorded in memory, and a level that records its calls.
/// </summary>
public abstract class WindowsFixture : WindowTestBase
{
    protected readonly FakeAdProvider AdNetwork = new();
    protected readonly MemoryAnalyticsRecorder Analytics = new();
    internal readonly FakeLevelFlow Level = new();
    protected readonly MemoryPlainPrefs Prefs;

    protected WindowsFixture()
    {
        (_, Prefs) = GameStores.UseMemory();
        Assert.True(GameDataManager.LoadFromResources());

        // The windows play the game's effects (the success window's confetti) and show trucks on their display
        // stages (the new-truck window); both are registered at start-up, the trucks once the tables are read.
        EffectContent.RegisterAll();
        ContentRegistry.RegisterAll();
        SteadyHaul.Engine.Analytics.Recorder = Analytics;
        Ads.Provider = AdNetwork;
        new GameObject("Launch").AddComponent<SdkManager>().InitAdSdk();
        GameContext.Current.Level = Level;
        GameData.Singleton.Load();
        GameData.Singleton.curLevel = 1;
        GameData.Singleton.isFirstLaunch = false;
        _logStart = LogSink.Lines.Count;
    }

    private readonly int _logStart;

    protected static GameData Data => GameData.Singleton;

    protected static long Coins
    {
        get => Data.GetStatisticCount(DataID.CoinCount);
        set => Data.SetStatisticCount(DataID.CoinCount, value, false);
    }

    protected static T Open<T>(UILayer layer)
        where T : BaseWindow => (T)Mgr.OpenWindow(typeof(T).Name, layer, true, 0)!;

    /// <summary>Names of the analytics events sent so far.</summary>
    protected List<string> EventNames() => Analytics.OfSink("attribution").Select(r => r.Name).ToList();

    /// <summary>A parameter of the last event of that name, as text.</summary>
    protected string? EventParam(string eventName, string key) =>
        Analytics.OfSink("attribution").LastOrDefault(r => r.Name == eventName)?.Parameters
            .FirstOrDefault(p => p.Key == key).Value?.ToString();

    /// <summary>Presses and releases the pointer over the middle of <paramref name="obj"/>, through the UI's hit test.</summary>
    protected void Click(GObject obj)
    {
        Assert.True(obj.Displayed, obj.Name + " is not shown");
        Vector2 p = obj.LocalToGlobal(new Vector2(obj.Width * 0.5f, obj.Height * 0.5f));
        GObject? hit = GRoot.Inst.HitTest(p);
        Assert.True(IsUnder(hit, obj), obj.Name + " is not the object under its own middle: " + Describe(hit));
        Touch(p, true);
        Touch(p, false);
    }

    /// <summary>The rewarded video that a button asked for is watched to its end.</summary>
    protected void WatchVideo()
    {
        Assert.Contains(AdNetwork.Calls, c => c.StartsWith("ShowRewardedVideo", StringComparison.Ordinal));
        AdNetwork.RaiseRewardedStarted();
        AdNetwork.RaiseRewarded();
        AdNetwork.RaiseRewardedClosed();
    }

    /// <summary>Lines logged since the fixture was set up.</summary>
    protected IEnumerable<(LogLevel Level, string Message)> NewLines() => LogSink.Lines.Skip(_logStart);

    /// <summary>The chain of names from a hit object up to the root, to say what covered a button.</summary>
    private static string Describe(GObject? o)
    {
        var names = new List<string>();
        for (GObject? x = o; x is not null; x = x.Parent)
        {
            names.Add(x.Name + "(" + x.GetType().Name + ", alpha " + x.Alpha.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + ")");
        }

        return names.Count == 0 ? "nothing" : string.Join(" < ", names);
    }

    protected static bool IsUnder(GObject? o, GObject ancestor)
    {
        for (GObject? x = o; x is not null; x = x.Parent)
        {
            if (x == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
