/*
 * Runs the prize wheel from table rows to payout. OnInit sorts the wheel table by type, and
 * UpdateList builds rewardList in slot order from the sorted lists. OnFreeSpin and OnAdSpin spend
 * a count and call Spin, which draws rewardIndex, starts the turn and raises the truck's weights;
 * OnRollEnd then pays rewardList[rewardIndex] and rebuilds the view. isSpin blocks a second spin
 * from the start of the turn until OnRollEnd clears it. Counts, weights and the position in the
 * truck list live in GameData, not in the window.
 */
using System.Globalization;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// The prize wheel: six slots (the wheel's truck, or the fallback prize once every wheel truck is won, in 0 and
/// 3; coin prizes in the others), one free spin a day and up to five more a day for videos. A spin draws its
/// slot first and then turns the wheel so that the slot comes to rest under the pointer. The truck's shown
/// chance grows with every spin; from 80 on the next spin gives it whenever it can be won at all.
/// </summary>
[BuiltOnOpen]
public class DialWindow : BaseWindow
{
    // The wheel's truck and its prize window.
    private const string UnlockCarWindowName = "UnlockCarWindow";
    private const int UnlockCarMessage = 2;
    internal const string NotEnoughTip = "Free Spin Count Is Not Enough";
    internal const string TruckWonTip = "YOU WON A NEW TRUCK!";

    // The pointer ticks faster the faster the wheel turns.
    private const float PointerSpinScale = 2f;
    private const float PointerScalePerDegree = 0.5f;
    private const float PointerMaxScale = 5f;

    /// <summary>
    /// The prizes in slot order: an index here is also the index in items and the value of
    /// rewardIndex. UpdateList clears and refills it.
    /// </summary>
    public List<t_dialBean> rewardList = [];
    /// <summary>
    /// The truck now to be won, or null once dialCarIndex has run past carList.
    /// </summary>
    public t_dialBean? carBean;
    public List<t_dialBean> backupList = [];
    public List<t_dialBean> coinList = [];
    public List<t_dialBean> carList = [];
    public List<UIExport_DialItemByName> items = [];
    public UIExport_DialWindowByName? uis;
    /// <summary>
    /// Spins since the window was shown, free and video ones alike; OnHide reports it.
    /// </summary>
    public int clickSpinCount;
    public bool isSpin;
    /// <summary>
    /// The rotation at the last update, from which UpdateRoll measures how far the wheel has moved.
    /// </summary>
    public float pre;
    public int rewardIndex = 1;

    public DialWindow()
        : base("DialWindow")
    {
    }

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.DialWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_DialWindowByName(contentPane);
        UIExport_DialCircleByName dial = uis.dial;
        items = [dial.item1, dial.item2, dial.item3, dial.item4, dial.item5, dial.item6];

        // A row of another type matches no list and is dropped.
        foreach (t_dialBean row in GameDataManager.Instance.t_dialContainer.getList())
        {
            (row.type == DialRules.FallbackType ? backupList : row.type == DialRules.CoinType ? coinList : row.type == DialRules.CarType ? carList : null)?.Add(row);
        }

        // Must come before UpdateView, so that a new day's spins are already in the counts it
        // shows.
        DialRules.RefillIfNewDay(GameData.Singleton);
        UpdateView();
        TapAnimBinding.BindClick(uis.closeBtn, CloseWin);
        TapAnimBinding.BindClick(uis.playBtn, OnFreeSpin);
        TapAnimBinding.BindClick(uis.adBtn, OnAdSpin);
        uis.workStateCtr?.SelectedIndex = 0;
        uis.stateCtr?.SelectedIndex = GameData.Singleton.dialFreeCount <= 0 ? 1 : 0;
        isSpin = false;
        clickSpinCount = 0;
    }

    protected override void OnShown()
    {
        clickSpinCount = 0;
        AnalyticsManager.LogEvent("Turntable_Open");
    }

    protected override void OnHide() => AnalyticsManager.LogEvent("Turntable_BtnClick_Close", "spinCount", clickSpinCount);

    protected override void OnClose()
    {
        if (UIManager.Singleton.GetWindow("MainWindow") is MainWindow main)
        {
            // The free spin may have been used here, so the main window's badge and label are
            // brought up to date.
            ShowButtonState(main.uis);
        }
    }

    public void UpdateView()
    {
        Log.Info("UpdateView");
        UpdateList();
        UpdateFreeCount();
    }

    public void UpdateList()
    {
        GameData data = GameData.Singleton;
        t_dialBean? carSlot;
        // dialCarIndex goes up by one with each truck won, so the trucks are offered in table
        // order.
        if (data.dialCarIndex >= 0 && data.dialCarIndex < carList.Count)
        {
            carBean = carList[data.dialCarIndex];
            // A weight of zero or less means this truck has not started yet, so it takes its
            // starting value from the table. OnRollEnd sets the shown weight to 0 after a win to
            // bring this about for the next truck.
            if (data.carShowWeight <= 0)
            {
                data.carShowWeight = carBean.showWeight;
            }

            if (data.carRealWeight <= 0)
            {
                data.carRealWeight = carBean.weight;
            }

            if (WindowCalls.LoadIconPackage())
            {
                uis?.carDesc.carLoader?.Url = UIManager.Singleton.GetItemUrl("Icon", carBean.icon);
            }

            carSlot = carBean;
        }
        else
        {
            carBean = null;
            carSlot = backupList.Count > 0 ? backupList[0] : null;
        }

        rewardList.Clear();
        uis?.showCarCtr?.SelectedIndex = carSlot?.type == DialRules.CarType ? 1 : 0;
        uis?.carDesc.carWeightTxt?.Text = "PROBABILITY：[size=60][color=#18f852]" + data.carShowWeight.ToString(CultureInfo.InvariantCulture) + "%[/color][/size]";

        int coin = 0;
        for (int j = 0; j < DialRules.SlotCount; j++)
        {
            // With six slots the order is truck, coin 0, coin 1, truck, coin 2, coin 3, so the
            // table needs four coin rows. Slots 0 and 3 share one row.
            t_dialBean? row = j == 0 || j == 3 ? carSlot : coin < coinList.Count ? coinList[coin++] : null;
            if (row is null)
            {
                Log.Warning("prize wheel: the wheel table has no row for slot " + j.ToString(CultureInfo.InvariantCulture));
                // The skipped slot leaves rewardList short, so its indexes no longer match the
                // slots; Spin refuses to run on a short list.
                continue;
            }

            rewardList.Add(row);
            if (j < items.Count)
            {
                ShowSlot(items[j], row);
            }
        }
    }

    private static void ShowSlot(UIExport_DialItemByName item, t_dialBean row)
    {
        bool car = row.type == DialRules.CarType;
        // Truck icons sit in a package that has to be loaded first. If that fails, the slot keeps
        // the icon it had, while coin icons come from Base without this step.
        if (!car || WindowCalls.LoadIconPackage())
        {
            item.iconLoader?.Url = UIManager.Singleton.GetItemUrl(car ? "Icon" : "Base", row.icon);
        }

        item.nameTxt?.Text = car ? string.Empty : row.count.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateFreeCount()
    {
        GameData data = GameData.Singleton;
        uis?.stateCtr?.SelectedIndex = data.dialFreeCount <= 0 ? 1 : 0;
        if (data.dialFreeCount <= 0 && uis?.timeTxt is { } time)
        {
            // The free spin comes back with the next local calendar day: count down to local midnight.
            DateTime next = DialRules.NextRefresh(Clock.Now);
            data.dialRefreshTime = next;
            time.Text = DialRules.Countdown((next - Clock.Now).TotalSeconds);
            // The running countdown writes into the same text, and OnNewDay is handed over as the
            // call for when it ends.
            GameTool.ShowRemainTime(time, s => time.Text = s, next, 3, OnNewDay);
        }

        if (uis?.adBtn is { } ad)
        {
            ad.Title = data.dialAdCount.ToString(CultureInfo.InvariantCulture) + "/" + DialRules.DailyAdSpins.ToString(CultureInfo.InvariantCulture);
            ad.Enabled = data.dialAdCount > 0;
        }
    }

    private void OnNewDay()
    {
        // The countdown can outlast the window, hence the IsDisposed test. The view is redrawn
        // only if the refill reports a change.
        if (!IsDisposed && DialRules.RefillIfNewDay(GameData.Singleton))
        {
            UpdateFreeCount();
        }
    }

    public void OnFreeSpin()
    {
        // A press while the wheel turns is ignored before anything is spent.
        if (isSpin)
        {
            return;
        }

        GameData data = GameData.Singleton;
        if (data.dialFreeCount <= 0)
        {
            GameTool.ShowTip(NotEnoughTip);
            return;
        }

        // Set here too, because UpdateFreeCount sets it only once the count has reached zero.
        data.dialRefreshTime = DialRules.NextRefresh(Clock.Now);
        data.dialFreeCount--;
        UpdateFreeCount();
        Spin();
    }

    public void OnAdSpin()
    {
        if (isSpin || GameData.Singleton.dialAdCount <= 0)
        {
            return;
        }

        // The count is lowered inside the callback, so a video that never leads to the call costs
        // no spin.
        WindowCalls.RewardedVideo(() =>
        {
            // The window may have been closed, or a spin begun, while the video played.
            if (IsDisposed || isSpin || GameData.Singleton.dialAdCount <= 0)
            {
                return;
            }

            AnalyticsManager.LogEvent("Turntable_BtnClick_AD_Spin");
            GameData.Singleton.dialAdCount--;
            UpdateFreeCount();
            Spin();
        });
    }

    public int CalulateReward()
    {
        GameData data = GameData.Singleton;
        // The install time is compared with UTC, unlike the daily refill, which follows local
        // time.
        int days = DialRules.DaysSinceInstall(data.installTime, Clock.UtcNow);
        Log.Info("passday:" + days.ToString(CultureInfo.InvariantCulture));
        // The result is an index into rewardList. A null carBean tells the draw that no wheel
        // truck is left.
        return DialRules.CalulateReward(rewardList, carBean, data.carShowWeight, days);
    }

    public void Spin()
    {
        // Besides a turn in progress, a list with missing slots stops the spin, since a drawn
        // index could then point at the wrong prize.
        if (isSpin || uis?.dial.root is not { } wheel || rewardList.Count < DialRules.SlotCount)
        {
            return;
        }

        isSpin = true;
        clickSpinCount++;
        uis.workStateCtr?.SelectedIndex = 1;
        // Drawn before the weights rise below, so this spin uses the chance the player was shown.
        // With 70 shown and a step of 5, it is drawn at 70 and the next at 75.
        rewardIndex = CalulateReward();
        uis.pointerTransition?.TimeScale = PointerSpinScale;
        float from = wheel.Rotation;
        float to = DialRules.SpinTarget(rewardIndex);
        pre = from;
        // Both tweens below are tied to the wheel, so this one call stops whichever of them is
        // still running.
        Tweens.KillByTarget(wheel);
        // The wheel first turns to the target and then back by Overshoot, so it comes to rest at
        // to - Overshoot. The second tween starts from the first one's completion, and the prize
        // is paid after both.
        Tweens.To(from, to, DialRules.SpinSeconds, UpdateRoll).SetEase(Ease.OutQuad).SetTarget(wheel).OnComplete(() =>
            Tweens.To(to, to - DialRules.Overshoot, DialRules.SettleSeconds, UpdateRoll).SetEase(Ease.OutQuad).SetTarget(wheel).OnComplete(() =>
            {
                // Whole turns are taken off, so the next spin starts from a small angle and they
                // do not add up.
                wheel.Rotation = DialRules.Mod360(wheel.Rotation);
                OnRollEnd();
            }));

        GameData data = GameData.Singleton;
        // Once the wheel trucks are all won there is no row to take the steps from, and the
        // weights stay as they are.
        if (carBean is not null)
        {
            data.carRealWeight += carBean.addWeight;
            data.carShowWeight += carBean.showaddWeight;
        }
    }

    private void UpdateRoll(float value)
    {
        if (uis?.dial.root is not { } wheel)
        {
            return;
        }

        wheel.Rotation = value;
        // The pointer's speed follows the degrees moved since the last update: a step of 4 gives
        // 2, and 10 or more gives the cap of 5. The absolute value keeps it positive while the
        // wheel turns back.
        uis.pointerTransition?.TimeScale = Math.Clamp(MathF.Abs((value - pre) * PointerScalePerDegree), 0f, PointerMaxScale);
        pre = value;
    }

    public void OnRollEnd()
    {
        if (uis?.dial.root is { } wheel)
        {
            Tweens.KillByTarget(wheel);
        }

        isSpin = false;
        uis?.workStateCtr?.SelectedIndex = 0;
        uis?.pointerTransition?.TimeScale = 1f;
        // An index outside the list ends the turn without a prize; the controls have already been
        // released above.
        if (rewardIndex < 0 || rewardIndex >= rewardList.Count)
        {
            return;
        }

        t_dialBean row = rewardList[rewardIndex];
        GameData data = GameData.Singleton;
        if (row.type == DialRules.CarType)
        {
            t_carBean? car = GameDataManager.Instance.t_carContainer.GetBean(row.id);
            Log.Info("prize wheel: slot " + rewardIndex.ToString(CultureInfo.InvariantCulture) + " gives truck " + row.id.ToString(CultureInfo.InvariantCulture));
            data.SetCarUnlock(row.id);
            data.curUsedCarId = row.id;
            // Moves on to the next truck. The UpdateView at the end then loads it and, finding the
            // shown weight at 0, takes its starting chance.
            data.dialCarIndex++;
            data.carShowWeight = 0;
            // The prize window is opened only if it is registered; otherwise a tip announces the
            // truck. It is opened before the message that carries the truck's row is sent.
            if (UIManager.Singleton.winInfos.ContainsKey(UnlockCarWindowName))
            {
                UIManager.Singleton.OpenWindow(UnlockCarWindowName, UILayer.HUD);
                UIManager.Singleton.SendWindowMessage(UnlockCarWindowName, UnlockCarMessage, car);
            }
            else
            {
                GameTool.ShowTip(TruckWonTip);
            }
        }
        else
        {
            Log.Info("prize wheel: slot " + rewardIndex.ToString(CultureInfo.InvariantCulture) + " pays " + row.count.ToString(CultureInfo.InvariantCulture));
            // The coins fly from the effect graph, or from the whole page when the layout has
            // none.
            CoinFlight.Fly((GObject?)uis?.eftUpGraph ?? contentPane);
            data.AddStatisticCount(DataID.CoinCount, row.count, true);
            if (UIManager.ShowEft(ChanceEffects.Win, uis?.eftUpGraph, false, true) is { } eft)
            {
                ChanceEffects.HostInUi(eft);
            }
        }

        // Runs last, as it clears rewardList and shows the slots for the truck index and weights
        // just changed.
        UpdateView();
    }

    /// <summary>The main window's wheel button: a badge while today's free spin waits.</summary>
    internal static void ShowButtonState(UIExport_MainWindowByName? main)
    {
        bool free = GameData.Singleton.dialFreeCount > 0;
        if (main?.dialBtn?.GetChild("freeDot") is { } dot)
        {
            dot.Visible = free;
        }

        if (main?.root?.GetChild("dialLbl") is GTextField label)
        {
            label.Text = free ? "FREE SPIN" : "SPIN";
        }
    }
}
