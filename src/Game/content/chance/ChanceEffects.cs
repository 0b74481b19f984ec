/*
 * Registers builders for the particle effects that mark a win, and readies a built effect for
 * display inside a UI window. RegisterAll hands Resources one builder per prefab path. Each
 * builder makes a root object, adds its emitters through Emitter, times their bursts with OneShot
 * and leaves an EffectAutoDestroy on the root. The big win is the plain win at double scale plus
 * confetti, so tuning BuildWin changes both. HostInUi is for an instance already built, since it
 * walks the transforms and emitters present at the time of the call.
 */
using System.Numerics;
using SteadyHaul.Engine;
using static SteadyHaul.Game.EffectParts;
using Gradient = SteadyHaul.Engine.ParticleGradient;

namespace SteadyHaul.Game;

/// <summary>
/// The wins of the slot machine and the prize wheel: "effect_win" (a burst of gold sparkles and coins),
/// "effect_superwin" (the big win: a taller fountain with confetti) and "effect_clolor" (coloured confetti over
/// the machine). One-shot, each removes itself when its particles are gone. Sizes are in metres on the machine;
/// the wheel shows "effect_win" in its window at 100 pixels a unit.
/// </summary>
internal static class ChanceEffects
{
    public const string Win = "effect_win";
    public const string SuperWin = "effect_superwin";
    public const string Colour = "effect_clolor";

    public static IEnumerable<string> Names => [Win, SuperWin, Colour];

    public static void RegisterAll()
    {
        // The same name makes up the prefab path and names the root object. BuildWin needs a
        // lambda because it takes arguments; the other two builders fit the delegate as they are.
        Resources.RegisterPrefab("Effect/" + Win, () => BuildWin(Win, 1f));
        Resources.RegisterPrefab("Effect/" + SuperWin, BuildSuperWin);
        Resources.RegisterPrefab("Effect/" + Colour, BuildColour);
    }

    /// <summary>Readies an effect shown in a window's graph: drawn with the UI, moving with its graph.</summary>
    public static void HostInUi(GameObject eft)
    {
        foreach (Transform t in eft.GetComponentsInChildren<Transform>(true))
        {
            t.GameObject.Layer = UiLayer;
        }

        foreach (ParticleSystem ps in eft.GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.SimulationSpace = ParticleSimulationSpace.Local;
            // Unscaled time lets the burst play at normal speed even while game time is slowed or
            // stopped.
            ps.UseUnscaledTime = true;
        }
    }

    /// <summary>
    /// The scale multiplies particle counts and launch speeds only. Sizes, lifetimes, gravity and
    /// cone angles stay put, so scale 2 gives a denser, higher burst of equally large pieces.
    /// </summary>
    private static GameObject BuildWin(string name, float scale)
    {
        var root = new GameObject(name);
        ParticleSystem sparkle = Emitter(root, "sparkle", Vector3.UnitY);
        OneShot(sparkle, 0.9f, new ParticleBurst(0f, (int)(26 * scale)), new ParticleBurst(0.25f, (int)(14 * scale)));
        // The cap has to hold both bursts, because particles of the first live at least 0.6 s and
        // are still there when the second comes at 0.25 s: 26 + 14 = 40 of 48 at scale 1, 80 of 96
        // at scale 2.
        sparkle.MaxParticles = (int)(48 * scale);
        sparkle.StartLifetime = new MinMaxFloat(0.6f, 1.1f);
        sparkle.StartSpeed = new MinMaxFloat(1.6f * scale, 3.2f * scale);
        sparkle.StartSize = new MinMaxFloat(0.12f, 0.26f);
        sparkle.StartColor = new MinMaxColor(Color.FromBytes(255, 206, 60), Color.FromBytes(255, 250, 210));
        sparkle.AngularVelocity = new MinMaxFloat(-240f, 240f);
        sparkle.GravityModifier = 0.35f;
        sparkle.Drag = 1.2f;
        sparkle.Shape = ParticleShape.Cone(38f, 0.2f);
        sparkle.SizeOverLifetime = new ParticleCurve(new Vector2(0f, 0.4f), new Vector2(0.15f, 1f), new Vector2(1f, 0.1f));
        sparkle.ColorOverLifetime = Gradient.Fade(1f, 0f);
        sparkle.Material = ParticlePresets.SparkleMaterial;

        ParticleSystem coins = Emitter(root, "coins", Vector3.UnitY);
        OneShot(coins, 0.6f, new ParticleBurst(0f, (int)(10 * scale)));
        coins.MaxParticles = (int)(16 * scale);
        coins.StartLifetime = new MinMaxFloat(0.8f, 1.2f);
        coins.StartSpeed = new MinMaxFloat(2.4f * scale, 3.6f * scale);
        coins.StartSize = new MinMaxFloat(0.16f, 0.22f);
        coins.StartColor = new MinMaxColor(Color.FromBytes(255, 190, 40), Color.FromBytes(255, 226, 90));
        coins.AngularVelocity = new MinMaxFloat(-400f, 400f);
        coins.GravityModifier = 0.9f;
        coins.Shape = ParticleShape.Cone(28f, 0.1f);
        coins.ColorOverLifetime = Gradient.FadeOutAfter(0.8f);
        coins.Material = ParticlePresets.EmberMaterial;
        root.AddComponent<EffectAutoDestroy>();
        return root;
    }

    private static GameObject BuildSuperWin()
    {
        // BuildWin has already put the EffectAutoDestroy on this root, so unlike BuildColour this
        // method must not add another.
        GameObject root = BuildWin(SuperWin, 2f);
        AddConfetti(root, 60, 4f);
        return root;
    }

    private static GameObject BuildColour()
    {
        var root = new GameObject(Colour);
        AddConfetti(root, 36, 2.6f);
        root.AddComponent<EffectAutoDestroy>();
        return root;
    }

    private static void AddConfetti(GameObject root, int count, float speed)
    {
        ParticleSystem confetti = Emitter(root, "confetti", Vector3.UnitY);
        // The preset goes first so that the settings below replace its values; applied last, it
        // could overwrite them.
        ParticlePresets.Apply(confetti, ParticlePreset.Confetti);
        OneShot(confetti, 1.2f, new ParticleBurst(0f, count), new ParticleBurst(0.3f, count / 2));
        // Room for both bursts: a count of 60 emits 60 + 30 = 90 pieces against a cap of 120.
        confetti.MaxParticles = count * 2;
        confetti.StartSpeed = new MinMaxFloat(speed * 0.6f, speed);
        confetti.StartLifetime = new MinMaxFloat(1.2f, 2f);
        confetti.Shape = ParticleShape.Cone(45f, 0.3f);
        confetti.StartSize = new MinMaxFloat(0.08f, 0.16f);
    }
}
