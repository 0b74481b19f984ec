/*
 * Checks Launch, the component that runs start-up and passes focus, pause and quit on to
 * registered handlers. The constructor points Resources.Root at an empty temporary folder, which
 * Dispose removes again. Tests of start-up call ShipConfigBundle to fill that folder, then
 * BuildQuietly to create the component, then step the host, whose first frame does the work. Tests
 * of notifications call the static Notify methods directly and mostly need neither assets nor
 * frames.
 */
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Core;

public sealed class LaunchTests : CoreTestBase
{
    /// <summary>
    /// A folder of its own for each test; the GUID keeps simultaneous runs apart.
    /// </summary>
    private readonly string _assets;
    /// <summary>
    /// Resources.Root is static and outlives the test, so its earlier value is kept for Dispose.
    /// </summary>
    private readonly string _previousRoot;

    public LaunchTests()
    {
        _previousRoot = Resources.Root;
        _assets = Path.Combine(Path.GetTempPath(), "steadyhaul-launch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_assets);
        Resources.Root = _assets;
        Tweens.Init(200); // so that the capacity asked for at start-up shows
    }

    public override void Dispose()
    {
        // Put back before the folder is deleted, so the root does not point to a missing place.
        Resources.Root = _previousRoot;
        Directory.Delete(_assets, recursive: true);
        base.Dispose();
    }

    /// <summary>A listener in the style of the coin-pusher table: re-registers its focus handler on every entry.</summary>
    private sealed class TableLike(Launch launch)
    {
        public int Saves;

        public void Enter()
        {
            // Registrations are not checked for duplicates, so the old one is taken out first.
            // Without this line three entries would leave three handlers, and one loss of focus
            // would save three times. On the first entry there is nothing to remove, which is
            // harmless.
            launch.UnRegisterApplicationFocusAct(OnApplicationFocus);
            launch.RegisterApplicationFocusAct(OnApplicationFocus);
        }

        public void Leave() => launch.UnRegisterApplicationFocusAct(OnApplicationFocus);

        private void OnApplicationFocus(bool focus)
        {
            // Only losing focus saves; regaining it does nothing.
            if (!focus)
            {
                Saves++;
            }
        }
    }

    // The ad wrapper on the same object logs its own set-up lines on creation; these tests read Launch's.
    private Launch BuildQuietly()
    {
        Launch launch = Launch.BuildFirstScene();
        Logs.Clear();
        return launch;
    }

    private void ShipConfigBundle()
    {
        // Has to happen before the first host step, because start-up stops when the bundle is
        // missing.
        Directory.CreateDirectory(Path.Combine(_assets, "Data"));
        // The real shipped bundle, UI packages and fonts, so start-up runs every step without an error line.
        File.Copy(Data.DataFixtures.ShippedBundlePath, Path.Combine(_assets, "Data", "data"));
        foreach (string folder in new[] { "UI", "Fonts", "Audio" })
        {
            string from = Path.Combine(Data.DataFixtures.RepoRoot, "assets", folder);
            foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                // Keeps the path relative to the source folder, so resource names resolve under
                // the temporary root as they do in the real assets.
                string to = Path.Combine(_assets, folder, Path.GetRelativePath(from, file));
                // File.Copy does not create directories, so each nested one is made first.
                // Creating one that exists does nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }
    }

    [Theory]
    [InlineData(false, "app focus:False")]
    [InlineData(true, "app focus:True")]
    public void Without_registrations_focus_changes_still_write_their_line(bool focus, string line)
    {
        BuildQuietly();
        Launch.NotifyFocus(focus);
        Assert.Equal([line], Lines(LogLevel.Info));
    }

    [Fact]
    public void Without_registrations_quitting_writes_app_exit_and_pausing_writes_nothing()
    {
        BuildQuietly();
        Launch.NotifyPause(true);
        Launch.NotifyPause(false);
        // Checks lines of all levels, so pausing must be completely silent, unlike focus and quit.
        Assert.Empty(Logs.Lines);
        Launch.NotifyQuit();
        Assert.Equal(["app exit!"], Lines(LogLevel.Info));
    }

    [Fact]
    public void Notifications_before_the_component_exists_go_nowhere()
    {
        Assert.Null(Launch.Singleton);
        // The static entry points must cope with a missing instance: no exception and no line, not
        // even the default one.
        Launch.NotifyFocus(false);
        Launch.NotifyQuit();
        Assert.Empty(Logs.Lines);
    }

    [Fact]
    public void The_instance_is_set_on_creation_before_start()
    {
        Launch launch = BuildQuietly();
        Assert.Same(launch, Launch.Singleton);
        // Building only creates the component; the start-up work waits for the first host step.
        Assert.False(launch.StartUpComplete);
    }

    [Fact]
    public void Handlers_run_after_the_default_in_registration_order_and_once_per_registration()
    {
        Launch launch = BuildQuietly();
        var calls = new List<string>();
        void A(bool f) => calls.Add("A" + f);
        void B(bool f) => calls.Add("B" + f);
        launch.RegisterApplicationPauseAct(A);
        launch.RegisterApplicationPauseAct(B);
        // A second registration of the same handler is kept and called again, unlike on the event
        // bus, where a duplicate is refused.
        launch.RegisterApplicationPauseAct(A);

        Launch.NotifyPause(true);
        Assert.Equal(["ATrue", "BTrue", "ATrue"], calls);

        // Removal takes out the last equal registration, whatever delegate object the caller brings.
        calls.Clear();
        launch.UnRegisterApplicationPauseAct(new Action<bool>(A));
        Launch.NotifyPause(false);
        // This order proves that the last A was removed. Taking out the first would have left B
        // before A.
        Assert.Equal(["AFalse", "BFalse"], calls);
    }

    [Fact]
    public void Unregistering_a_handler_that_was_never_registered_leaves_the_lists_unchanged()
    {
        Launch launch = BuildQuietly();
        int quits = 0;
        void Quit() => quits++;
        void Other()
        {
        }

        launch.RegisterApplicationQuitAct(Quit);
        launch.UnRegisterApplicationQuitAct(Other);
        // A fresh lambda equals no registered handler, and here the focus list is empty as well.
        launch.UnRegisterApplicationFocusAct(_ => { });

        Launch.NotifyQuit();
        Launch.NotifyFocus(false);
        Assert.Equal(1, quits);
        Assert.Equal(["app exit!", "app focus:False"], Lines(LogLevel.Info));
    }

    [Fact]
    public void Entering_the_table_three_times_and_losing_focus_once_saves_once()
    {
        Launch launch = BuildQuietly();
        var table = new TableLike(launch);
        table.Enter();
        table.Enter();
        table.Enter();

        Launch.NotifyFocus(false);
        Assert.Equal(1, table.Saves);

        table.Leave();
        Launch.NotifyFocus(false);
        Assert.Equal(1, table.Saves);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_host_goes_on()
    {
        // Needed for the step at the end: that is the first frame, so the whole start-up runs in
        // it.
        ShipConfigBundle();
        Launch launch = BuildQuietly();
        launch.RegisterApplicationFocusAct(_ => throw new InvalidOperationException("disk full"));
        Faults.ExpectErrors("disk full");

        // The exception must not come out of this call; it is caught on the way and written as an
        // error line.
        Launch.NotifyFocus(false);

        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("Launch on Launch:", StringComparison.Ordinal) && l.Contains("disk full", StringComparison.Ordinal));
        // Passes by not throwing, which shows that the host still runs after the failure.
        Host.Step(Dt);
    }

    [Fact]
    public void A_failing_ad_wrapper_init_is_logged_and_start_up_goes_on()
    {
        Faults.ExpectErrors("the sdkManagerInit error is");
        // Calls the guard on its own with an initialiser that throws, so no real SDK set-up is
        // needed. The exception's message is appended directly to the fixed text.
        Launch.GuardSdkInit(() => throw new InvalidOperationException("no network"));
        Assert.Equal(["the sdkManagerInit error isno network"], Lines(LogLevel.Error));
    }

    [Fact]
    public void Start_up_runs_every_step_on_the_first_frame()
    {
        ShipConfigBundle();
        Launch launch = BuildQuietly();
        Assert.False(launch.StartUpComplete);

        Host.Step(Dt);

        Assert.True(launch.StartUpComplete);
        // The constructor set 200, so this value can only come from start-up.
        Assert.Equal(2000, Tweens.Capacity);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Tweens.IsTweening(launch.GameObject));
        World.UnloadScene();
        // The component's object has to outlive a scene change; the conversion to bool tells
        // whether it still exists.
        Assert.True(launch);

        // Every resource start-up and the first level ask for is there.
        Assert.DoesNotContain(Lines(LogLevel.Error), l => l.StartsWith("load res error:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_record_switches_reach_the_click_sound_and_the_music()
    {
        ShipConfigBundle();
        // The store and the audio back end are swapped before Launch is built, so start-up already
        // meets the replacements.
        GameStores.UseMemory();
        var sound = new Services.RecordingAudioBackend();
        Audio.Backend = sound;
        BuildQuietly();
        Host.Step(Dt);
        GameData data = GameData.Singleton;
        Engine.UI.GButton button = new() { Name = "probe" };
        // Covers the stage from 0 to 200 both ways, so the point (100, 100) used by Click falls in
        // its middle.
        button.SetSize(200, 200);
        Engine.UI.GRoot.Inst.AddChild(button);
        // Counts plays since the back end was made, so an unchanged number after a click means
        // that the click was silent.
        int Clicks() => sound.Plays.Count(p => p.Clip == "sound_button");
        void Click()
        {
            // A press followed by a release at the same point makes one click.
            Engine.UI.Stage.ProcessLogical(new System.Numerics.Vector2(100, 100), true);
            Engine.UI.Stage.ProcessLogical(new System.Numerics.Vector2(100, 100), false);
        }

        Click();
        Assert.Equal(1, Clicks());
        data.audioToggle = false;
        Click();
        Assert.Equal(1, Clicks());
        data.audioToggle = true;
        Click();
        Assert.Equal(2, Clicks());

        AudioHelper audio = AudioHelper.Singleton;
        // The assertion fails on null too, so it also proves that start-up created the background
        // music.
        Assert.True(audio.bgm?.IsPlaying);
        data.musicToggle = false;
        Assert.False(audio.bgm?.IsPlaying);
        data.musicToggle = true;
        Assert.True(audio.bgm?.IsPlaying);
        Assert.Equal("bgm4", audio.bgm?.GameObject.Name);
    }

    [Fact]
    public void Escape_reaches_the_window_manager_as_the_back_button()
    {
        ShipConfigBundle();
        GameStores.UseMemory();
        BuildQuietly();
        Host.Step(Dt);
        // Makes sure that start-up did not open the window already, so the final check can be put
        // down to the key.
        Assert.False(UIManager.Singleton.IsWindowOpen("SettingWindow"));

        Input.SetKey(Key.Escape, true);
        Host.Step(Dt);
        // Released in the next frame, so the key is down for one step only.
        Input.SetKey(Key.Escape, false);
        Host.Step(Dt);

        Assert.True(UIManager.Singleton.IsWindowOpen("SettingWindow"));
    }

    [Fact]
    public void Resources_nothing_holds_are_released_every_100_seconds_and_prepared_templates_stay()
    {
        ShipConfigBundle();
        // Count how often each template is built. A rise after a load means that the cached one
        // had been released.
        int prepared = 0, later = 0;
        Resources.RegisterPrefab("Prop/cone", () =>
        {
            prepared++;
            return new GameObject("cone");
        });
        BuildQuietly();

        Host.Step(Dt); // start-up prepares every registered template; the first release happens at once
        Assert.Equal(1, prepared);
        // Registered after the first release, so start-up has not prepared it; it is built only
        // when loaded and can be released later.
        Resources.RegisterPrefab("Prop/late", () =>
        {
            later++;
            return new GameObject("late");
        });
        Resources.Load<GameObject>("Prop/late");
        Assert.Equal(1, later);

        // Stays just short of the next release, so the load that follows still finds the cached
        // template.
        Host.RunSeconds(99f, Dt);
        Resources.Load<GameObject>("Prop/late");
        Assert.Equal(1, later);

        // Crosses the 100-second mark. The late template is dropped although it was loaded about a
        // second before, since loading alone does not hold it, and it has to be built again. The
        // prepared cone survives.
        Host.RunSeconds(1.1f, Dt);
        Resources.Load<GameObject>("Prop/late");
        Resources.Load<GameObject>("Prop/cone");
        Assert.Equal(2, later);
        Assert.Equal(1, prepared);
    }

    [Fact]
    public void Without_the_configuration_bundle_start_up_stops_with_an_error_line()
    {
        Launch launch = BuildQuietly();
        // Both lines are expected: the failed load itself and start-up's own message about
        // stopping.
        Faults.ExpectErrors("load res error:Data/data", "start-up stopped:");

        Host.Step(Dt);

        Assert.False(launch.StartUpComplete);
        Assert.Contains("start-up stopped: the configuration bundle \"Data/data\" is missing", Lines(LogLevel.Error));
        // The capacity is already raised while the frame rate and the tween on Launch's object are
        // not. This fixes the order of the steps: the tween capacity comes before the bundle is
        // read, the other two after it.
        Assert.Equal(2000, Tweens.Capacity);
        Assert.Equal(-1, Application.TargetFrameRate);
        Assert.False(Tweens.IsTweening(launch.GameObject));
    }
}
