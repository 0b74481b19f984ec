using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// A driving level without the level flow: level N's road between its stations, the ground, light and camera,
/// and a truck at the start station that the mouse drives (hold: drive, release: brake, drag: shift across).
/// </summary>
public static class DriveShowcase
{
    /// <summary>Builds level <paramref name="level"/>'s road and a truck that the player drives.</summary>
    public static void Build(int level)
    {
        // Without the level flow nobody has read the tables yet: their trucks and colours are wanted here.
        if (!GameDataManager.Instance.AllLoaded && Resources.Exists(GameDataManager.BundlePath))
        {
            GameDataManager.LoadFromResources();
        }

        DriveSession session = DriveSession.Build(level, level, traffic: true);
        ShowcaseDriver driver = session.Truck.GameObject.AddComponent<ShowcaseDriver>();
        driver.session = session;
        driver.level = level;
        Log.Info($"drive showcase: level {level}, {session.Creator.roadInfos.Count} segments, {session.Creator.roadTotalLen:0} m");
    }
}
