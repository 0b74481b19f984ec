namespace SteadyHaul.Game;

/// <summary>
/// The names of the authored pieces the level loads by path: the scene's ground, light and camera, the generated
/// road's head piece and the props it puts on a road. The content builders register themselves under these.
/// </summary>
public static class LevelPieces
{
    // Scene
    public const string GroundPath = "Scene/ground";
    public const string LightPath = "Scene/light";
    public const string CameraPath = "Scene/camera";

    /// <summary>The first piece of a generated road.</summary>
    public const string HeadRoad = "road_tongyong_head";

    /// <summary>
    /// The pieces that throw a load taken well above their safe speed and not at it: the crests in curves, the
    /// kinked hill and camber, the S-bends over crests and the kicker. Every generated road has one where the truck
    /// has had the road to gather speed (see <see cref="SpeedTraps"/>).
    /// </summary>
    public static readonly System.Collections.Immutable.ImmutableArray<string> SpeedTraps =
        ["road_crest_r30", "road_crest_l30", "road_hill_30", "road_crest_r45", "road_crest_l45", "road_crest_scurve_40",
            "road_jump_40", "road_camber_30", "road_crest_scurve_30"];

    // Road props
    public const string Pit = "hazard_pit";
    public const string Slider = "hazard_slider";
    public const string Spinner = "hazard_spinner";
    public const string Bomb = "hazard_bomb";
    public const string BoostPad = "boost_pad";
    public const string Bump = "impact_bump";
}
