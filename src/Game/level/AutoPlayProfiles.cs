namespace SteadyHaul.Game;

/// <summary>How the unattended driver plays: each plays only through the pointer, as a player would.</summary>
public enum DriverProfile
{
    /// <summary>Slows for what it sees ahead: each piece's safe speed, bumps, jumps and sliding blocks.</summary>
    Careful,

    /// <summary>
    /// Holds the throttle and lets go only to dodge deadly hazards (it waits for a sliding block's gap); on a
    /// piece of the level where it has died (on this try or the failed tries before it) it keeps the piece's safe
    /// speed and eases off for its bumps, slowing for it from the piece before, as a player learns the spot.
    /// </summary>
    Average,

    /// <summary>Holds full throttle and never lets go; it slides past pits, spinners and bombs but never waits.</summary>
    Reckless,
}

/// <summary>The driver profiles' names on the command line and what each one does at the wheel.</summary>
public static class DriverProfiles
{
    /// <summary>The names <c>--driver</c> takes, in the enum's order.</summary>
    public static readonly string[] Names = ["careful", "average", "reckless"];

    /// <summary>Reads a profile name (lower case, as on the command line).</summary>
    public static bool TryParse(string? text, out DriverProfile profile)
    {
        int i = Array.IndexOf(Names, text);
        profile = i >= 0 ? (DriverProfile)i : DriverProfile.Careful;
        return i >= 0;
    }

    /// <summary>The command-line name of <paramref name="profile"/>.</summary>
    public static string Name(DriverProfile profile) => Names[(int)profile];

    /// <summary>
    /// The profile keeps to a piece's safe speed and eases off for its bumps; <paramref name="diedOnPiece"/>: it has
    /// died on that piece of the level it plays.
    /// </summary>
    internal static bool KeepsSafeSpeed(DriverProfile p, bool diedOnPiece = false)
        => p == DriverProfile.Careful || (p == DriverProfile.Average && diedOnPiece);

    /// <summary>The profile lets go in front of a sliding block until its gap comes.</summary>
    internal static bool WaitsForGaps(DriverProfile p) => p != DriverProfile.Reckless;
}
