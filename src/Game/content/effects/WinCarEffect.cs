using System.Numerics;
using SteadyHaul.Engine;
using static SteadyHaul.Game.EffectParts;
using Gradient = SteadyHaul.Engine.ParticleGradient;

namespace SteadyHaul.Game;

/// <summary>
/// "effect_wincar": the celebration around a new truck — a burst of confetti and a ring of sparkles twinkling
/// for a few seconds. Hosted at scale 100 inside a window's graph (positions in hundreds of pixels, y up); it
/// removes itself when done, or goes with the graph when the window clears it.
/// </summary>
public static class WinCarEffect
{
    public const string Name = "effect_wincar";

    public static void Register()
    {
        if (!Resources.HasPrefab("Effect/" + Name))
        {
            Resources.RegisterPrefab("Effect/" + Name, Build);
        }
    }

    public static GameObject Build()
    {
        var root = new GameObject(Name) { Layer = UiLayer };

        ParticleSystem confetti = Emitter(root, "confetti", Vector3.UnitY, UiLayer);
        ParticlePresets.Apply(confetti, ParticlePreset.Confetti);
        OneShot(confetti, 0.6f, new ParticleBurst(0f, 60), new ParticleBurst(0.25f, 30));
        confetti.SimulationSpace = ParticleSimulationSpace.Local;
        confetti.UseUnscaledTime = true;
        confetti.StartSpeed = new MinMaxFloat(9f, 16f);
        confetti.StartSize = new MinMaxFloat(0.16f, 0.3f);
        confetti.Shape = ParticleShape.Cone(50f, 0.3f);
        confetti.GravityModifier = 0f;
        confetti.Drag = 2.4f;

        // A steady twinkle for three seconds, then done.
        ParticleSystem sparkle = Emitter(root, "sparkle", Vector3.UnitY, UiLayer);
        OneShot(sparkle, 3f);
        sparkle.RateOverTime = 14f;
        sparkle.SimulationSpace = ParticleSimulationSpace.Local;
        sparkle.UseUnscaledTime = true;
        sparkle.MaxParticles = 40;
        sparkle.StartLifetime = new MinMaxFloat(0.5f, 1f);
        sparkle.StartSpeed = new MinMaxFloat(0.2f, 0.6f);
        sparkle.StartSize = new MinMaxFloat(0.25f, 0.5f);
        sparkle.StartColor = new MinMaxColor(Color.FromBytes(255, 214, 80), Color.White);
        sparkle.AngularVelocity = new MinMaxFloat(-180f, 180f);
        sparkle.Shape = ParticleShape.Sphere(3.4f);
        sparkle.SizeOverLifetime = new ParticleCurve(new Vector2(0f, 0.2f), new Vector2(0.3f, 1f), new Vector2(1f, 0f));
        sparkle.ColorOverLifetime = Gradient.Fade(1f, 0f);
        sparkle.Material = ParticlePresets.SparkleMaterial;
        sparkle.SortByDistance = false;
        root.AddComponent<EffectAutoDestroy>();
        return root;
    }
}
