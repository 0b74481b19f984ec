/*
 * Drives the coin table controller in a simulated host and checks the pieces on the desk, the
 * coins charged, the saved text and the physics settings. The usual path is to spawn a table, call
 * Enter, act through the pointer, NewDrop or NewStack, let frames or seconds run, and then read
 * the state and records inherited from PusherTestBase. Saving tests follow a fixed order: Pause
 * writes the desk, Exit clears it, and the next Enter lays it out again from Data.sceneData. The
 * parser tests need no table and call ParseItemData and ToJson directly.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Pusher;

/// <summary>The table controller: paid drops, the welcome stack, pausing, leaving, saving and restoring the desk.</summary>
public sealed class CoinBattleTests : PusherTestBase
{
    /// <summary>
    /// Counts the SaveSecond events since the test began, or since a test last set it back to zero.
    /// </summary>
    private int _saves;

    public CoinBattleTests()
    {
        EventDispatcher.Singleton.AddListener(DataID.SaveSecond, (_, _) => _saves++);
    }

    /// <summary>Drop tables whose lists name one model each, so a drop shows which list it came from.</summary>
    private static void KnownDropTables(int one = 3, int two = 201, int three = 211)
        => GameConfig.Instance!.stackItems = [new CoinStackInfo { id = 2, StackOneIds = [one], StackTwoIds = [two], StackThreeIds = [three] }];

    /// <summary>The pointer over a point of the desk (desk space), taken up by the next frame.</summary>
    private void PointAt(Transform model, Vector3 deskPoint)
    {
        // Goes from desk space to world space to screen pixels, so the same desk point can be hit
        // however the table is placed or turned. The depth in s.Z is dropped because a pointer has
        // two coordinates.
        Transform desk = Config(model).desk!;
        Vector3 s = Camera.Main!.WorldToScreenPoint(desk.TransformPoint(deskPoint));
        Input.SetPointer(new Vector2(s.X, s.Y));
        Host.RunFrames(1, Dt);
    }

    /// <summary>
    /// Enters a table without the welcome stack, so a test can count its own pieces from zero. The
    /// preference must be written before Enter, which reads it to decide whether the stack is due.
    /// </summary>
    private Transform EnterEmpty(Vector3? at = null, Quaternion? rot = null)
    {
        Prefs.SetInt("isFirstPushCoin", 0);
        Transform model = SpawnTable(at ?? Vector3.Zero, rot ?? Quaternion.Identity);
        Battle.Enter(model);
        return model;
    }

    /// <summary>
    /// Reads the direct children of coinRoot in their order there. A child without an ItemInfo
    /// makes this throw, so it also proves that nothing but pieces lies under the root.
    /// </summary>
    private static int[] PieceIds(CoinBattle b)
        => [.. b.coinRoot!.Children.Select(c => c.GetComponent<ItemInfo>()!.itemId)];

    /// <summary>
    /// The rows sit on both sides of the two limits. With the known tables, a stake of 100 takes
    /// list one (model 3, a single piece), 101 to 500 takes list two (model 201, five pieces of
    /// kind 2), and 501 takes list three (model 211, ten pieces).
    /// </summary>
    [Theory]
    [InlineData(100, new[] { 3 })]
    [InlineData(101, new[] { 2, 2, 2, 2, 2 })]
    [InlineData(500, new[] { 2, 2, 2, 2, 2 })]
    [InlineData(501, new[] { 2, 2, 2, 2, 2, 2, 2, 2, 2, 2 })]
    public void The_stake_picks_a_coin_a_small_stack_or_a_big_stack_and_is_charged_once(int stake, int[] pieces)
    {
        Transform model = EnterEmpty();
        KnownDropTables();
        Battle.perCoinCount = stake;
        // The 7 coins on top make a wrong charge visible: a stake of 500 starts at 507 and must
        // end at 7, so neither a second charge nor a charge per piece could pass.
        Coins = stake + 7;
        PointAt(model, new Vector3(0f, 0f, -0.3f));

        Assert.True(Battle.NewDrop());
        Assert.Equal(pieces, PieceIds(Battle).Order());
        Assert.Equal(7, Coins);
        Assert.Equal(stake, Battle.costgold);
        Assert.Contains("Dozer_Splash", Events);
        // A single coin leaves the solver at its normal count; the raised count belongs to the
        // stacks, from a stake of 101 upward.
        Assert.Equal(stake > 100 ? CoinBattle.StackSolverIterations : CoinBattle.NormalSolverIterations, Physics.DefaultSolverIterations);
    }

    [Fact]
    public void A_balance_equal_to_the_stake_drops_once_and_leaves_nothing()
    {
        Transform model = EnterEmpty();
        Battle.perCoinCount = 100;
        Coins = 100;
        PointAt(model, new Vector3(0.2f, 0f, -0.2f));

        Assert.True(Battle.NewDrop());
        // The first drop took the balance from 100 to 0, so the second is refused before anything
        // is placed or charged, and gives the one tip.
        Assert.False(Battle.NewDrop());
        Assert.Equal((0, 1), (Coins, Pieces));
        Assert.Equal(["Not Enough Money"], Tips);
    }

    /// <summary>
    /// Four refusals run one after another on the same balance, and the totals are compared once at
    /// the end, so a charge or a piece left by any of them shows there.
    /// </summary>
    [Fact]
    public void Drops_that_place_nothing_cost_nothing()
    {
        Transform model = EnterEmpty();
        Battle.perCoinCount = 100;
        Coins = 1000;

        // The pointer beside the table: no desk under it.
        Input.SetPointer(new Vector2(2f, 2f));
        // Without this frame the controller would still work with the earlier pointer position.
        Host.RunFrames(1, Dt);
        Assert.False(Battle.NewDrop());

        // A coin kind without a drop table.
        PointAt(model, new Vector3(0f, 0f, -0.3f));
        // The pointer was put back on the desk first, so the missing table is now the sole reason
        // for the refusal.
        GameConfig.Instance!.stackItems.Clear();
        Assert.False(Battle.NewDrop());

        // A model that cannot be made: the loader reports it, and the stake stays with the player.
        Faults.ExpectErrors("load res error:Model/999");
        // A stake of 100 draws from list one, so the bad id has to stand there to be reached.
        KnownDropTables(one: 999);
        Assert.False(Battle.NewDrop());
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Model/999", StringComparison.Ordinal));

        // An empty drop list.
        KnownDropTables();
        // The tables are valid again at this point, which leaves the empty list as the thing under
        // test.
        Data.dropCoinList.Clear();
        Assert.False(Battle.NewDrop());

        Assert.Equal((1000L, 0, 0), (Coins, Pieces, Battle.costgold));
    }

    [Fact]
    public void A_tap_drops_a_long_press_keeps_dropping_until_the_finger_lifts()
    {
        Transform model = EnterEmpty();
        Battle.perCoinCount = 100;
        Coins = 100_000;
        Transform desk = Config(model).desk!;
        Vector3 s = Camera.Main!.WorldToScreenPoint(desk.TransformPoint(new Vector3(0f, 0f, -0.3f)));
        Input.SetPointer(new Vector2(s.X, s.Y));
        Input.SetButton(0, true);
        Host.RunFrames(1, Dt);
        // The first piece falls in the frame of the press itself, not when the finger lifts.
        Assert.Equal(1, Pieces);

        // The long press is recognised after 0.8 s; from then one more drop every 0.25 s.
        Host.RunSeconds(0.8f + 1.0f + 0.05f, Dt);
        // After 1.85 s the repeats have come at about 0.8 or 1.05 s and then every 0.25 s up to
        // 1.8 s, which makes four or five on top of the first piece. The range of 4 to 6 leaves
        // room for frame rounding.
        int held = Pieces;
        Assert.InRange(held, 4, 6);
        Input.SetButton(0, false);
        // One second would hold four more repeats, so an unchanged count shows that lifting the
        // finger really ended the series.
        Host.RunSeconds(1f, Dt);
        Assert.Equal(held, Pieces);
        Assert.Equal(100_000 - (held * 100), Coins);
    }

    /// <summary>
    /// Uses SpawnTable and Enter directly, because EnterEmpty would switch the welcome stack off.
    /// </summary>
    [Fact]
    public void The_welcome_stack_comes_once_per_installation_and_the_tap_hint_on_the_first_entry_of_a_run()
    {
        Transform model = SpawnTable();
        Battle.Enter(model);
        int welcome = Pieces;
        Assert.True(welcome >= 30, welcome.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(Config(model).tapTip!.GameObject.ActiveSelf);
        // The default passed here is 1, so reading 0 proves that Enter stored the value and that
        // it is not merely missing.
        Assert.Equal(0, Prefs.GetInt("isFirstPushCoin", 1));
        Battle.Exit();
        Host.RunFrames(1, Dt);

        Battle.Enter(model);
        // A second welcome stack would raise the count above the first one; the same number means
        // the desk was laid out once.
        Assert.Equal(welcome, Pieces);
        Assert.False(Config(model).tapTip!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Pause_freezes_stops_and_saves_once_and_restores_the_solver_iterations()
    {
        Transform model = EnterEmpty();
        Assert.True(Battle.NewStack(207, Config(model).addCoinPos!.Position));
        Assert.Equal(CoinBattle.StackSolverIterations, Physics.DefaultSolverIterations);
        Host.RunSeconds(2f, Dt);
        // Entering or stacking may already have raised the event, so the count starts afresh just
        // before the two pauses.
        _saves = 0;

        Battle.Pause();
        Battle.Pause();
        Assert.Equal(1, _saves);
        Assert.Equal(CoinBattle.NormalSolverIterations, Physics.DefaultSolverIterations);
        Assert.True(Battle.isPause);
        Assert.True(Battle.normalPushBox!.isStop);
        // Kinematic bodies are no longer moved by gravity or contacts, so the pieces keep the
        // places that were just saved.
        Assert.All(Battle.coinRoot!.Children, c => Assert.True(c.GetComponent<Rigidbody>()!.IsKinematic));

        // The cancelled timer does not come back, and a drive after the pause runs at the normal count.
        Host.RunSeconds(11f, Dt);
        Assert.Equal(CoinBattle.NormalSolverIterations, Physics.DefaultSolverIterations);
        // The ten second test below reads -10 here once its time has run out; after a pause the
        // value must be null instead.
        Assert.Null(GameContext.Current.CoinPusher.Gravity);
    }

    /// <summary>
    /// The switch works as debug and kinematicStack together: with either one false the pieces stay
    /// free bodies.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void The_debug_tool_s_kinematic_stack_switch_holds_new_stacks_still_only_while_debugging(bool debug, bool kinematicStack, bool held)
    {
        // The tool is set up before the stack is made, since the pieces are held or freed as they
        // are placed.
        DebugTool tool = new GameObject("DebugTool").AddComponent<DebugTool>();
        tool.isDebug = debug;
        tool.isKinematicStack = kinematicStack;
        Transform model = EnterEmpty();
        Vector3 at = Config(model).addCoinPos!.Position;
        Assert.True(Battle.NewStack(207, at));
        Host.RunSeconds(1f, Dt);

        Assert.True(Pieces >= 10);
        Assert.All(Battle.coinRoot!.Children, c => Assert.Equal(held, c.GetComponent<Rigidbody>()!.IsKinematic));

        // Held pieces stay where the model put them; free ones have settled under gravity.
        float lowest = Battle.coinRoot.Children.Min(c => c.Position.Y);
        // Comparing with held tests both directions in one line: held pieces may sit at most 5 cm
        // below the drop point, and free ones must have fallen further than that after one second.
        Assert.Equal(held, lowest > at.Y - 0.05f);
    }

    /// <summary>
    /// The second stack starts the ten seconds again. At the first check 15.5 s have passed since
    /// stack 201 but 9.5 s since stack 202, so the count is still raised; one second later, at 10.5
    /// s, it is back to normal.
    /// </summary>
    [Fact]
    public void A_fresh_stack_raises_the_solver_iterations_for_ten_seconds()
    {
        Transform model = EnterEmpty();
        Battle.NewStack(201, Config(model).addCoinPos!.Position);
        Host.RunSeconds(6f, Dt);
        Battle.NewStack(202, Config(model).addCoinPos!.Position);
        Host.RunSeconds(9.5f, Dt);
        Assert.Equal(CoinBattle.StackSolverIterations, Physics.DefaultSolverIterations);
        Host.RunSeconds(1f, Dt);
        Assert.Equal(CoinBattle.NormalSolverIterations, Physics.DefaultSolverIterations);
        Assert.Equal(-10f, GameContext.Current.CoinPusher.Gravity);
    }

    [Fact]
    public void The_desk_survives_pause_exit_and_enter_also_on_the_next_road_s_table_standing_another_way()
    {
        // Tables on climbing, turning roads: the desk comes back the same relative to the desk it lies on.
        Transform model = EnterEmpty(new Vector3(30f, 6f, -12f), MathUtil.FromEuler(7f, 65f, -3f));
        Battle.NewStack(207, Config(model).addCoinPos!.Position);
        Host.RunSeconds(4f, Dt);
        Battle.Pause();
        Transform desk = Config(model).desk!;
        // Records each piece relative to the desk: its position through the inverse transform, its
        // rotation by taking the desk's rotation off. This is read after Pause, when the pieces
        // stand still exactly as they were saved.
        var before = Battle.coinRoot!.Children.Select(c => (c.GetComponent<ItemInfo>()!.itemId, desk.InverseTransformPoint(c.Position), Quaternion.Inverse(desk.Rotation) * c.Rotation)).ToList();
        Assert.NotEmpty(before);

        Battle.Exit();
        Host.RunFrames(1, Dt);
        Assert.Equal(0, Pieces);
        Assert.Contains("\"itemId\":", Data.sceneData, StringComparison.Ordinal);

        // The second table differs in place, heading and slope, so a desk restored in world
        // coordinates would miss by many metres.
        Transform next = SpawnTable(new Vector3(-40f, 2f, 60f), MathUtil.FromEuler(-5f, -120f, 4f));
        Battle.Enter(next);
        desk = Config(next).desk!;
        var after = Battle.coinRoot!.Children.Select(c => (c.GetComponent<ItemInfo>()!.itemId, desk.InverseTransformPoint(c.Position), Quaternion.Inverse(desk.Rotation) * c.Rotation)).ToList();
        Assert.Equal(before.Count, after.Count);
        // Comparing by index also requires that saving and loading keep the order of the pieces.
        // The limits, 1 mm and 1 degree, allow for rounding when rotations go through angles and
        // text.
        for (int i = 0; i < before.Count; i++)
        {
            Assert.Equal(before[i].itemId, after[i].itemId);
            Assert.True(Vector3.Distance(before[i].Item2, after[i].Item2) < 0.001f, $"piece {i}: {before[i].Item2} -> {after[i].Item2}");
            Assert.True(MathUtil.Angle(before[i].Item3, after[i].Item3) < 1f, $"piece {i}: turned {MathUtil.Angle(before[i].Item3, after[i].Item3)}°");
        }
    }

    /// <summary>
    /// The desk is turned by 90 degrees and the saved piece by 30. Read in desk space the piece
    /// faces 120 degrees, read in world space 30. An empty or unreadable version counts as older
    /// than 2, and two-part versions such as 2.1 are accepted.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("1.0.3", false)]
    [InlineData("1.9", false)]
    [InlineData("2.0.0", true)]
    [InlineData("2.1", true)]
    [InlineData("bad", false)]
    public void Saved_angles_are_read_in_the_desk_s_space_from_version_2_and_in_world_space_before(string version, bool deskSpace)
    {
        Transform model = EnterEmpty(Vector3.Zero, MathUtil.FromEuler(0f, 90f, 0f));
        Battle.Exit();
        // Written after Exit, so the next Enter lays out this text and not the desk just left.
        Data.sceneData = "{\"version\":\"" + version + "\",\"data\":[{\"itemId\":2,\"pos\":{\"x\":0.1,\"y\":0.03,\"z\":-0.4},\"rot\":{\"x\":0,\"y\":30,\"z\":0}}]}";
        Data.SavePushCoin();
        Battle.Enter(model);
        Transform piece = Battle.coinRoot!.GetChild(0);
        Quaternion desk = Config(model).desk!.Rotation;
        Quaternion expected = deskSpace ? desk * MathUtil.FromEuler(0f, 30f, 0f) : MathUtil.FromEuler(0f, 30f, 0f);
        Assert.True(MathUtil.Angle(expected, piece.Rotation) < 0.5f, $"{MathUtil.ToEuler(piece.Rotation)}");
        // The position is read in desk space whatever the version; the version changes how the
        // angles are read.
        Assert.Equal(0.1f, Config(model).desk!.InverseTransformPoint(piece.Position).X, 0.001f);
    }

    [Fact]
    public void Entering_again_without_leaving_does_not_lay_the_desk_twice()
    {
        Transform model = SpawnTable();
        Battle.Enter(model);
        Host.RunSeconds(1f, Dt);
        Battle.Pause();
        int saved = Pieces;

        // The slot station's way to the loading point never calls Exit.
        Battle.Enter(model);
        // No frame runs between Enter and this count, so the old pieces must already be out of it.
        // Otherwise the total would be twice the saved number.
        Assert.Equal(saved, Pieces);
        Battle.Pause();
        Battle.Enter(model);
        Assert.Equal(saved, Pieces);
        // The saved text is checked too, since a doubled desk could be written by the second Pause
        // even if the screen looked right.
        Assert.Equal(saved, CoinBattle.ParseItemData(Data.sceneData)!.data.Count);
    }

    /// <summary>
    /// The four forms are text cut off in the middle, an array at the root, an object where the
    /// list belongs, and a piece without an id.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":\"2.0.0\",\"data\":[{\"itemId\":2,")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"data\":{\"itemId\":2}}")]
    [InlineData("{\"data\":[{\"pos\":{}}]}")]
    public void A_damaged_saved_desk_loads_empty_is_reported_and_kept_aside(string damaged)
    {
        // Both messages are announced before Enter, because reporting errors is the wanted
        // behaviour here.
        Faults.ExpectErrors("the saved desk cannot be read", "damaged saved record kept as");
        Transform model = EnterEmpty();
        Battle.Exit();
        Data.sceneData = damaged;
        Data.SavePushCoin();

        Battle.Enter(model);
        Assert.False(Battle.isPause);
        Assert.Equal(0, Pieces);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("saved desk cannot be read", StringComparison.Ordinal));
        // The copy is stored under the player's key with an extra suffix, so it does not share a
        // key with the record in use.
        Assert.True(Secure.HasKey(Data.userId + ArchiveManager.KeySuffix + ArchiveManager.DamagedSuffix));

        // The window still opens and the table plays.
        Assert.Contains(Windows, w => w is { Name: CoinBattle.WindowName, Msg: -1 });
    }

    [Fact]
    public void The_saved_desk_has_the_designed_json_form()
    {
        var saved = new CoinBattle.ItemData { version = "2.0.0" };
        saved.data.Add(new CoinBattle.Item { itemId = 3, pos = new Vector3(0.5f, 0.025f, -1.25f), rot = new Vector3(0f, 90f, 0f) });
        string json = CoinBattle.ToJson(saved);
        // The exact text is compared, so field order, the lack of spaces and the number form (0
        // rather than 0.0) are part of the format.
        Assert.Equal("{\"version\":\"2.0.0\",\"data\":[{\"itemId\":3,\"pos\":{\"x\":0.5,\"y\":0.025,\"z\":-1.25},\"rot\":{\"x\":0,\"y\":90,\"z\":0}}]}", json);
        CoinBattle.ItemData back = CoinBattle.ParseItemData(json)!;
        Assert.Equal((3, saved.data[0].pos, saved.data[0].rot), (back.data[0].itemId, back.data[0].pos, back.data[0].rot));
        // An object without a data list is an empty desk, not a damaged one; ParseItemData keeps
        // null for text it refuses.
        Assert.Empty(CoinBattle.ParseItemData("{}")!.data);

        // A version with characters JSON must escape still reads back as written.
        saved.version = "2\"0\\<x>\n";
        Assert.Equal(saved.version, CoinBattle.ParseItemData(CoinBattle.ToJson(saved))!.version);
    }

    // Text the desk reader meets in old or damaged records: the pieces it reads (the last piece's id and x), or
    // null where the text is not a desk (the record is then kept aside).
    [Theory]
    [InlineData("{\"data\":[{\"itemId\":2,\"pos\":{\"x\":1.5}}]}", 1, 2, 1.5f)]
    [InlineData("  {\"version\":7,\"other\":{\"a\":[1,{}]},\"data\":[]}  ", 0, 0, 0f)]
    [InlineData("{\"data\":5,\"data\":[{\"itemId\":4,\"itemId\":6,\"pos\":{\"x\":\"1\",\"x\":2}}]}", 1, 6, 2f)]
    [InlineData("{\"data\":[{\"itemId\":3,\"pos\":[1,2,3],\"rot\":null}]}", 1, 3, 0f)]
    [InlineData("{\"data\":[{\"itemId\":3,\"pos\":{\"x\":1e39}}]}", 1, 3, 0f)]
    [InlineData("{\"data\":[]} x", -1, 0, 0f)]
    [InlineData("{\"data\":[{\"itemId\":2}]", -1, 0, 0f)]
    [InlineData("[1,2]", -1, 0, 0f)]
    [InlineData("\"desk\"", -1, 0, 0f)]
    [InlineData("{\"data\":{}}", -1, 0, 0f)]
    [InlineData("{\"data\":[{\"itemId\":2},7]}", -1, 0, 0f)]
    [InlineData("{\"data\":[{\"itemId\":2.5}]}", -1, 0, 0f)]
    [InlineData("{\"data\":[{\"itemId\":\"2\"}]}", -1, 0, 0f)]
    [InlineData("{\"data\":[{\"pos\":{\"x\":1}}]}", -1, 0, 0f)]
    [InlineData("{\"data\":[],}", -1, 0, 0f)]
    [InlineData("{\"version\":\"\ud800\"}", 0, 0, 0f)]
    public void The_desk_reader_reads_pieces_and_refuses_what_is_not_a_desk(string text, int count, int lastId, float lastX)
    {
        // Three rules show in the rows. A repeated key takes its last value, so itemId 4 then 6
        // gives 6. A position of the wrong type or beyond float range (1e39) falls back to 0 and
        // keeps the piece. A missing, fractional or quoted id, a list entry that is no object, or
        // broken JSON refuses the whole text.
        CoinBattle.ItemData? back = CoinBattle.ParseItemData(text);
        // A negative count in a row stands for a refused text, which is null and differs from a
        // desk with 0 pieces.
        if (count < 0)
        {
            Assert.Null(back);
            return;
        }

        Assert.NotNull(back);
        Assert.Equal(count, back.data.Count);
        // An empty list has no last piece, and the index from the end would throw.
        if (count > 0)
        {
            Assert.Equal((lastId, lastX), (back.data[^1].itemId, back.data[^1].pos.X));
        }
    }

    [Fact]
    public void A_desk_text_that_is_not_valid_utf16_is_not_a_desk()
    {
        // The lone surrogate is built inside the method because attribute arguments are stored as
        // UTF-8, which cannot carry one. The similar row in the theory above therefore reaches the
        // reader as valid text and is accepted.
        Assert.Null(CoinBattle.ParseItemData("{\"version\":\"" + '\ud800' + "\"}"));

        // A long desk read after a short one (the reader's buffer grows) and a short one after it read the same.
        var saved = new CoinBattle.ItemData { version = "2.0.0" };
        for (int i = 0; i < 300; i++)
        {
            saved.data.Add(new CoinBattle.Item { itemId = 2 + (i % 5), pos = new Vector3(i * 0.01f, 0.03f, -i * 0.02f) });
        }

        // The order short, long, short matters: if text of the 300 pieces were left behind the
        // last short desk, it would be refused like any text with something after its closing
        // brace.
        Assert.Single(CoinBattle.ParseItemData("{\"data\":[{\"itemId\":9}]}")!.data);
        Assert.Equal(300, CoinBattle.ParseItemData(CoinBattle.ToJson(saved))!.data.Count);
        Assert.Equal(9, CoinBattle.ParseItemData("{\"data\":[{\"itemId\":9}]}")!.data[0].itemId);
    }

    [Fact]
    public void Exit_clears_the_desk_and_keeps_the_last_paused_desk_saved()
    {
        Transform model = SpawnTable();
        Battle.Enter(model);
        Host.RunSeconds(1f, Dt);
        Battle.Pause();
        string saved = Data.sceneData;
        Battle.Exit();
        Host.RunFrames(1, Dt);
        Assert.Equal(0, Pieces);
        // Exit must not write the emptied desk over the one saved by Pause, or the next Enter
        // would find no pieces.
        Assert.Equal(saved, Data.sceneData);

        // Nothing of the table it left is held (the road it stood on goes next).
        Assert.Equal([], new object?[] { Battle.config, Battle.tuibiji, Battle.normalPushBox, Battle.superPushBox, Battle.dropArea, Battle.initCoinPos, Battle.addCoinPos, Battle.tapTipObj }.OfType<object>());
        Assert.Empty(WallSkill.Instance.walls);
        // Passes both when there is no ShakeSkill instance and when the instance has let go of its
        // body.
        Assert.Null(ShakeSkill.Instance?.shakeRigBody);
        Assert.Contains("clear table!!!!", Logs.Lines.Select(l => l.Message));
    }
}
