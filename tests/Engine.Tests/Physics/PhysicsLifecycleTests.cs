/*
 * Checks that the simulation keeps in step with the objects it stands for: templates and their
 * instances, objects destroyed inside a callback, bodies added late, colliders switched off and
 * on, settings changed while running, and a full reset. The tests change the scene through the
 * ordinary object calls, step a GameHost and then look at positions, contact logs or the counts
 * from PhysicsDebug. Some also reach into PhysicsWorld.Current to see what the simulation itself
 * was given.
 */
using System.Numerics;
using SteadyHaul.Engine;
using static SteadyHaul.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace SteadyHaul.Engine.Tests.PhysicsLayer;

public class PhysicsLifecycleTests
{
    public PhysicsLifecycleTests() => Runtime.Reset();

    private sealed class DestroyOnHit : MonoBehaviour
    {
        public int Hits;

        /// <summary>
        /// Counts before destroying, so a second delivery to the dying object would show as a Hits
        /// above 1.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision collision)
        {
            Hits++;
            Destroy(GameObject);
        }
    }

    [Fact]
    public void PrefabInstancesSimulateAndTheTemplateDoesNot()
    {
        Ground();
        GameObject template;
        // What is created inside this scope becomes a template. The scope has to close before the
        // instances are made, or they would be created within it too.
        using (World.BeginTemplate())
        {
            template = new GameObject("crate");
            template.AddComponent<BoxCollider>();
            template.AddComponent<Rigidbody>().Mass = 3f;
        }

        GameObject a = EngineObject.Instantiate(template, new Vector3(-2, 2, 0), Quaternion.Identity);
        GameObject b = EngineObject.Instantiate(template, new Vector3(2, 4, 0), Quaternion.Identity);
        var host = new GameHost();
        host.RunSeconds(3f);
        Assert.InRange(a.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(3f, b.GetComponent<Rigidbody>()!.Mass);
        // A simulated template would have fallen or been pushed out of the ground it overlaps at
        // the origin. The count of two bodies below confirms that only the instances take part.
        Assert.Equal(Vector3.Zero, template.Transform.Position);
        Assert.Equal(2, PhysicsDebug.GetStats().Bodies);
    }

    [Fact]
    public void ObjectDestroyedInItsOwnEnterHearsNothingMoreAndItsPartnerGetsTheExit()
    {
        GameObject ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        GameObject box = Box(new Vector3(0, 2, 0), name: "box");
        var killer = box.AddComponent<DestroyOnHit>();
        var host = new GameHost();
        host.RunSeconds(2f);
        // The component can still be read after its object is gone, because the test holds the
        // reference.
        Assert.Equal(1, killer.Hits);
        Assert.False(box);
        Assert.Equal(["enter:box", "exit:box"], groundLog.Events);
    }

    [Fact]
    public void BodyAddedAfterItsCollidersTakesThemOver()
    {
        Ground();
        var go = new GameObject("late");
        go.Transform.Position = new Vector3(0, 3, 0);
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var host = new GameHost();
        host.RunFrames(5, 0.02f);
        // A collider with no body is static, so it must hang at exactly 3, with no tolerance.
        Assert.Equal(3f, go.Transform.Position.Y);

        var rb = go.AddComponent<Rigidbody>();
        // This collider arrives after the body, the sphere came before it; both orders have to end
        // with the same owner.
        var child = new GameObject("extra");
        child.Transform.SetParent(go.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        host.RunSeconds(3f);
        Assert.True(go.Transform.Position.Y < 1f);
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Only the ground is left. A count of 2 would mean that the sphere was still registered as
        // static as well as belonging to the body.
        Assert.Equal(1, PhysicsDebug.GetStats().StaticColliders);
    }

    [Fact]
    public void ReenabledColliderEntersAgainOnce()
    {
        GameObject ground = Ground();
        var log = ground.AddComponent<ContactLog>();
        var zone = new GameObject("zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(3, 3, 3);
        var zoneLog = zone.AddComponent<ContactLog>();
        GameObject box = Box(new Vector3(0, 0.5f, 0), name: "box");
        var host = new GameHost();
        host.RunSeconds(1f);
        trigger.Enabled = false;
        // The simulation has to step while the trigger is off, so that the exit is delivered
        // before the overlap can begin anew.
        host.RunFrames(3, 0.02f);
        trigger.Enabled = true;

        // The box sleeps meanwhile: waking it lets the simulation see the overlap again.
        box.GetComponent<Rigidbody>()!.WakeUp();
        host.RunSeconds(1f);
        Assert.Equal(["tenter:box", "texit:box", "tenter:box"], zoneLog.Events);
        // The box touched the ground all along, so switching the trigger must not disturb that
        // contact.
        Assert.Equal(["enter:box"], log.Events);
    }

    [Fact]
    public void GravityAndSolverIterationsFollowTheirSettingsAtRunTime()
    {
        GameObject box = Box(Vector3.Zero);
        var host = new GameHost();
        // Set after the body and the host exist, so the running simulation has to pick the change
        // up. A second at 5 m/s² gives about 5 m/s, and the range allows a little damping.
        Physics.Gravity = new Vector3(5f, 0f, 0f);
        Physics.DefaultSolverIterations = 60;
        host.RunSeconds(1f);
        Assert.InRange(box.GetComponent<Rigidbody>()!.Velocity.X, 4.8f, 5.05f);
        Assert.Equal(0f, box.Transform.Position.Y, 3);
        Assert.Equal(60, PhysicsWorld.Current!.J.SolverIterations.Item1);
        Physics.DefaultSolverIterations = 6;
        // A single frame is enough: the setting is carried over with the step, not only when the
        // world is created.
        host.RunFrames(1, 0.02f);
        Assert.Equal(6, PhysicsWorld.Current!.J.SolverIterations.Item1);
    }

    [Fact]
    public void ResetDropsTheSimulation()
    {
        Box(Vector3.Zero);
        // Adding a body creates the physics world, even with no host to step it.
        Assert.NotNull(World.Physics);
        Runtime.Reset();
        Assert.Null(World.Physics);
        // Before the reset this ray would have hit the box at the origin. Now it must find
        // nothing, and must cope with there being no world.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.Gravity);
    }

    [Fact]
    public void DebugDataDescribesCollidersWheelsAndStats()
    {
        Ground();
        GameObject box = Box(new Vector3(0, 2, 0));
        GameObject floater = Box(new Vector3(5, 10, 0), name: "floater");
        // Without gravity the floater stays at height 10, which keeps its wheel off the ground and
        // gives the lines their wheel-in-air colour.
        floater.GetComponent<Rigidbody>()!.UseGravity = false;
        var wheel = new GameObject("wheel");
        wheel.Transform.SetParent(floater.Transform, false);
        wheel.AddComponent<WheelCollider>();
        var host = new GameHost();
        host.RunFrames(2, 0.02f);
        var lines = new List<PhysicsDebug.Line>();
        PhysicsDebug.CollectLines(lines);
        Assert.Contains(lines, l => l.Color == PhysicsDebug.StaticColor);
        Assert.Contains(lines, l => l.Color == PhysicsDebug.DynamicColor);
        Assert.Contains(lines, l => l.Color == PhysicsDebug.WheelAirColor);
        PhysicsDebug.Stats stats = PhysicsDebug.GetStats();
        // The box and the floater; the wheel is a child of the floater and adds no body.
        Assert.Equal(2, stats.Bodies);
        Assert.Equal(1, stats.StaticColliders);
        Assert.True(stats.Steps >= 2);
        // The contacts are collected only now because the box, falling from 2, needs about 0.55 s
        // to reach the ground.
        host.RunSeconds(2f);
        var contacts = new List<PhysicsDebug.ContactMark>();
        PhysicsDebug.CollectContacts(contacts);
        Assert.NotEmpty(contacts);
    }
}
