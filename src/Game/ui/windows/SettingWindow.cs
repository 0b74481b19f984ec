using System.Globalization;
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>Sound, music and vibration toggles; closes (and is rebuilt next time) on its close button.</summary>
[BuiltOnOpen]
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
        Toggled();
    }

    private void toggleAudio()
    {
        GameData data = GameData.Singleton;
        data.audioToggle = !data.audioToggle;
        Toggled();
    }

    private void toggleVibration()
    {
        GameData data = GameData.Singleton;
        data.shakeToggle = !data.shakeToggle;
        Toggled();
    }

    // A switch is the player's choice: it reaches the disk now, not only when the level moves on or the game
    // quits, so a crash or a kill right after does not bring the old setting back.
    private void Toggled()
    {
        updateState();
        RecordSaver.Instance?.RequestSave();
    }

    private void updateState()
    {
        GameData data = GameData.Singleton;
        SetToggle(uis?.vibrationBtn, data.shakeToggle, 2);
        SetToggle(uis?.audioBtn, data.audioToggle, 0);
        SetToggle(uis?.musicBtn, data.musicToggle, 1);
    }

    // Switch motion: the knob slides (the package's gear) and squashes as it goes; the row's icon greys and
    // gets a red slash while off.
    private const float KnobSquash = 0.8f;
    private const float KnobSquashSeconds = 0.2f;
    private const float SlashPopSeconds = 0.18f;

    private void SetToggle(GButton? button, bool on, int row)
    {
        if (button?.GetController("toggle") is not { } toggle)
        {
            return;
        }

        string page = on ? "on" : "off";
        bool changed = toggle.SelectedPage != page;
        toggle.SelectedPage = page;
        bool animate = changed && !Gears.DisableAllTweenEffect;
        if (animate && button.GetChild("knob") is { } knob)
        {
            // Not KillByTarget: the slide itself is the gear's tween on the same knob.
            knob.SetPivot(0.5f, 0.5f);
            knob.SetScale(1f / KnobSquash, KnobSquash);
            knob.TweenScale(Vector2.One, KnobSquashSeconds).SetEase(Ease.OutBack);
        }

        if (contentPane?.GetChild("ico" + row.ToString(CultureInfo.InvariantCulture)) is { } icon)
        {
            icon.Grayed = !on;
            icon.Alpha = on ? 1f : 0.55f;
        }

        if (contentPane?.GetChild("off" + row.ToString(CultureInfo.InvariantCulture)) is { } slash)
        {
            slash.Visible = !on;
            if (animate && !on)
            {
                Tweens.KillByTarget(slash);
                slash.SetScale(0.2f, 1f);
                slash.TweenScale(Vector2.One, SlashPopSeconds).SetEase(Ease.OutBack);
            }
        }
    }
}
