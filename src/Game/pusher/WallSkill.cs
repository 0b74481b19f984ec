/*
 * Raises the table's walls for a limited time, keeping the time of the last raise as a statistic
 * so it can be taken up again later. Init must come first, as it makes the holder object that the
 * timer tween is tied to; without it Use starts no timer. Use stores the time, lifts the walls and
 * starts that timer, which ends in WalllDown. WallSkill decides when to move, and each
 * WallSkillConfig moves its own wall between two stored positions.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Raises the table's walls for <see cref="durationTime"/> seconds (the sides no longer lose coins), with a
/// cooldown on the skill clock that survives restarts: the last raise is statistic 133.
/// </summary>
public sealed class WallSkill
{
    private static WallSkill? instance;

    public float durationTime;
    public float cd;
    public readonly List<WallSkillConfig> walls = [];
    public GameObject? holderObj;

    static WallSkill()
    {
        Runtime.RegisterReset(static () => instance = null);
    }

    private WallSkill()
    {
        GameConfig? cfg = GameConfig.Instance;
        durationTime = cfg?.WallDurationTime ?? 180f;
        // The cooldown is never shorter than the raise: a duration of 200 with a configured
        // cooldown of 180 gives 200. Otherwise checkAlive would sink the walls too soon.
        cd = MathF.Max(durationTime, cfg?.WallCd ?? 180f);
    }

    public static WallSkill Instance => instance ??= new WallSkill();

    public void Init(List<WallSkillConfig> walls)
    {
        if (holderObj is null || !holderObj)
        {
            holderObj = new GameObject("_wallHolder_");
            EngineObject.DontDestroyOnLoad(holderObj);
        }

        SetWalls(walls);
    }

    public void SetWalls(List<WallSkillConfig> list)
    {
        walls.Clear();
        walls.AddRange(list);
        // A raise may still be running when the walls are handed over; its timer is then replaced
        // by one for the seconds left.
        long r = RemainingTime();
        if (r >= 1 && holderObj is not null)
        {
            Tweens.KillByTarget(holderObj);
            StartTimer(r);
            GameContext.Current.SendWindow(CoinBattle.WindowName, PushCoinWindowMsg.Wall, (float)r);
        }
    }

    public bool IsCd() => SkillClock.IsCooling(DataID.wallSkillLastUseTime, cd);

    /// <summary>Seconds until the cooldown of the last raise ends while its walls are still up, else 0.</summary>
    public long RemainingTime()
    {
        long last = GameData.Singleton.GetStatisticCount(DataID.wallSkillLastUseTime);
        long now = SkillClock.Now;
        // With both times at 180 and a raise 50 seconds ago, 180 > 50 holds and the result is 130;
        // after 180 seconds it is 0.
        return durationTime > now - last ? last + (long)cd - now : 0;
    }

    public void Use()
    {
        if (IsCd())
        {
            return;
        }

        // Stored before the timer starts, because checkAlive reads this statistic and would
        // otherwise find the old cooldown over and sink the walls.
        GameData.Singleton.SetStatisticCount(DataID.wallSkillLastUseTime, SkillClock.Now, true);
        if (holderObj is not null)
        {
            Tweens.KillByTarget(holderObj);
        }

        WallUp();
        StartTimer(durationTime);
    }

    public void WallUp()
    {
        GameContext.Current.SendWindow(CoinBattle.WindowName, PushCoinWindowMsg.Wall, durationTime);
        foreach (WallSkillConfig w in walls)
        {
            if (w)
            {
                w.WallUp();
            }
        }

        GameContext.Current.Sounds.Play("skill_wall_up", 1f, 1f);
    }

    public void WalllDown()
    {
        foreach (WallSkillConfig w in walls)
        {
            if (w)
            {
                w.WalllDown();
            }
        }

        GameContext.Current.SendWindow(CoinBattle.WindowName, PushCoinWindowMsg.Wall, 0f);
    }

    public void Stop()
    {
        if (holderObj is not null && holderObj)
        {
            Tweens.KillByTarget(holderObj);
        }

        foreach (WallSkillConfig w in walls)
        {
            if (w)
            {
                w.Stop();
            }
        }
    }

    /// <summary>The walls sink early once the cooldown is found over (the device clock moved on).</summary>
    private void checkAlive()
    {
        if (!IsCd())
        {
            if (holderObj is not null)
            {
                Tweens.KillByTarget(holderObj);
            }

            WalllDown();
        }
    }

    private void StartTimer(float seconds)
    {
        if (holderObj is null)
        {
            return;
        }

        // The tween's value is ignored: its steps only call checkAlive. The target is what lets
        // KillByTarget find this timer.
        Tweens.To(0f, seconds, seconds, _ => checkAlive()).SetTarget(holderObj).OnComplete(WalllDown);
    }
}

/// <summary>One wall of a table: rises by <see cref="upLength"/> in <see cref="upTime"/>, sinks in <see cref="downTime"/>.</summary>
public class WallSkillConfig : MonoBehaviour
{
    public float upLength = 0.4f;
    public float upTime = 1f;
    public float downTime = 1f;
    [NonSerialized] public Vector3 upPos;
    [NonSerialized] public Vector3 downPos;
    [NonSerialized] public Rigidbody? body;
    [NonSerialized] private bool _started;

    protected override void Start() => Begin();

    internal void Begin()
    {
        // The resting position is read once; a second reading on a raised wall would take the
        // upper position for the lower. The moves call Begin too, in case they run before Start.
        if (_started)
        {
            return;
        }

        _started = true;
        downPos = Transform.LocalPosition;
        upPos = downPos + new Vector3(0f, upLength, 0f);
        body = GetComponent<Rigidbody>();
    }

    public void WallUp()
    {
        Begin();
        Tweens.KillByTarget(this);
        Vector3 to = ToWorld(upPos);
        // Starts from the current position, so a wall caught halfway down rises from there, still
        // taking upTime.
        Tweens.To(Transform.Position, to, upTime, v =>
        {
            if (body is not null && body)
            {
                body.MovePosition(v);
            }
            else
            {
                Transform.Position = v;
            }
        }).SetTarget(this);
    }

    public void WalllDown()
    {
        Begin();
        Tweens.KillByTarget(this);
        Tweens.Move(Transform, ToWorld(downPos), downTime).SetTarget(this);
    }

    public void Stop() => Tweens.KillByTarget(this);

    /// <summary>
    /// Positions are stored in the parent's space and converted for each move, so they still fit
    /// after the table has moved. Without a parent, both spaces are the same.
    /// </summary>
    private Vector3 ToWorld(Vector3 local) => Transform.Parent is { } p ? p.TransformPoint(local) : local;
}
