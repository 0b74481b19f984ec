using System.Numerics;

namespace SteadyHaul.Game;

/// <summary>Payload of the screen-effect message: which effect and the world position it plays over.</summary>
public sealed class PosInfo
{
    /// <summary>Effect name.</summary>
    public string name = string.Empty;

    public Vector3 worldPos;
}
