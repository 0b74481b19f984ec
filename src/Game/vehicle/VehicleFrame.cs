namespace SteadyHaul.Game;

/// <summary>Summary of a car's wheel layout in car-local coordinates.</summary>
public struct VehicleFrame
{
    /// <summary>Mean forward coordinate of the front wheels.</summary>
    public float frontPosition;

    /// <summary>Mean forward coordinate of the rear wheels.</summary>
    public float backPosition;

    /// <summary>Mean height of all wheels.</summary>
    public float baseHeight;

    /// <summary>Mean sideways distance of the front wheels.</summary>
    public float frontWidth;

    /// <summary>Mean sideways distance of the rear wheels.</summary>
    public float backWidth;

    /// <summary>Mean forward coordinate of all wheels.</summary>
    public float middlePoint;
}
