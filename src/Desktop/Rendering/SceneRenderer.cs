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

/// <summary>
/// Draws the engine's scene with raylib: the sun's shadow map first, then every enabled camera (render-texture
/// cameras first, then by depth), each with the renderers its culling mask selects, opaque ones front to back
/// by queue and material, blended ones back to front. Runs inside BeginDrawing/EndDrawing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Shadows
    private const int ShadowMapSize = 2048;
    private const int ShadowTextureSlot = 10;

    // Housekeeping
    private const int SweepEveryFrames = 120;

    private readonly GpuResources _resources = new();
    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly RlMaterial _litMaterial;
    private readonly RlMaterial _depthMaterial;
    private readonly RenderTexture2D _shadowTarget;
    private readonly bool _shadowsAvailable;
    private readonly RlTexture _white;
    private readonly StaticBatches _static = new();
    private readonly DrawOrder _opaqueOrder = new(false);
    private readonly DrawOrder _blendedOrder = new(true);
    private readonly CameraOrder _cameraOrder = new();

    private readonly int _locTint, _locFlags, _locLightDir, _locLightColor, _locAmbient, _locViewPos;
    private readonly int _locFogColor, _locFogParams, _locShadowParams, _locLightVP, _locShadowMap;

    private EngineCamera[] _cameras = new EngineCamera[8];
    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _blended = new DrawItem[64];
    private int _opaqueCount, _blendedCount;
    private int _frame;
    private bool _shadowActive;
    private Matrix4x4 _lightViewProjGl;
    private float _shadowTexel;
    private bool _disposed;

    public SceneRenderer()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!Raylib.IsShaderValid(_lit) || !Raylib.IsShaderValid(_depth))
        {
            throw new InvalidOperationException("the scene shaders did not compile (GLSL 330 needed)");
        }

        _locTint = Raylib.GetShaderLocation(_lit, "tint");
        _locFlags = Raylib.GetShaderLocation(_lit, "surfaceFlags");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogParams = Raylib.GetShaderLocation(_lit, "fogParams");
        _locShadowParams = Raylib.GetShaderLocation(_lit, "shadowParams");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        _shadowTarget = LoadShadowTarget(ShadowMapSize);
        _shadowsAvailable = _shadowTarget.Id != 0;
        if (!_shadowsAvailable)
        {
            Log.Warning("shadow map unavailable: drawing without shadows");
        }
    }

    /// <summary>Draw calls issued in the last frame (shadow pass included).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Merged static meshes drawn in the last frame's scene.</summary>
    public int StaticBatchCount => _static.Batches.Count;

    /// <summary>Meshes with a GPU copy.</summary>
    public int GpuMeshCount => _resources.MeshCount;

    /// <summary>Draws every camera into its target. Call between BeginDrawing and EndDrawing.</summary>
    public void Render()
    {
        DrawCalls = 0;
        if (++_frame % SweepEveryFrames == 0)
        {
            _resources.Sweep();
        }

        _static.Update(_resources);
        int cameraCount = GatherCameras();
        if (cameraCount == 0)
        {
            Raylib.ClearBackground(ToRl(RenderSettings.Fog ? RenderSettings.FogColor : new EngineColor(0.53f, 0.78f, 0.95f)));
            return;
        }

        EngineCamera? shadowCamera = EngineCamera.Main;
        if (shadowCamera is null)
        {
            for (int i = cameraCount - 1; i >= 0 && shadowCamera is null; i--)
            {
                if (_cameras[i].TargetTexture is null)
                {
                    shadowCamera = _cameras[i];
                }
            }
        }

        RenderShadowMap(shadowCamera ?? _cameras[cameraCount - 1]);
        for (int i = 0; i < cameraCount; i++)
        {
            RenderCamera(_cameras[i]);
        }

        Array.Clear(_cameras, 0, cameraCount);
    }

    private int GatherCameras()
    {
        ReadOnlySpan<EngineCamera> live = EngineCamera.All.Items;
        if (_cameras.Length < live.Length)
        {
            _cameras = new EngineCamera[live.Length * 2];
        }

        live.CopyTo(_cameras);
        Array.Sort(_cameras, 0, live.Length, _cameraOrder);
        return live.Length;
    }

    // ---- shadows ----

    private static RenderTexture2D LoadShadowTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
        {
            return default;
        }

        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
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
        _shadowActive = false;
        Light? sun = Light.Sun;
        if (!_shadowsAvailable || sun is null || sun.Shadows == LightShadows.None || sun.ShadowStrength <= 0f)
        {
            return;
        }

        Matrix4x4 lightViewProj = ShadowMath.LightViewProjection(viewer, sun, ShadowMapSize, out Matrix4x4 lightView, out Matrix4x4 lightProj);
        _shadowTexel = 1f / ShadowMapSize;
        _lightViewProjGl = GlSpace.ToRaylib(GlSpace.Mirror * lightViewProj);
        Frustum frustum = Frustum.FromViewProjection(lightViewProj);

        Raylib.BeginTextureMode(_shadowTarget);
        Raylib.ClearBackground(RlColor.White);
        Begin3D(GlSpace.Projection(lightProj), GlSpace.View(lightView));
        Rlgl.DisableBackfaceCulling();
        foreach (MeshRenderer r in MeshRenderer.All.Items)
        {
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
        foreach (StaticBatches.Batch batch in _static.Batches)
        {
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

    // ---- cameras ----

    private void RenderCamera(EngineCamera camera)
    {
        GpuTexture? target = null;
        if (camera.TargetTexture is { } rt)
        {
            target = GpuTexture.Get(rt, _resources);
            if (target is null)
            {
                return;
            }

            Raylib.BeginTextureMode(target.Target);
        }

        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(camera.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        Matrix4x4 view = camera.WorldToCameraMatrix;
        Matrix4x4 viewProj = view * camera.ProjectionMatrix;
        CollectDraws(camera, Frustum.FromViewProjection(viewProj), view);

        Begin3D(GlSpace.Projection(camera.ProjectionMatrix), GlSpace.View(view));
        Rlgl.SetCullFace(0); // mirrored winding: the scene's front faces are GL back faces
        SetFrameUniforms(camera);
        DrawList(_opaque, _opaqueCount);
        if (_blendedCount > 0)
        {
            Rlgl.DisableDepthMask();
            DrawList(_blended, _blendedCount);
            Rlgl.EnableDepthMask();
        }

        End3D();
        Rlgl.SetCullFace(1);
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_blended, 0, _blendedCount);

        if (target is not null)
        {
            Raylib.EndTextureMode();
        }
    }

    private void CollectDraws(EngineCamera camera, Frustum frustum, Matrix4x4 view)
    {
        _opaqueCount = _blendedCount = 0;
        int mask = camera.CullingMask;
        foreach (MeshRenderer r in MeshRenderer.All.Items)
        {
            if ((mask & (1 << (r.GameObject.Layer & 31))) == 0 || r.MaterialCount == 0 || r.Mesh is not { } mesh || _static.Contains(r))
            {
                continue;
            }

            Bounds b = r.Bounds;
            if (!frustum.Intersects(b))
            {
                continue;
            }

            GpuMesh? gpu = GpuMesh.Get(mesh, _resources);
            if (gpu is null)
            {
                continue;
            }

            float depth = Vector3.Transform(b.Center, view).Z;
            Matrix4x4 model = GlSpace.ToRaylib(GlSpace.Model(r.Transform.LocalToWorldMatrix));
            int pass = 0;
            foreach (EngineMaterial m in r.MaterialSpan)
            {
                var item = new DrawItem(r.ReceiveShadows, m, gpu, model, depth, pass++);
                if (m.IsBlended)
                {
                    Append(ref _blended, ref _blendedCount, item);
                }
                else
                {
                    Append(ref _opaque, ref _opaqueCount, item);
                }
            }
        }

        Matrix4x4 identity = GlSpace.ToRaylib(GlSpace.Model(Matrix4x4.Identity));
        foreach (StaticBatches.Batch batch in _static.Batches)
        {
            if ((mask & (1 << (batch.Layer & 31))) == 0 || !frustum.Intersects(batch.Mesh.Bounds) || GpuMesh.Get(batch.Mesh, _resources) is not { } gpu)
            {
                continue;
            }

            Append(ref _opaque, ref _opaqueCount, new DrawItem(batch.ReceiveShadows, batch.Material, gpu, identity, Vector3.Transform(batch.Mesh.Bounds.Center, view).Z, 0));
        }

        Array.Sort(_opaque, 0, _opaqueCount, _opaqueOrder);
        Array.Sort(_blended, 0, _blendedCount, _blendedOrder);
    }

    private static void Append(ref DrawItem[] list, ref int count, in DrawItem item)
    {
        if (count == list.Length)
        {
            Array.Resize(ref list, list.Length * 2);
        }

        list[count++] = item;
    }

    private void SetFrameUniforms(EngineCamera camera)
    {
        Light? sun = Light.Sun;
        Vector3 dir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : sun.Direction;
        EngineColor lc = sun is null ? new EngineColor(0, 0, 0) : sun.Color * sun.Intensity;
        SetVec3(_locLightDir, GlSpace.MirrorVector(dir));
        SetVec3(_locLightColor, new Vector3(lc.R, lc.G, lc.B));
        EngineColor amb = RenderSettings.AmbientLight;
        SetVec3(_locAmbient, new Vector3(amb.R, amb.G, amb.B));
        SetVec3(_locViewPos, GlSpace.MirrorVector(camera.Transform.Position));

        EngineColor fog = RenderSettings.FogColor;
        float mode = !RenderSettings.Fog ? 0 : RenderSettings.FogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        SetVec4(_locFogColor, new Vector4(fog.R, fog.G, fog.B, fog.A));
        SetVec4(_locFogParams, new Vector4(mode, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity));

        bool shadows = _shadowActive && sun is not null;
        float strength = sun is null ? 0 : Math.Clamp(sun.ShadowStrength, 0f, 1f);
        float bias = sun is null ? 0.002f : sun.ShadowBias;
        float softness = sun is { Shadows: LightShadows.Hard } ? 0.35f : 1f;
        SetVec4(_locShadowParams, new Vector4(shadows ? 1 : 0, strength, _shadowTexel * softness, bias));
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, _lightViewProjGl);

        Rlgl.EnableShader(_lit.Id);
        int slot = ShadowTextureSlot;
        Rlgl.ActiveTextureSlot(ShadowTextureSlot);
        Rlgl.EnableTexture(shadows ? _shadowTarget.Depth.Id : _white.Id);
        Rlgl.SetUniform(_locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    private void DrawList(DrawItem[] items, int count)
    {
        EngineMaterial? current = null;
        bool? receive = null;
        for (int i = 0; i < count; i++)
        {
            ref DrawItem d = ref items[i];
            if (!ReferenceEquals(d.Material, current) || receive != d.ReceiveShadows)
            {
                current = d.Material;
                receive = d.ReceiveShadows;
                EngineColor c = current.Color;
                SetVec4(_locTint, new Vector4(c.R, c.G, c.B, c.A));
                SetVec3(_locFlags, new Vector3(current.Unlit ? 1 : 0, current.UseVertexColors ? 1 : 0, receive.Value ? 1 : 0));
                RlTexture tex = _white;
                if (current.Texture is { } t && GpuTexture.Get(t, _resources) is { } gt)
                {
                    tex = gt.Texture;
                }

                _litMaterial.Maps[0].Texture = tex;
            }

            if (current.DoubleSided)
            {
                Rlgl.DisableBackfaceCulling();
            }

            Raylib.DrawMesh(d.Mesh.Native, _litMaterial, d.Model);
            DrawCalls++;
            if (current.DoubleSided)
            {
                Rlgl.EnableBackfaceCulling();
            }
        }
    }

    private static void Begin3D(Matrix4x4 projectionGl, Matrix4x4 viewGl)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(GlSpace.ToRaylib(projectionGl));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(viewGl));
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    private void SetVec4(int loc, Vector4 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec4);

    private static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _resources.Dispose();
        if (_shadowsAvailable)
        {
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
        }

        // The materials only borrow textures: free their map arrays and the shaders, not the textures.
        Raylib.MemFree(_litMaterial.Maps);
        Raylib.MemFree(_depthMaterial.Maps);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }

    private readonly struct DrawItem(bool receiveShadows, EngineMaterial material, GpuMesh mesh, Matrix4x4 model, float depth, int pass)
    {
        public readonly bool ReceiveShadows = receiveShadows;
        public readonly EngineMaterial Material = material;
        public readonly GpuMesh Mesh = mesh;
        public readonly Matrix4x4 Model = model;
        public readonly float Depth = depth;
        public readonly int Pass = pass;
    }

    /// <summary>Opaque: by queue, then material (fewer state changes), then near to far. Blended: queue, then far to near.</summary>
    private sealed class DrawOrder(bool backToFront) : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            int q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            if (q != 0)
            {
                return q;
            }

            if (backToFront)
            {
                int d = b.Depth.CompareTo(a.Depth);
                return d != 0 ? d : a.Pass.CompareTo(b.Pass);
            }

            int m = RuntimeHelpersHash(a.Material).CompareTo(RuntimeHelpersHash(b.Material));
            return m != 0 ? m : a.Depth.CompareTo(b.Depth);
        }

        private static int RuntimeHelpersHash(EngineMaterial m) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m);
    }

    /// <summary>Render-texture cameras first, then by depth, then by creation.</summary>
    private sealed class CameraOrder : IComparer<EngineCamera>
    {
        public int Compare(EngineCamera? a, EngineCamera? b)
        {
            int ta = a!.TargetTexture is null ? 1 : 0, tb = b!.TargetTexture is null ? 1 : 0;
            if (ta != tb)
            {
                return ta.CompareTo(tb);
            }

            int d = a.Depth.CompareTo(b.Depth);
            return d != 0 ? d : a.InstanceId.CompareTo(b.InstanceId);
        }
    }
}
