/*
 * Checks the scene queries: rays, sphere casts and overlaps, with their filters by layer, trigger
 * and distance. Most tests line up walls along +z with the Wall helper and shoot a ray from the
 * origin at mid-height, so the expected distances follow from the wall positions. Many of them
 * query without running a frame, which means that colliders must be visible to queries as soon as
 * they exist. Where a body has to move first, a GameHost steps the world.
 */
using System.Numerics;
using SteadyHaul.Engine;
using static SteadyHaul.Engine.Tests.PhysicsLayer.PhysicsTestKit;

namespace SteadyHaul.Engine.Tests.PhysicsLayer;

public class QueryTests
{
    public QueryTests() => Runtime.Reset();

    /// <summary>
    /// A static wall 4 wide, 2 high and 0.2 thick that stands on y = 0. Its near face is at z -
    /// 0.1, so a ray from z = 0 at a wall at 5 travels 4.9.
    /// </summary>
    private static GameObject Wall(string name, float z, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(0, 1, z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 2, 0.2f);
        box.IsTrigger = trigger;
        return go;
    }

    [Fact]
    public void RayReportsNearestHitWithPointNormalAndDistance()
    {
        Wall("near", 5f);
        Wall("far", 9f);
        // The direction has length 3 on purpose: the distance must come back in world units, as
        // 4.9, and not as a multiple of the direction.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ * 3f, out RaycastHit hit));
        Assert.Equal("near", hit.Collider.Name);
        Assert.Equal(4.9f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 1, 4.9f), hit.Point);
        Assert.True(hit.Normal.Z < -0.99f);
        Assert.Null(hit.Rigidbody);
        Assert.Same(hit.Collider.Transform, hit.Transform);
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 4f));
    }

    [Fact]
    public void ReservedRoomLeavesNothingBehindAndLaterShapesAllocateNoNodes()
    {
        Wall("first", 3f);
        // No host runs in this test, so the new colliders are pushed into the physics world by
        // hand before the tree's internals are read.
        Physics.SyncTransforms();
        Physics.ReserveShapes(600);
        var tree = PhysicsWorld.Current!.J.DynamicTree;
        int nodes = tree.Nodes.Length;
        Assert.Equal(1, tree.Proxies.Count);
        // A binary tree with 600 leaves has 599 inner nodes, 1199 in all. The single proxy checked
        // above is the first wall, so the reserve itself left no shapes.
        Assert.True(nodes >= (2 * 600) - 1, "nodes " + nodes);

        for (int i = 0; i < 500; i++)
        {
            Wall("w" + i, 10f + i);
        }

        Physics.SyncTransforms();
        // An unchanged array length shows that 500 more walls fitted into the reserved room
        // without the array growing.
        Assert.Equal(nodes, tree.Nodes.Length);
        Assert.Equal(501, tree.Proxies.Count);
        Assert.True(Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out RaycastHit hit, 100f));
        Assert.Equal("first", hit.Collider.Name);
        // This ray is far from every wall, so a hit could only be something that reserving had
        // left behind.
        Assert.False(Physics.Raycast(new Vector3(-1e6f, -1e6f, -1e6f) + Vector3.UnitX, -Vector3.UnitX, 10f));
    }

    [Fact]
    public void LayerMaskedRayIgnoresOtherLayers()
    {
        LayerMask.Define(9, "Click");
        Wall("scenery", 3f);
        Wall("button", 6f, layer: 9);
        int click = LayerMask.GetMask("Click");
        // The scenery at 3 is nearer but off the mask. The button's near face is at 5.9, which is
        // also why the ray of length 5 further down misses.
        Assert.True(Physics.Raycast(new Ray(Vector3.UnitY, Vector3.UnitZ * 2f), out RaycastHit hit, 100f, click));
        Assert.Equal("button", hit.Collider.Name);
        Assert.Equal(5.9f, hit.Distance, 3);
        Assert.False(Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, 5f, click));
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, true, "zone")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "wall")]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "zone")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "wall")]
    public void TriggersAreHitOnlyWhenAsked(QueryTriggerInteraction mode, bool globalHits, string expected)
    {
        // The trigger stands in front of the solid wall, so the name that is hit tells whether
        // triggers counted. The Ignore row keeps the global switch on to show that an explicit
        // mode wins over it.
        Physics.QueriesHitTriggers = globalHits;
        Wall("zone", 2f, trigger: true);
        Wall("wall", 4f);
        Assert.True(Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out RaycastHit hit, 10f, Physics.DefaultRaycastLayers, mode));
        Assert.Equal(expected, hit.Collider.Name);
    }

    [Fact]
    public void IgnoreRaycastLayerIsLeftOutByDefault()
    {
        Wall("hidden", 2f, layer: 2);
        Wall("wall", 4f);
        Assert.True(Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("wall", hit.Collider.Name);
        Assert.True(Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out hit, 10f, Physics.AllLayers));
        Assert.Equal("hidden", hit.Collider.Name);
    }

    [Fact]
    public void RaycastAllListsEveryColliderNearestFirst()
    {
        Wall("b", 6f);
        Wall("a", 3f);
        Wall("c", 9f);
        // The walls are created out of order, so a sorted result cannot come from creation order.
        // The near face of c is at 8.9, past the limit of 8.
        RaycastHit[] hits = Physics.RaycastAll(Vector3.UnitY, Vector3.UnitZ, 8f);
        Assert.Equal(["a", "b"], hits.Select(h => h.Collider.Name));
        var buffer = new RaycastHit[1];
        // All three walls are within 20, but the buffer holds one: the count is capped at its
        // length and the nearest hit is the one kept.
        Assert.Equal(1, Physics.RaycastNonAlloc(Vector3.UnitY, Vector3.UnitZ, buffer, 20f));
        Assert.Equal("a", buffer[0].Collider.Name);
    }

    [Fact]
    public void RayHitsMeshGroundAndBodiesAfterTheyMove()
    {
        MeshGround();
        GameObject box = Box(new Vector3(3, 0.5f, 0));
        var host = new GameHost();
        // The mesh has grid lines every 10 units through the origin and a diagonal where x equals
        // z. This point avoids them, so the ray meets the inside of a triangle and not a shared
        // edge.
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5, 0.7f), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Equal("mesh", hit.Collider.Name);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.99f);

        box.Transform.Position = new Vector3(0.3f, 0.5f, 0.7f);
        // One step carries the written transform over to the body, after which the same ray must
        // find the box instead of the mesh.
        host.RunFrames(1, 0.02f);
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5, 0.7f), -Vector3.UnitY, out hit, 10f));
        Assert.Same(box.GetComponent<Rigidbody>(), hit.Rigidbody);
        Assert.Same(box.Transform, hit.Transform);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TurnedAndOffsetChildCollidersSitWhereTheirTransformsSay(bool underBody)
    {
        Physics.Gravity = Vector3.Zero;
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(1, 0, 0);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        if (underBody)
        {
            // With a body on the root, the beam becomes part of a compound shape next to the small
            // sphere; without it, the beam is a static collider. Both must end up in the same
            // place.
            root.AddComponent<Rigidbody>().IsKinematic = true;
            root.AddComponent<SphereCollider>().Radius = 0.1f;
        }

        var beam = new GameObject("beam");
        beam.Transform.SetParent(root.Transform, false);
        // The root's quarter turn about Y maps local -z to world -x, so the beam's origin lands on
        // the world origin.
        beam.Transform.LocalPosition = new Vector3(0, 0, -1f);
        beam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30f * MathUtil.Deg2Rad);
        var box = beam.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 0.2f, 0.2f);
        box.Center = new Vector3(0.5f, 0, 0);

        // Where the transforms put the beam's top face at a point 0.3 along it past its centre.
        Vector3 probe = beam.Transform.TransformPoint(new Vector3(0.8f, 0.1f, 0f));
        // The probe lies on the tilted top face: 0.8 is the box centre 0.5 plus 0.3, and 0.1 is
        // half the height. A ray straight down through it must therefore hit at the probe's own
        // height.
        Assert.True(Physics.Raycast(probe + new Vector3(0, 3, 0), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Equal("beam", hit.Collider.Name);
        Assert.Equal(probe.Y, hit.Point.Y, 2);
    }

    [Fact]
    public void OverlapSphereFindsTouchingCollidersOnTheMask()
    {
        LayerMask.Define(10, "Coin");
        GameObject near = Box(new Vector3(1.2f, 0, 0), name: "near");
        near.Layer = 10;
        // The nearest point of this box is (1.4, 1.4, 0), about 1.98 away, so it is outside the
        // sphere although its layer is on the mask.
        GameObject corner = Box(new Vector3(1.9f, 1.9f, 0), name: "corner");
        corner.Layer = 10;
        Box(new Vector3(-1.2f, 0, 0), name: "other");
        Physics.Gravity = Vector3.Zero;
        Collider[] found = Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.GetMask("Coin"));
        Assert.Equal(["near"], found.Select(c => c.Name));
        // Without the mask the box on the other side counts too; both have their nearest face 0.7
        // from the centre.
        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 1f).Length);
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 10, 0), 1f));
    }

    [Fact]
    public void SphereCastStopsWhereTheSphereTouches()
    {
        Wall("wall", 5f);
        Assert.True(Physics.SphereCast(new Vector3(1.9f, 1, 0), 0.5f, Vector3.UnitZ, out RaycastHit hit, 10f));
        Assert.Equal("wall", hit.Collider.Name);
        // The wall's near face is at 4.9 and the sphere touches it one radius earlier, at 4.4.
        Assert.Equal(4.4f, hit.Distance, 2);
        // The wall ends at x = 2, which is 0.6 from this path and more than the radius of 0.5.
        Assert.False(Physics.SphereCast(new Vector3(2.6f, 1, 0), 0.5f, Vector3.UnitZ, out _, 10f));
    }
}
