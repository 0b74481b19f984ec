using System.Globalization;
using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The level's truck: replacing it (a garage change, a rebirth, a restart) and hitching its trailer.</summary>
/// <param name="context">The run's context (the coin pusher closes, windows hear of the trailer).</param>
/// <param name="goods">The level's goods (a new truck starts empty, a reborn one with a full load).</param>
/// <param name="death">Where a reborn truck starts.</param>
/// <param name="road">The level's road builder, or null without a road.</param>
public sealed class LevelTruck(GameContext context, LevelGoods goods, LevelDeath death, Func<RoadCreator?> road)
{
    /// <summary>The player's truck, or null between trucks.</summary>
    public Car? curCar;

    /// <summary>The car row of <see cref="curCar"/>.</summary>
    public t_carBean? curCarCfg;

    /// <summary>
    /// Replaces the truck model; answers true when a new truck stands (a garage change then sends it to the
    /// loading point, which the caller does).
    /// </summary>
    public bool Replace(bool rebirth, bool reInit)
    {
        context.CoinPusher.Exit();
        context.Windows.Close(Battle.PushCoinWindowName);

        GameData data = GameData.Singleton;
        curCarCfg = GameDataManager.Instance.t_carContainer.GetBean(data.curUsedCarId)
            ?? GameDataManager.Instance.t_carContainer.getList().FirstOrDefault();
        t_colorBean? colorCfg = GameDataManager.Instance.t_colorContainer.GetBean(data.GetCarColor(data.curUsedCarId));
        if (curCarCfg is null)
        {
            Log.Error("no car row for " + data.curUsedCarId.ToString(CultureInfo.InvariantCulture));
            return false;
        }

        GameObject? model = ResHelper.InstantiateResourcesModel("Car/" + curCarCfg.model);
        goods.DestroyAll();
        Car? newCar = model?.GetComponent<Car>();
        if (model is null || newCar is null)
        {
            Log.Error("car model missing: " + curCarCfg.model);
            if (model is not null)
            {
                EngineObject.DestroyImmediate(model);
            }

            return false;
        }

        if (rebirth)
        {
            PutReborn(model, newCar, curCarCfg);
        }
        else
        {
            Put(model, newCar, reInit);
        }

        if (colorCfg is not null && LevelScenery.ParseColor(colorCfg.color, out Color paint))
        {
            newCar.SetColor(paint);
        }

        return true;
    }

    /// <summary>The new truck where the old one died (or the road's start), with a fresh load and its trailer again.</summary>
    private void PutReborn(GameObject model, Car newCar, t_carBean carCfg)
    {
        RoadInfo? at = death.deadRoadInfo ?? road()?.GetFirtRoad();
        Transform? point = at?.rebirthPoint ?? at?.start;
        if (point is not null)
        {
            model.Transform.SetPositionAndRotation(point.Position, point.Rotation);
        }

        bool hadTrailer = false;
        if (curCar is not null && curCar)
        {
            hadTrailer = curCar.haveTrailCar;
            Drop(curCar);
        }

        curCar = newCar;
        curCar.curRoadInfo = at;
        curCar.curRoadNavPointIndex = 0;
        goods.PlaceAtOnce(newCar, carCfg);
        if (hadTrailer)
        {
            AddTrailCar();
        }
    }

    /// <summary>The new truck at the road's start (a first load or a restart), else where the old one stands.</summary>
    private void Put(GameObject model, Car newCar, bool reInit)
    {
        RoadCreator? rc = road();
        if (curCar is null || !curCar || reInit)
        {
            if (rc?.GetCarInitTrasn() is { } init)
            {
                model.Transform.SetPositionAndRotation(init.Position, init.Rotation);
            }

            if (curCar is not null && curCar)
            {
                Drop(curCar);
            }
        }
        else
        {
            model.Transform.SetPositionAndRotation(curCar.Transform.Position, curCar.Transform.Rotation);
            Drop(curCar);
        }

        curCar = newCar;
        curCar.curRoadInfo = rc?.GetFirtRoad();
        curCar.curRoadNavPointIndex = 0;
        PhysicsBridge.SetVelocity(model, new Vector3(0f, -0.1f, 0f));
    }

    /// <summary>Takes the truck out of the level (a restart builds everything anew).</summary>
    public void Remove()
    {
        if (curCar is not null && curCar)
        {
            Drop(curCar);
        }

        curCar = null;
    }

    /// <summary>Removes the truck's steering at once (nothing may drive it this frame) and destroys it.</summary>
    private static void Drop(Car car)
    {
        GameObject go = car.GameObject;
        EngineObject.DestroyImmediate(car);
        EngineObject.Destroy(go);
    }

    /// <summary>Hitches a trailer behind a truck that has a hitch point; nothing when one is hitched already.</summary>
    public void AddTrailCar()
    {
        if (curCar is null || !curCar || curCar.trailPoint is null || TrailCar.On(curCar) is not null)
        {
            return;
        }

        curCar.haveTrailCar = true;
        TrailCar.HitchTo(curCar);
        context.SendWindow(Battle.MainWindowName, MainWindowMsg.ShowTrailerBonus);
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
