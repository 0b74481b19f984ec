/*
 * Drives the truck-unlock and shop-truck windows by clicking their buttons and raising
 * rewarded-video events, then checks truck ownership, the truck in use, coins and the calls the
 * level recorded. Each test opens a window, sends it a message carrying a truck's table row, lets
 * time pass where a button or a closing window needs it, and presses. The level's calls are
 * compared as whole lists, so an extra, missing or reordered call fails a test as surely as a
 * wrong one.
 */
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Windows;

public sealed class UnlockCarWindowTests : TruckWindowsFixture
{
    private static t_carBean Car(int id) => GameDataManager.Instance.t_carContainer.GetBean(id)!;

    /// <summary>
    /// Message 2 hands the truck over as soon as it is presented, leaving only the drive button to
    /// press; message 1 offers it for a video, and it is not owned until that video pays out.
    /// </summary>
    private UnlockCarWindow Present(int msg, int carId)
    {
        var win = Open<UnlockCarWindow>(UILayer.HUD);
        Mgr.SendWindowMessage("UnlockCarWindow", msg, Car(carId));
        // Callers' own waits start after these 0.6 seconds: a test that then waits 5 seconds
        // presses 5.6 seconds after the message.
        Seconds(0.6f);
        return win;
    }

    /// <summary>The result window of a delivery paying <paramref name="reward"/>, with the truck presented above it.</summary>
    private (SuccessWindow Result, UnlockCarWindow Unlock) DeliveredWithTruck(long reward, int carId, bool doubled = false)
    {
        Resources.RegisterPrefab("Effect/effect_star", () => new GameObject("effect_star"));
        Resources.RegisterPrefab("Effect/effect_bigwin", () => new GameObject("effect_bigwin"));
        var result = Open<SuccessWindow>(UILayer.HUD);
        Mgr.SendWindowMessage("SuccessWindow", 1, reward);
        if (doubled)
        {
            Click(result.uis!.doubleBtn!);
            WatchVideo();
            // Forgets the doubling video, so that the next WatchVideo passes only if the truck's
            // own button asked for another one.
            AdNetwork.Calls.Clear();
        }

        // Availability is set here, before the window opens, which is why a declined truck still
        // reads as available afterwards.
        Data.SetCarCanUnlock(carId);
        return (result, Present(1, carId));
    }

    [Fact]
    public void A_wheel_truck_is_owned_and_driven_at_once_and_drive_only_hides()
    {
        UnlockCarWindow win = Present(2, 8);
        Assert.True(Data.IsCarUnlock(8));
        Assert.Equal(8, Data.curUsedCarId);
        Assert.Equal(1, win.uis!.showDriveCtr!.SelectedIndex);
        Assert.Equal(["LoadCar(false, false, false)"], Level.Calls);
        Assert.NotNull(win.uis.eftGraph!.Wrapper?.WrapTarget);

        Click(win.uis.driveBtn!);
        Seconds(0.5f);
        Assert.False(win.IsShow);
        // The list still holds the single load from the presentation: the drive button did not
        // load the truck again.
        Assert.Equal(["LoadCar(false, false, false)"], Level.Calls);
        Assert.False(win.sceneObj!.ActiveSelf);
    }

    /// <summary>
    /// Starting from 1000 coins, the plain case adds 460 once. The doubled case has 2 x 460 = 920
    /// before the truck appears, so a second payment of 460 would show as 2380.
    /// </summary>
    [Theory]
    [InlineData(false, 1460)]   // the plain reward, paid when the truck is taken
    [InlineData(true, 1920)]    // doubled before: paid already, not again
    public void A_star_truck_taken_by_video_pays_the_level_coins_once_and_moves_on(bool doubled, long coinsAfter)
    {
        Coins = 1000;
        (_, UnlockCarWindow win) = DeliveredWithTruck(460, 3, doubled);

        Assert.Equal(0, win.uis!.showDriveCtr!.SelectedIndex);
        Click(win.uis.freeBtn!);
        WatchVideo();
        Seconds(0.5f);

        Assert.Equal(coinsAfter, Coins);
        Assert.True(Data.IsCarUnlock(3));
        Assert.Equal(3, Data.curUsedCarId);
        Assert.Null(Mgr.GetWindow("SuccessWindow"));
        Assert.False(win.IsShow);
        Assert.Equal(["LoadCar(false, false, false)", "StatisticsEnd"], Level.Calls);
        Assert.Equal("3", EventParam("NewTruck_BtnClick_AD_Get", "carId"));
    }

    [Fact]
    public void Declining_or_skipping_the_video_leaves_the_truck_available_and_the_result_below()
    {
        Coins = 1000;
        (SuccessWindow result, UnlockCarWindow win) = DeliveredWithTruck(460, 4);
        Click(win.uis!.freeBtn!);
        // Started and closed without the reward event between them is a skipped video; WatchVideo
        // would raise the reward.
        AdNetwork.RaiseRewardedStarted();
        AdNetwork.RaiseRewardedClosed();
        Assert.True(win.IsShow);
        Assert.False(Data.IsCarUnlock(4));

        Seconds(5f);
        Click(win.uis.nothanksBtn!);
        Seconds(0.5f);
        Assert.False(win.IsShow);
        Assert.True(Data.IsCarCanUnlock(4));
        Assert.False(Data.IsCarUnlock(4));
        Assert.True(result.IsShow);
        // The 460 coins stay unpaid because the result window below has not been answered yet.
        Assert.Equal(1000, Coins);
        Assert.Empty(Level.Calls);
    }
}

public sealed class NewCarWindowTests : TruckWindowsFixture
{
    private NewCarWindow Offer(int carId)
    {
        var win = Open<NewCarWindow>(UILayer.HUD);
        Mgr.SendWindowMessage("NewCarWindow", 1, GameDataManager.Instance.t_carContainer.GetBean(carId));
        return win;
    }

    [Fact]
    public void The_shop_truck_taken_by_video_is_owned_driven_and_the_truck_drives_on()
    {
        NewCarWindow win = Offer(5);
        Click(win.uis!.freeBtn!);
        WatchVideo();

        // No time is stepped after the video, so the window must already be hidden when the closed
        // event returns.
        Assert.False(win.IsShow);
        Assert.True(Data.IsCarUnlock(5));
        Assert.Equal(5, Data.curUsedCarId);
        Assert.Equal(["LoadCar(false, false, false)", "MoveFromShopToLoadingPoint"], Level.Calls);
        Assert.Equal("5", EventParam("Shop_BtnClick_Free", "carId"));
    }

    [Fact]
    public void Declining_drives_on_with_the_same_truck()
    {
        NewCarWindow win = Offer(5);
        Assert.False(win.uis!.nothanksBtn!.Visible);
        Seconds(5f);
        Click(win.uis.nothanksBtn);

        Assert.False(win.IsShow);
        Assert.False(Data.IsCarUnlock(5));
        Assert.Equal(1, Data.curUsedCarId);
        // No LoadCar entry: declining sends the level onwards without reloading the truck.
        Assert.Equal(["MoveFromShopToLoadingPoint"], Level.Calls);
    }
}
