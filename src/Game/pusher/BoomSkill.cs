/*
 * Runs the bomb skill of the coin table as a cooldown-gated chain of delayed calls. Use stamps the
 * time of use, then schedules the drops and the start and end window messages on a holder object
 * that outlives scene loads. Each drop looks up the table afresh, places a bomb and ties the fuse
 * to that bomb; the explosion then pushes the rigid bodies in range. The cooldown lives in the
 * player's statistics, so a new instance still honours it.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Drops a few bombs onto the desk, one after the other; each explodes two seconds after it lands and throws
/// the coins around it. Bombs fall over the drop area in the table's own space.
/// </summary>
public sealed class BoomSkill
{
    public const string BombModel = "Model/zhadan";
    public const string BoomEffect = "effect_zhadan";

    // Where bombs fall: across the drop area (table space, metres), and when they go off.
    private const float SpreadX = 0.6f;
    /// <summary>
    /// Negated when applied, so a bomb lands between 1 behind and 0.5 ahead of the drop area along
    /// the table's local Z.
    /// </summary>
    private const float SpreadBackMin = -0.5f;
    private const float SpreadBackMax = 1f;
    private const float FuseSeconds = 2f;
    private const float BlastRadius = 6f;
    private const float RefreshAfter = 5f;
    private const float EffectLife = 5f;
    private const int BlastVibrationMs = 700;

    private static BoomSkill? instance;

    public float cd;
    private GameObject? _holder;
    private readonly Collider[] _hits = new Collider[512];

    static BoomSkill()
    {
        Runtime.RegisterReset(static () => instance = null);
    }

    private BoomSkill()
    {
        // Read once per instance; a later config change shows only after the reset has dropped the
        // instance.
        cd = GameConfig.Instance?.BoomCd ?? 10f;
    }

    public static BoomSkill Instance => instance ??= new BoomSkill();

    public bool IsCd() => SkillClock.IsCooling(DataID.boomSkillLastUseTime, cd);

    /// <summary>Whole seconds until the cooldown of the last use ends (0 when it has).</summary>
    public long RemainingTime()
    {
        long since = SkillClock.Now - GameData.Singleton.GetStatisticCount(DataID.boomSkillLastUseTime);
        // With cd 9.5 and 3 seconds elapsed this gives 10 - 3 = 7; the floor of 1 keeps a running
        // cooldown from showing 0.
        return IsCd() ? Math.Max(1, (long)MathF.Ceiling(cd) - since) : 0;
    }

    public void Use()
    {
        if (IsCd())
        {
            return;
        }

        GameData.Singleton.SetStatisticCount(DataID.boomSkillLastUseTime, SkillClock.Now, true);
        if (_holder is null || !_holder)
        {
            _holder = new GameObject("_boomHolder_");
            EngineObject.DontDestroyOnLoad(_holder);
        }

        int count = GameConfig.Instance?.BoomCount ?? 3;
        float gap = GameConfig.Instance?.BoomTimeOffset ?? 0.7f;
        for (int i = 0; i < count; i++)
        {
            // With the fallback values bombs drop at 0, 0.7 and 1.4 seconds, so the last goes off
            // at about 3.4, before BoomEnd is sent at 5.
            TweenExt.delayedCall(_holder, i * gap, _ => newBoom());
        }

        GameContext.Current.SendWindow(CoinBattle.WindowName, PushCoinWindowMsg.BoomStart, null);
        TweenExt.delayedCall(_holder, RefreshAfter, _ => GameContext.Current.SendWindow(CoinBattle.WindowName, PushCoinWindowMsg.BoomEnd, null));
    }

    private void newBoom()
    {
        TuibijiConfig? cfg = CoinBattle.Instance?.config;
        // Without a live drop area or a model this drop is skipped, though the cooldown is already
        // spent.
        if (cfg?.dropArea is not { } area || !area || ResHelper.InstantiateResourcesModel(BombModel) is not { } bomb)
        {
            return;
        }

        Transform table = cfg.Transform;
        float r1 = Rand.Range(-SpreadX, SpreadX), r2 = Rand.Range(SpreadBackMin, SpreadBackMax);
        Vector3 at = area.Transform.Position + table.TransformDirection(new Vector3(-r1, cfg.bombDropHeight, -r2));
        bomb.Transform.SetPositionAndRotation(at, table.Rotation);
        PusherLayers.SetLayer(bomb, PusherLayers.PushCoin);
        GameContext.Current.Sounds.Play("skill_bomb_land", 1f, 1f);
        // The fuse runs from the spawn in the air, so the fall counts towards it.
        TweenExt.delayedCall(bomb, FuseSeconds, _ => Explode(bomb));
    }

    private void Explode(GameObject bomb)
    {
        if (!bomb)
        {
            return;
        }

        Vector3 p = bomb.Transform.Position;
        // Only the first n entries are valid, and hits beyond the buffer's 512 are not reported.
        int n = Physics.OverlapSphereNonAlloc(p, BlastRadius, _hits);
        GameContext.Current.Sounds.Play("skill_bomb_boom", 1f, 1f);
        GameContext.Current.Haptics.Vibrate(BlastVibrationMs);
        PusherEffects.Play(BoomEffect, p, EffectLife);
        EngineObject.Destroy(bomb);
        float power = GameConfig.Instance?.BoomPower ?? 9000f;
        for (int i = 0; i < n; i++)
        {
            Collider c = _hits[i];
            if (c && c.GameObject != bomb && c.GameObject.GetComponent<Rigidbody>() is { } rb)
            {
                rb.AddExplosionForce(power, p, BlastRadius);
            }
        }

        // The buffer lives as long as the skill, so clearing it lets go of the colliders.
        Array.Clear(_hits, 0, n);
    }
}
