using SteadyHaul.Engine;
using SteadyHaul.Game;

namespace SteadyHaul.Desktop;

/// <summary>Brings the game up on a host: its services from the settings, the start-up object, the first scene.</summary>
internal static class GameStart
{
    public static void Build(DesktopOptions options, IReadOnlyList<string> args)
    {
        Settings settings = Settings.Current;
        settings.ApplyArguments(args);
        CardAdProvider ads = ServiceSetup.Install(settings, options.Headless);
        if (!options.Headless)
        {
            AdCardOverlay.Install(ads);
        }

        Launch.BuildFirstScene();

        // Until the level flow runs from start-up: --level N drives level N's road, otherwise the showcase.
        if (options.Level is { } level)
        {
            DriveShowcase.Build(level);
        }
        else
        {
            Showcase.Build();
            if (options.UiShowcase)
            {
                UiShowcase.Build();
            }
        }

        PhysicsDebug.Visible = options.PhysicsDebug;
    }
}
