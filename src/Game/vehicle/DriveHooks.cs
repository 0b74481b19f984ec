using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Where the road, the trucks and the camera reach the rest of the game: the level controller's current
/// truck and ground, the window messages, haptics and the coin-pusher state. The level
/// controller and start-up set these; until they do, the defaults keep a bare driving scene working
/// (the showcase sets the truck itself).
/// </summary>
public static class DriveHooks
{
    static DriveHooks()
    {
        Runtime.RegisterReset(Reset, 50);
        Reset();
    }

    /// <summary>The level controller's current truck, or null.</summary>
    public static Func<Car?> CurrentCar { get; set; } = () => null;

    /// <summary>The large ground plane under the road, or null.</summary>
    public static Func<GameObject?> Ground { get; set; } = () => null;

    /// <summary>Window message by registry name: name, message id, parameter.</summary>
    public static Action<string, int, object?> SendWindowMessage { get; set; } = (_, _, _) => { };

    /// <summary>A vibration of the given milliseconds.</summary>
    public static Action<int> Vibrate { get; set; } = _ => { };

    /// <summary>The player record's slide-guide flag.</summary>
    public static Func<int> SliderGuideFlag { get; set; } = () => 0;

    /// <summary>Gravity while the coin pusher runs, or null when it does not.</summary>
    public static Func<float?> PusherGravity { get; set; } = () => null;

    /// <summary>Truck instances the showcase or tests drive when no level controller is present.</summary>
    internal static Car? FallbackCar { get; set; }

    internal static GameObject? FallbackGround { get; set; }

    internal static Car? Truck => CurrentCar() ?? (FallbackCar ? FallbackCar : null);

    internal static GameObject? GroundObject => Ground() ?? (FallbackGround ? FallbackGround : null);

    private static void Reset()
    {
        CurrentCar = () => null;
        Ground = () => null;
        SendWindowMessage = (_, _, _) => { };
        Vibrate = _ => { };
        SliderGuideFlag = () => 0;
        PusherGravity = () => null;
        FallbackCar = null;
        FallbackGround = null;
    }
}
