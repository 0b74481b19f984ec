/*
 * Offers two ways out of the stop, both ending in carLevel, which sets the truck moving again.
 * OnInit builds the page and binds the buttons; OnShown plays the intro and delays the decline
 * button. The player's choice then runs enter, which acts only from the video callback, or back,
 * which acts at once.
 */
namespace SteadyHaul.Game;

/// <summary>The trailer stop: hook a trailer on for a rewarded video, or drive on without one.</summary>
public class TrailEntryWindow : BaseWindow
{
    /// <summary>
    /// Null until OnInit has built the page, hence the null-conditional access in OnShown.
    /// </summary>
    public UIExport_TrailEntryWindowByName? uis;

    public TrailEntryWindow()
        : base("TrailEntryWindow")
    {
    }

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.TrailEntryWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_TrailEntryWindowByName(contentPane);
        TapAnimBinding.BindClick(uis.enterBtn, enter);
        TapAnimBinding.BindClick(uis.nothanksBtn, back);
    }

    protected override void OnShown()
    {
        contentPane?.GetTransition("show")?.Play();
        DelayShowDeclineButton(uis?.nothanksBtn);
        AnalyticsManager.LogEvent("Trail_Enter", "levelId", GameData.Singleton.curLevel);
    }

    private void enter()
    {
        // Window and truck stay as they are until this callback runs; AddTrailCar comes before
        // carLevel so the trailer is requested before the truck is sent on.
        WindowCalls.RewardedVideo(() =>
        {
            UIManager.Singleton.HideWindow(Name);
            GameContext.Current.Level.AddTrailCar();
            carLevel();
            AnalyticsManager.LogEvent("Trail_BtnClick_AD_OverLoad", "levelId", GameData.Singleton.curLevel);
        });
    }

    private void back()
    {
        UIManager.Singleton.HideWindow(Name);
        carLevel();
        AnalyticsManager.LogEvent("Trail_BtnClick_Exit", "levelId", GameData.Singleton.curLevel);
    }

    /// <summary>Sends the truck on along the current segment's "levelPoint" way points.</summary>
    private static void carLevel() => GameContext.Current.Level.DriveOnFromStop();
}
