/*
 * Drives the prize wheel window as a player would, from the press to the payout, and checks the
 * player record, the controls and the tips. WheelTable swaps in a small known table and must run
 * before the window opens. OpenDial shows the window and waits for its fade, then Seconds moves
 * game time along. The wall clock is a separate ManualClock that moves only when a test sets it,
 * which lets the midnight test place itself seconds before the new day.
 */
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;
using SteadyHaul.Game.Tests.Windows;

namespace SteadyHaul.Game.Tests.Chance;

public sealed class DialWindowTests : WindowsFixture
{
    /// <summary>
    /// Seconds of game time after which a spin has come to rest and its prize is paid.
    /// </summary>
    private const float WholeSpin = 3.6f;

    /// <summary>
    /// 10:00 UTC at an offset of +2, so the local time is noon, well away from the midnight
    /// refresh.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2026, 3, 1, 10, 0, 0), TimeSpan.FromHours(2));
    private readonly List<string> _tips = [];

    public DialWindowTests()
    {
        // The draw gives the first slot (a truck) for r = 0 even at weight 0; a fixed seed keeps each spin's
        // prize the same from run to run, and these seeds land on coins.
        Rand.SetSeed(11);
        Clock.Current = _clock;
        Data.loginTime = TextForms.FileTime(_clock.UtcNow);
        Data.installTime = TextForms.FileTime(_clock.UtcNow.AddDays(-30));
        Data.dialFreeCount = 1;
        Data.dialAdCount = 5;
        // Listens to window messages and keeps the text of each tip, so a test can tell that one
        // was shown, or that none was.
        GameContext.Current.Windows = new ListenedWindows(GameContext.Current.Windows, (name, msg, para) =>
        {
            if (name == "CommonWindow" && msg == CommonWindowMsg.ShowTip)
            {
                _tips.Add(para as string ?? string.Empty);
            }
        });
        // An empty object stands in for the win effect, so no effect asset has to be loaded.
        Resources.RegisterPrefab("Effect/effect_win", () => new GameObject("effect_win"));
    }

    /// <summary>Replaces the wheel table: two trucks (ids 8 and 10), four coin prizes and a fallback.</summary>
    private static void WheelTable(int carWeight, int carShowAdd, params int[] coinWeights)
    {
        // The table keeps its rows in a list and in a map by id; both are emptied and refilled
        // together so that they agree.
        t_dialContainer table = GameDataManager.Instance.t_dialContainer;
        table.list.Clear();
        table.map.Clear();
        void Add(t_dialBean b)
        {
            // Ids run from 1 in the order of adding, and the id has to be set before it is used as
            // the map key.
            b.m_t_id = table.list.Count + 1;
            table.list.Add(b);
            table.map[b.t_id] = b;
        }

        // m_showWeight is the chance a truck starts with when its turn comes, and m_showaddWeight
        // is what a spin without the truck adds to it.
        Add(new t_dialBean { m_id = 8, m_type = 1, m_icon = "car_08", m_weight = carWeight, m_addWeight = 5, m_showWeight = 10, m_showaddWeight = carShowAdd });
        Add(new t_dialBean { m_id = 10, m_type = 1, m_icon = "car_10", m_weight = carWeight, m_addWeight = 5, m_showWeight = 5, m_showaddWeight = carShowAdd });
        int[] counts = [200, 500, 1000, 2000];
        for (int i = 0; i < 4; i++)
        {
            Add(new t_dialBean { m_type = 2, m_icon = "coin_small", m_weight = coinWeights[i], m_count = counts[i] });
        }

        Add(new t_dialBean { m_type = 3, m_icon = "coin_chest", m_weight = 1, m_count = 3000 });
    }

    // A player presses once the window has faded in: a button still at alpha 0 takes no press.
    private DialWindow OpenDial()
    {
        DialWindow win = Open<DialWindow>(UILayer.HUD);
        Seconds(0.5f);
        return win;
    }

    private static float Wheel(DialWindow win) => win.uis!.dial.root!.Rotation;

    [Fact]
    public void The_free_spin_turns_the_wheel_to_a_slot_and_pays_the_prize_that_rests_under_the_pointer()
    {
        WheelTable(0, 10, 10, 10, 10, 10);
        Coins = 0;
        DialWindow win = OpenDial();
        Assert.Equal(0, win.uis!.stateCtr!.SelectedIndex);
        Click(win.uis.playBtn!);
        Assert.True(win.isSpin);
        // The free spin is spent on the press, not when the prize is paid.
        Assert.Equal(0, Data.dialFreeCount);
        Assert.Equal(1, win.uis.workStateCtr!.SelectedIndex);
        Assert.False(win.uis.closeBtn!.Displayed);

        Seconds(1.5f);
        // More than two full turns after 1.5 s: the rotation keeps growing while the wheel turns
        // and is brought back under 360 only at rest.
        Assert.True(Wheel(win) > 720f);
        Seconds(WholeSpin - 1.5f);
        Assert.False(win.isSpin);
        Assert.Equal(DialRules.RestAngle(win.rewardIndex), Wheel(win), 0.01f);
        // Coins started at 0, so the balance equals the prize under the pointer.
        Assert.Equal(win.rewardList[win.rewardIndex].count, Coins);
        Assert.Equal(1, win.uis.stateCtr.SelectedIndex);
        Assert.True(win.uis.closeBtn.Displayed);

        // No free spin left: the tip, and nothing else happens.
        Click(win.uis.playBtn!);
        Assert.Equal([DialWindow.NotEnoughTip], _tips);
        Assert.False(win.isSpin);
    }

    [Fact]
    public void A_second_press_while_the_wheel_turns_costs_nothing()
    {
        WheelTable(0, 10, 10, 10, 10, 10);
        // Two free spins, so that a second press that was wrongly accepted would show up in the
        // count.
        Data.dialFreeCount = 2;
        DialWindow win = OpenDial();
        win.OnFreeSpin();
        // Taken before the extra presses, so the resting angle checked below also proves that they
        // did not draw a new slot.
        float target = DialRules.SpinTarget(win.rewardIndex);
        win.OnFreeSpin();
        win.OnAdSpin();

        Assert.Equal(1, Data.dialFreeCount);
        Assert.Equal(5, Data.dialAdCount);
        Assert.DoesNotContain(AdNetwork.Calls, c => c.StartsWith("ShowRewardedVideo", StringComparison.Ordinal));
        Seconds(WholeSpin);
        // The target includes the overshoot, which the wheel turns back before it rests: for slot
        // 2, 2050 - 10 = 2040, or 240 degrees.
        Assert.Equal(DialRules.Mod360(target - DialRules.Overshoot), Wheel(win), 0.01f);
        Assert.Equal(1, win.clickSpinCount);
    }

    [Fact]
    public void Video_spins_count_down_from_five_a_day_and_an_unfinished_video_spends_nothing()
    {
        WheelTable(0, 10, 10, 10, 10, 10);
        DialWindow win = OpenDial();
        GButton ad = win.uis!.adBtn!;
        Assert.Equal("5/5", ad.Title);

        Click(ad);
        // The video starts and closes with no reward raised in between, so it neither turns the
        // wheel nor uses up one of the five.
        AdNetwork.RaiseRewardedStarted();
        AdNetwork.RaiseRewardedClosed();
        Assert.False(win.isSpin);
        Assert.Equal(5, Data.dialAdCount);

        AdNetwork.Calls.Clear();
        Click(ad);
        WatchVideo();
        Assert.True(win.isSpin);
        Assert.Equal("4/5", ad.Title);
        Assert.Contains("Turntable_BtnClick_AD_Spin", EventNames());

        Seconds(WholeSpin);
        // The record is changed behind the window's back, so UpdateFreeCount has to be called to
        // refresh the label and disable the button.
        Data.dialAdCount = 0;
        win.UpdateFreeCount();
        Assert.Equal("0/5", ad.Title);
        Assert.False(ad.Enabled);
    }

    [Fact]
    public void At_78_with_5_a_spin_the_spin_after_next_gives_the_truck_and_the_next_truck_comes_on()
    {
        // The truck's own weight is 0: only the shown chance can give it (and r = 0, which the seed avoids).
        ContentRegistry.RegisterAll();
        // The coins weigh 400 together, so r has 401 possible values, and r = 0 alone would give
        // the truck without forcing.
        WheelTable(0, 5, 100, 100, 100, 100);
        Data.carShowWeight = 78;
        Data.dialFreeCount = 0;
        Data.dialAdCount = 5;
        Rand.SetSeed(11);
        DialWindow win = OpenDial();
        Assert.Equal("PROBABILITY：[size=60][color=#18f852]78%[/color][/size]", win.uis!.carDesc.carWeightTxt!.Text);

        win.OnAdSpin();
        WatchVideo();
        Seconds(WholeSpin);
        Assert.NotEqual(DialRules.CarType, win.rewardList[win.rewardIndex].type);
        // 78 is under the limit of 80, so the first spin is a plain draw and adds 5. The result,
        // 83, is over the limit and makes the second spin certain.
        Assert.Equal(83, Data.carShowWeight);
        Assert.False(Data.IsCarUnlock(8));

        AdNetwork.Calls.Clear();
        win.OnAdSpin();
        WatchVideo();
        Seconds(WholeSpin);
        Assert.Contains(win.rewardIndex, new[] { 0, 3 });
        Assert.True(Data.IsCarUnlock(8));
        Assert.Equal(8, Data.curUsedCarId);
        // The index moves on to the second truck row, which the window then loads as its current
        // truck.
        Assert.Equal(1, Data.dialCarIndex);
        // The won truck is presented above the wheel, owned and ready to drive.
        var unlock = (UnlockCarWindow)Mgr.GetWindow("UnlockCarWindow")!;
        Assert.True(unlock.IsShow);
        Assert.Equal(8, unlock.curNewCarCfg!.t_id);
        Assert.False(unlock.isLevelUp);
        Assert.Empty(_tips);

        // The next truck starts from its own shown chance and sits in slots 0 and 3.
        Assert.Equal(5, Data.carShowWeight);
        Assert.Equal(10, win.carBean!.id);
        Assert.Same(win.rewardList[0], win.rewardList[3]);
    }

    [Fact]
    public void After_the_last_truck_the_fallback_prize_takes_its_slots_and_no_chance_grows()
    {
        WheelTable(0, 5, 10, 10, 10, 10);
        // The table has two trucks, at index 0 and 1, so index 2 means that both have been won.
        Data.dialCarIndex = 2;
        Data.carShowWeight = 40;
        DialWindow win = OpenDial();
        Assert.Null(win.carBean);
        Assert.Equal(DialRules.FallbackType, win.rewardList[0].type);
        Assert.Equal(0, win.uis!.showCarCtr!.SelectedIndex);

        win.OnFreeSpin();
        Seconds(WholeSpin);
        // The table adds 5 a spin, but with no truck on the wheel there is nothing to raise, so 40
        // stays.
        Assert.Equal(40, Data.carShowWeight);
    }

    [Fact]
    public void The_countdown_runs_to_local_midnight_and_the_new_day_brings_the_free_spin_back()
    {
        WheelTable(0, 10, 10, 10, 10, 10);
        // 21:59:57 UTC is 23:59:57 local at +2, three seconds before midnight. The half second
        // spent in OpenDial does not move this clock.
        _clock.UtcNow = new DateTime(2026, 3, 1, 21, 59, 57, DateTimeKind.Utc);
        Data.loginTime = TextForms.FileTime(_clock.UtcNow);
        Data.dialFreeCount = 0;
        Data.dialAdCount = 2;
        DialWindow win = OpenDial();
        Assert.Equal("00:00:03", win.uis!.timeTxt!.Text);
        Assert.Equal(new DateTime(2026, 3, 2), Data.dialRefreshTime);

        for (int i = 0; i < 4; i++)
        {
            // The clock brings the new day and Seconds lets the window notice it, so both have to
            // move. Four steps end one second past midnight.
            _clock.Advance(TimeSpan.FromSeconds(1));
            Seconds(1f);
        }

        Assert.Equal(1, Data.dialFreeCount);
        Assert.Equal(5, Data.dialAdCount);
        Assert.Equal(0, win.uis.stateCtr!.SelectedIndex);
    }

    [Fact]
    public void The_main_windows_wheel_button_shows_a_badge_while_the_free_spin_waits()
    {
        WheelTable(0, 10, 10, 10, 10, 10);
        var main = Open<MainWindow>(UILayer.MainUI);
        GObject dot = main.uis!.dialBtn!.GetChild("freeDot")!;
        Assert.True(dot.Visible);

        Click(main.uis.dialBtn);
        DialWindow win = Assert.IsType<DialWindow>(Mgr.GetWindow("DialWindow"));
        Seconds(0.5f);
        Click(win.uis!.playBtn!);
        // Half a second more than the spin needs, so that the close button is back and can take
        // the press.
        Seconds(WholeSpin + 0.5f);
        Click(win.uis.closeBtn!);
        Seconds(0.5f);

        Assert.Null(Mgr.GetWindow("DialWindow"));
        // The badge belongs to the main window, which stayed open underneath, so it must follow
        // the spent spin without being opened again.
        Assert.False(dot.Visible);
        Assert.Equal("SPIN", ((GTextField)main.contentPane!.GetChild("dialLbl")!).Text);
        Assert.Contains("Turntable_BtnClick_Close", EventNames());
    }
}
