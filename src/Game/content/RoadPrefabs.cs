using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Builds a road piece model (mesh, collider, path points and the other nodes) from its description.</summary>
internal static class RoadPrefabs
{
    // Path points every few metres; the last one sits on the end.
    public const float NavSpacing = 5f;

    // Half the truck's width plus a margin: how far the lateral offset may shift it.
    private const float OffsetMargin = 1.9f;

    // On a piece that turns, a long three-axle truck runs up to a metre and a half wide of its line at the turn's
    // speed (most in the banked hairpins): it may be shifted only this far, so that its wheels stay on the deck
    // (the traffic keeps its lanes, and the hazards their places).
    private const float TurnOffset = 1.9f;

    // Tree anchors beside the road
    private const float TreeSpacing = 11f;

    public const string RoadTag = "Road";

    private static readonly Material RoadMaterial = new(Color.FromBytes(96, 104, 120), "road");
    private static readonly Material DecoMaterial = new(Color.White, "road_deco");

    public static GameObject Build(RoadDesc desc)
    {
        List<RoadFrame> frames = RoadCenterLine.Sample(desc);
        var root = new GameObject(desc.Name);
        RoadInfo info = root.AddComponent<RoadInfo>();

        MeshRenderer surface = AddMesh(root.Transform, "road_surface", RoadMeshes.Surface(frames, desc.Name + "_surface"), RoadMaterial);
        AddMeshCollider(surface.GameObject, RoadMeshes.Collider(frames, desc.Name + "_collider"));
        MeshRenderer deco = AddMesh(root.Transform, "road_deco", RoadMeshes.Decoration(frames, desc.Name + "_deco", true, desc), DecoMaterial);

        // The deck itself throws no shadow worth its cost (the ground lies far below); the trucks' shadows
        // still fall on it.
        surface.CastShadows = false;
        deco.CastShadows = false;
        info.renderers = [surface];

        RoadFrame first = frames[0], last = frames[^1];
        info.start = Node(root.Transform, "start", first.Position, first.Rotation);
        info.end = Node(root.Transform, "end", last.Position, last.Rotation);
        info.navPoints = NavNodes(root.Transform, "navPoints", frames, NavSpacing);
        float minHalf = frames.Min(f => f.HalfWidth);
        bool bridge = frames.Any(f => f.Bridge);
        info.offsetWidth = bridge ? 0f : MathF.Max(0f, minHalf - OffsetMargin);
        if (Array.Exists(desc.Spans, s => s.Turn != 0f))
        {
            info.truckOffsetCap = TurnOffset;
        }

        info.straightAndLevel = Array.TrueForAll(desc.Spans, s => s.Turn == 0f && s.Rise == 0f && s.BankTo == 0f && s.Feature == SpanFeature.None);
        info.kicker = Array.Exists(desc.Spans, s => s.Feature == SpanFeature.Jump);
        info.camFollowType = desc.CamFollowType;
        info.drag = desc.Drag;
        info.noCoin = desc.NoCoin;
        info.useFrontRoadCameraForward = false;
        RoadFrame mid = frames[frames.Count / 2];
        info.staticCameraPos = Node(root.Transform, "staticCameraPos", mid.Position + (mid.Right * 16f) + (Vector3.UnitY * 9f), mid.Rotation);

        if (desc.Traffic)
        {
            info.aiNavPoints = NavNodes(root.Transform, "aiNavPoints", frames, NavSpacing);
            RoadFrame a = FrameAt(frames, 2f), b = FrameAt(frames, last.S - 2f);
            info.aiInitTrans = Node(root.Transform, "aiInitTrans", a.Position, a.Rotation);
            info.aiEndTrans = Node(root.Transform, "aiEndTrans", b.Position, MathUtil.LookRotation(-b.Forward, b.Up));
            TrafficContent.Arm(root, info, last.S);
        }

        info.treeRoots = TreeAnchors(root.Transform, frames, desc.Name);
        return root;
    }

    /// <summary>Path point nodes every <paramref name="spacing"/> metres, the last on the end.</summary>
    public static Transform[] NavNodes(Transform root, string groupName, List<RoadFrame> frames, float spacing)
    {
        Transform group = Node(root, groupName, Vector3.Zero, Quaternion.Identity);
        List<RoadFrame> at = NavFrames(frames, spacing);
        var nodes = new Transform[at.Count];
        for (int i = 0; i < at.Count; i++)
        {
            nodes[i] = Node(group, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), at[i].Position, at[i].Rotation);
        }

        return nodes;
    }

    /// <summary>Frames of the path points: evenly spread, about <paramref name="spacing"/> apart, the last on the end.</summary>
    public static List<RoadFrame> NavFrames(List<RoadFrame> frames, float spacing)
    {
        float total = frames[^1].S;
        int count = Math.Max(1, (int)MathF.Round(total / spacing));
        var list = new List<RoadFrame>(count);
        for (int i = 0; i < count; i++)
        {
            list.Add(i == count - 1 ? frames[^1] : FrameAt(frames, total * (i + 1) / count));
        }

        return list;
    }

    public static RoadFrame FrameAt(List<RoadFrame> frames, float s)
    {
        foreach (RoadFrame f in frames)
        {
            if (f.S >= s)
            {
                return f;
            }
        }

        return frames[^1];
    }

    private static Transform TreeAnchors(Transform root, List<RoadFrame> frames, string seedName)
    {
        Transform group = Node(root, "treeRoots", Vector3.Zero, Quaternion.Identity);
        var rnd = new Random(StableHash(seedName));
        float next = rnd.NextSingle() * TreeSpacing;
        int n = 0;
        foreach (RoadFrame f in frames)
        {
            if (f.S < next)
            {
                continue;
            }

            next = f.S + (TreeSpacing * (0.6f + (rnd.NextSingle() * 0.8f)));
            int side = rnd.Next(2) == 0 ? -1 : 1;
            float dist = f.HalfWidth + 7f + (rnd.NextSingle() * 14f);
            Vector3 flatRight = Vector3.Normalize(new Vector3(f.Right.X, 0, f.Right.Z));
            Vector3 p = f.Position + (flatRight * side * dist);
            Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.NextSingle() * MathF.Tau);
            Node(group, "tree" + n++, p, yaw);
        }

        return group;
    }

    internal static int StableHash(string s)
    {
        unchecked
        {
            int h = 23;
            foreach (char c in s)
            {
                h = (h * 31) + c;
            }

            return h & 0x7fffffff;
        }
    }

    public static Transform Node(Transform parent, string name, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go.Transform;
    }

    /// <summary>A child with the mesh and material; scenery (the default) is static so the backend may batch it.</summary>
    public static MeshRenderer AddMesh(Transform parent, string name, Mesh mesh, Material material, bool scenery = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.Static = scenery;
        return r;
    }

    public static void AddMeshCollider(GameObject go, Mesh mesh)
    {
        go.Tag = RoadTag;
        go.AddComponent<MeshCollider>().SharedMesh = mesh;
    }
}
