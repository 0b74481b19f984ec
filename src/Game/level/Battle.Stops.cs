using System.Globalization;
using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The stop sequence of a level: loading point, end station, unloading, the shop, slot, trailer and pusher stops.</summary>
public partial class Battle
{
    // Loading: goods leave the path start one after the other within this time, at this speed per goods.
    private const float LoadingSpread = 0.5f;
    private const float LoadingSpeedPerGoods = 6f;
    private const float LoadingDropSeconds = 0.15f;

    // Unloading
    private const float DeliveryRadius = 10f;
    // Unloading: the pieces hop off one after the other, then the result window pops in
    private const float UnloadTotal = 0.8f;
    private const float UnloadGapMin = 0.07f;
    private const float UnloadGapMax = 0.22f;
    internal const float UnloadHopSeconds = 0.36f;
    private const float UnloadHopHeight = 2.6f;
    private const float UnloadVanishSeconds = 0.15f;
    private const float ResultAfterUnload = 0.25f;
    private const string UnloadSound = "sound_button";
    private const float UnloadPitchStep = 0.05f;
    private const int ManyGoods = 4;
    private const float BaseCoins = 100f;

    // Light turn at a station.
    private const float LightTurnSeconds = 3f;

    // Drive-on after a stop of the trailer or pusher road.
    private const string LevelPointName = "levelPoint";

    private const float ShopCarSpeed = 16f;

    // A stop whose window is not in the game tells the player so and lets the truck go on.
    internal const string CommonWindowName = "CommonWindow";

    // The shop's new-truck offer: show this truck.
    private const int NewCarWindowShow = 1;
    internal const string UnlockCarWindowName = "UnlockCarWindow";
    internal const string ComingSoon = "Coming soon";

    // The main window hidden at the coin-pusher stop, to be shown again when the truck goes on.
    private bool _mainHiddenAtStop;

    /// <summary>
    /// True when the stop's window is in the game; otherwise the common tip "Coming soon" shows and the caller takes
    /// the way on the window would have offered.
    /// </summary>
    private bool StopWindowInGame(string window)
    {
        Log.Info("stop " + window + " level=" + GameData.Singleton.curLevel.ToString(CultureInfo.InvariantCulture));
        if (Context.Windows.Has(window))
        {
            return true;
        }

        Log.Info("stop window " + window + " is not in the game yet; driving on");
        Context.SendWindow(CommonWindowName, CommonWindowMsg.ShowTip, ComingSoon);
        return false;
    }

    /// <summary>Shows the main window again when the coin-pusher stop hid it and nothing has shown it since.</summary>
    private void ShowMainAfterStop()
    {
        if (_mainHiddenAtStop)
        {
            _mainHiddenAtStop = false;
            if (Context.Windows.IsHidden(MainWindowName))
            {
                Context.SendWindow(MainWindowName, MainWindowMsg.ShowWindow);
            }
        }
    }

    /// <summary>Closes the coin pusher, then <see cref="DriectToLoadingPoint"/>.</summary>
    public void MoveToLoadingPoint()
    {
        Context.CoinPusher.Exit();
        DriectToLoadingPoint();
    }

    public void MoveFromShopToLoadingPoint() => DriectToLoadingPoint();

    /// <summary>Prepares the (next) level and sends the truck to its loading point.</summary>
    public void DriectToLoadingPoint()
    {
        GameData data = GameData.Singleton;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "DriectToLoadingPoint   {0}  {1}", markLevelUp, data.curLevel));
        if (markLevelUp)
        {
            levelCfg = null;
            LoadLevel(data.curLevel + 1);
        }
        else
        {
            LoadLevel(data.curLevel);
        }

        curStationRoadInfo = roadCreator?.GetFirtRoad();
        if (curCar is not null && curCar && curStationRoadInfo?.loadingCarPoint is { } point)
        {
            curCar.Transform.SetPositionAndRotation(point.Position - point.Forward, point.Rotation);
            PhysicsBridge.Stop(curCar.GameObject);
            PhysicsBridge.SetKinematic(curCar.GameObject, true);
            curCar.curRoadInfo = curStationRoadInfo;
            curCar.curRoadNavPointIndex = 0;
            curCar.MoveToTransform([point], StopType.EnterLoadingPos, false, false);
        }

        Context.OpenWindow(SplashWindowName, WindowLayers.Loading);
        RandomEnvColor();
        // Opening shows the main window again if a stop hid it.
        _mainHiddenAtStop = false;
        Context.OpenWindow(MainWindowName, WindowLayers.MainUI);
        Context.SendWindow(MainWindowName, MainWindowMsg.ShowStart);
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
        Context.SendWindow(MainWindowName, MainWindowMsg.UpdateLevel);
    }

    /// <summary>Arrival at the loading point: advance the level and load the goods along the loading path.</summary>
    public void EnterLoadingPos(int eid, object? para)
    {
        LevelUp();
        CameraCtr.Instance?.SetFollowType(CameraCtr.FollowType.Normal, false);
        if (curCar is null || !curCar || curStationRoadInfo is null || levelCfg is null || curCarCfg is null)
        {
            return;
        }

        Car truck = curCar;
        List<Transform> path = curStationRoadInfo.loadingPathPoints;
        Vector3 start = path.Count > 0 ? path[0].Position : truck.Transform.Position;

        // The marks of the last level stay behind with its road.
        truck.GetComponent<WheelTrail>()?.Clear();
        truck.curMoveDis = 0f;
        Transform? goodsRoot = FindGoodsRoot();
        goodsCfg = GameDataManager.Instance.t_goodsContainer.GetBean(levelCfg.goodsId)
            ?? GameDataManager.Instance.t_goodsContainer.getList().FirstOrDefault();
        if (goodsCfg is null)
        {
            Log.Error("no goods row " + levelCfg.goodsId.ToString(CultureInfo.InvariantCulture));
            return;
        }

        goodsTotalCount = GoodsPerTruck(curCarCfg, goodsCfg);
        int total = goodsTotalCount;
        for (int i = 0; i < total; i++)
        {
            int index = i;
            TweenExt.delayedCall(truck, index * LoadingSpread / total, _ => LoadOneGoods(truck, goodsRoot, path, start, index, total));
        }
    }

    private void LoadOneGoods(Car truck, Transform? goodsRoot, List<Transform> path, Vector3 start, int index, int total)
    {
        if (!truck || NewGoods(start) is not { } goods)
        {
            return;
        }

        GameObject go = goods.GameObject;
        PhysicsBridge.SetKinematic(go, true);
        PhysicsBridge.SetCollidersEnabled(go, false);
        MoveWithPath mover = go.GetOrAddComponent<MoveWithPath>();
        mover.speed = goodsTotalCount * LoadingSpeedPerGoods;
        mover.Move(path, () =>
        {
            if (!truck || goodsRoot is null || !goodsRoot)
            {
                Destroy(go);
                return;
            }

            go.Transform.Rotation = goodsRoot.Rotation;
            Vector3 slot = GoodsSlotWorld(goodsRoot, goods, index);
            Tweens.Move(go.Transform, slot, LoadingDropSeconds).SetTarget(go).OnComplete(() =>
            {
                if (!truck)
                {
                    Destroy(go);
                    return;
                }

                PhysicsBridge.SetCollidersEnabled(go, true);
                PhysicsBridge.SetKinematic(go, false);
                if (index + 1 == total)
                {
                    Context.SendWindow(MainWindowName, MainWindowMsg.UpdateLevel);
                    truck.Brake();
                    Context.Sounds.Play("sound_engine_start", 1f, 1f);
                }
            });
        });
    }

    /// <summary>The truck entered the end station: send it to the unload point and turn the light with the road.</summary>
    public void EnterStation(int eid, object? para)
    {
        if (curCar is null || !curCar)
        {
            return;
        }

        curStationRoadInfo = curCar.curRoadInfo;
        if (curStationRoadInfo is null)
        {
            return;
        }

        Log.Info("enter stattion:" + curStationRoadInfo.Name);
        if (curStationRoadInfo.uploadCarPoint is { } point)
        {
            curCar.MoveToTransform([point], StopType.EnterUnloadPos, false, false);
        }

        // The camera swings out and up beside the yard, above the bay's roof, to see the truck roll in under
        // the gantry and the goods come off.
        if (CameraCtr.Instance is { } cam)
        {
            cam.followType = CameraCtr.FollowType.Static;
            cam.staticLookAtPos = ArrivalView(curStationRoadInfo);
        }

        if (globalLight is not null && globalLight)
        {
            Transform light = globalLight.Transform;
            Tweens.KillByTarget(light);
            Vector3 from = light.Forward;
            Vector3 to = curStationRoadInfo.Transform.TransformDirection(lightDir);
            Tweens.To(from, to, LightTurnSeconds, v =>
            {
                if (light && v.LengthSquared() > 1e-8f)
                {
                    light.Rotation = MathUtil.LookRotation(Vector3.Normalize(v));
                }
            }).SetTarget(light);
        }
    }

    /// <summary>Arrival at the unload point: count the delivered goods, pay, animate the unload, open the result.</summary>
    public void EnterUnloadPos(int eid, object? para)
    {
        long coin = RemoveTrailCar() + (long)BaseCoins;
        RoadInfo? station = curStationRoadInfo;
        Transform? target = station?.uploadGoodsPoint;
        if (target is null)
        {
            Log.Error((station?.Name ?? string.Empty) + "   uploadGoodsPoint is null...");
        }

        Transform? parent = roadCreator?.goodsParent;
        if (parent is null || parent.ChildCount == 0 || curCar is null || !curCar)
        {
            OpenSuccess(coin);
            return;
        }

        Vector3 truckPos = curCar.Transform.Position;
        var delivered = new List<GoodsInfo>();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).GetComponent<GoodsInfo>() is { isDestroy: false } g
                && Vector3.Distance(g.Transform.Position, truckPos) < DeliveryRadius)
            {
                delivered.Add(g);
            }
        }

        int n = delivered.Count;
        goodsProportion = (float)n / goodsTotalCount;
        coin += n * (long)(goodsCfg?.value ?? 0f);
        if (n > ManyGoods)
        {
            Context.Haptics.Vibrate(100);
        }

        float gap = UnloadGap(n);
        for (int k = 0; k < n; k++)
        {
            GoodsInfo goods = delivered[k];
            int index = k;
            TweenExt.delayedCall(goods.GameObject, gap * k, _ => UnloadOne(goods, target, n, index));
        }

        Context.SendWindow(MainWindowName, MainWindowMsg.HideReplay);
        float wait = n > 0 ? (gap * (n - 1)) + UnloadHopSeconds + ResultAfterUnload : 0.2f;
        TweenExt.delayedCall(this, wait, _ =>
        {
            OpenSuccess(coin);
            Context.SendWindow(MainWindowName, MainWindowMsg.ShowUnload);
        });
    }

    private void OpenSuccess(long coin)
    {
        Context.OpenWindow(SuccessWindowName, WindowLayers.HUD);
        Context.SendWindow(SuccessWindowName, SuccessWindowMsg.ShowResult, coin);
    }

    // Arrival view, in the station's frame: pulled back to the right of the yard, level with the gantry (its banner
    // seen edge on) and high above its beam, over the bay and the unload point.
    private static readonly Vector3 ArrivalViewOffset = new(26f, 24f, 6f);
    private const string ArrivalViewName = "arrivalCameraPos";

    /// <summary>
    /// The camera starts its swing to the arrival view as the truck rolls onto the end station, not at the yard's
    /// trigger: by the time the truck passes under the gantry the camera looks over the banner, not through it.
    /// </summary>
    private static void AimArrivalCamera(RoadCreator rc)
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

    /// <summary>Seconds between two pieces hopping off: quick for a big load, the whole unload within about a second.</summary>
    internal static float UnloadGap(int n) => n <= 1 ? 0f : Math.Clamp(UnloadTotal / (n - 1), UnloadGapMin, UnloadGapMax);

    /// <summary>One piece hops off the truck in an arc to the dock, with a note that rises piece by piece.</summary>
    private void UnloadOne(GoodsInfo goods, Transform? target, int n, int index)
    {
        if (!goods)
        {
            return;
        }

        GameObject go = goods.GameObject;
        PhysicsBridge.SetCollidersEnabled(go, false);
        PhysicsBridge.SetKinematic(go, true);
        Transform tr = go.Transform;
        Vector3 from = tr.Position;
        Vector3 to = target is not null && target ? target.Position + new Vector3(0f, 0f, ((index % 3) - 1) * 1.2f) : from + Vector3.UnitY;
        Context.Sounds.Play(UnloadSound, 1f + (Math.Min(index, 12) * UnloadPitchStep), 0.8f);
        Tweens.To(0f, 1f, UnloadHopSeconds, t =>
        {
            if (tr)
            {
                tr.Position = Vector3.Lerp(from, to, t) + (Vector3.UnitY * (UnloadHopHeight * 4f * t * (1f - t)));
            }
        }).SetTarget(go).OnComplete(() =>
        {
            if (n <= ManyGoods)
            {
                Context.Haptics.Vibrate(20);
            }

            tr.SetParent(null, true);
            Tweens.Scale(tr, Vector3.Zero, UnloadVanishSeconds).SetTarget(go).OnComplete(() => Destroy(go));
        });
    }

    /// <summary>Closes the delivery and chooses where the truck goes: the shop, the slot machine or the next level.</summary>
    public void StatisticsEnd()
    {
        markLevelUp = true;
        GameData data = GameData.Singleton;
        if (levelCfg is { showShop: true })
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

            if (locked > 0)
            {
                MoveToShop();
            }
            else
            {
                MoveToLoadingPoint();
            }
        }
        else if (levelCfg is { haveSlot: true })
        {
            MoveToSlot();
        }
        else
        {
            MoveToLoadingPoint();
        }

        Context.Events.Log("Level_Sucess", ("levelId", data.curLevel), ("isTruck", data.levelTruck), ("starId", data.levelStarCount));
        data.levelTruck = 0;
    }

    public void MoveToShop()
    {
        if (curCar is null || !curCar || curStationRoadInfo?.enterShopPoints is not { Count: > 0 } points)
        {
            MoveToLoadingPoint();
            return;
        }

        curCar.MoveToTransform(points, StopType.EnterShop, false, false);
    }

    public void MoveToSlot()
    {
        if (curCar is null || !curCar || curStationRoadInfo?.enterSlotPoints is not { Count: > 0 } points)
        {
            MoveToLoadingPoint();
            return;
        }

        curCar.MoveToTransform(points, StopType.EnterSlot, false, false);
    }

    public void EnterSlot(int eid, object? para)
    {
        if (StopWindowInGame(SlotWindowName))
        {
            Context.OpenWindow(SlotWindowName, WindowLayers.HUD);
        }
        else
        {
            MoveToLoadingPoint();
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
            if (!StopWindowInGame(NewCarWindowName))
            {
                MoveFromShopToLoadingPoint();
                return;
            }

            Context.OpenWindow(NewCarWindowName, WindowLayers.HUD);
            Context.SendWindow(NewCarWindowName, NewCarWindowShow, station.shopNewCarCfg);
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

    public void EnterTruck(int eid, object? para) => Context.OpenWindow(TrailEntryWindowName, WindowLayers.HUD);

    public void EnterPushCoin(int eid, object? para)
    {
        if (!StopWindowInGame(PushCoinWindowName))
        {
            DriveOnFromStop();
            return;
        }

        Context.CoinPusher.Enter(curCar?.curRoadInfo?.pushCoinModel);
        _mainHiddenAtStop = true;
        Context.SendWindow(MainWindowName, MainWindowMsg.HideWindow);
    }

    /// <summary>
    /// Sends the truck on from a trailer or pusher stop: the segment's "levelPoint" points join its path and the
    /// truck drives through them at 20 and waits braked; the next press drives on.
    /// </summary>
    public void DriveOnFromStop()
    {
        ShowMainAfterStop();
        if (curCar is null || !curCar || curCar.curRoadInfo is not { } road)
        {
            return;
        }

        Transform? level = road.Transform.Find(LevelPointName);
        var points = new List<Transform>();
        if (level is not null)
        {
            for (int i = 0; i < level.ChildCount; i++)
            {
                points.Add(level.GetChild(i));
            }
        }

        road.AddNavPoint([.. points]);
        if (points.Count == 0)
        {
            curCar.Brake();
            return;
        }

        curCar.MoveToTransform(points, StopType.NormalLevel, false, true);
    }
}
