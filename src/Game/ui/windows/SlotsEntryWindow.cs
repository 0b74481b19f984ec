/*
 * Two-way choice panel: OnInit builds the page and wires its two tap targets, and either handler
 * hides the window and then hands control to the level flow, towards the slot machine or the
 * loading point.
 */
namespace SteadyHaul.Game;

/// <summary>The offer at the slot station: drive to the slot machine, or tap anywhere else to drive on.</summary>
public class SlotsEntryWindow : BaseWindow
{
    public UIExport_SlotsEntryWindowByName? uis;

    public SlotsEntryWindow()
        : base("SlotsEntryWindow")
    {
    }

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.SlotsEntryWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_SlotsEntryWindowByName(contentPane);
        TapAnimBinding.BindClick(uis.slotBtn, toSlot);
        // A plain click listener, without TapAnimBinding; if the page has no such loader, nothing
        // is bound.
        uis.backLoader?.OnClick.Add(back);
    }

    private void toSlot()
    {
        UIManager.Singleton.HideWindow(Name);
        GameContext.Current.Level.MoveToSlot();
    }

    private void back()
    {
        UIManager.Singleton.HideWindow(Name);
        GameContext.Current.Level.MoveToLoadingPoint();
    }
}
