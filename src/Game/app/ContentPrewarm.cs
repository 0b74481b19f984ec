using System.Diagnostics;
using System.Globalization;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Prepares before play everything the game builds once and keeps: every registered template (levels, road
/// pieces, props, goods, effects, trucks, sounds, the coin pusher's pieces and skills, the display stages), kept for
/// the run, every window that stays built once shown, hidden, every sound's voices, and which hooks each behaviour type has. Play then builds nothing
/// for the first time, and the managed heap does not grow as the player meets levels, pieces and windows for the
/// first time.
/// </summary>
public static class ContentPrewarm
{
    /// <summary>Runs once the level and the coin pusher are up (the record is loaded); answers what it built.</summary>
    public static (int Templates, int Windows) Prepare()
    {
        long start = Stopwatch.GetTimestamp();

        // The sounds register with the sound player, which the game makes on its first sound.
        SoundAssets.Register();
        int templates = 0;
        foreach (string path in Resources.PrefabPaths.ToArray())
        {
            templates += Resources.Preload(path) is not null ? 1 : 0;
        }

        int windows = UIManager.Singleton.isInit ? UIManager.Singleton.PrewarmWindows() : 0;
        int voices = AudioHelper.Singleton.Prepare();

        // Behaviours first added in play (a path mover, a hazard's trigger) would read their types' methods then.
        Behaviour.PrepareHooks(typeof(Behaviour).Assembly);
        Behaviour.PrepareHooks(typeof(ContentPrewarm).Assembly);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"content prepared: {templates} templates, {windows} windows, {voices} sound voices in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms"));
        return (templates, windows);
    }
}
