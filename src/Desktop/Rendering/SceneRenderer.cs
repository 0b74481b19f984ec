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
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    // Shadows
    private const int ShadowTextureSlot = 10;

    // Housekeeping
    private const int SweepEveryFrames = 120;

    private readonly GpuResources _resources = new();
    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly RlMaterial _litMaterial;
    private readonly RlMaterial _depthMaterial;
    private RenderTexture2D _shadowTarget;
    private MsaaTarget? _msaa;
    private bool _msaaFailed;
    private bool _msaaBound;
    private bool _shadowsAvailable;
    private readonly RlTexture _white;
    private readonly StaticBatches _static = new();
    // Cached comparisons: sorting through an IComparer would allocate a delegate per sort.
    private readonly Comparison<DrawItem> _opaqueOrder = new DrawOrder(false).Compare;
    private readonly Comparison<DrawItem> _blendedOrder = new DrawOrder(true).Compare;
    private readonly Comparison<EngineCamera> _cameraOrder = new CameraOrder().Compare;

    private readonly int _locTint, _locFlags, _locLightDir, _locLightColor, _locAmbient, _locViewPos;
    private readonly int _locFogColor, _locFogParams, _locShadowParams, _locLightVP, _locShadowMap, _locShadowTaps;

    private EngineCamera[] _cameras = new EngineCamera[8];
    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _blended = new DrawItem[64];
    private int _opaqueCount, _blendedCount;
    private int _frame;
    private bool _shadowActive;
    private Matrix4x4 _lightViewProjGl;
    private float _shadowTexel;
    private bool _disposed;

    public SceneRenderer(RenderQuality quality)
    {
        Quality = quality;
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
        _locShadowTaps = Raylib.GetShaderLocation(_lit, "shadowTaps");

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        _shadowTarget = LoadShadowTarget(quality.ShadowMapSize);
        _shadowsAvailable = _shadowTarget.Id != 0;
        if (!_shadowsAvailable)
        {
            Log.Warning("shadow map unavailable: drawing without shadows");
        }

        SetShadowTaps(quality.ShadowTaps);
    }

    /// <summary>The render settings in use (multisampling as the window was opened).</summary>
    public RenderQuality Quality { get; private set; }

    /// <summary>CPU time of the last frames' passes.</summary>
    public PassTimers Timers { get; } = new();

    /// <summary>Switches to other shadow settings; the shadow map is made anew when its size changes.</summary>
    public void ApplyQuality(RenderQuality quality)
    {
        if (quality.ShadowMapSize != Quality.ShadowMapSize)
        {
            if (_shadowsAvailable)
            {
                Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            }

            _shadowTarget = LoadShadowTarget(quality.ShadowMapSize);
            _shadowsAvailable = _shadowTarget.Id != 0;
        }

        Quality = quality;
        SetShadowTaps(quality.ShadowTaps);
    }

    private void SetShadowTaps(int taps)
        => Raylib.SetShaderValue(_lit, _locShadowTaps, Math.Clamp(taps, 1, 12), ShaderUniformDataType.Int);

    /// <summary>Draw calls issued in the last frame (shadow pass included).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles the cameras drew in the last frame (the shadow pass not counted).</summary>
    public int Triangles { get; private set; }

    /// <summary>Draw calls of the last frame's shadow pass.</summary>
    public int ShadowDrawCalls { get; private set; }

    /// <summary>Merged static meshes drawn in the last frame's scene.</summary>
    public int StaticBatchCount => _static.Batches.Count;

    /// <summary>Meshes with a GPU copy.</summary>
    public int GpuMeshCount => _resources.MeshCount;

    /// <summary>
    /// The GPU texture of an engine texture or render texture, uploaded if needed, for drawing it elsewhere (the
    /// UI). Engine textures keep their rows bottom up, like GL, so a 2D draw in raylib's top-down screen space
    /// flips it: use a negative source height.
    /// </summary>
    public bool TryGetTexture(Engine.Texture texture, out RlTexture native)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (GpuTexture.Get(texture, _resources) is { } gpu)
        {
            native = gpu.Texture;
            return true;
        }

        native = default;
        return false;
    }

    /// <summary>Draws every camera into its target. Call between BeginDrawing and EndDrawing.</summary>
    public void Render()
    {
        DrawCalls = 0;
        Triangles = 0;
        ParticlesDrawn = 0;
        if (++_frame % SweepEveryFrames == 0)
        {
            _resources.Sweep();
            SweepParticleBatches(false);
        }

        _static.Update(_resources);
        PrepareLive();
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

        Timers.Begin(RenderPass.Shadow);
        RenderShadowMap(shadowCamera ?? _cameras[cameraCount - 1]);
        Timers.End(RenderPass.Shadow);
        ShadowDrawCalls = DrawCalls;
        _msaaBound = false;
        for (int i = 0; i < cameraCount; i++)
        {
            RenderCamera(_cameras[i]);
        }

        if (_msaaBound)
        {
            _msaa!.ResolveToWindow();
            _msaaBound = false;
        }

        Array.Clear(_cameras, 0, cameraCount);
    }

    /// <summary>
    /// Gives every live renderer's mesh and textures their GPU copies, seen or not: what a level will draw is made
    /// in the frame it is built (a loading frame), not in the frame it first comes into view while the truck drives.
    /// Cheap once done (a version check per renderer).
    /// </summary>
    private void PrepareLive()
    {
        foreach (MeshRenderer r in MeshRenderer.All.Items)
        {
            if (r.Mesh is { } mesh && !_static.Contains(r))
            {
                GpuMesh.Get(mesh, _resources);
            }

            foreach (EngineMaterial m in r.MaterialSpan)
            {
                if (m.Texture is { } t)
                {
                    GpuTexture.Get(t, _resources);
                }
            }
        }
    }

    /// <summary>
    /// Sends the screen cameras' draws to the multisampled target when the quality asks for multisampling (made
    /// or remade at the window's size); false when it is off or the driver has no multisampled targets.
    /// </summary>
    private bool BindMsaa()
    {
        if (!Quality.Msaa || _msaaFailed || !MsaaTarget.PlatformSupported)
        {
            return false;
        }

        if (!_msaaBound)
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            if (w <= 0 || h <= 0)
            {
                return false; // minimised: nothing to draw into
            }

            if (_msaa is null || _msaa.Width != w || _msaa.Height != h)
            {
                _msaa?.Dispose();
                _msaa = MsaaTarget.TryCreate(w, h);
                if (_msaa is null)
                {
                    _msaaFailed = true;
                    Log.Warning("multisampled render target unavailable: drawing without multisampling");
                    return false;
                }
            }

            _msaa.Bind();
            _msaaBound = true;
        }

        return true;
    }

    private int GatherCameras()
    {
        ReadOnlySpan<EngineCamera> live = EngineCamera.All.Items;
        if (_cameras.Length < live.Length)
        {
            _cameras = new EngineCamera[live.Length * 2];
        }

        live.CopyTo(_cameras);
        _cameras.AsSpan(0, live.Length).Sort(_cameraOrder);
        return live.Length;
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
        SweepParticleBatches(true);
        _resources.Dispose();
        _msaa?.Dispose();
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
}
