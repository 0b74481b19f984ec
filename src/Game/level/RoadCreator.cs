/*
 * Builds a road from an ordered list of model names. The Create overloads settle that list, then
 * createRoads clears the old road, places the segments one by one and passes each placed one on as
 * the anchor for the next. Placement adds up the road's length and its lowest point as it goes, so
 * segments must be handled in driving order. Coins and the shop's car come last, because they need
 * the finished segment list, and the coins also need the total length.
 */
using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Turns a list of road segment model names into one connected road under the level model: places every
/// segment on the previous one's end, links them, measures the road, lays coin rows and shows the shop's car.
/// </summary>
public class RoadCreator : MonoBehaviour
{
    // Each segment sits this much below the previous end so that the wheels never meet a lip.
    private const float JoinDrop = 0.03f;

    public List<string> roadPrefabs = [];
    public Transform? carInitTrans;
    public Transform? stationEndPos;
    [NonSerialized] public List<RoadInfo> roadInfos = [];
    [NonSerialized] public float roadTotalLen = 1f;
    [NonSerialized] public float toStationLen = 1f;
    [NonSerialized] public Transform? roadParent;
    [NonSerialized] public bool haveShop;
    [NonSerialized] public bool haveSlot;
    [NonSerialized] public bool haveTruckRoad;
    [NonSerialized] public bool havePushCoinRoad;
    /// <summary>
    /// Lowest height of any segment's start or end; it begins huge so that the first segment
    /// replaces it.
    /// </summary>
    [NonSerialized] public float lowHigh = 1000000f;
    [NonSerialized] public int levelId;
    [NonSerialized] public Transform? goodsParent;

    public void Create() => Create(1, false, false);

    /// <summary>Completes <see cref="roadPrefabs"/> with the stations and special roads, then builds.</summary>
    public void Create(int levelId, bool addStartStation, bool addRoundRoad)
    {
        this.levelId = levelId;
        // Index where the special roads go in, just behind whatever is put at the front. With both
        // flags and both special roads, [a, b] becomes station3, reset, road_truck, road_tuibiji,
        // a, b and then the final station.
        int p = 0;
        if (addRoundRoad)
        {
            if (carInitTrans is not null)
            {
                carInitTrans.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) * carInitTrans.Rotation;
            }

            roadPrefabs.Insert(0, "reset");
            p = 1;
        }

        if (addStartStation)
        {
            roadPrefabs.Insert(0, "station3");
            p = addRoundRoad ? 2 : 1;
        }

        if (haveTruckRoad)
        {
            roadPrefabs.Insert(p, "road_truck");
            p++;
        }

        if (havePushCoinRoad)
        {
            roadPrefabs.Insert(p, "road_tuibiji");
        }

        // The shop wins when both a shop and a slot are set.
        roadPrefabs.Add(haveShop ? "station1" : haveSlot ? "station2" : "station3");
        createRoads();
    }

    /// <summary>Builds exactly the given names (a known road rebuilt).</summary>
    public void Create(int levelId, List<string> roadPrefabs)
    {
        this.levelId = levelId;
        // Copied, so that later inserts here leave the caller's list alone.
        this.roadPrefabs = [.. roadPrefabs];
        createRoads();
    }

    /// <summary>Builds the segments from <see cref="roadPrefabs"/>.</summary>
    public void createRoads()
    {
        ResetRoadRoot();
        RoadInfo? prev = null;
        for (int i = 0; i < roadPrefabs.Count; i++)
        {
            if (PlaceSegment(roadPrefabs[i], prev) is { } info)
            {
                // Only a placed segment becomes the anchor, so after a missing model the next one
                // joins the last good end.
                prev = info;
            }
        }

        // The total is known only after the last segment, hence a second pass.
        foreach (RoadInfo info in roadInfos)
        {
            info.levelTotalLen = roadTotalLen;
        }

        GenCoin();
        if (haveShop)
        {
            ShowShopCar();
        }
    }

    /// <summary>A fresh road root with nothing on it.</summary>
    private void ResetRoadRoot()
    {
        // The goods parent outlives rebuilds; only the road root below is replaced.
        if (goodsParent is null || !goodsParent)
        {
            var gp = new GameObject("_goodsparent_");
            gp.Transform.SetParent(Transform, false);
            goodsParent = gp.Transform;
        }

        roadInfos.Clear();
        if (roadParent is not null && roadParent)
        {
            DestroyImmediate(roadParent.GameObject);
        }

        var root = new GameObject("road_root");
        root.Transform.SetParent(Transform, false);
        root.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        roadParent = root.Transform;
        lowHigh = 1000000f;
        roadTotalLen = 0f;
    }

    /// <summary>Places one segment after <paramref name="prev"/>; null when its model is missing.</summary>
    private RoadInfo? PlaceSegment(string name, RoadInfo? prev)
    {
        GameObject? instance = ResHelper.InstantiateResourcesModel("Road/" + name);
        RoadInfo? info = instance?.GetComponent<RoadInfo>();
        if (info is null)
        {
            if (instance is not null)
            {
                DestroyImmediate(instance);
            }

            // Without its model the segment cannot be placed; the road goes on with the next one.
            Log.Error("road can not be null：" + name);
            return null;
        }

        Transform t = info.Transform;
        t.SetParent(roadParent, true);
        // Stands the segment upright first, so that the turn about the vertical axis in Place
        // keeps it level.
        t.Rotation = MathUtil.FromToRotation(t.Up, Vector3.UnitY) * t.Rotation;

        if (info.isStation)
        {
            // Must be asked before this segment is added below: an empty list means the station
            // opens the road and gives the truck's starting point, while a later station marks the
            // level's end.
            if (roadInfos.Count == 0)
            {
                carInitTrans = info.loadingCarPoint;
                info.isLevelEnd = false;
            }
            else
            {
                stationEndPos = info.uploadCarPoint;
                info.isLevelEnd = true;
            }
        }

        roadInfos.Add(info);
        Place(info, prev);
        info.levelId = levelId;

        // Read after Place, since the segment's forward is final only then. A segment that takes
        // the front road's direction copies it from the previous one, so one direction can carry
        // through several segments.
        if (!info.useFrontRoadCameraForward)
        {
            Vector3 f = t.Forward;
            f.Y = 0f;
            info.cameraForward = f;
        }
        else
        {
            info.cameraForward = prev is not null ? prev.cameraForward : t.Forward;
        }

        lowHigh = MathF.Min(lowHigh, MathF.Min(info.start.Position.Y, info.end.Position.Y));

        // Leg lengths for the placed segment now, so that the vehicles' steps never build them.
        info.navPotDis = null;
        info.InitNavDis();
        // Distance from the road's start to this segment. Stations count as zero length: a
        // station, then roads of 100 and 50, get 0, 0 and 100, with a total of 150.
        info.startLen = roadTotalLen;
        if (!info.isStation)
        {
            info.curRoadLen = PolylineLength(info);
            roadTotalLen += info.curRoadLen;
        }
        else
        {
            info.curRoadLen = 0f;
        }

        return info;
    }

    /// <summary>
    /// Turns the segment about the vertical axis to continue the previous end's heading, moves its
    /// start onto that end and links the two both ways. The first segment takes the level object's
    /// heading and position instead, without the drop.
    /// </summary>
    private void Place(RoadInfo info, RoadInfo? prev)
    {
        Transform t = info.Transform;
        Vector3 target = prev is not null ? prev.end.Forward : Transform.Forward;
        Vector3 from = info.start.Forward;
        from.Y = 0f;
        target.Y = 0f;
        // A direction that is almost vertical flattens to nothing and has no heading, so the
        // segment then keeps its rotation.
        if (from.LengthSquared() > 1e-8f && target.LengthSquared() > 1e-8f)
        {
            float yaw = MathUtil.SignedAngle(from, target, Vector3.UnitY);
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad) * t.Rotation;
        }

        Vector3 goal = prev is not null ? prev.end.Position - new Vector3(0f, JoinDrop, 0f) : Transform.Position;
        // Comes after the turn, because turning about the pivot also moves the start point.
        t.Position += goal - info.start.Position;
        if (prev is not null)
        {
            prev.nextRoadInfo = info;
            info.prevRoadInfo = prev;
        }
    }

    /// <summary>
    /// Length from start through the nav points to the end; without nav points it is the straight
    /// distance.
    /// </summary>
    internal static float PolylineLength(RoadInfo info)
    {
        float len = 0f;
        Vector3 a = info.start.Position;
        foreach (Transform p in info.navPoints)
        {
            Vector3 b = p.Position;
            len += Vector3.Distance(a, b);
            a = b;
        }

        return len + Vector3.Distance(a, info.end.Position);
    }

    /// <summary>Lays rows of coins along the road (never on stations, none on short roads).</summary>
    public void GenCoin()
    {
        // Roads of fewer than six segments give zero or less here and get no coins; nine segments
        // give 2.
        int most = (roadInfos.Count / 3) - 1;
        int rows = most > 0 ? Rand.Range(0, most + 1) : 0;
        if (rows <= 0)
        {
            return;
        }

        // With a length of 600 and 2 rows the gap is 120. The first row starts at 120; after four
        // coins 10 apart d is 160, so the second starts at 280.
        float gap = roadTotalLen / (rows + 3);
        float d = gap;
        int s = 0;
        for (int row = 0; row < rows; row++)
        {
            int n = Rand.Range(3, 6);
            for (int k = 0; k < n; k++)
            {
                // A segment that refuses the coin is left for good: d only grows, so the search
                // never goes back. Running out of segments ends the whole layout.
                while (s < roadInfos.Count && !roadInfos[s].SetProp("coin", d))
                {
                    s++;
                }

                if (s >= roadInfos.Count)
                {
                    return;
                }

                d += 10f;
            }

            d += gap;
        }
    }

    /// <summary>
    /// Draws one car the player has not unlocked, by weight, and stands its model at the last
    /// segment's display point.
    /// </summary>
    private void ShowShopCar()
    {
        if (roadInfos.Count == 0)
        {
            return;
        }

        RoadInfo last = roadInfos[^1];
        var candidates = new List<t_carBean>();
        int sum = 0;
        t_carContainer cars = GameDataManager.Instance.t_carContainer;
        foreach (t_carBean car in cars.list)
        {
            if (!GameData.Singleton.IsCarUnlock(car.t_id))
            {
                candidates.Add(car);
                sum += car.weight;
            }
        }

        // Nothing left to unlock, or no weight to draw from, leaves the shop without a car.
        if (candidates.Count == 0 || sum <= 0)
        {
            return;
        }

        int pick = Rand.Range(1, sum + 1);
        t_carBean chosen = candidates[^1];
        foreach (t_carBean car in candidates)
        {
            // Walks the weights until the draw is used up: with weights 10, 30 and 60, a pick of
            // 35 drops to 25 after the first and lands on the second.
            if (car.weight >= pick)
            {
                chosen = car;
                break;
            }

            pick -= car.weight;
        }

        // Recorded before the model is tried, so the choice stands even when there is no display
        // point or model.
        last.shopNewCarCfg = chosen;
        if (last.shoNewCarPoint is null || ResHelper.InstantiateResourcesModel("Car/" + chosen.model) is not { } model)
        {
            return;
        }

        model.Transform.SetParent(Transform, false);
        if (model.GetComponent<Car>() is { } car2)
        {
            // A display piece must neither drive nor fall, so its steering is off and its body
            // kinematic.
            car2.Enabled = false;
        }

        if (model.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
        }

        model.Transform.SetPositionAndRotation(last.shoNewCarPoint.Position, last.shoNewCarPoint.Rotation);
        last.newCarModel = model;
    }

    /// <summary>
    /// Null until a build has placed at least one segment.
    /// </summary>
    public RoadInfo? GetFirtRoad() => roadInfos.Count > 0 ? roadInfos[0] : null;

    public RoadInfo? GetLastRoad() => roadInfos.Count > 0 ? roadInfos[^1] : null;

    public Transform? GetEndTrans() => GetLastRoad()?.end;

    public Transform? GetCarInitTrasn() => carInitTrans;

    /// <summary>Paints every segment with the road colour.</summary>
    public void SetColor(Color color)
    {
        foreach (RoadInfo info in roadInfos)
        {
            info.SetColor(color);
        }
    }
}
