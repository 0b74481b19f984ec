/*
 * Checks what single pieces do once they lie on the table and whether the content they depend on
 * is complete. The pocket tests hand a piece to DropTrigger or LostTrigger, directly or by letting
 * it fall, and compare statistics, messages, sounds and vibrations. The joint and landing tests
 * need an entered table, because height is measured from its desk. The last tests walk through the
 * configured models and layers, so a missing model or a wrong layer fails here.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Pusher;

/// <summary>Pieces, stacks and pockets: what a piece pays where, joints that let go, and the content they need.</summary>
public sealed class PiecesTests : PusherTestBase
{
    /// <summary>A piece with an id and value under a parent, as pieces lie on the desk.</summary>
    private static GameObject Piece(int itemId, int value)
    {
        // The parent matters: the pocket tests later check that a collected piece was detached,
        // which would prove nothing for an object that never had one.
        var parent = new GameObject("coinRoot");
        var go = new GameObject("piece");
        go.Transform.SetParent(parent.Transform, false);
        ItemInfo info = go.AddComponent<ItemInfo>();
        info.itemId = itemId;
        info.value = value;
        return go;
    }

    /// <summary>
    /// The columns are item id, value, statistic, window message, sound and vibration. A message of
    /// -1 means that no message may be sent, and a null sound that nothing may be played.
    /// </summary>
    public static TheoryData<int, int, int, int, string?, bool> Pays => new()
    {
        { 3, 5, DataID.CoinCount, PushCoinWindow.MsgCoinLabel, null, false },
        { 11, 50, DataID.GreenCoinCount, PushCoinWindow.MsgGreenCoinLabel, null, false },
        { 1, 1, DataID.SlotCoinCount, -1, "coin_slotpocket", true },
        { 120, 7, 10120, -1, "valuables_landpocket", false },
    };

    [Theory]
    [MemberData(nameof(Pays))]
    public void The_collect_pocket_pays_each_kind_into_its_statistic_with_its_message_and_sound(int itemId, int value, int stat, int msg, string? sound, bool vibrates)
    {
        GameObject piece = Piece(itemId, value);
        // The payment is checked as a difference, so the test does not depend on what the
        // statistic held before.
        long before = Data.GetStatisticCount(stat);
        var events = new List<object?>();
        EventDispatcher.Singleton.AddListener(stat, (_, p) => events.Add(p));

        DropTrigger.Collect(piece);
        // The same piece is handed in again before a frame has run, as when several contacts
        // report it. The second call must change nothing: a coin worth 5 pays 5, not 10.
        DropTrigger.Collect(piece);

        Assert.Equal(before + value, Data.GetStatisticCount(stat));
        // One event with the payload true, although Collect ran twice.
        Assert.Equal([true], events);
        (string Name, int Msg, object? Para)[] sent = [.. Windows.Where(w => w.Name == CoinBattle.WindowName)];
        if (msg < 0)
        {
            Assert.Empty(sent);
        }
        else
        {
            // The message carries the piece's own ItemInfo as its parameter, and Single fails if
            // it was sent twice.
            Assert.Equal((msg, (object?)piece.GetComponent<ItemInfo>()), (sent.Single().Msg, sent.Single().Para));
        }

        Assert.Equal(sound is null ? [] : new[] { sound }, Sounds);
        Assert.Equal(vibrates ? [700] : Array.Empty<int>(), Vibrations);
        Assert.Null(piece.Transform.Parent);
        // The object goes with the next frame; until then it is merely detached. Once destroyed it
        // converts to false, which the next line reads.
        Host.RunFrames(1, Dt);
        Assert.False(piece);
    }

    [Fact]
    public void The_lost_pocket_counts_the_piece_lost_and_pays_nothing_and_pockets_leave_other_bodies_alone()
    {
        Coins = 100;
        GameObject piece = Piece(4, 200);
        LostTrigger.Lose(piece);
        // A repeated call for the same piece must not count a second loss.
        LostTrigger.Lose(piece);
        Assert.Equal(1, Data.GetStatisticCount(DataID.ItemLostArchiveId(4)));
        Assert.Equal(100, Coins);

        // The wall has a parent but no ItemInfo, so both pockets must leave it alive and attached.
        var wall = new GameObject("wall");
        wall.Transform.SetParent(new GameObject("table").Transform, false);
        DropTrigger.Collect(wall);
        LostTrigger.Lose(wall);
        Host.RunFrames(1, Dt);
        Assert.True(wall);
        Assert.NotNull(wall.Transform.Parent);
    }

    [Fact]
    public void A_coin_falling_into_both_pockets_in_one_step_is_counted_by_one_only()
    {
        Coins = 0;
        // The two rounds add the pockets in opposite order, so the result cannot depend on which
        // component was added first.
        foreach (bool collectFirst in (bool[])[true, false])
        {
            // Two overlapping pockets under a falling coin.
            var a = new GameObject("a");
            // The second pair stands 20 m to the side, out of reach of the first pair, which is
            // still there.
            a.Transform.Position = new Vector3(collectFirst ? 0f : 20f, 0f, 0f);
            BoxCollider ta = a.AddComponent<BoxCollider>();
            ta.Size = new Vector3(2f, 1f, 2f);
            ta.IsTrigger = true;
            var b = new GameObject("b");
            b.Transform.Position = a.Transform.Position;
            BoxCollider tb = b.AddComponent<BoxCollider>();
            // Same centre and same size as the first pocket, so the falling coin enters both in
            // the same physics step.
            tb.Size = new Vector3(2f, 1f, 2f);
            tb.IsTrigger = true;
            if (collectFirst)
            {
                a.AddComponent<DropTrigger>();
                b.AddComponent<LostTrigger>();
            }
            else
            {
                a.AddComponent<LostTrigger>();
                b.AddComponent<DropTrigger>();
            }

            GameObject coin = EngineObject.Instantiate(Resources.Load<GameObject>("Model/2")!);
            coin.Transform.SetParent(new GameObject("coinRoot").Transform, false);
            coin.Transform.Position = a.Transform.Position + new Vector3(0f, 1.5f, 0f);
            Host.RunSeconds(1.5f, Dt);
            Assert.False(coin);
        }

        // A coin of this kind pays 100, so dividing gives the number of paid coins. Two coins
        // fell, so paid and lost must add up to 2: counting in both pockets would give more, a
        // missed coin less. Which pocket wins is left open.
        long paid = Coins / 100, lost = Data.GetStatisticCount(DataID.ItemLostArchiveId(2));
        Assert.Equal(2, paid + lost);
        Assert.InRange(paid, 0, 2);
    }

    /// <summary>
    /// The same waiting time is expected at both table heights. At 45 m a height taken from world
    /// zero would be 47 m instead of 2 m and would not fit the time.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    public void A_stack_piece_two_metres_above_the_desk_holds_its_joint_about_six_seconds_on_any_table(float tableHeight)
    {
        Prefs.SetInt("isFirstPushCoin", 0);
        Transform model = SpawnTable(new Vector3(0f, tableHeight, 0f), Quaternion.Identity);
        Battle.Enter(model);
        Transform desk = Config(model).desk!;
        Assert.True(Battle.NewStack(201, desk.TransformPoint(new Vector3(0f, 2f, 0f))));
        foreach (Rigidbody rb in Battle.coinRoot!.GetComponentsInChildren<Rigidbody>())
        {
            // Floating where it was made, so its height stays 2 m.
            rb.UseGravity = false;
        }

        // Takes the second piece of the stack; the next line makes sure that it has a joint to
        // lose.
        ItemInfo piece = Battle.coinRoot.GetChild(1).GetComponent<ItemInfo>()!;
        Assert.NotNull(piece.joint);
        float t = 0f;
        // Steps one at a time and stops early if the joint goes, so the message below can name the
        // moment. The joint must last 5.8 s and be gone 0.6 s later, which places the release
        // between about 5.8 and 6.4 s.
        while (piece.joint is not null && t < 5.8f)
        {
            Host.Step(Dt);
            t += Dt;
        }

        Assert.True(piece.joint is not null, $"gone at {t}: height {piece.HeightAboveDesk()} offset {piece.timeOffset}");
        Host.RunSeconds(0.6f, Dt);
        // The field itself has to be cleared, since a null check on the reference does not notice
        // an object that is merely destroyed.
        Assert.Null(piece.joint);
    }

    [Fact]
    public void A_piece_clinks_once_when_it_first_lands_on_the_desk()
    {
        Prefs.SetInt("isFirstPushCoin", 0);
        Transform model = SpawnTable();
        Battle.Enter(model);
        // Removes the sounds made while entering, so the count starts with the dropped coin.
        Sounds.Clear();
        Transform desk = Config(model).desk!;
        Assert.True(Battle.DownItem(2, desk.TransformPoint(new Vector3(0f, 0.6f, -0.2f))));
        // Three seconds give the coin time to bounce and settle; those later contacts must not
        // clink again.
        Host.RunSeconds(3f, Dt);
        Assert.Single(Sounds, s => s == "coin_landmachine");
    }

    [Fact]
    public void The_coin_stack_button_s_stack_is_drawn_from_its_list_or_is_207()
    {
        GameConfig cfg = GameConfig.Instance!;
        cfg.adStack = [];
        Assert.Equal(207, cfg.GetAdRandomStactId());
        cfg.adStack = null;
        Assert.Equal(207, cfg.GetAdRandomStactId());
        cfg.adStack = [206, 208];
        // Fifty draws look for an id from outside the list. They do not require both ids to turn
        // up, so the test cannot fail by chance.
        Assert.All(Enumerable.Range(0, 50).Select(_ => cfg.GetAdRandomStactId()), id => Assert.Contains(id, new[] { 206, 208 }));
        // An unknown kind gives null instead of throwing, which lets a drop be refused without a
        // charge.
        Assert.Null(cfg.GetStackItem(77));
    }

    [Fact]
    public void Every_model_the_tables_and_buttons_name_exists_and_every_piece_can_be_restored_alone()
    {
        GameConfig cfg = GameConfig.Instance!;
        // A set, because the same model may be named by several lists and needs one check.
        var named = new HashSet<string> { "initgold" };
        foreach (CoinStackInfo s in cfg.stackItems)
        {
            Assert.NotEmpty(s.StackOneIds);
            Assert.NotEmpty(s.StackTwoIds);
            Assert.NotEmpty(s.StackThreeIds);
            named.UnionWith(s.StackOneIds.Concat(s.StackTwoIds).Concat(s.StackThreeIds).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        named.UnionWith(cfg.adStack!.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        named.Add(GameConfig.DefaultAdStackId.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The drop list holds coin kinds 2 (the top-up) and any kind a saved list may carry.
        foreach (int kind in (int[])[1, 2, 3, 4, 5, 6, 10, 11, 12])
        {
            Assert.NotNull(cfg.GetStackItem(kind));
        }

        foreach (string id in named)
        {
            GameObject? model = Resources.Load<GameObject>("Model/" + id);
            Assert.NotNull(model);
            // Inactive pieces are included, since they too could be saved by id and restored
            // later.
            foreach (ItemInfo piece in model.GetComponentsInChildren<ItemInfo>(includeInactive: true))
            {
                // A saved desk stores the item id and no value, so each piece inside a stack needs
                // a model of its own with the same value. Otherwise leaving and entering again
                // would change what the desk is worth.
                GameObject? single = Resources.Load<GameObject>(CoinBattle.ModelPath(piece.itemId));
                Assert.NotNull(single);
                Assert.Equal(piece.value, single.GetComponent<ItemInfo>()!.value);
                Assert.NotNull(piece.body);
            }
        }

        // Values rise with rarity across the coin kinds, and coins are flat.
        int[] coinValues = [.. new[] { 2, 3, 4, 5, 6 }.Select(i => Resources.Load<GameObject>(CoinBattle.ModelPath(i))!.GetComponent<ItemInfo>()!.value)];
        // The values, listed by ids 2 to 6, must equal their own sorted order, so they may stay
        // level but never fall.
        Assert.Equal(coinValues.Order(), coinValues);
        CylinderCollider c = Resources.Load<GameObject>("Model/2")!.GetComponent<CylinderCollider>()!;
        // Diameter divided by height: a coin must be 4 to 12 times as wide as it is thick.
        Assert.InRange(c.Radius * 2f / c.Height, 4f, 12f);
    }

    [Fact]
    public void The_table_s_layers_resolve_and_the_table_view_draws_all_of_the_table()
    {
        Transform model = SpawnTable();
        // A mask of 0 means that the layer name is unknown, and a ray using it would hit nothing.
        Assert.NotEqual(0, LayerMask.GetMask("Click"));
        Assert.NotEqual(0, LayerMask.GetMask("pushCoin"));
        TuibijiConfig cfg = Config(model);
        Assert.Equal(LayerMask.NameToLayer("Click"), cfg.desk!.GameObject.Layer);
        Assert.Equal(ItemInfo.TableTag, cfg.desk.GameObject.Tag);
        int pushCoin = LayerMask.NameToLayer("pushCoin");
        // Hidden renderers are checked as well, because a part on another layer would be missing
        // from the table view once it is switched on.
        Assert.All(cfg.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.Equal(pushCoin, r.GameObject.Layer));
        Assert.All(Resources.Load<GameObject>("Model/2")!.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(pushCoin, r.GameObject.Layer));

        // Only the desk answers the pointer's ray.
        Assert.Single(cfg.GetComponentsInChildren<Collider>(includeInactive: true), col => col.GameObject.Layer == LayerMask.NameToLayer("Click"));
    }
}
