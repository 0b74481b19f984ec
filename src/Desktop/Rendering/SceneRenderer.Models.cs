using System.Numerics;
using Raylib_cs;
using SteadyHaul.Engine;
using EngineColor = SteadyHaul.Engine.Color;
using EngineMaterial = SteadyHaul.Engine.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace SteadyHaul.Desktop.Rendering;

/// <summary>
/// 3D objects hosted in the UI (a truck in the garage page): drawn over the UI with an orthographic mapping
/// where one model unit is <c>scale</c> window pixels, x right, y up, z into the screen, lit by the scene's sun
/// and ambient light, without fog or shadows. Particle systems under the hosted object face the UI's view (right
/// +X, up +Y, looking along +Z) and blend over its meshes.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    // Depth range of hosted models, in model units either side of the UI plane.
    private const float ModelDepthRange = 5000f;

    // The UI's view: x right, y up, z into the screen; the eye sits in front of the whole depth range.
    private static readonly ParticleBatch.CameraAxes UiAxes = new(new Vector3(0, 0, -ModelDepthRange), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);

    private readonly List<MeshRenderer> _modelRenderers = [];
    private readonly List<ParticleSystem> _modelParticles = [];

    /// <summary>
    /// Draws every enabled renderer and particle system under <paramref name="root"/> at a UI point, from inside
    /// the UI's draw (the depth buffer is cleared for it, and back-face culling is left off as the UI draws).
    /// </summary>
    public void DrawUiModel(GameObject root, Vector2 originPixels, Vector2 pixelsPerUnit, float rotationDegrees)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed)
        {
            return;
        }

        _modelRenderers.Clear();
        _modelParticles.Clear();
        root.GetComponentsInChildren(_modelRenderers);
        root.GetComponentsInChildren(_modelParticles);
        if (_modelRenderers.Count == 0 && _modelParticles.Count == 0)
        {
            return;
        }

        Matrix4x4 toClip = ModelToClip(originPixels, pixelsPerUnit, rotationDegrees, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Begin3D(GlSpace.Mirror * toClip, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // mirrored winding, as in the 3D pass
        SetModelUniforms();
        EngineMaterial? current = null;
        foreach (MeshRenderer r in _modelRenderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh is not { } mesh || GpuMesh.Get(mesh, _resources) is not { } gpu)
            {
                continue;
            }

            Matrix4x4 model = GlSpace.ToRaylib(GlSpace.Model(r.Transform.LocalToWorldMatrix));
            foreach (EngineMaterial m in r.MaterialSpan)
            {
                if (!ReferenceEquals(m, current))
                {
                    current = m;
                    EngineColor c = m.Color;
                    SetVec4(_locTint, new Vector4(c.R, c.G, c.B, c.A));
                    SetVec3(_locFlags, new Vector3(m.Unlit ? 1 : 0, m.UseVertexColors ? 1 : 0, 0));
                    RlTexture tex = _white;
                    if (m.Texture is { } t && GpuTexture.Get(t, _resources) is { } gt)
                    {
                        tex = gt.Texture;
                    }

                    _litMaterial.Maps[0].Texture = tex;
                }

                Raylib.DrawMesh(gpu.Native, _litMaterial, model);
                DrawCalls++;
            }
        }

        DrawUiParticles();
        End3D();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        _modelRenderers.Clear();
        _modelParticles.Clear();
    }

    /// <summary>The hosted particle systems, after the meshes: tested against their depth, not writing it.</summary>
    private void DrawUiParticles()
    {
        if (_modelParticles.Count == 0)
        {
            return;
        }

        Matrix4x4 identity = GlSpace.ToRaylib(GlSpace.Model(Matrix4x4.Identity));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling(); // quads face the view; sprite rotation never shows their backs
        foreach (ParticleSystem ps in _modelParticles)
        {
            if (!ps.IsActiveAndEnabled)
            {
                continue;
            }

            PrepareParticleTexture(ps);
            ParticleBatch batch = ParticleBatch.Get(ps, _particleBatches, _spareBatches);
            if (ps.ParticleCount == 0 || !batch.Build(ps, UiAxes, out Raylib_cs.Mesh native, scaleSizes: true))
            {
                continue;
            }

            ParticlesDrawn += batch.QuadCount;
            EngineMaterial m = ps.Material ?? ParticlePresets.SoftDotMaterial;
            EngineColor c = m.Color;
            SetVec4(_locTint, new Vector4(c.R, c.G, c.B, c.A));
            SetVec3(_locFlags, new Vector3(m.Unlit ? 1 : 0, m.UseVertexColors ? 1 : 0, 0));
            RlTexture tex = _white;
            if (m.Texture is { } t && GpuTexture.Get(t, _resources) is { } gt)
            {
                tex = gt.Texture;
            }

            _litMaterial.Maps[0].Texture = tex;
            Rlgl.SetBlendMode(m.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Raylib.DrawMesh(native, _litMaterial, identity);
            DrawCalls++;
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Scene-space (row-vector) mapping of model units to clip space for a window of
    /// <paramref name="width"/> x <paramref name="height"/> pixels (origin top left, y down).
    /// </summary>
    internal static Matrix4x4 ModelToClip(Vector2 origin, Vector2 scale, float rotationDegrees, float width, float height)
    {
        float rad = rotationDegrees * MathUtil.Deg2Rad;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);

        // Screen (y down): s = origin + R(rotation) * (sx * x, -sy * y); then to NDC (y up).
        return new Matrix4x4(
            2f * scale.X * cos / width, -2f * scale.X * sin / height, 0, 0,
            2f * scale.Y * sin / width, 2f * scale.Y * cos / height, 0, 0,
            0, 0, 1f / ModelDepthRange, 0,
            (2f * origin.X / width) - 1f, 1f - (2f * origin.Y / height), 0, 1);
    }

    private void SetModelUniforms()
    {
        Light? sun = Light.Sun;
        Vector3 dir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : sun.Direction;
        EngineColor lc = sun is null ? new EngineColor(0.8f, 0.8f, 0.8f) : sun.Color * sun.Intensity;
        EngineColor amb = RenderSettings.AmbientLight;
        SetVec3(_locLightDir, GlSpace.MirrorVector(dir));
        SetVec3(_locLightColor, new Vector3(lc.R, lc.G, lc.B));
        SetVec3(_locAmbient, new Vector3(amb.R, amb.G, amb.B));
        SetVec4(_locFogParams, Vector4.Zero);
        SetVec4(_locShadowParams, Vector4.Zero);
    }
}
