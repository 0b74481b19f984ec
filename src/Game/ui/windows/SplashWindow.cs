using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// The intro over the freshly loaded level: the full splash with the logo on the first start of the run, and
/// afterwards (the next level, a replay) only a short fade from the splash colour, so the player stays in the
/// world. Hides itself when done; the fade never takes the input.
/// </summary>
public class SplashWindow : BaseWindow
{
    private const float ShowTime = 1.5f;

    /// <summary>Length of the fade between levels (seconds of real time).</summary>
    public const float FadeTime = 0.35f;

    private const string Backdrop = "bg";

    public UIExport_SplashWindowByName? uis;

    /// <summary>True once the full splash has played in this run.</summary>
    public bool splashShown;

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

        Tweens.KillByTarget(root.DisplayObject);
        Tweens.KillByTarget(root);
        bool full = !splashShown;
        splashShown = true;
        for (int i = 0; i < root.NumChildren; i++)
        {
            GObject child = root.GetChildAt(i);
            child.Visible = full || child.Name == Backdrop;
            if (child.Name == Backdrop)
            {
                child.Touchable = full;
            }
        }

        if (full)
        {
            root.GetTransition("splash")?.Play();
            Tweens.DelayedCall(ShowTime, () => UIManager.Singleton.HideWindow(Name)).SetTarget(root.DisplayObject);
            return;
        }

        root.GetTransition("splash")?.Stop(false, false);
        root.Alpha = 1f;
        root.TweenFade(0f, FadeTime).SetEase(Ease.InQuad).SetIgnoreTimeScale()
            .OnComplete(() => UIManager.Singleton.HideWindow(Name));
    }

    protected override void OnHide()
    {
        if (contentPane is { } root)
        {
            Tweens.KillByTarget(root);
            root.Alpha = 1f;
        }
    }
}
