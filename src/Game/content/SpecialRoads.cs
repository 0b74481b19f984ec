/*
 * Builds two special road pieces from catalogue entries, sharing one private builder. That builder
 * makes the ordinary road, replaces its path points, then adds the stop trigger, the way back and
 * a sign gantry. The coin-pusher road then gets its table and a camera point, both placed relative
 * to the same model node.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The trailer road and the coin-pusher road: straight pieces with their stop points.</summary>
internal static class SpecialRoads
{
    private static readonly Material Deco = new(Color.White, "special_deco");

    public static GameObject TruckRoad() => Build(RoadCatalog.TruckRoad, "truckTrigger", Color.FromBytes(255, 176, 46));

    public static GameObject PushCoinRoad()
    {
        GameObject root = Build(RoadCatalog.PushCoinRoad, "pushCoinTrigger", Color.FromBytes(255, 214, 70));
        RoadInfo info = root.GetComponent<RoadInfo>()!;
        Transform t = root.Transform;
        // Turned to face -X, back across the road. The node must exist before the next two calls,
        // which build the table under it and work out the camera pose from it.
        info.pushCoinModel = RoadPrefabs.Node(t, "pushCoinModel", new Vector3(12f, 0f, 26f), MathUtil.LookRotation(-Vector3.UnitX));
        PusherTable.Build(info.pushCoinModel);
        (Vector3 cam, Quaternion look) = PusherTable.CameraPose(info.pushCoinModel);
        info.pushCoinCameraLookPoint = RoadPrefabs.Node(t, "pushCoinCameraLookPoint", cam, look);
        return root;
    }

    /// <summary>
    /// A 50 m straight with exactly two path points (the stop's way back onto the road is inserted between
    /// them), a trigger whose children are the stop points, and "levelPoint" leading back onto the road.
    /// </summary>
    private static GameObject Build(string name, string triggerName, Color signColour)
    {
        RoadCatalog.TryGet(name, out RoadDesc desc);
        GameObject root = RoadPrefabs.Build(desc);
        RoadInfo info = root.GetComponent<RoadInfo>()!;
        Transform t = root.Transform;
        // The generated points go at once, before the array that refers to them is replaced; their
        // parent stays and takes the two new ones.
        foreach (Transform old in info.navPoints)
        {
            EngineObject.DestroyImmediate(old.GameObject);
        }

        Transform nav = t.Find("navPoints")!;
        // The second point copies the pose of the road's end, so the path finishes exactly where
        // the next piece joins.
        info.navPoints = [RoadPrefabs.Node(nav, "1", new Vector3(0, 0, 4f), Quaternion.Identity), RoadPrefabs.Node(nav, "2", info.end.Position, info.end.Rotation)];
        info.offsetWidth = 0f;
        info.noCoin = true;

        var trigger = new GameObject(triggerName);
        trigger.Transform.SetParent(t, false);
        trigger.Transform.LocalPosition = new Vector3(0, 0, 10f);
        BoxCollider box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(9f, 5f, 2f);
        box.Center = new Vector3(0, 2.5f, 0);
        box.IsTrigger = true;
        // Placed relative to the trigger, so the stop lies at 10 + 14 = 24 m along the road, the
        // same distance as the gantry below. Move one and the others must follow.
        RoadPrefabs.Node(trigger.Transform, "stop", new Vector3(0, 0, 14f), Quaternion.Identity);

        Transform level = RoadPrefabs.Node(t, "levelPoint", Vector3.Zero, Quaternion.Identity);
        // The way back starts 10 m past the stop, at 34 m, and runs on to 44 m.
        RoadPrefabs.Node(level, "1", new Vector3(0, 0, 34f), Quaternion.Identity);
        RoadPrefabs.Node(level, "2", new Vector3(0, 0, 44f), Quaternion.Identity);

        // A sign gantry over the stop.
        var mb = new MeshBuilder();
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            mb.AddBox(new Vector3(side * 5.2f, 3f, 24f), new Vector3(0.4f, 6f, 0.4f), Color.FromBytes(245, 245, 245));
        }

        // The board spans 5.5 to 6.9 m in height, so it overlaps the 6 m posts; at 11 m it is just
        // wider than their outer faces, 10.8 m apart.
        mb.AddBox(new Vector3(0, 6.2f, 24f), new Vector3(11f, 1.4f, 0.4f), signColour);
        RoadPrefabs.AddMesh(t, "stop_gantry", mb.ToMesh(name + "_gantry"), Deco);
        return root;
    }
}
