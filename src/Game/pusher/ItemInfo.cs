using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The desk hears the pieces that land on it (pieces do not listen to their own contacts: on a full desk they
/// touch each other hundreds of times a second, and the landing sound is only for the desk).
/// </summary>
public class DeskLanding : MonoBehaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.GetComponent<ItemInfo>() is { } piece)
        {
            piece.Touched(GameObject);
        }
    }
}

/// <summary>
/// One piece on a coin-pusher desk (a coin, a piece of a stack, a valuable): what it is, what it pays, its
/// landing sound and, for stack pieces, the joint that holds it to the stack for a while.
/// </summary>
public class ItemInfo : MonoBehaviour
{
    /// <summary>Tag of the desk a piece lands on.</summary>
    public const string TableTag = "PushCoinTable";

    // A stack piece stays joined this many seconds per metre of height above the desk.
    private const float JointSecondsPerMetre = 3f;

    // Pieces sweep their motion (continuous detection) while they move fast: falling from the drop point, thrown by
    // a blast. A slow piece moves under a centimetre a step and cannot pass through anything, and sweeping every
    // piece of a full desk costs the step several times over, so sliding and resting pieces do not sweep.
    private const float SweepAboveSpeed = 1.2f;
    private const float SweepBelowSpeed = 0.8f;

    [NonSerialized] public bool isPlayedAudio;
    public bool showAudio = true;
    public int itemId;
    public int value = 1;
    public Rigidbody? body;
    public FixedJoint? joint;
    [NonSerialized] public float timeOffset;
    public bool autoRemoveJoint = true;

    protected override void Awake()
    {
        if (body is not null && body)
        {
            body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            body.Interpolation = RigidbodyInterpolation.Interpolate;
        }

        isPlayedAudio = false;
    }

    protected override void Update()
    {
        Tick(Time.DeltaTime);
        UpdateSweep();
    }

    /// <summary>Continuous detection on while the piece is fast, off again once it has slowed down.</summary>
    internal void UpdateSweep()
    {
        if (body is null || body.IsKinematic)
        {
            return;
        }

        float v2 = body.Velocity.LengthSquared();
        bool sweeping = body.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        if (sweeping && v2 < SweepBelowSpeed * SweepBelowSpeed)
        {
            body.CollisionDetectionMode = CollisionDetectionMode.Discrete;
        }
        else if (!sweeping && v2 > SweepAboveSpeed * SweepAboveSpeed)
        {
            body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        }
    }

    /// <summary>
    /// The frame's joint check and clock. The height is measured above the desk, so a stack holds as long on a
    /// table standing on a hill as on one at sea level.
    /// </summary>
    internal void Tick(float dt)
    {
        if (autoRemoveJoint && joint is not null)
        {
            if (!joint)
            {
                joint = null;
            }
            else if (timeOffset > JointSecondsPerMetre * HeightAboveDesk())
            {
                Destroy(joint);
                joint = null;
            }
        }

        timeOffset += dt;
    }

    /// <summary>Height above the current table's desk, or above the world origin without a table.</summary>
    internal float HeightAboveDesk()
    {
        Transform? desk = CoinBattle.Instance?.config?.desk;
        return desk is not null && desk ? desk.InverseTransformPoint(Transform.Position).Y : Transform.Position.Y;
    }

    /// <summary>The piece touched a body; the desk's landing sound plays once per piece.</summary>
    internal void Touched(GameObject other)
    {
        if (showAudio && !isPlayedAudio && other.CompareTag(TableTag))
        {
            isPlayedAudio = true;
            GameContext.Current.Sounds.Play("coin_landmachine", 1f, 1f);
        }
    }
}
