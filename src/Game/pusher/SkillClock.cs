using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The clock of the coin-pusher skills: whole seconds since 2000-01-01 00:00 on the local clock. It reads the
/// game's wall clock (<see cref="Clock.Current"/>), so tests and soak runs move it by swapping that clock.
/// </summary>
public static class SkillClock
{
    private static readonly DateTime Epoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Whole seconds since the epoch, on the given clock's local time (the fraction is dropped).</summary>
    public static long Seconds(IClock clock) => (long)Math.Floor((clock.Now - Epoch).TotalSeconds);

    /// <summary>The skill clock now.</summary>
    public static long Now => Seconds(Clock.Current);

    /// <summary>Whether a skill last used at the time stored in <paramref name="statId"/> is still cooling down.</summary>
    internal static bool IsCooling(int statId, float cd)
        => cd > (float)(Now - GameData.Singleton.GetStatisticCount(statId));
}
