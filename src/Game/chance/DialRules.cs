using Data.Beans;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The prize wheel's rules, apart from its window: which slot a spin wins, where the wheel stops, how long until
/// the next free spin, and the refill of the daily spins when a new day begins while the game runs.
/// </summary>
public static class DialRules
{
    // Row types of the wheel table.
    public const int CarType = 1;
    public const int CoinType = 2;
    public const int FallbackType = 3;

    // Slots: six, 60 degrees apart; the car (or the fallback) in 0 and 3, coin rows in the others.
    public const int SlotCount = 6;
    public const float SlotAngle = 60f;

    // Once the shown probability reaches this, the next spin gives the car.
    public const int ForcedCarShowWeight = 80;

    // The spin: six turns past the slot and 10 degrees more, eased out, then back to the slot.
    public const float SpinTurns = 2170f;
    public const float Overshoot = 10f;
    public const float SpinSeconds = 3f;
    public const float SettleSeconds = 0.5f;

    // Daily counts.
    public const int DailyFreeSpins = 1;
    public const int DailyAdSpins = 5;

    /// <summary>Whole days from the installation (a UTC file time) to now, truncated; 0 when the text is unreadable.</summary>
    public static int DaysSinceInstall(string installTime, DateTime utcNow)
    {
        if (!TextForms.TryParseFileTime(installTime, out DateTime installUtc))
        {
            return 0;
        }

        double days = (utcNow - installUtc).TotalDays;
        return days <= 0 ? 0 : (int)Math.Min(int.MaxValue, Math.Floor(days));
    }

    /// <summary>
    /// The slot a spin wins. Car slots whose car is not due yet (its day beyond <paramref name="passDays"/>) are
    /// left out; a whole number r from 0 to the sum of the remaining weights picks the first slot at which the
    /// running sum reaches r. Once the shown probability has reached 80 the car's slot is taken instead, when it
    /// is in the draw.
    /// </summary>
    public static int CalulateReward(IReadOnlyList<t_dialBean> rewardList, t_dialBean? carBean, int carShowWeight, int passDays)
    {
        Span<int> candidates = stackalloc int[SlotCount];
        int n = Candidates(rewardList, passDays, candidates);
        long total = 0;
        for (int i = 0; i < n; i++)
        {
            total += Math.Max(0, rewardList[candidates[i]].weight);
        }

        int r = Rand.Range(0, (int)Math.Min(int.MaxValue - 1, total) + 1);
        int chosen = Pick(rewardList, candidates[..n], r);
        if (carBean is not null && carShowWeight >= ForcedCarShowWeight)
        {
            for (int i = 0; i < n; i++)
            {
                t_dialBean row = rewardList[candidates[i]];
                if (row.type == CarType && row.id == carBean.id)
                {
                    return candidates[i];
                }
            }
        }

        return chosen;
    }

    /// <summary>The slots in the draw, in order; answers how many.</summary>
    public static int Candidates(IReadOnlyList<t_dialBean> rewardList, int passDays, Span<int> into)
    {
        int n = 0;
        for (int i = 0; i < rewardList.Count && n < into.Length; i++)
        {
            t_dialBean row = rewardList[i];
            if (row.type == CarType && row.day > passDays)
            {
                continue;
            }

            into[n++] = i;
        }

        return n;
    }

    /// <summary>The first candidate at which the running sum of weights reaches <paramref name="r"/>; slot 0 when none does.</summary>
    public static int Pick(IReadOnlyList<t_dialBean> rewardList, ReadOnlySpan<int> candidates, int r)
    {
        long sum = 0;
        foreach (int c in candidates)
        {
            sum += Math.Max(0, rewardList[c].weight);
            if (sum >= r)
            {
                return c;
            }
        }

        return 0;
    }

    /// <summary>Where the wheel's main turn ends for slot <paramref name="rewardIndex"/> (it settles 10 degrees back).</summary>
    public static float SpinTarget(int rewardIndex) => SpinTurns - (SlotAngle * rewardIndex);

    /// <summary>The wheel's rest angle for a slot, 0 to 360.</summary>
    public static float RestAngle(int rewardIndex) => Mod360(SpinTarget(rewardIndex) - Overshoot);

    public static float Mod360(float degrees)
    {
        float m = degrees % 360f;
        return m < 0f ? m + 360f : m;
    }

    /// <summary>The next local midnight after <paramref name="localNow"/>: when the daily spins come back.</summary>
    public static DateTime NextRefresh(DateTime localNow) => localNow.Date.AddDays(1);

    /// <summary>The countdown text "hh:mm:ss" for the seconds left (never negative).</summary>
    public static string Countdown(double seconds)
    {
        long s = (long)Math.Max(0, Math.Ceiling(seconds));
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", s / 3600, s / 60 % 60, s % 60);
    }

    /// <summary>
    /// A new local calendar day since the last refill while the game kept running: the daily spins come back
    /// (the same refill the record makes when it loads on a new day). Answers whether it refilled.
    /// </summary>
    public static bool RefillIfNewDay(GameData data)
    {
        DateTime utcNow = Clock.UtcNow;
        // An unreadable stamp is the record's to mend when it loads; the running game leaves it alone.
        if (!TextForms.TryParseFileTime(data.loginTime, out DateTime lastUtc)
            || GameData.ToLocal(lastUtc).Date == Clock.Now.Date)
        {
            return false;
        }

        data.dialFreeCount = DailyFreeSpins;
        data.dialAdCount = DailyAdSpins;
        data.loginTime = TextForms.FileTime(utcNow);
        ArchiveManager.Singleton.Set("loginTime", data.loginTime);
        return true;
    }
}
