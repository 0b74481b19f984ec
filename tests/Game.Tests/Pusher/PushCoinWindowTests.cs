/*
 * Drives the coin-pusher window over a real table and checks its labels, buttons, statistics,
 * logged events and the pieces on the desk. The constructor installs a hand-moved clock, spawns
 * the table with a main camera in front of it and enters it through CoinBattle, so each test
 * starts with the window open. Tests press buttons with Click, let time pass with Seconds and
 * finish a requested video with WatchVideo. Frames move the clock too, so frame timers and
 * wall-clock cooldowns advance together unless a test moves _clock alone. The constructor's order
 * matters: clock and content first, then table and camera, Enter last.
 */
using System.Numerics;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;
using SteadyHaul.Game.Tests.Windows;

namespace SteadyHaul.Game.Tests.Pusher;

/// <summary>The coin-pusher window over a real table: stakes, the free-then-video buttons, labels and the way out.</summary>
public sealed class PushCoinWindowTests : WindowsFixture
{
    private readonly ManualClock _clock = new(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
    private readonly CoinBattle _battle;
    private readonly Transform _model;

    public PushCoinWindowTests()
    {
        Clock.Current = _clock;
        // One frame counts as a sixtieth of a second of wall time; without this the cooldowns
        // would stand still while frames run.
        Host.FrameStarting += () => _clock.Advance(TimeSpan.FromSeconds(1f / 60f));
        Prefs.SetInt("isFirstPushCoin", 0);
        InputManager.Singleton.Init();
        new GameObject("pump").AddComponent<Pump>();
        // Has to come before the table is loaded by its path below.
        PusherContent.RegisterAll();
        _battle = CoinBattle.Create();
        GameObject table = EngineObject.Instantiate(Resources.Load<GameObject>(PusherContent.TablePath)!);
        _model = table.Transform;
        // Camera.Main finds a camera by this tag, and the desk tap test projects a table point
        // through it.
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 50f;
        cam.Transform.Position = _model.TransformPoint(PusherTable.CameraPos);
        cam.Transform.LookAt(_model.TransformPoint(PusherTable.CameraLookAt));
        Host.RunFrames(1);
        _battle.Enter(_model);
        Seconds(0.5f);
    }

    /// <summary>
    /// Looked up anew on each use, so it turns null once the window has closed; the close test
    /// therefore asks Mgr directly.
    /// </summary>
    private PushCoinWindow Window => (PushCoinWindow)Mgr.GetWindow(CoinBattle.WindowName)!;

    private UIExport_PushCoinWindowByName Uis => Window.uis!;

    private int Pieces => _battle.coinRoot!.ChildCount;

    /// <summary>
    /// Reads the stake from the data table, so the stake test follows a changed row instead of
    /// repeating its number.
    /// </summary>
    private static int Row(int id) => (int)GameDataManager.Instance.t_anythingContainer.GetBean(id)!.value;

    [Fact]
    public void The_stakes_come_from_rows_13_to_15_and_a_press_chooses_one()
    {
        GList list = Uis.coinCountList!;
        Assert.Equal([Row(13), Row(14), Row(15)], list.Children.Select(c => (int)c.Data!));
        Assert.Equal(GameTool.FormatNumber(Row(15)), list.GetChildAt(2).Text);
        Assert.Equal(Row(13), _battle.perCoinCount);
        Assert.Equal(0, list.SelectedIndex);

        // A fourth button would take row 15 as well.
        Assert.Equal(Row(15), PushCoinWindow.StakeFor(3));

        // The third button has index 2 and carries row 15; the press must move both the battle's
        // stake and the list's selection.
        Click(list.GetChildAt(2));
        Assert.Equal(Row(15), _battle.perCoinCount);
        Assert.Equal(2, list.SelectedIndex);
        Assert.Contains("Dozer_BtnClick_x10", EventNames());
    }

    /// <summary>
    /// The values sit on both sides of each edge: up to 100 is x1, 101 to 500 is x5, and from 501
    /// on it is x10.
    /// </summary>
    [Theory]
    [InlineData(100, "Dozer_BtnClick_x1")]
    [InlineData(101, "Dozer_BtnClick_x5")]
    [InlineData(500, "Dozer_BtnClick_x5")]
    [InlineData(501, "Dozer_BtnClick_x10")]
    public void Each_stake_band_has_its_event(int stake, string name) => Assert.Equal(name, PushCoinWindow.StakeEvent(stake));

    [Fact]
    public void The_first_wall_press_is_free_then_the_button_waits_out_the_cooldown_and_asks_for_a_video()
    {
        Assert.Equal(0, Uis.wallIconCtr!.SelectedIndex);
        Click(Uis.adWallBtn!);
        Assert.Equal(1, Data.adWallType);
        Assert.Equal(1, Uis.wallIconCtr.SelectedIndex);
        // No free use was granted here, yet the free press still takes one off, so this count can
        // go below zero.
        Assert.Equal(-1, Data.GetStatisticCount(DataID.wallSkillFreeCount));
        Assert.DoesNotContain(AdNetwork.Calls, c => c.StartsWith("ShowRewardedVideo", StringComparison.Ordinal));
        Assert.Contains("Dozer_BtnClick_Wall", EventNames());

        // Cooling down: the button is off and the countdown runs in minutes and seconds.
        Seconds(1.1f);
        Assert.False(Uis.adWallBtn!.Enabled);
        Assert.True(Uis.wallCDTxt!.Visible);
        // The walls last 180 s and about one has gone, so the text is near 02:58; the pattern also
        // lets 03:00 pass.
        Assert.Matches("^0[23]:[0-5][0-9]$", Uis.wallCDTxt.Text);
        Assert.True(Config().walls.All(w => w.Transform.LocalPosition.Y > w.downPos.Y + 0.3f));

        // Once the walls' time is over the button is back; now it asks for a video.
        _clock.Advance(TimeSpan.FromSeconds(180));
        // The jump above moved only the clock. Frames have to run before the window notices and
        // switches the button back on.
        Seconds(1.5f);
        Assert.True(Uis.adWallBtn.Enabled);
        Assert.False(Uis.wallCDTxt.Visible);
        long before = Data.GetStatisticCount(DataID.wallSkillLastUseTime);
        Click(Uis.adWallBtn);
        // The press only requests the video; the time of use is stamped after it has been watched,
        // so a video that is not finished costs no cooldown.
        Assert.Equal(before, Data.GetStatisticCount(DataID.wallSkillLastUseTime));
        WatchVideo();
        Assert.True(Data.GetStatisticCount(DataID.wallSkillLastUseTime) > before);
        Assert.Contains("Dozer_BtnClick_AD_Wall", EventNames());
    }

    [Fact]
    public void The_first_coin_stack_is_free_once_it_lies_on_the_desk_then_stacks_cost_a_video()
    {
        // A stack that cannot be made does not use up the free one.
        Faults.ExpectErrors("load res error:Model/999");
        // Stack 999 has no model to load, which logs the error announced above. The type and icon
        // must stay at 0, so the next press is still free.
        GameConfig.Instance!.adStack = [999];
        Click(Uis.adCoinBtn!);
        Assert.Equal(0, Data.adCoinType);
        Assert.Equal(0, Uis.coinIconCtr!.SelectedIndex);
        Assert.Equal(0, Pieces);

        GameConfig.Instance.adStack = [207];
        Click(Uis.adCoinBtn!);
        Assert.Equal(1, Data.adCoinType);
        Assert.Equal(1, Uis.coinIconCtr.SelectedIndex);
        int stack = Pieces;
        Assert.True(stack >= 10);

        Click(Uis.adCoinBtn!);
        // The count is unchanged until the video ends; then the same stack 207 is added again,
        // giving exactly twice the pieces.
        Assert.Equal(stack, Pieces);
        WatchVideo();
        Assert.Equal(2 * stack, Pieces);
        Assert.Contains("Dozer_BtnClick_AD_Coins", EventNames());
    }

    [Fact]
    public void The_shake_button_asks_for_a_video_and_then_strikes()
    {
        GButton shake = (GButton)Window.contentPane!.GetChild("shakeBtn")!;
        Click(shake);
        Assert.Equal(0, Data.GetStatisticCount(DataID.shakeSkillLastUseTime));
        WatchVideo();
        // Exact equality holds because the clock moves only with frames and SkillClock counts
        // whole seconds.
        Assert.Equal(SkillClock.Now, Data.GetStatisticCount(DataID.shakeSkillLastUseTime));
        Assert.False(shake.Enabled);
        Assert.Contains("Shake_Ad", EventNames());
    }

    [Fact]
    public void The_bomb_button_drops_three_bombs_for_a_video_then_waits_out_its_cooldown()
    {
        GButton boom = (GButton)Window.contentPane!.GetChild("boomBtn")!;
        Assert.True(boom.Enabled);
        Assert.True(Window.contentPane.GetChild("boomVideo")!.Visible);
        Assert.False(Window.contentPane.GetChild("boomFree")!.Visible);
        Click(boom);
        Assert.Equal(0, Data.GetStatisticCount(DataID.boomSkillLastUseTime));
        WatchVideo();
        Assert.Equal(SkillClock.Now, Data.GetStatisticCount(DataID.boomSkillLastUseTime));
        Assert.Contains("Btn_Boom", EventNames());
        Assert.Contains("Boom_Ad", EventNames());
        // Bombs appear at 0, 0.7 and 1.4 s and each goes off 2 s after it appears, so at 1.6 s all
        // three exist at once.
        Seconds(1.6f);
        Assert.Equal(3, Bombs());
        Assert.False(boom.Enabled);

        // The cooldown (10 s on the wall clock) ends and the button comes back by itself.
        Seconds(10f);
        // By now 11.6 s have passed since the video: the last bomb went off at about 3.4 s and the
        // 10 s cooldown is over.
        Assert.Equal(0, Bombs());
        Assert.True(boom.Enabled);
    }

    [Fact]
    public void A_free_bomb_is_spent_without_a_video_and_with_no_video_the_tip_says_so()
    {
        Data.SetStatisticCount(DataID.boomSkillFreeCount, 1, false);
        // The free count was written straight into the data, so the window is told to refresh
        // before its icon is checked.
        Window.updateSkillBtnState();
        GButton boom = (GButton)Window.contentPane!.GetChild("boomBtn")!;
        Assert.True(Window.contentPane.GetChild("boomFree")!.Visible);
        Click(boom);
        Assert.DoesNotContain(AdNetwork.Calls, c => c.StartsWith("ShowRewardedVideo", StringComparison.Ordinal));
        Assert.Equal(0, Data.GetStatisticCount(DataID.boomSkillFreeCount));
        Assert.Contains("Boom_Free", EventNames());
        Assert.True(Window.contentPane.GetChild("boomVideo")!.Visible);
        Seconds(1.6f);
        Assert.Equal(3, Bombs());

        // Cooled down, no free bomb left and no video to show: the tip, and no bombs.
        Seconds(11f);
        AdNetwork.RewardedReady = false;
        long last = Data.GetStatisticCount(DataID.boomSkillLastUseTime);
        Click(boom);
        // The same wait that showed three bombs above, so finding none means that none were
        // dropped, not that they are still to come.
        Seconds(1.6f);
        Assert.Equal(0, Bombs());
        Assert.Equal(last, Data.GetStatisticCount(DataID.boomSkillLastUseTime));
        Assert.DoesNotContain(AdNetwork.Calls, c => c.StartsWith("ShowRewardedVideo", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts by object name across the whole world; a bomb that has gone off is destroyed and
    /// drops out of the count.
    /// </summary>
    private static int Bombs() => World.FindObjectsOfType<Transform>().Count(t => t.GameObject.Name == BoomSkill.BombModel);

    [Fact]
    public void Paid_coins_fly_up_as_labels_and_at_most_35_show_at_once()
    {
        GComponent layer = Uis.coinNumLayer.root!;
        GameObject coin = Piece(3, 5);
        DropTrigger.Collect(coin);
        GComponent label = (GComponent)layer.GetChildAt(0);
        Assert.Equal("+5", label.GetChild("txt")!.Text);
        float y0 = label.Y;
        Seconds(0.5f);
        // Screen Y grows downwards, so a rising label has a smaller Y than at the start.
        Assert.InRange(y0 - label.Y, 80f, 130f);
        Seconds(0.6f);
        Assert.Equal(0, layer.NumChildren);

        // Item 12 takes the green label, which shows the value divided by 100: 250 becomes +2.5
        // and 50 becomes +0.5.
        DropTrigger.Collect(Piece(12, 250));
        Assert.Equal("+2.5", ((GComponent)layer.GetChildAt(0)).GetChild("txt")!.Text);
        Assert.Equal("+0.5", PushCoinWindow.GreenText(50));
        // Lets the green label run out, so the layer is empty before the limit of 35 is counted.
        Seconds(1.2f);

        long coins = Coins;
        for (int i = 0; i < 40; i++)
        {
            DropTrigger.Collect(Piece(2, 100));
        }

        Assert.Equal(35, Window.LiveCoinLabels);
        Assert.Equal(35, layer.NumChildren);
        // The limit holds back labels, not money: all 40 coins of 100 are paid, 4000 in total,
        // though five get no label.
        Assert.Equal(coins + 4000, Coins);
        Seconds(1.2f);
        Assert.Equal(0, Window.LiveCoinLabels);
    }

    [Fact]
    public void A_press_on_a_button_drops_no_coin_and_a_tap_on_the_desk_does()
    {
        Coins = 1000;
        Assert.True(Uis.startBtn!.Visible);
        Click(Uis.coinCountList!.GetChildAt(0));
        Assert.Equal(0, Pieces);
        Assert.False(Uis.startBtn.Visible);

        // Turns a point on the desk into pixels through the main camera, so the tap takes the same
        // way as a player's finger.
        Vector3 s = Camera.Main!.WorldToScreenPoint(Config().desk!.TransformPoint(new Vector3(0.3f, 0f, -0.4f)));
        Input.SetPointer(new Vector2(s.X, s.Y));
        Input.SetButton(0, true);
        // Pump polls the input once a frame, so pointer down and pointer up each need a frame of
        // their own to be seen.
        Host.RunFrames(1);
        Input.SetButton(0, false);
        Host.RunFrames(1);
        Assert.Equal(1, Pieces);
        // The first stake is 100, so one coin takes 1000 down to 900.
        Assert.Equal(900, Coins);
        Assert.Equal("900", Uis.coinTxt!.Text);

        // A big balance reads as on the road: plain digits, no thousands separator.
        GameData.Singleton.SetStatisticCount(DataID.CoinCount, 55340, true);
        // No frame runs between the write and this check, so the label must follow the balance at
        // once.
        Assert.Equal("55340", Uis.coinTxt.Text);
    }

    [Fact]
    public void The_close_button_freezes_and_saves_the_desk_and_sends_the_truck_on()
    {
        _battle.NewStack(201, Config().addCoinPos!.Position);
        Seconds(1f);
        Click(Uis.closeBtn!);
        Assert.Null(Mgr.GetWindow(CoinBattle.WindowName));
        Assert.True(_battle.isPause);
        Assert.Equal(["DriveOnFromStop"], Level.Calls);
        // Closing keeps the pieces on the desk, so the saved data can be compared with what still
        // lies there.
        Assert.Equal(Pieces, CoinBattle.ParseItemData(Data.sceneData)!.data.Count);
        Assert.Contains("Dozer_Exit", EventNames());
        Assert.DoesNotContain(NewLines(), l => l.Level == LogLevel.Error);
    }

    private TuibijiConfig Config() => _model.GetComponentInChildren<TuibijiConfig>()!;

    /// <summary>
    /// Builds a loose piece under a coinRoot object of its own, not the battle's, so Pieces does
    /// not count it. Collect can be called on it directly, without physics.
    /// </summary>
    private static GameObject Piece(int itemId, int value)
    {
        var go = new GameObject("piece");
        go.Transform.SetParent(new GameObject("coinRoot").Transform, false);
        ItemInfo info = go.AddComponent<ItemInfo>();
        info.itemId = itemId;
        info.value = value;
        return go;
    }

    private sealed class Pump : MonoBehaviour
    {
        protected override void Update() => InputManager.Singleton.HandleInput(Time.DeltaTime);
    }
}
