/*
 * Checks the timing and placement of the wall, shake and bomb skills on a table that stands tilted
 * and turned in the world. Each frame moves the manual clock by Dt, so cooldowns read from
 * SkillClock and effects played over frames stay in step; a test that advances _clock alone skips
 * waiting without running frames. Table tests spawn a table, enter it through Battle, call Use on
 * a skill and then read positions, sounds, vibrations and the messages sent to the coin-pusher
 * window.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Pusher;

/// <summary>The wall, shake and bomb skills: cooldowns on the skill clock, timers that resume, placement in the table's space.</summary>
public sealed class SkillTests : PusherTestBase
{
    private readonly ManualClock _clock = new(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(2));

    public SkillTests()
    {
        Clock.Current = _clock;
        Host.FrameStarting += () => _clock.Advance(TimeSpan.FromSeconds(Dt));
        Prefs.SetInt("isFirstPushCoin", 0);
    }

    // A table on a climbing, turning road.
    private static readonly Quaternion Turned = MathUtil.FromEuler(6f, 130f, 0f);

    /// <summary>
    /// The values sent with the wall message, in order: the seconds left when the walls go up or a
    /// visit resumes, and 0 when their time is over.
    /// </summary>
    private List<object?> WallMessages => [.. Windows.Where(w => w.Name == CoinBattle.WindowName && w.Msg == PushCoinWindow.MsgWall).Select(w => w.Para)];

    [Fact]
    public void The_skill_clock_counts_whole_local_seconds_since_2000()
    {
        // One hour of offset plus 10.6 s gives 3610.6 s, and the fraction is dropped, not rounded
        // up.
        var clock = new ManualClock(new DateTime(2000, 1, 1, 0, 0, 10, 600, DateTimeKind.Utc), TimeSpan.FromHours(1));
        Assert.Equal(3610, SkillClock.Seconds(clock));
    }

    [Theory]
    [InlineData(120f, 180f, 180f)]
    [InlineData(300f, 180f, 300f)]
    public void The_wall_cooldown_is_the_longer_of_its_cooldown_and_its_duration(float wallCd, float duration, float cd)
    {
        GameConfig.Instance!.WallCd = wallCd;
        GameConfig.Instance.WallDurationTime = duration;
        WallSkill wall = WallSkill.Instance;
        Assert.Equal((cd, duration), (wall.cd, wall.durationTime));

        // An empty wall list is enough here, since only the timing is tested and no table is
        // spawned.
        wall.Init([]);
        wall.Use();
        long used = Data.GetStatisticCount(DataID.wallSkillLastUseTime);
        Assert.Equal(SkillClock.Now, used);
        Assert.True(wall.IsCd());
        Assert.Equal((long)cd, wall.RemainingTime());

        // After the walls' time the countdown shows nothing, while a longer cooldown still runs.
        _clock.Advance(TimeSpan.FromSeconds(duration + 1));
        // With a cooldown of 300 and a duration of 180, the clock is now at 181 s: the countdown
        // reads 0 although the cooldown has 119 s to go.
        Assert.Equal(0, wall.RemainingTime());
        Assert.Equal(cd > duration + 1, wall.IsCd());

        // Used again during the cooldown: nothing happens.
        if (wall.IsCd())
        {
            // The clock has moved on since the first use, so a second stamp would differ from the
            // stored one.
            wall.Use();
            Assert.Equal(used, Data.GetStatisticCount(DataID.wallSkillLastUseTime));
        }
    }

    [Fact]
    public void The_walls_rise_along_the_table_s_up_and_a_later_visit_resumes_their_timer()
    {
        Transform model = SpawnTable(new Vector3(10f, 4f, 0f), Turned);
        Battle.Enter(model);
        List<WallSkillConfig> walls = Config(model).walls;
        // Taken before the walls rise, as the base for both the lift and the return at the end.
        Vector3[] down = [.. walls.Select(w => w.Transform.Position)];
        WallSkill.Instance.Use();
        Host.RunSeconds(1.5f, Dt);
        Vector3 up = Config(model).Transform.Up;
        for (int i = 0; i < walls.Count; i++)
        {
            Vector3 moved = walls[i].Transform.Position - down[i];
            // Compared in world space on a tilted table, so a wall lifted along the world's Y
            // instead of the table's up would miss the 1 cm tolerance.
            Assert.True(Vector3.Distance(moved, up * walls[i].upLength) < 0.01f, $"wall {i} moved {moved}");
        }

        Assert.Equal([180f], WallMessages);
        Assert.Contains("skill_wall_up", Sounds);

        // Leave after 20 s; come back 100 s after the raise: the countdown resumes with what is left.
        Host.RunSeconds(18.5f, Dt);
        Battle.Exit();
        _clock.Advance(TimeSpan.FromSeconds(80));
        // Drops the messages of the first visit, so the lists below hold only what the second one
        // sends.
        Windows.Clear();
        Battle.Enter(model);
        // 1.5 s and 18.5 s on the table plus 80 s away make 100 s, which leaves 80 of the 180.
        Assert.Equal([80f], WallMessages);
        Assert.Equal(80, WallSkill.Instance.RemainingTime());

        // One second short of the end, so nothing new may have been sent; the next two seconds
        // cross it and bring the 0.
        Host.RunSeconds(79f, Dt);
        Assert.Equal([80f], WallMessages);
        Host.RunSeconds(2f, Dt);
        Assert.Equal([80f, 0f], WallMessages);
        Host.RunSeconds(1.5f, Dt);
        for (int i = 0; i < walls.Count; i++)
        {
            Assert.True(Vector3.Distance(walls[i].Transform.Position, down[i]) < 0.01f, $"wall {i} at {walls[i].Transform.Position}");
        }
    }

    [Fact]
    public void The_shake_strikes_the_table_where_it_stands_and_cools_down()
    {
        GameConfig.Instance!.ShakePower = 5000f;
        Transform model = SpawnTable(new Vector3(-6f, 2f, 3f), Turned);
        Battle.Enter(model);
        ShakeSkill shake = ShakeSkill.Instance!;
        Transform table = Config(model).Transform;
        // The block's path is fixed in the table's space, up by 0.5 and back by 0.8 along Z, and
        // must turn with the table.
        Assert.True(Vector3.Distance(shake.targetPos - shake.initPos, table.TransformDirection(new Vector3(0f, 0.5f, -0.8f))) < 1e-4f);

        Rigidbody block = Config(model).shakeBoxRigBody!;
        Assert.False(block.GameObject.ActiveSelf);
        shake.Use();
        Assert.True(block.GameObject.ActiveSelf);
        Host.RunFrames(2, Dt);
        GameObject? hammer = World.FindObjectsOfType<Transform>().Select(x => x.GameObject).FirstOrDefault(g => g.Name == ShakeSkill.HammerModel);
        Assert.NotNull(hammer);
        Assert.True(Vector3.Distance(hammer.Transform.Position, Config(model).hammerPos!.Position) < 1e-3f);

        // The blow lands at 0.4 s; the block travels 0.2 s and is hidden again at its start.
        Host.RunSeconds(0.45f, Dt);
        Assert.Equal([700], Vibrations);
        Assert.Contains("skill_shake_hit", Sounds);
        Host.RunSeconds(0.2f, Dt);
        // An engine object tests false once destroyed, even though the variable still holds a
        // reference.
        Assert.False(hammer);
        Host.RunSeconds(0.2f, Dt);
        Assert.False(block.GameObject.ActiveSelf);
        Assert.True(Vector3.Distance(block.Transform.Position, shake.initPos) < 1e-3f);

        // Within the cooldown nothing happens; the window hears the start and the end.
        Vibrations.Clear();
        shake.Use();
        Host.RunSeconds(3f, Dt);
        Assert.Empty(Vibrations);
        // Messages below 0, such as the -1 sent on entering, are left out. A single start and end
        // pair shows that the second Use sent nothing.
        Assert.Equal([PushCoinWindow.MsgShakeStart, PushCoinWindow.MsgShakeEnd], Windows.Where(w => w.Name == CoinBattle.WindowName && w.Msg >= 0).Select(w => w.Msg));
        _clock.Advance(TimeSpan.FromSeconds(10));
        Assert.False(shake.IsCd());
    }

    [Fact]
    public void Three_bombs_fall_at_0_0_7_and_1_4_seconds_over_the_drop_area_and_each_goes_off_two_seconds_later()
    {
        Transform model = SpawnTable(new Vector3(3f, 8f, -5f), Turned);
        Battle.Enter(model);
        Transform area = Config(model).dropArea!.Transform;
        // Holds each bomb with the time it was first seen; the search below skips bombs already in
        // this list.
        var bombs = new List<(float Time, GameObject Bomb)>();
        var blasts = new List<float>();
        float t = 0f;
        BoomSkill.Instance.Use();
        while (t < 4f)
        {
            foreach (GameObject g in World.FindObjectsOfType<Transform>().Select(x => x.GameObject).Where(g => g.Name == BoomSkill.BombModel && bombs.All(b => b.Bomb != g)))
            {
                bombs.Add((t, g));

                // Over the drop area, in the table's own up.
                Vector3 local = Config(model).Transform.InverseTransformDirection(g.Transform.Position - area.Position);
                // The offset is turned into the table's axes first, so Y is the height above the
                // drop area even on a slope.
                Assert.InRange(local.Y, 1.1f, 1.3f);
            }

            // Counting the sound before and after the step finds the frame in which a bomb goes
            // off.
            int before = Sounds.Count(s => s == "skill_bomb_boom");
            Host.Step(Dt);
            t += Dt;
            if (Sounds.Count(s => s == "skill_bomb_boom") > before)
            {
                blasts.Add(t);
            }
        }

        Assert.Equal(3, bombs.Count);
        // Rounded to tenths, because events fall on whole frames and not exactly on 0.7 or 1.4 s.
        Assert.Equal([0f, 0.7f, 1.4f], bombs.Select(b => MathF.Round(b.Time * 10f) / 10f));
        Assert.Equal([2f, 2.7f, 3.4f], blasts.Select(b => MathF.Round(b * 10f) / 10f));
        Assert.All(bombs, b => Assert.False(b.Bomb));
        // One use sends one start message for the three bombs, not one for each.
        Assert.Equal([PushCoinWindow.MsgBoomStart], Windows.Where(w => w.Name == CoinBattle.WindowName && w.Msg >= 0).Select(w => w.Msg));
        Assert.True(BoomSkill.Instance.IsCd());
    }
}
