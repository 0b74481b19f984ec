/*
 * Drives four small windows (settings, splash, trailer offer, rating) as a player would: a test
 * opens one through the fixture, clicks children of its content pane, lets time pass with Seconds
 * and then checks the record, the window manager or the recorded calls. The waits are part of the
 * checks, because a sample taken before a tween, fade or delayed button is done sees another state
 * than one taken after it. Where a test class needs a level number or its own preferences, its
 * constructor sets them before a window is opened.
 */
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.Windows;

public sealed class SettingWindowTests : WindowsFixture
{
    /// <summary>
    /// These are child names in the window's package as well as keys for Flag, so a name added here
    /// also needs its own arm there.
    /// </summary>
    public static TheoryData<string> Toggles => ["audioBtn", "musicBtn", "vibrationBtn"];

    /// <summary>
    /// The last arm takes "vibrationBtn" and whatever else is passed, so an unknown name reads the
    /// shake flag instead of failing.
    /// </summary>
    private static bool Flag(string button) => button switch
    {
        "audioBtn" => Data.audioToggle,
        "musicBtn" => Data.musicToggle,
        _ => Data.shakeToggle,
    };

    /// <summary>
    /// Returns the page name, "on" or "off", of the button's "toggle" controller. A missing child
    /// or controller ends the test with a null reference.
    /// </summary>
    private static string Page(SettingWindow win, string button) =>
        ((GButton)win.contentPane!.GetChild(button)!).GetController("toggle")!.SelectedPage!;

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Each_toggle_flips_its_flag_in_the_record_and_shows_it(string button)
    {
        var win = Open<SettingWindow>(UILayer.HUD1);
        // The starting value is read rather than assumed, so the test holds for either default;
        // the second click has to bring this same value back.
        bool before = Flag(button);
        Assert.Equal(before ? "on" : "off", Page(win, button));

        Click(win.contentPane!.GetChild(button)!);
        Assert.Equal(!before, Flag(button));
        Assert.Equal(before ? "off" : "on", Page(win, button));

        Click(win.contentPane.GetChild(button)!);
        Assert.Equal(before, Flag(button));
    }

    [Theory]
    [InlineData("audioBtn", 0)]
    [InlineData("musicBtn", 1)]
    [InlineData("vibrationBtn", 2)]
    public void A_switch_slides_its_knob_and_marks_its_icon_while_off(string button, int row)
    {
        Data.audioToggle = Data.musicToggle = Data.shakeToggle = true;
        var win = Open<SettingWindow>(UILayer.HUD1);
        // Lets the opening settle before onX is measured. With the flags switched on above, that
        // is the knob's resting place for "on", to which the last click must return it.
        Seconds(0.3f);
        GComponent root = win.contentPane!;
        GObject knob = ((GButton)root.GetChild(button)!).GetChild("knob")!;
        // The row number ties a button to its picture: audioBtn is row 0 and so goes with "ico0"
        // and "off0".
        GObject icon = root.GetChild("ico" + row)!, slash = root.GetChild("off" + row)!;
        float onX = knob.X;
        Assert.False(slash.Visible);
        Assert.False(icon.Grayed);

        Click(root.GetChild(button)!);
        // Samples the slide while it runs. The range below stays half a unit clear of both ends, 6
        // and onX, so a knob that jumped or never moved fails.
        Seconds(0.06f);
        Assert.InRange(knob.X, 6.5f, onX - 0.5f); // on its way, not snapped
        Assert.NotEqual(1f, knob.ScaleY);          // and squashed as it goes
        Seconds(0.4f);
        Assert.Equal(6f, knob.X, 1);
        Assert.True(slash.Visible);
        Assert.True(icon.Grayed);

        Click(root.GetChild(button)!);
        Seconds(0.4f);
        Assert.Equal(onX, knob.X, 1);
        Assert.False(slash.Visible);
        Assert.False(icon.Grayed);
    }

    [Fact]
    public void Toggles_are_kept_in_the_saved_record()
    {
        var win = Open<SettingWindow>(UILayer.HUD1);
        Data.audioToggle = true;
        Data.musicToggle = true;
        Data.shakeToggle = true;
        Click(win.uis!.audioBtn!);
        Click(win.uis.vibrationBtn!);
        Data.Save();

        // Puts the two switched-off flags back on in memory, so the false values checked below can
        // only have come from Load.
        Data.audioToggle = true;
        Data.shakeToggle = true;
        Data.Load();
        Assert.False(Data.audioToggle);
        Assert.True(Data.musicToggle);
        Assert.False(Data.shakeToggle);
    }

    [Theory]
    [MemberData(nameof(Toggles))]
    public void A_toggle_reaches_the_saved_record_by_itself(string button)
    {
        // Nothing else saves: the game is killed right after the press.
        RecordSaver.Install(new GameObject("Saver"));
        Seconds(0.1f);
        var win = Open<SettingWindow>(UILayer.HUD1);
        bool before = Flag(button);
        Click(win.contentPane!.GetChild(button)!);
        // Gives the installed saver time to write. The test itself doesn't call Save, so without
        // this wait there might be nothing to load.
        Seconds(0.1f);

        // Undoes the flip in memory; the flipped value can then only return through Load.
        Data.audioToggle = Data.musicToggle = Data.shakeToggle = before;
        Data.Load();
        Assert.Equal(!before, Flag(button));
    }

    [Fact]
    public void The_toggles_jump_to_their_state_when_the_window_opens()
    {
        Data.musicToggle = false;
        var win = Open<SettingWindow>(UILayer.HUD1);
        GObject knob = ((GComponent)win.uis!.musicBtn!).GetChild("knob")!;
        // Checked with no time passed since opening: the knob is placed at 6 directly, whereas the
        // press below needs up to 0.3 s to reach 110.
        Assert.Equal(6, knob.X);

        Click(win.uis.musicBtn!);
        Assert.NotEqual(110, knob.X);   // a press animates the knob across
        Seconds(0.3f);
        Assert.Equal(110, knob.X);
    }

    [Fact]
    public void The_close_button_pops_the_window_and_disposes_it()
    {
        var win = Open<SettingWindow>(UILayer.HUD1);
        Click(win.uis!.colseBtn!);
        // Closing takes a moment: right after the click the window still counts as open, and 0.25
        // s later the manager no longer has it. The next Open therefore builds a new instance.
        Assert.True(Mgr.IsWindowOpen("SettingWindow"));
        Seconds(0.25f);
        Assert.Null(Mgr.GetWindow("SettingWindow"));
        Assert.True(win.IsDisposed);
        Assert.NotSame(win, Open<SettingWindow>(UILayer.HUD1));
    }
}

public sealed class SplashWindowTests : WindowsFixture
{
    [Fact]
    public void The_splash_plays_and_hides_itself_after_a_moment()
    {
        var win = Open<SplashWindow>(UILayer.Loading);
        Assert.True(win.contentPane!.GetTransition("splash")!.IsPlaying);
        // Brackets the moment of hiding: still open at 1.4 s, gone at 1.6 s.
        Seconds(1.4f);
        Assert.True(Mgr.IsWindowOpen("SplashWindow"));
        Seconds(0.2f);
        Assert.False(Mgr.IsWindowOpen("SplashWindow"));
    }

    [Theory]
    [InlineData(1.0f)] // the next level opens it while the first splash still shows
    [InlineData(2.0f)] // or long after
    public void After_the_first_start_a_level_change_only_fades_and_never_takes_the_input(float firstFor)
    {
        Open<SplashWindow>(UILayer.Loading);
        Seconds(firstFor);
        // After 1.0 s this cuts the first splash short; after 2.0 s the splash has already hidden
        // itself, so the call meets a hidden window. The second opening must behave the same in
        // both cases.
        Mgr.HideWindow("SplashWindow");
        var win = Open<SplashWindow>(UILayer.Loading);
        GComponent root = win.contentPane!;
        Assert.False(root.GetChild("logo1")!.Visible);
        Assert.False(root.GetChild("bg")!.Touchable);
        Seconds(SplashWindow.FadeTime / 2f);
        Assert.InRange(root.Alpha, 0.05f, 0.95f);
        // Runs the second half of the fade plus a 0.05 s margin. Alpha must then be back at 1, so
        // the faded value isn't left on the root after the window hides.
        Seconds(SplashWindow.FadeTime / 2f + 0.05f);
        Assert.False(Mgr.IsWindowOpen("SplashWindow"));
        Assert.Equal(1f, root.Alpha);
    }
}

public sealed class TrailEntryWindowTests : WindowsFixture
{
    public TrailEntryWindowTests()
    {
        // Set before a window opens, because the events sent on opening and on each button carry
        // this level as "9".
        Data.curLevel = 9;
    }

    [Fact]
    public void Declining_sends_the_truck_on_without_a_trailer_or_an_ad()
    {
        var win = Open<TrailEntryWindow>(UILayer.HUD);
        Assert.Equal("9", EventParam("Trail_Enter", "levelId"));
        Assert.False(win.uis!.nothanksBtn!.Visible);
        // The decline button is hidden at first, as checked above, and has to be waited for before
        // it can be clicked.
        Seconds(1.55f);

        Click(win.uis.nothanksBtn);
        // Comparing the whole list also proves that AddTrailCar was not called.
        Assert.Equal(["DriveOnFromStop"], Level.Calls);
        Assert.DoesNotContain(AdNetwork.Calls, c => c.StartsWith("ShowRewardedVideo", StringComparison.Ordinal));
        Assert.False(Mgr.IsWindowOpen("TrailEntryWindow"));
        Assert.Equal("9", EventParam("Trail_BtnClick_Exit", "levelId"));
    }

    [Fact]
    public void A_watched_video_hooks_the_trailer_on_and_drives_on()
    {
        var win = Open<TrailEntryWindow>(UILayer.HUD);
        Seconds(0.5f); // the offer fades in
        Click(win.uis!.enterBtn!);
        // Started and closed with no reward in between is an abandoned video: the level gets no
        // call and the window stays open, so the same button can be tried again.
        AdNetwork.RaiseRewardedStarted();
        AdNetwork.RaiseRewardedClosed();
        Assert.Empty(Level.Calls);
        Assert.True(Mgr.IsWindowOpen("TrailEntryWindow"));

        Click(win.uis.enterBtn!);
        WatchVideo();
        // The order counts: the trailer is hooked on before the truck drives off.
        Assert.Equal(["AddTrailCar", "DriveOnFromStop"], Level.Calls);
        Assert.False(Mgr.IsWindowOpen("TrailEntryWindow"));
        Assert.Equal("9", EventParam("Trail_BtnClick_AD_OverLoad", "levelId"));
    }
}

public sealed class CommentWindowTests : WindowsFixture
{
    private readonly SavingPrefs _prefs = new();

    public CommentWindowTests()
    {
        // xUnit builds the class anew for each test, so each one starts with empty preferences and
        // a save count of 0.
        GameStores.Prefs = _prefs;
    }

    /// <summary>Plain preferences that count their saves.</summary>
    private sealed class SavingPrefs : IPlainPrefs
    {
        private readonly MemoryPlainPrefs _inner = new();

        /// <summary>
        /// Values can be read back from the inner store without a save, so only this count shows
        /// whether the window asked for one.
        /// </summary>
        public int Saves { get; private set; }

        public int GetInt(string key, int defaultValue) => _inner.GetInt(key, defaultValue);

        public void SetInt(string key, int value) => _inner.SetInt(key, value);

        public string GetString(string key, string defaultValue) => _inner.GetString(key, defaultValue);

        public void SetString(string key, string value) => _inner.SetString(key, value);

        public void Save() => Saves++;
    }

    [Theory]
    [InlineData(1, "1")]
    [InlineData(3, "3")]
    [InlineData(5, "5")]
    public void Tapping_a_star_selects_that_many(int star, string page)
    {
        var win = Open<CommentWindow>(UILayer.HUD);
        Seconds(0.5f);
        Click(win.contentPane!.GetChild("star" + star)!);
        Assert.Equal(page, win.uis!.starCountCtr!.SelectedPage);
        // The fills are cumulative: with star 3 tapped, fill1 to fill3 are displayed while fill4
        // and fill5 are not.
        for (int k = 1; k <= 5; k++)
        {
            Assert.Equal(k <= star, win.contentPane.GetChild("fill" + k)!.Displayed);
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Rating_records_it_in_the_plain_preferences_and_closes(int star)
    {
        var win = Open<CommentWindow>(UILayer.HUD);
        Seconds(0.5f);
        Click(win.contentPane!.GetChild("star" + star)!);
        Click(win.uis!.rateBtn!);

        // The default of 0 means that a 1 can only have been written by the window; the next check
        // wants exactly one save.
        Assert.Equal(1, _prefs.GetInt("gprate", 0));
        Assert.Equal(1, _prefs.Saves);
        Assert.Null(Mgr.GetWindow("CommentWindow"));
        Assert.True(win.IsDisposed);
    }

    [Fact]
    public void Later_only_hides_the_window()
    {
        var win = Open<CommentWindow>(UILayer.HUD);
        Seconds(0.5f);
        Click(win.uis!.laterBtn!);
        Assert.Equal(0, _prefs.GetInt("gprate", 0));
        Assert.Equal(0, _prefs.Saves);
        Assert.True(win.IsHide);
        // Unlike rating, which disposes the window, this keeps the instance with the manager for
        // another opening.
        Assert.Same(win, Mgr.GetWindow("CommentWindow"));
    }
}
