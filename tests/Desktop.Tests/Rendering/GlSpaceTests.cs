/*
 * Compares two ways from a scene point to a pixel: the camera's own WorldToScreenPoint, and
 * GlPixel, which sends the point through the matrices of GlSpace. The camera tests get their view
 * from MakeCamera and check points, screen directions and triangle winding. The last test needs no
 * camera and checks SceneRenderer.ModelToClip with its own pixel sum. Screen size and Runtime are
 * static state that the constructor sets before each test.
 */
using System.Numerics;
using SteadyHaul.Desktop.Rendering;
using SteadyHaul.Engine;

namespace SteadyHaul.Desktop.Tests.Rendering;

/// <summary>
/// The left-handed scene drawn through GL's right-handed matrices must land on the same pixels that the
/// engine's camera maths reports, with the same winding rule the renderer's culling relies on.
/// </summary>
public class GlSpaceTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every one. The expected
    /// centre of (270, 480) below depends on this size.
    /// </summary>
    public GlSpaceTests()
    {
        Runtime.Reset();
        Screen.Width = 540;
        Screen.Height = 960;
    }

    /// <summary>
    /// The camera stands off to one side and looks down at an angle, so a wrong sign on an axis
    /// moves the pixels instead of cancelling out.
    /// </summary>
    private static Camera MakeCamera(bool orthographic = false)
    {
        var go = new GameObject("cam");
        Camera cam = go.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 6f;
        go.Transform.Position = new Vector3(1.5f, 7f, -8f);
        go.Transform.LookAt(new Vector3(-0.5f, 0.5f, 4f));
        return cam;
    }

    /// <summary>The GL path: mirrored vertex, F·M·F model, F·V·F view, F·P projection, then window pixels.</summary>
    private static Vector3 GlPixel(Camera cam, Vector3 local, Matrix4x4 localToWorld, out float glViewZ)
    {
        // Vector4.Transform treats v as a row vector, so model, view and projection are applied
        // one after the other. W = 1 lets the translations take effect.
        Vector4 v = new(GlSpace.MirrorVector(local), 1f);
        Vector4 world = Vector4.Transform(v, GlSpace.Model(localToWorld));
        Vector4 eye = Vector4.Transform(world, GlSpace.View(cam.WorldToCameraMatrix));
        glViewZ = eye.Z;
        Vector4 clip = Vector4.Transform(eye, GlSpace.Projection(cam.ProjectionMatrix));

        // And the same through the column-vector matrices handed to raylib.
        Matrix4x4 mvpColumn = GlSpace.ToRaylib(GlSpace.Projection(cam.ProjectionMatrix)) * GlSpace.ToRaylib(GlSpace.View(cam.WorldToCameraMatrix)) * GlSpace.ToRaylib(GlSpace.Model(localToWorld));
        // With column vectors the product reads right to left, so the model matrix stands last.
        // Both routes must give the same clip position; a missing transpose in ToRaylib would show
        // here.
        Vector4 clip2 = MulColumn(mvpColumn, v);
        Assert.True(Vector4.Distance(clip, clip2) < 1e-3f, $"{clip} vs {clip2}");

        // Dividing by W gives -1 to 1, which is scaled to pixels: 0 becomes 270 at a width of 540.
        // Y counts up from the bottom, and Z stays as GL depth.
        return new Vector3(((clip.X / clip.W) + 1f) * 0.5f * cam.PixelWidth, ((clip.Y / clip.W) + 1f) * 0.5f * cam.PixelHeight, clip.Z / clip.W);
    }

    /// <summary>
    /// Each component is a matrix row times v, so the translation sits in the fourth column.
    /// Vector4.Transform only does the row-vector form.
    /// </summary>
    private static Vector4 MulColumn(Matrix4x4 m, Vector4 v) => new(
        (m.M11 * v.X) + (m.M12 * v.Y) + (m.M13 * v.Z) + (m.M14 * v.W),
        (m.M21 * v.X) + (m.M22 * v.Y) + (m.M23 * v.Z) + (m.M24 * v.W),
        (m.M31 * v.X) + (m.M32 * v.Y) + (m.M33 * v.Z) + (m.M34 * v.W),
        (m.M41 * v.X) + (m.M42 * v.Y) + (m.M43 * v.Z) + (m.M44 * v.W));

    /// <summary>
    /// Positions in the object's own space, then whether the camera is orthographic. A new row must
    /// lie in front of the camera and within its depth range, as the test asserts both.
    /// </summary>
    public static TheoryData<float, float, float, bool> Points => new()
    {
        { 0f, 0f, 0f, false },
        { 2f, 1f, 5f, false },
        { -3f, 0.5f, 10f, false },
        { 4f, 3f, -2f, false },
        { 0f, 0f, 0f, true },
        { 2f, 1f, 5f, true },
        { -3f, 2.5f, 9f, true },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Mirrored_gl_matrices_agree_with_world_to_screen(float x, float y, float z, bool ortho)
    {
        Camera cam = MakeCamera(ortho);
        var obj = new GameObject("obj");
        // Position, rotation and uneven scale are all set, so the mirrored model matrix is tested
        // on more than a plain shift.
        obj.Transform.Position = new Vector3(0.5f, 0.25f, -1f);
        obj.Transform.Rotation = MathUtil.FromEuler(10f, 35f, -5f);
        obj.Transform.LocalScale = new Vector3(1f, 2f, 0.5f);
        var local = new Vector3(x, y, z);
        Vector3 world = obj.Transform.TransformPoint(local);

        Vector3 expected = cam.WorldToScreenPoint(world);
        Vector3 gl = GlPixel(cam, local, obj.Transform.LocalToWorldMatrix, out float glViewZ);

        Assert.Equal(expected.X, gl.X, 0.05f);
        Assert.Equal(expected.Y, gl.Y, 0.05f);
        // A point behind the camera could still give matching X and Y, so the row itself is
        // checked here.
        Assert.True(expected.Z > 0);
        Assert.Equal(-expected.Z, glViewZ, 1e-3f); // GL looks down -Z
        Assert.InRange(gl.Z, -1f, 1f);
    }

    [Fact]
    public void Scene_right_and_up_stay_right_and_up_on_screen()
    {
        Camera cam = MakeCamera();
        Vector3 centre = cam.Transform.Position + (cam.Transform.Forward * 10f);
        // The points are already in world space, hence the identity model matrix.
        Vector3 c = GlPixel(cam, centre, Matrix4x4.Identity, out _);
        Vector3 r = GlPixel(cam, centre + cam.Transform.Right, Matrix4x4.Identity, out _);
        Vector3 u = GlPixel(cam, centre + cam.Transform.Up, Matrix4x4.Identity, out _);
        Assert.Equal(270f, c.X, 0.5f);
        Assert.Equal(480f, c.Y, 0.5f);
        // One unit to the camera's right must move the pixel right by more than 10 and hardly up
        // or down. A picture left mirrored would move it left.
        Assert.True(r.X > c.X + 10 && MathF.Abs(r.Y - c.Y) < 1f);
        Assert.True(u.Y > c.Y + 10 && MathF.Abs(u.X - c.X) < 1f);
    }

    [Fact]
    public void Front_faces_come_out_clockwise_in_gl_so_the_renderer_culls_gl_front_faces()
    {
        Camera cam = MakeCamera();

        // A quad facing the camera, wound clockwise seen from its front as the scene expects.
        Vector3 centre = cam.Transform.Position + (cam.Transform.Forward * 6f);
        Mesh quad = new MeshBuilder()
            .AddQuad(centre - cam.Transform.Right - cam.Transform.Up, centre - cam.Transform.Right + cam.Transform.Up,
                     centre + cam.Transform.Right + cam.Transform.Up, centre + cam.Transform.Right - cam.Transform.Up,
                     Color.White, -cam.Transform.Forward)
            .ToMesh();
        Vector3[] v = quad.Vertices;
        for (int i = 0; i < quad.Triangles.Length; i += 3)
        {
            Vector3 a = GlPixel(cam, v[quad.Triangles[i]], Matrix4x4.Identity, out _);
            Vector3 b = GlPixel(cam, v[quad.Triangles[i + 1]], Matrix4x4.Identity, out _);
            Vector3 c = GlPixel(cam, v[quad.Triangles[i + 2]], Matrix4x4.Identity, out _);
            // Twice the triangle's area, negative when clockwise with Y up: (0,0), (0,1), (1,1)
            // gives 0 * 1 - 1 * 1 = -1.
            float signedArea = ((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y));
            Assert.True(signedArea < 0, "visible triangle should be clockwise in window space (GL back face)");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void Ui_models_map_model_units_to_window_pixels(float rotation)
    {
        // Model (50, -50) is 50 units right of and 50 below the graph's corner; at 2 px per unit that is
        // (100, 100) pixels away, turned clockwise on screen by the rotation.
        Matrix4x4 m = SceneRenderer.ModelToClip(new Vector2(100, 200), new Vector2(2, 2), rotation, 540, 960);
        Vector4 clip = Vector4.Transform(new Vector4(50, -50, 10, 1), m);
        // Y is flipped because these pixels count down from the top. There is no division by W, so
        // the matrix must leave W at 1.
        var screen = new Vector2((clip.X + 1f) * 0.5f * 540, (1f - clip.Y) * 0.5f * 960);
        // Unrotated, the corner (100, 200) plus (100, 100) is (200, 300). A clockwise quarter turn
        // makes right into down and down into left, so the offset becomes (-100, 100) and the
        // point (0, 300).
        Vector2 expected = rotation == 0 ? new Vector2(200, 300) : new Vector2(0, 300);
        Assert.True(Vector2.Distance(expected, screen) < 1e-2f, $"{screen}");
        Assert.InRange(clip.Z, 0f, 1f); // in front of the UI plane, inside the depth range
    }
}
