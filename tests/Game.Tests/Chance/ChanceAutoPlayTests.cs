/*
 * Runs the unattended driver through two whole levels and reads from the log what it did at the
 * slot station and the prize wheel. Each test prepares the saved player record first, then starts
 * the game and hands control to AutoPlay.RunHeadless. The checks count log lines by their opening
 * words, so a change to those messages breaks the tests.
 */
using SteadyHaul.Engine;
using SteadyHaul.Game.Tests.Level;

namespace SteadyHaul.Game.Tests.Chance;

/// <summary>The unattended driver at the slot station and the prize wheel, on whole headless levels.</summary>
public sealed class ChanceAutoPlayTests : LevelTestBase
{

    /// <summary>
    /// A fresh data directory keeps an earlier test's saved record out, so Load starts from a new
    /// player.
    /// </summary>
    public ChanceAutoPlayTests()
    {
        UseFreshDataDirectory("chance");
        EffectContent.RegisterAll();
    }

    [Theory]
    [InlineData(5000, true)]
    [InlineData(300, false)]
    public void At_the_slot_station_the_driver_spins_once_on_the_machine_when_it_can_pay_then_drives_on(long coins, bool spins)
    {
        // Level 3 draws a special road; the debug switch makes it the slot station.
        GameContext.Current.Debug = new DebugSwitches(true, false, false, true);
        GameData.Singleton.Load();
        GameData.Singleton.curLevel = 3;
        // With no free wheel spin left, the driver's visit to the prize wheel stays out of this
        // run.
        GameData.Singleton.dialFreeCount = 0;
        GameData.Singleton.Save();
        Battle b = LevelGame.Start();
        Assert.True(b.levelCfg!.haveSlot);
        // The slot bet is 1000 coins, as the log line below shows, so 5000 pays for a spin and 300
        // does not.
        GameData.Singleton.SetStatisticCount(DataID.CoinCount, coins, false);

        IReadOnlyList<LevelResult> results = AutoPlay.RunHeadless(Host, 2, 600f);

        Assert.Equal([3, 4], results.Select(r => r.Level));
        Assert.All(results, r => Assert.True(r.Delivered));
        string[] slot = [.. Logs.Lines.Select(l => l.Message).Where(m => m.StartsWith("slot spin ", StringComparison.Ordinal))];
        Assert.Equal(spins ? 1 : 0, slot.Length);
        if (spins)
        {
            Assert.StartsWith("slot spin free=0 bet=1000 ", slot[0], StringComparison.Ordinal);
            Assert.Contains(Logs.Lines, l => l.Message.StartsWith("autoplay: tap SlotWindow/spin on the machine", StringComparison.Ordinal));
        }

        // The back button is pressed once in both cases: a driver that can't pay still opens the
        // slot window and has to leave it to go on.
        Assert.Single(Logs.Lines, l => l.Message.StartsWith("autoplay: pressed SlotWindow/backBtn", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("SlotWindow", StringComparison.Ordinal));
    }

    [Fact]
    public void At_the_first_loading_point_of_the_day_the_driver_takes_the_free_wheel_spin_once()
    {
        GameData.Singleton.Load();
        // A new record starts with one free spin, which the rest of the test depends on.
        Assert.Equal(1, GameData.Singleton.dialFreeCount);
        LevelGame.Start();

        IReadOnlyList<LevelResult> results = AutoPlay.RunHeadless(Host, 2, 600f);

        Assert.Equal(2, results.Count(r => r.Delivered));
        Assert.Equal(0, GameData.Singleton.dialFreeCount);
        // Two levels are driven but the wheel is played and closed once, so the driver must not
        // open it again when the free spin is gone.
        Assert.Single(Logs.Lines, l => l.Message.StartsWith("autoplay: pressed DialWindow/playBtn", StringComparison.Ordinal));
        Assert.Single(Logs.Lines, l => l.Message.StartsWith("prize wheel: slot ", StringComparison.Ordinal));
        Assert.Single(Logs.Lines, l => l.Message.StartsWith("autoplay: pressed DialWindow/closeBtn", StringComparison.Ordinal));
        Assert.Null(UIManager.Singleton.GetWindow("DialWindow"));
    }
}
