using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The drop table of one drop-list coin kind: candidate models for small, middle and large stakes.</summary>
[Serializable]
public sealed class CoinStackInfo
{
    public int id;
    public List<int> StackOneIds = [];
    public List<int> StackTwoIds = [];
    public List<int> StackThreeIds = [];
}

/// <summary>The coin-pusher's tuning values and drop tables, on the resource model "Config".</summary>
public class GameConfig : MonoBehaviour
{
    /// <summary>Stack id given by the coin-stack button when no list is authored.</summary>
    public const int DefaultAdStackId = 207;

    public static GameConfig? Instance;

    public float WallCd = 180f;
    public float WallDurationTime = 180f;
    public float BoomCd = 10f;
    public int BoomCount = 3;
    public float BoomTimeOffset = 0.7f;
    public float BoomPower = 9000f;
    public float ShakeCd = 10f;
    public float ShakePower = 10000f;
    public List<CoinStackInfo> stackItems = [];
    public List<int>? adStack = [];

    static GameConfig()
    {
        Runtime.RegisterReset(static () => Instance = null);
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The drop table of a drop-list coin kind, or null.</summary>
    public CoinStackInfo? GetStackItem(int coinId)
    {
        foreach (CoinStackInfo s in stackItems)
        {
            if (s.id == coinId)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>A stack id of <see cref="adStack"/> at random, or <see cref="DefaultAdStackId"/> without one.</summary>
    public int GetAdRandomStactId()
        => adStack is { Count: > 0 } list ? list[Rand.Range(0, list.Count)] : DefaultAdStackId;
}

/// <summary>
/// Authoring help on stack models: joins every piece to another piece of the stack with a fixed joint that
/// breaks at <see cref="breakeforce"/>. The game never calls it; stack models carry their joints.
/// </summary>
public class AdjustStack : MonoBehaviour
{
    public float breakeforce = 10f;

    public void adjust()
    {
        int n = Transform.ChildCount;
        for (int i = 0; i < n; i++)
        {
            GameObject piece = Transform.GetChild(i).GameObject;

            // A joint to the piece's own body would pin it to nothing; it joins one of the others.
            if (n < 2)
            {
                break;
            }

            int other = Rand.Range(0, n - 1);
            if (other >= i)
            {
                other++;
            }

            FixedJoint joint = piece.GetComponent<FixedJoint>() ?? piece.AddComponent<FixedJoint>();
            joint.ConnectedBody = Transform.GetChild(other).GetComponent<Rigidbody>();
            joint.BreakForce = breakeforce;
            joint.BreakTorque = breakeforce;
            if (piece.GetComponent<ItemInfo>() is { } info)
            {
                info.joint = joint;
            }
        }
    }

    public void removeAllJoint()
    {
    }
}
