using System.Collections.Immutable;

namespace SteadyHaul.Game;

/// <summary>What destroyed the player's truck; the fail window shows a picture for each.</summary>
public enum CrashCause
{
    /// <summary>A sliding block (or any other solid obstacle).</summary>
    Block = 0,

    /// <summary>A spinning arm at the road side.</summary>
    Rotor = 1,

    /// <summary>A pit in the road.</summary>
    Pit = 2,

    /// <summary>A mine blew the truck off the road.</summary>
    Bomb = 3,

    /// <summary>Off the road, onto the ground, or flipped over and stuck.</summary>
    Fall = 4,
}

/// <summary>Rules about crash causes.</summary>
public static class CrashCauses
{
    /// <summary>A blast this recent is what really ended the truck, whatever it landed on afterwards.</summary>
    public const float BlastMemorySeconds = 4f;

    private static readonly ImmutableArray<object> BoxedCauses = [CrashCause.Block, CrashCause.Rotor, CrashCause.Pit, CrashCause.Bomb, CrashCause.Fall];

    /// <summary>
    /// The cause to show: the obstacle that hit the truck, unless a mine threw it less than
    /// <see cref="BlastMemorySeconds"/> ago (the fall or the flip that followed is the mine's doing).
    /// </summary>
    public static CrashCause Resolve(CrashCause hit, float secondsSinceBlast)
        => secondsSinceBlast >= 0f && secondsSinceBlast < BlastMemorySeconds ? CrashCause.Bomb : hit;

    /// <summary>The cause as an event parameter, boxed once.</summary>
    public static object Boxed(CrashCause cause) => BoxedCauses[Math.Clamp((int)cause, 0, BoxedCauses.Length - 1)];

    /// <summary>The cause carried by a death event; an unknown one reads as a fall.</summary>
    public static CrashCause FromEvent(object? para) => para is CrashCause c && Enum.IsDefined(c) ? c : CrashCause.Fall;

    /// <summary>The fail window's picture page for a cause.</summary>
    public static string Page(CrashCause cause) => cause switch
    {
        CrashCause.Block => "block",
        CrashCause.Rotor => "rotor",
        CrashCause.Pit => "pit",
        CrashCause.Bomb => "bomb",
        _ => "fall",
    };
}
