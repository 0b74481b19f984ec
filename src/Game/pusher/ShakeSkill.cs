/*
 * Runs the hammer blow from a cooldown check, delayed calls and a short physics move. Init takes
 * the block when a table is bound and stores the two ends of its travel in world space; on leaving
 * the table it gets null, and Use then has no block to strike with. Use starts the show and
 * schedules the hit. The hit sets effectTime to zero, and that alone lets Step push the block from
 * initPos to targetPos.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// A hammer blow on the table: the hidden shake block appears and travels up and back within a fifth of a
/// second, jolting the coins above it. All placement is in the table's own space, so a table standing on a
/// turning, climbing road is struck where it stands.
/// </summary>
public class ShakeSkill : MonoBehaviour
{
    public const string HammerModel = "Model/animation_chuizi";
    public const string HitEffect = "effect_chuizi_zadi";

    // Direction of the block's travel in the table's space, and the share of ShakePower per metre.
    private static readonly Vector3 TravelDir = new(0f, 0.5f, -0.8f);
    private const float PowerToMetres = 0.0002f;

    // Timings of a blow
    private const float RefreshAfter = 2.5f;
    private const float HammerLife = 0.67f;
    private const float HitAfter = 0.4f;
    private const float HitEffectLife = 5f;
    private const int HitVibrationMs = 700;
    private const float HideAfterTravel = 0.1f;

    public static ShakeSkill? Instance;

    [NonSerialized] public float cd;
    [NonSerialized] public Rigidbody? shakeRigBody;
    [NonSerialized] public Vector3 initPos;
    [NonSerialized] public Vector3 targetPos;

    // Starts past the travel time: nothing moves before the first blow.
    [NonSerialized] public float effectTime = float.MaxValue;
    /// <summary>
    /// Must stay above zero, because Step divides by it.
    /// </summary>
    public float effectTotalTime = 0.2f;
    [NonSerialized] private Transform? _table;

    static ShakeSkill()
    {
        Runtime.RegisterReset(static () => Instance = null);
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void Init(Rigidbody? body)
    {
        cd = GameConfig.Instance?.ShakeCd ?? 10f;
        shakeRigBody = body;
        // Ends any travel still running, so Step cannot drive the new block before its first hit.
        effectTime = float.MaxValue;
        if (body is null || !body)
        {
            _table = null;
            return;
        }

        // Without a TuibijiConfig above the block its direct parent gives the directions, and Use
        // falls back to the block's own position for hammer and effect.
        _table = body.GetComponentInParent<TuibijiConfig>(includeInactive: true)?.Transform ?? body.Transform.Parent;
        initPos = body.Transform.Position;
        float power = GameConfig.Instance?.ShakePower ?? 10000f;
        // With a power of 10000 the factor is 2, so the offset is (0, 1, -1.6) in table space.
        Vector3 offset = TravelDir * (power * PowerToMetres);
        targetPos = initPos + (_table is not null ? _table.TransformDirection(offset) : offset);
    }

    public bool IsCd() => SkillClock.IsCooling(DataID.shakeSkillLastUseTime, cd);

    public void Use()
    {
        if (IsCd())
        {
            return;
        }

        GameData.Singleton.SetStatisticCount(DataID.shakeSkillLastUseTime, SkillClock.Now, true);
        if (shakeRigBody is not { } body || !body)
        {
            return;
        }

        GameObject block = body.GameObject;
        // Drops the hit and hide calls still pending from an earlier blow, which would otherwise
        // hide the block during this one.
        Tweens.KillByTarget(block);
        block.Transform.Position = initPos;
        block.SetActive(true);
        GameContext.Current.SendWindow(CoinBattle.WindowName, PushCoinWindowMsg.ShakeStart, null);
        // Tied to the skill's object, not the block, so killing the block's calls leaves this
        // message pending.
        TweenExt.delayedCall(GameObject, RefreshAfter, _ => GameContext.Current.SendWindow(CoinBattle.WindowName, PushCoinWindowMsg.ShakeEnd, null));

        TuibijiConfig? cfg = _table?.GetComponent<TuibijiConfig>();
        if (ResHelper.InstantiateResourcesModel(HammerModel) is { } hammer)
        {
            Transform at = cfg?.hammerPos ?? block.Transform;
            hammer.Transform.SetPositionAndRotation(at.Position, at.Rotation);
            PusherLayers.SetLayer(hammer, PusherLayers.PushCoin);
            Destroy(hammer, HammerLife);
        }

        // The hit comes at 0.4 s, travel takes 0.2 s, and the block is hidden and put back at
        // about 0.7 s.
        TweenExt.delayedCall(block, HitAfter, _ =>
        {
            GameContext.Current.Haptics.Vibrate(HitVibrationMs);
            GameContext.Current.Sounds.Play("skill_shake_hit", 1f, 1f);
            Vector3 hit = cfg?.hammerHitPos is { } h ? h.Position : initPos;
            PusherEffects.Play(HitEffect, hit, HitEffectLife);
            effectTime = 0f;
            TweenExt.delayedCall(block, effectTotalTime + HideAfterTravel, _ =>
            {
                block.SetActive(false);
                block.Transform.Position = initPos;
            });
        });
    }

    protected override void FixedUpdate() => Step(Time.FixedDeltaTime);

    internal void Step(float dt)
    {
        if (shakeRigBody is not { } body || !body || effectTime > effectTotalTime)
        {
            return;
        }

        effectTime += dt;
        // Not clamped: a step from 0.19 to 0.21 s gives 1.05, so the block may end slightly beyond
        // targetPos.
        float t = effectTime / effectTotalTime;
        body.MovePosition(initPos + ((targetPos - initPos) * t));
    }
}
