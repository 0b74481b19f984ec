using System.Globalization;
using System.Reflection;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// Home screen and driving overlay at once: coins, level, goods on board with the star meter, level progress,
/// the truck being earned with stars, and the doors to the garage, refit, settings and prize wheel. The level
/// flow and the truck switch it between "guide" and "play" by numbered messages.
/// </summary>
public class MainWindow : BaseWindow
{
    // Pages
    private const string GuidePage = "guide";
    private const string PlayPage = "play";

    // Table rows
    private const int TrailerBonusRow = 9;

    // The star meter eases this many seconds per percent of change.
    private const float StarMeterSecondsPerPercent = 0.02f;

    // Coin counter bump
    private const float CoinBumpScale = 1.3f;
    private const float CoinBumpTime = 0.3f;

    /// <summary>The game's page on the social network (the social button opens it in the browser).</summary>
    internal const string SocialPageUrl = "https://www.facebook.com/steadyhaulgame";

    public UIExport_MainWindowByName? uis;
    public GComponent? devComp;

    public MainWindow()
        : base("MainWindow")
    {
    }

    /// <summary>The debug panel, made only while debugging is on (<see cref="DebugTool"/>).</summary>
    public DebugComp? debugComp;

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.MainWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_MainWindowByName(contentPane);

        TapAnimBinding.BindClick(uis.garageBtn, openGarage);
        TapAnimBinding.BindClick(uis.replayBtn, replay);
        TapAnimBinding.BindClick(uis.settingBtn, openSetting);
        TapAnimBinding.BindClick(uis.refitBtn, openRefit);
        TapAnimBinding.BindClick(uis.facebookBtn, onFacebook);
        TapAnimBinding.BindClick(uis.unlockCarBtn, () => GameData.Singleton.UnlockAllCar());
        TapAnimBinding.BindClick(uis.dialBtn, () => UIManager.Singleton.OpenWindow("DialWindow", UILayer.HUD));
        bool debugOn = DebugTool.On;
        if (uis.debugBtn is { } debugBtn)
        {
            debugBtn.Visible = debugOn;
        }

        devComp = uis.devComp.root;
        if (debugOn)
        {
            TapAnimBinding.BindClick(uis.debugBtn, onDebug);
            debugComp = new DebugComp();
            debugComp.Init(uis.devComp);
        }

        if (devComp is not null)
        {
            devComp.Visible = false;
        }

        EventDispatcher.Singleton.AddListener(DataID.CoinCount, updateCoin);
        EventDispatcher.Singleton.AddListener(EventID.LevelProcess, updateProcess);
        EventDispatcher.Singleton.AddListener(EventID.GoodsCountChange, updateGoods);
        updateCoin(0, null);
        WindowCalls.CheckRefitRedPoint();
    }

    protected override void OnShown()
    {
        updateGoods(0, null);
        ShowUnlockCarInfo();
        DialWindow.ShowButtonState(uis);
    }

    public override void HandleMessage(int msgId, object? para)
    {
        UIExport_MainWindowByName? u = uis;
        if (u is null)
        {
            return;
        }

        switch (msgId)
        {
            case 1:
                SetVisible(u.slideCom.root, false);
                u.stateCtr?.SelectedPage = GuidePage;
                ClearLevelBadges(u);
                UpdateLevelText(false);
                break;
            case 2:
                StartPlay(u);
                break;
            case 3:
                SetVisible(u.slideCom.root, u.stateCtr?.SelectedPage == PlayPage);
                break;
            case 4:
                SetVisible(u.slideCom.root, false);
                break;
            case 5:
                SetVisible(u.slideCom.root, false);
                GameData.Singleton.sliderGuideFlag--;
                break;
            case 6:
                ClearLevelBadges(u);
                UpdateLevelText(true);
                break;
            case 7:
                u.unloadCmpCtr?.SelectedPage = "yes";
                break;
            case 8:
                u.haveTruckCtr?.SelectedPage = "yes";
                if (u.truckCoinTxt is { } coinTxt)
                {
                    coinTxt.Text = (GameDataManager.Instance.t_anythingContainer.GetBean(TrailerBonusRow)?.m_intValue ?? 0)
                        .ToString(CultureInfo.InvariantCulture);
                }

                break;
            case 9:
                SetVisible(contentPane?.GetChild("redPoint"), true);
                break;
            case 10:
                Hide();
                break;
            case 11:
                Show();
                break;
            case 12:
                if (u.replayBtn is { } replayBtn)
                {
                    replayBtn.Touchable = false;
                    replayBtn.Alpha = 0f;
                }

                break;
            case 101:
                SetVisible(u.debugBtn, false);
                break;
        }
    }

    private void StartPlay(UIExport_MainWindowByName u)
    {
        if (u.stateCtr?.SelectedPage == PlayPage)
        {
            return;
        }

        int level = GameData.Singleton.curLevel;
        u.haveTruckCtr?.SelectedPage = "no";
        u.stateCtr?.SelectedPage = PlayPage;
        if (u.replayBtn is { } replayBtn)
        {
            replayBtn.Touchable = true;
            replayBtn.Alpha = 1f;
        }

        u.unloadCmpCtr?.SelectedPage = "no";
        SetText(u.curLevelTxt, level.ToString(CultureInfo.InvariantCulture));
        SetText(u.nextLevelTxt, (level + 1).ToString(CultureInfo.InvariantCulture));
        AnalyticsManager.LogEvent("Main_BtnClick_Start", "levelId", level);
        ShowUnlockCarInfo();
    }

    /// <summary>
    /// "UNLOADED!" and the trailer bonus belong to the level just played: a truck placed at a loading point (a new
    /// level, or a replay without the trailer) starts without them.
    /// </summary>
    private static void ClearLevelBadges(UIExport_MainWindowByName u)
    {
        u.unloadCmpCtr?.SelectedPage = "no";
        u.haveTruckCtr?.SelectedPage = "no";
    }

    private void UpdateLevelText(bool showHoldHint)
    {
        if (uis is null)
        {
            return;
        }

        SetText(uis.levelIdTxt, "TASK " + GameData.Singleton.curLevel.ToString(CultureInfo.InvariantCulture));
        SetVisible(uis.holdToDrive.root, showHoldHint);
        ShowUnlockCarInfo();
    }

    // --- counters ------------------------------------------------------------------------------------------

    private void updateCoin(int eid, object? para)
    {
        SetText(uis?.coinTxt, GameData.Singleton.GetStatisticCount(DataID.CoinCount).ToString(CultureInfo.InvariantCulture));
        if (eid > 0 && contentPane?.GetChild("coinIcon") is { } icon)
        {
            // The coin bumps when the balance changes.
            Tweens.KillByTarget(icon);
            icon.SetScale(CoinBumpScale, CoinBumpScale);
            icon.TweenScale(System.Numerics.Vector2.One, CoinBumpTime).SetEase(Ease.OutBack);
        }
    }

    private void updateProcess(int eid, object? para)
    {
        float process = WindowLevel.Flow.GetCurLevelProcess();
        if (process >= 0 && uis?.levelProgress is { } bar)
        {
            bar.Value = process;
        }
    }

    private void updateGoods(int eid, object? para)
    {
        IWindowLevelFlow level = WindowLevel.Flow;
        SetText(uis?.goodsTxt, level.goodsCurCount.ToString(CultureInfo.InvariantCulture) + "/"
            + level.goodsTotalCount.ToString(CultureInfo.InvariantCulture));
        SetGoodsCount(level.goodsCurCount, eid > 0);
    }

    public void SetGoodsCount(int count, bool isAnim)
    {
        float p = WindowCalls.GoodsPercent(count, WindowLevel.Flow.goodsTotalCount);
        UIExport_StarCompByName? star = uis?.starComp;
        if (star?.starProgress is { } bar)
        {
            if (isAnim)
            {
                Tweens.KillByTarget(bar);
                bar.TweenValue(p, MathF.Abs((float)bar.Value - p) * StarMeterSecondsPerPercent);
            }
            else
            {
                bar.Value = p;
            }
        }

        if (star?.starCountCtr is { } ctr)
        {
            ctr.SelectedIndex = Math.Min(WindowCalls.StarCount(p), ctr.PageCount - 1);
        }
    }

    // --- the truck collected for with stars ----------------------------------------------------------------

    public void ShowUnlockCarInfo()
    {
        GameData data = GameData.Singleton;
        int id = data.curUnlockCarId;
        t_carBean? car = GameDataManager.Instance.t_carContainer.GetBean(id);
        GButton? garage = uis?.garageBtn;
        if (car is not null && garage is not null && WindowCalls.LoadIconPackage())
        {
            garage.Icon = UIManager.Singleton.GetItemUrl("Icon", car.m_unlockIcon);
        }

        Controller? showStar = garage?.GetController("showStar");
        if (id <= 0 || data.IsCarCanUnlock(id))
        {
            if (showStar is not null)
            {
                showStar.SelectedIndex = 0;
            }

            return;
        }

        if (car is null)
        {
            return;
        }

        if (showStar is not null)
        {
            showStar.SelectedIndex = 1;
        }

        if (garage?.GetChild("starProgress") is GProgressBar bar)
        {
            bar.Max = car.m_unlockStar;
            bar.Value = Math.Min(data.curStarCount, car.m_unlockStar);
        }
    }

    // --- buttons -------------------------------------------------------------------------------------------

    private void openGarage()
    {
        UIManager.Singleton.OpenWindow("GarageWindow", UILayer.HUD);
        AnalyticsManager.LogEvent("Main_BtnClick_Garage");
    }

    private void replay()
    {
        WindowCalls.ExitInterstitial(RemoteConfigID.MainWindowReplayChaye, 30);
        AnalyticsManager.LogEvent("Game_BtnClick_Replay", "levelId", GameData.Singleton.curLevel);
        WindowLevel.Flow.ReStart();
    }

    private void openSetting()
    {
        UIManager.Singleton.OpenWindow("SettingWindow", UILayer.HUD1);
        AnalyticsManager.LogEvent("Main_BtnClick_Set");
    }

    private void openRefit()
    {
        UIManager.Singleton.OpenWindow("RefitWindow", UILayer.HUD1);
        AnalyticsManager.LogEvent("Main_BtnClick_Refit");
        SetVisible(contentPane?.GetChild("redPoint"), false);
    }

    private void onFacebook() => Browser.OpenUrl(SocialPageUrl);

    private void onDebug()
    {
        if (DebugTool.On)
        {
            debugComp?.Show(true);
        }
    }

    private static void SetText(GTextField? field, string text)
    {
        if (field is not null)
        {
            field.Text = text;
        }
    }

    private static void SetVisible(GObject? obj, bool visible)
    {
        if (obj is not null)
        {
            obj.Visible = visible;
        }
    }
}

/// <summary>Calls that several windows make the same way: the star rule, rewarded videos, exit interstitials.</summary>
internal static class WindowCalls
{
    // Star thresholds (t_anything rows: percent of the load delivered for 1, 2 and 3 stars)
    private const int OneStarRow = 10;
    private const int TwoStarRow = 11;
    private const int ThreeStarRow = 12;

    private static bool iconPackageMissing;
    private static MethodInfo? refitRedPoint;
    private static bool refitLookedUp;

    static WindowCalls()
    {
        Runtime.RegisterReset(static () =>
        {
            iconPackageMissing = false;
            refitLookedUp = false;
            refitRedPoint = null;
        }, 0);
    }

    /// <summary>Percent of the load still on the truck; no load counts as nothing delivered.</summary>
    public static float GoodsPercent(int onBoard, int loaded) => loaded > 0 ? onBoard / (float)loaded * 100f : 0f;

    /// <summary>0 to 3 stars for the percent of goods on the truck.</summary>
    public static int StarCount(float percent)
    {
        t_anythingContainer rows = GameDataManager.Instance.t_anythingContainer;
        if (Reached(rows, ThreeStarRow, percent))
        {
            return 3;
        }

        if (Reached(rows, TwoStarRow, percent))
        {
            return 2;
        }

        return Reached(rows, OneStarRow, percent) ? 1 : 0;
    }

    private static bool Reached(t_anythingContainer rows, int row, float percent) =>
        rows.GetBean(row) is { } bean && percent >= bean.m_value;

    /// <summary>Shows a rewarded video; <paramref name="success"/> runs only when it was watched.</summary>
    public static void RewardedVideo(Action success)
    {
        if (SdkManager.Instance is not { } sdk)
        {
            Log.Warning("rewarded video: no ad gateway");
            return;
        }

        sdk.ShowRewardedVideo(AdsIDs.RewardedID, success);
    }

    public static bool IsRewardedVideoAvailable() =>
        SdkManager.Instance is { } sdk && sdk.IsRewardedVideoAvailable(AdsIDs.RewardedID);

    /// <summary>On leaving a screen: an interstitial with the remote chance (percent) under <paramref name="key"/>.</summary>
    public static void ExitInterstitial(string key, int defaultPercent)
    {
        if (GameTool.RandomOk(RemoteConfigManager.GetRemoteConfigPara(key, defaultPercent)))
        {
            SdkManager.Instance?.ShowInterstitialWitchCheck(AdsIDs.InterstitialID);
        }
    }

    /// <summary>Loads the car icon package; when it is not there, says so once and answers false.</summary>
    public static bool LoadIconPackage()
    {
        if (iconPackageMissing)
        {
            return false;
        }

        UIManager.Singleton.LoadPackage("Icon");
        iconPackageMissing = UIPackage.GetByName("Icon") is null;
        return !iconPackageMissing;
    }

    /// <summary>Starts the refit window's red-point timer once that window is part of the game.</summary>
    public static void CheckRefitRedPoint()
    {
        if (!refitLookedUp)
        {
            refitLookedUp = true;
            refitRedPoint = typeof(WindowCalls).Assembly.GetType("SteadyHaul.Game.RefitWindow")
                ?.GetMethod("CheckRedPoint", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
            if (refitRedPoint is null)
            {
                Log.Info("refit red point: RefitWindow is not in the game yet");
            }
        }

        refitRedPoint?.Invoke(null, null);
    }
}

/// <summary>
/// Presses a result window's answer the way a player would, through the UI's hit test (the unattended driver
/// uses it): "next" on the result window, a coin continue or else replay on the fail window, "no thanks" on the
/// trailer offer. Answers false while the window is not open or its button is not on screen yet.
/// </summary>
internal static class WindowPress
{
    public static bool Press(string windowName)
    {
        if (UIManager.Singleton.GetWindow(windowName) is not { IsShow: true } win)
        {
            return false;
        }

        return win switch
        {
            SuccessWindow s => Tap(s.uis?.next1Btn) || Tap(s.uis?.nextBtn),
            FailWindow f => (GameData.Singleton.GetStatisticCount(DataID.CoinCount) >= f.needCoin && Tap(f.uis?.coinContinueBtn))
                || Tap(f.uis?.replayBtn),
            TrailEntryWindow t => Tap(t.uis?.nothanksBtn),
            _ => false,
        };
    }

    /// <summary>Presses and releases at the button's middle when the hit test finds the button there.</summary>
    private static bool Tap(GObject? button)
    {
        if (button is null || !button.Displayed || !button.Touchable)
        {
            return false;
        }

        System.Numerics.Vector2 p = button.LocalToGlobal(new System.Numerics.Vector2(button.Width * 0.5f, button.Height * 0.5f));
        for (GObject? hit = GRoot.Inst.HitTest(p); ; hit = hit.Parent)
        {
            if (hit is null)
            {
                return false;
            }

            if (hit == button)
            {
                break;
            }
        }

        Stage.ProcessLogical(p, true);
        Stage.ProcessLogical(p, false);
        return true;
    }
}
