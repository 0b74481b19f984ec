/*
 * Checks the small helpers of GameTool, Tools and ResHelper: chance rolls, time and number texts,
 * day arithmetic, countdowns and messages to CommonWindow. Tests that depend on the date first put
 * a ManualClock into Clock.Current, often with a local offset that tells local time from UTC.
 * Countdown tests run host frames and collect the texts passed to a callback. Chance tests set the
 * seed first, so their rolls repeat from run to run.
 */
using System.Globalization;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Core;

public sealed class GameToolTests : CoreTestBase
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(100f, true)]
    public void RandomOk_at_the_ends_never_or_always_succeeds_and_logs_each_roll(float probability, bool expected)
    {
        Rand.SetSeed(7);
        for (int i = 0; i < 300; i++)
        {
            Assert.Equal(expected, GameTool.RandomOk(probability));
        }

        // One line per roll, 300 in all. The number is formatted independently of the culture, so
        // the match does not depend on the machine's decimal sign.
        Assert.Equal(300, Lines(LogLevel.Info).Count(l => l == "rok:" + probability.ToString(CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void RandomOk_is_a_percentage()
    {
        Rand.SetSeed(11);
        int hits = Enumerable.Range(0, 4000).Count(_ => GameTool.RandomOk(30));
        // 30 percent of 4000 is 1200. The standard deviation is about 29, so the 200 allowed on
        // each side leave ample room while still catching a wrong scale.
        Assert.InRange(hits, 1000, 1400);
    }

    /// <summary>
    /// Fractions are cut, not rounded: 59.9 stays at 59. 3725 splits into 3600 + 120 + 5, and hours
    /// go on past 24, so 360000 seconds give 100 hours.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "00:00:59")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(0f, "00:00:00")]
    [InlineData(86399f, "23:59:59")]
    [InlineData(360000f, "100:00:00")]
    public void GetFormatTime_shows_whole_hours_minutes_and_seconds(float time, string text)
        => Assert.Equal(text, GameTool.GetFormatTime(time));

    /// <summary>
    /// There is no hours part, so an hour shows as 60 minutes instead of wrapping to zero.
    /// </summary>
    [Theory]
    [InlineData(3600f, "60:00")]
    [InlineData(65.5f, "01:05")]
    [InlineData(0.9f, "00:00")]
    public void GetMiniteTime_shows_whole_minutes_and_seconds(float time, string text)
        => Assert.Equal(text, GameTool.GetMiniteTime(time));

    [Theory]
    [InlineData("2020-01-01T00:00:00", 0)]
    [InlineData("2020-01-01T12:00:00", 0)] // half a day rounds to the even 0
    [InlineData("2020-01-01T12:00:01", 1)]
    [InlineData("2020-01-02T12:00:00", 2)] // 1.5 rounds to 2
    [InlineData("2020-01-03T12:00:00", 2)] // 2.5 rounds to 2
    [InlineData("2026-12-22T08:00:00", 2547)]
    public void GetTimeStampDay_counts_days_since_2020_in_utc(string utcNow, int day)
    {
        // The nine-hour offset would expose the use of local time: noon UTC would become 21:00, or
        // 0.875 of a day, and round to 1 where 0 is expected.
        Clock.Current = new ManualClock(DateTime.Parse(utcNow, CultureInfo.InvariantCulture), TimeSpan.FromHours(9));
        Assert.Equal(day, GameTool.GetTimeStampDay());
    }

    [Fact]
    public void GetDateTime_is_five_hours_behind()
        => Assert.Equal(new DateTime(2026, 3, 1, 22, 30, 0), GameTool.GetDateTime(new DateTime(2026, 3, 2, 3, 30, 0)));

    [Fact]
    public void FormatNumber_groups_thousands_in_the_current_culture()
    {
        // The culture is ambient state of the thread, so it is put back in the finally block even
        // when an assertion fails; later tests could otherwise format differently.
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            Assert.Equal("1,234,567", GameTool.FormatNumber(1234567));
            Assert.Equal("-1,000", GameTool.FormatNumber(-1000));
            Assert.Equal("9,223,372,036,854,775,807", GameTool.FormatNumber(long.MaxValue));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Elapsed time plays no part: two minutes over midnight count as a crossing, almost 24 hours
    /// within one date do not. The whole date is compared, not just the day of the month.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T23:59:00", "2026-03-02T00:01:00", true)]
    [InlineData("2026-03-01T00:01:00", "2026-03-01T23:59:00", false)]
    [InlineData("2026-03-05T10:00:00", "2026-04-05T10:00:00", true)] // same day of another month
    [InlineData("2025-03-05T10:00:00", "2026-03-05T10:00:00", true)] // same day of another year
    public void IsCrossDay_compares_calendar_days(string from, string to, bool crossed)
        => Assert.Equal(crossed, Tools.IsCrossDay(Parse(from), Parse(to)));

    [Fact]
    public void IsCrossDay_against_now_uses_local_time()
    {
        // 23:30 UTC is already the next day at UTC+2.
        Clock.Current = new ManualClock(new DateTime(2026, 3, 1, 23, 30, 0), TimeSpan.FromHours(2));
        Assert.True(Tools.IsCrossDay(new DateTime(2026, 3, 1, 22, 0, 0)));
        Assert.False(Tools.IsCrossDay(new DateTime(2026, 3, 2, 0, 0, 0)));
    }

    [Theory]
    [InlineData(-23.5, true)]
    [InlineData(1.0, false)]
    [InlineData(0.5, false)] // exactly at the limit is not past it
    [InlineData(0.4, true)]
    [InlineData(1e9, false)]
    [InlineData(-1e9, true)]
    public void IsCrossDay_with_days_asks_whether_now_is_past_the_limit(double day, bool crossed)
    {
        Clock.Current = new ManualClock(new DateTime(2026, 3, 2, 0, 0, 0));
        var from = new DateTime(2026, 3, 1, 12, 0, 0);
        // Now is exactly half a day after from, so 0.5 sits on the limit and 0.4 is past it. A
        // billion days either way is beyond what DateTime can hold, where a plain AddDays would
        // throw, yet an answer is still expected.
        Assert.Equal(crossed, Tools.IsCrossDay(from, day));
    }

    [Theory]
    [InlineData(90.9, 90)]
    [InlineData(-2.5, -2)]
    [InlineData(0.4, 0)]
    public void GetRemainTime_truncates_seconds_to_the_end_time(double offset, long seconds)
    {
        var clock = new ManualClock(new DateTime(2026, 3, 1, 8, 0, 0), TimeSpan.FromHours(-7));
        Clock.Current = clock;
        // Built from the clock's local time, seven hours behind UTC, so a remaining time measured
        // against UTC would be hours off. Truncation goes toward zero: -2.5 gives -2, where
        // rounding down would give -3.
        DateTime end = clock.Now.AddSeconds(offset);
        Assert.Equal(seconds, Tools.GetRemainTime(end));
    }

    [Fact]
    public void A_countdown_shows_each_second_down_to_zero_then_completes()
    {
        var owner = new GameObject("timeTxt");
        var texts = new List<string>();
        int done = 0;
        // The argument 2 selects minutes and seconds; 3 adds hours. The first text is written
        // during the call, before any frame runs, with 5.7 cut to 5.
        GameTool.ShowRemainTime(owner, texts.Add, 5.7f, 2, () => done++);
        Assert.Equal(["00:05"], texts);

        Host.RunSeconds(6.1f, Dt);

        Assert.Equal(["00:05", "00:04", "00:03", "00:02", "00:01", "00:00"], texts);
        Assert.Equal(1, done);
        Assert.False(Tweens.IsTweening(owner));
    }

    [Fact]
    public void A_countdown_to_a_date_in_hours_minutes_and_seconds()
    {
        var clock = new ManualClock(new DateTime(2026, 3, 1, 8, 0, 0), TimeSpan.FromHours(1));
        Clock.Current = clock;
        var texts = new List<string>();
        // The owner need not be a game object. No frame runs here, so the only text is the one
        // written at once, with the half second cut off.
        GameTool.ShowRemainTime(new object(), texts.Add, clock.Now.AddSeconds(3725.5), 3, null);
        Assert.Equal(["01:02:05"], texts);
    }

    [Fact]
    public void A_countdown_with_no_time_left_changes_nothing()
    {
        var owner = new GameObject("timeTxt");
        var texts = new List<string>();
        int done = 0;
        GameTool.ShowRemainTime(owner, texts.Add, 10f, 2, () => done++);
        // Drops the opening 00:10, so that only what comes after the second call is compared.
        texts.Clear();

        // With zero time the call writes no text, does not complete and does not replace the
        // countdown already running on this owner, which goes on to 00:09.
        GameTool.ShowRemainTime(owner, texts.Add, 0f, 2, () => done++);
        Host.RunSeconds(1.1f, Dt);

        // The running countdown goes on untouched.
        Assert.Equal(["00:09"], texts);
        Assert.Equal(0, done);
    }

    [Fact]
    public void Starting_a_countdown_again_on_the_same_text_replaces_the_running_one()
    {
        var owner = new GameObject("timeTxt");
        var first = new List<string>();
        var second = new List<string>();
        int firstDone = 0;
        GameTool.ShowRemainTime(owner, first.Add, 3f, 2, () => firstDone++);
        Host.RunSeconds(1.1f, Dt);

        // The same owner makes this a replacement. The first countdown is dropped rather than
        // completed, so its callback never fires, and the second runs to its end without a
        // callback.
        GameTool.ShowRemainTime(owner, second.Add, 2f, 2, null);
        Host.RunSeconds(5f, Dt);

        Assert.Equal(["00:03", "00:02"], first);
        Assert.Equal(["00:02", "00:01", "00:00"], second);
        Assert.Equal(0, firstDone);
    }

    [Fact]
    public void Tips_and_screen_effects_reach_CommonWindow_when_it_listens()
    {
        // Its Has answers yes to every name by default, so CommonWindow counts as open.
        var windows = new RecordingWindows();
        GameContext.Current.Windows = windows;

        GameTool.ShowTip("Not Enough Money");
        ResHelper.PlayScreenEft("coin_fly", new System.Numerics.Vector3(1, 2, 3));

        var got = windows.Sent.ConvertAll(s => (s.Msg, s.Para));
        Assert.All(windows.Sent, s => Assert.Equal("CommonWindow", s.Name));
        Assert.Equal((1, "Not Enough Money"), got[0]);
        // Message 20 carries the effect's name and world position together in one PosInfo, while a
        // tip, message 1, carries its bare text.
        Assert.Equal(20, got[1].Item1);
        var pos = Assert.IsType<PosInfo>(got[1].Item2);
        Assert.Equal("coin_fly", pos.name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), pos.worldPos);
    }

    [Fact]
    public void Without_CommonWindow_a_tip_is_dropped_with_a_warning()
    {
        // No windows are put in place here, so CommonWindow is not open. The tip is lost and is
        // not kept for later.
        GameTool.ShowTip("Free Spin Count Is Not Enough");
        Assert.Equal(["CommonWindow is not open: message 1 dropped"], Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The invariant culture makes the date strings in the test data read the same on every
    /// machine.
    /// </summary>
    private static DateTime Parse(string s) => DateTime.Parse(s, CultureInfo.InvariantCulture);
}
