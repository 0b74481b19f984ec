using System.Globalization;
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

    // Slide hint
    private const float HintFadeSeconds = 0.3f;
    private bool _hintOn;
    private Action? _hintFadeDone;

    private MainCoinCounter? _coinCounter;

    private MainCoinCounter Coins => _coinCounter ??= new MainCoinCounter(() => uis?.coinTxt, () => contentPane?.GetChild("coinIcon"), this);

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
        RefitWindow.CheckRedPoint();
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
            case MainWindowMsg.ShowStart:
                SetHint(false, false);
                u.stateCtr?.SelectedPage = GuidePage;
                ClearLevelBadges(u);
                UpdateLevelText(false);
                break;
            case MainWindowMsg.StartPlay:
                StartPlay(u);
                break;
            case MainWindowMsg.ShowSlideGuide:
                SetHint(u.stateCtr?.SelectedPage == PlayPage, true);
                break;
            case MainWindowMsg.HideSlideGuide:
                SetHint(false, true);
                break;
            case MainWindowMsg.SlideDone:
                // The player has steered: the hint fades out and stays away (a new record brings it back).
                SetHint(false, true);
                GameData.Singleton.sliderGuideFlag = 0;
                break;
            case MainWindowMsg.UpdateLevel:
                ClearLevelBadges(u);
                UpdateLevelText(true);
                break;
            case MainWindowMsg.ShowUnload:
                u.unloadCmpCtr?.SelectedPage = "yes";
                break;
            case MainWindowMsg.ShowTrailerBonus:
                u.haveTruckCtr?.SelectedPage = "yes";
                if (u.truckCoinTxt is { } coinTxt)
                {
                    coinTxt.Text = (GameDataManager.Instance.t_anythingContainer.GetBean(TrailerBonusRow)?.m_intValue ?? 0)
                        .ToString(CultureInfo.InvariantCulture);
                }

                break;
            case MainWindowMsg.LeaveStation:
                // Off the level road nothing is on board and no trailer is hitched: its readouts go with it.
                ClearLevelBadges(u);
                SetGoodsCounter(false);
                break;
            case MainWindowMsg.ShowRedPoint:
                SetVisible(contentPane?.GetChild("redPoint"), true);
                break;
            case MainWindowMsg.HideWindow:
                Hide();
                break;
            case MainWindowMsg.ShowWindow:
                Show();
                break;
            case MainWindowMsg.HideReplay:
                if (u.replayBtn is { } replayBtn)
                {
                    replayBtn.Touchable = false;
                    replayBtn.Alpha = 0f;
                }

                break;
            case MainWindowMsg.HideDebug:
                SetVisible(u.debugBtn, false);
                break;
        }
    }

    /// <summary>While the debug panel is open the back key closes it rather than opening the settings over it.</summary>
    public override GObject? BackButton => debugComp?.CloseButton ?? base.BackButton;

    /// <summary>True while the slide hint is shown or fading in.</summary>
    public bool HintShown => _hintOn;

    /// <summary>Shows or hides the slide hint, fading; asked every frame, so it acts only on a change.</summary>
    private void SetHint(bool on, bool fade)
    {
        if (uis?.slideCom.root is not { } hint || (on == _hintOn && (on || !hint.Visible || fade)))
        {
            return;
        }

        _hintOn = on;
        Tweens.KillByTarget(hint);
        if (!fade)
        {
            hint.Alpha = 1f;
            hint.Visible = on;
            return;
        }

        if (on)
        {
            hint.Alpha = hint.Visible ? hint.Alpha : 0f;
            hint.Visible = true;
        }

        _hintFadeDone ??= HintFadeDone;
        hint.TweenFade(on ? 1f : 0f, HintFadeSeconds).OnComplete(_hintFadeDone);
    }

    private void HintFadeDone()
    {
        if (uis?.slideCom.root is { } hint && !_hintOn)
        {
            hint.Visible = false;
            hint.Alpha = 1f;
        }
    }

    private void StartPlay(UIExport_MainWindowByName u)
    {
        if (u.stateCtr?.SelectedPage == PlayPage)
        {
            return;
        }

        int level = GameData.Singleton.curLevel;
        ClearLevelBadges(u);
        u.stateCtr?.SelectedPage = PlayPage;
        if (u.replayBtn is { } replayBtn)
        {
            replayBtn.Touchable = true;
            replayBtn.Alpha = 1f;
        }

        SetText(u.curLevelTxt, level.ToString(CultureInfo.InvariantCulture));
        SetText(u.nextLevelTxt, (level + 1).ToString(CultureInfo.InvariantCulture));
        AnalyticsManager.LogEvent("Main_BtnClick_Start", "levelId", level);
        ShowUnlockCarInfo();
    }

    /// <summary>
    /// "UNLOADED!" and the trailer bonus belong to the level just played: a truck placed at a loading point (a new
    /// level, or a replay without the trailer) starts without them.
    /// </summary>
    private void ClearLevelBadges(UIExport_MainWindowByName u)
    {
        u.unloadCmpCtr?.SelectedPage = "no";
        u.haveTruckCtr?.SelectedPage = "no";
        SetGoodsCounter(true);
    }

    /// <summary>The goods counter (its plate, box icon and count), shown on the play page while a level runs.</summary>
    private void SetGoodsCounter(bool on)
    {
        SetVisible(contentPane?.GetChild("goodsBg"), on);
        SetVisible(contentPane?.GetChild("goodsIcon"), on);
        SetVisible(uis?.goodsTxt, on);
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

    private void updateCoin(int eid, object? para) => Coins.Update(GameData.Singleton.GetStatisticCount(DataID.CoinCount), eid > 0);

    /// <summary>The coin icon coins fly to.</summary>
    public GObject? CoinTarget => contentPane?.GetChild("coinIcon") ?? uis?.coinTxt;

    /// <summary>The number the coin counter shows now.</summary>
    public long ShownCoins => Coins.Shown;

    /// <summary>
    /// Coins are on their way: the next gain (or the one counting now) counts up from the first landing, after
    /// <paramref name="firstLanding"/> seconds, over <paramref name="span"/> seconds.
    /// </summary>
    public void CountCoinsWithFlight(float firstLanding, float span) => Coins.CountWithFlight(firstLanding, span);

    private void updateProcess(int eid, object? para)
    {
        float process = GameContext.Current.Level.GetCurLevelProcess();
        if (process >= 0 && uis?.levelProgress is { } bar)
        {
            bar.Value = process;
        }
    }

    private void updateGoods(int eid, object? para)
    {
        IWindowLevelFlow level = GameContext.Current.Level;
        if (uis?.goodsTxt is { } goods)
        {
            // "on board/loaded", set as characters: a piece lost while driving makes no string.
            Span<char> text = stackalloc char[24];
            level.goodsCurCount.TryFormat(text, out int n, default, CultureInfo.InvariantCulture);
            text[n++] = '/';
            level.goodsTotalCount.TryFormat(text[n..], out int m, default, CultureInfo.InvariantCulture);
            goods.SetText(text[..(n + m)]);
        }

        SetGoodsCount(level.goodsCurCount, eid > 0);
    }

    public void SetGoodsCount(int count, bool isAnim)
    {
        float p = WindowCalls.GoodsPercent(count, GameContext.Current.Level.goodsTotalCount);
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
        GameContext.Current.Level.ReStart();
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

    /// <summary>Remembers, for the run, that the icon package is not there (it is looked for once).</summary>
    private sealed class IconPackage
    {
        public bool Missing;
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
        IconPackage icons = GameContext.Current.Part<IconPackage>();
        if (icons.Missing)
        {
            return false;
        }

        UIManager.Singleton.LoadPackage("Icon");
        icons.Missing = UIPackage.GetByName("Icon") is null;
        return !icons.Missing;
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
