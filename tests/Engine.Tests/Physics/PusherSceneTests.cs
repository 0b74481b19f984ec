/*
 * Plays a small coin-pusher scene for twelve seconds and checks its bookkeeping. A kinematic plate
 * sweeps over a desk and shoves twelve coins towards the front edge, and those that drop enter a
 * trigger box below it. The Pocket component on that box notes the coin's name, detaches it and
 * destroys it. The test then compares the list of paid names with the coins still under coinRoot.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Engine.Tests.PhysicsLayer;

/// <summary>A small coin-pusher table: plate, desk, coins, a collect pocket that pays each coin once.</summary>
public class PusherSceneTests
{
    public PusherSceneTests() => Runtime.Reset();

    private sealed class Pocket : MonoBehaviour
    {
        public readonly List<string> Paid = [];

        protected internal override void OnTriggerEnter(Collider other)
        {
            // As the table does it: a coin already taken out has no parent any more.
            if (other.Transform.Parent is null)
            {
                return;
            }

            Paid.Add(other.GameObject.Name);
            // Detaching comes before Destroy because the check at the top relies on it: a second
            // trigger call for the same coin finds no parent and pays nothing.
            other.Transform.SetParent(null);
            Destroy(other.GameObject);
        }
    }


    [Fact]
    public void CoinsPushedOverTheEdgeArePaidOnceEach()
    {
        Physics.DefaultSolverIterations = 60;
        var table = new GameObject("table");
        var desk = new GameObject("desk");
        desk.Transform.SetParent(table.Transform, false);
        // Puts the desk's top face at y = 0 and its front edge at z = 1.
        desk.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        desk.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.1f, 2f);
        desk.Tag = "PushCoinTable";

        var pocketGo = new GameObject("pocket");
        // The pocket spans y from -1.5 to -0.5 and z from 1.1 to 2.1, below and beyond the edge,
        // so a coin lying on the desk cannot touch it.
        pocketGo.Transform.Position = new Vector3(0, -1f, 1.6f);
        var pocketBox = pocketGo.AddComponent<BoxCollider>();
        pocketBox.Size = new Vector3(3f, 1f, 1f);
        pocketBox.IsTrigger = true;
        var pocket = pocketGo.AddComponent<Pocket>();

        var coinRoot = new GameObject("coinRoot");
        var names = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            var coin = new GameObject("coin" + i);
            coin.Transform.SetParent(coinRoot.Transform, false);
            // Two layers of six: coin 7 is in column 1 of layer 1, at x -0.45, y 0.07, z 0.6.
            // Columns 0.3 apart clear the 0.24 coin diameter, and the upper layer starts 0.01
            // above the lower one.
            coin.Transform.LocalPosition = new Vector3(-0.75f + (i % 6) * 0.3f, 0.02f + (i / 6) * 0.05f, 0.55f + (i / 6) * 0.05f);
            var cyl = coin.AddComponent<CylinderCollider>();
            cyl.Radius = 0.12f;
            cyl.Height = 0.04f;
            var rb = coin.AddComponent<Rigidbody>();
            rb.Mass = 0.05f;
            rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
            names.Add(coin.Name);
        }

        // The plate's front face travels from z = -0.3 to 0.9. A coin of radius 0.12 pushed by it
        // ends with its centre at 1.02, just past the edge at 1, so a much smaller amplitude would
        // pay nothing.
        PhysicsTestKit.SweepingPlate(new Vector3(0, 0.1f, -0.5f), new Vector3(2f, 0.2f, 0.4f), amplitude: 0.6f, rate: 2f);

        var host = new GameHost();
        host.RunSeconds(12f);

        // Coin names are unique, so equal counts mean that no coin was paid twice.
        Assert.Equal(pocket.Paid.Count, pocket.Paid.Distinct().Count());
        Assert.NotEmpty(pocket.Paid);
        foreach (string name in pocket.Paid)
        {
            Assert.Null(GameObject.Find("coinRoot/" + name));
        }

        // Coins still on the desk are on it, not through it.
        foreach (Transform c in coinRoot.Transform.Children)
        {
            // Paid coins have left coinRoot, so these are the unpaid ones. A low coin is accepted
            // beyond z = 1, where it went over the edge; low and behind the edge means it sank
            // through the desk.
            Assert.True(c.Position.Y > -0.05f || c.Position.Z > 1f, $"{c.Name} at {c.Position}");
        }
    }
}
