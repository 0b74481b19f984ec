/*
 * Checks the slot's rules as plain calculations, with no window or machine built. Small tables of
 * weights and multipliers go to SlotRules, which picks a row by its weight, turns some free-spin
 * losses into wins and gives the angles the reels stop at. Outcomes are places in the table
 * counted from 1, while symbols are counted from 0. Runtime is shared state, so it is reset before
 * and after a test.
 */
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Chance;

public sealed class SlotRulesTests : IDisposable
{
    public SlotRulesTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    private static List<t_slotBean> Rows(params (int Weight, int Magnification)[] rows) =>
        [.. rows.Select((r, i) => new t_slotBean { m_t_id = i + 1, m_weights = r.Weight, m_magnification = r.Magnification })];

    /// <summary>
    /// The weights add up to 100, so a draw reads as a percentage. The running sums are 10, 20, 30,
    /// 40, 50, 60 and 100.
    /// </summary>
    private static readonly List<t_slotBean> Even = Rows((10, 1), (10, 2), (10, 3), (10, 5), (10, 10), (10, 50), (40, 0));

    /// <summary>
    /// A draw belongs to the first row whose running sum reaches it: 10 still falls in row 1, 11
    /// opens row 2, and 61 to 100 are the losing row 7.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(60, 6)]
    [InlineData(61, 7)]
    [InlineData(100, 7)]
    public void A_draw_walks_the_rows_in_list_order(int a, int outcome) => Assert.Equal(outcome, SlotRules.OutcomeOf(Even, a));

    [Fact]
    public void Tables_with_nothing_to_draw_lose_and_rows_past_the_seventh_lose_too()
    {
        Assert.Equal(SlotRules.LosingRow, SlotRules.DrawOutcome(Rows((0, 1), (0, 2))));
        Assert.Equal(SlotRules.LosingRow, SlotRules.DrawOutcome([]));
        Assert.Equal(SlotRules.LosingRow, SlotRules.DrawOutcome(Rows((-5, 1), (0, 2))));
        // The only weight sits on row 8, so the draw must give 8. Its multiplier of 9 is then
        // ignored and reads as 0.
        List<t_slotBean> eight = Rows((0, 1), (0, 1), (0, 1), (0, 1), (0, 1), (0, 1), (0, 0), (3, 9));
        Assert.Equal(8, SlotRules.DrawOutcome(eight));
        Assert.False(SlotRules.IsWin(8));
        Assert.Equal(0, SlotRules.Magnification(eight, 8));
    }

    [Theory]
    [InlineData(1, 1000)]
    [InlineData(2, 5000)]
    [InlineData(3, 10000)]
    public void The_bet_buttons_bet_1000_5000_and_10000(int v, long bet) => Assert.Equal(bet, SlotRules.BetFor(v));

    [Fact]
    public void From_the_third_losing_free_spin_on_a_loss_wins_one_of_outcomes_1_to_4_and_paid_spins_never_count()
    {
        // Protect keeps its count in the caller's variable. The win of 5 passes through and does
        // not restart the count, so the loss after it is the second and the loop begins with the
        // third.
        int lost = 0;
        Assert.Equal(7, SlotRules.Protect(7, isFree: false, ref lost));
        Assert.Equal(0, lost);
        Assert.Equal(7, SlotRules.Protect(7, isFree: true, ref lost));
        Assert.Equal(5, SlotRules.Protect(5, isFree: true, ref lost));
        Assert.Equal(7, SlotRules.Protect(7, isFree: true, ref lost));
        for (int i = 0; i < 50; i++)
        {
            Assert.InRange(SlotRules.Protect(7, isFree: true, ref lost), 1, 4);
        }
    }

    [Fact]
    public void A_win_stops_every_reel_on_its_symbol_and_a_loss_on_three_different_ones()
    {
        Span<float> t = stackalloc float[3];
        for (int w = 1; w <= 6; w++)
        {
            SlotRules.ReelTargets(w, t);
            // Outcome 1 stops at 3600 degrees, ten full turns, and outcome 6 at 3450. Whole
            // numbers of this size are exact in a float, so plain equality holds.
            Assert.Equal(3630f - (30f * w), t[0]);
            Assert.True(t[0] == t[1] && t[1] == t[2]);
            Assert.Equal(w - 1, SlotRules.SymbolAt(t[0]));
        }

        Rand.SetSeed(3);
        for (int i = 0; i < 200; i++)
        {
            SlotRules.ReelTargets(7, t);
            Assert.Equal(3, new HashSet<int> { SlotRules.SymbolAt(t[0]), SlotRules.SymbolAt(t[1]), SlotRules.SymbolAt(t[2]) }.Count);
            Assert.True(t[0] >= 3450f && t[2] > t[1] && t[1] > t[0]);
        }
    }

    [Fact]
    public void Seeded_draws_of_the_shipped_table_pay_back_its_expected_share_of_the_stakes()
    {
        SteadyHaul.Game.Tests.Data.DataFixtures.LoadShipped();
        List<t_slotBean> rows = GameDataManager.Instance.t_slotContainer.getList();
        double total = rows.Sum(r => (double)r.weights);
        double expected = rows.Take(6).Sum(r => r.weights * (double)r.magnification) / total;

        // One spin pays 0.955 of its stake on average with a spread of 2.6 stakes (the 50x row): 10,000 spins
        // would land within 1 % of it only by luck, so the share is checked over a million.
        Rand.SetSeed(20261225);
        const int Spins = 1_000_000;
        long paid = 0;
        // Outcomes start at 1, so place 0 stays unused and rows[k] is counted in place k + 1.
        var counts = new int[rows.Count + 1];
        for (int i = 0; i < Spins; i++)
        {
            int w = SlotRules.DrawOutcome(rows);
            counts[w]++;
            paid += SlotRules.Magnification(rows, w);
        }

        // Over a million spins the average strays by about 2.6 / 1000 = 0.0026 stakes, well inside
        // the 0.0096 or so allowed here.
        Assert.InRange(paid / (double)Spins, expected * 0.99, expected * 1.01);
        for (int k = 0; k < rows.Count; k++)
        {
            Assert.InRange(counts[k + 1] / (double)Spins, (rows[k].weights / total) - 0.002, (rows[k].weights / total) + 0.002);
        }
    }
}
