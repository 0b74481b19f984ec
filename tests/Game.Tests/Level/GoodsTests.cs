/*
 * Checks how goods are placed on a truck, counted, modelled and lost. The star, grid and capacity
 * tests compare calculations with tables of expected numbers, while the others work on a Battle or
 * on spawned models. The loss tests start from LoadedTruck, which sets the count to three and
 * hangs one real goods in the air, then call OnTouch by hand and read the count or the effects in
 * the world.
 */
using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

public sealed class GoodsTests : LevelTestBase
{
    /// <summary>
    /// Three stars do not need a full load: 9 of 10 earns them, while 5 of 6 (0.83) earns two. A
    /// half and a third both earn one, a sixth none, and a total of zero must give zero stars.
    /// </summary>
    [Theory]
    [InlineData(6, 6, 3)]
    [InlineData(5, 6, 2)]
    [InlineData(4, 6, 2)]
    [InlineData(3, 6, 1)]
    [InlineData(2, 6, 1)]
    [InlineData(1, 6, 0)]
    [InlineData(0, 6, 0)]
    [InlineData(9, 10, 3)]
    [InlineData(0, 0, 0)]
    public void Stars_follow_the_share_still_on_board(int cur, int total, int stars)
        => Assert.Equal(stars, GoodsInfo.GetStarCount(cur, total));

    /// <summary>
    /// A slot is the centre of the goods, measured from the middle of the bed with +Z to the front.
    /// Index 5 on the bed 3 long and 2 wide: two fit across, so it is row 2, column 1, giving x =
    /// 0.5 and z = 1 - 2 = -1.
    /// </summary>
    [Theory]
    // bed 2 x 2, goods 1 x 1 x 0.5: two across, two along, then the next layer
    [InlineData(0, 2f, 2f, 1f, 1f, -0.5f, 0.25f, 0.5f)]
    [InlineData(1, 2f, 2f, 1f, 1f, 0.5f, 0.25f, 0.5f)]
    [InlineData(2, 2f, 2f, 1f, 1f, -0.5f, 0.25f, -0.5f)]
    [InlineData(4, 2f, 2f, 1f, 1f, -0.5f, 0.75f, 0.5f)]
    // goods bigger than the bed: one per layer, stacked
    [InlineData(1, 1f, 1f, 2f, 2f, 0f, 0.75f, 0f)]
    // a long bed, three rows along
    [InlineData(5, 3f, 2f, 1f, 1f, 0.5f, 0.25f, -1f)]
    public void The_grid_fills_front_left_first_then_rows_back_then_layers_up(
        int index, float bedLen, float bedWidth, float goodsLen, float goodsWidth, float x, float y, float z)
    {
        // The goods height is fixed at 0.5 here, so the first layer's centres lie at 0.25 and the
        // second's at 0.75.
        Vector3 p = LevelGoods.GoodsSlot(index, bedLen, bedWidth, goodsLen, goodsWidth, 0.5f);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    /// <summary>
    /// The expected counts rest on the table rows of the car and the goods, so new sizes there can
    /// change them.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 6)]
    [InlineData(1, 2, 4)]
    [InlineData(1, 7, 2)]
    [InlineData(2, 7, 2)]
    public void A_truck_carries_its_load_in_goods_sizes_and_at_least_one(int carId, int goodsId, int expected)
    {
        t_carBean car = GameDataManager.Instance.t_carContainer.GetBean(carId)!;
        t_goodsBean goods = GameDataManager.Instance.t_goodsContainer.GetBean(goodsId)!;
        Assert.Equal(expected, LevelGoods.GoodsPerTruck(car, goods));
    }

    [Fact]
    public void The_counts_stay_in_range_and_announce_every_change()
    {
        Battle b = NewBattle();
        int events = 0;
        EventDispatcher.Singleton.AddListener(EventID.GoodsCountChange, (_, _) => events++);

        // A total below one is raised to one, and setting the total refills the current count to
        // match.
        b.goodsTotalCount = 0;
        Assert.Equal((1, 1), (b.goodsTotalCount, b.goodsCurCount));
        b.goodsTotalCount = 6;
        Assert.Equal((6, 6), (b.goodsTotalCount, b.goodsCurCount));
        // The current count is held between zero and the total: -3 becomes 0, and 10 becomes 6.
        b.goodsCurCount = -3;
        Assert.Equal(0, b.goodsCurCount);
        b.goodsCurCount = 10;
        Assert.Equal(6, b.goodsCurCount);
        // Four assignments make four events in all, so the refill that comes with a new total must
        // not add one of its own.
        Assert.Equal(4, events);
    }

    [Fact]
    public void Every_goods_row_has_its_own_model_sized_to_its_grid_cell()
    {
        var meshes = new HashSet<Mesh>();
        foreach (t_goodsBean row in GameDataManager.Instance.t_goodsContainer.getList())
        {
            GameObject go = Spawn("Goods/" + row.resName);
            GoodsInfo info = go.GetComponent<GoodsInfo>()!;
            Assert.NotNull(go.GetComponent<Rigidbody>());
            Assert.True(info.len > 0.3f && info.width > 0.3f && info.high > 0.3f, row.resName);
            // The drawn model may differ a little from the size GoodsInfo declares: at a declared
            // width of 1 m, anything from 0.8 m to 1.25 m passes.
            Bounds b = go.GetComponentInChildren<MeshRenderer>()!.Bounds;
            Assert.InRange(b.Size.X, info.width * 0.8f, info.width * 1.25f);
            Assert.InRange(b.Size.Z, info.len * 0.8f, info.len * 1.25f);
            // Add returns false for a mesh already in the set, which is how two rows with the same
            // model are caught.
            Assert.True(meshes.Add(go.GetComponentInChildren<MeshFilter>()!.SharedMesh!), row.resName + " shares a model");
            Assert.True(Resources.Exists("Effect/" + row.dropEft), row.dropEft);
        }
    }

    /// <summary>
    /// Builds level 1 with a truck in the given state and a count of three, so one loss reads as
    /// two. NewGoods takes only a position, so the goods row is set on the battle before the call.
    /// </summary>
    private (Battle Battle, Car Truck, GoodsInfo Goods) LoadedTruck(int goodsId, CarState state)
    {
        Battle b = NewBattle();
        b.levelCfg = new LevelInfo { id = 1 };
        b.LoadLevel(1);
        Car truck = SpawnTruck();
        truck.state = state;
        b.curCar = truck;
        b.goodsCfg = GameDataManager.Instance.t_goodsContainer.GetBean(goodsId);
        b.goodsTotalCount = 3;
        GoodsInfo goods = b.Goods.NewGoods(truck.Transform.Position + Vector3.UnitY * 3f)!;
        return (b, truck, goods);
    }

    /// <summary>
    /// Contact can be reported repeatedly for one goods, so only the first touch may lower the
    /// count; a later touch or a direct HandleDestroy must change nothing.
    /// </summary>
    [Fact]
    public void A_goods_that_touches_the_ground_twice_is_lost_once()
    {
        (Battle b, _, GoodsInfo goods) = LoadedTruck(1, CarState.Drive);
        var ground = new GameObject("ground") { Tag = "Ground" };

        goods.OnTouch(ground);
        goods.OnTouch(ground);
        goods.HandleDestroy();

        Assert.Equal(2, b.goodsCurCount);
        Assert.True(goods.isDestroy);
        Assert.False(goods.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Either the tag or the name can mark a loss surface: the untagged road piece counts by its
    /// name alone.
    /// </summary>
    [Theory]
    [InlineData("Ground", "plane", true)]
    [InlineData("Road", "x", true)]
    [InlineData("Adorn", "tree", true)]
    [InlineData("Untagged", "Road/road_straight", true)]
    [InlineData("Untagged", "car_ai", false)]
    [InlineData("Untagged", "impact_bump", false)]
    public void Only_ground_road_and_decoration_count_as_a_loss(string tag, string name, bool lost)
    {
        (Battle b, _, GoodsInfo goods) = LoadedTruck(1, CarState.Drive);
        goods.OnTouch(new GameObject(name) { Tag = tag });
        Assert.Equal(lost ? 2 : 3, b.goodsCurCount);
    }

    [Theory]
    [InlineData(CarState.Drive, true)]
    [InlineData(CarState.Brake, true)]
    [InlineData(CarState.Loading, false)]
    [InlineData(CarState.Upload, false)]
    public void A_goods_lost_during_a_stop_shows_its_effects_but_no_explosion(CarState state, bool boom)
    {
        (_, _, GoodsInfo goods) = LoadedTruck(5, state);
        goods.OnTouch(new GameObject("road"));
        Host.Step(Dt);

        Assert.Contains(World.RootObjects, o => o.Name == "Effect/effect_drop_boom" && o.ActiveSelf);
        Assert.Equal(boom, World.RootObjects.Any(o => o.Name == "Prop/boom_fuse"));
        Host.RunSeconds(2.5f, Dt);
        // The drop effect may stay in the world if it is inactive, but the explosion must be gone
        // altogether.
        Assert.DoesNotContain(World.RootObjects, o => (o.Name is "Effect/effect_drop_boom" && o.ActiveSelf) || o.Name is "Prop/boom_fuse");
    }
}
