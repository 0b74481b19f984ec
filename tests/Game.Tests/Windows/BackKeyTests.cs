/*
 * Presses the back key through the window manager and checks which window gives way. Each test
 * opens its windows on chosen layers through the fixture, calls Back, and then asks the manager
 * which windows are left. Back also runs the clock past the close animations, so the checks after
 * it see a settled state.
 */
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;
using SteadyHaul.Game.Tests.UI;

namespace SteadyHaul.Game.Tests.Windows;

/// <summary>Escape, the game's back button: it closes the top window that has a close or back button, else opens the settings.</summary>
public sealed class BackKeyTests : WindowsFixture
{
    private void Back()
    {
        Mgr.OnBackKey();
        Seconds(0.3f); // the close animations
    }

    [Fact]
    public void On_the_home_screen_it_opens_the_settings_and_then_closes_them()
    {
        Open<MainWindow>(UILayer.MainUI);
        Back();
        Assert.True(Mgr.IsWindowOpen("SettingWindow"));
        Assert.Equal(UILayer.HUD1, Mgr.GetWinLayer("SettingWindow"));

        Back();
        Assert.Null(Mgr.GetWindow("SettingWindow"));
        Assert.True(Mgr.IsWindowOpen("MainWindow"));
    }

    [Fact]
    public void The_topmost_window_with_a_close_button_goes_first()
    {
        Open<SettingWindow>(UILayer.HUD1);
        ProbeWindow probe = Open(UILayer.Popup); // a frame with a close button, above the settings
        Back();
        Assert.True(probe.IsClose);
        Assert.True(Mgr.IsWindowOpen("SettingWindow"));
        Back();
        Assert.Null(Mgr.GetWindow("SettingWindow"));
    }

    [Theory]
    [InlineData("faded")]
    [InlineData("hidden")]
    [InlineData("window hidden")]
    public void A_close_button_a_player_cannot_press_is_passed_over(string how)
    {
        // Nothing else is open under the probe, so once it is passed over the press has no window
        // to close and must end in the settings. The three cases take the button away by alpha, by
        // its own visibility and by hiding the whole window.
        ProbeWindow probe = Open(UILayer.Popup);
        GObject close = probe.BackButton!;
        switch (how)
        {
            case "faded":
                close.Alpha = 0f;
                break;
            case "hidden":
                close.Visible = false;
                break;
            default:
                Mgr.HideWindow("ProbeWindow");
                break;
        }

        Back();
        Assert.False(probe.IsClose);
        Assert.True(Mgr.IsWindowOpen("SettingWindow"));
    }

    [Fact]
    public void A_result_window_without_a_back_button_stays_and_the_settings_open_above_it()
    {
        AdNetwork.RewardedReady = false;
        Level.goodsTotalCount = 6;
        Level.goodsCurCount = 0;
        Open<SuccessWindow>(UILayer.HUD);
        Mgr.SendWindowMessage("SuccessWindow", 1, 100L);
        Back();
        Assert.True(Mgr.IsWindowOpen("SuccessWindow"));
        Assert.True(Mgr.IsWindowOpen("SettingWindow"));
        // The fake level records the calls made to it, so an empty list shows that the key left
        // the level itself alone.
        Assert.Empty(Level.Calls);
    }
}
