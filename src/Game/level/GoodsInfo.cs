using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// One piece of cargo: a loose body in the truck's bed. It is lost the first time it touches the ground, the
/// road or a decoration; the loss lowers the level's count of goods on board and shows the goods' drop effects.
/// </summary>
public class GoodsInfo : MonoBehaviour
{
    // Tags and names of what a falling goods is lost on.
    private const string GroundTag = "Ground";
    private const string RoadTag = "Road";
    private const string AdornTag = "Adorn";
    private const string RoadName = "road";

    // Drop effects
    private const float DropEftSeconds = 2f;
    private const float BoomSeconds = 0.8f;

    // Random tint range of each colour channel.
    private const float TintLow = 0.2f;
    private const float TintHigh = 1f;

    public int cfgId;
    public float len = 0.5f;
    public float width = 0.5f;
    public float high = 0.5f;
    public bool RandomColor = true;
    [NonSerialized] public bool isDestroy;
    [NonSerialized] internal Rigidbody? rigBody;

    protected override void Awake()
    {
        isDestroy = false;
        rigBody = GetComponent<Rigidbody>();
        if (RandomColor && GetComponentInChildren<MeshRenderer>() is { } r && r.Material is { } m)
        {
            m.Color = new Color(Rand.Range(TintLow, TintHigh), Rand.Range(TintLow, TintHigh), Rand.Range(TintLow, TintHigh), 1f);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (PhysicsBridge.OtherObject(collision) is { } other)
        {
            OnTouch(other);
        }
    }

    /// <summary>A contact with <paramref name="other"/>: a loss when it is ground, road or decoration.</summary>
    public void OnTouch(GameObject other)
    {
        if (isDestroy || !IsLossSurface(other))
        {
            return;
        }

        HandleDestroy();
    }

    public static bool IsLossSurface(GameObject other)
        => other.CompareTag(GroundTag) || other.CompareTag(RoadTag) || other.CompareTag(AdornTag)
            || other.Name.Contains(RoadName, StringComparison.Ordinal);

    /// <summary>The goods is lost: count it once, show its drop effects, remove it.</summary>
    public void HandleDestroy()
    {
        if (isDestroy)
        {
            return;
        }

        Vector3 pos = Transform.Position;
        if (Battle.Instance is { } battle)
        {
            battle.goodsCurCount--;
            if (battle.curCar is { } car && car)
            {
                LogLoss(car);
            }
        }

        Transform.SetParent(null, true);
        if (cfgId > 0 && GameDataManager.Instance.t_goodsContainer.GetBean(cfgId) is { } row)
        {
            ShowDropEffects(row, pos);
        }

        isDestroy = true;
        GameObject.SetActive(false);
        Destroy(GameObject);
    }

    // The line is made in one go from its parts in a stack buffer and handed to the log as characters.
    private void LogLoss(Car car)
    {
        if (!Log.InfoEnabled)
        {
            return;
        }

        // The piece's own name, as TriggerPlacement.PieceName cuts it, without cutting a string.
        ReadOnlySpan<char> road = "-";
        if (car.curRoadInfo is { } info)
        {
            road = info.Name;
            road = road[(road.LastIndexOf('/') + 1)..];
        }

        float speed = PhysicsBridge.Velocity(car.GameObject).Length();
        Span<char> line = stackalloc char[256];
        if (line.TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"goods lost: {Name} on {road} at {speed:0.0} m/s", out int n))
        {
            Log.Info((ReadOnlySpan<char>)line[..n]);
        }
        else
        {
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"goods lost: {Name} on {road} at {speed:0.0} m/s"));
        }
    }

    private static void ShowDropEffects(t_goodsBean row, Vector3 pos)
    {
        if (!string.IsNullOrEmpty(row.dropEft))
        {
            ResHelper.PlayEft(row.dropEft, pos, DropEftSeconds);
        }

        if (!string.IsNullOrEmpty(row.uiDropEft))
        {
            ResHelper.PlayScreenEft(row.uiDropEft, pos);
        }

        if (string.IsNullOrEmpty(row.boomModel) || row.boomModel == "0")
        {
            return;
        }

        Car? truck = Battle.Instance?.curCar;
        if (truck is null || !truck || truck.state is not (CarState.Drive or CarState.Brake))
        {
            return;
        }

        if (ResHelper.InstantiateResourcesModel("Prop/" + row.boomModel) is { } boom)
        {
            boom.Transform.Position = pos;
            Destroy(boom, BoomSeconds);
        }
    }

    /// <summary>
    /// Stars for the share of the load still on board: 3, 2 or 1 when the percentage reaches the constants'
    /// rows 12, 11 or 10, else 0.
    /// </summary>
    public static int GetStarCount(int goodsCurCount, int goodsTotalCount)
    {
        if (goodsTotalCount <= 0)
        {
            return 0;
        }

        float p = (float)goodsCurCount / goodsTotalCount * 100f;
        if (p >= Threshold(12))
        {
            return 3;
        }

        if (p >= Threshold(11))
        {
            return 2;
        }

        return p >= Threshold(10) ? 1 : 0;
    }

    private static float Threshold(int row)
        => GameDataManager.Instance.t_anythingContainer.GetBean(row)?.value ?? float.MaxValue;
}
