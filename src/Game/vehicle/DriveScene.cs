using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Who holds the truck being driven and the ground under the road (the level controller).</summary>
public interface ITruckHolder
{
    Car? Truck { get; }

    GameObject? Ground { get; }

    /// <summary>The station the truck stopped at (its slot machine and the camera's look point there).</summary>
    RoadInfo? Station { get; }
}

/// <summary>
/// The truck being driven and the ground under the road, as the camera, the gravity and the scenery find them:
/// the level controller's while one runs, else the ones a bare driving scene (the showcase, tests) sets here.
/// A part of the run's <see cref="GameContext"/>.
/// </summary>
public sealed class DriveScene
{
    /// <summary>The level controller, while one runs.</summary>
    public ITruckHolder? Holder { get; set; }

    /// <summary>The truck a bare driving scene drives when no level controller holds one.</summary>
    public Car? FallbackCar { get; set; }

    public GameObject? FallbackGround { get; set; }

    /// <summary>The station a bare scene (a window test) puts the truck at.</summary>
    public RoadInfo? FallbackStation { get; set; }

    /// <summary>This run's drive scene.</summary>
    public static DriveScene Current => GameContext.Current.Part<DriveScene>();

    public Car? Truck => Alive(Holder?.Truck) ?? Alive(FallbackCar);

    public GameObject? Ground => Alive(Holder?.Ground) ?? Alive(FallbackGround);

    public RoadInfo? Station => Alive(Holder?.Station) ?? Alive(FallbackStation);

    private static T? Alive<T>(T? o)
        where T : EngineObject => o is not null && o ? o : null;
}
