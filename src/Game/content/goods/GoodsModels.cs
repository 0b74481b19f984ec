using System.Collections.Immutable;
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The kind of pieces a lost goods breaks into.</summary>
internal enum DebrisShape
{
    Cube,
    Drop,
    Shard,
    Chip,
}

/// <summary>The body a goods rides on: what it does when the bed moves under it.</summary>
internal enum GoodsBody
{
    /// <summary>A box in its cell: slides as a whole, tips only when kicked.</summary>
    Crate,

    /// <summary>An upright drum: tall on a small foot, it tips in turns and on bumps.</summary>
    Drum,

    /// <summary>A long round body lying along the bed: rolls across it.</summary>
    Roll,

    /// <summary>A ball: rolls every way and bounces.</summary>
    Ball,
}

/// <summary>How a goods feels in the bed: its body, its grip on the bed and how much it bounces.</summary>
internal readonly record struct GoodsFeel(GoodsBody Body, float Friction, float Bounce);

/// <summary>How a goods model looks, how big its grid cell is, how heavy it is and how it rides.</summary>
internal sealed record GoodsStyle(
    string Name,
    Vector3 Size,
    float Mass,
    bool RandomColor,
    Color Debris,
    Color DebrisAlt,
    DebrisShape DebrisShape,
    Action<MeshBuilder, Vector3> Shape)
{
    public GoodsFeel Feel { get; init; } = new(GoodsBody.Crate, 0.5f, 0f);
}

/// <summary>Low-poly goods models: one look per goods row, sized to the truck beds' grid.</summary>
internal static class GoodsModels
{
    private static readonly Material Body = new(Color.White, "goods");
    private static readonly Material Glass = new(new Color(1f, 1f, 1f, 0.55f), "goods_glass") { Transparent = true };
    private static readonly Dictionary<string, Mesh> Meshes = [];

    // Cardboard
    private static readonly Color Card = Color.FromBytes(250, 250, 250);
    private static readonly Color CardEdge = Color.FromBytes(226, 226, 226);
    private static readonly Color Tape = Color.FromBytes(205, 190, 160);

    // Timber
    private static readonly Color Plank = Color.FromBytes(206, 152, 92);
    private static readonly Color PlankDark = Color.FromBytes(160, 108, 60);
    private static readonly Color Bark = Color.FromBytes(122, 82, 50);
    private static readonly Color Rings = Color.FromBytes(236, 198, 140);

    // How each kind rides: boxes slide, barrels tip, melons roll and bounce, glass and eggs are light and lively,
    // logs roll across the bed. A sensible driver keeps them all; speed over a bump or through a turn does not.
    private static readonly GoodsFeel BoxFeel = new(GoodsBody.Crate, 0.5f, 0.05f);
    private static readonly GoodsFeel BarrelFeel = new(GoodsBody.Drum, 0.45f, 0.1f);
    private static readonly GoodsFeel MelonFeel = new(GoodsBody.Ball, 0.5f, 0.35f);
    private static readonly GoodsFeel GlassFeel = new(GoodsBody.Crate, 0.4f, 0.3f);
    private static readonly GoodsFeel TntFeel = new(GoodsBody.Crate, 0.42f, 0.1f);
    private static readonly GoodsFeel EggFeel = new(GoodsBody.Crate, 0.38f, 0.45f);
    private static readonly GoodsFeel LogFeel = new(GoodsBody.Roll, 0.4f, 0.05f);

    // A melon's cell is as wide as its ball, so that the beds take a whole load of them in one layer where they
    // can: a ball resting on a ball rolls off at the first pull away.
    public static readonly ImmutableArray<GoodsStyle> Styles =
    [
        new("goods_box", new Vector3(0.9f, 0.7f, 1.0f), 20f, true, Color.FromBytes(196, 150, 100), Color.FromBytes(240, 220, 180), DebrisShape.Chip, CardboardBox) { Feel = BoxFeel },
        new("goods_barrel", new Vector3(0.8f, 1.1f, 0.8f), 60f, true, Color.FromBytes(40, 36, 44), Color.FromBytes(90, 80, 70), DebrisShape.Drop, Barrel) { Feel = BarrelFeel },
        new("goods_watermelon", new Vector3(0.76f, 0.75f, 0.76f), 12f, false, Color.FromBytes(235, 60, 70), Color.FromBytes(70, 160, 60), DebrisShape.Drop, Watermelon) { Feel = MelonFeel },
        new("goods_glass", new Vector3(0.95f, 0.9f, 1.5f), 18f, false, Color.FromBytes(170, 225, 250), Color.FromBytes(240, 250, 255), DebrisShape.Shard, GlassCrate) { Feel = GlassFeel },
        new("goods_tnt", new Vector3(0.95f, 0.75f, 1.5f), 40f, false, Color.FromBytes(255, 150, 40), Color.FromBytes(220, 40, 40), DebrisShape.Cube, TntCrate) { Feel = TntFeel },
        new("goods_eggs", new Vector3(0.9f, 0.45f, 1.0f), 4f, false, Color.FromBytes(255, 250, 235), Color.FromBytes(255, 200, 60), DebrisShape.Drop, EggTray) { Feel = EggFeel },
        new("goods_log", new Vector3(0.65f, 0.65f, 2.8f), 90f, false, Color.FromBytes(160, 110, 64), Color.FromBytes(236, 198, 140), DebrisShape.Chip, Log) { Feel = LogFeel },
    ];

    /// <summary>The style of a model name; a name no style lists gets a painted crate, stable for the name.</summary>
    public static GoodsStyle StyleFor(string name)
    {
        foreach (GoodsStyle s in Styles)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        int h = RoadPrefabs.StableHash(name);
        Color tint = Color.FromBytes((byte)(90 + (h % 150)), (byte)(90 + (h / 7 % 150)), (byte)(90 + (h / 49 % 150)));
        return new GoodsStyle(name, new Vector3(0.9f, 0.8f, 0.9f), 25f, false, tint, Plank, DebrisShape.Chip,
            (mb, size) => PaintedCrate(mb, size, tint));
    }

    public static GameObject Build(GoodsStyle s)
    {
        var root = new GameObject(s.Name);
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = s.Mass;
        AddBody(root, s);

        if (!Meshes.TryGetValue(s.Name, out Mesh? mesh))
        {
            var mb = new MeshBuilder();
            s.Shape(mb, s.Size);
            mesh = mb.ToMesh(s.Name);
            Meshes[s.Name] = mesh;
        }

        RoadPrefabs.AddMesh(root.Transform, "model", mesh, Body, scenery: false);
        if (s.Name == "goods_glass")
        {
            RoadPrefabs.AddMesh(root.Transform, "panes", GlassPanes(s.Size), Glass, scenery: false).CastShadows = false;
        }

        GoodsInfo info = root.AddComponent<GoodsInfo>();
        info.width = s.Size.X;
        info.high = s.Size.Y;
        info.len = s.Size.Z;
        info.RandomColor = s.RandomColor;
        return root;
    }

    /// <summary>The collider of the goods' body, sized to its cell, with its grip and bounce.</summary>
    private static void AddBody(GameObject root, GoodsStyle s)
    {
        Collider c;
        switch (s.Feel.Body)
        {
            case GoodsBody.Drum:
                CylinderCollider drum = root.AddComponent<CylinderCollider>();
                drum.Radius = s.Size.X * 0.5f;
                drum.Height = s.Size.Y;
                c = drum;
                break;
            case GoodsBody.Roll:
                CapsuleCollider roll = root.AddComponent<CapsuleCollider>();
                roll.Direction = 2;
                roll.Radius = s.Size.X * 0.5f;
                roll.Height = s.Size.Z;
                c = roll;
                break;
            case GoodsBody.Ball:
                SphereCollider ball = root.AddComponent<SphereCollider>();
                ball.Radius = MathF.Min(s.Size.X, s.Size.Y) * 0.5f;
                c = ball;
                break;
            default:
                BoxCollider box = root.AddComponent<BoxCollider>();
                box.Size = s.Size;
                c = box;
                break;
        }

        c.Material = new PhysicMaterial(s.Name)
        {
            DynamicFriction = s.Feel.Friction,
            StaticFriction = s.Feel.Friction,
            Bounciness = s.Feel.Bounce,
        };
    }

    // ---- shapes (centred on the object's origin, y up) ----

    private static void CardboardBox(MeshBuilder mb, Vector3 s)
    {
        mb.AddBox(Vector3.Zero, s, Card, CardEdge, CardEdge);
        // Tape over the lid and down both ends, and a label.
        mb.AddBox(new Vector3(0, s.Y / 2f, 0), new Vector3(0.18f, 0.02f, s.Z + 0.02f), Tape);
        mb.AddBox(new Vector3(0, s.Y * 0.25f, s.Z / 2f), new Vector3(0.18f, s.Y / 2f, 0.02f), Tape);
        mb.AddBox(new Vector3(0, s.Y * 0.25f, -s.Z / 2f), new Vector3(0.18f, s.Y / 2f, 0.02f), Tape);
        mb.AddBox(new Vector3(s.X / 2f, 0.05f, -0.12f), new Vector3(0.02f, 0.2f, 0.3f), Color.FromBytes(255, 255, 255));
        mb.AddBox(new Vector3(s.X / 2f + 0.005f, 0.1f, -0.12f), new Vector3(0.02f, 0.04f, 0.22f), Color.FromBytes(60, 60, 70));
    }

    private static void Barrel(MeshBuilder mb, Vector3 s)
    {
        float r = s.X / 2f;
        Color drum = Color.FromBytes(240, 240, 240);
        Color rim = Color.FromBytes(200, 200, 206);
        mb.AddCylinder(Vector3.Zero, r * 0.96f, s.Y, drum, rim, 12);
        foreach (float y in (ReadOnlySpan<float>)[-0.45f, -0.15f, 0.15f, 0.45f])
        {
            mb.AddCylinder(new Vector3(0, y * s.Y, 0), r, 0.05f, rim, rim, 12);
        }

        mb.AddCylinder(new Vector3(r * 0.45f, s.Y / 2f + 0.01f, 0), 0.07f, 0.04f, Color.FromBytes(60, 60, 66), 8);
        mb.AddBox(new Vector3(0, 0, r * 0.97f), new Vector3(0.3f, 0.3f, 0.02f), Color.FromBytes(255, 220, 60));
    }

    private static void Watermelon(MeshBuilder mb, Vector3 s)
    {
        Color rind = Color.FromBytes(46, 128, 52);
        Color stripe = Color.FromBytes(24, 80, 34);
        // An oval melon: a sphere squashed to the cell, with darker stripes round its long axis.
        var melon = new MeshBuilder().AddSphere(Vector3.Zero, 0.5f, rind, 12, 8).ToMesh("melon_part");
        mb.AddMesh(melon, Matrix4x4.CreateScale(s.X * 0.95f, s.Y, s.Z * 0.98f), Color.White);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            Vector3 p = Vector3.Transform(new Vector3(0, s.Y * 0.47f, 0), q);
            mb.AddBox(p, new Vector3(0.08f, 0.04f, s.Z * 0.75f), stripe, q);
        }

        mb.AddCylinder(new Vector3(0, 0, s.Z * 0.5f), 0.03f, 0.1f, Color.FromBytes(110, 80, 40), 6, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
    }

    private static void CrateFrame(MeshBuilder mb, Vector3 s, Color plank, Color dark)
    {
        float t = 0.08f;
        Vector3 h = s / 2f;
        // Corner posts and edge slats.
        foreach (int x in (ReadOnlySpan<int>)[-1, 1])
        {
            foreach (int z in (ReadOnlySpan<int>)[-1, 1])
            {
                mb.AddBox(new Vector3(x * (h.X - (t / 2f)), 0, z * (h.Z - (t / 2f))), new Vector3(t, s.Y, t), dark);
            }

            foreach (int y in (ReadOnlySpan<int>)[-1, 1])
            {
                mb.AddBox(new Vector3(x * (h.X - (t / 2f)), y * (h.Y - (t / 2f)), 0), new Vector3(t, t, s.Z), plank);
                mb.AddBox(new Vector3(0, y * (h.Y - (t / 2f)), x * (h.Z - (t / 2f))), new Vector3(s.X, t, t), plank);
            }
        }
    }

    private static void GlassCrate(MeshBuilder mb, Vector3 s)
    {
        CrateFrame(mb, s, Plank, PlankDark);
        // Diagonal braces on the long sides and a fragile sign.
        float ang = MathF.Atan2(s.Y, s.Z);
        foreach (int x in (ReadOnlySpan<int>)[-1, 1])
        {
            mb.AddBox(new Vector3(x * (s.X / 2f - 0.04f), 0, 0), new Vector3(0.06f, 0.08f, MathF.Sqrt((s.Y * s.Y) + (s.Z * s.Z)) * 0.9f), Plank,
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, ang * x));
        }

        mb.AddBox(new Vector3(0, s.Y / 2f + 0.005f, 0), new Vector3(0.34f, 0.02f, 0.34f), Color.FromBytes(230, 50, 50));
        mb.AddBox(new Vector3(0, s.Y / 2f + 0.012f, 0), new Vector3(0.08f, 0.02f, 0.26f), Color.FromBytes(255, 255, 255));
    }

    private static Mesh GlassPanes(Vector3 s)
    {
        string key = "goods_glass_panes";
        if (Meshes.TryGetValue(key, out Mesh? m))
        {
            return m;
        }

        var mb = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            float z = -s.Z * 0.3f + (i * s.Z * 0.2f);
            mb.AddBox(new Vector3(0, -0.02f, z), new Vector3(s.X * 0.75f, s.Y * 0.8f, 0.03f), Color.FromBytes(170, 225, 250));
        }

        m = mb.ToMesh(key);
        Meshes[key] = m;
        return m;
    }

    private static void TntCrate(MeshBuilder mb, Vector3 s)
    {
        Color red = Color.FromBytes(214, 48, 44);
        Color dark = Color.FromBytes(150, 28, 30);
        mb.AddBox(Vector3.Zero, s * 0.96f, red, dark, dark);
        CrateFrame(mb, s, Color.FromBytes(120, 80, 50), Color.FromBytes(90, 60, 40));
        // A yellow band with a black stripe on both long sides.
        foreach (int x in (ReadOnlySpan<int>)[-1, 1])
        {
            mb.AddBox(new Vector3(x * s.X * 0.49f, 0, 0), new Vector3(0.02f, s.Y * 0.36f, s.Z * 0.7f), Color.FromBytes(255, 214, 60));
            mb.AddBox(new Vector3(x * s.X * 0.495f, 0, 0), new Vector3(0.02f, s.Y * 0.1f, s.Z * 0.6f), Color.FromBytes(30, 30, 34));
        }

        // Three sticks on top with their fuses.
        for (int i = -1; i <= 1; i++)
        {
            Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            mb.AddCylinder(new Vector3(i * 0.22f, s.Y / 2f + 0.07f, 0), 0.08f, s.Z * 0.6f, Color.FromBytes(236, 64, 60), Color.FromBytes(250, 220, 200), 8, q);
            mb.AddCylinder(new Vector3(i * 0.22f, s.Y / 2f + 0.12f, s.Z * 0.33f), 0.015f, 0.16f, Color.FromBytes(50, 50, 50), 4);
        }
    }

    private static void EggTray(MeshBuilder mb, Vector3 s)
    {
        // A grey cardboard tray with a rim and a cup under every egg, the eggs standing proud of it in two
        // shades, so that from the chase camera above it reads as eggs at a glance.
        Color tray = Color.FromBytes(150, 146, 140);
        Color cup = Color.FromBytes(120, 116, 112);
        Color white = Color.FromBytes(255, 250, 240);
        Color brown = Color.FromBytes(232, 184, 130);
        mb.AddBox(new Vector3(0, -s.Y / 2f + 0.05f, 0), new Vector3(s.X, 0.1f, s.Z), tray);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            mb.AddBox(new Vector3(side * (s.X / 2f - 0.03f), -s.Y / 2f + 0.12f, 0), new Vector3(0.06f, 0.14f, s.Z), tray);
            mb.AddBox(new Vector3(0, -s.Y / 2f + 0.12f, side * (s.Z / 2f - 0.03f)), new Vector3(s.X, 0.14f, 0.06f), tray);
        }

        var eggMesh = new MeshBuilder().AddSphere(Vector3.Zero, 0.5f, Color.White, 8, 6).ToMesh("egg_part");
        const int n = 4;
        float step = (s.X - 0.08f) / n;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                float x = -s.X / 2f + 0.04f + (step * (i + 0.5f)), z = -s.Z / 2f + 0.04f + (step * (j + 0.5f));
                mb.AddBox(new Vector3(x, -s.Y / 2f + 0.12f, z), new Vector3(step * 0.8f, 0.06f, step * 0.8f), cup);
                Vector3 p = new(x, -s.Y / 2f + 0.12f + (step * 0.5f), z);
                Color c = ((i * 3) + j) % 5 == 1 ? brown : white;
                mb.AddMesh(eggMesh, Matrix4x4.CreateScale(step * 0.72f, step * 0.95f, step * 0.72f) * Matrix4x4.CreateTranslation(p), c);
            }
        }
    }

    private static void Log(MeshBuilder mb, Vector3 s)
    {
        Quaternion along = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        mb.AddCylinder(Vector3.Zero, s.X / 2f, s.Z, Bark, Rings, 9, along);
        mb.AddCylinder(new Vector3(0, 0, s.Z / 2f), s.X * 0.3f, 0.02f, PlankDark, PlankDark, 9, along);
        mb.AddCylinder(new Vector3(0, 0, -s.Z / 2f), s.X * 0.3f, 0.02f, PlankDark, PlankDark, 9, along);
        // A cut branch stub.
        mb.AddCylinder(new Vector3(0, s.X * 0.45f, s.Z * 0.2f), 0.08f, 0.16f, Bark, Rings, 6);
    }

    private static void PaintedCrate(MeshBuilder mb, Vector3 s, Color tint)
    {
        mb.AddBox(Vector3.Zero, s * 0.96f, tint);
        CrateFrame(mb, s, Plank, PlankDark);
    }
}
