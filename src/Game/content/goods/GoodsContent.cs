/*
 * Gives the resource loader builders for cargo models and for what appears when cargo is lost, and
 * animates those pieces while they live. RegisterAll walks the built-in styles, then the goods
 * table, and hands over delegates, so no mesh is built until one of them runs. Only rows in the
 * table at the time of the call are covered. DropEffects assembles the debris and blast objects,
 * and the DebrisBurst and BoomFlash components it attaches move them frame by frame.
 */
using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Registers the goods models, their drop effects and explosion props with the resource loader.</summary>
public static class GoodsContent
{
    /// <summary>
    /// "Goods/" + every goods row's model (a designed model for the shipped rows, a crate in a colour of its own
    /// for others), "Effect/" + every drop effect and "Prop/" + every explosion prop the rows name.
    /// Safe to call again.
    /// </summary>
    public static void RegisterAll()
    {
        foreach (GoodsStyle style in GoodsModels.Styles)
        {
            Register(style);
        }

        foreach (t_goodsBean row in GameDataManager.Instance.t_goodsContainer.getList())
        {
            // The built-in styles are registered by now, so this lets through only names that no
            // style lists, and StyleFor derives a crate from the name.
            if (Resources.IsValidPath("Goods/" + row.resName) && !Resources.HasPrefab("Goods/" + row.resName))
            {
                Register(GoodsModels.StyleFor(row.resName));
            }

            RegisterEffect(row.dropEft, GoodsModels.StyleFor(row.resName));
            // A table value of "0" means no prop, just like an empty one. All other names get the
            // same blast under their own path.
            if (!string.IsNullOrEmpty(row.boomModel) && row.boomModel != "0" && Resources.IsValidPath("Prop/" + row.boomModel))
            {
                Resources.RegisterPrefab("Prop/" + row.boomModel, DropEffects.Boom);
            }
        }
    }

    private static void Register(GoodsStyle style)
        => Resources.RegisterPrefab("Goods/" + style.Name, () => GoodsModels.Build(style));

    private static void RegisterEffect(string name, GoodsStyle style)
    {
        if (string.IsNullOrEmpty(name) || !Resources.IsValidPath("Effect/" + name))
        {
            return;
        }

        Resources.RegisterPrefab("Effect/" + name, () => DropEffects.Burst(name, style.Debris, style.DebrisAlt, style.DebrisShape));
    }
}

/// <summary>Pieces of a lost goods flying apart: thrown up and out, falling, spinning and shrinking away.</summary>
public class DebrisBurst : MonoBehaviour
{
    private const float Gravity = 14f;

    public float lifeTime = 1.2f;
    public float speed = 5f;
    [NonSerialized] private Vector3[] _velocity = [];
    /// <summary>
    /// Launch velocities are drawn once in Start and then left alone, because Update alters
    /// _velocity; Fly copies them back for each replay.
    /// </summary>
    [NonSerialized] private Vector3[] _launch = [];
    [NonSerialized] private Vector3[] _spin = [];
    [NonSerialized] private Vector3[] _scale = [];
    [NonSerialized] private Vector3[] _position = [];
    [NonSerialized] private Quaternion[] _rotation = [];
    [NonSerialized] private float _age;

    /// <summary>
    /// Set by Start, which fills the launch and rest arrays; before that OnEnable has nothing to
    /// replay.
    /// </summary>
    [NonSerialized] private bool _started;

    // At the copy's making (a copy made ahead of play starts without allocating).
    protected override void Awake()
    {
        int n = Transform.ChildCount;
        _velocity = new Vector3[n];
        _launch = new Vector3[n];
        _spin = new Vector3[n];
        _scale = new Vector3[n];
        _position = new Vector3[n];
        _rotation = new Quaternion[n];
    }

    protected override void Start()
    {
        int n = _launch.Length;
        _started = true;
        for (int i = 0; i < n; i++)
        {
            Vector3 dir = Rand.InsideUnitSphere;
            // Y ends up between 0.6 and 1.6, so no piece starts downward and the vector is never
            // near zero when normalised. With speed 5 the launch is 3 to 6 units a second.
            dir.Y = MathF.Abs(dir.Y) + 0.6f;
            _launch[i] = MathUtil.SafeNormalize(dir) * speed * Rand.Range(0.6f, 1.2f);
            _spin[i] = Rand.InsideUnitSphere * 12f;
            Transform piece = Transform.GetChild(i);
            // The rest pose must be read before Fly and Update touch the piece, or a replay would
            // begin from a spent burst.
            _scale[i] = piece.LocalScale;
            _position[i] = piece.LocalPosition;
            _rotation[i] = piece.LocalRotation;
        }

        Fly();
    }

    // A burst shown again (its copy is kept for the next loss) flies from the start once more, the same way.
    protected override void OnEnable()
    {
        if (_started)
        {
            Fly();
        }
    }

    private void Fly()
    {
        _age = 0f;
        int n = Math.Min(Transform.ChildCount, _launch.Length);
        for (int i = 0; i < n; i++)
        {
            Transform piece = Transform.GetChild(i);
            piece.LocalPosition = _position[i];
            piece.LocalRotation = _rotation[i];
            piece.LocalScale = _scale[i];
            _velocity[i] = _launch[i];
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        // Falls from 1 to 0 over lifeTime: at age 0.3 of 1.2 it is 0.75. The clamp then holds it
        // at 0, so the pieces stay at zero size until Fly resets the age.
        float k = MathUtil.Clamp01(1f - (_age / lifeTime));
        int n = Math.Min(Transform.ChildCount, _velocity.Length);
        for (int i = 0; i < n; i++)
        {
            Transform piece = Transform.GetChild(i);
            _velocity[i].Y -= Gravity * dt;
            piece.LocalPosition += _velocity[i] * dt;
            // The spin is in radians a second about the piece's own axes. Normalising each frame
            // keeps rounding errors from building up in the rotation.
            piece.LocalRotation = Quaternion.Normalize(piece.LocalRotation * Quaternion.CreateFromYawPitchRoll(_spin[i].Y * dt, _spin[i].X * dt, _spin[i].Z * dt));
            piece.LocalScale = _scale[i] * k;
        }
    }
}

/// <summary>A flash that swells and fades: the explosion of a dropped dynamite crate.</summary>
public class BoomFlash : MonoBehaviour
{
    public float lifeTime = 0.8f;
    public float maxScale = 6f;
    [NonSerialized] private float _age;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        float t = MathUtil.Clamp01(_age / lifeTime);
        // Swells fast, then slows: halfway through lifeTime OutQuad gives 0.75, so the scale is
        // 0.3 + 6 * 0.75 = 4.8 while alpha is 0.5. It ends at 6.3.
        float s = 0.3f + (maxScale * Easing.Evaluate(Ease.OutQuad, t));
        Transform.LocalScale = new Vector3(s, s, s);
        foreach (MeshRenderer r in GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Material is { } m)
            {
                Color c = m.Color;
                m.Color = new Color(c.R, c.G, c.B, 1f - t);
            }
        }
    }
}

internal static class DropEffects
{
    /// <summary>
    /// The colours go into the meshes, so one white material serves all debris.
    /// </summary>
    private static readonly Material Pieces = new(Color.White, "goods_debris");
    private static readonly Dictionary<string, Mesh> Meshes = [];

    public static GameObject Burst(string name, Color a, Color b, DebrisShape shape)
    {
        var root = new GameObject(name);
        root.AddComponent<DebrisBurst>();
        // Both meshes are stored together, so finding "_a" guarantees the "_b" lookup below. The
        // first build for a name fixes its colours and shape.
        if (!Meshes.TryGetValue(name + "_a", out Mesh? ma))
        {
            ma = Piece(shape, a, name + "_a");
            Meshes[name + "_a"] = ma;
            Meshes[name + "_b"] = Piece(shape, b, name + "_b");
        }

        Mesh mb = Meshes[name + "_b"];
        for (int i = 0; i < 9; i++)
        {
            // Pieces 0, 3 and 6 take the second colour and the other six the first.
            MeshRenderer r = RoadPrefabs.AddMesh(root.Transform, "piece" + i, i % 3 == 0 ? mb : ma, Pieces, scenery: false);
            r.CastShadows = false;
            r.Transform.LocalScale = Vector3.One * (0.6f + (0.1f * (i % 4)));
        }

        return root;
    }

    private static Mesh Piece(DebrisShape shape, Color c, string name)
    {
        var mb = new MeshBuilder();
        switch (shape)
        {
            case DebrisShape.Drop:
                mb.AddSphere(Vector3.Zero, 0.14f, c, 6, 4);
                break;
            case DebrisShape.Shard:
                mb.AddCone(Vector3.Zero, 0.1f, 0.32f, c, 3);
                break;
            case DebrisShape.Chip:
                mb.AddBox(Vector3.Zero, new Vector3(0.3f, 0.06f, 0.22f), c);
                break;
            // DebrisShape.Cube has no case of its own and lands here.
            default:
                mb.AddBox(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), c);
                break;
        }

        return mb.ToMesh(name);
    }

    public static GameObject Boom()
    {
        var root = new GameObject("boom_fuse");
        var flash = new GameObject("flash");
        // BoomFlash scales its own transform, so the flash is a child beside the blast, whose
        // trigger area must not grow with it.
        flash.Transform.SetParent(root.Transform, false);
        flash.AddComponent<BoomFlash>();
        var mb = new MeshBuilder()
            .AddSphere(Vector3.Zero, 0.5f, Color.FromBytes(255, 214, 90), 12, 8)
            .AddSphere(new Vector3(0.15f, 0.1f, 0.1f), 0.38f, Color.FromBytes(255, 140, 40), 10, 6);
        // Transparent is needed for the alpha that BoomFlash lowers to show as a fade.
        Material m = new(Color.White, "boom_flash") { Unlit = true, Transparent = true };
        RoadPrefabs.AddMesh(flash.Transform, "flash_mesh", mb.ToMesh("boom_flash"), m, scenery: false).CastShadows = false;

        // The blast pushes a truck close by.
        var blast = new GameObject("blast");
        blast.Transform.SetParent(root.Transform, false);
        BoxCollider area = blast.AddComponent<BoxCollider>();
        // The box's corners lie about 4.7 from its centre (half sizes 3, 2 and 3), within the
        // radius of 5 set below.
        area.Size = new Vector3(6f, 4f, 6f);
        area.IsTrigger = true;
        BoomTrigger boom = blast.AddComponent<BoomTrigger>();
        boom.force = 6000f;
        boom.radius = 5f;
        return root;
    }
}
