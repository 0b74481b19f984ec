/*
 * Drives the page over the coin-pusher table and hands the player's choices to CoinBattle and the
 * wall, shake and bomb skills. OnInit builds the page, listens for balance changes, binds the
 * buttons and stakes and moves the camera to the table; OnHide gives the camera back and OnClose
 * removes the listeners. Skill messages and button presses meet in updateSkillBtnState, which
 * redraws the buttons from the skills' cooldowns and the free bomb count. Coin messages play a
 * sound and fly a label that removes itself. The free or spent state of the wall and the coin
 * stack lives in GameData, so it is not tied to this window.
 */
using System.Globalization;
using System.Numerics;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// The screen over the coin-pusher table: the balance, the three stakes, the wall, shake, bomb and coin-stack
/// buttons (wall and stack free once, then for a video; the bomb free while free bombs are left, else for a video),
/// a flying "+" label for every coin paid, the camera on the table, and the close button that freezes the desk and
/// sends the truck on.
/// </summary>
[BuiltOnOpen]
public class PushCoinWindow : BaseWindow
{
    // Messages
    public const int MsgWall = PushCoinWindowMsg.Wall;
    public const int MsgBoomStart = PushCoinWindowMsg.BoomStart;
    public const int MsgBoomEnd = PushCoinWindowMsg.BoomEnd;
    public const int MsgShakeStart = PushCoinWindowMsg.ShakeStart;
    public const int MsgShakeEnd = PushCoinWindowMsg.ShakeEnd;
    public const int MsgCoinLabel = PushCoinWindowMsg.CoinLabel;
    public const int MsgGreenCoinLabel = PushCoinWindowMsg.GreenCoinLabel;

    // Stake rows of the anything table
    private const int FirstStakeRow = 13;
    private const int LastStakeRow = 15;

    // Flying labels: start this far above the coin, rise this far in this time (UI units, y down).
    private const float LabelStartAbove = 100f;
    private const float LabelRise = 210f;
    private const float LabelSeconds = 1f;

    private const string AdFailed = "Ad failed to load,please try again later.";

    // The camera switches to the table's layer once it has arrived.
    private const float CullingDelay = 1.5f;

    public UIExport_PushCoinWindowByName? uis;
    /// <summary>
    /// The follow type the camera had before the table took over; TakeCamera stores it and OnHide
    /// restores it.
    /// </summary>
    public CameraCtr.FollowType cameraType;

    [NonSerialized] private GButton? _shakeBtn;
    [NonSerialized] private GButton? _boomBtn;
    /// <summary>
    /// Shown while free bombs are left; the parts in _boomVideo are shown when none are, so the two
    /// sets are never visible together after a refresh.
    /// </summary>
    [NonSerialized] private GObject?[] _boomFree = [];
    [NonSerialized] private GObject?[] _boomVideo = [];
    /// <summary>
    /// True while a delayed refresh for the bomb's cooldown is waiting, so that repeated refreshes
    /// do not each add another.
    /// </summary>
    [NonSerialized] private bool _boomRefreshPending;
    [NonSerialized] private GObject? _wallCDBg;
    /// <summary>
    /// Raised when a counted label starts and lowered when its flight ends; green labels do not
    /// touch it.
    /// </summary>
    [NonSerialized] private int _liveLabels;
    /// <summary>
    /// The listeners are kept in fields so that OnClose removes the ones OnInit added; they stay
    /// null if OnInit has not run.
    /// </summary>
    [NonSerialized] private EventAction? _updateCoin;
    [NonSerialized] private EventAction? _updateDropCoin;
    [NonSerialized] private MouseDownCallback? _firstTouch;

    public PushCoinWindow()
        : base("PushCoinWindow")
    {
    }

    /// <summary>"Coin1" labels flying right now (the collect pocket shows no more than its cap at once).</summary>
    public int LiveCoinLabels => _liveLabels;

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.PushCoinWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_PushCoinWindowByName(contentPane);
        _shakeBtn = contentPane?.GetChild("shakeBtn") as GButton;
        _boomBtn = contentPane?.GetChild("boomBtn") as GButton;
        _boomFree = [contentPane?.GetChild("boomFree"), contentPane?.GetChild("boomFreeTxt")];
        _boomVideo = [contentPane?.GetChild("boomVideo"), contentPane?.GetChild("boomVideoPlay")];
        _wallCDBg = contentPane?.GetChild("wallCDBg");

        // Both values double as page numbers of their icon controllers: at 0 the free use is still
        // there, at 1 it is spent and the button asks for a video.
        GameData data = GameData.Singleton;
        SetPage(uis.wallIconCtr, data.adWallType);
        SetPage(uis.coinIconCtr, data.adCoinType);
        Log.Info("GameData.Singleton.adWallType : " + data.adWallType.ToString(CultureInfo.InvariantCulture));
        Log.Info("GameData.Singleton.adCoinType : " + data.adCoinType.ToString(CultureInfo.InvariantCulture));
        // Fills in the balance and button states directly, since the listeners below report later
        // changes and not the present values.
        updateCoin(0, null);
        updateSkillBtnState();

        _updateCoin = updateCoin;
        _updateDropCoin = updateDropCoin;
        EventDispatcher.Singleton.AddListener(DataID.CoinCount, _updateCoin);
        EventDispatcher.Singleton.AddListener(DataID.DropCoinCount, _updateDropCoin);

        TapAnimBinding.BindClick(uis.closeBtn, close);
        // The first press anywhere hides the start button, and HideStartButton then unregisters
        // this handler, so it does its work once.
        _firstTouch = (_, _) => HideStartButton();
        InputManager.Singleton.RegisterMouseDownHandle(_firstTouch);
        TapAnimBinding.BindClick(uis.adWallBtn, useWall);
        TapAnimBinding.BindClick(uis.adCoinBtn, adAddCoin);
        TapAnimBinding.BindClick(_shakeBtn, useShake);
        TapAnimBinding.BindClick(_boomBtn, useBoom);
        BindStakes();
        TakeCamera();
    }

    protected override void OnShown()
    {
        SdkManager.Instance?.HideBanner(AdsIDs.BannerID);
        AnalyticsManager.LogEvent("Dozer_Enter", "levelId", GameData.Singleton.curLevel);
    }

    protected override void OnHide()
    {
        SdkManager.Instance?.ShowBanner(AdsIDs.BannerID);
        if (contentPane is not null)
        {
            // Drops the delayed calls tied to the page: the bomb refresh and the switch to the
            // table's culling mask, which could otherwise come after the mask is reset below. The
            // pending flag has to be cleared with them, or UpdateBoomButton would wait for a call
            // that no longer exists and schedule no new one.
            Tweens.KillByTarget(contentPane.DisplayObject);
            _boomRefreshPending = false;
        }

        if (CameraCtr.Instance is { } cam)
        {
            cam.SetFollowType(cameraType, false);
            cam.ResetCullingMask();
        }

        GameContext.Current.SendWindow(Battle.MainWindowName, MainWindowMsg.ShowWindow);
        AnalyticsManager.LogEvent("Dozer_Exit", "costGold", CoinBattle.Instance?.costgold ?? 0, "levelId", GameData.Singleton.curLevel);
    }

    protected override void OnClose()
    {
        if (_updateCoin is not null)
        {
            EventDispatcher.Singleton.RemoveListener(DataID.CoinCount, _updateCoin);
        }

        if (_updateDropCoin is not null)
        {
            EventDispatcher.Singleton.RemoveListener(DataID.DropCoinCount, _updateDropCoin);
        }

        // Also unregisters the first-touch handler when the player leaves without having pressed
        // anything.
        HideStartButton();
        _liveLabels = 0;
    }

    public override void HandleMessage(int msgId, object? para)
    {
        switch (msgId)
        {
            // The start and end of a skill need no separate handling, because the refresh reads
            // the present cooldowns itself.
            case MsgWall:
            case MsgBoomStart:
            case MsgBoomEnd:
            case MsgShakeStart:
            case MsgShakeEnd:
                updateSkillBtnState();
                break;
            // A message whose payload is not an ItemInfo matches no case and is ignored, without
            // sound or label.
            case MsgCoinLabel when para is ItemInfo coin:
                GameContext.Current.Sounds.Play("coin_collectpocket", 1f, 1f);
                FlyLabel("Coin1", "+" + coin.value.ToString(CultureInfo.InvariantCulture), coin.Transform.Position, counted: true);
                break;
            case MsgGreenCoinLabel when para is ItemInfo green:
                GameContext.Current.Sounds.Play("coin_collectpocket", 1f, 1f);
                FlyLabel("AddGreenCoin", GreenText(green.value), GreenLabelPoint(), counted: false);
                break;
        }
    }

    /// <summary>"+" and the green coin's value in hundredths (50 shows +0.5, 250 shows +2.5).</summary>
    internal static string GreenText(int value) => "+" + (value * 0.01m).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The analytics event of a stake button.</summary>
    internal static string StakeEvent(int stake)
        => stake <= CoinBattle.SingleCoinStake ? "Dozer_BtnClick_x1" : stake > CoinBattle.SmallStackStake ? "Dozer_BtnClick_x10" : "Dozer_BtnClick_x5";

    /// <summary>The stake of the list's button at <paramref name="index"/>: rows 13, 14, then 15 for every further button.</summary>
    internal static int StakeFor(int index)
    {
        // With three rows, index 0 gives row 13, index 2 gives row 15 and index 5, which would be
        // row 18, is held at 15. A missing row gives a stake of 0, and the cast drops any
        // fraction.
        int row = Math.Min(FirstStakeRow + index, LastStakeRow);
        return (int)(GameDataManager.Instance.t_anythingContainer.GetBean(row)?.value ?? 0f);
    }

    public void useWall()
    {
        GameData data = GameData.Singleton;
        // The free use is marked as spent before the skill starts, so the SetPage call at the end
        // already shows the video icon. In the video branch the value stays as it is and the page
        // does not change.
        if (data.adWallType <= 0)
        {
            data.adWallType = 1;
            WallSkill.Instance.Use();
            AnalyticsManager.LogEvent("Dozer_BtnClick_Wall");
            data.AddStatisticCount(DataID.wallSkillFreeCount, -1, true);
        }
        else
        {
            WindowCalls.RewardedVideo(() =>
            {
                AnalyticsManager.LogEvent("Dozer_BtnClick_AD_Wall");
                WallSkill.Instance.Use();
                GameData.Singleton.AddStatisticCount(DataID.wallSkillFreeCount, -1, true);
            });
        }

        SetPage(uis?.wallIconCtr, data.adWallType);
    }

    public void adAddCoin()
    {
        GameData data = GameData.Singleton;
        // Picked before the branch and captured by the video callback, so the stack that lands is
        // the one drawn at the press, not a new draw after the video.
        int stack = GameConfig.Instance?.GetAdRandomStactId() ?? GameConfig.DefaultAdStackId;
        if (data.adCoinType <= 0)
        {
            AnalyticsManager.LogEvent("Dozer_BtnClick_Coins");

            // The free stack is spent once it lies on the desk, not before.
            if (CoinBattle.Instance is { } battle && battle.SkillNewStack(stack))
            {
                data.adCoinType = 1;
            }
        }
        else
        {
            WindowCalls.RewardedVideo(() =>
            {
                AnalyticsManager.LogEvent("Dozer_BtnClick_AD_Coins");
                CoinBattle.Instance?.SkillNewStack(stack);
            });
        }

        // Reads the value after the attempt: if there is no battle or SkillNewStack answers false,
        // it is still 0 and the free icon stays.
        SetPage(uis?.coinIconCtr, data.adCoinType);
    }

    public void useShake()
    {
        AnalyticsManager.LogEvent("Shake_Ad");
        // Shake has no free use. The refresh comes after Use, so that the button reflects a
        // cooldown that has just begun.
        WindowCalls.RewardedVideo(() =>
        {
            ShakeSkill.Instance?.Use();
            updateSkillBtnState();
        });
    }

    /// <summary>
    /// The bomb button: while cooling down nothing; a free bomb while any are left (one is spent), else the bombs
    /// for a rewarded video, else the tip that no video could be loaded. The offer is made here, on the page: the
    /// skill window it would otherwise open is not part of the game.
    /// </summary>
    public void useBoom()
    {
        // Logged ahead of the cooldown check, so presses during the cooldown are counted too.
        AnalyticsManager.LogEvent("Btn_Boom");
        if (BoomSkill.Instance.IsCd())
        {
            return;
        }

        GameData data = GameData.Singleton;
        if (data.GetStatisticCount(DataID.boomSkillFreeCount) > 0)
        {
            AnalyticsManager.LogEvent(AnalyticsEventID.Boom_Free);
            // The count is lowered before the refresh, which reads it again: with one free bomb
            // left it drops to 0 and the button changes to its video look.
            BoomSkill.Instance.Use();
            data.AddStatisticCount(DataID.boomSkillFreeCount, -1, true);
            updateSkillBtnState();
        }
        else if (WindowCalls.IsRewardedVideoAvailable())
        {
            WindowCalls.RewardedVideo(() =>
            {
                AnalyticsManager.LogEvent(AnalyticsEventID.Boom_Ad);
                BoomSkill.Instance.Use();
                updateSkillBtnState();
            });
        }
        else
        {
            GameTool.ShowTip(AdFailed);
        }
    }

    /// <summary>More coins to drop, for a video (no control of the page is bound to it).</summary>
    public void addDropCoin()
    {
        // More coins are offered once the stock has run out; with any left the call does nothing.
        if (GameData.Singleton.GetStatisticCount(DataID.DropCoinCount) > 0)
        {
            return;
        }

        if (WindowCalls.IsRewardedVideoAvailable())
        {
            UIManager.Singleton.OpenWindow("GetCoinWindow", UILayer.Popup);
        }
        else
        {
            UIManager.Singleton.OpenAndSendMessage("CommonTipsWindow", UILayer.Popup, 1, AdFailed);
        }
    }

    /// <summary>The cash exchange (no control of the page is bound to it).</summary>
    public void winCash()
    {
        AnalyticsManager.LogEvent("Btn_WinCash");
        UIManager.Singleton.OpenWindow("ExchangeWindow", UILayer.HUD1);
    }

    public void adSpin()
    {
    }

    public void updateNextIn()
    {
    }

    public void updateDropCoin(int evtId, object? para)
    {
    }

    public void updateCoin(int evtId, object? para)
    {
        if (uis?.coinTxt is { } txt)
        {
            // The balance reads as it does on the road and in the garage: plain digits, no grouping.
            txt.Text = GameData.Singleton.GetStatisticCount(DataID.CoinCount).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void updateSkillBtnState()
    {
        if (uis is null)
        {
            return;
        }

        // The wall's cooldown sets three things at once: the countdown text, its background and
        // whether the button can be pressed.
        bool cooling = WallSkill.Instance.IsCd();
        if (uis.wallCDTxt is { } cd)
        {
            cd.Visible = cooling;
            long r = WallSkill.Instance.RemainingTime();
            if (r > 0)
            {
                // Hands this same method over as the callback, so the buttons are worked out
                // afresh from the skills and not from a state remembered here.
                GameTool.ShowRemainTime(cd, s => cd.Text = s, r, 2, updateSkillBtnState);
            }
        }

        _wallCDBg?.Visible = cooling;
        uis.adWallBtn?.Enabled = !cooling;
        // With no ShakeSkill instance there is no cooldown to ask about, and the button stays
        // enabled.
        _shakeBtn?.Enabled = ShakeSkill.Instance is not { } shake || !shake.IsCd();
        UpdateBoomButton();
    }

    private void UpdateBoomButton()
    {
        if (_boomBtn is null)
        {
            return;
        }

        BoomSkill boom = BoomSkill.Instance;
        bool cooling = boom.IsCd();
        _boomBtn.Enabled = !cooling;
        bool free = GameData.Singleton.GetStatisticCount(DataID.boomSkillFreeCount) > 0;
        foreach (GObject? o in _boomFree)
        {
            o?.Visible = free;
        }

        foreach (GObject? o in _boomVideo)
        {
            o?.Visible = !free;
        }

        // The cooldown runs on the wall clock: look again once it should be over.
        if (cooling && !_boomRefreshPending && contentPane is not null)
        {
            // Set before the call is scheduled, because this method runs on each skill message and
            // would otherwise pile up delayed calls during one cooldown.
            _boomRefreshPending = true;
            TweenExt.delayedCall(contentPane.DisplayObject, boom.RemainingTime(), _ =>
            {
                // Cleared before the refresh: if the bomb is still cooling by then,
                // UpdateBoomButton can schedule another look for the time that remains.
                _boomRefreshPending = false;
                updateSkillBtnState();
            });
        }
    }

    private void close()
    {
        UIManager.Singleton.CloseWindow(Name);
        CoinBattle.Instance?.Pause();
        GameContext.Current.Level.DriveOnFromStop();
    }

    private void HideStartButton()
    {
        uis?.startBtn?.Visible = false;
        // Reached from the first touch and again from OnClose; the null check lets the second call
        // pass without unregistering twice.
        if (_firstTouch is not null)
        {
            InputManager.Singleton.UnRegisterMouseDownHandle(_firstTouch);
            _firstTouch = null;
        }
    }

    private void BindStakes()
    {
        if (uis?.coinCountList is not { } list)
        {
            return;
        }

        for (int i = 0; i < list.NumChildren; i++)
        {
            GObject item = list.GetChildAt(i);
            int stake = StakeFor(i);
            // The stake travels on the button itself, so the click handler below needs neither the
            // index nor the table.
            item.Data = stake;
            item.Text = GameTool.FormatNumber(stake);
        }

        list.OnClickItem.Add(ctx =>
        {
            // A clicked item without an int in Data, or a click while no battle exists, changes no
            // stake and logs nothing.
            if (ctx.Data is GObject { Data: int stake } && CoinBattle.Instance is { } battle)
            {
                battle.perCoinCount = stake;
                AnalyticsManager.LogEvent(StakeEvent(stake));
            }
        });
        if (list.NumChildren > 0)
        {
            list.SelectedIndex = 0;
        }

        if (CoinBattle.Instance is { } b)
        {
            // Gives the battle the stake of the preselected first button, so that coins dropped
            // before any click on the list cost what the page shows.
            b.perCoinCount = StakeFor(0);
        }
    }

    private void TakeCamera()
    {
        if (CameraCtr.Instance is not { } cam)
        {
            return;
        }

        // Must be read before SetFollowType, or OnHide would restore the table's own follow type
        // and leave the camera there.
        cameraType = cam.followType;
        cam.SetFollowType(CameraCtr.FollowType.PushCoin, false);
        Car? truck = DriveScene.Current.Holder?.Truck;
        // The second test of truck uses the engine object's own truth value, beyond the plain null
        // check. Without a usable truck or road info the look point passed is null.
        cam.SetRoadForward(Vector3.UnitZ, truck is not null && truck ? truck.curRoadInfo?.pushCoinCameraLookPoint : null);
        if (contentPane is not null)
        {
            // Asks for the camera controller again when the delay is over instead of using the one
            // captured now, and does nothing if it is gone.
            TweenExt.delayedCall(contentPane.DisplayObject, CullingDelay, _ => CameraCtr.Instance?.SetPushCoinCullingMask());
        }
    }

    private void FlyLabel(string item, string label, Vector3 world, bool counted)
    {
        // Without the layer or the label object the method leaves before counting, so
        // LiveCoinLabels is not raised for a label that cannot finish.
        if (uis?.coinNumLayer.root is not { } layer || UIPackage.CreateObject(WinResConfig.PushCoinWindow.package, item) is not GComponent obj)
        {
            return;
        }

        if (obj.GetChild("txt") is { } txt)
        {
            txt.Text = label;
        }

        layer.AddChild(obj);
        Vector2 p = WorldToUI(world);
        // Centres the label on the point and starts it above. For a point at (300, 500) and a
        // label 80 wide it starts at (260, 400) and, with y running down, rises to y 190.
        obj.SetXY(p.X - (obj.Width / 2f), p.Y - LabelStartAbove);
        if (counted)
        {
            _liveLabels++;
        }

        Tweens.To(obj.Y, obj.Y - LabelRise, LabelSeconds, y => obj.Y = y).SetTarget(obj).OnComplete(() =>
        {
            if (counted)
            {
                // OnClose sets the count to 0 while labels may still be in flight; the lower bound
                // keeps a late finish from taking it to -1.
                _liveLabels = Math.Max(0, _liveLabels - 1);
            }

            obj.Parent?.RemoveChild(obj, true);
        });
    }

    private static Vector3 GreenLabelPoint()
    {
        // Green labels appear at a random offset around the coin root, not at the coin's own
        // position, so several in a row do not cover each other exactly. Without a root the world
        // origin is the centre.
        Vector3 root = CoinBattle.Instance?.coinRoot is { } r && r ? r.Position : Vector3.Zero;
        return root + new Vector3(Rand.Range(-1.5f, 1.5f), Rand.Range(-1f, 1f), Rand.Range(-0.3f, 1f));
    }

    /// <summary>The UI root's point over a world position, seen by the main camera.</summary>
    private static Vector2 WorldToUI(Vector3 world)
    {
        if (Camera.Main is not { } cam)
        {
            return Vector2.Zero;
        }

        Vector3 screen = cam.WorldToScreenPoint(world);
        // Screen points count y from the bottom and the UI from the top, hence the flip: on a
        // screen 1920 high, y 500 becomes 1420. The result is then scaled to logical units and
        // made local to the UI root.
        var topLeft = new Vector2(screen.X, Screen.Height - screen.Y);
        return GRoot.Inst.GlobalToLocal(GRoot.Inst.ScreenToLogical(topLeft));
    }

    private static void SetPage(Controller? c, int page)
    {
        // A page number outside the controller's range is ignored and the present page stays, so a
        // stored value the page design does not know cannot select a missing page.
        if (c is not null && page >= 0 && page < c.PageCount)
        {
            c.SelectedIndex = page;
        }
    }
}
