using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>Sound, music and vibration toggles; closes (and is rebuilt next time) on its close button.</summary>
public class SettingWindow : BaseWindow
{
    public UIExport_SettingWindowByName? uis;

    public SettingWindow()
        : base("SettingWindow")
    {
    }

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.SettingWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_SettingWindowByName(contentPane);
        TapAnimBinding.BindClick(uis.colseBtn, CloseAnimDefault);
        TapAnimBinding.BindClick(uis.audioBtn, toggleAudio);
        TapAnimBinding.BindClick(uis.vibrationBtn, toggleVibration);
        TapAnimBinding.BindClick(uis.musicBtn, toggleMusic);
    }

    protected override void OnShown()
    {
        ShowAnim(TapAnim.scale, 0.98f, 0.1f, 1.02f, 0.08f, 0.1f);

        // The toggles jump to their state when the window opens.
        Gears.DisableAllTweenEffect = true;
        updateState();
        Gears.DisableAllTweenEffect = false;
    }

    private void toggleMusic()
    {
        GameData data = GameData.Singleton;
        data.musicToggle = !data.musicToggle;
        updateState();
    }

    private void toggleAudio()
    {
        GameData data = GameData.Singleton;
        data.audioToggle = !data.audioToggle;
        updateState();
    }

    private void toggleVibration()
    {
        GameData data = GameData.Singleton;
        data.shakeToggle = !data.shakeToggle;
        updateState();
    }

    private void updateState()
    {
        GameData data = GameData.Singleton;
        SetToggle(uis?.vibrationBtn, data.shakeToggle);
        SetToggle(uis?.audioBtn, data.audioToggle);
        SetToggle(uis?.musicBtn, data.musicToggle);
    }

    private static void SetToggle(GButton? button, bool on) => button?.GetController("toggle")?.SelectedPage = on ? "on" : "off";
}
