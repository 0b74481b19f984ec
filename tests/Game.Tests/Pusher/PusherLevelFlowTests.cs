using SteadyHaul.Engine;
using SteadyHaul.Game.Tests.Level;

namespace SteadyHaul.Game.Tests.Pusher;

/// <summary>The level flow and the table: the coin-pusher road's stop enters it, the way on leaves it.</summary>
public sealed class PusherLevelFlowTests : LevelTestBase
{
    [Fact]
    public void The_coin_pusher_stop_enters_the_road_s_table_and_the_way_to_the_next_level_leaves_it()
    {
        GameContext.Current.Debug = new DebugSwitches(true, true, false, false);
        SwitchedWindows.Install().HasWindow = _ => true;
        PusherContent.RegisterAll();
        CoinBattle pusher = CoinBattle.Create();
        Battle b = Battle.CreateScene();
        b.TestMode = true;
        b.TestLevel = 5;
        b.Init();
        b.curCar!.Enabled = false;
        RoadInfo road = b.roadCreator!.roadInfos.Single(r => r.pushCoinModel is not null);
        Assert.NotNull(road.pushCoinModel!.GetComponentInChildren<TuibijiConfig>());

        b.curCar.curRoadInfo = road;
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterPushCoin, null);
        Assert.False(pusher.isPause);
        Assert.Same(road.pushCoinModel.GetComponentInChildren<TuibijiConfig>(), pusher.config);
        Assert.Contains(Windows, w => w is { Name: CoinBattle.WindowName, Msg: -1 });
        Assert.Equal(-10f, GameContext.Current.CoinPusher.Gravity);
        Host.RunSeconds(1f, Dt);
        int pieces = pusher.coinRoot!.ChildCount;
        Assert.True(pieces > 0);

        // The close button: the desk freezes and is saved, the truck goes on along the road.
        pusher.Pause();
        b.DriveOnFromStop();
        Assert.Equal((CarState.MoveToTransform, StopType.NormalLevel), (b.curCar.state, b.curCar.curStopType));
        Assert.Equal(pieces, CoinBattle.ParseItemData(GameData.Singleton.sceneData)!.data.Count);

        // On to the loading point: the table is left and the desk cleared; the saved desk stays.
        b.MoveToLoadingPoint();
        Host.RunFrames(2, Dt);
        Assert.True(pusher.coinRoot is null || !pusher.coinRoot || pusher.coinRoot.ChildCount == 0);
        Assert.Equal(pieces, CoinBattle.ParseItemData(GameData.Singleton.sceneData)!.data.Count);
        Assert.Null(GameContext.Current.CoinPusher.Gravity);
    }
}
