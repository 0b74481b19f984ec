/*
 * Runs the choice at a shop stop. Message 1 hands in the car row on offer, and without one the
 * video's callback grants nothing. OnInit wires the two buttons: free unlocks the car, makes it
 * the current one and loads it once the video has paid out, while back keeps the car in use. Both
 * hide the window and send the truck to the loading point. The pay flag records that the car was
 * granted.
 */
using Data.Beans;

namespace SteadyHaul.Game;

/// <summary>
/// The shop stop's offer: the truck rolled out in front of the shop is the player's for a rewarded video, or the
/// player declines and drives on to the next loading point.
/// </summary>
public class NewCarWindow : BaseWindow
{
    public t_carBean? curNewCarCfg;
    public UIExport_NewCarWindowByName? uis;
    public bool pay;

    public NewCarWindow()
        : base("NewCarWindow")
    {
    }

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.NewCarWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_NewCarWindowByName(contentPane);
        uis.freeBtn?.OnClick.Add(free);
        uis.nothanksBtn?.OnClick.Add(back);
    }

    protected override void OnShown()
    {
        // The buttons hide the window rather than close it, so this instance can be shown again; a
        // flag left from an earlier grant would make free return at once.
        pay = false;
        DelayShowDeclineButton(uis?.nothanksBtn);
    }

    public override void HandleMessage(int msgId, object? para)
    {
        if (msgId == 1)
        {
            curNewCarCfg = para as t_carBean;
        }
    }

    private void free()
    {
        if (pay)
        {
            return;
        }

        WindowCalls.RewardedVideo(() =>
        {
            // The offer may have been declined while the video played.
            if (pay || !IsShow || curNewCarCfg is not { } car)
            {
                return;
            }

            // Set before anything is granted, so a repeated callback stops at the check above.
            // LoadCar is passed no car id, which is why curUsedCarId changes before it is called.
            pay = true;
            UIManager.Singleton.HideWindow(Name);
            GameData data = GameData.Singleton;
            data.SetCarUnlock(car.t_id);
            data.curUsedCarId = car.t_id;
            RecordSaver.Instance?.RequestSave();
            IWindowLevelFlow level = GameContext.Current.Level;
            level.LoadCar(false, false, false);
            level.MoveFromShopToLoadingPoint();
            AnalyticsManager.LogEvent("Shop_BtnClick_Free", "levelId", data.curLevel, "carId", car.t_id);
        });
    }

    private void back()
    {
        // A second tap after the window is hidden would otherwise send the truck off again.
        if (!IsShow)
        {
            return;
        }

        if (!pay)
        {
            WindowCalls.ExitInterstitial(RemoteConfigID.ShopExitChaye, 30);
        }

        UIManager.Singleton.HideWindow(Name);
        GameContext.Current.Level.MoveFromShopToLoadingPoint();
        GameData data = GameData.Singleton;
        AnalyticsManager.LogEvent("Shop_BtnClick_NoThanks", "levelId", data.curLevel, "carId", data.curUsedCarId);
    }
}
