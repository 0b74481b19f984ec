using Data.Beans;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The slot machine's rules, apart from its model and window: the bet of each bet button, the outcome drawn by
/// weight from the slot table, the free-spin protection and where the reels stop.
/// </summary>
public static class SlotRules
{
    // Outcomes are the rows' places in list order, counted from 1: 1 to 6 win (6 is the big win), 7 and on lose.
    public const int BigWinRow = 6;
    public const int LosingRow = 7;

    // Bets: max(1000, 5000 v - 5000) for the bet buttons v = 1, 2, 3.
    public const long MinBet = 1000;
    public const long BetStep = 5000;

    // From the third losing free spin after a video on, a losing free spin wins one of the outcomes 1 to 4.
    public const int ProtectedFromLoss = 3;
    public const int ProtectedOutcomes = 4;

    // Reels: twelve faces, one every 30 degrees, showing the six symbols twice round; ten turns before the stop.
    public const float FaceAngle = 30f;
    public const int Symbols = 6;
    public const float BaseTurns = 3600f;

    public static long BetFor(int v) => Math.Max(MinBet, (BetStep * v) - BetStep);

    public static bool IsWin(int w) => w >= 1 && w < LosingRow;

    /// <summary>
    /// Draws the outcome: a whole number a from 1 to the sum of the weights, then the first row (in list order)
    /// whose weight is at least what is left of a. A table whose weights add up to nothing loses.
    /// </summary>
    public static int DrawOutcome(IReadOnlyList<t_slotBean> rows)
    {
        long sum = 0;
        foreach (t_slotBean r in rows)
        {
            sum += Math.Max(0, r.weights);
        }

        if (sum <= 0 || sum > int.MaxValue - 1)
        {
            return LosingRow;
        }

        return OutcomeOf(rows, Rand.Range(1, (int)sum + 1));
    }

    /// <summary>The outcome for a drawn <paramref name="a"/> (1 to the sum of the weights).</summary>
    public static int OutcomeOf(IReadOnlyList<t_slotBean> rows, int a)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            int weight = Math.Max(0, rows[i].weights);
            if (weight >= a)
            {
                return i + 1;
            }

            a -= weight;
        }

        return LosingRow;
    }

    /// <summary>
    /// The free-spin protection: a losing free spin counts towards <paramref name="freeSpinLostCount"/>, and from
    /// the third one on it is turned into a win of outcome 1 to 4. Paid spins pass unchanged.
    /// </summary>
    public static int Protect(int w, bool isFree, ref int freeSpinLostCount)
    {
        if (!isFree || IsWin(w))
        {
            return w;
        }

        freeSpinLostCount++;
        return freeSpinLostCount >= ProtectedFromLoss ? Rand.Range(1, ProtectedOutcomes + 1) : w;
    }

    /// <summary>The prize multiplier of outcome <paramref name="w"/>: the drawn row's, 0 for a loss.</summary>
    public static int Magnification(IReadOnlyList<t_slotBean> rows, int w) =>
        IsWin(w) && w <= rows.Count ? rows[w - 1].magnification : 0;

    /// <summary>
    /// Where each reel stops, in degrees: a win shows symbol w - 1 on all three; a loss shows three different
    /// symbols, starting from a random one.
    /// </summary>
    public static void ReelTargets(int w, Span<float> targets)
    {
        if (IsWin(w))
        {
            float t = BaseTurns + FaceAngle - (FaceAngle * w);
            targets.Fill(t);
            return;
        }

        int b = Rand.Range(0, Symbols);
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i] = BaseTurns + (360f * i) - (FaceAngle * b);
            b = (b + 2) % Symbols;
        }
    }

    /// <summary>The symbol (0 to 5) a reel turned to <paramref name="angle"/> degrees shows at the front.</summary>
    public static int SymbolAt(float angle)
    {
        int face = (int)MathF.Round(-angle / FaceAngle);
        return ((face % Symbols) + Symbols) % Symbols;
    }
}
