using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The trailer: its wheels follow their colliders every frame.</summary>
public sealed class TrailCar : MonoBehaviour
{
    /// <summary>Wheel colliders, in the order of <see cref="WheelModelTrans"/>.</summary>
    public WheelCollider[] wheelColliders = [];

    /// <summary>Visual wheel nodes, one per collider.</summary>
    public Transform[] WheelModelTrans = [];

    /// <summary>The trailer's body, found at creation.</summary>
    [NonSerialized] public Rigidbody rigbody = null!;

    /// <inheritdoc />
    protected override void Awake() => rigbody = GetComponent<Rigidbody>()!;

    /// <inheritdoc />
    protected override void Update()
    {
        int n = Math.Min(wheelColliders.Length, WheelModelTrans.Length);
        for (int i = 0; i < n; i++)
        {
            wheelColliders[i].GetWorldPose(out var pos, out var rot);
            WheelModelTrans[i].SetPositionAndRotation(pos, rot);
        }
    }
}
