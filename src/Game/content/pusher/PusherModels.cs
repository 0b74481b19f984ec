using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The "Config" model, the hammer, the bomb and the two skill effects of the coin pusher.</summary>
internal static class PusherModels
{
    private static readonly Material Plain = new(Color.White, "pusher_props");

    /// <summary>The drop tables: which models a stake drops for each drop-list coin kind.</summary>
    private static CoinStackInfo Drops(int id, int[] one, int[] two, int[] three)
        => new() { id = id, StackOneIds = [.. one], StackTwoIds = [.. two], StackThreeIds = [.. three] };

    public static GameObject Config()
    {
        var root = new GameObject("Config");
        GameConfig cfg = root.AddComponent<GameConfig>();

        // Forces suit pieces of a tenth of a kilogram: a blast throws the nearest coins about 4 m/s, a blow
        // lifts the shake block 15 cm and draws it back 24 cm.
        cfg.BoomPower = 25f;
        cfg.ShakePower = 1500f;
        int[] small = [201, 201, 202, 202, 203];
        int[] big = [211, 211, 212, 213];
        cfg.stackItems =
        [
            Drops(2, [2, 2, 2, 2, 2, 2, 2, 3, 3, 4], small, big),
            Drops(3, [3], small, big),
            Drops(4, [4], small, big),
            Drops(5, [5], small, big),
            Drops(6, [6], small, big),
            Drops(1, [1], small, big),
            Drops(10, [10], [203], [212]),
            Drops(11, [11], [203], [212]),
            Drops(12, [12], [203], [212]),
        ];
        cfg.adStack = [206, 207, 208];
        return root;
    }

    /// <summary>A mallet that swings down onto the desk's front and bounces back (0.67 s in all).</summary>
    public static GameObject Hammer()
    {
        var root = new GameObject("Model/animation_chuizi") { Layer = PusherLayers.PushCoin };
        var pivot = new GameObject("pivot") { Layer = PusherLayers.PushCoin };
        pivot.Transform.SetParent(root.Transform, false);
        var mb = new MeshBuilder()
            .AddCylinder(new Vector3(0, 0, 0.6f), 0.05f, 1.2f, Color.FromBytes(160, 100, 50), Color.FromBytes(190, 130, 70), 8, MathUtil.FromEuler(90, 0, 0))
            .AddCylinder(new Vector3(0, 0, 1.25f), 0.22f, 0.5f, Color.FromBytes(235, 60, 50), Color.FromBytes(255, 220, 80), 12)
            .AddCylinder(new Vector3(0, 0.27f, 1.25f), 0.23f, 0.06f, Color.FromBytes(255, 220, 80), Color.FromBytes(255, 240, 150), 12)
            .AddCylinder(new Vector3(0, -0.27f, 1.25f), 0.23f, 0.06f, Color.FromBytes(255, 220, 80), Color.FromBytes(255, 240, 150), 12);
        MeshRenderer r = RoadPrefabs.AddMesh(pivot.Transform, "mesh", mb.ToMesh("pusher_hammer"), Plain, scenery: false);
        r.GameObject.Layer = PusherLayers.PushCoin;
        root.AddComponent<HammerSwing>().pivot = pivot.Transform;
        return root;
    }

    /// <summary>A round bomb with a fuse: a heavy ball that rolls among the coins until it goes off.</summary>
    public static GameObject Bomb()
    {
        var root = new GameObject("Model/zhadan") { Layer = PusherLayers.PushCoin };
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = 0.6f;
        body.AngularDrag = 1f;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        root.AddComponent<SphereCollider>().Radius = 0.2f;
        var mb = new MeshBuilder()
            .AddSphere(Vector3.Zero, 0.2f, Color.FromBytes(46, 46, 58), 12, 8)
            .AddCylinder(new Vector3(0, 0.19f, 0), 0.07f, 0.06f, Color.FromBytes(120, 120, 130), Color.FromBytes(150, 150, 160), 8)
            .AddCylinder(new Vector3(0, 0.27f, 0), 0.015f, 0.12f, Color.FromBytes(230, 210, 160), Color.FromBytes(255, 120, 40), 6)
            .AddSphere(new Vector3(0.08f, 0.1f, -0.12f), 0.04f, Color.FromBytes(200, 200, 220), 6, 4);
        MeshRenderer r = RoadPrefabs.AddMesh(root.Transform, "mesh", mb.ToMesh("pusher_bomb"), Plain, scenery: false);
        r.GameObject.Layer = PusherLayers.PushCoin;
        ParticleSystem spark = ParticlePresets.Create(ParticlePreset.CoinSparkle, new Vector3(0, 0.34f, 0), root.Transform);
        spark.Loop = true;
        spark.GameObject.Layer = PusherLayers.PushCoin;
        return root;
    }

    /// <summary>The hammer's strike: a ring of dust and a shower of golden sparks.</summary>
    public static GameObject HammerHit()
    {
        var root = new GameObject(ShakeSkill.HitEffect) { Layer = PusherLayers.PushCoin };
        ParticleSystem dust = ParticlePresets.Create(ParticlePreset.DustPuff, Vector3.Zero, root.Transform);
        dust.Loop = false;
        dust.GameObject.Layer = PusherLayers.PushCoin;
        ParticleSystem sparks = ParticlePresets.Create(ParticlePreset.CoinSparkle, Vector3.Zero, root.Transform);
        sparks.Loop = false;
        sparks.GameObject.Layer = PusherLayers.PushCoin;
        root.AddComponent<EffectAutoDestroy>();
        return root;
    }

    /// <summary>A bomb going off: the fire flash with embers, sized to the table.</summary>
    public static GameObject Blast()
    {
        var root = new GameObject(BoomSkill.BoomEffect) { Layer = PusherLayers.PushCoin };
        ParticleSystem fire = ParticlePresets.Create(ParticlePreset.Explosion, Vector3.Zero, root.Transform);
        fire.Loop = false;
        fire.GameObject.Layer = PusherLayers.PushCoin;
        fire.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        root.AddComponent<EffectAutoDestroy>();
        return root;
    }
}

/// <summary>The hammer's swing: raised, a fast strike at 0.4 s, a small bounce, driven by tweens on the pivot.</summary>
public class HammerSwing : MonoBehaviour
{
    private const float Raised = -75f;
    private const float Struck = 8f;
    private const float RaiseSeconds = 0.15f;
    private const float StrikeSeconds = 0.25f;
    private const float BounceSeconds = 0.27f;

    public Transform? pivot;

    protected override void Start()
    {
        if (pivot is null)
        {
            return;
        }

        Transform p = pivot;
        p.LocalRotation = MathUtil.FromEuler(-20f, 0f, 0f);
        Tweens.To(-20f, Raised, RaiseSeconds, a => p.LocalRotation = MathUtil.FromEuler(a, 0f, 0f)).SetEase(Ease.OutQuad).SetTarget(p)
            .OnComplete(() => Tweens.To(Raised, Struck, StrikeSeconds, a => p.LocalRotation = MathUtil.FromEuler(a, 0f, 0f)).SetEase(Ease.InQuad).SetTarget(p)
                .OnComplete(() => Tweens.To(Struck, -25f, BounceSeconds, a => p.LocalRotation = MathUtil.FromEuler(a, 0f, 0f)).SetEase(Ease.OutBack).SetTarget(p)));
    }
}
