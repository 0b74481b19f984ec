using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Data;

/// <summary>
/// When the record reaches the store during play: coin changes at most once a wall second, the level's move at
/// once, all from the saver's tweens on a headless host with a hand-moved wall clock.
/// </summary>
public sealed class RecordSaverTests : DataTestBase
{
    private const float FrameSeconds = 0.1f;
    private const string StoreKey = "v7" + ArchiveManager.KeySuffix;

    private readonly MemoryEncryptedStore _secure;
    private readonly GameHost _host;
    private readonly GameObject _owner;
    private readonly RecordSaver _saver;
    private double _wall = 100d;

    public RecordSaverTests()
    {
        // After the base has reset the world.
        _host = new GameHost();
        _owner = new GameObject("Saver");
        (_secure, _) = GameStores.UseMemory();
        DataFixtures.LoadShipped();
        Tweens.Init(64);
        G.Load();
        _saver = RecordSaver.Install(_owner);
        _saver.WallClock = () => _wall;
        Frames(1);
    }

    private static GameData G => GameData.Singleton;

    private string Stored => _secure.Values[StoreKey];

    private static void AddCoins(long n) => G.AddStatisticCount(DataID.CoinCount, n, true);

    // Frames of game time; the wall clock moves with them unless told otherwise.
    private void Frames(int n, double wallPerFrame = FrameSeconds)
    {
        for (int i = 0; i < n; i++)
        {
            _wall += wallPerFrame;
            _host.Step(FrameSeconds);
        }
    }

    [Fact]
    public void A_coin_change_is_saved_on_the_next_step_and_a_burst_of_changes_once_more_a_second_later()
    {
        Assert.Equal(0, _secure.FlushCount);
        AddCoins(100);
        Frames(1);
        Assert.Equal(1, _secure.FlushCount);
        Assert.Contains("10002,100|", Stored);

        // Five more payments within the next half second: one save, after the interval, with the last balance.
        for (int i = 0; i < 5; i++)
        {
            AddCoins(10);
            Frames(1);
        }

        Frames(3);
        Assert.Equal(1, _secure.FlushCount);
        Frames(3);
        Assert.Equal(2, _secure.FlushCount);
        Assert.Contains("10002,150|", Stored);
        Frames(30);
        Assert.Equal(2, _secure.FlushCount);
    }

    [Fact]
    public void Game_time_running_ahead_of_the_wall_clock_does_not_shorten_the_interval()
    {
        // An unattended run: a hundred frames of game time in a tenth of a wall second.
        AddCoins(1);
        Frames(1, wallPerFrame: 0.001);
        AddCoins(1);
        Frames(100, wallPerFrame: 0.001);
        Assert.Equal(1, _secure.FlushCount);
        Frames(900, wallPerFrame: 0.001);
        Assert.Equal(2, _secure.FlushCount);
    }

    [Fact]
    public void The_level_moving_on_is_saved_at_once_and_takes_the_waiting_coin_save_with_it()
    {
        AddCoins(100);
        Frames(1);
        AddCoins(20);
        G.curLevel = 9;
        Frames(1);
        Assert.Equal(2, _secure.FlushCount);
        Assert.Contains("{\"key\":\"curLevel\",\"value\":\"9\"}", Stored);
        Assert.Contains("10002,120|", Stored);

        Frames(30);
        Assert.Equal(2, _secure.FlushCount);
    }

    [Fact]
    public void A_paused_game_still_saves()
    {
        Time.TimeScale = 0f;
        AddCoins(5);
        Frames(1);
        Assert.Equal(1, _secure.FlushCount);
    }

    [Fact]
    public void A_destroyed_saver_neither_saves_a_waiting_change_nor_hears_new_ones()
    {
        AddCoins(1);
        Frames(1);
        AddCoins(1);
        EngineObject.Destroy(_owner);
        Frames(30);
        AddCoins(1);
        G.curLevel = 4;
        Frames(30);
        Assert.Equal(1, _secure.FlushCount);
        Assert.Null(RecordSaver.Instance);
    }
}
