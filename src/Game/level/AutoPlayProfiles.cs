namespace SteadyHaul.Game;

/// <summary>How the unattended driver plays: each plays only through the pointer, as a player would.</summary>
public enum DriverProfile
{
    /// <summary>Slows for what it sees ahead: each piece's safe speed, bumps, jumps and sliding blocks.</summary>
    Careful,

    /// <summary>
    /// Holds the throttle and lets go only to dodge deadly hazards (it waits for a sliding block's gap); on a
    /// piece of the level where it has died (on this try or the failed tries before it) it keeps the piece's safe
    /// speed and eases off for its bumps, slowing for it as far ahead as its brakes need, as a player learns the
    /// spot. At the fail window it continues for coins while it has them, else replays; a level that has beaten
    /// it <see cref="DriverProfiles.StuckReplays"/> times in a row it continues for a video.
    /// </summary>
    Average,

    /// <summary>
    /// Holds full throttle and never lets go; it slides past pits, spinners and bombs but never waits. At the fail
    /// window it starts the level again rather than pay for a continue, as a player in a hurry does, so the load
    /// it lost before a death stays lost on the try it delivers. A spot that has thrown it
    /// <see cref="DriverProfiles.RecklessLearnsAfter"/> times on a level it eases off for, only as far as it must
    /// (<see cref="DriverProfiles.SpotSpeedShare"/>; it waits for a sliding block's gap there); once the level has
    /// beaten it <see cref="DriverProfiles.StuckReplays"/> times in a row it continues like the others, for coins
    /// while they last, else for a video, so that no level stops it for good.
    /// </summary>
    Reckless,
}

/// <summary>A button of the fail window.</summary>
public enum FailChoice
{
    /// <summary>"replayBtn": the level starts again from the loading point, and this try counts failed.</summary>
    Replay,

    /// <summary>"coinContinueBtn": a new truck with a full load past the spot of death, for coins.</summary>
    CoinContinue,

    /// <summary>"adContinueBtn": the same continue, for a rewarded video.</summary>
    VideoContinue,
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
    /// The profile keeps to a piece's safe speed and eases off for its bumps; <paramref name="deathsOnPiece"/>: the
    /// times it has died on that piece of the level it plays (the average driver learns the spot at once, the
    /// reckless one only once it has thrown it <see cref="RecklessLearnsAfter"/> times).
    /// </summary>
    internal static bool KeepsSafeSpeed(DriverProfile p, int deathsOnPiece = 0) => p switch
    {
        DriverProfile.Careful => true,
        DriverProfile.Average => deathsOnPiece > 0,
        _ => deathsOnPiece >= RecklessLearnsAfter,
    };

    /// <summary>Deaths on one piece of a level after which the reckless driver eases off there.</summary>
    internal const int RecklessLearnsAfter = 2;

    // The reckless driver takes a spot it has learnt at this share of the piece's safe speed, and this much less
    // after each death there since, down to the safe speed itself: it eases off only as far as it must.
    internal const float RecklessSpotSpeed = 1.45f;
    internal const float RecklessSpotStep = 0.15f;

    /// <summary>
    /// Failed tries in a row of one level after which a driver short of coins watches a video to continue, and
    /// after which the reckless driver continues at all: a level it cannot pass stops no run for good.
    /// </summary>
    internal const int StuckReplays = 12;

    /// <summary>
    /// The share of a piece's safe speed <paramref name="p"/> keeps on a piece where it keeps to it, having died
    /// there <paramref name="deathsOnPiece"/> times: all of it for careful and average; for reckless
    /// <see cref="RecklessSpotSpeed"/> when it has just learnt the spot, <see cref="RecklessSpotStep"/> less after
    /// each death there since, and never below the safe speed.
    /// </summary>
    internal static float SpotSpeedShare(DriverProfile p, int deathsOnPiece)
        => p == DriverProfile.Reckless
            ? MathF.Max(1f, RecklessSpotSpeed - (RecklessSpotStep * Math.Max(0, deathsOnPiece - RecklessLearnsAfter)))
            : 1f;

    /// <summary>Deaths on a piece after which <paramref name="p"/> takes it at the plain safe speed.</summary>
    internal static int FullyLearnt(DriverProfile p)
        => p == DriverProfile.Reckless ? RecklessLearnsAfter + (int)MathF.Ceiling(((RecklessSpotSpeed - 1f) / RecklessSpotStep) - 1e-3f) : 1;

    /// <summary>
    /// The fail window's button for <paramref name="p"/>. <paramref name="replays"/>: tries of this level that ended
    /// failed just before this one; <paramref name="continuesLeft"/>: this try may still continue;
    /// <paramref name="coinsEnough"/>: the coins pay the continue's price; <paramref name="videoReady"/>: a rewarded
    /// video can be shown. Careful and average continue for coins while they can, for a video once the level has
    /// failed <see cref="StuckReplays"/> times in a row, and replay otherwise; reckless replays until then, and then
    /// continues for coins or, short of them, for a video.
    /// </summary>
    internal static FailChoice AtFailWindow(DriverProfile p, int replays, bool continuesLeft, bool coinsEnough, bool videoReady)
    {
        bool stuck = replays >= StuckReplays;
        if (!continuesLeft || (p == DriverProfile.Reckless && !stuck))
        {
            return FailChoice.Replay;
        }

        if (coinsEnough)
        {
            return FailChoice.CoinContinue;
        }

        return stuck && videoReady ? FailChoice.VideoContinue : FailChoice.Replay;
    }

    /// <summary>
    /// The profile lets go in front of a sliding block until its gap comes; <paramref name="keepsSafeSpeed"/>: it
    /// keeps the safe speed on the piece (the reckless driver waits only on a piece it has learnt).
    /// </summary>
    internal static bool WaitsForGaps(DriverProfile p, bool keepsSafeSpeed = false) => p != DriverProfile.Reckless || keepsSafeSpeed;
}
