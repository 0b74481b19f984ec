using SteadyHaul.Engine;

namespace SteadyHaul.Game;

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

    protected override void Update() => Tick(Time.DeltaTime);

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

    protected override void OnCollisionEnter(Collision collision)
    {
        if (showAudio && !isPlayedAudio && collision.GameObject.CompareTag(TableTag))
        {
            isPlayedAudio = true;
            LevelHooks.PlaySound("coin_landmachine", 1f, 1f);
        }
    }
}
