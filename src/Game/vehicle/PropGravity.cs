using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>A prop that falls with a fixed gravity of its own, whatever the road gravity is.</summary>
public class PropGravity : MonoBehaviour
{
    private static readonly Vector3 Fall = new(0f, -10f, 0f);

    public Rigidbody? rigdbody;

    protected override void Awake() => rigdbody ??= GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (rigdbody is null)
        {
            return;
        }

        rigdbody.UseGravity = false;
        rigdbody.AddForce(Fall, ForceMode.Acceleration);
    }
}
