/*
 * Assembles the slot machine as a tree of named nodes with generated meshes, texts, colliders and
 * one animation clip. Build is the entry point: it places the parts with Node, Add, AddText and
 * AddButton, and makes each mesh or texture the first time it is needed. Those stay in static
 * fields and are shared by later machines until the registered reset drops them, while materials
 * are new for each machine. Moving parts have nodes of their own, because the cabinet is one
 * static mesh. Positions in Build and CabinetMesh depend on the same constants, and PlayAnimation
 * addresses nodes by the names Build gives them, so change these together. Build only adds to the
 * root and clears nothing, so call it once per root.
 */
using System.Collections.Immutable;
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The slot machine that stands at the slot station, built in code (model units; the station scales it up): a
/// cabinet with a lit marquee, three reels "zhou_01".."zhou_03" of twelve painted faces (the six symbols twice
/// round), the bet and win displays "xiazhuTxt" and "winTxt" with the coin "winIcon", a button deck with the
/// 3D buttons "x1", "x2", "x3", "spin" and "freeSpin", a side lever, and the animation "play" (lever pulled,
/// marquee lights pulsing). The front faces local +z.
/// </summary>
internal static class SlotMachineModel
{
    // Seen from the front (looking along -z) the player's right is -x.
    private const float Right = -1f;

    // Reels
    public const int ReelCount = 3;
    /// <summary>
    /// Distance from the axle to the middle of a flat face, not to the corners between faces;
    /// ReelFaceMesh works out the larger corner radius.
    /// </summary>
    private const float ReelRadius = 0.36f;
    private const float ReelWidth = 0.56f;
    /// <summary>
    /// Centre to centre. With reels 0.56 wide a gap of 0.1 remains, of which the two facing rims
    /// take 0.04 each.
    /// </summary>
    private const float ReelSpacing = 0.66f;
    private const float ReelY = 2.3f;
    private const float ReelZ = 0.5f;
    /// <summary>
    /// Has to agree with SlotRules: the face angle times this number must make a full turn, and it
    /// should be a multiple of the symbol count so that the strip repeats evenly.
    /// </summary>
    private const int ReelFaces = 12;

    // Displays and deck
    private const float DisplayY = 1.6f;
    /// <summary>
    /// The display boxes in CabinetMesh reach z 0.62 + 0.22 = 0.84, so texts at this depth float
    /// 0.02 in front. A value below 0.84 would bury them in the box.
    /// </summary>
    private const float DisplayZ = 0.86f;
    private const float DeckY = 1.12f;
    private const float DeckZ = 1.02f;
    /// <summary>
    /// Degrees about x, used both for the deck node and for the shelf in CabinetMesh, so that the
    /// buttons lie along the shelf.
    /// </summary>
    private const float DeckTilt = 22f;

    // Animation "play"
    public const string PlayClip = "play";
    /// <summary>
    /// Length of the clip in seconds. The lights pulse for all of it, while the lever is back at
    /// rest after 0.8 s.
    /// </summary>
    private const float PlaySeconds = 3.4f;

    // Palette
    private static readonly Color Body = Color.FromBytes(214, 44, 60);
    private static readonly Color BodyDark = Color.FromBytes(150, 24, 40);
    private static readonly Color Chrome = Color.FromBytes(226, 230, 240);
    private static readonly Color Gold = Color.FromBytes(255, 196, 40);
    private static readonly Color Screen = Color.FromBytes(24, 22, 36);
    private static readonly Color Bulb = Color.FromBytes(255, 236, 120);
    private static readonly Color BetBlue = Color.FromBytes(60, 140, 240);
    private static readonly Color SpinGreen = Color.FromBytes(70, 200, 80);
    private static readonly Color FreeWhite = Color.FromBytes(205, 205, 205);

    /// <summary>
    /// Made on first use in Build and shared between machines, so changing one of these meshes in
    /// place would show on each machine using it.
    /// </summary>
    private static Mesh? cabinet, reelFace, reelRims, buttonBox, spinBox, faceButton, lever, bulbs, coin;
    private static Texture2D? symbols;
    private static Texture2D[]? freeFaces;

    /// <summary>
    /// Drops the cached meshes and textures on a runtime reset, so that the next Build makes new
    /// ones. A new cache field has to be cleared here too, or it would carry an old object past the
    /// reset.
    /// </summary>
    static SlotMachineModel()
    {
        Runtime.RegisterReset(static () =>
        {
            cabinet = reelFace = reelRims = buttonBox = spinBox = faceButton = lever = bulbs = coin = null;
            symbols = null;
            freeFaces = null;
        }, 900);
    }

    /// <summary>The reel names, in order.</summary>
    public static readonly ImmutableArray<string> ReelNames = ["zhou_01", "zhou_02", "zhou_03"];

    /// <summary>The 3D buttons, by name.</summary>
    public static readonly ImmutableArray<string> ButtonNames = ["x1", "x2", "x3", "spin", "freeSpin"];

    /// <summary>Builds the machine under <paramref name="root"/> (the station's "slotModel" node).</summary>
    public static void Build(Transform root)
    {
        // The builders put the colours into the mesh itself, so one white material serves the
        // cabinet, the coin and the lever.
        var shared = new Material(Color.White, "slot_cabinet");
        Add(root, "cabinet", cabinet ??= CabinetMesh(), shared, true);

        // This node sits at the centre of the marquee sign, and the clip scales it, so the bulbs
        // spread evenly outward from the sign.
        var lights = Node(root, "lights", new Vector3(0f, 3.62f, 0.62f));
        Add(lights, "bulbs", bulbs ??= BulbMesh(), new Material(Color.White, "slot_bulbs") { Unlit = true }, false);
        AddText(root, "title", new Vector3(0f, 3.62f, 0.74f), "[color=#ffe14a]LUCKY[/color] [color=#ffffff]SLOTS[/color]", 0.3f, Color.White);

        var faces = new Material(Color.White, "slot_reel") { Texture = symbols ??= SlotFaces.SymbolStrip() };
        var rims = new Material(Color.White, "slot_reel_rims");
        for (int i = 0; i < ReelCount; i++)
        {
            // Reel 0 lands at x +0.66, which is the player's left, reel 1 in the middle and reel 2
            // at -0.66. The names therefore run from left to right as the player sees them.
            Transform reel = Node(root, ReelNames[i], new Vector3(Right * (i - 1) * ReelSpacing, ReelY, ReelZ));
            Add(reel, "faces", reelFace ??= ReelFaceMesh(), faces, false);
            Add(reel, "rims", reelRims ??= ReelRimMesh(), rims, false);
        }

        // Displays: the bet on the left, the last prize on the right with its coin.
        AddText(root, "betLbl", new Vector3(Right * -0.62f, DisplayY + 0.17f, DisplayZ), "BET", 0.15f, Color.FromBytes(170, 200, 255));
        AddText(root, "winLbl", new Vector3(Right * 0.62f, DisplayY + 0.17f, DisplayZ), "WIN", 0.15f, Color.FromBytes(255, 220, 120));
        AddText(root, "xiazhuTxt", new Vector3(Right * -0.62f, DisplayY - 0.05f, DisplayZ), "1000", 0.26f, Color.White);
        AddText(root, "winTxt", new Vector3(Right * 0.7f, DisplayY - 0.05f, DisplayZ), string.Empty, 0.26f, Color.FromBytes(255, 226, 80));
        // Set 0.02 behind the texts: the coin is 0.03 thick, so it sits partly in the display box
        // and its front stands 0.015 clear of it.
        Transform icon = Node(root, "winIcon", new Vector3(Right * 0.3f, DisplayY - 0.05f, DisplayZ - 0.02f));
        Add(icon, "coin", coin ??= CoinMesh(), shared, false);

        Transform deck = Node(root, "deck", new Vector3(0f, DeckY, DeckZ));
        deck.LocalRotation = MathUtil.FromEuler(DeckTilt, 0f, 0f);
        Texture2D[] digits = freeFaces ??= SlotFaces.FreeSpinFaces();
        // Positions from here on are in the tilted deck's space. From the player's left come the
        // three bet buttons 0.36 apart, then spin, then free spin. This call also fills buttonBox,
        // which the next two lines use without a check, so it has to stay first.
        AddButton(deck, "x1", new Vector3(Right * -1.0f, 0f, 0f), buttonBox ??= ButtonMesh(0.3f, 0.26f), BetBlue, "x1", null);
        AddButton(deck, "x2", new Vector3(Right * -0.64f, 0f, 0f), buttonBox, BetBlue, "x2", null);
        AddButton(deck, "x3", new Vector3(Right * -0.28f, 0f, 0f), buttonBox, BetBlue, "x3", null);
        AddButton(deck, "spin", new Vector3(Right * 0.3f, 0f, 0f), spinBox ??= ButtonMesh(0.6f, 0.3f), SpinGreen, "SPIN", null);
        // The only button without a text label: its top shows a texture from the digits array
        // instead.
        AddButton(deck, "freeSpin", new Vector3(Right * 0.9f, 0f, 0f), faceButton ??= FaceButtonMesh(0.34f, 0.28f), FreeWhite, null, digits);
        AddText(deck, "freeLbl", new Vector3(Right * 0.9f, 0.02f, -0.26f), "FREE", 0.15f, Color.White);

        // The node is the lever's pivot. LeverMesh builds the rod upward from this origin, so
        // turning the node swings the knob around the foot of the rod.
        Transform arm = Node(root, "lever", new Vector3(Right * 1.62f, 2.0f, 0.15f));
        Add(arm, "arm", lever ??= LeverMesh(), shared, false);

        root.GameObject.AddComponent<ModelAnimation>().AddClip(PlayAnimation());
    }

    /// <summary>"play": the lever is pulled down and springs back, the marquee lights pulse while the reels run.</summary>
    internal static AnimationClip PlayAnimation()
    {
        // Pulled to 70 degrees in 0.22 s, then back upright by 0.8 s; the OutBack ease swings
        // slightly past the rest position before it settles. The track names here and below must
        // equal the node names in Build.
        var leverKeys = new AnimationTrack("lever", AnimatedProperty.LocalEuler,
            new AnimationKey(0f, Vector3.Zero),
            new AnimationKey(0.22f, new Vector3(70f, 0f, 0f), Ease.OutQuad),
            new AnimationKey(0.8f, Vector3.Zero, Ease.OutBack));
        var pulses = new List<AnimationKey> { new(0f, Vector3.One) };
        // Peaks come at 0.2, 0.6, 1.0 s and so on, each followed by a return to normal size 0.2 s
        // later, so one pulse takes 0.4 s.
        for (float t = 0.2f; t < PlaySeconds; t += 0.4f)
        {
            pulses.Add(new AnimationKey(t, new Vector3(1.08f, 1.16f, 1f), Ease.OutQuad));
            // The Min keeps the return key of a late pulse from running past the end of the clip.
            pulses.Add(new AnimationKey(MathF.Min(PlaySeconds, t + 0.2f), Vector3.One, Ease.InQuad));
        }

        // Pins the lights to normal size at the very end and makes the track last the full 3.4 s,
        // wherever the last pulse fell.
        pulses.Add(new AnimationKey(PlaySeconds, Vector3.One));
        return new AnimationClip(PlayClip, leverKeys, new AnimationTrack("lights", AnimatedProperty.LocalScale, [.. pulses]));
    }

    // ---- parts ---------------------------------------------------------------------------------------------

    private static Transform Node(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        // Set after parenting, so the position is read in the parent's space, for example along
        // the tilted deck.
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    /// <summary>
    /// Only the cabinet passes true for isStatic. Reels, lever and bulbs are turned or scaled at
    /// run time and must stay non-static.
    /// </summary>
    private static MeshRenderer Add(Transform parent, string name, Mesh mesh, Material material, bool isStatic)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.Static = isStatic;
        return r;
    }

    private static void AddText(Transform parent, string name, Vector3 local, string text, float lineHeight, Color color)
    {
        Transform t = Node(parent, name, local);
        WorldText label = t.GameObject.AddComponent<WorldText>();
        label.Text = text;
        label.LineHeight = lineHeight;
        label.Color = color;
        label.FacingOnly = true;
    }

    /// <summary>
    /// Makes a pressable button: mesh, own material, collider and SlotModelButton on one node.
    /// Callers give either a label or a set of faces; with null for one of them that part is left
    /// out.
    /// </summary>
    private static void AddButton(Transform deck, string name, Vector3 local, Mesh mesh, Color color, string? label, Texture2D[]? faces)
    {
        Transform t = Node(deck, name, local);
        var mf = t.GameObject.AddComponent<MeshFilter>();
        mf.SharedMesh = mesh;
        MeshRenderer r = t.GameObject.AddComponent<MeshRenderer>();
        // A material per button lets each have its own colour and texture although the bet buttons
        // share a mesh. With faces given, the button starts on the last one, the video sign;
        // without them the texture is null.
        r.SharedMaterial = new Material(color, "slot_button_" + name) { Texture = faces?[^1] };
        BoxCollider box = t.GameObject.AddComponent<BoxCollider>();
        // The collider is taken from the mesh bounds, so the clickable area follows any change to
        // the button's size.
        Bounds b = mesh.Bounds;
        box.Center = b.Center;
        box.Size = b.Size;
        SlotModelButton button = t.GameObject.AddComponent<SlotModelButton>();
        button.render = r;
        if (faces is not null)
        {
            // The spread makes a new collection for each button, so replacing an entry there
            // leaves the cached freeFaces array alone; the textures themselves are still shared.
            button.freeSpinCountTexs = [.. faces];
        }

        if (label is not null)
        {
            // The button's top is at y 0.14, so the label floats 0.03 above it.
            AddText(t, "label", new Vector3(0f, 0.17f, 0f), label, name == "spin" ? 0.26f : 0.22f, Color.White);
        }
    }

    // ---- meshes --------------------------------------------------------------------------------------------

    private static Mesh CabinetMesh()
    {
        // Everything that never moves goes into this one mesh. Parts that line up with separate
        // nodes use the shared constants; the others carry plain numbers that must be matched by
        // hand, such as the marquee sign at y 3.62, where Build places the lights and the title.
        var m = new MeshBuilder();

        // Plinth, body and the chrome trims.
        m.AddBox(new Vector3(0f, 0.3f, 0f), new Vector3(2.9f, 0.6f, 1.7f), BodyDark);
        m.AddBox(new Vector3(0f, 1.85f, -0.05f), new Vector3(2.7f, 2.5f, 1.3f), Body, Body, BodyDark);
        m.AddBox(new Vector3(0f, 0.62f, 0.86f), new Vector3(2.92f, 0.06f, 0.06f), Chrome);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            m.AddBox(new Vector3(side * 1.38f, 1.9f, 0.6f), new Vector3(0.1f, 2.6f, 0.12f), Chrome);
        }

        // Reel window: a dark recess with a gold frame; the reels turn inside it.
        m.AddBox(new Vector3(0f, ReelY, 0.42f), new Vector3(2.1f, 0.9f, 0.4f), Screen);
        m.AddBox(new Vector3(0f, ReelY + 0.5f, 0.66f), new Vector3(2.3f, 0.1f, 0.1f), Gold);
        m.AddBox(new Vector3(0f, ReelY - 0.5f, 0.66f), new Vector3(2.3f, 0.1f, 0.1f), Gold);
        m.AddBox(new Vector3(-1.1f, ReelY, 0.66f), new Vector3(0.1f, 1.1f, 0.1f), Gold);
        m.AddBox(new Vector3(1.1f, ReelY, 0.66f), new Vector3(0.1f, 1.1f, 0.1f), Gold);
        for (int i = 0; i < 2; i++)
        {
            // The two dividers stand at x -0.33 and +0.33, halfway between neighbouring reel
            // centres.
            m.AddBox(new Vector3((i - 0.5f) * ReelSpacing, ReelY, 0.64f), new Vector3(0.05f, 0.9f, 0.05f), Gold);
        }

        // The win line across the middle of the reels.
        m.AddBox(new Vector3(-1.12f, ReelY, 0.72f), new Vector3(0.12f, 0.1f, 0.04f), Color.FromBytes(255, 80, 80));
        // The markers span x 1.06 to 1.18 on either side, outside the reels, which end at about
        // 0.98 with their rims, so no symbol is covered.
        m.AddBox(new Vector3(1.12f, ReelY, 0.72f), new Vector3(0.12f, 0.1f, 0.04f), Color.FromBytes(255, 80, 80));

        // Displays under the reels.
        m.AddBox(new Vector3(-0.62f, DisplayY, 0.62f), new Vector3(0.9f, 0.42f, 0.44f), Screen);
        m.AddBox(new Vector3(0.62f, DisplayY, 0.62f), new Vector3(0.9f, 0.42f, 0.44f), Screen);

        // Button deck: a tilted shelf.
        m.AddBox(new Vector3(0f, DeckY - 0.05f, DeckZ - 0.06f), new Vector3(2.7f, 0.12f, 0.62f), Chrome, BodyDark, BodyDark, MathUtil.FromEuler(DeckTilt, 0f, 0f));
        m.AddBox(new Vector3(0f, 0.85f, 0.78f), new Vector3(2.7f, 0.5f, 0.3f), Body);

        // Marquee: a rounded topper with a gold band.
        m.AddBox(new Vector3(0f, 3.45f, 0f), new Vector3(2.8f, 0.7f, 1.2f), Gold, BodyDark, BodyDark);
        m.AddBox(new Vector3(0f, 3.62f, 0.6f), new Vector3(2.5f, 0.5f, 0.1f), Screen);
        m.AddCylinder(new Vector3(0f, 3.7f, 0f), 1.25f, 1.1f, Body, Gold, 24, MathUtil.FromEuler(90f, 0f, 0f));
        m.AddBox(new Vector3(0f, 3.1f, 0.62f), new Vector3(2.9f, 0.1f, 0.12f), Gold);
        return m.ToMesh("slot_cabinet");
    }

    private static Mesh BulbMesh()
    {
        // A ring of bulbs around the marquee's sign (their node pulses in "play").
        var m = new MeshBuilder();
        for (int i = 0; i < 12; i++)
        {
            // Twelve bulbs need eleven gaps, hence the division by 11: x runs from -1.2 to exactly
            // 1.2. The rows lie at y 0.3 and -0.3, just beyond the sign's edges at 0.25, and their
            // colours alternate in opposite order.
            float x = -1.2f + (i * (2.4f / 11f));
            m.AddSphere(new Vector3(x, 0.3f, 0.02f), 0.05f, i % 2 == 0 ? Bulb : Color.FromBytes(255, 120, 160), 6, 4);
            m.AddSphere(new Vector3(x, -0.3f, 0.02f), 0.05f, i % 2 == 1 ? Bulb : Color.FromBytes(255, 120, 160), 6, 4);
        }

        return m.ToMesh("slot_bulbs");
    }

    /// <summary>
    /// The twelve painted faces of a reel, around its x axis. Face k sits at +30k degrees from the front, so a
    /// reel turned to -30s degrees shows face s (symbol s mod 6) at the front, upright.
    /// </summary>
    private static Mesh ReelFaceMesh()
    {
        // Corner radius of the twelve-sided drum. Dividing by the cosine of half a face angle, 15
        // degrees, gives 0.36 / 0.966 = 0.373, which puts the middle of each flat face at
        // ReelRadius.
        float r = ReelRadius / MathF.Cos(MathF.PI / ReelFaces);
        float half = ReelWidth * 0.5f;
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        for (int k = 0; k < ReelFaces; k++)
        {
            // Each face spans half a face angle either side of its centre: with 30 degrees, face 1
            // runs from 15 to 45.
            float a0 = ((k * SlotRules.FaceAngle) - (SlotRules.FaceAngle * 0.5f)) * MathF.PI / 180f;
            float a1 = ((k * SlotRules.FaceAngle) + (SlotRules.FaceAngle * 0.5f)) * MathF.PI / 180f;
            float ac = k * SlotRules.FaceAngle * MathF.PI / 180f;
            // Positive angles turn the front downward, so the smaller angle a0 is the upper edge.
            // For face 0 it is -15 degrees, which lies above the axle.
            Vector3 top = Around(a0, r), bottom = Around(a1, r), n = Around(ac, 1f);
            // Faces 0 and 6 both take symbol 0, whose part of the strip runs from u 0 to 1/6.
            int symbol = k % SlotRules.Symbols;
            float u0 = symbol / (float)SlotRules.Symbols, u1 = (symbol + 1) / (float)SlotRules.Symbols;

            // Seen from the front the viewer's right is -x: the strip runs that way.
            Vector3 tl = top + new Vector3(half, 0, 0), tr = top - new Vector3(half, 0, 0);
            Vector3 bl = bottom + new Vector3(half, 0, 0), br = bottom - new Vector3(half, 0, 0);
            Tri(tl, tr, br, new Vector2(u0, 1), new Vector2(u1, 1), new Vector2(u1, 0), n);
            Tri(tl, br, bl, new Vector2(u0, 1), new Vector2(u1, 0), new Vector2(u0, 0), n);
        }

        var mesh = new Mesh("slot_reel_faces")
        {
            Vertices = [.. verts],
            Normals = [.. normals],
            Uv = [.. uvs],
            Colors = Enumerable.Repeat(Color.White, verts.Count).ToArray(),
            Triangles = Enumerable.Range(0, verts.Count).ToArray(),
        };
        return mesh;

        void Tri(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Vector3 outward)
        {
            // Compares the triangle's own normal with the outward direction and swaps two corners
            // if it points inward, so the caller need not care about winding. The texture
            // coordinates swap along with the corners, or the picture would be torn.
            if (Vector3.Dot(Mesh.FaceNormal(a, b, c), outward) < 0)
            {
                (b, c) = (c, b);
                (ub, uc) = (uc, ub);
            }

            // Corners are not shared between triangles: each keeps its face's flat normal and
            // texture coordinates. That gives 12 x 2 x 3 = 72 vertices, and it is why the index
            // list can simply count upward.
            verts.AddRange([a, b, c]);
            uvs.AddRange([ua, ub, uc]);
            normals.AddRange([outward, outward, outward]);
        }
    }

    /// <summary>The point at angle <paramref name="a"/> (radians, turned about +x from the front) at radius <paramref name="r"/>.</summary>
    private static Vector3 Around(float a, float r) =>
        Vector3.Transform(new Vector3(0f, 0f, r), Quaternion.CreateFromAxisAngle(Vector3.UnitX, a));

    private static Mesh ReelRimMesh()
    {
        var m = new MeshBuilder();
        // Cylinders stand along y by default, as the lever's rod shows; a quarter turn about z
        // lays them along the reel's axle.
        Quaternion alongX = MathUtil.FromEuler(0f, 0f, 90f);
        float half = ReelWidth * 0.5f;
        // At 0.39 the rim's radius is larger than the 0.373 of the drum's corners, so it stands
        // out around the painted faces and covers their ends.
        m.AddCylinder(new Vector3(half + 0.02f, 0f, 0f), ReelRadius + 0.03f, 0.04f, Chrome, Chrome, ReelFaces, alongX);
        m.AddCylinder(new Vector3(-half - 0.02f, 0f, 0f), ReelRadius + 0.03f, 0.04f, Chrome, Chrome, ReelFaces, alongX);
        // The axle is 0.68 long and so sticks out 0.02 beyond the rims on both sides.
        m.AddCylinder(Vector3.Zero, 0.06f, ReelWidth + 0.12f, Screen, Screen, 8, alongX);
        return m.ToMesh("slot_reel_rims");
    }

    /// <summary>
    /// The base lies at y 0 and the top at 0.14, so a button placed at deck height stands on it. A
    /// new mesh is made per call, which is what allows FaceButtonMesh to alter its copy.
    /// </summary>
    private static Mesh ButtonMesh(float width, float depth)
    {
        var m = new MeshBuilder();
        m.AddBox(new Vector3(0f, 0.07f, 0f), new Vector3(width, 0.14f, depth), Color.White, Color.FromBytes(200, 200, 200), Color.FromBytes(150, 150, 150));
        return m.ToMesh("slot_button");
    }

    /// <summary>A button whose top shows a whole texture (the free-spin faces); its sides take the face's corner colour.</summary>
    private static Mesh FaceButtonMesh(float width, float depth)
    {
        Mesh box = ButtonMesh(width, depth);
        Vector3[] v = box.Vertices;
        Vector3[] n = box.Normals!;
        var uv = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            // Upward normals pick out the top. Both axes are flipped for the player's view: the
            // left edge at x +width/2 gets u 0, and the back edge at z -depth/2 gets v 1, so the
            // picture is upright. The fixed point for the other sides falls on plain ground
            // colour, outside the digits and the video sign. Width and depth must be those given
            // to ButtonMesh, or the picture would not fit the top.
            uv[i] = n[i].Y > 0.9f
                ? new Vector2(0.5f - (v[i].X / width), 0.5f - (v[i].Z / depth))
                : new Vector2(0.03f, 0.03f);
        }

        box.Uv = uv;
        box.Name = "slot_face_button";
        return box;
    }

    /// <summary>
    /// Built around the pivot at the origin: the chrome mount lies on the cabinet's side of it, the
    /// rod on the outer side from y 0 to 1.1, with the knob centred at 1.15. The mount is in the
    /// same mesh, so it turns with the rod.
    /// </summary>
    private static Mesh LeverMesh()
    {
        var m = new MeshBuilder();
        m.AddBox(new Vector3(Right * -0.1f, 0f, 0f), new Vector3(0.2f, 0.3f, 0.3f), Chrome);
        m.AddCylinder(new Vector3(Right * 0.05f, 0.55f, 0f), 0.06f, 1.1f, Chrome, Chrome, 8);
        m.AddSphere(new Vector3(Right * 0.05f, 1.15f, 0f), 0.17f, Color.FromBytes(240, 40, 50), 10, 6);
        return m.ToMesh("slot_lever");
    }

    private static Mesh CoinMesh()
    {
        var m = new MeshBuilder();
        // The quarter turn about x points the cylinder's axis along z, so the coin shows its round
        // face to the player.
        m.AddCylinder(Vector3.Zero, 0.1f, 0.03f, Gold, Color.FromBytes(255, 220, 90), 16, MathUtil.FromEuler(90f, 0f, 0f));
        return m.ToMesh("slot_coin");
    }
}
