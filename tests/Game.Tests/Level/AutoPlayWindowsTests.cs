/*
 * Plays the autoplay driver against windows and against a truck that goes nowhere. StartGame puts
 * the saved record in a known state, starts the level with the truck's own steps off and sends the
 * driver's lines to _lines. Two small window behaviours write each question they get into one
 * shared list, so a test can read the order in which windows were asked. The tests then start the
 * driver, advance the host frame by frame or by seconds, and look at the pointer, the windows and
 * the result lines.
 */
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>The windows' part in unattended play, and the watchdog that gives a stuck level up.</summary>
public sealed class AutoPlayWindowsTests : LevelTestBase
{
    private readonly List<string> _lines = [];

    private Battle StartGame(bool withWindows)
    {
        // Other tests save their record into the same test data directory: start from level 1 whatever it holds.
        GameData.Singleton.Load();
        // The level and the free spins are set after Load, which would overwrite them, and before
        // Start, which begins the game from the record. With no free spin left the driver does not
        // stop to play the prize wheel.
        GameData.Singleton.curLevel = 1;
        GameData.Singleton.dialFreeCount = 0;
        GameData.Singleton.Save();
        Battle b = LevelGame.Start(withWindows);
        // The truck stays where it is, which the watchdog test needs to run into the 30 second
        // limit.
        b.curCar!.Enabled = false;
        AutoPlay.Session.Output = _lines.Add;
        return b;
    }

    /// <summary>Plays the settings window: a drag, the music switch, then its close button.</summary>
    private sealed class SettingsPlay(List<string> asks) : IAutoPlayWindow
    {
        public string Window => "SettingWindow";

        /// <summary>
        /// Counts both buttons, so a full pass through the window ends at 2.
        /// </summary>
        public int Pressed { get; private set; }

        public AutoPlayAction? Next(AutoPlayWindowContext context)
        {
            // Noted before answering, as "SettingWindow:0" for the first question, so a question
            // answered with a wait or with null is listed too.
            asks.Add(context.Window + ":" + context.ActionsDone);
            // The number of actions done picks the step: 0 drags, 1 presses the music switch, 2
            // closes. The close step waits a tenth of a second for as long as the button cannot be
            // pressed; null says there is nothing more to do here.
            return context.ActionsDone switch
            {
                0 => AutoPlayAction.Drag(new Vector2(100f, 300f), new Vector2(500f, 300f), 0.5f),
                1 => AutoPlayAction.Press("musicBtn", () => Pressed++),
                2 => context.Pressable("colseBtn") is null ? AutoPlayAction.Wait(0.1f) : AutoPlayAction.Press("colseBtn", () => Pressed++),
                _ => null,
            };
        }
    }

    /// <summary>
    /// Has nothing to play: it notes that it was asked and passes with null.
    /// </summary>
    private sealed class Asked(string window, List<string> asks) : IAutoPlayWindow
    {
        public string Window => window;

        public AutoPlayAction? Next(AutoPlayWindowContext context)
        {
            asks.Add(window + ":" + context.ActionsDone);
            return null;
        }
    }

    [Fact]
    public void A_window_behaviour_is_asked_topmost_first_and_plays_through_the_pointer_and_the_stage()
    {
        Battle b = StartGame(withWindows: true);
        Host.RunSeconds(1f, Dt);
        var asks = new List<string>();
        var settings = new SettingsPlay(asks);
        AutoPlayWindows.Register(settings);
        AutoPlayWindows.Register(new Asked("MainWindow", asks));
        bool music = GameData.Singleton.musicToggle;
        UIManager.Singleton.OpenWindow("SettingWindow", UILayer.Popup);

        AutoPlay.Start(0);
        var drag = new List<(bool Down, Vector2 At)>();
        // Stepped one frame at a time, because the pointer must be sampled on each frame of the
        // drag.
        for (int i = 0; i < 40; i++)
        {
            Host.Step(Dt);
            drag.Add((Input.GetMouseButton(0), Input.MousePosition));
        }

        // The drag: held from its first frame, moving one way at one height, lifted at its end.
        (bool Down, Vector2 At)[] held = [.. drag.SkipWhile(d => !d.Down).TakeWhile(d => d.Down)];
        // A drag of 0.5 s should be held for about 30 frames; the range leaves five either way.
        Assert.InRange(held.Length, 25, 35);
        Assert.True(held[^1].At.X > held[0].At.X + 100f);
        Assert.All(held, d => Assert.Equal(held[0].At.Y, d.At.Y, 1));
        Assert.True(held.Zip(held.Skip(1)).All(p => p.Second.At.X >= p.First.At.X));

        Host.RunSeconds(3f, Dt);
        Assert.Equal(2, settings.Pressed);
        Assert.NotEqual(music, GameData.Singleton.musicToggle);
        Assert.False(UIManager.Singleton.IsWindowOpen("SettingWindow"));
        // The window below was asked only once the one above had nothing more to do.
        int firstMain = asks.FindIndex(a => a.StartsWith("MainWindow", StringComparison.Ordinal));
        // If the main window was never asked, firstMain is -1 and this fails as well.
        Assert.True(firstMain > asks.LastIndexOf("SettingWindow:2"), string.Join(",", asks.Take(12)));
        Assert.Equal(["SettingWindow:0", "SettingWindow:1", "SettingWindow:2"], asks.Where(a => a.StartsWith("SettingWindow", StringComparison.Ordinal)).Distinct().Take(3));
        Assert.Empty(AutoPlay.Results);
        Assert.NotNull(b.curCar);
    }

    [Fact]
    public void The_built_in_answers_are_for_windows_of_the_game()
    {
        string[] builtIn = ["SuccessWindow", "FailWindow", "TrailEntryWindow", "NewCarWindow", "UnlockCarWindow"];
        Assert.All(builtIn, w => Assert.NotNull(AutoPlayWindows.For(w)));
        // The pages are read by reflection from the static fields of WinResConfig, so a behaviour
        // registered under a name that has no page there fails here.
        string[] pages = typeof(WinResConfig).GetFields().Select(f => ((PackageComNamePair)f.GetValue(null)!).comName).ToArray();
        Assert.All(AutoPlayWindows.Windows(), w => Assert.Contains(w, pages));
    }

    /// <summary>
    /// 29 s is just under the limit for standing still and 31 s just over it. A button that can be
    /// pressed lifts that limit, and then the level runs until the 600 s cap.
    /// </summary>
    [Theory]
    [InlineData(false, 29f, null)]
    [InlineData(false, 31f, "truck_still_30s_no_button")]
    [InlineData(true, 31f, null)]
    [InlineData(true, 605f, "level_over_600s")]
    public void The_watchdog_gives_up_a_level_where_the_truck_stands_and_nothing_can_be_pressed(bool button, float seconds, string? reason)
    {
        StartGame(withWindows: false);
        if (button)
        {
            // Something a player could press, outside the main window.
            var b = new GButton { Name = "somewhere" };
            b.SetSize(200, 100);
            b.SetXY(400, 900);
            GRoot.Inst.AddChild(b);
        }

        AutoPlay.Start(0);
        // The long case takes steps of 0.1 s, about 6050 of them, to keep the test quick.
        Host.RunSeconds(seconds, seconds > 100f ? 0.1f : Dt);

        if (reason is null)
        {
            Assert.False(AutoPlay.Finished);
            Assert.Empty(_lines);
            return;
        }

        Assert.True(AutoPlay.Stuck);
        Assert.True(AutoPlay.Finished);
        string line = Assert.Single(_lines);
        // The reason goes into the pattern unescaped, which works because it holds just letters,
        // digits and underscores.
        Assert.Matches(@"^level=1 result=stuck reason=" + reason + @",state=\w+,stop=\w+,road=\S+,y=-?[\d.]+,up=-?[\d.]+,wheels_down=\d+,holding=(True|False),limit=[\d.]+,traffic=\S+,open=\S* goods=\d+/\d+ stars=0 coins=0 sim_s=[\d.]+ wall_s=[\d.]+$", line);

        // Given up: the driver's hands are off.
        Host.RunSeconds(40f, 0.1f);
        Assert.Single(_lines);
        Assert.False(Input.GetMouseButton(0));
    }
}
