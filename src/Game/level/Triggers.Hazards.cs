using System.Numerics;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Sounds and vibration of the road's triggers.</summary>
internal static class TriggerFeedback
{
    public const string DashSound = "sound_dash";
    public const string CoinSound = "sound_eat_gold";
    public const int HitVibrationMs = 40;
}

/// <summary>A deadly obstacle or pit: any car that enters or hits it dies; the player's truck with a crash sound, once.</summary>
public class CarDeadTrigger : TruckTrigger
{
    /// <summary>What the crash is shown as.</summary>
    public CrashCause cause = CrashCause.Block;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (TriggerCars.LevelRunning && TriggerCars.Other(collision) is { } other)
        {
            OnEnter(other);
        }
    }

    public override void OnEnter(GameObject other)
    {
        if (TriggerCars.CarOf(other) is not { } car)
        {
            return;
        }

        if (!car.isAI && !car.IsDead())
        {
            Log.Info(Name);
            GameContext.Current.Sounds.Play(TriggerFeedback.DashSound, 1f, 1f);
            GameContext.Current.Haptics.Vibrate(TriggerFeedback.HitVibrationMs);
        }

        car.SetDead(cause);
    }
}

/// <summary>The ground under the road: a car that falls onto it dies.</summary>
public class GroundTrigger : TruckTrigger
{
    public override void OnEnter(GameObject other)
    {
        if (TriggerCars.CarOf(other) is not { } car)
        {
            return;
        }

        // Traffic falls silently; the player's truck crashes audibly, once.
        if (!car.isAI && !car.IsDead())
        {
            GameContext.Current.Sounds.Play(TriggerFeedback.DashSound, 1f, 1f);
        }

        car.SetDead();
    }
}

/// <summary>A bomb: blows the player's truck away from its centre.</summary>
public class BoomTrigger : TruckTrigger
{
    public float force = 10000f;
    public float radius = 10f;

    protected override void Start()
    {
        if (PhysicsBridge.SphereRadius(GameObject) is { } r)
        {
            radius = r;
        }
    }

    public override void OnEnter(GameObject other)
    {
        if (TriggerCars.PlayerTruck(other) is { } car && !car.IsDead())
        {
            car.AddBoom(Transform.Position, force, radius);
        }
    }
}

/// <summary>A boost pad: the player's truck speeds up while on it; leaving it ends the boost for any car.</summary>
public class AddSpeedTrigger : MonoBehaviour
{
    public float multiple = 1.5f;

    [NonSerialized] private TruckOverlap _truck;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_truck.Enter(other) && TriggerCars.LevelRunning)
        {
            OnEnter(other.GameObject);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_truck.Exit(other) && TriggerCars.LevelRunning)
        {
            OnExit(other.GameObject);
        }
    }

    public void OnEnter(GameObject other)
    {
        if (TriggerCars.PlayerTruck(other) is { } car)
        {
            car.SuperSpeedMode(multiple);
            GameContext.Current.Haptics.Vibrate(TriggerFeedback.HitVibrationMs);
        }
    }

    public void OnExit(GameObject other) => TriggerCars.CarOf(other)?.NormalSpeedMode();
}

/// <summary>A road coin: flies up and into the truck, then pays the constants' row 8 coins. Collected once.</summary>
public class CarHitCoinTrigger : TruckTrigger
{
    private const float RiseDistance = 5f;
    private const float RiseSeconds = 0.1f;
    private const float ToTruckSeconds = 0.1f;
    private const float CoinPitch = 2f;

    [NonSerialized] private bool _taken;
    [NonSerialized] private Car? _car;
    [NonSerialized] private Vector3 _from;

    // The coin's flight steps, made once per coin when it is built, so a pickup while driving allocates nothing.
    [NonSerialized] private Action? _risen;
    [NonSerialized] private Action<float>? _follow;
    [NonSerialized] private Action? _collect;

    /// <summary>The coin's own collider, switched off at the first contact.</summary>
    [NonSerialized] public Collider? _collider;

    protected override void Awake()
    {
        _collider = GetComponent<Collider>();
        _risen = Risen;
        _follow = Follow;
        _collect = Collect;
    }

    public override void OnEnter(GameObject other)
    {
        if (_taken || TriggerCars.PlayerTruck(other) is not { } car || car.IsDead())
        {
            return;
        }

        _taken = true;
        _car = car;
        if (_collider is not null)
        {
            _collider.Enabled = false;
        }

        Transform coin = Transform;
        Vector3 up = coin.Position + (coin.Up * RiseDistance);
        Tweens.Move(coin, up, RiseSeconds).SetTarget(GameObject).OnComplete(_risen ??= Risen);
    }

    // Up, then to the truck.
    private void Risen()
    {
        _from = Transform.Position;
        Tweens.To(0f, 1f, ToTruckSeconds, _follow ??= Follow).SetTarget(GameObject).OnComplete(_collect ??= Collect);
    }

    private void Follow(float t)
    {
        if (_car)
        {
            Transform.Position = Vector3.Lerp(_from, _car!.Transform.Position, t);
        }
    }

    private void Collect()
    {
        GameContext.Current.Sounds.Play(TriggerFeedback.CoinSound, CoinPitch, 1f);
        long coins = GameDataManager.Instance.t_anythingContainer.GetBean(8)?.intValue ?? 0;
        GameData.Singleton.AddStatisticCount(DataID.CoinCount, coins, true);
        Destroy(GameObject);
    }
}

/// <summary>A bump or rail the truck knocks: a short vibration, at most every half second.</summary>
public class CarImpactTrigger : MonoBehaviour
{
    private const float MinInterval = 0.5f;

    public float lastHitTimeOffset;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (TriggerCars.LevelRunning && TriggerCars.Other(collision) is { } other)
        {
            OnHit(other);
        }
    }

    public void OnHit(GameObject other)
    {
        if (TriggerCars.PlayerTruck(other) is not { } car || car.IsDead())
        {
            return;
        }

        float now = Time.GameTime;
        if (now - lastHitTimeOffset > MinInterval)
        {
            lastHitTimeOffset = now;
            GameContext.Current.Haptics.Vibrate(TriggerFeedback.HitVibrationMs);
        }
    }
}

/// <summary>A springy obstacle: a car hitting it is thrown off, at most once per <see cref="cd"/> seconds.</summary>
public class ExplosionTrigger : MonoBehaviour
{
    private const float PushRadius = 5f;

    public float explosionForce = 911111f;
    public float cd = 3f;
    public float lastTime;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (TriggerCars.LevelRunning && TriggerCars.Other(collision) is { } other)
        {
            OnHit(other);
        }
    }

    public void OnHit(GameObject other)
    {
        float now = Time.GameTime;
        if (now - lastTime < cd || TriggerCars.CarOf(other) is not { } car)
        {
            return;
        }

        lastTime = now;
        PhysicsBridge.AddExplosionForce(car.GameObject, explosionForce, car.Transform.Position, PushRadius);
    }
}
