using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// A self-steering car: every physics step it asks its road segment for a target pose, steers towards it and
/// computes its own tyre, drive, brake and aerodynamic forces on top of the wheel colliders' suspension.
/// The player sets throttle and brake and a lateral road offset; stops are driven through target points.
/// </summary>
/// <remarks>
/// The car composes its parts: <see cref="CarSetup"/> (made once on its own tree), <see cref="CarTyres"/> (wheels,
/// tyres and aero), <see cref="CarSteering"/> (road and stop targets, steering) and <see cref="CarControls"/>
/// (state, drive and brake, death, rest freeze). The parts hold only run-time state and are made on first use,
/// so that a copy of a car model gets parts of its own; the tuning the models set stays on the car.
/// </remarks>
public sealed class Car : MonoBehaviour
{
    // The crash blast is run on this far when it appears, so the freeze on the impact shows it already out
    internal const float ImpactBurstLead = 0.1f;

    // Main window messages sent every frame and on a steering drag
    private const string MainWindowName = "MainWindow";

    [NonSerialized] private CarTyres? _tyres;
    [NonSerialized] private CarSteering? _steering;
    [NonSerialized] private CarControls? _controls;

    /// <summary>Wheels, tyres and aero.</summary>
    public CarTyres Tyres => _tyres ??= new CarTyres(this);

    /// <summary>Road and stop targets, steering.</summary>
    public CarSteering Steering => _steering ??= new CarSteering(this);

    /// <summary>State, drive and brake, death, rest freeze.</summary>
    public CarControls Controls => _controls ??= new CarControls(this);

    public float liveTime;

    /// <summary>What destroyed the truck (read after <see cref="SetDead"/>).</summary>
    public CrashCause crashCause => Controls.crashCause;
    public MeshRenderer[] colorRenders = [];
    public CarState state = CarState.Brake;
    public StopType curStopType = StopType.EnterLoadingPos;
    [NonSerialized] private RoadInfo? _curRoadInfo;
    public Transform? navTrans;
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
    [NonSerialized] public VehicleFrame vehicleFrame;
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

    /// <summary>Kept with stiffness 0 and never given to the colliders: all tyre forces come from this model.</summary>
    [NonSerialized] public WheelFrictionCurve colliderFriction;

    public RoadInfo? curRoadInfo
    {
        get => _curRoadInfo;
        set => _curRoadInfo = value;
    }

    public RoadInfo? lastRoadInfo
    {
        get => Steering.lastRoadInfo;
        set => Steering.lastRoadInfo = value;
    }

    public int curRoadNavPointIndex
    {
        get => Steering.curRoadNavPointIndex;
        set => Steering.curRoadNavPointIndex = value;
    }

    public Vector3 targetPos
    {
        get => Steering.targetPos;
        set => Steering.targetPos = value;
    }

    public Quaternion targetQua
    {
        get => Steering.targetQua;
        set => Steering.targetQua = value;
    }

    public float dragForce
    {
        get => Steering.dragForce;
        set => Steering.dragForce = value;
    }

    public float steerAngle
    {
        get => Steering.steerAngle;
        set => Steering.steerAngle = value;
    }

    public List<Transform> moveTargets => Steering.moveTargets;

    public int curMoveTargetIndex => Steering.curMoveTargetIndex;

    public float allWheelFlyTime
    {
        get => Controls.allWheelFlyTime;
        set => Controls.allWheelFlyTime = value;
    }

    public float roadOffset
    {
        get => _roadOffset;
        set => _roadOffset = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>In the air for 0.3 s or more (and not dead).</summary>
    public bool isFly => Controls.isFly;

    public bool IsDead() => state == CarState.Dead;

    protected override void Awake()
    {
        CarSetup.Prepare(this);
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

        PrepareBoostEffects();
    }

    /// <summary>Drive on: full throttle up to the top speed. A traffic car is also launched at once.</summary>
    public void Drive() => Controls.Drive();

    public void Brake() => Controls.Brake();

    /// <summary>Drives through the targets and announces <paramref name="stopType"/> at the last one.</summary>
    public void MoveToTransform(List<Transform> targets, StopType stopType, bool initForward, bool limitSpeed)
        => Controls.MoveToTransform(targets, stopType, initForward, limitSpeed);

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
        // The crash freezes on the impact: the blast is already out in that frozen frame, not still inside the
        // truck, and flies on in the slow motion after it.
        if (Controls.SetDead(cause) && SpawnEffect("Effect/effect_car_boom", Transform) is { } boom)
        {
            foreach (ParticleSystem ps in boom.GetComponentsInChildren<ParticleSystem>())
            {
                ps.Simulate(ImpactBurstLead);
            }
        }
    }

    /// <summary>Lets the car roll freely: no inputs and no road.</summary>
    public void SetSlip() => Controls.SetSlip();

    /// <summary>
    /// Display mode, for a truck shown in a window: it stands braked where it is put, never dies, raises no level
    /// events and is no car to the road's triggers.
    /// </summary>
    public void SetUIMode() => Controls.SetUIMode();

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
        PrepareBoostEffects();
        SetExhaust(false);
    }

    public void NormalSpeedMode()
    {
        speedMult = 1f;

        // The boost's effects are kept, hidden, for the next boost: made once per truck, not per boost.
        ShowBoostEffects(false);
        SetExhaust(true);
    }

    /// <summary>
    /// Makes the boost's speed lines and exhaust flames once, hidden until a boost shows them, so that the first
    /// boost pad of a level does not build them while the truck drives.
    /// </summary>
    private void PrepareBoostEffects()
    {
        if (speedLineEft is null || !speedLineEft)
        {
            speedLineEft = SpawnEffect("Effect/effect_speedline", Transform);
            speedLineEft?.SetActive(false);
        }

        if (speedUpEft.Count == 0)
        {
            foreach (Transform? p in exhaustEftPoint)
            {
                if (p is not null && SpawnEffect("Effect/effect_speedup", p) is { } e)
                {
                    e.SetActive(false);
                    speedUpEft.Add(e);
                }
            }
        }
    }

    public void AddBoom(Vector3 pos, float force, float radius)
    {
        Log.Info("AddBoom");
        Controls.MarkBoom();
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
        if (speedLineEft is not null && speedLineEft && speedLineEft.ActiveSelf != on)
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
        if (isAI)
        {
            liveTime += dt;
            return;
        }

        Controls.Tick(dt);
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

    /// <summary>When set, counts the bytes each physics step of a car allocates (benchmarks only).</summary>
    internal static AllocationCounter? AllocationProbe;

    protected override void FixedUpdate()
    {
        if (rigbody is null)
        {
            return;
        }

        AllocationCounter? probe = AllocationProbe;
        long before = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        PhysicsStep();
        if (probe is not null)
        {
            probe.Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            probe.Steps++;
        }
    }

    private void PhysicsStep()
    {
        // Parked traffic waits, braked and kinematic, until its trigger starts it: nothing to simulate.
        if (isAI && rigbody.IsKinematic)
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        CarTyres tyres = Tyres;
        switch (state)
        {
            case CarState.Drive:
            case CarState.Brake:
                if (curRoadInfo is not null)
                {
                    Steering.FollowRoad();
                }
                else
                {
                    Steering.Coast();
                }

                break;

            case CarState.MoveToTransform:
                Steering.StepMoveToTransform();
                break;

            case CarState.Dead:
                tyres.Step(dt);
                return;
        }

        tyres.Step(dt);
        if (!isUIMode)
        {
            tyres.ApplyAero();
        }

        if (!isAI)
        {
            Controls.UpdateKinematic();
        }
    }
}

/// <summary>Bytes allocated and steps counted by <see cref="Car.AllocationProbe"/>.</summary>
internal sealed class AllocationCounter
{
    public long Bytes;
    public long Steps;
}
