/*
 * Checks the engine's rendering types through plain objects: camera projections, the live lists of
 * cameras and renderers, material sharing and queues, world bounds and fog. Tests build game
 * objects and components directly, then read results back from properties and static lists. Those
 * lists, the screen size and the fog settings are global state, so the constructor resets the
 * runtime and fixes a 540 x 960 screen; xUnit makes a new instance for each test. The expected
 * pixel values depend on that size.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Desktop.Tests.Rendering;

public class RenderTypesTests
{
    public RenderTypesTests()
    {
        Runtime.Reset();
        Screen.Width = 540;
        Screen.Height = 960;
    }

    /// <summary>
    /// Only a camera made with main: true gets the main tag, so the others can show that
    /// Camera.Main skips untagged ones.
    /// </summary>
    private static Camera Cam(string name = "cam", bool main = false)
    {
        var go = new GameObject(name);
        if (main)
        {
            go.Tag = Camera.MainCameraTag;
        }

        return go.AddComponent<Camera>();
    }

    [Fact]
    public void Screen_and_viewport_conversions_round_trip()
    {
        Camera cam = Cam();
        cam.Transform.Position = new Vector3(2, 5, -6);
        cam.Transform.LookAt(new Vector3(0, 0, 3));
        // Perspective divides by depth and orthographic does not, so the way back to world space
        // has to hold for each.
        foreach (bool ortho in new[] { false, true })
        {
            cam.Orthographic = ortho;
            var p = new Vector3(1.2f, 0.4f, 2.5f);
            Vector3 s = cam.WorldToScreenPoint(p);
            // Z of a screen point is the depth in camera space, not a 0 to 1 value;
            // ScreenToWorldPoint takes the same Z to get back to p.
            Assert.Equal(Vector3.Transform(p, cam.WorldToCameraMatrix).Z, s.Z, 1e-4f);
            Assert.True(Vector3.Distance(p, cam.ScreenToWorldPoint(s)) < 1e-3f);
            Vector3 vp = cam.WorldToViewportPoint(p);
            Assert.True(Vector3.Distance(p, cam.ViewportToWorldPoint(vp)) < 1e-3f);
            Assert.Equal(s.X / 540f, vp.X, 1e-4f);

            // A ray through that pixel passes through the point.
            Ray ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            Vector3 toP = p - ray.Origin;
            // With a unit direction the cross product's length is the distance from p to the ray's
            // line, so scaling the limit by toP allows an angle of about 0.001 radians.
            Assert.True(Vector3.Cross(ray.Direction, toP).Length() < 1e-3f * toP.Length());
            // The cross product is also zero for a ray pointing exactly the other way, so the sign
            // needs its own check.
            Assert.True(Vector3.Dot(ray.Direction, toP) > 0);
        }
    }

    [Fact]
    public void Screen_origin_is_bottom_left()
    {
        Camera cam = Cam();
        Vector3 above = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Vector3 right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // A point on the view axis lands at half of 540 x 960. The camera was not placed or
        // turned, so it looks along +Z from the origin.
        Assert.Equal(new Vector2(270, 480), new Vector2(centre.X, centre.Y));
        Assert.True(above.Y > centre.Y);
        Assert.True(right.X > centre.X);
        Assert.Equal(10f, centre.Z, 1e-4f);
    }

    [Fact]
    public void Main_camera_is_the_enabled_tagged_one()
    {
        Assert.Null(Camera.Main);
        Camera other = Cam("other");
        Camera a = Cam("a", main: true);
        Camera b = Cam("b", main: true);
        b.Depth = -1;
        // With a left at its default depth, the lower depth wins although b was added later.
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        a.GameObject.SetActive(false);
        // The untagged camera is still live here, but Main gives null rather than fall back to it.
        Assert.Null(Camera.Main);
        Assert.Equal(1, Camera.All.Count);
        Assert.Same(other, Camera.All[0]);
    }

    [Fact]
    public void Renderers_are_registered_while_live_and_enabled()
    {
        var parent = new GameObject("p");
        var go = new GameObject("r");
        go.Transform.SetParent(parent.Transform);
        go.AddComponent<MeshFilter>().SharedMesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.White).ToMesh();
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        Assert.Equal(1, MeshRenderer.All.Count);
        int v = MeshRenderer.All.Version;

        r.Enabled = false;
        Assert.Equal(0, MeshRenderer.All.Count);
        r.Enabled = true;
        // The renderer's own object stays switched on; it must leave the list because its parent
        // went off.
        parent.SetActive(false);
        Assert.Equal(0, MeshRenderer.All.Count);
        parent.SetActive(true);
        Assert.Equal(1, MeshRenderer.All.Count);
        // The count is 1 again, as when v was read, so only the version reveals that the list
        // changed in between.
        Assert.NotEqual(v, MeshRenderer.All.Version);

        GameObject clone = EngineObject.Instantiate(go);
        Assert.Equal(2, MeshRenderer.All.Count);
        // Instantiate gives the clone its own components, but they refer to the same mesh object.
        Assert.Same(go.GetComponent<MeshFilter>()!.SharedMesh, clone.GetComponent<MeshFilter>()!.SharedMesh);

        EngineObject.DestroyImmediate(go);
        Assert.Equal(1, MeshRenderer.All.Count);
        Assert.Same(clone.GetComponent<MeshRenderer>(), MeshRenderer.All[0]);
    }

    [Fact]
    public void Materials_are_shared_until_a_renderer_asks_for_its_own()
    {
        var shared = new Material(Color.Red);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        shared.Color = Color.Blue;
        Assert.Equal(Color.Blue, b.SharedMaterial!.Color);

        // Reading Material gives this renderer its own copy and puts it in SharedMaterial too, so
        // the green reaches neither shared nor b.
        a.Material!.Color = Color.Green;
        Assert.Equal(Color.Blue, shared.Color);
        Assert.Equal(Color.Green, a.SharedMaterial!.Color);
        Assert.Same(shared, b.SharedMaterial);

        MeshRenderer c = EngineObject.Instantiate(b.GameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, c.SharedMaterial);

        // Handing a renderer a shared material again makes it shared again: its next Material is a fresh copy.
        a.SharedMaterial = shared;
        a.Material!.Color = Color.Yellow;
        Assert.Equal(Color.Blue, shared.Color);
    }

    [Fact]
    public void Transparent_materials_sort_after_opaque_ones()
    {
        Assert.False(new Material().IsBlended);
        var glass = new Material { Transparent = true };
        Assert.True(glass.IsBlended);
        Assert.Equal(Material.TransparentQueue, glass.RenderQueue);
        // The queue alone is enough to count as blended; Transparent is not set here.
        Assert.True(new Material { RenderQueue = Material.OverlayQueue }.IsBlended);
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        var go = new GameObject("box");
        go.AddComponent<MeshFilter>().SharedMesh = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2, 1, 1), Color.White).ToMesh();
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        Assert.Equal(new Vector3(2, 1, 1), r.Bounds.Size);
        go.Transform.Position = new Vector3(5, 0, 0);
        go.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        Bounds b = r.Bounds;
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), b.Center) < 1e-4f);
        // A quarter turn about Y swaps the X and Z extents, so 2 x 1 x 1 becomes 1 x 1 x 2, within
        // rounding.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 2), b.Size) < 1e-4f);
    }

    [Fact]
    public void Fog_amount_by_mode()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 10;
        RenderSettings.FogEndDistance = 30;
        Assert.Equal(0f, RenderSettings.FogAmount(5));
        // (20 - 10) / (30 - 10) = 0.5. The same formula gives -0.25 at 5 and 2 at 50, which are
        // held to 0 and 1.
        Assert.Equal(0.5f, RenderSettings.FogAmount(20), 1e-5f);
        Assert.Equal(1f, RenderSettings.FogAmount(50));
        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogDensity = 0.1f;
        // Density times distance is 0.1 * 10 = 1, so the amount is 1 - 1/e, about 0.632.
        Assert.Equal(1f - MathF.Exp(-1f), RenderSettings.FogAmount(10), 1e-5f);
        RenderSettings.Fog = false;
        Assert.Equal(0f, RenderSettings.FogAmount(1000));
    }
}
