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

    // Road props
    public const string Pit = "hazard_pit";
    public const string Slider = "hazard_slider";
    public const string Spinner = "hazard_spinner";
    public const string Bomb = "hazard_bomb";
    public const string BoostPad = "boost_pad";
    public const string Bump = "impact_bump";
}
