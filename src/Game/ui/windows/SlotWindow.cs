using System.Globalization;
using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The slot machine at the slot station. The page only shows the balance and the back button; the player bets
/// and spins with the 3D buttons on the machine (<see cref="SlotModelButton"/>, message 1 with the button's name).
/// A spin draws its outcome by weight first and then turns the reels to show it; the prize is paid as the last
/// reel comes to rest. Five free spins at the smallest bet follow a rewarded video.
/// </summary>
public class SlotWindow : BaseWindow
{
    // Music while the machine shows, and after.
    private const float MachineMusicVolume = 0.22f;
    private const float MusicVolume = 0.425f;
    private const string DriveMusic = "bgm4";

    // Reels: the main turn of reel j lasts 2.5 + 0.5 j seconds and overshoots; then it settles back.
    private const float ReelSeconds = 2.5f;
    private const float ReelStagger = 0.5f;
    private const float ReelOvershoot = 15f;
    private const float ReelSettleSeconds = 0.35f;

    // The result comes 3.4 s after the press (0.1 s before the third reel ends its main turn).
    private const float ResultSeconds = 3.4f;
    private const float FreeSpinGap = 0.5f;
    private const int FreeSpinsPerVideo = 5;
    private const int FreeSpinBetButton = 1;

    // Effects: the win burst at the machine's origin, confetti at the marquee and a burst at the reels.
    private const float WinEffectSeconds = 3f;
    private const float ReelEffectSeconds = 5f;
    private static readonly Vector3 ColourEffectPos = new(-0.03f, 3.179f, 0.889f);
    private static readonly Vector3 ReelEffectPos = new(0f, 2.308f, 0.85f);

    // The t_anything row whose value is the machine's starting bet.
    private const int StartBetRow = 3;

    public UIExport_SlotWindowByName? uis;
    public Transform? model;
    public ModelAnimation? spinAnim;
    public List<Transform> axisTramss = [];
    public List<float> targetAngles = [];
    public bool isSpin;
    public long spinCoin = SlotRules.MinBet;
    public int multValue;
    public WorldText? xiazhuTxt;
    public WorldText? winTxt;
    public Transform? winIcon;
    public int freeSpinCount;
    public int freeSpinLostCount;
    public int spinCount;

    private readonly float[] _targets = new float[SlotMachineModel.ReelCount];

    public SlotWindow()
        : base("SlotWindow")
    {
    }

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.SlotWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_SlotWindowByName(contentPane);
        TapAnimBinding.BindClick(uis.backBtn, back);
        EventDispatcher.Singleton.AddListener(DataID.CoinCount, updateCoin);
    }

    protected override void OnShown()
    {
        spinCount = 0;
        freeSpinCount = 0;
        freeSpinLostCount = 0;
        multValue = 0;
        Enter();
        UIManager.Singleton.HideWindow("MainWindow");
        updateCoin(0, null);
        selectMultValue(1);
        AnalyticsManager.LogEvent(AnalyticsEventID.Slots_Enter, "levelId", GameData.Singleton.curLevel);
        AudioHelper.Singleton.SetBGMVolume(MachineMusicVolume);
    }

    protected override void OnHide()
    {
        UIManager.Singleton.OpenWindow("MainWindow", UILayer.MainUI, true, 0);
        AudioHelper.Singleton.SetBGMVolume(MusicVolume);
    }

    public override void HandleMessage(int msgId, object? para)
    {
        if (msgId == SlotModelButton.PressMessage && para is string name)
        {
            onButtonPush(name);
        }
    }

    /// <summary>Takes the station's machine: its reels, texts and buttons, and turns the camera to it.</summary>
    public void Enter()
    {
        spinCoin = (long)(GameDataManager.Instance.t_anythingContainer.GetBean(StartBetRow)?.value ?? SlotRules.MinBet);
        RoadInfo? station = DriveScene.Current.Station;
        model = station?.slotModel;
        if (model is null || !model)
        {
            Log.Warning("slot window: the station has no slot machine");
            model = null;
        }

        Button("freeSpin")?.SetFreeSpinCount(0);
        xiazhuTxt = Find("xiazhuTxt")?.GameObject.GetComponent<WorldText>();
        winTxt = Find("winTxt")?.GameObject.GetComponent<WorldText>();
        winIcon = Find("winIcon");
        winIcon?.GameObject.SetActive(false);
        spinAnim = model?.GameObject.GetComponent<ModelAnimation>();
        axisTramss.Clear();
        foreach (string reel in SlotMachineModel.ReelNames)
        {
            if (Find(reel) is { } t)
            {
                axisTramss.Add(t);
            }
        }

        if (CameraCtr.Instance is { } cam && station?.slotCameraLookPoint is { } look)
        {
            cam.SetRoadForward(Vector3.UnitZ, look);
            cam.SetFollowType(CameraCtr.FollowType.Slot, false);
        }

        SetWinText(string.Empty);
        AudioHelper.Singleton.StopBGM();
    }

    private void updateCoin(int eid, object? para)
    {
        if (uis?.coinTxt is { } t)
        {
            // Set as characters: a coin picked up while driving makes no string.
            Span<char> digits = stackalloc char[20];
            GameData.Singleton.GetStatisticCount(DataID.CoinCount).TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
            t.SetText(digits[..n]);
        }
    }

    /// <summary>A 3D button was pressed. Ignored while the reels turn or a free-spin run goes on.</summary>
    public void onButtonPush(string name)
    {
        if (isSpin || freeSpinCount > 0)
        {
            return;
        }

        AudioHelper.Singleton.Play("sound_button");
        switch (name)
        {
            case "x1":
                selectMultValue(1);
                break;
            case "x2":
                selectMultValue(2);
                break;
            case "x3":
                selectMultValue(3);
                break;
            case "spin":
                Spin(false, null);
                break;
            case "freeSpin":
                freeSpin();
                break;
        }
    }

    public void selectMultValue(int v)
    {
        spinCoin = SlotRules.BetFor(v);
        xiazhuTxt?.Text = spinCoin.ToString(CultureInfo.InvariantCulture);
        if (v == multValue)
        {
            return;
        }

        if (multValue != 0)
        {
            Button("x" + multValue.ToString(CultureInfo.InvariantCulture))?.Off();
        }

        multValue = v;
        Button("x" + v.ToString(CultureInfo.InvariantCulture))?.On();
    }

    /// <summary>Five free spins at the smallest bet for a rewarded video; the bet in force comes back after them.</summary>
    public void freeSpin()
    {
        int c = multValue;
        void Next()
        {
            if (freeSpinCount <= 0)
            {
                selectMultValue(c);
                return;
            }

            Tweens.DelayedCall(FreeSpinGap, () => Spin(true, Next)).SetTarget(this);
        }

        WindowCalls.RewardedVideo(() =>
        {
            freeSpinLostCount = 0;
            freeSpinCount = FreeSpinsPerVideo;
            Button("freeSpin")?.SetFreeSpinCount(FreeSpinsPerVideo);
            selectMultValue(FreeSpinBetButton);
            Spin(true, Next);
        });
    }

    public void Spin(bool isFree, Action? onCmp)
    {
        if (isSpin)
        {
            return;
        }

        Button(isFree ? "freeSpin" : "spin")?.OnOff();
        spinCount++;
        SetWinText(string.Empty);
        winIcon?.GameObject.SetActive(false);

        GameData data = GameData.Singleton;
        if (!isFree)
        {
            if (data.GetStatisticCount(DataID.CoinCount) < spinCoin)
            {
                contentPane?.GetTransition("needCoin")?.Play();
                return;
            }

            data.AddStatisticCount(DataID.CoinCount, -spinCoin, true);
        }

        freeSpinCount--;
        Button("freeSpin")?.SetFreeSpinCount(freeSpinCount);
        isSpin = true;

        IReadOnlyList<t_slotBean> rows = GameDataManager.Instance.t_slotContainer.getList();
        int w = SlotRules.DrawOutcome(rows);
        w = SlotRules.Protect(w, isFree, ref freeSpinLostCount);
        SlotRules.ReelTargets(w, _targets);
        targetAngles.Clear();
        targetAngles.AddRange(_targets);

        // Analytics and payout both read the drawn row.
        int m = SlotRules.Magnification(rows, w);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "slot spin free={0} bet={1} outcome={2} pays={3}", isFree ? 1 : 0, isFree ? 0 : spinCoin, w, m * spinCoin));
        long lastCoin = data.GetStatisticCount(DataID.CoinCount);
        int level = data.curLevel;
        if (isFree)
        {
            AnalyticsManager.LogEvent(AnalyticsEventID.Slots_BtnClick_AD_FreeSpin, "levelId", level, "lastCoin", lastCoin, "winMultipleId", m);
        }
        else
        {
            AnalyticsManager.LogEvent(AnalyticsEventID.Slots_BtnClick_Spin, "levelId", level, "betCoin", spinCoin, "lastCoin", lastCoin, "winMultipleId", m);
        }

        for (int j = 0; j < axisTramss.Count && j < _targets.Length; j++)
        {
            TurnReel(axisTramss[j], _targets[j], ReelSeconds + (ReelStagger * j));
        }

        spinAnim?.Play(SlotMachineModel.PlayClip);
        AudioHelper.Singleton.Play("sound_slots_rolling", 1f, 1f, ResultSeconds);

        long bet = spinCoin;
        Tweens.DelayedCall(ResultSeconds, () =>
        {
            isSpin = false;
            if (SlotRules.IsWin(w))
            {
                PayOut(w, m, bet);
            }

            onCmp?.Invoke();
        }).SetTarget(this);
    }

    private void PayOut(int w, int magnification, long bet)
    {
        bool big = w == SlotRules.BigWinRow;
        PlaceEffect(big ? "Effect/effect_superwin" : "Effect/effect_win", Vector3.Zero, WinEffectSeconds);
        AudioHelper.Singleton.Play(big ? "sound_slots_win2" : "sound_slots_win1");
        long prize = magnification * bet;
        CoinFlight.Fly(contentPane);
        GameData.Singleton.AddStatisticCount(DataID.CoinCount, prize, true);
        SetWinText(prize.ToString(CultureInfo.InvariantCulture));
        winIcon?.GameObject.SetActive(true);
        PlaceEffect("Effect/effect_clolor", ColourEffectPos, WinEffectSeconds);
        PlaceEffect("Effect/effect_win", ReelEffectPos, ReelEffectSeconds);
    }

    /// <summary>Turns a reel from where it stands to its target and 15 degrees on, then settles it back.</summary>
    private static void TurnReel(Transform reel, float target, float seconds)
    {
        float from = ReelAngle(reel);
        Tweens.KillByTarget(reel.GameObject);
        Tweens.To(from, target + ReelOvershoot, seconds, a => SetReel(reel, a)).SetEase(Ease.InOutCubic).SetTarget(reel.GameObject)
            .OnComplete(() =>
            {
                AudioHelper.Singleton.Play("sound_slots_rollstop");
                Tweens.To(target + ReelOvershoot, target, ReelSettleSeconds, a => SetReel(reel, a)).SetTarget(reel.GameObject);
            });
    }

    /// <summary>The reel's turn about its x axis, degrees in (-180, 180], read from where its up points.</summary>
    internal static float ReelAngle(Transform reel)
    {
        Vector3 up = Vector3.Transform(Vector3.UnitY, reel.LocalRotation);
        return MathF.Atan2(up.Z, up.Y) * 180f / MathF.PI;
    }

    private static void SetReel(Transform reel, float degrees)
    {
        if (reel)
        {
            reel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
        }
    }

    private void PlaceEffect(string path, Vector3 local, float seconds)
    {
        if (model is null || !model || ResHelper.InstantiateResourcesModel(path) is not { } eft)
        {
            return;
        }

        eft.Transform.SetParent(model, false);
        eft.Transform.LocalPosition = local;
        eft.Transform.LocalRotation = Quaternion.Identity;
        EngineObject.Destroy(eft, seconds);
    }

    /// <summary>Leaves the machine: maybe an interstitial, the camera back behind the truck, on to the next level.</summary>
    public void back()
    {
        if (isSpin || freeSpinCount > 0)
        {
            return;
        }

        WindowCalls.ExitInterstitial(RemoteConfigID.SlotsExitChaye, 30);
        isSpin = false;
        CameraCtr.Instance?.SetFollowType(CameraCtr.FollowType.Normal, false);
        UIManager.Singleton.HideWindow(Name);
        GameContext.Current.Level.DriectToLoadingPoint();
        AudioHelper.Singleton.PlayBGM(DriveMusic);
        AnalyticsManager.LogEvent(AnalyticsEventID.Slots_BtnClick_Exit, "levelId", GameData.Singleton.curLevel, "spinCount", spinCount,
            "lastCoin", GameData.Singleton.GetStatisticCount(DataID.CoinCount));
    }

    private void SetWinText(string text)
    {
        winTxt?.Text = text;
    }

    private Transform? Find(string name) => model is not null && model ? model.FindDeep(name) : null;

    private SlotModelButton? Button(string name) => Find(name)?.GameObject.GetComponent<SlotModelButton>();
}
