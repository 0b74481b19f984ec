using System.Globalization;
using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The truck: replacing it, its goods grid, death, rebirth, restart and the trailer.</summary>
public partial class Battle
{
    private const string GoodsRootName = "goodsRoot";

    /// <summary>Replaces the truck model (after a garage change, a rebirth or a restart).</summary>
    public void LoadCar(bool isChangeModel, bool rebirth, bool reInit)
    {
        Context.CoinPusher.Exit();
        Context.Windows.Close(PushCoinWindowName);

        GameData data = GameData.Singleton;
        curCarCfg = GameDataManager.Instance.t_carContainer.GetBean(data.curUsedCarId)
            ?? GameDataManager.Instance.t_carContainer.getList().FirstOrDefault();
        t_colorBean? colorCfg = GameDataManager.Instance.t_colorContainer.GetBean(data.GetCarColor(data.curUsedCarId));
        if (curCarCfg is null)
        {
            Log.Error("no car row for " + data.curUsedCarId.ToString(CultureInfo.InvariantCulture));
            return;
        }

        GameObject? model = ResHelper.InstantiateResourcesModel("Car/" + curCarCfg.model);
        destoryAllGoods();
        Car? newCar = model?.GetComponent<Car>();
        if (model is null || newCar is null)
        {
            Log.Error("car model missing: " + curCarCfg.model);
            if (model is not null)
            {
                DestroyImmediate(model);
            }

            return;
        }

        if (rebirth)
        {
            PutRebornTruck(model, newCar, curCarCfg);
        }
        else
        {
            PutTruck(model, newCar, reInit);
        }

        if (colorCfg is not null && ParseColor(colorCfg.color, out Color paint))
        {
            newCar.SetColor(paint);
        }

        if (isChangeModel && !rebirth)
        {
            MoveToLoadingPoint();
        }
    }

    /// <summary>The new truck where the old one died (or the road's start), with a fresh load and its trailer again.</summary>
    private void PutRebornTruck(GameObject model, Car newCar, t_carBean carCfg)
    {
        RoadCreator? rc = roadCreator;
        RoadInfo? at = deadRoadInfo ?? rc?.GetFirtRoad();
        Transform? point = at?.rebirthPoint ?? at?.start;
        if (point is not null)
        {
            model.Transform.SetPositionAndRotation(point.Position, point.Rotation);
        }

        bool hadTrailer = false;
        if (curCar is not null && curCar)
        {
            hadTrailer = curCar.haveTrailCar;
            DropTruck(curCar);
        }

        curCar = newCar;
        curCar.curRoadInfo = at;
        curCar.curRoadNavPointIndex = 0;
        if (goodsCfg is not null)
        {
            goodsTotalCount = GoodsPerTruck(carCfg, goodsCfg);
            PlaceGoodsAtOnce();
        }

        if (hadTrailer)
        {
            AddTrailCar();
        }
    }

    /// <summary>The new truck at the road's start (a first load or a restart), else where the old one stands.</summary>
    private void PutTruck(GameObject model, Car newCar, bool reInit)
    {
        RoadCreator? rc = roadCreator;
        if (curCar is null || !curCar || reInit)
        {
            if (rc?.GetCarInitTrasn() is { } init)
            {
                model.Transform.SetPositionAndRotation(init.Position, init.Rotation);
            }

            if (curCar is not null && curCar)
            {
                DropTruck(curCar);
            }
        }
        else
        {
            model.Transform.SetPositionAndRotation(curCar.Transform.Position, curCar.Transform.Rotation);
            DropTruck(curCar);
        }

        curCar = newCar;
        curCar.curRoadInfo = rc?.GetFirtRoad();
        curCar.curRoadNavPointIndex = 0;
        PhysicsBridge.SetVelocity(model, new Vector3(0f, -0.1f, 0f));
    }

    /// <summary>Removes the truck's steering at once (nothing may drive it this frame) and destroys it.</summary>
    private static void DropTruck(Car car)
    {
        GameObject go = car.GameObject;
        DestroyImmediate(car);
        Destroy(go);
    }

    /// <summary>Goods per truck: the truck's load in goods sizes, at least one.</summary>
    public static int GoodsPerTruck(t_carBean car, t_goodsBean goods)
        => goods.size > 0f ? Math.Max(1, (int)MathF.Floor(car.load / goods.size)) : 1;

    /// <summary>Detaches and destroys every goods of the level.</summary>
    public void destoryAllGoods()
    {
        if (roadCreator?.goodsParent is not { } parent || !parent)
        {
            return;
        }

        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            Transform child = parent.GetChild(i);
            child.SetParent(null, true);
            Destroy(child.GameObject);
        }
    }

    /// <summary>
    /// The slot of goods number <paramref name="index"/> in the bed frame ("goodsRoot": x across, y up, z
    /// forward): front-left first, rows towards the back, layers upwards.
    /// </summary>
    public static Vector3 GoodsSlot(int index, float bedLen, float bedWidth, float goodsLen, float goodsWidth, float goodsHigh)
    {
        int nx = Math.Max(1, (int)MathF.Floor(bedWidth / goodsWidth));
        int nz = Math.Max(1, (int)MathF.Floor(bedLen / goodsLen));
        int perLayer = nx * nz;
        int layer = index / perLayer;
        int r = index % perLayer;
        int row = r / nx;
        int col = r % nx;
        float x = (bedWidth * (col + 0.5f) / nx) - (bedWidth / 2f);
        float y = (goodsHigh / 2f) + (goodsHigh * layer);
        float z = (bedLen / 2f) - (bedLen * (row + 0.5f) / nz);
        return new Vector3(x, y, z);
    }

    /// <summary>World position of goods <paramref name="index"/> in the truck's bed.</summary>
    internal Vector3 GoodsSlotWorld(Transform goodsRoot, GoodsInfo goods, int index)
    {
        TruckConfig? cfg = goodsRoot.GetComponent<TruckConfig>();
        float len = cfg?.len ?? 2f, width = cfg?.width ?? 2f;
        return goodsRoot.TransformPoint(GoodsSlot(index, len, width, goods.len, goods.width, goods.high));
    }

    internal Transform? FindGoodsRoot()
    {
        if (curCar is null || !curCar)
        {
            return null;
        }

        Transform? root = curCar.Transform.FindDeep(GoodsRootName);
        if (root is null)
        {
            Log.Error(curCar.Name + "   goodsRoot is null...");
        }

        return root;
    }

    internal GoodsInfo? NewGoods(Vector3 position)
    {
        if (goodsCfg is null || roadCreator?.goodsParent is not { } parent)
        {
            return null;
        }

        GameObject? go = ResHelper.InstantiateResourcesModel("Goods/" + goodsCfg.resName);
        if (go is null)
        {
            return null;
        }

        go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        GoodsInfo goods = go.GetOrAddComponent<GoodsInfo>();
        goods.cfgId = goodsCfg.t_id;
        return goods;
    }

    /// <summary>A rebirth: a full load placed straight into the new truck's bed.</summary>
    private void PlaceGoodsAtOnce()
    {
        Transform? root = FindGoodsRoot();
        if (root is null)
        {
            return;
        }

        for (int i = 0; i < goodsTotalCount; i++)
        {
            if (NewGoods(root.Position) is not { } goods)
            {
                return;
            }

            goods.Transform.SetPositionAndRotation(GoodsSlotWorld(root, goods, i), root.Rotation);
        }
    }

    // ---- death ----

    /// <summary>The truck died: count it, find the rebirth segment, play the crash moment, then open the fail window.</summary>
    public void OnDead(int eid, object? para)
    {
        if (levelCfg is not null)
        {
            levelCfg.deadCount++;
        }

        RoadInfo? road = curCar is not null && curCar ? curCar.lastRoadInfo ?? curCar.curRoadInfo : null;
        if (road?.nextRoadInfo is { } next)
        {
            road = next;
        }

        while (road is not null && road.rebirthPoint is null && road.nextRoadInfo is not null)
        {
            road = road.nextRoadInfo;
        }

        deadRoadInfo = road;
        BeginCrashMoment(CrashCauses.FromEvent(para));
        GameData data = GameData.Singleton;
        Context.Events.Log("Level_Lose", ("levelId", data.curLevel), ("carId", data.curUsedCarId),
            ("trail", curCar is not null && curCar && curCar.haveTrailCar ? 1 : 0));
    }

    /// <summary>A new truck with a full load at the rebirth point, same level; it waits for the next press.</summary>
    public void Rebirth()
    {
        EndCrashMoment();
        LoadCar(false, true, false);
        if (curCar is not null && curCar)
        {
            curCar.targetQua = curCar.Transform.Rotation;
            CameraCtr.Instance?.FollowAfterRebirth(curCar.curRoadInfo?.cameraForward ?? curCar.Transform.Forward);
            StartPassedTraffic(curCar.curRoadInfo);
        }
    }

    /// <summary>
    /// The reborn truck stands at the start of its piece, past the drive trigger that lies just before it (and
    /// past those of the pieces behind): that traffic starts now, else its parked cars would wait in the lanes
    /// ahead for a trigger the truck never meets, and a truck behind one stays stuck against it.
    /// </summary>
    private void StartPassedTraffic(RoadInfo? at)
    {
        if (at is null || roadCreator is not { } rc)
        {
            return;
        }

        foreach (RoadInfo road in rc.roadInfos)
        {
            if (road.GetComponent<AICarCreator>() is { } creator)
            {
                AIRoadDriveTrigger.StartTraffic(creator);
            }

            if (road == at)
            {
                break;
            }
        }
    }

    /// <summary>Rebuilds the same level (same road) from the start.</summary>
    public void ReStart()
    {
        EndCrashMoment();
        markLevelUp = false;
        if (curCar is not null && curCar)
        {
            DropTruck(curCar);
        }

        curCar = null;
        if (levelModel is not null && levelModel)
        {
            DestroyImmediate(levelModel);
        }

        levelModel = null;
        LoadLevel(GameData.Singleton.curLevel);
        LoadCar(false, false, false);
        EnterStation(EventID.EnterStation, null);
        CameraCtr.Instance?.SetFollowType(CameraCtr.FollowType.Normal, true);
        MoveToLoadingPoint();
        GameData.Singleton.levelTruck = 0;
        Log.Info("Start : ");
    }

    // ---- trailer ----

    /// <summary>Hitches a trailer behind a truck that has a hitch point; nothing when one is hitched already.</summary>
    public void AddTrailCar()
    {
        if (curCar is null || !curCar || curCar.trailPoint is null || TrailCar.On(curCar) is not null)
        {
            return;
        }

        curCar.haveTrailCar = true;
        TrailCar.HitchTo(curCar);
        Context.SendWindow(MainWindowName, MainWindowMsg.ShowTrailerBonus);
        GameData.Singleton.levelTruck = 1;
    }

    /// <summary>Unhitches the trailer; answers the arrival bonus when one was still hitched.</summary>
    public int RemoveTrailCar()
    {
        if (curCar is null || !curCar || curCar.trailPoint is null)
        {
            return 0;
        }

        curCar.haveTrailCar = false;
        return TrailCar.Unhitch(curCar) ? GameDataManager.Instance.t_anythingContainer.GetBean(9)?.intValue ?? 0 : 0;
    }
}
