using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Pusher;

/// <summary>The real table played headless: taps through the pointer, two minutes of plate, pockets and coins.</summary>
public sealed class TableScenarioTests : PusherTestBase
{
    [Fact]
    public void Twenty_taps_at_100_pay_2000_and_two_minutes_later_coins_have_been_paid_once_each_and_none_left_the_cabinet()
    {
        Prefs.SetInt("isFirstPushCoin", 0);
        Transform model = SpawnTable(new Vector3(12f, 3f, 26f), MathUtil.FromEuler(0f, -90f, 0f));
        Battle.Enter(model);
        Battle.perCoinCount = 100;
        Coins = 5000;
        int logsBefore = Logs.Lines.Count;
        var paid = new List<ItemInfo>();
        GameContext.Current.WindowTraffic += (name, msg, para) =>
        {
            if (name == CoinBattle.WindowName && msg is PushCoinWindow.MsgCoinLabel or PushCoinWindow.MsgGreenCoinLabel)
            {
                paid.Add((ItemInfo)para!);
            }
        };

        // Taps across the desk, in front of the plate, as a player's finger would land.
        for (int i = 0; i < 20; i++)
        {
            Tap(ScreenOver(model, new Vector3(((i % 5) - 2) * 0.45f, PusherTable.DeskTop, -0.2f + ((i / 5) * 0.25f))));
        }

        Assert.Equal(3000, Coins);
        Assert.Equal(20, Pieces);
        Assert.Equal(2000, Battle.costgold);

        TuibijiConfig cfg = Config(model);
        Transform table = cfg.Transform;
        long lost = 0;
        for (int s = 0; s < 120; s++)
        {
            Host.RunSeconds(1f, Dt);

            // Nothing sinks into the desk, the plate or a wall, or leaves the cabinet.
            foreach (Transform piece in Battle.coinRoot!.Children)
            {
                Vector3 p = table.InverseTransformPoint(piece.Position);
                Assert.True(p.Y > 0f && p.Y < 3.3f && MathF.Abs(p.X) < 2f && p.Z > -3.2f && p.Z < 1.5f, $"second {s}: a piece at {p}");
                if (p.Z < PusherTable.DeskFront - 0.05f && MathF.Abs(p.X) < PusherTable.DeskHalfWidth - 0.05f)
                {
                    Assert.True(p.Y > PusherTable.DeskTop - 0.01f, $"second {s}: a piece in the desk at {p}");
                }
            }
        }

        for (int id = 1; id < 200; id++)
        {
            lost += Data.GetStatisticCount(DataID.ItemLostArchiveId(id));
        }

        // Coins reached the collect pocket and were paid, each once, by its value.
        Assert.NotEmpty(paid);
        Assert.Equal(paid.Count, paid.Distinct().Count());
        Assert.Equal(3000 + paid.Where(p => p.itemId is >= 2 and <= 6).Sum(p => p.value), Coins);
        Assert.Equal(20, Pieces + paid.Count + lost);
        Assert.DoesNotContain(Logs.Lines.Skip(logsBefore), l => l.Level == LogLevel.Error);
    }
}
