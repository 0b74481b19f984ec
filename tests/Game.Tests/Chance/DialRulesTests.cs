/*
 * Tests the rules of the prize wheel without its window: drawing a slot, holding back and forcing
 * a truck, the turning angles, the countdown and the days since install. Small hand-made wheels
 * give results that can be worked out on paper, and one test draws from the shipped table. Random
 * draws are seeded so that they repeat, and the runtime is reset before and after each test
 * because the seed and tables are static.
 */
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Chance;

public sealed class DialRulesTests : IDisposable
{
    public DialRulesTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    private static t_dialBean Car(int carId, int weight, int day = 0) => new() { m_id = carId, m_type = DialRules.CarType, m_weight = weight, m_day = day };

    private static t_dialBean Coin(int weight, int count = 100) => new() { m_type = DialRules.CoinType, m_weight = weight, m_count = count };

    /// <summary>The six slots as the window lays them out: the car in 0 and 3, coins between.</summary>
    private static List<t_dialBean> Wheel(t_dialBean car, params int[] coinWeights) =>
        [car, Coin(coinWeights[0]), Coin(coinWeights[1]), car, Coin(coinWeights[2]), Coin(coinWeights[3])];

    /// <summary>
    /// The draw takes the first slot whose running sum reaches r. The weights 0, 10, 10, 0, 10, 10
    /// give the sums 0, 10, 20, 20, 30, 40, so 20 lands on slot 2, and 21 passes the empty slot 3
    /// and lands on 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]   // r = 0 always gives the first slot, even at weight 0
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(20, 2)]
    [InlineData(21, 4)]
    [InlineData(40, 5)]
    public void The_draw_walks_the_running_sum_of_the_slots(int r, int slot)
    {
        List<t_dialBean> wheel = Wheel(Car(8, 0), 10, 10, 10, 10);
        Assert.Equal(slot, DialRules.Pick(wheel, [0, 1, 2, 3, 4, 5], r));
    }

    [Fact]
    public void A_truck_not_due_yet_never_wins_on_its_first_days_even_when_forced()
    {
        // The truck holds 2000 of the 2004 weight, and a shown chance of 95 is above the forcing
        // limit, so without the day rule it would win almost at once.
        t_dialBean car = Car(10, 1000, day: 3);
        List<t_dialBean> wheel = Wheel(car, 1, 1, 1, 1);
        Rand.SetSeed(5);
        for (int day = 0; day <= 2; day++)
        {
            for (int i = 0; i < 300; i++)
            {
                int slot = DialRules.CalulateReward(wheel, car, carShowWeight: 95, passDays: day);
                Assert.NotEqual(0, slot);
                Assert.NotEqual(3, slot);
            }
        }

        // From its day on the forced shown chance gives it at once.
        Assert.Equal(0, DialRules.CalulateReward(wheel, car, carShowWeight: 80, passDays: 3));
        // 80 forces the truck and 79 leaves it to the draw. Here slot 5 alone has weight, so r
        // from 1 to 5 lands there, while r = 0 would still give slot 0; the outcome rests on the
        // seeded sequence.
        Assert.NotEqual(0, DialRules.CalulateReward(Wheel(Car(10, 0), 0, 0, 0, 5), car, carShowWeight: 79, passDays: 3));
    }

    /// <summary>
    /// The turn is six rounds less 60 degrees per slot, plus an overshoot of 10. For slot 2 that is
    /// 2160 - 120 + 10 = 2050, and without the overshoot 2040 leaves a rest of 240.
    /// </summary>
    [Theory]
    [InlineData(0, 2170f, 0f)]
    [InlineData(2, 2050f, 240f)]
    [InlineData(5, 1870f, 60f)]
    public void The_wheel_turns_six_times_past_the_slot_and_rests_with_it_under_the_pointer(int slot, float turn, float rest)
    {
        Assert.Equal(turn, DialRules.SpinTarget(slot));
        Assert.Equal(rest, DialRules.RestAngle(slot));
        // Adding the slot's own angle to the rest angle has to give a full circle, such as 240 +
        // 120 = 360; the last remainder makes 360 and 0 count as the same.
        Assert.Equal(0f, DialRules.Mod360(DialRules.RestAngle(slot) + (DialRules.SlotAngle * slot)) % 360f);
    }

    /// <summary>
    /// Midnight is that of the player's offset: 14:59:59 UTC at +9 is 23:59:59 local, one second
    /// short, and 00:00 UTC at -5 is 19:00, five hours short.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T23:30:00", 0, "00:30:00")]
    [InlineData("2026-03-01T15:00:00", 9, "24:00:00")]   // just past midnight: a whole day to go
    [InlineData("2026-03-01T14:59:59", 9, "00:00:01")]
    [InlineData("2026-03-01T00:00:00", -5, "05:00:00")]
    public void The_countdown_ends_at_local_midnight(string utc, int offsetHours, string shown)
    {
        var clock = new ManualClock(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromHours(offsetHours));
        DateTime next = DialRules.NextRefresh(clock.Now);
        string text = DialRules.Countdown((next - clock.Now).TotalSeconds);
        Assert.Equal(shown, text);
        Assert.Equal(TimeSpan.Zero, next.TimeOfDay);
    }

    [Fact]
    public void Days_since_install_count_whole_days_and_an_unreadable_stamp_counts_as_the_first()
    {
        var install = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        string stamp = TextForms.FileTime(install);
        // Days are full 24-hour spans from the install time, not calendar days. A clock set to
        // before the install gives 0, not a negative count.
        Assert.Equal(0, DialRules.DaysSinceInstall(stamp, install.AddHours(23.9)));
        Assert.Equal(1, DialRules.DaysSinceInstall(stamp, install.AddHours(24)));
        Assert.Equal(2, DialRules.DaysSinceInstall(stamp, install.AddDays(2.99)));
        Assert.Equal(0, DialRules.DaysSinceInstall(stamp, install.AddDays(-1)));
        Assert.Equal(0, DialRules.DaysSinceInstall("garbage", install));
    }

    [Fact]
    public void Seeded_draws_of_the_shipped_wheel_fall_within_a_point_of_the_weights()
    {
        SteadyHaul.Game.Tests.Data.DataFixtures.LoadShipped();
        List<t_dialBean> rows = GameDataManager.Instance.t_dialContainer.getList();
        t_dialBean car = rows.First(r => r.type == DialRules.CarType);
        List<t_dialBean> coins = [.. rows.Where(r => r.type == DialRules.CoinType)];
        List<t_dialBean> wheel = [car, coins[0], coins[1], car, coins[2], coins[3]];

        // r runs over 0 to T (T + 1 values) and 0 lands on slot 0: slot 0 has one value more than its weight.
        double total = wheel.Sum(r => (double)r.weight) + 1;
        var counts = new int[6];
        Rand.SetSeed(77);
        const int Draws = 200_000;
        for (int i = 0; i < Draws; i++)
        {
            // A shown chance of 0 turns forcing off, so the weights alone decide.
            counts[DialRules.CalulateReward(wheel, car, carShowWeight: 0, passDays: 30)]++;
        }

        for (int k = 0; k < 6; k++)
        {
            double expected = (wheel[k].weight + (k == 0 ? 1 : 0)) / total;
            // With 200,000 draws the standard error is at most about 0.0011, so a margin of 0.01
            // is wide enough for chance and still catches a wrong weight.
            Assert.InRange(counts[k] / (double)Draws, expected - 0.01, expected + 0.01);
        }
    }
}
