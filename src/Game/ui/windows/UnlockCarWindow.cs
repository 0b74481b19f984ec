using System.Numerics;
using Data.Beans;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// A truck that has just become the player's to take: completed by the stars of a level (message 1: taken for a
/// rewarded video, or left for later in the garage) or won on the prize wheel (message 2: owned at once). It turns
/// on a stage with its speed and load, and once owned the player drives it.
/// </summary>
public class UnlockCarWindow : BaseWindow
{
    // Pop-in: from a tenth of the size with an overshoot, fading in quickly.
    private const float PopFromScale = 0.1f;
    private const float PopScaleTime = 0.5f;
    private const float PopFromAlpha = 0.1f;
    private const float PopFadeTime = 0.15f;

    // Bars
    private const int SpeedRow = 1;
    private const int LoadRow = 2;
    private const float SpeedTweenTime = 0.3f;
    private const float LoadTweenTime = 0.4f;

    public const string WinCarEffect = "effect_wincar";

    private static readonly Vector3 StagePosition = new(0f, -780f, -780f);

    public readonly DisplayStage stage = new(DisplayStage.SkinView, ModelLayers.UIModel, StagePosition);
    public t_carBean? curNewCarCfg;
    public UIExport_UnlockCarWindowByName? uis;
    public bool pay;
    public bool isLevelUp = true;

    // Set once "no thanks" or "drive" has started the window's exit: a second press must not restart it.
    private bool _leaving;

    public UnlockCarWindow()
        : base("UnlockCarWindow")
    {
    }

    public GameObject? sceneObj => stage.sceneObj;

    public Transform? carRoot => stage.carRoot;

    public RenderTexture? renderTexture => stage.renderTexture;

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.UnlockCarWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_UnlockCarWindowByName(contentPane);
        TapAnimBinding.BindClick(uis.freeBtn, free);
        TapAnimBinding.BindClick(uis.nothanksBtn, back);
        TapAnimBinding.BindClick(uis.driveBtn, drive);
    }

    protected override void OnShown()
    {
        if (uis is not { } u)
        {
            return;
        }

        isLevelUp = true;
        _leaving = false;
        UIManager.DestroyUIEft(u.eftGraph);
        if (contentPane is { } pane)
        {
            pane.Visible = false;
            UIAnimTool.DelayScaleFadeShow(pane, 0f, PopFromScale, PopScaleTime, Ease.OutBack, PopFromAlpha, PopFadeTime, Ease.Linear);
        }

        u.showDriveCtr?.SelectedIndex = 0;
        stage.Show(u.modelLoader);
        GameContext.Current.Part<GravityMode>().Fixed = false;
        pay = false;
        DelayShowDeclineButton(u.nothanksBtn);
    }

    protected override void OnHide()
    {
        GameContext.Current.Part<GravityMode>().Fixed = true;
        stage.ClearCar();
        stage.Hide();
        UIManager.DestroyUIEft(uis?.eftGraph);
    }

    protected override void OnClose() => stage.Hide();

    public override void HandleMessage(int msgId, object? para)
    {
        if (para is not t_carBean row || uis is not { } u)
        {
            return;
        }

        switch (msgId)
        {
            case 1:
                isLevelUp = true;
                curNewCarCfg = row;
                showCar(row);
                UIManager.ShowEft(WinCarEffect, u.eftGraph);
                break;
            case 2:
                isLevelUp = false;
                curNewCarCfg = row;
                showCar(row);
                Own(row);
                GameContext.Current.Level.LoadCar(false, false, false);
                UIManager.ShowEft(WinCarEffect, u.eftGraph);
                u.showDriveCtr?.SelectedIndex = 1;
                break;
        }
    }

    /// <summary>The truck on the stage and the bars filled for it.</summary>
    public void showCar(t_carBean? cfg)
    {
        if (cfg is null)
        {
            return;
        }

        stage.ShowCar(cfg);
        GarageWindow.TweenBar(uis?.speedProgress, cfg.speed, SpeedRow, SpeedTweenTime);
        GarageWindow.TweenBar(uis?.loadProgress, cfg.load, LoadRow, LoadTweenTime);
    }

    private void free()
    {
        if (pay)
        {
            return;
        }

        WindowCalls.RewardedVideo(() =>
        {
            if (pay || !IsShow || curNewCarCfg is not { } car)
            {
                return;
            }

            // The result window below pays the level's coins only from its own buttons: pay them before it goes.
            if (UIManager.Singleton.GetWindow("SuccessWindow") is SuccessWindow success)
            {
                success.CollectReward();
            }

            UIManager.Singleton.CloseWindow("SuccessWindow");
            pay = true;
            uis?.showDriveCtr?.SelectedIndex = 1;
            Own(car);
            GameContext.Current.Level.LoadCar(false, false, false);
            AnalyticsManager.LogEvent("NewTruck_BtnClick_AD_Get", "levelId", GameData.Singleton.curLevel, "carId", car.t_id);
            drive();
        });
    }

    private void back()
    {
        if (!IsShow || _leaving)
        {
            return;
        }

        _leaving = true;
        HideAnim(TapAnim.scale, 1.05f, 0.1f, 0f, 0.3f);
        AnalyticsManager.LogEvent("NewTruck_BtnClick_Giveup", "levelId", GameData.Singleton.curLevel, "carId", curNewCarCfg?.t_id ?? 0);
    }

    private void drive()
    {
        if (!IsShow || _leaving)
        {
            return;
        }

        _leaving = true;
        HideAnim(TapAnim.scale, 1.05f, 0.1f, 0f, 0.3f);
        if (isLevelUp)
        {
            GameContext.Current.Level.StatisticsEnd();
        }
    }

    private static void Own(t_carBean car)
    {
        GameData data = GameData.Singleton;
        data.SetCarUnlock(car.t_id);
        data.curUsedCarId = car.t_id;
        RecordSaver.Instance?.RequestSave();
    }
}
