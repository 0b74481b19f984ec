/*
 * Steps the game clock in different frame patterns and reads the main window's coin label while it
 * counts to a new balance. A gain is booked in the statistics, the window counts towards it over
 * the next frames, and coins in flight hold the count back until they land. The last test checks
 * the interpolation function alone, without a window.
 */
using System.Globalization;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Windows;

/// <summary>The main window's coin counter counting up to a new balance, with and without flying coins.</summary>
public sealed class CoinCounterTests : WindowsFixture
{
    private readonly MainWindow _win;

    public CoinCounterTests()
    {
        _win = Open<MainWindow>(UILayer.MainUI);
    }

    /// <summary>
    /// A missing text becomes an empty string, which long.Parse rejects, so a blank label fails the
    /// test instead of passing as zero.
    /// </summary>
    private string Shown => _win.uis!.coinTxt!.Text ?? string.Empty;

    /// <summary>Frame patterns: steady, slow, one huge hitch, jittery, and long frames skipping the whole count.</summary>
    public static TheoryData<long, float[]> Frames() => new()
    {
        { 1, [1f / 60f] },
        { 7, [1f / 30f] },
        { 1250, [0.1f, 1f / 60f, 0.5f] },
        { 99999, [1f / 144f, 0.25f, 1f / 60f, 0.004f] },
        { 360, [5f] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_counter_ends_on_the_exact_balance_whatever_the_frames(long gain, float[] pattern)
    {
        Coins = 0;
        Data.AddStatisticCount(DataID.CoinCount, 40, true);
        // Lets the first 40 coins finish counting, so the measured run starts from a shown 40.
        Seconds(1f);
        CoinFlight.Fly(new System.Numerics.Vector2(540, 1300));
        Data.AddStatisticCount(DataID.CoinCount, gain, true);

        long last = 40;
        float t = 0f;
        // Bounded by simulated time, not by a number of frames: the 5 s pattern makes one step
        // only, and that step must finish the count.
        for (int i = 0; t < 3f; i++)
        {
            float dt = pattern[i % pattern.Length];
            Host.Step(dt);
            t += dt;
            long now = long.Parse(Shown, CultureInfo.InvariantCulture);
            Assert.InRange(now, last, 40 + gain); // only up, never past the balance
            last = now;
        }

        Assert.Equal((40 + gain).ToString(CultureInfo.InvariantCulture), Shown);
        Assert.Equal(40 + gain, _win.ShownCoins);
    }

    [Fact]
    public void Flying_coins_hold_the_count_until_the_first_one_lands_then_count_through_the_landings()
    {
        Coins = 0;
        CoinFlight.Fly(new System.Numerics.Vector2(540, 1300));
        Data.AddStatisticCount(DataID.CoinCount, 300, true);
        Seconds(CoinFlight.FirstLanding - 0.1f);
        Assert.Equal("0", Shown);
        // 0.1 s reaches the first landing and half the span lands in the middle of the flight,
        // where neither 0 nor 300 may show. The full span after that ends half a span past the
        // last landing.
        Seconds(0.1f + (CoinFlight.LandingSpan / 2f));
        long mid = long.Parse(Shown, CultureInfo.InvariantCulture);
        Assert.InRange(mid, 1, 299);
        Seconds(CoinFlight.LandingSpan);
        Assert.Equal("300", Shown);
    }

    [Fact]
    public void A_second_gain_while_counting_goes_on_from_the_number_shown()
    {
        Coins = 0;
        Data.AddStatisticCount(DataID.CoinCount, 100, true);
        Seconds(0.2f);
        long mid = long.Parse(Shown, CultureInfo.InvariantCulture);
        Data.AddStatisticCount(DataID.CoinCount, 50, true);
        // No frame has run since the second gain, so the label must still read the same.
        Assert.Equal(mid, long.Parse(Shown, CultureInfo.InvariantCulture)); // no jump back or ahead
        Seconds(1f);
        Assert.Equal("150", Shown);
    }

    /// <summary>
    /// Times outside 0 to 1 are clamped and NaN gives the end value. 10 to 11 at 0.99 still shows
    /// 10, so fractions are cut off. Half the time gives three quarters of the way, 3 of 4
    /// trillion, so the count slows towards its end. The tolerance is a thousandth by integer
    /// division: exact for results below 1000, 3 billion for the last row.
    /// </summary>
    [Theory]
    [InlineData(0L, 100L, 0f, 0L)]
    [InlineData(0L, 100L, 1f, 100L)]
    [InlineData(0L, 100L, 7f, 100L)]
    [InlineData(0L, 100L, -1f, 0L)]
    [InlineData(0L, 100L, float.NaN, 100L)]
    [InlineData(10L, 11L, 0.99f, 10L)]
    [InlineData(0L, 4_000_000_000_000L, 0.5f, 3_000_000_000_000L)]
    public void The_count_starts_at_the_old_balance_and_ends_on_the_new(long from, long to, float t, long shown)
        => Assert.InRange(CoinCountUp.At(from, to, t), shown - (shown / 1000), shown);
}
