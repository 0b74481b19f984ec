using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// A self-steering car: every physics step it asks its road segment for a target pose, steers towards it and
/// computes its own tyre, drive, brake and aerodynamic forces on top of the wheel colliders' suspension.
/// The player sets throttle and brake and a lateral road offset; stops are driven through target points.
/// </summary>
public partial class Car : MonoBehaviour
{
    // Body limits taken at creation
    private const float MaxAngularVelocity = 24f;
    private const float MaxDepenetrationVelocity = 8f;

    // Steering
    private const float MaxSteer = 35f;

    // Rest detection for the player's kinematic freeze
    private const float RestSpeed = 0.009f;
    private const float RestAngularSpeed = 0.01f;

    // The crash blast is run on this far when it appears, so the freeze on the impact shows it already out
    internal const float ImpactBurstLead = 0.1f;

    // Main window messages sent every frame and on a steering drag
    private const string MainWindowName = "MainWindow";

    public float liveTime;

    /// <summary>What destroyed the truck (read after <see cref="SetDead"/>).</summary>
    [NonSerialized] public CrashCause crashCause;
    [NonSerialized] private float _boomAt = -1f;
    public MeshRenderer[] colorRenders = [];
    public CarState state = CarState.Brake;
    public StopType curStopType = StopType.EnterLoadingPos;
    [NonSerialized] private RoadInfo? _curRoadInfo;
    [NonSerialized] public RoadInfo? lastRoadInfo;
    [NonSerialized] public int curRoadNavPointIndex;
    [NonSerialized] public Vector3 targetPos;
    [NonSerialized] public Quaternion targetQua = Quaternion.Identity;
    public Transform? navTrans;
    [NonSerialized] public float dragForce;
    public WheelData[] wheelData = [];
    public Transform? centerOfMassTransform;
    public float maxSpeedForward = 27.78f;
    public float currentSpeedLimit = 27.78f;
    public float speedMult = 1f;
    public float tireFriction = 117f;
    public float antiRoll = 0.7f;
    public float aeroDownforce = 12f;
    public float driveBalance = 0.5f;
    public float brakeBalance = 0.5f;
    public float aeroBalance = 0.5f;
    public float maxDriveForce = 2000f;
    public float forceCurveShape = 0.349f;
    public float maxDriveSlip = 1f;
    public float driveForceToMaxSlip = 10f;
    public float maxBrakeForce = 3000f;
    public bool brakeAssist;
    public float brakeAssistRatio = 1f;
    public float throttleInput;
    public float brakeInput;
    public float sleepVelocity = 0.2f;
    [NonSerialized] public Rigidbody rigbody = null!;
    [NonSerialized] public float speed;
    [NonSerialized] public float steerAngle;
    [NonSerialized] public VehicleFrame vehicleFrame;
    [NonSerialized] public float forceLastBias = -1f;
    [NonSerialized] public float forceLastExponent;
    [NonSerialized] public List<Transform> moveTargets = [];
    [NonSerialized] public int curMoveTargetIndex;
    [NonSerialized] public float curMoveDis;
    [NonSerialized] private float _roadOffset;
    public bool isAI;
    public bool isReverse;
    public bool isUIMode;
    public Transform? trailPoint;
    public List<Transform> exhaustEftPoint = [];
    [NonSerialized] public List<GameObject> exhaustEft = [];
    [NonSerialized] private readonly List<ExhaustEffect> _exhausts = [];
    [NonSerialized] public GameObject? speedLineEft;
    [NonSerialized] public List<GameObject> speedUpEft = [];
    [NonSerialized] public bool haveTrailCar;
    [NonSerialized] public float allWheelFlyTime;

    /// <summary>Kept with stiffness 0 and never given to the colliders: all tyre forces come from this model.</summary>
    [NonSerialized] public WheelFrictionCurve colliderFriction;

    public RoadInfo? curRoadInfo
    {
        get => _curRoadInfo;
        set => _curRoadInfo = value;
    }

    public float roadOffset
    {
        get => _roadOffset;
        set => _roadOffset = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>In the air for 0.3 s or more (and not dead).</summary>
    public bool isFly => state != CarState.Dead && allWheelFlyTime >= 0.3f;

    public bool IsDead() => state == CarState.Dead;

    protected override void Awake()
    {
        colliderFriction = new WheelFrictionCurve { Stiffness = 0f };
        rigbody = GetComponent<Rigidbody>()!;
        if (rigbody is not null)
        {
            rigbody.MaxAngularVelocity = MaxAngularVelocity;
            rigbody.MaxDepenetrationVelocity = MaxDepenetrationVelocity;
        }

        OwnWheels();
        ComputeFrame();
        if (rigbody is not null && centerOfMassTransform is not null)
        {
            rigbody.CenterOfMass = Transform.InverseTransformPoint(centerOfMassTransform.Position);
        }

        foreach (WheelData w in wheelData)
        {
            w.colliderTransform = w.collider.Transform;
            AdaptSuspension(w);
            w.forceDistance = ForceDistance(w);
            w.positionRatio = Transform.InverseTransformPoint(WheelCentre(w)).Z >= vehicleFrame.middlePoint ? 1f : 0f;
        }

        foreach (WheelData w in wheelData)
        {
            w.collider.MotorTorque = 0.00001f;
            AdaptSuspension(w);
        }

        if (state != CarState.Truck)
        {
            Brake();
        }
    }

    protected override void Start()
    {
        if (isAI || isUIMode)
        {
            return;
        }

        foreach (Transform? p in exhaustEftPoint)
        {
            if (p is null || !p || !Resources.Exists("Effect/effect_tail"))
            {
                continue;
            }

            GameObject? template = Resources.Load<GameObject>("Effect/effect_tail");
            if (template is not null)
            {
                GameObject eft = Instantiate(template, p);
                eft.Transform.LocalPosition = Vector3.Zero;
                eft.Transform.Rotation = Quaternion.Identity;
                exhaustEft.Add(eft);
                if (eft.GetComponent<ExhaustEffect>() is { } exhaust)
                {
                    _exhausts.Add(exhaust);
                }
            }
        }
    }

    /// <summary>Drive on: full throttle up to the top speed. A traffic car is also launched at once.</summary>
    public void Drive()
    {
        state = CarState.Drive;
        currentSpeedLimit = maxSpeedForward;
        throttleInput = 1f;
        brakeInput = 0f;
        if (isAI && rigbody is not null)
        {
            rigbody.IsKinematic = false;
            rigbody.Velocity += Transform.Forward * maxSpeedForward;
        }
    }

    public void Brake()
    {
        state = CarState.Brake;
        currentSpeedLimit = 0f;
        throttleInput = 0f;
        brakeInput = 1f;
    }

    /// <summary>Drives through the targets and announces <paramref name="stopType"/> at the last one.</summary>
    public void MoveToTransform(List<Transform> targets, StopType stopType, bool initForward, bool limitSpeed)
    {
        curMoveTargetIndex = 0;
        moveTargets = targets;
        throttleInput = 1f;
        brakeInput = 0f;
        state = CarState.MoveToTransform;
        curStopType = stopType;
        currentSpeedLimit = limitSpeed ? 20f : 0.6f * maxSpeedForward;
        if (initForward && targets.Count > 0)
        {
            Transform.Rotation = targets[0].Rotation;
        }
    }

    public void AddOffset(float offset)
    {
        roadOffset += offset;
        if (!isAI && curRoadInfo is not null && curRoadInfo.offsetWidth > 0.2f && MathF.Abs(offset) > 0.1f)
        {
            GameContext.Current.SendWindow(MainWindowName, MainWindowMsg.SlideDone);
        }
    }

    /// <summary>The truck is destroyed; <paramref name="cause"/> is what hit it (a blast shortly before wins).</summary>
    public void SetDead(CrashCause cause = CrashCause.Fall)
    {
        // A truck on a display stage never dies (nothing of the level may hear of it).
        if (state == CarState.Dead || isUIMode)
        {
            return;
        }

        state = CarState.Dead;
        crashCause = CrashCauses.Resolve(cause, _boomAt < 0f ? float.PositiveInfinity : liveTime - _boomAt);
        throttleInput = 0f;
        brakeInput = 0.1f;
        if (isAI)
        {
            return;
        }

        EventDispatcher.Singleton.DispatchEvent(EventID.Dead, CrashCauses.Boxed(crashCause));
        if (rigbody is not null)
        {
            rigbody.IsKinematic = true;
        }

        // The crash freezes on the impact: the blast is already out in that frozen frame, not still inside the
        // truck, and flies on in the slow motion after it.
        if (SpawnEffect("Effect/effect_car_boom", Transform) is { } boom)
        {
            foreach (ParticleSystem ps in boom.GetComponentsInChildren<ParticleSystem>())
            {
                ps.Simulate(ImpactBurstLead);
            }
        }
    }

    /// <summary>Lets the car roll freely: no inputs and no road.</summary>
    public void SetSlip()
    {
        throttleInput = 0f;
        brakeInput = 0f;
        curRoadInfo = null;
    }

    /// <summary>
    /// Display mode, for a truck shown in a window: it stands braked where it is put, never dies, raises no level
    /// events and is no car to the road's triggers.
    /// </summary>
    public void SetUIMode()
    {
        isUIMode = true;
        Brake();
    }

    /// <summary>Paints the body with the colour given in components 0..1.</summary>
    public void SetColor(float r, float g, float b, float a) => SetColor(new Color(r, g, b, a));

    /// <summary>Paints the body with copies of its materials so the colour stays on this car.</summary>
    public void SetColor(Color color)
    {
        foreach (MeshRenderer? r in colorRenders)
        {
            if (r is not null && r)
            {
                ContentParts.SetRendererColor(r, color);
            }
        }
    }

    public void SuperSpeedMode(float multiple)
    {
        speedMult = multiple;
        speedLineEft ??= SpawnEffect("Effect/effect_speedline", Transform);
        if (speedUpEft.Count == 0)
        {
            foreach (Transform? p in exhaustEftPoint)
            {
                if (p is not null && SpawnEffect("Effect/effect_speedup", p) is { } e)
                {
                    speedUpEft.Add(e);
                }
            }
        }

        SetExhaust(false);
    }

    public void NormalSpeedMode()
    {
        speedMult = 1f;
        if (speedLineEft is not null)
        {
            Destroy(speedLineEft);
            speedLineEft = null;
        }

        foreach (GameObject e in speedUpEft)
        {
            Destroy(e);
        }

        speedUpEft.Clear();
        SetExhaust(true);
    }

    public void AddBoom(Vector3 pos, float force, float radius)
    {
        Log.Info("AddBoom");
        _boomAt = liveTime;
        rigbody?.AddExplosionForce(force, pos, radius, 1f, ForceMode.Impulse);
    }

    private void SetExhaust(bool on)
    {
        foreach (GameObject e in exhaustEft)
        {
            if (e)
            {
                e.SetActive(on);
            }
        }
    }

    private void ShowBoostEffects(bool on)
    {
        if (speedLineEft is not null && speedLineEft)
        {
            speedLineEft.SetActive(on);
        }

        foreach (GameObject e in speedUpEft)
        {
            if (e && e.ActiveSelf != on)
            {
                e.SetActive(on);
            }
        }
    }

    private static GameObject? SpawnEffect(string path, Transform parent)
    {
        if (!Resources.Exists(path))
        {
            return null;
        }

        GameObject? template = Resources.Load<GameObject>(path);
        if (template is null)
        {
            return null;
        }

        GameObject e = Instantiate(template, parent);
        e.Transform.LocalPosition = Vector3.Zero;
        return e;
    }

    protected override void Update()
    {
        if (isUIMode || state == CarState.Truck)
        {
            return;
        }

        float dt = Time.DeltaTime;
        if (!isAI && state != CarState.Dead)
        {
            int grounded = 0;
            foreach (WheelData w in wheelData)
            {
                if (w.grounded)
                {
                    grounded++;
                }
            }

            if (rigbody is not null && ShouldDie(rigbody.IsKinematic, rigbody.Velocity.Length(), wheelData.Length, grounded, liveTime))
            {
                SetDead();
            }
        }

        liveTime += dt;
        if (state != CarState.Dead && !isAI)
        {
            EventDispatcher.Singleton.DispatchEvent(EventID.LevelProcess, null);
            if (AnyGrounded())
            {
                if (allWheelFlyTime >= 0.3f)
                {
                    GameContext.Current.Haptics.Vibrate(40);
                }

                allWheelFlyTime = 0f;
            }

            allWheelFlyTime += dt;
        }

        if (isAI)
        {
            return;
        }

        AllocationCounter? probe = WheelTrail.EffectsProbe;
        long before = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        foreach (ExhaustEffect e in _exhausts)
        {
            e.UpdateSpeed(speed);
        }

        if (probe is not null)
        {
            probe.Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        bool guide = GameData.Singleton.sliderGuideFlag > 0 && curRoadInfo is not null && curRoadInfo.offsetWidth > 0.2f;
        GameContext.Current.SendWindow(MainWindowName, guide ? MainWindowMsg.ShowSlideGuide : MainWindowMsg.HideSlideGuide);
        if (speedMult > 1.01f)
        {
            bool driving = state == CarState.Drive;
            ShowBoostEffects(driving);
            SetExhaust(!driving);
        }
    }

    /// <summary>
    /// A dynamic truck that has come to rest with half of its wheels or more in the air, more than 2 s after it was
    /// created, has flipped or is stuck: it dies.
    /// </summary>
    internal static bool ShouldDie(bool kinematic, float speed, int wheels, int grounded, float liveTime)
        => !kinematic && speed < 0.01f && wheels / 2 >= grounded && liveTime > 2f;

    private bool AnyGrounded()
    {
        foreach (WheelData w in wheelData)
        {
            if (w.grounded)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Bytes allocated and steps counted by <see cref="Car.AllocationProbe"/>.</summary>
internal sealed class AllocationCounter
{
    public long Bytes;
    public long Steps;
}
