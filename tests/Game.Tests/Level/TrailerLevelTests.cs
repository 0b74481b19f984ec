/*
 * Plays level 3 unattended with the trailer road as its special stop and checks what a trailer
 * brought to the end station pays. The constructor installs a fresh data directory and a recorder
 * that appends analytics events to the test's own list. The record is saved before the level
 * starts, a station listener samples the truck and goods during the run, and the payout, event and
 * log checks use those samples afterwards.
 */
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>A whole level on the trailer road, played unattended from a fresh data directory, with traffic on the road.</summary>
public sealed class TrailerLevelTests : LevelTestBase
{
    private readonly List<(string Name, (string Key, object Value)[] Args)> _events = [];

    public TrailerLevelTests()
    {
        UseFreshDataDirectory("trailer-level");
        GameContext.Current.Events = new ArgsEvents(_events);
    }

    [Fact]
    public void A_trailer_taken_through_the_window_reaches_the_end_station_and_pays_its_bonus()
    {
        // The provider must have a card to play, since without one the press on the tow button
        // hitches no trailer.
        Ads.Provider = new CardAdProvider(true) { AutoClose = true };
        new GameObject("Launch").AddComponent<SdkManager>().Init();
        GameData.Singleton.Load();
        GameData.Singleton.curLevel = 3;
        GameData.Singleton.CurRandomRoadEventId = 1;
        GameData.Singleton.Save();
        Battle b = LevelGame.Start();
        Assert.True(b.levelCfg!.haveTruckRoad);
        long bonus = GameDataManager.Instance.t_anythingContainer.GetBean(9)!.intValue;
        Assert.Equal(300, bonus);

        // The truck still pulls its trailer when it drives into the end station.
        bool hitchedAtStation = false;
        long value = 0;
        // Sampled inside the event because the trailer is unhitched at the unload point, so a look
        // after the run would find none.
        EventDispatcher.Singleton.AddListener(EventID.EnterStation, (_, _) =>
        {
            hitchedAtStation = b.curCar is { haveTrailCar: true } c && c.trailPoint!.ChildCount == 1;
            value = (long)b.goodsCfg!.value;
        });

        LevelResult r = Assert.Single(AutoPlay.RunHeadless(Host, 1, 300f));

        Assert.True(r.Delivered, r.ToString());
        Assert.True(hitchedAtStation);
        Assert.Contains(Windows, w => w is { Name: "MainWindow", Msg: 8 });
        long goodsValue = value * r.GoodsOnBoard;
        (string _, int _, object? paid) = Windows.Last(w => w is { Name: Battle.SuccessWindowName, Msg: 1 });
        // With goods worth 10 and 5 still on board the window must report 100 + 50 + 300 = 450,
        // boxed as a long; a boxed int would fail the type check.
        Assert.Equal(100 + goodsValue + bonus, Assert.IsType<long>(paid));

        (string _, (string Key, object Value)[] args) = Assert.Single(_events, e => e.Name == "Level_Sucess");
        Assert.Equal(1, Convert.ToInt32(args.Single(a => a.Key == "isTruck").Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, GameData.Singleton.levelTruck);
        Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error);
    }
}

/// <summary>Keeps every analytics event with its parameters.</summary>
internal sealed class ArgsEvents(List<(string Name, (string Key, object Value)[] Args)> into) : IGameEvents
{
    public void Log(string name, params (string Key, object Value)[] args) => into.Add((name, args));
}
