using System.Numerics;

namespace SteadyHaul.Desktop.Rendering;

/// <summary>
/// The scene is left-handed (+Z forward); raylib's GL is right-handed (-Z forward). The renderer mirrors Z:
/// vertices and normals are uploaded as (x, y, -z), and every matrix M becomes F·M·F with F = diag(1, 1, -1)
/// (projections F·P). A mirror reverses the winding of triangles, so the 3D pass culls GL front faces.
/// All matrices here are System.Numerics row-vector matrices; <see cref="ToRaylib"/> turns one into the
/// column-vector form raylib and GLSL expect.
/// </summary>
internal static class GlSpace
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 MirrorVector(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A scene model matrix for mirrored vertices.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => Mirror * localToWorld * Mirror;

    /// <summary>A scene view matrix (world to camera, +Z forward) as a GL view (-Z forward).</summary>
    public static Matrix4x4 View(in Matrix4x4 worldToCamera) => Mirror * worldToCamera * Mirror;

    /// <summary>A scene projection (camera +Z forward) applied to GL camera space.</summary>
    public static Matrix4x4 Projection(in Matrix4x4 projection) => Mirror * projection;

    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);
}
