/*
 * Draws the world as one camera sees it, into that camera's texture or the window. RenderCamera
 * binds and clears the target, then CollectDraws culls the scene into two reusable arrays, opaque
 * and blended, and sorts them. SetFrameUniforms loads the light, fog and shadow values that hold
 * for the whole camera, and DrawList walks each array, opaque first, changing material state only
 * where it differs. The arrays and their counts belong to the current camera only: they are
 * refilled from zero at its start and cleared at its end. Begin3D and End3D must enclose the
 * draws, since they swap the matrices and the depth test.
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

/// <summary>One camera's pass: gather what it sees, sort, set the frame's uniforms, draw.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private void RenderCamera(EngineCamera camera)
    {
        GpuTexture? target = null;
        if (camera.TargetTexture is { } rt)
        {
            target = GpuTexture.Get(rt, _resources);
            if (target is null)
            {
                // Leaving here is balanced: no texture mode, timer or matrix has been opened yet.
                return;
            }

            Raylib.BeginTextureMode(target.Target);
        }
        else
        {
            BindMsaa();
        }

        // Any other flag clears nothing, so the camera draws over what the target already holds.
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(camera.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                // Pending batched shapes are flushed first, or they would be drawn under the
                // closed colour mask and vanish. ClearScreenBuffers clears colour as well as
                // depth, so the mask is what keeps the picture.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        // Culling and sorting for both lists are counted in the opaque pass, not only its draw
        // calls.
        Timers.Begin(RenderPass.Opaque);
        Matrix4x4 view = camera.WorldToCameraMatrix;
        Matrix4x4 viewProj = view * camera.ProjectionMatrix;
        CollectDraws(camera, Frustum.FromViewProjection(viewProj), view);

        Begin3D(GlSpace.Projection(camera.ProjectionMatrix), GlSpace.View(view));
        Rlgl.SetCullFace(0); // mirrored winding: the scene's front faces are GL back faces
        SetFrameUniforms(camera);
        DrawList(_opaque, _opaqueCount);
        Timers.End(RenderPass.Opaque);
        if (_blendedCount > 0)
        {
            Timers.Begin(RenderPass.Transparent);
            // Blended surfaces are still tested against opaque depth but write none, so a near one
            // cannot cut out another drawn after it. Depth writes must be back on before the next
            // depth clear, which the mask would also block.
            Rlgl.DisableDepthMask();
            DrawList(_blended, _blendedCount);
            Rlgl.EnableDepthMask();
            Timers.End(RenderPass.Transparent);
        }

        End3D();
        // Puts back rlgl's usual culling of back faces for whatever is drawn next.
        Rlgl.SetCullFace(1);
        // The arrays outlive the frame; clearing the used part drops their material references, so
        // a discarded material is not kept alive by an old entry.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_blended, 0, _blendedCount);

        if (target is not null)
        {
            Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// Fills both lists for this camera. Renderers held by _static are skipped in the first loop
    /// because their batches are added in the second; drawing both would double the geometry.
    /// </summary>
    private void CollectDraws(EngineCamera camera, Frustum frustum, Matrix4x4 view)
    {
        _opaqueCount = _blendedCount = 0;
        int mask = camera.CullingMask;
        Vector3 eye = camera.Transform.Position;
        foreach (MeshRenderer r in MeshRenderer.All.Items)
        {
            // The layer is cut to 0..31 to pick one mask bit: layer 3 tests bit value 8.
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

            // Two sort keys: blended items use the view-space Z of the bounds' centre, opaque ones
            // the distance to the farthest corner.
            float depth = Vector3.Transform(b.Center, view).Z;
            float far = FarthestDistance(b, eye);
            Matrix4x4 model = GlSpace.ToRaylib(GlSpace.Model(r.Transform.LocalToWorldMatrix));
            int pass = 0;
            foreach (EngineMaterial m in r.MaterialSpan)
            {
                // Each material redraws the whole mesh as another layer; three materials give
                // passes 0, 1 and 2 with the same mesh and matrix.
                var item = new DrawItem(r.ReceiveShadows, m, gpu.Native, model, m.IsBlended ? depth : far, pass++);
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

        // Batches carry no transform of their own, yet the identity still goes through GlSpace so
        // they land in the same converted space as other models.
        Matrix4x4 identity = GlSpace.ToRaylib(GlSpace.Model(Matrix4x4.Identity));
        IReadOnlyList<StaticBatches.Batch> batches = _static.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            StaticBatches.Batch batch = batches[b];
            if ((mask & (1 << (batch.Layer & 31))) == 0 || !frustum.Intersects(batch.Mesh.Bounds) || GpuMesh.Get(batch.Mesh, _resources) is not { } gpu)
            {
                continue;
            }

            Append(ref _opaque, ref _opaqueCount, new DrawItem(batch.ReceiveShadows, batch.Material, gpu.Native, identity, FarthestDistance(batch.Mesh.Bounds, eye), 0));
        }

        // Must run before the sorts, so that whatever it adds is ordered with the rest.
        CollectParticles(camera, frustum, view);

        // Only the filled part is sorted, as the tail is unused capacity. Span sorting is not
        // stable, so the comparers need their own tie-breakers.
        _opaque.AsSpan(0, _opaqueCount).Sort(_opaqueOrder);
        _blended.AsSpan(0, _blendedCount).Sort(_blendedOrder);
    }

    /// <summary>
    /// How far the farthest corner of <paramref name="b"/> lies from <paramref name="eye"/>: the key that orders
    /// opaque draws front to back. For small meshes it is their distance; a huge one the camera is over or inside
    /// (the ground, whose centre may lie right below the camera) sorts last, after everything standing on it, so
    /// the depth test turns its hidden fragments away before they are shaded.
    /// </summary>
    internal static float FarthestDistance(Bounds b, Vector3 eye)
        => Vector3.Max(Vector3.Abs(eye - b.Min), Vector3.Abs(eye - b.Max)).Length();

    /// <summary>
    /// Takes the array by reference because growing replaces it. The array must start with at least
    /// one slot, since doubling a length of zero stays zero.
    /// </summary>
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
        // Without a sun the direction is only a valid unit vector; the black colour below makes it
        // contribute no light.
        Vector3 dir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : sun.Direction;
        EngineColor lc = sun is null ? new EngineColor(0, 0, 0) : sun.Color * sun.Intensity;
        bool studio = camera.TargetTexture is not null;
        if (studio)
        {
            // A camera drawing into a texture films a showroom stage (a truck on its turntable in a window): it is
            // lit by a key light over the camera's shoulder, so that the truck shows its paint as the road's sun
            // shows it from the chase camera, whichever way the level's sun falls on the stage.
            (dir, lc) = StudioLight(camera, sun);
        }

        // Directions and the eye position are mirrored like the models, so the shader does its
        // lighting in one space.
        SetVec3(_locLightDir, GlSpace.MirrorVector(dir));
        SetVec3(_locLightColor, new Vector3(lc.R, lc.G, lc.B));
        EngineColor amb = RenderSettings.AmbientLight;
        SetVec3(_locAmbient, new Vector3(amb.R, amb.G, amb.B));
        SetVec3(_locViewPos, GlSpace.MirrorVector(camera.Transform.Position));

        EngineColor fog = RenderSettings.FogColor;
        // The mode travels as a float: 0 is no fog, 1 linear, 2 exponential, 3 any other mode.
        float mode = !RenderSettings.Fog ? 0 : RenderSettings.FogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        SetVec4(_locFogColor, new Vector4(fog.R, fog.G, fog.B, fog.A));
        SetVec4(_locFogParams, new Vector4(mode, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity));

        // Studio views go without shadows: their key light has replaced the sun's direction, which
        // the shadows would follow.
        bool shadows = _shadowActive && sun is not null && !studio;
        float strength = sun is null ? 0 : Math.Clamp(sun.ShadowStrength, 0f, 1f);
        float bias = sun is null ? 0.002f : sun.ShadowBias;
        // Scales the shadow texel step passed to the shader; hard shadows use 0.35 of it, which
        // draws the samples closer together.
        float softness = sun is { Shadows: LightShadows.Hard } ? 0.35f : 1f;
        SetVec4(_locShadowParams, new Vector4(shadows ? 1 : 0, strength, _shadowTexel * softness, bias));
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, _lightViewProjGl);

        Rlgl.EnableShader(_lit.Id);
        // SetUniform needs an address, hence the local copy of the slot number.
        int slot = ShadowTextureSlot;
        Rlgl.ActiveTextureSlot(ShadowTextureSlot);
        // With shadows off a white texture fills the slot, so the sampler still has something
        // bound.
        Rlgl.EnableTexture(shadows ? _shadowTarget.Depth.Id : _white.Id);
        Rlgl.SetUniform(_locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        // Back to slot 0, or later texture binds would replace the shadow map.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    /// <summary>The key light of a showroom camera: from above, behind and a little left of the camera.</summary>
    internal static (Vector3 Direction, EngineColor Color) StudioLight(EngineCamera camera, Light? sun)
    {
        SteadyHaul.Engine.Transform t = camera.Transform;
        // This is the way the light travels: forward, down and to the right, so it comes from
        // behind, above and the left.
        Vector3 dir = Vector3.Normalize((t.Forward * 0.6f) - (t.Up * 0.7f) + (t.Right * 0.35f));
        // The sun keeps its colour, but its intensity is raised to at least 0.9: 0.2 becomes 0.9,
        // while 1.5 stays.
        EngineColor color = sun is null ? new EngineColor(0.9f, 0.9f, 0.9f) : sun.Color * Math.Max(sun.Intensity, 0.9f);
        return (dir, color);
    }

    /// <summary>
    /// Relies on the sort to put equal materials side by side. Both trackers start null, so the
    /// first item loads its full state.
    /// </summary>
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
                // White leaves the tint unchanged when the material has no texture or its texture
                // is not available.
                RlTexture tex = _white;
                if (current.Texture is { } t && GpuTexture.Get(t, _resources) is { } gt)
                {
                    tex = gt.Texture;
                }

                _litMaterial.Maps[0].Texture = tex;
                Rlgl.SetBlendMode(current.Additive ? BlendMode.Additive : BlendMode.Alpha);
            }

            if (current.DoubleSided)
            {
                // Culling is switched around each draw, outside the state check above, so the next
                // item starts with it on.
                Rlgl.DisableBackfaceCulling();
            }

            Raylib.DrawMesh(d.Mesh, _litMaterial, d.Model);
            DrawCalls++;
            // A mesh with no triangle count is taken as plain triples: 36 vertices count as 12
            // triangles.
            Triangles += d.Mesh.TriangleCount > 0 ? d.Mesh.TriangleCount : d.Mesh.VertexCount / 3;
            if (current.DoubleSided)
            {
                Rlgl.EnableBackfaceCulling();
            }
        }

        // The last item may have been additive; without this its blend mode would leak into later
        // drawing.
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Flushes first because batched vertices take the matrices in force when they are flushed. The
    /// projection is pushed and must be popped by End3D; the model-view is overwritten without
    /// being saved.
    /// </summary>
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
        // Batched 3D lines must go out while the camera's matrices and depth state still apply.
        // The model-view is then left at identity, not at its earlier value.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private readonly struct DrawItem(bool receiveShadows, EngineMaterial material, Raylib_cs.Mesh mesh, Matrix4x4 model, float depth, int pass)
    {
        public readonly bool ReceiveShadows = receiveShadows;
        public readonly EngineMaterial Material = material;

        /// <summary>The native mesh as it is to be drawn (a particle batch's carries this frame's triangle count).</summary>
        public readonly Raylib_cs.Mesh Mesh = mesh;
        public readonly Matrix4x4 Model = model;
        /// <summary>
        /// View-space Z for blended items, farthest-corner distance for opaque ones; the two kinds
        /// are sorted in separate lists.
        /// </summary>
        public readonly float Depth = depth;
        public readonly int Pass = pass;
    }

    /// <summary>
    /// Opaque: by queue, then front to back (on a software rasteriser a hidden fragment shaded costs far more than
    /// a state change), then material. Blended: queue, then far to near.
    /// </summary>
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
                // Operands are swapped to put the larger depth first: 20 is drawn before 5. Layers
                // of one mesh tie here, and the pass number keeps them in material order.
                int d = b.Depth.CompareTo(a.Depth);
                return d != 0 ? d : a.Pass.CompareTo(b.Pass);
            }

            int d2 = a.Depth.CompareTo(b.Depth);
            // At equal depth the hash brings items of one material together, which saves state
            // changes in DrawList.
            return d2 != 0 ? d2 : RuntimeHelpersHash(a.Material).CompareTo(RuntimeHelpersHash(b.Material));
        }

        /// <summary>
        /// Uses object identity, matching the ReferenceEquals test in DrawList, even if the
        /// material type defines its own hash.
        /// </summary>
        private static int RuntimeHelpersHash(EngineMaterial m) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m);
    }

    /// <summary>Render-texture cameras first, then by depth, then by creation.</summary>
    private sealed class CameraOrder : IComparer<EngineCamera>
    {
        public int Compare(EngineCamera? a, EngineCamera? b)
        {
            // Texture cameras get 0 and window cameras 1, so a texture is filled before a window
            // camera shows it.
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
