using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>How one kind of desk piece looks, how big and heavy it is and what it pays.</summary>
internal sealed record PieceStyle(int Id, string Name, int Value, float Radius, float Thickness, Color Body, Color Face, Color Inlay, PieceShape Shape);

internal enum PieceShape
{
    Coin,
    Gem,
    Bar,
    Diamond,
}

/// <summary>
/// The pieces of the coin-pusher desk: coins, green coins, the slot coin and the valuables, each a heavy flat
/// body with its <see cref="ItemInfo"/>, and the stack models made of them. Coins are 26 cm across and 5 cm
/// thick on a table the size of a truck's bed, so they read well from the cabinet's front and stack stably.
/// </summary>
internal static class PusherPieces
{
    // Coin proportions and weight
    public const float CoinRadius = 0.13f;
    public const float CoinThickness = 0.05f;
    public const float CoinMass = 0.1f;
    private const int CoinSegments = 16;

    // Body behaviour: coins slide, then settle; they barely bounce.
    private const float PieceDrag = 0.05f;
    private const float PieceAngularDrag = 0.4f;

    // A stack's pieces hold together until this load (newtons) or the joint's time runs out.
    public const float StackBreakForce = 40f;

    private static readonly Color Gold = Color.FromBytes(255, 196, 36);
    private static readonly Color GoldLight = Color.FromBytes(255, 226, 96);
    private static readonly Color GoldDeep = Color.FromBytes(226, 150, 20);
    private static readonly Color Green = Color.FromBytes(60, 200, 96);
    private static readonly Color GreenLight = Color.FromBytes(150, 240, 150);

    /// <summary>Every piece kind, by item id; values rise with rarity.</summary>
    public static readonly PieceStyle[] Styles =
    [
        new(1, "slot coin", 1, 0.14f, 0.055f, Color.FromBytes(150, 70, 220), Color.FromBytes(200, 140, 255), Color.FromBytes(255, 220, 60), PieceShape.Coin),
        new(2, "coin", 100, CoinRadius, CoinThickness, Gold, GoldLight, GoldDeep, PieceShape.Coin),
        new(3, "red-heart coin", 150, CoinRadius, CoinThickness, Gold, GoldLight, Color.FromBytes(235, 60, 60), PieceShape.Coin),
        new(4, "big coin", 200, 0.145f, 0.055f, GoldDeep, Gold, Color.FromBytes(255, 140, 40), PieceShape.Coin),
        new(5, "silver coin", 300, 0.145f, 0.055f, Color.FromBytes(200, 210, 225), Color.FromBytes(240, 245, 255), Color.FromBytes(70, 150, 255), PieceShape.Coin),
        new(6, "crown coin", 500, 0.17f, 0.06f, Gold, GoldLight, Color.FromBytes(255, 90, 200), PieceShape.Coin),
        new(10, "green coin", 50, 0.13f, 0.05f, Green, GreenLight, Color.FromBytes(30, 150, 70), PieceShape.Coin),
        new(11, "green coin", 100, 0.145f, 0.055f, Green, GreenLight, Color.FromBytes(250, 250, 250), PieceShape.Coin),
        new(12, "green coin", 250, 0.17f, 0.06f, Green, GreenLight, Gold, PieceShape.Coin),
        new(100, "ruby", 1, 0.115f, 0.1f, Color.FromBytes(220, 30, 60), Color.FromBytes(255, 110, 130), Color.FromBytes(160, 10, 40), PieceShape.Gem),
        new(101, "gold bar", 1, 0.155f, 0.09f, GoldDeep, GoldLight, Gold, PieceShape.Bar),
        new(102, "diamond", 1, 0.115f, 0.135f, Color.FromBytes(120, 220, 255), Color.FromBytes(230, 250, 255), Color.FromBytes(60, 160, 240), PieceShape.Diamond),
    ];

    private static readonly Material PieceMaterial = new(Color.White, "pusher_piece");
    private static readonly Dictionary<int, Mesh> Meshes = [];
    private static readonly PhysicMaterial Metal = new("coin") { DynamicFriction = 0.32f, StaticFriction = 0.42f, Bounciness = 0.02f };

    static PusherPieces()
    {
        Runtime.RegisterReset(static () => Meshes.Clear(), 900);
    }

    public static PieceStyle? StyleFor(int id)
    {
        foreach (PieceStyle s in Styles)
        {
            if (s.Id == id)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>One piece as a live-ready tree: body, collider, <see cref="ItemInfo"/> and mesh.</summary>
    public static GameObject Build(PieceStyle s)
    {
        var root = new GameObject("Model/" + s.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Layer = PusherLayers.PushCoin };
        Rigidbody body = root.AddComponent<Rigidbody>();
        float area = s.Shape == PieceShape.Bar ? 1.2f : (s.Radius / CoinRadius) * (s.Radius / CoinRadius);
        body.Mass = CoinMass * area * (s.Thickness / CoinThickness);
        body.Drag = PieceDrag;
        body.AngularDrag = PieceAngularDrag;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        Collider collider;
        if (s.Shape == PieceShape.Bar)
        {
            BoxCollider box = root.AddComponent<BoxCollider>();
            box.Size = new Vector3(s.Radius * 2f, s.Thickness, s.Radius);
            collider = box;
        }
        else
        {
            CylinderCollider cyl = root.AddComponent<CylinderCollider>();
            cyl.Radius = s.Radius;
            cyl.Height = s.Thickness;
            cyl.Direction = 1;
            collider = cyl;
        }

        collider.SharedMaterial = Metal;
        ItemInfo info = root.AddComponent<ItemInfo>();
        info.itemId = s.Id;
        info.value = s.Value;
        info.body = body;

        if (!Meshes.TryGetValue(s.Id, out Mesh? mesh))
        {
            mesh = BuildMesh(s);
            Meshes[s.Id] = mesh;
        }

        MeshRenderer r = RoadPrefabs.AddMesh(root.Transform, "mesh", mesh, PieceMaterial, scenery: false);
        r.GameObject.Layer = PusherLayers.PushCoin;
        return root;
    }

    private static Mesh BuildMesh(PieceStyle s)
    {
        var mb = new MeshBuilder();
        float r = s.Radius, h = s.Thickness;
        switch (s.Shape)
        {
            case PieceShape.Coin:
                // Milled rim, a sunken field and a raised inlay on both faces.
                mb.AddCylinder(Vector3.Zero, r, h, s.Body, s.Face, CoinSegments);
                mb.AddCylinder(Vector3.Zero, r * 0.74f, h + 0.008f, s.Body, s.Body * 0.92f, CoinSegments);
                mb.AddCylinder(Vector3.Zero, r * 0.42f, h + 0.014f, s.Inlay, s.Inlay, 10);
                if (s.Id == 1)
                {
                    mb.AddBox(Vector3.Zero, new Vector3(r * 1.2f, h + 0.018f, r * 0.22f), s.Inlay);
                }

                break;
            case PieceShape.Gem:
                mb.AddCylinder(Vector3.Zero, r, h * 0.6f, s.Body, s.Face, 6);
                mb.AddFrustum(new Vector3(0, h * 0.4f, 0), r, r * 0.55f, h * 0.2f, s.Face, s.Face, 6);
                mb.AddFrustum(new Vector3(0, -h * 0.4f, 0), r * 0.55f, r, h * 0.2f, s.Inlay, s.Inlay, 6);
                break;
            case PieceShape.Bar:
                mb.AddBox(new Vector3(0, -h * 0.15f, 0), new Vector3(r * 2f, h * 0.7f, r), s.Body);
                mb.AddBox(new Vector3(0, h * 0.3f, 0), new Vector3(r * 1.7f, h * 0.4f, r * 0.75f), s.Face, s.Inlay, s.Body);
                break;
            case PieceShape.Diamond:
                mb.AddFrustum(new Vector3(0, h * 0.3f, 0), r, r * 0.6f, h * 0.4f, s.Face, s.Face, 8);
                mb.AddCone(new Vector3(0, -h * 0.2f, 0), r, h * 0.6f, s.Body, 8, MathUtil.FromEuler(180f, 0f, 0f));
                break;
        }

        return mb.ToMesh("pusher_piece_" + s.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
