/*
 * Tests the paint shop, which offers three colours and renews them every 1800 seconds. The offer
 * lives in three preference keys (ids, price offset, renewal time), so a test that needs known
 * colours calls Stored before OpenShop, and one that doesn't gets a fresh renewal. Two kinds of
 * time are kept apart: the manual clock moves only when a test sets UtcNow and decides what is
 * due, while Seconds runs the windows so that they notice. Purchases are checked in the coins, the
 * unlocked colours and the paint of the stage truck.
 */
using System.Globalization;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.Windows;

public sealed class RefitWindowTests : TruckWindowsFixture
{
    /// <summary>
    /// A fixed moment lets stored ticks and countdown texts be compared exactly.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly ManualClock _clock = new(Now);

    public RefitWindowTests()
    {
        Clock.Current = _clock;
    }

    /// <summary>A stored offer renewed <paramref name="secondsAgo"/> ago.</summary>
    private void Stored(string ids, int priceOffset, int secondsAgo = 60)
    {
        // Each id is followed by an underscore, the last one too, as in "5_6_7_".
        Prefs.SetString(RefitWindow.OfferKey, ids);
        Prefs.SetInt(RefitWindow.PriceOffsetKey, priceOffset);
        Prefs.SetString(RefitWindow.TimeKey, Now.AddSeconds(-secondsAgo).Ticks.ToString(CultureInfo.InvariantCulture));
    }

    private RefitWindow OpenShop() => Open<RefitWindow>(UILayer.HUD1);

    /// <summary>
    /// Reads the ids from the data attached to the list's children, in the order shown, so it tests
    /// what is on display and not what is stored.
    /// </summary>
    private static int[] OfferIds(RefitWindow win)
    {
        GList list = win.uis!.itemList!;
        return [.. Enumerable.Range(0, list.NumChildren).Select(i => ((t_colorBean)list.GetChildAt(i).Data!).t_id)];
    }

    private static GButton CoinBtn(RefitWindow win, int index) => (GButton)Item(win.uis!.itemList!, index).GetChild("coinBtn")!;

    private static string[] Prices(RefitWindow win) => [.. Enumerable.Range(0, win.uis!.itemList!.NumChildren).Select(i => CoinBtn(win, i).Title!)];

    [Fact]
    public void A_fresh_install_renews_at_once_and_the_countdown_runs_from_half_an_hour()
    {
        RefitWindow win = OpenShop();
        // With no time stored, the offer is due at once; opening renews it and writes the current
        // ticks as the new start.
        Assert.Equal(Now.Ticks.ToString(CultureInfo.InvariantCulture), Prefs.GetString(RefitWindow.TimeKey, ""));
        Assert.Equal(3, OfferIds(win).Length);
        Assert.Equal(string.Join("", OfferIds(win).Select(id => id + "_")), Prefs.GetString(RefitWindow.OfferKey, ""));
        Assert.All(OfferIds(win), id => Assert.True(GameDataManager.Instance.t_colorContainer.GetBean(id)!.inShop));
        Assert.True(win.uis!.refreshBtn!.Visible);

        // The clock makes it 1800 - 1 = 1799 s, or 29m59s; the run of 1.05 s is what lets the
        // label be written again.
        _clock.UtcNow = Now.AddSeconds(1);
        Seconds(1.05f);
        Assert.Equal("Refresh:29m59s", win.uis.refreshTxt!.Text);
        Assert.True(win.uis.refreshTxt.Visible);
    }

    [Theory]
    [InlineData(0, new[] { "1000", "1200", "1500" })]   // rows 5, 6, 7
    [InlineData(5, new[] { "2500", "3000", "3500" })]   // five owned at the renewal: rows 10, 11, 12
    [InlineData(14, new[] { "8000", "8000", "8000" })]  // past the table: the last shop colour's price
    public void Prices_climb_with_the_colours_owned_at_the_renewal(int ownedAtRenewal, string[] prices)
    {
        Stored("9_12_", ownedAtRenewal);
        RefitWindow win = OpenShop();

        // The two stored colours come back first, the third is the first unowned shop colour.
        Assert.Equal([9, 12, 5], OfferIds(win));
        // The three ids are the same for each row of test data, so the differing prices must
        // follow from the stored offset and not from the colour on offer.
        Assert.Equal(prices, Prices(win));
        // Stored dates the renewal 60 s back, which leaves 1740 s.
        Assert.Equal("Refresh:29m0s", win.uis!.refreshTxt!.Text);
    }

    [Theory]
    [InlineData("abc_99_6_", "60", new[] { 6, 5, 7 })]          // ids that do not parse or have no row are left out
    [InlineData("6__7_", "not a time", new int[0])]              // an unreadable time is due at once: renewed
    [InlineData("6_7_", "-5", new int[0])]
    public void A_damaged_stored_offer_is_read_safely(string ids, string time, int[] expected)
    {
        Stored(ids, 0);
        // "60" is only a marker for keeping the valid time that Stored wrote; other texts are
        // stored as they stand.
        if (time != "60")
        {
            Prefs.SetString(RefitWindow.TimeKey, time);
        }

        RefitWindow win = OpenShop();
        // An empty expectation stands for a renewal. Its ids are not fixed in advance, so the new
        // time and the count of three are checked instead.
        if (expected.Length > 0)
        {
            Assert.Equal(expected, OfferIds(win));
        }
        else
        {
            Assert.Equal(Now.Ticks.ToString(CultureInfo.InvariantCulture), Prefs.GetString(RefitWindow.TimeKey, ""));
            Assert.Equal(3, OfferIds(win).Length);
        }
    }

    [Fact]
    public void Buying_without_enough_coins_changes_nothing_and_with_them_paints_the_truck()
    {
        Stored("5_6_7_", 0);
        // Lies between the first two prices at offset 0, 1000 and 1200, so one button can be paid
        // and its neighbour can't.
        Coins = 1100;
        RefitWindow win = OpenShop();
        Assert.Equal(Color.White, CoinBtn(win, 0).TitleColor);
        Assert.NotEqual(Color.White, CoinBtn(win, 1).TitleColor);   // 1200: out of reach, shown red
        // ... and readable on the button's orange face (the contrast asked of body text).
        Color face = ((GGraph)CoinBtn(win, 1).GetChild("face")!).FillColor;
        Assert.InRange(Contrast(CoinBtn(win, 1).TitleColor, face), 4.5, 21.0);

        // The refused purchase comes first, while the coins are still untouched; the good one then
        // leaves 1100 - 1000 = 100.
        Click(CoinBtn(win, 1));
        Assert.Equal(1100, Coins);
        Assert.False(Data.IsColorUnlock(6));
        Assert.True(LogSink.Contains("need mord coin...", LogLevel.Info));

        Click(CoinBtn(win, 0));
        Assert.Equal(100, Coins);
        Assert.True(Data.IsColorUnlock(5));
        Assert.Equal(5, Data.GetCarColor(Data.curUsedCarId));
        Assert.False(CoinBtn(win, 0).Visible);
        Assert.True(((GComponent)Item(win.uis!.itemList!, 0).GetChild("iconBtn")!).GetChild("paidImage")!.Visible);
        Assert.Equal("100", win.uis.coinTxt!.Text);
        Assert.True(Color.TryParseHtml("#" + ColorRow(5).color, out Color five));
        Assert.Equal(five, BodyColor(win.curCar!));

        // The paid colour stays in the offer until the renewal.
        Mgr.HideWindow("RefitWindow");
        // The manual clock hasn't moved, so reopening finds the offer not yet due.
        RefitWindow again = OpenShop();
        Assert.Equal([5, 6, 7], OfferIds(again));
        Assert.False(CoinBtn(again, 0).Visible);
    }

    [Fact]
    public void Selecting_an_offer_only_repaints_the_stage_truck()
    {
        Stored("5_6_7_", 0);
        Coins = 10_000;
        RefitWindow win = OpenShop();
        Click(Item(win.uis!.itemList!, 2).GetChild("iconBtn")!);

        // This is the position in the list, not a colour id: position 2 holds colour 7.
        Assert.Equal(2, win.selectId);
        Assert.Equal("yes", Page(Item(win.uis.itemList!, 2), "select"));
        Assert.Equal("no", Page(Item(win.uis.itemList!, 0), "select"));
        Assert.True(Color.TryParseHtml("#" + ColorRow(7).color, out Color seven));
        Assert.Equal(seven, BodyColor(win.curCar!));
        Assert.Equal(10_000, Coins);
        Assert.False(Data.IsColorUnlock(7));
    }

    [Fact]
    public void A_renewal_reorders_a_copy_and_leaves_the_colour_table_as_it_is()
    {
        List<t_colorBean> table = GameDataManager.Instance.t_colorContainer.getList();
        int[] before = [.. table.Select(r => r.t_id)];
        RefitWindow win = OpenShop();
        // Several renewals in a row give a reordering made on the shared table more chances to
        // show.
        for (int i = 0; i < 5; i++)
        {
            win.refresh();
        }

        // Compares the list fetched before the renewals, in exact order. The next check fetches it
        // again and compares sorted ids, which would reveal lost or doubled rows.
        Assert.Equal(before, table.Select(r => r.t_id));
        Assert.Equal(before.Order(), GameDataManager.Instance.t_colorContainer.getList().Select(r => r.t_id).Order());
    }

    [Fact]
    public void Leaving_rebuilds_the_truck_and_sends_it_to_the_loading_point_once()
    {
        Stored("5_6_7_", 0);
        RefitWindow win = OpenShop();
        Click(win.uis!.backBtn!);
        Assert.False(win.IsShow);
        // Equality with a list of one entry is what proves "once".
        Assert.Equal(["LoadCar(true, false, false)"], Level.Calls);
    }

    [Fact]
    public void The_badge_shows_when_the_offer_is_due_and_a_colour_is_left()
    {
        Stored("5_6_7_", 0, secondsAgo: 1700);
        var main = Open<MainWindow>(UILayer.MainUI);
        GObject badge = main.contentPane!.GetChild("redPoint")!;
        Assert.False(badge.Visible);

        // The offer was 1700 s old at Now, so 101 s more make 1801, just past the 1800 s limit.
        // The run that follows gives the main window time to look again.
        _clock.UtcNow = Now.AddSeconds(101);
        Seconds(4.1f);
        Assert.True(badge.Visible);

        // Cleared by hand so that the next look has to decide anew: the offer is still due, and
        // only the lack of a colour to sell keeps the badge off.
        badge.Visible = false;
        Data.UnlockAllColor();
        Seconds(4.1f);
        Assert.False(badge.Visible);
    }

    /// <summary>The contrast ratio of two colours, 1 (same) to 21 (black on white), from their relative luminance.</summary>
    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve for a channel from 0 to 1, since luminance is a weighted sum of
        // linear light; 0 and 1 map to themselves.
        static double Lin(float c) => c <= 0.04045f ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double L(Color c) => (0.2126 * Lin(c.R)) + (0.7152 * Lin(c.G)) + (0.0722 * Lin(c.B));
        double la = L(a), lb = L(b);
        // Taking the larger luminance on top makes the order of the arguments irrelevant. The 0.05
        // keeps black from dividing by zero and sets the upper end: 1.05 / 0.05 = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
