using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The collect pocket under the front edge of a coin-pusher desk: pays each piece that falls in into its
/// statistic, shows the window's flying label and removes the piece.
/// </summary>
public class DropTrigger : MonoBehaviour
{
    /// <summary>At most this many flying coin labels show at once; every coin is paid all the same.</summary>
    public const int MaxCoinLabels = 35;

    protected override void OnTriggerEnter(Collider other) => Collect(other.GameObject);

    internal static void Collect(GameObject piece)
    {
        // A piece without a parent was taken by a pocket already and is about to go.
        if (!piece || piece.Transform.Parent is null || piece.GetComponent<ItemInfo>() is not { } info)
        {
            return;
        }

        GameData.Singleton.AddStatisticCount(DataID.ItemCurHaveId(info.itemId), info.value, true);
        if (info.itemId == 1)
        {
            GameContext.Current.Sounds.Play("coin_slotpocket", 1f, 1f);
            GameContext.Current.Haptics.Vibrate(700);
        }

        if (info.itemId >= 100)
        {
            GameContext.Current.Sounds.Play("valuables_landpocket", 1f, 1f);
        }

        if (LiveLabels() < MaxCoinLabels)
        {
            if (info.itemId is >= 2 and <= 6)
            {
                GameContext.Current.SendWindow(CoinBattle.WindowName, PushCoinWindowMsg.CoinLabel, info);
            }
            else if (info.itemId is >= 10 and <= 12)
            {
                GameContext.Current.SendWindow(CoinBattle.WindowName, PushCoinWindowMsg.GreenCoinLabel, info);
            }
        }

        piece.Transform.SetParent(null, true);
        Destroy(piece);
    }

    private static int LiveLabels()
        => GameContext.Current.CoinLabels.Live;
}

/// <summary>The lost pockets beside a coin-pusher desk: count each piece that falls in as lost and remove it.</summary>
public class LostTrigger : MonoBehaviour
{
    protected override void OnTriggerEnter(Collider other) => Lose(other.GameObject);

    internal static void Lose(GameObject piece)
    {
        if (!piece || piece.Transform.Parent is null || piece.GetComponent<ItemInfo>() is not { } info)
        {
            return;
        }

        piece.Transform.SetParent(null, true);
        GameData.Singleton.AddStatisticCount(DataID.ItemLostArchiveId(info.itemId), 1, true);
        Destroy(piece);
    }
}
