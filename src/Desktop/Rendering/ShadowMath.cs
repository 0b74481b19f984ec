using System.Numerics;
using SteadyHaul.Engine;
using EngineCamera = SteadyHaul.Engine.Camera;

namespace SteadyHaul.Desktop.Rendering;

/// <summary>Where the sun's shadow map looks: a square around what the viewer sees, snapped to whole texels.</summary>
internal static class ShadowMath
{
    /// <summary>The scene-space (row-vector) view-projection of the shadow map.</summary>
    public static Matrix4x4 LightViewProjection(EngineCamera viewer, Light sun, int mapSize, float reach, out Matrix4x4 view, out Matrix4x4 projection)
    {
        float radius = MathF.Max(1f, sun.ShadowDistance * 0.5f * reach);
        Vector3 camPos = viewer.Transform.Position;
        Vector3 fwd = viewer.Transform.Forward;

        // Centre on the ground the camera looks at when it looks down; otherwise a point ahead of it.
        Vector3 focus = camPos + (fwd * radius);
        if (fwd.Y < -0.05f)
        {
            float t = -camPos.Y / fwd.Y;
            if (t > 0 && t < radius * 1.5f)
            {
                focus = camPos + (fwd * t);
            }
        }

        Vector3 dir = MathUtil.SafeNormalize(sun.Direction);
        if (dir == Vector3.Zero)
        {
            dir = -Vector3.UnitY;
        }

        Quaternion rot = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Quaternion inv = Quaternion.Conjugate(rot);

        // Snap the centre to the texel grid in light space so shadows don't crawl as the camera moves.
        float texel = 2f * radius / mapSize;
        Vector3 ls = Vector3.Transform(focus, inv);
        ls.X = MathF.Round(ls.X / texel) * texel;
        ls.Y = MathF.Round(ls.Y / texel) * texel;
        focus = Vector3.Transform(ls, rot);

        float depthRange = radius * 4f;
        Vector3 eye = focus - (dir * depthRange * 0.5f);
        view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(inv);
        projection = EngineCamera.OrthographicProjection(radius, 1f, 0.05f, depthRange);
        return view * projection;
    }
}
