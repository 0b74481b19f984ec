using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Inner size of a truck's cargo bed, on its "goodsRoot" node (x across, z forward).</summary>
public class TruckConfig : Component
{
    public float len = 2f;
    public float width = 2f;
}
