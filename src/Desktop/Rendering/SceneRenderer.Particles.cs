using System.Numerics;
using SteadyHaul.Engine;
using EngineCamera = SteadyHaul.Engine.Camera;
using EngineMaterial = SteadyHaul.Engine.Material;

namespace SteadyHaul.Desktop.Rendering;

/// <summary>Particle systems: one camera-facing quad batch per system, drawn with the blended objects.</summary>
internal sealed partial class SceneRenderer
{
    // Spare batches kept for new systems: at most this many, the largest first to go when more come.
    private const int MaxSpareBatches = 16;

    private readonly List<ParticleBatch> _particleBatches = [];
    private readonly List<ParticleBatch> _spareBatches = [];

    /// <summary>Particles drawn in the last frame (all cameras).</summary>
    public int ParticlesDrawn { get; private set; }

    private void CollectParticles(EngineCamera camera, Frustum frustum, Matrix4x4 view)
    {
        ReadOnlySpan<ParticleSystem> systems = ParticleSystem.All.Items;
        if (systems.IsEmpty)
        {
            return;
        }

        int mask = camera.CullingMask;
        Transform ct = camera.Transform;
        var axes = new ParticleBatch.CameraAxes(ct.Position, ct.Right, ct.Up, ct.Forward);
        Matrix4x4 identity = GlSpace.ToRaylib(GlSpace.Model(Matrix4x4.Identity));
        foreach (ParticleSystem ps in systems)
        {
            PrepareParticleTexture(ps);
            ParticleBatch batch = ParticleBatch.Get(ps, _particleBatches, _spareBatches);
            if (ps.ParticleCount == 0 || (mask & (1 << (ps.GameObject.Layer & 31))) == 0)
            {
                continue;
            }

            Bounds b = ps.Bounds;
            if (!frustum.Intersects(b))
            {
                continue;
            }

            if (!batch.Build(ps, axes, out Raylib_cs.Mesh native))
            {
                continue;
            }

            ParticlesDrawn += batch.QuadCount;
            EngineMaterial m = ps.Material ?? ParticlePresets.SoftDotMaterial;
            var item = new DrawItem(false, m, native, identity, Vector3.Transform(b.Center, view).Z, 0);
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

    private void PrepareParticleTexture(ParticleSystem ps)
    {
        // The batch (and the material's texture) is made the first frame a system is live, before it has
        // particles to show, so a system's first burst costs no uploads.
        if (ps.RenderState is null && (ps.Material ?? ParticlePresets.SoftDotMaterial).Texture is { } tex)
        {
            GpuTexture.Get(tex, _resources);
        }
    }

    private void SweepParticleBatches(bool all)
    {
        for (int i = _particleBatches.Count - 1; i >= 0; i--)
        {
            if (all || _particleBatches[i].IsOrphan)
            {
                ParticleBatch gone = _particleBatches[i];
                _particleBatches.RemoveAt(i);
                if (!all && _spareBatches.Count < MaxSpareBatches)
                {
                    // The buffers wait for the next system (an effect made again while playing).
                    gone.Detach();
                    _spareBatches.Add(gone);
                }
                else
                {
                    gone.Dispose();
                }
            }
        }

        if (all)
        {
            foreach (ParticleBatch spare in _spareBatches)
            {
                spare.Dispose();
            }

            _spareBatches.Clear();
        }
    }
}
