using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Engine.Tests.PhysicsLayer;

/// <summary>
/// Contacts between objects instantiated from templates, the way the level builds its road: every piece, prop and
/// goods body is a clone, and its root is moved into place after the clone is made.
/// </summary>
public class ClonedContentTests
{
    public ClonedContentTests() => Runtime.Reset();

    private static GameObject Template(string name, Action<GameObject> build)
    {
        using (World.BeginTemplate())
        {
            var go = new GameObject(name);
            build(go);
            return go;
        }
    }

    [Fact]
    public void ClonedBodiesHearEveryTriggerAndGroundTheyMeetWhileOtherClonesTouch()
    {
        GameObject roadT = Template("road", go =>
        {
            var mesh = new GameObject("road_mesh");
            mesh.Transform.SetParent(go.Transform, false);
            mesh.AddComponent<MeshCollider>().SharedMesh = PhysicsTestKit.Plane(6f);
            var pad = new GameObject("pad");
            pad.Transform.SetParent(go.Transform, false);
            pad.Transform.LocalPosition = new Vector3(3f, 0.5f, 0f);
            BoxCollider box = pad.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 1f, 2f);
            box.IsTrigger = true;
            pad.AddComponent<ContactLog>();
        });
        GameObject crateT = Template("crate", go =>
        {
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            go.AddComponent<Rigidbody>().Mass = 1f;
            go.AddComponent<ContactLog>();
        });

        // Two road pieces, each moved into place after it joined the scene, as the road builder does.
        GameObject roadA = EngineObject.Instantiate(roadT);
        GameObject roadB = EngineObject.Instantiate(roadT);
        var host = new GameHost();
        host.RunFrames(2);
        roadA.Transform.Position = new Vector3(-20f, 0f, 0f);
        roadB.Transform.SetPositionAndRotation(new Vector3(20f, 1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));

        // A first crate comes to rest on piece A's road mesh (a contact that stays on).
        GameObject first = EngineObject.Instantiate(crateT, new Vector3(-22f, 0.6f, 0f), Quaternion.Identity);
        host.RunSeconds(1.5f);
        Assert.Equal(["enter:road_mesh"], first.GetComponent<ContactLog>()!.Events);

        // A second crate lands on piece B's mesh and is pushed through piece B's pad.
        Vector3 padB = roadB.Transform.Find("pad")!.Position;
        GameObject second = EngineObject.Instantiate(crateT, padB + new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        host.RunSeconds(1.5f);

        ContactLog secondLog = second.GetComponent<ContactLog>()!;
        Assert.Contains("tenter:pad", secondLog.Events);
        Assert.Contains("enter:road_mesh", secondLog.Events);
        Assert.Equal(["tenter:crate(Clone)"], roadB.Transform.Find("pad")!.GetComponent<ContactLog>()!.Events);
        Assert.Empty(roadA.Transform.Find("pad")!.GetComponent<ContactLog>()!.Events);
        Assert.Equal(["enter:road_mesh"], first.GetComponent<ContactLog>()!.Events);
    }
}
