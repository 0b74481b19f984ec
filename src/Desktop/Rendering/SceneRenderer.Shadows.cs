/*
 * Fills a depth texture with the scene as the sun sees it, which the lit shader then compares
 * against to find shadowed points. LoadShadowTarget builds the framebuffer at construction and
 * again when the map size changes. RenderShadowMap runs at most once per Render call, ahead of the
 * cameras, and leaves the light matrix, texel size and _shadowActive in shared fields. It draws
 * loose renderers first, then the merged static batches.
 */
using System.Numerics;
using Raylib_cs;
using SteadyHaul.Engine;
using EngineCamera = SteadyHaul.Engine.Camera;
using EngineColor = SteadyHaul.Engine.Color;
using EngineMaterial = SteadyHaul.Engine.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace SteadyHaul.Desktop.Rendering;

/// <summary>The sun's shadow map: a depth-only pass from the light before the cameras draw.</summary>
internal sealed unsafe partial class SceneRenderer
{
    internal static RenderTexture2D LoadShadowTarget(int size)
    {
        // Id 0 means no target: both failure paths return default, and callers test the Id to turn
        // shadows off.
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
        {
            return default;
        }

        // No colour texture is attached, but BeginTextureMode takes its viewport from these two
        // sizes.
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        // The false asks for a texture rather than a renderbuffer, since the lit shader has to
        // sample this depth.
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            return default;
        }

        // Outside the map counts as lit: clamp with the far depth.
        Rlgl.TextureParameters(target.Depth.Id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(target.Depth.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return target;
    }

    private void RenderShadowMap(EngineCamera viewer)
    {
        // Cleared first so that an early return cannot leave last frame's map marked as usable; it
        // turns true only after the whole pass.
        _shadowActive = false;
        Light? sun = Light.Sun;
        if (!_shadowsAvailable || sun is null || sun.Shadows == LightShadows.None || sun.ShadowStrength <= 0f)
        {
            return;
        }

        int size = Quality.ShadowMapSize;
        Matrix4x4 lightViewProj = ShadowMath.LightViewProjection(viewer, sun, size, Quality.ShadowReach, out Matrix4x4 lightView, out Matrix4x4 lightProj);
        _shadowTexel = 1f / size;
        _lightViewProjGl = GlSpace.ToRaylib(GlSpace.Mirror * lightViewProj);
        // Built from the unmirrored matrix because the bounds tested below are in scene space,
        // while _lightViewProjGl carries the Z mirror for GL.
        Frustum frustum = Frustum.FromViewProjection(lightViewProj);

        Raylib.BeginTextureMode(_shadowTarget);
        Raylib.ClearBackground(RlColor.White);
        Begin3D(GlSpace.Projection(lightProj), GlSpace.View(lightView));
        Rlgl.DisableBackfaceCulling();
        foreach (MeshRenderer r in MeshRenderer.All.Items)
        {
            // Renderers merged into _static are skipped here because their batches are drawn
            // below; otherwise they would be drawn twice.
            if (!r.CastShadows || r.MaterialCount == 0 || r.Mesh is not { } mesh || !CastsShadow(r) || _static.Contains(r))
            {
                continue;
            }

            if (!frustum.Intersects(r.Bounds))
            {
                continue;
            }

            GpuMesh? gpu = GpuMesh.Get(mesh, _resources);
            if (gpu is null)
            {
                continue;
            }

            Raylib.DrawMesh(gpu.Native, _depthMaterial, GlSpace.ToRaylib(GlSpace.Model(r.Transform.LocalToWorldMatrix)));
            DrawCalls++;
        }

        Matrix4x4 identity = GlSpace.ToRaylib(GlSpace.Model(Matrix4x4.Identity));
        IReadOnlyList<StaticBatches.Batch> batches = _static.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            StaticBatches.Batch batch = batches[b];
            if (batch.CastShadows && frustum.Intersects(batch.Mesh.Bounds) && GpuMesh.Get(batch.Mesh, _resources) is { } gpu)
            {
                Raylib.DrawMesh(gpu.Native, _depthMaterial, identity);
                DrawCalls++;
            }
        }

        End3D();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
        _shadowActive = true;
    }

    /// <summary>
    /// One unblended material is enough, and the whole mesh then casts: a body with opaque paint
    /// and blended glass shadows as one solid shape. An empty material span gives false.
    /// </summary>
    private static bool CastsShadow(MeshRenderer r)
    {
        foreach (EngineMaterial m in r.MaterialSpan)
        {
            if (!m.IsBlended)
            {
                return true;
            }
        }

        return false;
    }
}
