using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>Unattended play of a level with the trailer road, from a fresh data directory.</summary>
public sealed class TrailerAutoPlayTests : LevelTestBase
{
    public TrailerAutoPlayTests() => UseFreshDataDirectory("trailer");

    /// <summary>
    /// With ads to show, the driver presses "TOW IT!", the card runs to its end and the trailer goes to the end
    /// station; with none, the press brings no card and the driver drives on with "No, thanks".
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_driver_tows_the_trailer_when_a_card_can_play_and_delivers_either_way(bool fill)
    {
        var card = new CardAdProvider(fill) { AutoClose = true };
        Ads.Provider = card;
        int rewards = 0;
        card.RewardedVideoRewarded += () => rewards++;
        new GameObject("Launch").AddComponent<SdkManager>().Init();
        GameData.Singleton.Load();
        GameData.Singleton.curLevel = 3;

        // The level's special stop is the trailer road (the record's pick among trailer, coin pusher and slot).
        GameData.Singleton.CurRandomRoadEventId = 1;
        GameData.Singleton.Save();
        Battle b = LevelGame.Start();
        Assert.True(b.levelCfg!.haveTruckRoad);
        bool towed = false;
        GameContext.Current.WindowTraffic += (name, msg, _) => towed |= name == "MainWindow" && msg == 8;

        IReadOnlyList<LevelResult> results = AutoPlay.RunHeadless(Host, 1, 300f);

        LevelResult r = Assert.Single(results);
        Assert.True(r.Delivered, r.ToString());
        Assert.Equal(1, Windows.Count(w => w is { Name: Battle.TrailEntryWindowName, Msg: -1 }));
        Assert.Contains(Logs.Lines, l => l.Message.StartsWith("autoplay: pressed TrailEntryWindow/enterBtn", StringComparison.Ordinal));
        Assert.Equal(fill ? 1 : 0, rewards);
        Assert.Equal(fill, towed);
        Assert.Equal(!fill, Logs.Lines.Any(l => l.Message.StartsWith("autoplay: pressed TrailEntryWindow/nothanksBtn", StringComparison.Ordinal)));
    }
}
