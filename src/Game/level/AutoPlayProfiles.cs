namespace SteadyHaul.Game;

/// <summary>How the unattended driver plays: each plays only through the pointer, as a player would.</summary>
public enum DriverProfile
{
    /// <summary>Slows for what it sees ahead: each piece's safe speed, bumps, jumps and sliding blocks.</summary>
    Careful,

    /// <summary>
    /// Holds the throttle and lets go only to dodge deadly hazards (it waits for a sliding block's gap); on a
    /// level where it has died twice it drives as the careful driver does, as a player learns a level.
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

    /// <summary>Deaths on one level after which the average driver drives it carefully.</summary>
    internal const int AverageLearnsAfterDeaths = 2;

    /// <summary>
    /// The profile keeps to each piece's safe speed and eases off for bumps, having died
    /// <paramref name="deathsOnLevel"/> times on the level it plays.
    /// </summary>
    internal static bool KeepsSafeSpeed(DriverProfile p, int deathsOnLevel = 0)
        => p == DriverProfile.Careful || (p == DriverProfile.Average && deathsOnLevel >= AverageLearnsAfterDeaths);

    /// <summary>The profile lets go in front of a sliding block until its gap comes.</summary>
    internal static bool WaitsForGaps(DriverProfile p) => p != DriverProfile.Reckless;
}
