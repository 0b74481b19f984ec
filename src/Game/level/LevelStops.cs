using System.Globalization;
using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Where the truck goes after a delivery.</summary>
public enum DeliveryBranch
{
    /// <summary>Straight to the next level's loading point.</summary>
    LoadingPoint,

    /// <summary>Past the shop with its new-truck offer.</summary>
    Shop,

    /// <summary>Into the slot machine's bay.</summary>
    Slot,
}

/// <summary>
/// The stop sequence of a level: loading point, end station, unloading, the shop, slot, trailer and pusher stops,
/// and the branch the truck takes after a delivery. A stop whose window is not in the game tells the player so and
/// lets the truck go on.
/// </summary>
/// <param name="level">The level the stops belong to (its road, truck, goods and scene).</param>
public sealed class LevelStops(Battle level)
{
    private const float BaseCoins = 100f;
    private const float ResultAfterUnload = 0.25f;

    // Light turn at a station.
    private const float LightTurnSeconds = 3f;

    // Drive-on after a stop of the trailer or pusher road.
    private const string LevelPointName = "levelPoint";

    private const float ShopCarSpeed = 16f;

    // The shop's new-truck offer: show this truck.
    private const int NewCarWindowShow = 1;

    // Arrival view, in the station's frame: pulled back to the right of the yard, level with the gantry (its banner
    // seen edge on) and high above its beam, over the bay and the unload point.
    private static readonly Vector3 ArrivalViewOffset = new(26f, 24f, 6f);
    private const string ArrivalViewName = "arrivalCameraPos";

    // The main window hidden at the coin-pusher stop, to be shown again when the truck goes on.
    private bool _mainHiddenAtStop;

    private GameContext Context => level.Context;

    private Car? Truck => level.curCar;

    /// <summary>The station segment the truck last entered (the first road piece while it loads).</summary>
    public RoadInfo? curStationRoadInfo;

    /// <summary>True from a delivery until the next loading point advances the level number.</summary>
    public bool markLevelUp;

    /// <summary>
    /// The branch after a delivery on a level planned as <paramref name="cfg"/>: a shop level goes past the shop
    /// while anything is still locked (<paramref name="lockedItems"/>), a slot level into the slot bay, any other
    /// to the loading point.
    /// </summary>
    public static DeliveryBranch AfterDelivery(LevelInfo? cfg, int lockedItems) => cfg switch
    {
        { showShop: true } => lockedItems > 0 ? DeliveryBranch.Shop : DeliveryBranch.LoadingPoint,
        { haveSlot: true } => DeliveryBranch.Slot,
        _ => DeliveryBranch.LoadingPoint,
    };

    /// <summary>
    /// True when the stop's window is in the game; otherwise the common tip "Coming soon" shows and the caller takes
    /// the way on the window would have offered.
    /// </summary>
    private bool StopWindowInGame(string window)
    {
        Log.Info($"stop {window} level={GameData.Singleton.curLevel}");
        if (Context.Windows.Has(window))
        {
            return true;
        }

        Log.Info("stop window " + window + " is not in the game yet; driving on");
        Context.SendWindow(Battle.CommonWindowName, CommonWindowMsg.ShowTip, Battle.ComingSoon);
        return false;
    }

    /// <summary>Shows the main window again when the coin-pusher stop hid it and nothing has shown it since.</summary>
    private void ShowMainAfterStop()
    {
        if (_mainHiddenAtStop)
        {
            _mainHiddenAtStop = false;
            if (Context.Windows.IsHidden(Battle.MainWindowName))
            {
                Context.SendWindow(Battle.MainWindowName, MainWindowMsg.ShowWindow);
            }
        }
    }

    /// <summary>Prepares the (next) level and sends the truck to its loading point.</summary>
    public void DriectToLoadingPoint()
    {
        GameData data = GameData.Singleton;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "DriectToLoadingPoint   {0}  {1}", markLevelUp, data.curLevel));
        if (markLevelUp)
        {
            level.levelCfg = null;
            level.LoadLevel(data.curLevel + 1);
        }
        else
        {
            level.LoadLevel(data.curLevel);
        }

        curStationRoadInfo = level.roadCreator?.GetFirtRoad();
        if (Truck is { } truck && truck && curStationRoadInfo?.loadingCarPoint is { } point)
        {
            truck.Transform.SetPositionAndRotation(point.Position - point.Forward, point.Rotation);
            PhysicsBridge.Stop(truck.GameObject);
            PhysicsBridge.SetKinematic(truck.GameObject, true);
            truck.curRoadInfo = curStationRoadInfo;
            truck.curRoadNavPointIndex = 0;
            truck.MoveToTransform(OneTarget(point), StopType.EnterLoadingPos, false, false);
        }

        Context.OpenWindow(Battle.SplashWindowName, WindowLayers.Loading);
        level.RandomEnvColor();
        // Opening shows the main window again if a stop hid it.
        _mainHiddenAtStop = false;
        Context.OpenWindow(Battle.MainWindowName, WindowLayers.MainUI);
        Context.SendWindow(Battle.MainWindowName, MainWindowMsg.ShowStart);
        CameraCtr.Instance?.SetFollowType(CameraCtr.FollowType.Normal, true);
    }

    /// <summary>Advances the level number once per delivery.</summary>
    public void LevelUp()
    {
        if (!markLevelUp)
        {
            return;
        }

        markLevelUp = false;
        GameData data = GameData.Singleton;
        data.curLevel++;
        data.SetUseRoadRandomEvent();
        Log.Info("SetUseRoadRandomEvent");
        Context.SendWindow(Battle.MainWindowName, MainWindowMsg.UpdateLevel);
    }

    /// <summary>Arrival at the loading point: advance the level and load the goods along the loading path.</summary>
    public void EnterLoadingPos(int eid, object? para)
    {
        LevelUp();
        CameraCtr.Instance?.SetFollowType(CameraCtr.FollowType.Normal, false);
        if (Truck is not { } truck || !truck || curStationRoadInfo is null || level.levelCfg is not { } cfg
            || level.curCarCfg is not { } carCfg)
        {
            return;
        }

        // The marks of the last level stay behind with its road.
        truck.GetComponent<WheelTrail>()?.Clear();
        truck.curMoveDis = 0f;
        level.Goods.LoadAlong(truck, carCfg, cfg, curStationRoadInfo.loadingPathPoints);
    }

    /// <summary>The truck entered the end station: send it to the unload point and turn the light with the road.</summary>
    public void EnterStation(int eid, object? para)
    {
        if (Truck is not { } truck || !truck)
        {
            return;
        }

        curStationRoadInfo = truck.curRoadInfo;
        if (curStationRoadInfo is null)
        {
            return;
        }

        Log.Info($"enter stattion:{curStationRoadInfo.Name}");
        if (curStationRoadInfo.uploadCarPoint is { } point)
        {
            truck.MoveToTransform(OneTarget(point), StopType.EnterUnloadPos, false, false);
        }

        // The camera swings out and up beside the yard, above the bay's roof, to see the truck roll in under
        // the gantry and the goods come off.
        if (CameraCtr.Instance is { } cam)
        {
            cam.followType = CameraCtr.FollowType.Static;
            cam.staticLookAtPos = ArrivalView(curStationRoadInfo);
        }

        TurnLight(curStationRoadInfo);
    }

    private void TurnLight(RoadInfo station)
    {
        if (level.globalLight is not { } globalLight || !globalLight)
        {
            return;
        }

        Transform light = globalLight.Transform;
        Tweens.KillByTarget(light);
        Vector3 from = light.Forward;
        Vector3 to = station.Transform.TransformDirection(level.lightDir);
        _turningLight = light;
        Tweens.To(from, to, LightTurnSeconds, _turnLightTo ??= TurnLightTo).SetTarget(light);
    }

    // The light being turned, and the tween's step made once (a closure per turn would be made per station).
    private Transform? _turningLight;
    private Action<Vector3>? _turnLightTo;

    private void TurnLightTo(Vector3 v)
    {
        if (_turningLight is { } light && light && v.LengthSquared() > 1e-8f)
        {
            light.Rotation = MathUtil.LookRotation(Vector3.Normalize(v));
        }
    }

    // The truck's one-point route into a bay, reused (the truck drives along the list it is given).
    private readonly List<Transform> _oneTarget = new(1);

    private List<Transform> OneTarget(Transform point)
    {
        _oneTarget.Clear();
        _oneTarget.Add(point);
        return _oneTarget;
    }

    /// <summary>Arrival at the unload point: count the delivered goods, pay, animate the unload, open the result.</summary>
    public void EnterUnloadPos(int eid, object? para)
    {
        long coin = level.RemoveTrailCar() + (long)BaseCoins;
        RoadInfo? station = curStationRoadInfo;
        Transform? target = station?.uploadGoodsPoint;
        if (target is null)
        {
            Log.Error((station?.Name ?? string.Empty) + "   uploadGoodsPoint is null...");
        }

        if (!level.Goods.Unload(Truck, target, out long goodsCoins, out float hops))
        {
            OpenSuccess(coin);
            return;
        }

        coin += goodsCoins;
        Context.SendWindow(Battle.MainWindowName, MainWindowMsg.HideReplay);
        float wait = hops > 0f ? hops + ResultAfterUnload : 0.2f;
        TweenExt.delayedCall(level, wait, _ =>
        {
            OpenSuccess(coin);
            Context.SendWindow(Battle.MainWindowName, MainWindowMsg.ShowUnload);
        });
    }

    private void OpenSuccess(long coin)
    {
        Context.OpenWindow(Battle.SuccessWindowName, WindowLayers.HUD);
        Context.SendWindow(Battle.SuccessWindowName, SuccessWindowMsg.ShowResult, coin);
    }

    /// <summary>
    /// The camera starts its swing to the arrival view as the truck rolls onto the end station, not at the yard's
    /// trigger: by the time the truck passes under the gantry the camera looks over the banner, not through it.
    /// </summary>
    internal static void AimArrivalCamera(RoadCreator rc)
    {
        foreach (RoadInfo road in rc.roadInfos)
        {
            if (road.isLevelEnd && road.isStation)
            {
                road.camFollowType = CameraCtr.FollowType.Static;
                road.staticCameraPos = ArrivalView(road);
            }
        }
    }

    private static Transform ArrivalView(RoadInfo station)
    {
        Transform t = station.Transform;
        if (t.Find(ArrivalViewName) is { } view)
        {
            return view;
        }

        var node = new GameObject(ArrivalViewName);
        node.Transform.SetParent(t, false);
        node.Transform.LocalPosition = ArrivalViewOffset;
        return node.Transform;
    }

    /// <summary>Closes the delivery and chooses where the truck goes: the shop, the slot machine or the next level.</summary>
    public void StatisticsEnd()
    {
        markLevelUp = true;
        GameData data = GameData.Singleton;
        LevelInfo? cfg = level.levelCfg;
        switch (AfterDelivery(cfg, cfg is { showShop: true } ? LockedItems(data) : 0))
        {
            case DeliveryBranch.Shop:
                MoveToShop();
                break;
            case DeliveryBranch.Slot:
                MoveToSlot();
                break;
            default:
                level.MoveToLoadingPoint();
                break;
        }

        Context.Events.Log("Level_Sucess", ("levelId", data.curLevel), ("isTruck", data.levelTruck), ("starId", data.levelStarCount));
        data.levelTruck = 0;
    }

    /// <summary>The paints and trucks the player has not unlocked yet.</summary>
    private static int LockedItems(GameData data)
    {
        int locked = 0;
        foreach (t_colorBean c in GameDataManager.Instance.t_colorContainer.getList())
        {
            locked += data.IsColorUnlock(c.t_id) ? 0 : 1;
        }

        foreach (t_carBean c in GameDataManager.Instance.t_carContainer.getList())
        {
            locked += data.IsCarUnlock(c.t_id) ? 0 : 1;
        }

        return locked;
    }

    public void MoveToShop()
    {
        if (Truck is not { } truck || !truck || curStationRoadInfo?.enterShopPoints is not { Count: > 0 } points)
        {
            level.MoveToLoadingPoint();
            return;
        }

        Context.SendWindow(Battle.MainWindowName, MainWindowMsg.LeaveStation);
        truck.MoveToTransform(points, StopType.EnterShop, false, false);
    }

    public void MoveToSlot()
    {
        if (Truck is not { } truck || !truck || curStationRoadInfo?.enterSlotPoints is not { Count: > 0 } points)
        {
            level.MoveToLoadingPoint();
            return;
        }

        Context.SendWindow(Battle.MainWindowName, MainWindowMsg.LeaveStation);
        truck.MoveToTransform(points, StopType.EnterSlot, false, false);
    }

    public void EnterSlot(int eid, object? para)
    {
        if (StopWindowInGame(Battle.SlotWindowName))
        {
            Context.OpenWindow(Battle.SlotWindowName, WindowLayers.HUD);
        }
        else
        {
            level.MoveToLoadingPoint();
        }
    }

    public void EnterShop(int eid, object? para)
    {
        RoadInfo? station = curStationRoadInfo;
        if (station is null)
        {
            return;
        }

        if (CameraCtr.Instance is { } cam)
        {
            cam.SetRoadForward(station.Transform.Forward, station.shopCameraLookPoint);
            cam.SetFollowType(CameraCtr.FollowType.Slot, false);
        }

        void Open()
        {
            if (!StopWindowInGame(Battle.NewCarWindowName))
            {
                DriectToLoadingPoint();
                return;
            }

            Context.OpenWindow(Battle.NewCarWindowName, WindowLayers.HUD);
            Context.SendWindow(Battle.NewCarWindowName, NewCarWindowShow, station.shopNewCarCfg);
            Context.Events.Log("Shop_Enter", ("levelId", GameData.Singleton.curLevel));
        }

        if (station.newCarModel is { } carModel && carModel && station.newCarMovePoints is { Count: > 0 } points)
        {
            MoveWithPath mover = carModel.GetOrAddComponent<MoveWithPath>();
            mover.speed = ShopCarSpeed;
            mover.Move(points, Open);
        }
        else
        {
            Open();
        }
    }

    public void EnterTruck(int eid, object? para) => Context.OpenWindow(Battle.TrailEntryWindowName, WindowLayers.HUD);

    public void EnterPushCoin(int eid, object? para)
    {
        if (!StopWindowInGame(Battle.PushCoinWindowName))
        {
            DriveOnFromStop();
            return;
        }

        Context.CoinPusher.Enter(Truck?.curRoadInfo?.pushCoinModel);
        _mainHiddenAtStop = true;
        Context.SendWindow(Battle.MainWindowName, MainWindowMsg.HideWindow);
    }

    /// <summary>
    /// Sends the truck on from a trailer or pusher stop: the segment's "levelPoint" points join its path and the
    /// truck drives through them at 20 and waits braked; the next press drives on.
    /// </summary>
    public void DriveOnFromStop()
    {
        ShowMainAfterStop();
        if (Truck is not { } truck || !truck || truck.curRoadInfo is not { } road)
        {
            return;
        }

        Transform? levelPoints = road.Transform.Find(LevelPointName);
        var points = new List<Transform>();
        if (levelPoints is not null)
        {
            for (int i = 0; i < levelPoints.ChildCount; i++)
            {
                points.Add(levelPoints.GetChild(i));
            }
        }

        road.AddNavPoint([.. points]);
        if (points.Count == 0)
        {
            truck.Brake();
            return;
        }

        truck.MoveToTransform(points, StopType.NormalLevel, false, true);
    }
}
