using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The pieces every particle effect of the game is built from: a child system aimed along a direction, and the
/// two ways it plays (looping for as long as the effect lives, or one shot of bursts).
/// </summary>
internal static class EffectParts
{
    /// <summary>The layer of 3D content drawn by the UI (effects hosted in a window's graph).</summary>
    public const int UiLayer = 5;

    /// <summary>A child system whose cones point along <paramref name="direction"/> (in the root's space).</summary>
    public static ParticleSystem Emitter(GameObject root, string name, Vector3 direction, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(root.Transform, false);
        Vector3 up = MathF.Abs(Vector3.Dot(Vector3.Normalize(direction), Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        go.Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(direction), up);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.StartRotation = new MinMaxFloat(0f, 360f);
        return ps;
    }

    /// <summary>Emits <paramref name="rate"/> particles a second for as long as the effect lives.</summary>
    public static void Looping(ParticleSystem ps, float rate)
    {
        ps.Duration = 1f;
        ps.Loop = true;
        ps.PlayOnAwake = true;
        ps.RateOverTime = rate;
        ps.Bursts = [];
        ps.StopAction = ParticleSystemStopAction.None;
    }

    /// <summary>Plays <paramref name="bursts"/> once over <paramref name="duration"/> seconds.</summary>
    public static void OneShot(ParticleSystem ps, float duration, params ParticleBurst[] bursts)
    {
        ps.Duration = duration;
        ps.Loop = false;
        ps.PlayOnAwake = true;
        ps.RateOverTime = 0f;
        ps.Bursts = bursts;

        // The root's EffectAutoDestroy removes the whole effect once every part is done.
        ps.StopAction = ParticleSystemStopAction.None;
    }
}
