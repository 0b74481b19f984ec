using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>What a hazard on the road is, for drivers that look ahead (the autoplay driver).</summary>
public enum HazardKind
{
    /// <summary>A deadly patch on one side of the road (a pit, a spinner): keep to the other side.</summary>
    Side,

    /// <summary>A deadly block sliding across the road: wait until it is out of the way.</summary>
    Slider,

    /// <summary>A bomb on one side: keep to the other side.</summary>
    Bomb,

    /// <summary>A bump across the road: slow down.</summary>
    Bump,

    /// <summary>A boost pad: harmless.</summary>
    Boost,
}

/// <summary>Marks a prop placed on the road with what it is and which side it covers.</summary>
public class RoadHazard : MonoBehaviour
{
    public HazardKind kind;

    /// <summary>The side of the road it covers: -1 left, 1 right, 0 across.</summary>
    public int side;

    /// <summary>The part that moves (the sliding block), or null.</summary>
    public Transform? moving;
}
