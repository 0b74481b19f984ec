using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Time helpers on the wall clock (<see cref="Clock"/>). Date-times are compared as stored, without zone conversion.</summary>
public static partial class Tools
{
    /// <summary>Whole seconds from local now to <paramref name="endTime"/>, truncated toward zero; negative once past.</summary>
    public static long GetRemainTime(DateTime endTime) => (long)(endTime - Clock.Now).TotalSeconds;

    /// <summary>True when the two times fall on different calendar days (day, month or year differ).</summary>
    public static bool IsCrossDay(DateTime from, DateTime to)
        => from.Day != to.Day || from.Month != to.Month || from.Year != to.Year;

    /// <summary>True when <paramref name="from"/> is on another calendar day than local now.</summary>
    public static bool IsCrossDay(DateTime from) => IsCrossDay(from, Clock.Now);

    /// <summary>True when local now is later than <paramref name="from"/> plus <paramref name="day"/> days.</summary>
    public static bool IsCrossDay(DateTime from, double day)
    {
        DateTime limit;
        try
        {
            limit = from.AddDays(day);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Beyond the calendar: far in the past is always over, far in the future never.
            return day < 0;
        }

        return Clock.Now > limit;
    }
}
