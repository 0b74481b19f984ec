/*
 * Checks the geometry that MeshBuilder produces. Build makes one mesh per shape name, and a shared
 * test walks its triangles to compare winding, normals and array lengths. Two more tests cover a
 * box's size and colours, and refilling an existing mesh.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Desktop.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// A name added here needs its own arm in Build, because any name without one builds a plane.
    /// </summary>
    public static TheoryData<string> Shapes => ["box", "rotated box", "cylinder", "cone", "sphere", "plane", "frustum"];

    private static Mesh Build(string shape, Vector3 c) => shape switch
    {
        "box" => new MeshBuilder().AddBox(c, new Vector3(1, 2, 3), Color.Red).ToMesh(),
        "rotated box" => new MeshBuilder().AddBox(c, new Vector3(1, 2, 3), Color.Red, MathUtil.FromEuler(20, 40, 60)).ToMesh(),
        "cylinder" => new MeshBuilder().AddCylinder(c, 0.5f, 2f, Color.Red, 9, MathUtil.FromEuler(0, 0, 90)).ToMesh(),
        "cone" => new MeshBuilder().AddCone(c, 1f, 2f, Color.Red, 7).ToMesh(),
        "sphere" => new MeshBuilder().AddSphere(c, 1.5f, Color.Red, 10, 6).ToMesh(),
        "frustum" => new MeshBuilder().AddFrustum(c, 1f, 0.4f, 1f, Color.Red, Color.Blue, 8).ToMesh(),
        _ => new MeshBuilder().AddPlane(c, 4, 2, Color.Red, 3).ToMesh(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Faces_point_outward_with_flat_normals_and_colours(string shape)
    {
        // Away from the origin, so a shape that ignored its centre would fail the outward check.
        var centre = new Vector3(3, -1, 2);
        Mesh m = Build(shape, centre);
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(m.VertexCount, m.Colors!.Length);
        Assert.Equal(m.VertexCount, m.Normals!.Length);
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Triangles[i]], b = m.Vertices[m.Triangles[i + 1]], c = m.Vertices[m.Triangles[i + 2]];
            Vector3 face = Vector3.Normalize(Mesh.FaceNormal(a, b, c));
            // From the centre to the middle of the triangle. This works while the centre lies
            // strictly inside a convex shape; a face through the centre would give a dot product
            // of 0 and fail. The plane is such a face, so it is compared with straight up.
            Vector3 outward = shape == "plane" ? Vector3.UnitY : ((a + b + c) / 3f) - centre;
            Assert.True(Vector3.Dot(face, outward) > 0, $"triangle {i / 3} of the {shape} faces inward");
            // The stored normal must equal the triangle's own, so normals smoothed across
            // neighbouring faces would fail.
            Assert.True(Vector3.Distance(face, m.Normals[m.Triangles[i]]) < 1e-4f);
        }
    }

    [Fact]
    public void Box_has_its_size_and_per_face_colours()
    {
        Mesh m = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(1, 2, 3), Color.Red, Color.Green, Color.Blue).ToMesh();
        Assert.Equal(12, m.TriangleCount);
        Assert.Equal(new Vector3(1, 2, 3), m.Bounds.Size);
        for (int i = 0; i < m.VertexCount; i++)
        {
            // The three colours are top, sides and bottom, told apart by the normal's Y: 1 is red,
            // 0 green and -1 blue.
            Color expected = m.Normals![i].Y > 0.5f ? Color.Red : m.Normals[i].Y < -0.5f ? Color.Blue : Color.Green;
            Assert.Equal(expected, m.Colors![i]);
        }
    }

    [Fact]
    public void Refilling_a_mesh_bumps_its_version()
    {
        var b = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.White);
        Mesh m = b.ToMesh();
        // Saved as a number before the refill, since m stays the same object and its version
        // changes in place.
        int v = m.Version;
        b.Clear().AddSphere(Vector3.Zero, 1, Color.White);
        // Filling through into must return the same mesh, so whoever holds it keeps a valid
        // reference and can notice the new content by its version.
        Assert.Same(m, b.ToMesh(into: m));
        Assert.NotEqual(v, m.Version);
        Assert.Equal(b.VertexCount, m.VertexCount);
    }
}
