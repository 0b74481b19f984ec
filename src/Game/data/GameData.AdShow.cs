namespace SteadyHaul.Game;

public sealed partial class GameData
{
    /// <summary>An advertisement is on screen: sounds and music stay silent. Set by the ad gateway; not saved.</summary>
    public bool isAdShow;
}
