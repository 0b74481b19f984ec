/*
 * Checks which collision and trigger callbacks the physics layer delivers, to which side and how
 * often, as bodies land, rest, sleep, move or go away. Each test builds a small scene, puts a
 * ContactLog on the objects to watch, steps a GameHost through simulated time and compares the log
 * with a list of strings made of the kind of event, a colon and the other object's name. The
 * comparison is for the whole list, so a repeated or stray callback fails a test just as a lost
 * one does. Logs have to be in place before the host runs, as they hold only what they were told.
 */
using System.Numerics;
using SteadyHaul.Engine;
using static SteadyHaul.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace SteadyHaul.Engine.Tests.PhysicsLayer;

public class ContactTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so this runs before them all.
    /// Settings such as the ignored layers or the reuse of collisions therefore start from their
    /// defaults; one test below asserts such a default.
    /// </summary>
    public ContactTests() => Runtime.Reset();

    [Fact]
    public void CollisionEnterAndExitFireOnceWithTheOtherBody()
    {
        // The log keeps the collisions it hears for after the step: each must be an object of its own.
        Physics.ReuseCollisionCallbacks = false;
        GameObject ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        // A box rests with its centre at about 0.5, so from 1.5 it falls 1 m in some 0.45 s and
        // lands at about 4.4 m/s. Two seconds leave it time to settle.
        GameObject box = Box(new Vector3(0, 1.5f, 0), name: "box");
        var boxLog = box.AddComponent<ContactLog>();
        var host = new GameHost();
        host.RunSeconds(2f);

        Assert.Equal(["enter:ground"], boxLog.Events);
        Assert.Equal(["enter:box"], groundLog.Events);
        Collision c = boxLog.Collisions[0];
        // The ground carries no body, so the collision has none to give and its Transform is that
        // of the ground object itself.
        Assert.Null(c.Rigidbody);
        Assert.Same(ground.Transform, c.Transform);
        Assert.True(c.ContactCount > 0);
        Assert.All(c.Contacts, p => Assert.True(p.Normal.Y > 0.9f, "normal points from the ground to the box"));
        // The velocity is the other side's as seen from the listener: ground 0 minus box -4.4
        // gives about +4.4, hence the positive sign.
        Assert.True(c.RelativeVelocity.Y > 1f, "ground approaches the falling box from below");
        Assert.Same(box.GetComponent<Rigidbody>(), groundLog.Collisions[0].Rigidbody);

        // Thrown up, it leaves once and lands again once.
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 6, 0);
        // Thrown at 6 m/s it is in the air for 2 * 6 / 9.81, about 1.2 s, so three seconds hold
        // the whole flight and the second landing.
        host.RunSeconds(3f);
        Assert.Equal(["enter:ground", "exit:ground", "enter:ground"], boxLog.Events);
        Assert.Equal(["enter:box", "exit:box", "enter:box"], groundLog.Events);
    }

    /// <summary>Reads what a lent collision says while the call lasts.</summary>
    private sealed class CallReader : MonoBehaviour
    {
        /// <summary>
        /// The numbers are copied out during the call because the lent object is refilled for the
        /// next one; the reference is kept only to compare identities.
        /// </summary>
        public readonly List<(Collision Lent, string Other, int Contacts, float NormalY, float ApproachY)> Enters = [];

        /// <summary>
        /// With no contacts GetContact(0) would have nothing to return, so the normal is noted as
        /// 0, which the checks on the normals then reject.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision collision)
            => Enters.Add((collision, collision.GameObject.Name, collision.ContactCount, collision.ContactCount > 0 ? collision.GetContact(0).Normal.Y : 0f, collision.RelativeVelocity.Y));
    }

    [Fact]
    public void ReusedCollisionsAreOneObjectRefilledRightForEachCall()
    {
        // The test is about the default mode, so it asserts the setting rather than assigning it.
        Assert.True(Physics.ReuseCollisionCallbacks);
        GameObject ground = Ground();
        var groundReader = ground.AddComponent<CallReader>();
        GameObject box = Box(new Vector3(0, 1.5f, 0), name: "box");
        var boxReader = box.AddComponent<CallReader>();
        new GameHost().RunSeconds(2f);

        var b = Assert.Single(boxReader.Enters);
        var g = Assert.Single(groundReader.Enters);
        // Both sides got the same instance, so anything read from it now could describe only one
        // of the two calls. The checks below use the copied values for that reason.
        Assert.Same(b.Lent, g.Lent);
        Assert.Equal(("ground", "box"), (b.Other, g.Other));
        Assert.True(b.Contacts > 0 && g.Contacts == b.Contacts);

        // Each side was told its own view: normals point towards itself, the other side approaching.
        Assert.True(b.NormalY > 0.9f && g.NormalY < -0.9f, $"normals {b.NormalY} {g.NormalY}");
        // The same impact has opposite signs for the two listeners: about +4.4 for the box and
        // -4.4 for the ground.
        Assert.True(b.ApproachY > 1f && g.ApproachY < -1f, $"approach {b.ApproachY} {g.ApproachY}");
    }

    [Fact]
    public void RestingContactsStayEnteredThroughSleep()
    {
        Ground();
        GameObject box = Box(new Vector3(0, 0.6f, 0));
        var log = box.AddComponent<ContactLog>();
        var host = new GameHost();
        host.RunSeconds(5f);
        // Without this check the test could pass with a box that never slept, and would say
        // nothing about contacts during sleep.
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping());
        Assert.Equal(["enter:ground"], log.Events);
    }

    [Fact]
    public void DestroyedSideOwesExitToItsPartnerAndHearsNothing()
    {
        GameObject ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        GameObject box = Box(new Vector3(0, 0.6f, 0), name: "box");
        var boxLog = box.AddComponent<ContactLog>();
        var host = new GameHost();
        host.RunSeconds(1f);
        Assert.Equal(["enter:box"], groundLog.Events);

        // The box's log stays readable after the destruction, since the test still holds the
        // component and its list. It must keep its one enter and gain no exit, while the ground's
        // log gains one.
        EngineObject.Destroy(box);
        host.RunSeconds(1f);
        Assert.Equal(["enter:box", "exit:box"], groundLog.Events);
        Assert.Equal(["enter:ground"], boxLog.Events);
    }

    [Fact]
    public void DisabledColliderEndsItsContacts()
    {
        GameObject ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        GameObject box = Box(new Vector3(0, 0.6f, 0), name: "box");
        var host = new GameHost();
        host.RunSeconds(1f);
        // Only the collider goes; the body stays and is still subject to gravity. In 0.5 s it can
        // drop about 1.2 m, from 0.5 to roughly -0.7, which is below the zero asked for at the
        // end.
        box.GetComponent<BoxCollider>()!.Enabled = false;
        host.RunSeconds(0.5f);
        Assert.Equal(["enter:box", "exit:box"], groundLog.Events);
        Assert.True(box.Transform.Position.Y < 0f, "without its collider the box falls through");
    }

    [Fact]
    public void TriggerReportsOverlapOnceEachWayAndPushesNothing()
    {
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(0, 0, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(4, 1, 4);
        trigger.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        // There is no ground here. The zone reaches from -0.5 to 0.5 and the box is 0.5 high, so
        // they overlap while its centre is between 0.75 and -0.75. Two seconds of free fall cover
        // almost 20 m, far past the lower edge.
        GameObject box = Box(new Vector3(0, 3, 0), name: "box", size: new Vector3(0.5f, 0.5f, 0.5f));
        var boxLog = box.AddComponent<ContactLog>();
        var host = new GameHost();
        host.RunSeconds(2f);

        Assert.True(box.Transform.Position.Y < -2f, "falls through the trigger untouched");
        Assert.Equal(["tenter:box", "texit:box"], zoneLog.Events);
        Assert.Equal(["tenter:zone", "texit:zone"], boxLog.Events);
    }

    [Fact]
    public void TriggerDestroyedWhileOccupiedOwesExitToPartnerOnly()
    {
        Ground();
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(0, 0.5f, 0);
        var trigger = zone.AddComponent<SphereCollider>();
        // The sphere spans heights from -1.5 to 2.5, so it also cuts into the ground; the expected
        // zone log still names the box alone.
        trigger.Radius = 2f;
        trigger.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        GameObject box = Box(new Vector3(0, 0.5f, 0), name: "box");
        var boxLog = box.AddComponent<ContactLog>();
        var host = new GameHost();
        host.RunSeconds(3f);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping(), "a sleeping body keeps its trigger overlap");
        Assert.Equal(["tenter:box"], zoneLog.Events);

        EngineObject.Destroy(zone);
        host.RunSeconds(1f);
        // The box hears both the ground and the zone, and the order between the two is not what is
        // tested, so each partner's events are filtered out and compared separately.
        Assert.Equal(["tenter:zone", "texit:zone"], boxLog.Events.Where(e => e.Contains("zone")));
        Assert.Equal(["enter:ground"], boxLog.Events.Where(e => e.Contains("ground")));
        Assert.Equal(["tenter:box"], zoneLog.Events);
    }

    /// <summary>
    /// The ways in which the truck's colliders can leave the trigger without moving out of it; the
    /// theory expects the same exits from each.
    /// </summary>
    public enum Leave
    {
        Destroy,
        DestroyImmediate,
        Deactivate,
        DisableColliders,
        /// <summary>
        /// Removes the body and the two collider objects one by one, leaving the bare truck object
        /// alive.
        /// </summary>
        DestroyBody,
    }

    [Theory]
    [InlineData(Leave.Destroy)]
    [InlineData(Leave.DestroyImmediate)]
    [InlineData(Leave.Deactivate)]
    [InlineData(Leave.DisableColliders)]
    [InlineData(Leave.DestroyBody)]
    public void A_resting_kinematic_body_that_goes_away_inside_a_trigger_owes_an_exit_for_each_collider(Leave how)
    {
        // The crashed truck: two colliders, at rest on the ground inside a kill volume, made kinematic.
        Ground();
        var zone = new GameObject("zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(10, 3, 10);
        trigger.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var truck = new GameObject("truck");
        truck.Transform.Position = new Vector3(0, 0.5f, 0);
        var rb = truck.AddComponent<Rigidbody>();
        var colliders = new List<BoxCollider>();
        foreach (string name in new[] { "front", "back" })
        {
            // Each collider sits on an object of its own, so that the log can tell them apart by
            // name. At z 0.6 and -0.6 with a length of 1 they leave a gap of 0.2 between them.
            var part = new GameObject(name);
            part.Transform.SetParent(truck.Transform, false);
            part.Transform.LocalPosition = new Vector3(0, 0, name == "front" ? 0.6f : -0.6f);
            BoxCollider c = part.AddComponent<BoxCollider>();
            c.Size = new Vector3(1, 1, 1);
            colliders.Add(c);
        }

        var host = new GameHost();
        host.RunSeconds(1f);
        // The switch comes after the overlaps began, and a further second runs, so the change
        // itself must neither end nor repeat them.
        rb.IsKinematic = true;
        host.RunSeconds(1f);
        // Sorted because the order in which the two colliders report is left open. The names are
        // those of the parts, not of the truck: a trigger counts colliders, not bodies.
        Assert.Equal(["tenter:back", "tenter:front"], zoneLog.Events.Order());

        switch (how)
        {
            case Leave.Destroy:
                EngineObject.Destroy(truck);
                break;
            case Leave.DestroyImmediate:
                EngineObject.DestroyImmediate(truck);
                break;
            case Leave.Deactivate:
                truck.SetActive(false);
                break;
            case Leave.DisableColliders:
                colliders.ForEach(c => c.Enabled = false);
                break;
            case Leave.DestroyBody:
                EngineObject.Destroy(rb);
                EngineObject.Destroy(colliders[0].GameObject);
                EngineObject.Destroy(colliders[1].GameObject);
                break;
        }

        host.RunSeconds(0.5f);
        Assert.Equal(["tenter:back", "tenter:front", "texit:back", "texit:front"], zoneLog.Events.Order());
    }

    [Fact]
    public void KinematicBodyMovedThroughAStaticTriggerEntersAndLeavesOnce()
    {
        var zone = new GameObject("zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2, 2, 2);
        trigger.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        GameObject car = Box(new Vector3(-5, 0, 0), name: "car");
        var rb = car.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        var host = new GameHost();
        host.RunFrames(2, 0.02f);
        // The car is 1 wide and the zone reaches from -1 to 1, so they overlap while the car's
        // centre is within 1.5 of zero. From -5 at 0.1 a move, it enters after about 35 moves and
        // is out after about 65, ending near 5.
        for (int i = 0; i < 100; i++)
        {
            rb.MovePosition(rb.Position + new Vector3(0.1f, 0, 0));
            host.RunFrames(1, 0.02f);
            // At i = 50 the car has made 51 moves and stands near 0.1, in the middle of the zone,
            // so no exit may have come yet.
            if (i == 50)
            {
                Assert.Equal(["tenter:car"], zoneLog.Events);
            }
        }

        Assert.Equal(["tenter:car", "texit:car"], zoneLog.Events);

        // Put straight into the trigger and left there: it enters once and stays.
        car.Transform.Position = Vector3.Zero;
        host.RunSeconds(2f);
        Assert.Equal(["tenter:car", "texit:car", "tenter:car"], zoneLog.Events);
    }

    [Fact]
    public void ChildColliderContactsReachTheBodyObjectToo()
    {
        Ground();
        var root = new GameObject("truck");
        root.Transform.Position = new Vector3(0, 1, 0);
        root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<ContactLog>();
        // The collider is on the child and the body on the root, so one contact has two listeners
        // on the truck's side, and each must hear it once.
        var part = new GameObject("chassis");
        part.Transform.SetParent(root.Transform, false);
        part.AddComponent<BoxCollider>();
        var partLog = part.AddComponent<ContactLog>();
        var host = new GameHost();
        host.RunSeconds(2f);
        Assert.Equal(["enter:ground"], rootLog.Events);
        Assert.Equal(["enter:ground"], partLog.Events);
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOther()
    {
        LayerMask.Define(8, "Ghost");
        Physics.IgnoreLayerCollision(0, 8);
        GameObject ground = Ground();
        var log = ground.AddComponent<ContactLog>();
        GameObject ghost = Box(new Vector3(0, 1, 0), name: "ghost");
        ghost.Layer = 8;
        // The control: it keeps the layer it was created with and stands 3 to the side, so it must
        // land while the ghost falls through the same ground.
        GameObject solid = Box(new Vector3(3, 1, 0), name: "solid");
        var host = new GameHost();
        host.RunSeconds(2f);
        Assert.True(ghost.Transform.Position.Y < -3f);
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(["enter:solid"], log.Events);
        // The pair was set as (0, 8) and is asked for as (8, 0), because the rule has no
        // direction.
        Assert.True(Physics.GetIgnoreLayerCollision(8, 0));
    }

    [Fact]
    public void KinematicPlatePushesARowOfCoins()
    {
        var desk = new GameObject("desk");
        desk.Transform.Position = new Vector3(0, -0.05f, 0);
        desk.AddComponent<BoxCollider>().Size = new Vector3(6, 0.1f, 10);
        var coins = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            var coin = new GameObject("coin" + i);
            // The desk's top is at 0 and a coin is 0.04 high, so a centre at 0.02 lays it flat on
            // the surface. Spaced 0.5 apart with a diameter of 0.4, neighbours start 0.1 from
            // touching.
            coin.Transform.Position = new Vector3(-1f + i * 0.5f, 0.02f, 0.6f);
            var cyl = coin.AddComponent<CylinderCollider>();
            cyl.Radius = 0.2f;
            cyl.Height = 0.04f;
            var rb = coin.AddComponent<Rigidbody>();
            rb.Mass = 0.05f;
            coins.Add(coin);
        }

        var plate = new GameObject("plate");
        plate.Transform.Position = new Vector3(0, 0.15f, -0.5f);
        plate.AddComponent<BoxCollider>().Size = new Vector3(4, 0.3f, 0.6f);
        var plateBody = plate.AddComponent<Rigidbody>();
        plateBody.IsKinematic = true;
        var host = new GameHost();
        host.RunSeconds(2f);
        // The coins have to be asleep first, so that the push also shows a moving kinematic body
        // waking what it meets.
        Assert.All(coins, c => Assert.True(c.GetComponent<Rigidbody>()!.IsSleeping(), c.Name + " asleep before the push"));

        var mover = plate.AddComponent<PlateMover>();
        mover.Speed = 0.8f;
        host.RunSeconds(2.5f);
        // 0.8 a second for 2.5 s is 2, which takes the plate from -0.5 to 1.5.
        Assert.InRange(plate.Transform.Position.Z, 1.4f, 1.6f);
        foreach (GameObject c in coins)
        {
            // The plate's front is 0.3 ahead of its centre and a coin's radius is 0.2, so a coin
            // pushed flat lies about 0.5 ahead. A coin the plate ran over or through would fall
            // short of 0.25.
            Assert.True(c.Transform.Position.Z > plate.Transform.Position.Z + 0.25f, $"{c.Name} ahead of the plate at {c.Transform.Position.Z}");
            Assert.True(c.Transform.Position.Z > 1.5f, $"{c.Name} pushed forward, at {c.Transform.Position.Z}");
            Assert.True(c.Transform.Position.Y is > -0.1f and < 0.3f, $"{c.Name} stays on the desk");
        }
    }

    private sealed class PlateMover : MonoBehaviour
    {
        public float Speed;

        /// <summary>
        /// Moves the body through MovePosition in the fixed step, scaled by the step's time, so
        /// Speed is in units a second. It is 0 until the test sets it.
        /// </summary>
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.Position + new Vector3(0, 0, Speed * Time.DeltaTime));
        }
    }
}
