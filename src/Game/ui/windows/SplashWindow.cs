using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>A short intro over the freshly loaded level; hides itself after its animation.</summary>
public class SplashWindow : BaseWindow
{
    private const float ShowTime = 1.5f;

    public UIExport_SplashWindowByName? uis;

    public SplashWindow()
        : base("SplashWindow")
    {
    }

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.SplashWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_SplashWindowByName(contentPane);
    }

    protected override void OnShown()
    {
        if (contentPane is not { } root)
        {
            return;
        }

        root.GetTransition("splash")?.Play();
        Tweens.KillByTarget(root.DisplayObject);
        Tweens.DelayedCall(ShowTime, () => UIManager.Singleton.HideWindow(Name)).SetTarget(root.DisplayObject);
    }
}
