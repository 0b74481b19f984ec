using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Game.Tests.Data;

/// <summary>The record through the engine's real preference stores in a temporary data directory.</summary>
public sealed class RecordOnDiskTests : DataTestBase
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "steady-haul-record-" + Guid.NewGuid().ToString("N"));

    public RecordOnDiskTests()
    {
        StartRun();
    }

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    [Fact]
    public void A_first_launch_and_a_later_launch_behave_as_designed()
    {
        GameData g = GameData.Singleton;
        Assert.False(g.Load());
        Assert.True(g.isFirstLaunch);
        Assert.Equal(1, g.curLevel);
        g.curLevel = 6;
        g.SetCarUnlock(2);
        g.AddStatisticCount(DataID.CoinCount, 900, true);
        g.Save();
        Assert.True(File.Exists(Path.Combine(_dir, SecurePrefs.FileName)));
        Assert.DoesNotContain("curLevel", File.ReadAllText(Path.Combine(_dir, SecurePrefs.FileName)));

        StartRun();
        g = GameData.Singleton;
        Assert.True(g.Load());
        Assert.False(g.isFirstLaunch);
        Assert.Equal(6, g.curLevel);
        Assert.True(g.IsCarUnlock(2));
        Assert.Equal(900, g.GetStatisticCount(DataID.CoinCount));
        Assert.Equal(1, g.GetStatisticCount(DataID.ComplateLevelCount));
    }

    // A new process on the same data directory.
    private void StartRun()
    {
        Runtime.Reset();
        Log.AddSink(LogSink);
        DataDirectory.Configure(_dir);
        Clock.Current = new ManualClock(new DateTime(2024, 6, 1, 10, 0, 0, DateTimeKind.Utc));
        DataFixtures.LoadShipped();
    }
}
