using System.Globalization;
using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The level's goods: the counts of the load, the goods row, the bed grid, loading them along the station's path,
/// placing a full load at once after a rebirth and unloading them at the end station.
/// </summary>
/// <param name="context">The run's context (windows, sounds, vibration).</param>
/// <param name="goodsParent">The node the level's goods hang under, or null without a road.</param>
public sealed class LevelGoods(GameContext context, Func<Transform?> goodsParent)
{
    private const string GoodsRootName = "goodsRoot";

    // Loading: goods leave the path start one after the other within this time, at this speed per goods.
    private const float LoadingSpread = 0.5f;
    private const float LoadingSpeedPerGoods = 6f;
    private const float LoadingDropSeconds = 0.15f;

    // Unloading: the pieces within this distance of the truck hop off one after the other.
    private const float DeliveryRadius = 10f;
    private const float UnloadTotal = 0.8f;
    private const float UnloadGapMin = 0.07f;
    private const float UnloadGapMax = 0.22f;
    internal const float UnloadHopSeconds = 0.36f;
    private const float UnloadHopHeight = 2.6f;
    private const float UnloadVanishSeconds = 0.15f;
    private const string UnloadSound = "sound_button";
    private const float UnloadPitchStep = 0.05f;
    internal const int ManyGoods = 4;

    // Livelier loads on later levels: the grip the goods keep falls from this level to that one, to this share.
    private const int FirstLivelierLevel = 10;
    private const int LeastGripLevel = 50;
    private const float LeastGrip = 0.8f;

    private int _goodsTotalCount = 1;
    private int _goodsCurCount;

    // Drop effects asked ready for this level's load (one per piece made since the load began).
    private int _dropsWanted;

    // The goods row whose loss effects are kept ready.
    private t_goodsBean? _effectsOf;

    /// <summary>The goods row of the level's load.</summary>
    public t_goodsBean? goodsCfg;

    /// <summary>The share of the load delivered at the last unload.</summary>
    public float goodsProportion;

    /// <summary>Goods loaded; setting it stores max(1, value) in both counts.</summary>
    public int goodsTotalCount
    {
        get => _goodsTotalCount;
        set
        {
            _goodsTotalCount = Math.Max(1, value);
            _goodsCurCount = _goodsTotalCount;
            EventDispatcher.Singleton.DispatchEvent(EventID.GoodsCountChange, null);
        }
    }

    /// <summary>Goods not lost, kept within [0, <see cref="goodsTotalCount"/>].</summary>
    public int goodsCurCount
    {
        get => _goodsCurCount;
        set
        {
            _goodsCurCount = Math.Clamp(value, 0, _goodsTotalCount);
            EventDispatcher.Singleton.DispatchEvent(EventID.GoodsCountChange, null);
        }
    }

    /// <summary>Goods per truck: the truck's load in goods sizes, at least one.</summary>
    public static int GoodsPerTruck(t_carBean car, t_goodsBean goods)
        => goods.size > 0f ? Math.Max(1, (int)MathF.Floor(car.load / goods.size)) : 1;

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

    /// <summary>Seconds between two pieces hopping off: quick for a big load, the whole unload within about a second.</summary>
    internal static float UnloadGap(int n) => n <= 1 ? 0f : Math.Clamp(UnloadTotal / (n - 1), UnloadGapMin, UnloadGapMax);

    /// <summary>World position of goods <paramref name="index"/> in the truck's bed.</summary>
    internal static Vector3 GoodsSlotWorld(Transform goodsRoot, GoodsInfo goods, int index)
    {
        TruckConfig? cfg = goodsRoot.GetComponent<TruckConfig>();
        float len = cfg?.len ?? 2f, width = cfg?.width ?? 2f;
        return goodsRoot.TransformPoint(GoodsSlot(index, len, width, goods.len, goods.width, goods.high));
    }

    /// <summary>The bed frame of <paramref name="truck"/>, or null (logged) when its model has none.</summary>
    internal static Transform? FindGoodsRoot(Car? truck)
    {
        if (truck is null || !truck)
        {
            return null;
        }

        Transform? root = truck.Transform.FindDeep(GoodsRootName);
        if (root is null)
        {
            Log.Error(truck.Name + "   goodsRoot is null...");
        }

        return root;
    }

    /// <summary>A new piece of the level's goods row at <paramref name="position"/>, under the goods node.</summary>
    internal GoodsInfo? NewGoods(Vector3 position)
    {
        if (goodsCfg is null || goodsParent() is not { } parent)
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
        FitToLevel(go, GameData.Singleton.curLevel);
        GoodsInfo goods = go.GetOrAddComponent<GoodsInfo>();
        goods.cfgId = goodsCfg.t_id;

        // One drop effect ready per piece on board: a load that spills all at once finds them made.
        _dropsWanted++;
        if (!string.IsNullOrEmpty(goodsCfg.dropEft))
        {
            ResHelper.PrepareEft(goodsCfg.dropEft, _dropsWanted);
        }

        // And its burst over the screen, of which only a few can show at once.
        if (!string.IsNullOrEmpty(goodsCfg.uiDropEft))
        {
            ResHelper.PrepareEft(goodsCfg.uiDropEft, Math.Min(_dropsWanted, ResHelper.ScreenEftCopies));
        }

        return goods;
    }

    /// <summary>
    /// The share of a goods' authored grip it keeps on level <paramref name="level"/>: all of it up to
    /// <see cref="FirstLivelierLevel"/>, then less level by level, down to <see cref="LeastGrip"/> by
    /// <see cref="LeastGripLevel"/>: loads grow livelier as the levels rise.
    /// </summary>
    internal static float GripShare(int level)
        => 1f - ((1f - LeastGrip) * Math.Clamp((level - FirstLivelierLevel) / (float)(LeastGripLevel - FirstLivelierLevel), 0f, 1f));

    /// <summary>Gives a goods loaded on <paramref name="level"/> its grip there (a material of its own when it has less).</summary>
    internal static void FitToLevel(GameObject goods, int level)
    {
        float share = GripShare(level);
        if (share >= 1f || goods.GetComponent<Collider>() is not { Material: { } m } c)
        {
            return;
        }

        c.Material = new PhysicMaterial(m.Name)
        {
            DynamicFriction = m.DynamicFriction * share,
            StaticFriction = m.StaticFriction * share,
            Bounciness = m.Bounciness,
        };
    }

    /// <summary>Detaches and destroys every goods of the level.</summary>
    public void DestroyAll()
    {
        if (goodsParent() is not { } parent || !parent)
        {
            return;
        }

        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            Transform child = parent.GetChild(i);
            child.SetParent(null, true);
            EngineObject.Destroy(child.GameObject);
        }
    }

    /// <summary>A rebirth: a full load of <paramref name="carCfg"/> placed straight into the new truck's bed.</summary>
    public void PlaceAtOnce(Car truck, t_carBean carCfg)
    {
        if (goodsCfg is null)
        {
            return;
        }

        goodsTotalCount = GoodsPerTruck(carCfg, goodsCfg);
        Transform? root = FindGoodsRoot(truck);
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

    /// <summary>
    /// Loads a full load of the level's goods row into <paramref name="truck"/>: the pieces leave the start of the
    /// loading <paramref name="path"/> one after the other, drop into the bed, and the last brakes the truck ready.
    /// </summary>
    public void LoadAlong(Car truck, t_carBean carCfg, LevelInfo level, List<Transform> path)
    {
        Vector3 start = path.Count > 0 ? path[0].Position : truck.Transform.Position;
        Transform? goodsRoot = FindGoodsRoot(truck);
        _dropsWanted = 0;
        goodsCfg = GameDataManager.Instance.t_goodsContainer.GetBean(level.goodsId)
            ?? GameDataManager.Instance.t_goodsContainer.getList().FirstOrDefault();
        if (goodsCfg is null)
        {
            Log.Error("no goods row " + level.goodsId.ToString(CultureInfo.InvariantCulture));
            return;
        }

        // The copies kept for another goods' losses go: only this load's are made ready and kept.
        if (_effectsOf is { } before && before != goodsCfg)
        {
            ResHelper.DropIdleEft(before.dropEft);
            ResHelper.DropIdleEft(before.uiDropEft);
        }

        _effectsOf = goodsCfg;
        goodsTotalCount = GoodsPerTruck(carCfg, goodsCfg);
        int total = goodsTotalCount;
        for (int i = 0; i < total; i++)
        {
            int index = i;
            TweenExt.delayedCall(truck, index * LoadingSpread / total, _ => LoadOne(truck, goodsRoot, path, start, index, total));
        }
    }

    private void LoadOne(Car truck, Transform? goodsRoot, List<Transform> path, Vector3 start, int index, int total)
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
                EngineObject.Destroy(go);
                return;
            }

            go.Transform.Rotation = goodsRoot.Rotation;
            Vector3 slot = GoodsSlotWorld(goodsRoot, goods, index);
            Tweens.Move(go.Transform, slot, LoadingDropSeconds).SetTarget(go).OnComplete(() =>
            {
                if (!truck)
                {
                    EngineObject.Destroy(go);
                    return;
                }

                PhysicsBridge.SetCollidersEnabled(go, true);
                PhysicsBridge.SetKinematic(go, false);
                if (index + 1 == total)
                {
                    context.SendWindow(Battle.MainWindowName, MainWindowMsg.UpdateLevel);
                    truck.Brake();
                    context.Sounds.Play("sound_engine_start", 1f, 1f);
                }
            });
        });
    }

    /// <summary>
    /// Unloads the goods still near <paramref name="truck"/> at the end station: they hop off to
    /// <paramref name="target"/> one after the other. Answers false when there is nothing to unload; otherwise the
    /// coins the delivered goods are worth and the seconds the hops take.
    /// </summary>
    public bool Unload(Car? truck, Transform? target, out long coins, out float seconds)
    {
        coins = 0;
        seconds = 0f;
        Transform? parent = goodsParent();
        if (parent is null || parent.ChildCount == 0 || truck is null || !truck)
        {
            return false;
        }

        Vector3 truckPos = truck.Transform.Position;
        List<GoodsInfo> delivered = _delivered;
        delivered.Clear();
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
        coins = n * (long)(goodsCfg?.value ?? 0f);
        if (n > ManyGoods)
        {
            context.Haptics.Vibrate(100);
        }

        float gap = UnloadGap(n);
        for (int k = 0; k < n; k++)
        {
            if (_hops.Count <= k)
            {
                _hops.Add(new Hop(context));
            }

            _hops[k].Begin(delivered[k], target, n, k, gap * k);
        }

        delivered.Clear();

        seconds = n > 0 ? (gap * (n - 1)) + UnloadHopSeconds : 0f;
        return true;
    }

    // The arrival's pieces and their hops, kept for the next arrival: unloading allocates nothing once a level has
    // been delivered.
    private readonly List<GoodsInfo> _delivered = [];
    private readonly List<Hop> _hops = [];

    /// <summary>One piece hops off the truck in an arc to the dock, with a note that rises piece by piece.</summary>
    private sealed class Hop
    {
        private readonly GameContext _context;
        private readonly Action _start;
        private readonly Action<float> _step;
        private readonly Action _landed;
        private readonly Action _gone;
        private GoodsInfo? _goods;
        private Transform? _target;
        private Transform? _tr;
        private Vector3 _from, _to;
        private int _n, _index;

        public Hop(GameContext context)
        {
            _context = context;
            _start = Start;
            _step = Step;
            _landed = Landed;
            _gone = Gone;
        }

        public void Begin(GoodsInfo goods, Transform? target, int n, int index, float delay)
        {
            _goods = goods;
            _target = target;
            _n = n;
            _index = index;
            Tweens.DelayedCall(delay, _start).SetTarget(goods.GameObject);
        }

        private void Start()
        {
            if (_goods is not { } goods || !goods)
            {
                return;
            }

            GameObject go = goods.GameObject;
            PhysicsBridge.SetCollidersEnabled(go, false);
            PhysicsBridge.SetKinematic(go, true);
            _tr = go.Transform;
            _from = _tr.Position;
            _to = _target is not null && _target ? _target.Position + new Vector3(0f, 0f, ((_index % 3) - 1) * 1.2f) : _from + Vector3.UnitY;
            _context.Sounds.Play(UnloadSound, 1f + (Math.Min(_index, 12) * UnloadPitchStep), 0.8f);
            Tweens.To(0f, 1f, UnloadHopSeconds, _step).SetTarget(go).OnComplete(_landed);
        }

        private void Step(float t)
        {
            if (_tr is { } tr && tr)
            {
                tr.Position = Vector3.Lerp(_from, _to, t) + (Vector3.UnitY * (UnloadHopHeight * 4f * t * (1f - t)));
            }
        }

        private void Landed()
        {
            if (_n <= ManyGoods)
            {
                _context.Haptics.Vibrate(20);
            }

            if (_tr is { } tr && _goods is { } goods)
            {
                tr.SetParent(null, true);
                Tweens.Scale(tr, Vector3.Zero, UnloadVanishSeconds).SetTarget(goods.GameObject).OnComplete(_gone);
            }
        }

        private void Gone()
        {
            if (_goods is { } goods && goods)
            {
                EngineObject.Destroy(goods.GameObject);
            }

            _goods = null;
            _tr = null;
            _target = null;
        }
    }
}
