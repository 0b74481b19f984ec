using SteadyHaul.Engine;
using SteadyHaul.Game;

namespace SteadyHaul.Desktop;

/// <summary>Brings the game up on a host: its services from the settings, the start-up object, the first scene.</summary>
internal static class GameStart
{
    // After the last level end the run goes on until the truck is at the next loading point, where the level
    // number advances (so the saved record holds the next level), or this many seconds of game time.
    private const float SettleSeconds = 15f;
    private const float WindowReaction = 0.5f;

    private static float? _finishedAt;

    /// <summary>True once an unattended run has played the levels it was asked for and the level number moved on.</summary>
    public static bool Finished(DesktopOptions options)
    {
        if (Launch.Singleton is { StartUpFailed: true })
        {
            // Nothing can be played: end the run at once (with a failure, see ExitCode).
            return true;
        }

        if (!options.Autoplay || !AutoPlay.Finished)
        {
            _finishedAt = null;
            return false;
        }

        if (AutoPlay.Stuck)
        {
            // The watchdog gave a level up: nothing more will happen, end at once.
            return true;
        }

        _finishedAt ??= Time.GameTime;
        float waited = Time.GameTime - _finishedAt.Value;
        return waited >= SettleSeconds || (waited >= WindowReaction && Battle.Instance is not { markLevelUp: true });
    }

    /// <summary>
    /// The process exit code of a run: a failure when start-up did not complete, <see cref="ExitStuck"/> after a
    /// level the watchdog gave up, else <paramref name="code"/>.
    /// </summary>
    public static int ExitCode(DesktopOptions options, int code)
    {
        if (code == 0 && Launch.Singleton is { StartUpFailed: true })
        {
            Log.Warning("start-up did not complete: the game had no level to play");
            return DesktopApp.ExitFailure;
        }

        return options.Autoplay && AutoPlay.Stuck && code == 0 ? ExitStuck : code;
    }

    /// <summary>Exit code of an unattended run that ended on a stuck level.</summary>
    public const int ExitStuck = 3;

    public static void Build(DesktopOptions options, IReadOnlyList<string> args)
    {
        Settings settings = Settings.Current;
        settings.ApplyArguments(args);
        // Unattended play waits a card out like a player and cannot reach its close button: the card closes itself
        // once it may, as it does without a window.
        CardAdProvider ads = ServiceSetup.Install(settings, options.Headless || options.Autoplay);
        if (!options.Headless)
        {
            AdCardOverlay.Install(ads);
        }

        if (options.Showcase || options.UiShowcase)
        {
            Showcase.Build();
            if (options.UiShowcase)
            {
                UiShowcase.Build();
            }
        }
        else if (options.Drive is { } drive)
        {
            DriveShowcase.Build(drive);
        }
        else
        {
            // The game: start-up brings up every subsystem and the driving level on its first frame.
            GameContext.Current.StartLevel = options.Level;
            if (options.Debug)
            {
                DebugTool.SwitchOn();
            }

            Launch.BuildFirstScene();
            if (options.Autoplay)
            {
                RaylibInput.PointerDriven = true;
                AutoPlay.Start(options.Levels ?? 0, options.Driver, options.UntilLevel ?? 0);
                if (options.LevelReport is { } report)
                {
                    AutoPlayReport.Start(report);
                }
            }
        }

        PhysicsDebug.Visible = options.PhysicsDebug;
    }
}
