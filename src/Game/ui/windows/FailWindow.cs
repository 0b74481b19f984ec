/*
 * Offers a way on after a crash. The level sends the cause by message, and OnShown sets the
 * picture, works out the price and colours it by the player's balance. The two continue paths hide
 * the window and then call Rebirth, while replay restarts the level. needCoin holds the price
 * between showing it and charging it.
 */
using System.Globalization;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>The truck was destroyed: continue for a rewarded video or for coins, or replay the level.</summary>
public class FailWindow : BaseWindow
{
    // Continue price: per level, capped
    private const long CoinsPerLevel = 80;
    /// <summary>
    /// Reached from level 63: level 62 asks 4960, while 63 would ask 5040 and is cut to 5000.
    /// </summary>
    private const long MaxContinuePrice = 5000;

    private static readonly Color EnoughCoins = Color.White;
    private static readonly Color TooFewCoins = new(0.66f, 0f, 0.11f, 1f);

    public UIExport_FailWindowByName? uis;
    public long needCoin;

    /// <summary>What destroyed the truck; the picture follows it (message 1 from the level).</summary>
    public CrashCause cause = CrashCause.Fall;

    public FailWindow()
        : base("FailWindow")
    {
        // OnShown replaces this with the level's price.
        needCoin = 4000;
    }

    /// <summary>Coins asked for continuing at <paramref name="level"/>.</summary>
    public static long ContinuePrice(int level) => Math.Min(MaxContinuePrice, level * CoinsPerLevel);

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.FailWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_FailWindowByName(contentPane);
        TapAnimBinding.BindClick(uis.replayBtn, replay);
        TapAnimBinding.BindClick(uis.adContinueBtn, adRebirth);
        TapAnimBinding.BindClick(uis.coinContinueBtn, coinRebirth);
    }

    public override void HandleMessage(int msgId, object? para)
    {
        if (msgId == FailWindowMsg.ShowCause)
        {
            cause = CrashCauses.FromEvent(para);
            // The message may arrive when the window is already up, so the picture is set here as
            // well as in OnShown.
            ShowCause();
        }
    }

    private void ShowCause() => contentPane?.GetController("cause")?.SelectedPage = CrashCauses.Page(cause);

    protected override void OnShown()
    {
        ShowCause();
        contentPane?.GetTransition("show")?.Play();
        if (UIManager.Singleton.IsWindowOpen("SuccessWindow"))
        {
            UIManager.Singleton.HideWindow("SuccessWindow");
        }

        needCoin = ContinuePrice(GameData.Singleton.curLevel);
        if (uis?.coinContinueBtn is { } coinBtn)
        {
            coinBtn.Title = needCoin.ToString(CultureInfo.InvariantCulture);
            // The colour is only a hint and the button stays active; coinRebirth checks the
            // balance itself.
            coinBtn.TitleColor = Coins() < needCoin ? TooFewCoins : EnoughCoins;
        }

        DelayShowDeclineButton(uis?.replayBtn);
    }

    private void adRebirth()
    {
        // Hiding the window and continuing wait for the video's callback, so until then the window
        // stays and the other choices remain.
        WindowCalls.RewardedVideo(() =>
        {
            AnalyticsManager.LogEvent("Fail_BtnClick_AD_Con", "levelId", GameData.Singleton.curLevel);
            UIManager.Singleton.HideWindow(Name);
            GameContext.Current.Level.Rebirth();
        });
    }

    private void coinRebirth()
    {
        // With too few coins the press does nothing and the window stays open. A balance equal to
        // the price is enough.
        if (Coins() < needCoin)
        {
            return;
        }

        UIManager.Singleton.HideWindow(Name);
        GameData.Singleton.AddStatisticCount(DataID.CoinCount, -needCoin, true);
        // Logged after the payment, so lastCoin is what remains: 1000 coins at a price of 800 are
        // logged as 200.
        AnalyticsManager.LogEvent("Fail_BtnClick_GoldCon", "levelId", GameData.Singleton.curLevel, "lastCoin", Coins(),
            "costCoin", needCoin);
        GameContext.Current.Level.Rebirth();
    }

    private void replay()
    {
        GameContext.Current.Level.ReStart();
        UIManager.Singleton.HideWindow(Name);
        AnalyticsManager.LogEvent("Fail_BtnClick_Replay", "levelId", GameData.Singleton.curLevel);
        WindowCalls.ExitInterstitial(RemoteConfigID.DeadChaye, 30);
    }

    private static long Coins() => GameData.Singleton.GetStatisticCount(DataID.CoinCount);
}
