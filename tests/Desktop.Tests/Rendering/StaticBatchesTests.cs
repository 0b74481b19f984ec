/*
 * Checks how static renderers that share a material are merged into one world-space mesh, and when
 * that merge is redone. Each test places props in the scene, calls Update once per pretend frame
 * and looks at Batches and Contains. Whether a rebuild happened is read from object identity: the
 * same Mesh instance means the batch was kept. The constructor clears the runtime's global state
 * first, so that props from another test can't join a batch.
 */
using System.Numerics;
using SteadyHaul.Desktop.Rendering;
using SteadyHaul.Engine;

namespace SteadyHaul.Desktop.Tests.Rendering;

public class StaticBatchesTests
{
    /// <summary>
    /// Shared by the props that name no material of their own, which is what lets them fall into
    /// one batch.
    /// </summary>
    private readonly Material _stone = new(Color.Gray, "stone");
    private readonly Mesh _box = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.White).ToMesh("box");

    public StaticBatchesTests() => Runtime.Reset();

    /// <summary>
    /// Places a unit box. By default it is static and uses the common stone material, so a test
    /// names only what should set a prop apart.
    /// </summary>
    private MeshRenderer Prop(Vector3 at, bool isStatic = true, Material? material = null, Vector3? scale = null)
    {
        var go = new GameObject("prop");
        go.Transform.Position = at;
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.AddComponent<MeshFilter>().SharedMesh = _box;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? _stone;
        r.Static = isStatic;
        return r;
    }

    [Fact]
    public void Static_renderers_sharing_a_material_merge_into_one_world_space_mesh()
    {
        MeshRenderer a = Prop(new Vector3(0, 0, 0));
        MeshRenderer b = Prop(new Vector3(10, 0, 0));
        // A negative scale on one axis turns the winding of the triangles inside out, so this prop
        // needs its order reversed when merged.
        MeshRenderer mirrored = Prop(new Vector3(-10, 0, 0), scale: new Vector3(-1, 1, 1));
        MeshRenderer moving = Prop(new Vector3(0, 5, 0), isStatic: false);
        MeshRenderer alone = Prop(new Vector3(0, 0, 9), material: new Material(Color.Red));

        var batches = new StaticBatches();
        batches.Update(new GpuResources());

        StaticBatches.Batch batch = Assert.Single(batches.Batches);
        Assert.Same(_stone, batch.Material);
        Assert.True(batches.Contains(a) && batches.Contains(b) && batches.Contains(mirrored));
        Assert.False(batches.Contains(moving));
        Assert.False(batches.Contains(alone)); // a batch of one would gain nothing
        Assert.Equal(3 * _box.TriangleCount, batch.Mesh.TriangleCount);
        // The boxes sit at -10, 0 and 10 with half a unit to each side, so the merged bounds run
        // from -10.5 to 10.5 in X.
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), batch.Mesh.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), batch.Mesh.Bounds.Max);

        // Every merged face still faces away from its box's centre, the mirrored box included.
        Mesh m = batch.Mesh;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            Vector3 p0 = m.Vertices[m.Triangles[i]], p1 = m.Vertices[m.Triangles[i + 1]], p2 = m.Vertices[m.Triangles[i + 2]];
            Vector3 centroid = (p0 + p1 + p2) / 3f;
            // Finds which box a face belongs to: a centroid lies within 0.5 of its box's centre,
            // so rounding to the nearest ten gives it back, as 9.5 becomes 10.
            Vector3 boxCentre = new(MathF.Round(centroid.X / 10f) * 10f, 0, 0);
            // The first check takes the normal from the corner order, the second from the stored
            // vertex normals; a mirrored box could get one right and the other wrong.
            Assert.True(Vector3.Dot(Mesh.FaceNormal(p0, p1, p2), centroid - boxCentre) > 0);
            Assert.True(Vector3.Dot(m.Normals![m.Triangles[i]], centroid - boxCentre) > 0);
        }
    }

    [Fact]
    public void Batches_follow_changes_to_the_static_set()
    {
        MeshRenderer a = Prop(Vector3.Zero);
        MeshRenderer b = Prop(new Vector3(3, 0, 0));
        var batches = new StaticBatches();
        var gpu = new GpuResources();
        batches.Update(gpu);
        Mesh first = Assert.Single(batches.Batches).Mesh;

        batches.Update(gpu);
        // Nothing changed between the two updates, so the mesh must be the same instance and not
        // an equal copy.
        Assert.Same(first, Assert.Single(batches.Batches).Mesh);

        // A static renderer that moves after it was batched is drawn on its own from then on, so a moving prop
        // does not rebuild the batches every frame.
        b.Transform.Position = new Vector3(6, 0, 0);
        batches.Update(gpu);
        Assert.False(batches.Contains(b));
        // With b out, a is the only one left for the material, and a single renderer makes no
        // batch.
        Assert.Empty(batches.Batches);

        MeshRenderer c = Prop(new Vector3(9, 0, 0));
        batches.Update(gpu);
        Mesh second = Assert.Single(batches.Batches).Mesh;
        // a and the new c form the batch: c's box ends at 9 + 0.5. b is static and enabled but
        // stays out after its earlier move.
        Assert.Equal(9.5f, second.Bounds.Max.X);
        b.Transform.Position = new Vector3(7, 0, 0);
        batches.Update(gpu);
        Assert.Same(second, Assert.Single(batches.Batches).Mesh);

        c.Enabled = false;
        batches.Update(gpu);
        Assert.Empty(batches.Batches);
        // Disabling c leaves a alone again, so a goes back to being drawn by itself.
        Assert.False(batches.Contains(a));
    }

    [Fact]
    public void A_lone_static_prop_that_moves_every_frame_does_not_rebuild_the_batches()
    {
        Prop(Vector3.Zero);
        Prop(new Vector3(3, 0, 0));
        // Its own material keeps this prop out of the batch from the start, so its moves should
        // not touch the merged mesh.
        MeshRenderer lone = Prop(new Vector3(0, 0, 9), material: new Material(Color.Red));
        var batches = new StaticBatches();
        var gpu = new GpuResources();
        batches.Update(gpu);
        Mesh first = Assert.Single(batches.Batches).Mesh;

        for (int frame = 1; frame <= 5; frame++)
        {
            lone.Transform.Position = new Vector3(0, 0, 9 + frame);
            batches.Update(gpu);
        }

        // One rebuild at most when it first moved; the merged mesh of the others is the same object afterwards.
        Mesh after = Assert.Single(batches.Batches).Mesh;
        lone.Transform.Position = new Vector3(0, 0, 20);
        batches.Update(gpu);
        Assert.Same(after, Assert.Single(batches.Batches).Mesh);
        // first and after may be different objects, as one rebuild is allowed, so only their
        // triangle counts are compared.
        Assert.Equal(first.TriangleCount, after.TriangleCount);
    }

    [Fact]
    public void Static_props_switched_off_and_on_within_a_frame_keep_their_batch()
    {
        MeshRenderer a = Prop(Vector3.Zero);
        Prop(new Vector3(3, 0, 0));
        // Three props, so that two are still left to form a batch once one is switched off for
        // good.
        Prop(new Vector3(6, 0, 0));
        var batches = new StaticBatches();
        var gpu = new GpuResources();
        batches.Update(gpu);
        Mesh first = Assert.Single(batches.Batches).Mesh;

        // The same set in another order (a prop that went out and came back joins the end of the live list).
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        batches.Update(gpu);
        // The batch depends on which renderers are in the set, not on their order in the live
        // list.
        Assert.Same(first, Assert.Single(batches.Batches).Mesh);

        // A prop that stays off is left out.
        a.GameObject.SetActive(false);
        batches.Update(gpu);
        // The other two still make a batch, but with a new mesh that lacks a's triangles.
        Assert.NotSame(first, Assert.Single(batches.Batches).Mesh);
        Assert.False(batches.Contains(a));
    }
}
