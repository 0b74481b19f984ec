/*
 * Asks for a star rating and remembers that the player answered. The star clicks store the choice
 * as the page of starCountCtr, which rate() reads back, so no field holds the count.
 */
using System.Globalization;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>The rating request: pick 1 to 5 stars, then rate (five stars go to the store page) or ask later.</summary>
public class CommentWindow : BaseWindow
{
    private const string RatedKey = "gprate";
    private const int StarButtons = 5;

    public UIExport_CommentWindowByName? uis;

    public CommentWindow()
        : base("CommentWindow")
    {
    }

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.CommentWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_CommentWindowByName(contentPane);
        uis.laterBtn?.OnClick.Add(() => UIManager.Singleton.HideWindow(Name));
        uis.rateBtn?.OnClick.Add(rate);

        // Each star of the row selects its count.
        for (int i = 1; i <= StarButtons; i++)
        {
            // Declared inside the loop so that each click handler keeps its own page; capturing i
            // would leave the handlers sharing its final value, 6.
            string page = i.ToString(CultureInfo.InvariantCulture);
            contentPane?.GetChild("star" + page)?.OnClick.Add(() => uis.starCountCtr?.SelectedPage = page);
        }
    }

    protected override void OnShown() => contentPane?.GetTransition("show")?.Play();

    private void rate()
    {
        if (uis?.starCountCtr?.SelectedPage == "5")
        {
            GameTool.OpenGooglePlay();
        }

        // Written for whatever count was picked, even none. The later button skips this, so
        // putting the request off leaves the key untouched.
        GameStores.Prefs.SetInt(RatedKey, 1);
        GameStores.Prefs.Save();
        UIManager.Singleton.CloseWindow(Name);
    }
}
