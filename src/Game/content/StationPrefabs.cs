/*
 * Assembles a station piece from a generated road whose middle is widened into a yard. Build marks
 * the piece as a station, places the points for loading, unloading and the camera, then passes one
 * mesh builder through the helpers that add the buildings. The station name decides whether shop
 * or slot machine parts are added. What the helpers put in the builder becomes a single mesh at
 * the end, so they must run before it is made. Positions share the layout constants, which keeps
 * points, colliders and visible parts lined up.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Stations: a wide level yard with the warehouse on the left, the unloading bay on the right and, for the shop
/// and slot stations, the shop garage or the slot machine beyond them.
/// </summary>
internal static class StationPrefabs
{
    /// <summary>
    /// These names double as switches: Build compares its argument with Shop and Slot, and a name
    /// that matches neither, such as this one, gets the common yard alone.
    /// </summary>
    public const string Plain = "station3";
    public const string Shop = "station1";
    public const string Slot = "station2";

    // Yard layout along the driving direction (metres from the start)
    private const float YardWidth = 16f;
    /// <summary>
    /// Covers both tapers: 6 m widening, 44 - 12 = 32 m at full width and 6 m narrowing. The
    /// distances along the yard below are measured from the same start.
    /// </summary>
    private const float YardLength = 44f;
    private const float UnloadZ = 16f;
    private const float LoadZ = 24f;
    private const float TriggerZ = 5f;
    private const float PadWidth = 14f;
    private const float Taper = 6f;

    // Shoulders beside the entry, from the last piece's straight run-out to the end of the taper, a little below the
    // deck: a trailer whose rear swings wide as the truck turns in rolls over them instead of dropping off the edge.
    private const float ShoulderBack = 4f;
    /// <summary>
    /// Also keeps the shoulder's top off the deck's plane, where the two would otherwise overlap at
    /// the same height.
    /// </summary>
    private const float ShoulderDrop = 0.03f;

    // Palette
    private static readonly Color Wall = Color.FromBytes(250, 240, 222);
    private static readonly Color Roof = Color.FromBytes(222, 86, 70);
    private static readonly Color RoofBlue = Color.FromBytes(62, 132, 214);
    private static readonly Color Door = Color.FromBytes(92, 84, 96);
    private static readonly Color Pad = Color.FromBytes(214, 214, 206);
    private static readonly Color Trim = Color.FromBytes(255, 196, 60);
    private static readonly Color Crate = Color.FromBytes(196, 142, 84);
    private static readonly Color Dark = Color.FromBytes(60, 62, 74);
    private static readonly Color Glass = Color.FromBytes(150, 210, 240);

    private static readonly Material Deco = new(Color.White, "station_deco");

    public static GameObject Build(string name)
    {
        // The yard widens from the road's width and narrows back to it, so the road joins without a step.
        var desc = new RoadDesc(name, new RoadSpan(Taper, WidthTo: YardWidth), new RoadSpan(YardLength - (2 * Taper), WidthTo: YardWidth), new RoadSpan(Taper))
        {
            NoCoin = true,
        };
        GameObject root = RoadPrefabs.Build(desc);
        RoadInfo info = root.GetComponent<RoadInfo>()!;
        Transform t = root.Transform;
        info.isStation = true;
        info.offsetWidth = 0f;
        info.noCoin = true;
        // A station carries no traffic, so whatever points the road builder made for it are
        // dropped here.
        info.aiNavPoints = null;
        info.aiInitTrans = null;
        info.aiEndTrans = null;

        info.uploadCarPoint = RoadPrefabs.Node(t, "uploadCarPoint", new Vector3(0, 0, UnloadZ), Quaternion.Identity);
        info.loadingCarPoint = RoadPrefabs.Node(t, "loadingCarPoint", new Vector3(0, 0, LoadZ), Quaternion.Identity);
        info.uploadGoodsPoint = RoadPrefabs.Node(t, "uploadGoodsPoint", new Vector3(12f, 1.6f, UnloadZ), Quaternion.Identity);
        Transform path = RoadPrefabs.Node(t, "loadingPathPoints", Vector3.Zero, Quaternion.Identity);
        // The goods' way from warehouse to truck: it starts at the warehouse door (x = -11.5),
        // climbs from 1.6 m to 5.5 m and ends 2.5 m left of the yard's centre line, level with the
        // loading point.
        info.loadingPathPoints =
        [
            RoadPrefabs.Node(path, "1", new Vector3(-11.5f, 1.6f, LoadZ), Quaternion.Identity),
            RoadPrefabs.Node(path, "2", new Vector3(-7f, 4.5f, LoadZ), Quaternion.Identity),
            RoadPrefabs.Node(path, "3", new Vector3(-2.5f, 5.5f, LoadZ), Quaternion.Identity),
        ];
        info.staticCameraPos = RoadPrefabs.Node(t, "staticCameraPos", new Vector3(18f, 11f, 6f), Quaternion.Identity);

        var trigger = new GameObject("stationTrigger");
        trigger.Transform.SetParent(t, false);
        // Raised by half its height so the 5 m box stands on the deck; it covers z = 4 to 6 across
        // the full width of the yard.
        trigger.Transform.LocalPosition = new Vector3(0, 2.5f, TriggerZ);
        BoxCollider box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(YardWidth, 5f, 2f);
        box.IsTrigger = true;

        // Collects the boxes of the helpers below. Parts added after ToMesh would not appear,
        // which is why the shop's parts come first; the slot machine builds its own model and
        // needs no builder.
        var mb = new MeshBuilder();
        Arch(mb);
        // The ends repeat the arch's figures: x = ±8.6 above its posts, z = 6, and y = 6.8, the
        // top of its beam. A change to the arch's size has to be made here as well.
        FlagProps.Add(t, new Vector3(-(YardWidth * 0.5f) - 0.6f, 6.8f, TriggerZ + 1f), new Vector3((YardWidth * 0.5f) + 0.6f, 6.8f, TriggerZ + 1f));
        SidePads(t, mb);
        Warehouse(mb);
        UnloadingBay(mb);
        if (name == Shop)
        {
            ShopParts(info, t, mb);
        }
        else if (name == Slot)
        {
            SlotParts(info, t);
        }

        RoadPrefabs.AddMesh(t, "station_buildings", mb.ToMesh(name + "_buildings"), Deco);
        return root;
    }

    /// <summary>A gantry over the yard entrance with a chequered banner.</summary>
    private static void Arch(MeshBuilder mb)
    {
        // The posts stand 0.6 m outside the yard's edge, at x = ±8.6, which leaves the whole
        // driving width free between them.
        const float z = TriggerZ + 1f, half = (YardWidth * 0.5f) + 0.6f, top = 6.4f;
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            mb.AddBox(new Vector3(side * half, top * 0.5f, z), new Vector3(0.6f, top, 0.6f), Wall);
            mb.AddBox(new Vector3(side * half, 0.3f, z), new Vector3(1f, 0.6f, 1f), Trim);
        }

        // The extra 0.6 m is one post's thickness, so the beam ends flush with the posts' outer
        // faces.
        mb.AddBox(new Vector3(0, top + 0.2f, z), new Vector3((half * 2f) + 0.6f, 0.4f, 0.6f), Roof);
        const int cells = 16;
        // 17.2 m over 16 cells gives squares 1.075 m wide, so the banner fills the gap from post
        // centre to post centre at any yard width.
        float w = (half * 2f) / cells;
        for (int i = 0; i < cells; i++)
        {
            for (int row = 0; row < 2; row++)
            {
                // Dark where column and row add up to an even number: column 0 is dark in the
                // upper row and light in the lower, and column 1 the other way round.
                Color c = ((i + row) & 1) == 0 ? Dark : Wall;
                mb.AddBox(new Vector3(-half + ((i + 0.5f) * w), top - 0.3f - (row * 0.5f), z), new Vector3(w, 0.5f, 0.2f), c);
            }
        }
    }

    /// <summary>
    /// Makes the ground either side of the road, each piece as a visible box and a collider of the
    /// same centre and size, tagged as road. The pads reach from x = 8 to 22 on each side, and
    /// their tops lie at height 0.
    /// </summary>
    private static void SidePads(Transform t, MeshBuilder mb)
    {
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            float x = side * ((YardWidth * 0.5f) + (PadWidth * 0.5f));
            var c = new Vector3(x, -0.6f, YardLength * 0.5f);
            var size = new Vector3(PadWidth, 1.2f, YardLength);
            mb.AddBox(c, size, Pad, Color.FromBytes(190, 186, 176), Pad);
            var pad = new GameObject(side < 0 ? "pad_left" : "pad_right") { Tag = RoadPrefabs.RoadTag };
            pad.Transform.SetParent(t, false);
            pad.Transform.LocalPosition = c;
            pad.AddComponent<BoxCollider>().Size = size;

            // The shoulder fills the strip between the normal road edge and the yard edge. It runs
            // from z = -4 to 6, centred on 1 and 10 m long, so it begins before the station's own
            // start.
            float inner = RoadDesc.DefaultWidth * 0.5f, outer = YardWidth * 0.5f;
            var sc = new Vector3(side * ((inner + outer) * 0.5f), -0.6f - ShoulderDrop, (Taper - ShoulderBack) * 0.5f);
            var ssize = new Vector3(outer - inner, 1.2f, Taper + ShoulderBack);
            mb.AddBox(sc, ssize, Pad, Color.FromBytes(190, 186, 176), Pad);
            var shoulder = new GameObject(side < 0 ? "shoulder_left" : "shoulder_right") { Tag = RoadPrefabs.RoadTag };
            shoulder.Transform.SetParent(t, false);
            shoulder.Transform.LocalPosition = sc;
            shoulder.AddComponent<BoxCollider>().Size = ssize;
        }
    }

    private static void Warehouse(MeshBuilder mb)
    {
        // The building's centre lies at x = -16, and its 9 m width puts the front wall at -11.5,
        // where the loading path begins. The door and trim sit just proud of that wall.
        const float x = -(YardWidth * 0.5f) - 8f;
        mb.AddBox(new Vector3(x, 3.5f, LoadZ), new Vector3(9f, 7f, 14f), Wall);
        // Pitched roof from two slanted slabs.
        mb.AddBox(new Vector3(x - 2.3f, 7.9f, LoadZ), new Vector3(5.4f, 0.4f, 15f), Roof, MathUtil.FromEuler(0, 0, 24));
        mb.AddBox(new Vector3(x + 2.3f, 7.9f, LoadZ), new Vector3(5.4f, 0.4f, 15f), Roof, MathUtil.FromEuler(0, 0, -24));
        mb.AddBox(new Vector3(x + 4.55f, 2.4f, LoadZ), new Vector3(0.2f, 4.6f, 6f), Door);
        mb.AddBox(new Vector3(x + 4.7f, 5.1f, LoadZ), new Vector3(0.3f, 0.5f, 7f), Trim);
        // Three crates in a row at z = 20, 21.2 and 22.4; the fourth, added after the loop, rests
        // on the middle one.
        for (int i = 0; i < 3; i++)
        {
            mb.AddBox(new Vector3(x + 6.5f, 0.5f, LoadZ - 4f + (i * 1.2f)), new Vector3(1f, 1f, 1f), Crate);
        }

        mb.AddBox(new Vector3(x + 6.3f, 1.5f, LoadZ - 2.8f), new Vector3(1f, 1f, 1f), Crate);
    }

    private static void UnloadingBay(MeshBuilder mb)
    {
        // The bay's centre is at x = 13, with posts at 10 and 17. The dark platform is 1.2 m high,
        // and its trim slab lies directly on top.
        const float x = (YardWidth * 0.5f) + 5f;
        foreach (float dz in (ReadOnlySpan<float>)[-5f, 5f])
        {
            mb.AddBox(new Vector3(x - 3f, 2.5f, UnloadZ + dz), new Vector3(0.4f, 5f, 0.4f), Trim);
            mb.AddBox(new Vector3(x + 4f, 2.5f, UnloadZ + dz), new Vector3(0.4f, 5f, 0.4f), Trim);
        }

        mb.AddBox(new Vector3(x + 0.5f, 5.2f, UnloadZ), new Vector3(8.5f, 0.4f, 11f), RoofBlue);
        mb.AddBox(new Vector3(x + 2.5f, 0.6f, UnloadZ), new Vector3(3f, 1.2f, 9f), Dark);
        mb.AddBox(new Vector3(x + 2.5f, 1.25f, UnloadZ), new Vector3(2.6f, 0.1f, 8.6f), Trim);
    }

    private static void ShopParts(RoadInfo info, Transform t, MeshBuilder mb)
    {
        // The garage is centred at x = 17, so its front wall is at 13. The last entry point, at 12
        // and facing +X, leaves the truck 1 m short of the glass.
        const float x = (YardWidth * 0.5f) + 7f, z = 38f;
        mb.AddBox(new Vector3(x + 2f, 3f, z), new Vector3(8f, 6f, 10f), Wall);
        mb.AddBox(new Vector3(x + 2f, 6.3f, z), new Vector3(8.6f, 0.6f, 10.6f), RoofBlue);
        mb.AddBox(new Vector3(x - 2.05f, 2.4f, z), new Vector3(0.2f, 4.4f, 6f), Glass);
        mb.AddBox(new Vector3(x - 2.2f, 5.2f, z), new Vector3(0.3f, 0.8f, 8f), Trim);
        // Display podium on the left pad.
        mb.AddCylinder(new Vector3(-(YardWidth * 0.5f) - 6f, 0.3f, 36f), 4f, 0.6f, Trim, Wall, 16);

        // The group node has no offset or turn, so its children can be given in the station's own
        // coordinates. The other point groups rely on the same thing.
        Transform shop = RoadPrefabs.Node(t, "enterShopPoints", Vector3.Zero, Quaternion.Identity);
        Quaternion right = MathUtil.LookRotation(new Vector3(1, 0, 0.6f));
        info.enterShopPoints =
        [
            RoadPrefabs.Node(shop, "1", new Vector3(2f, 0, 30f), MathUtil.LookRotation(new Vector3(0.5f, 0, 1))),
            RoadPrefabs.Node(shop, "2", new Vector3(8f, 0, 36f), right),
            RoadPrefabs.Node(shop, "3", new Vector3(12f, 0, 38f), MathUtil.LookRotation(Vector3.UnitX)),
        ];
        // The direction is the target minus the camera's own position, so that position is written
        // twice and both copies must change together. The target is on the podium side, at x =
        // -12.
        info.shopCameraLookPoint = RoadPrefabs.Node(t, "shopCameraLookPoint", new Vector3(-2f, 7f, 20f),
            MathUtil.LookRotation(new Vector3(-12f, 0.5f, 36f) - new Vector3(-2f, 7f, 20f)));
        info.shoNewCarPoint = RoadPrefabs.Node(t, "shoNewCarPoint", new Vector3(-(YardWidth * 0.5f) - 6f, 0.7f, 36f), MathUtil.LookRotation(Vector3.UnitX));
        Transform move = RoadPrefabs.Node(t, "newCarMovePoints", Vector3.Zero, Quaternion.Identity);
        info.newCarMovePoints =
        [
            RoadPrefabs.Node(move, "1", new Vector3(-4f, 0.1f, 37f), Quaternion.Identity),
            RoadPrefabs.Node(move, "2", new Vector3(0f, 0.1f, 32f), Quaternion.Identity),
        ];
        Transform back = RoadPrefabs.Node(t, "shopToLoadPoints", Vector3.Zero, Quaternion.Identity);
        info.shopToLoadPoints = [RoadPrefabs.Node(back, "1", new Vector3(6f, 0, 42f), Quaternion.Identity)];
    }

    private static void SlotParts(RoadInfo info, Transform t)
    {
        // The machine stands on the right pad facing the yard; the truck parks beside the camera, out of its view.
        const float x = (YardWidth * 0.5f) + 7f, z = 39f, scale = 1.6f;
        Transform slot = RoadPrefabs.Node(t, "slotModel", new Vector3(x, 0, z), MathUtil.LookRotation(-Vector3.UnitX));
        // Applies to whatever is built under the node, so the machine comes out 1.6 times its
        // modelled size while its base stays at this spot.
        slot.LocalScale = new Vector3(scale);
        SlotMachineModel.Build(slot);

        Transform enter = RoadPrefabs.Node(t, "enterSlotPoints", Vector3.Zero, Quaternion.Identity);
        info.enterSlotPoints =
        [
            RoadPrefabs.Node(enter, "1", new Vector3(2f, 0, 28f), MathUtil.LookRotation(new Vector3(0.3f, 0, 1))),
            RoadPrefabs.Node(enter, "2", new Vector3(4.5f, 0, 32.5f), MathUtil.LookRotation(new Vector3(1, 0, 0.6f))),
        ];
        // The camera stands 12.5 m in front of the machine, at x = 2.5, and looks slightly down
        // from 5 m to a point 3.2 m up. The last parking point, at z = 32.5, is 6.5 m short of
        // this line of sight.
        Vector3 cam = new(x - 12.5f, 5f, z);
        info.slotCameraLookPoint = RoadPrefabs.Node(t, "slotCameraLookPoint", cam, MathUtil.LookRotation(new Vector3(x, 3.2f, z) - cam));
        info.slotModel = slot;
    }
}
