using System.Numerics;
using Gradient = SteadyHaul.Engine.ParticleGradient;
using Stop = SteadyHaul.Engine.ParticleGradient.ColorKey;

namespace SteadyHaul.Engine;

/// <summary>The effects the game's particles start from.</summary>
public enum ParticlePreset
{
    /// <summary>A short golden twinkle where a coin is picked up (additive).</summary>
    CoinSparkle,

    /// <summary>A soft, slow puff of road dust (wheels landing, skids).</summary>
    DustPuff,

    /// <summary>A hot flash of embers that fades to smoke-dark (crashes).</summary>
    Explosion,

    /// <summary>Bright paper squares that shoot up and flutter down (wins).</summary>
    Confetti,
}

/// <summary>
/// Ready-made settings for the four effects of the game, with the soft dot, sparkle and paper textures they use.
/// One-shot presets stop after one cycle and destroy their object when the last particle dies.
/// </summary>
public static class ParticlePresets
{
    // Textures
    private const int TextureSize = 32;

    private static Material? softAlpha;
    private static Material? sparkleAdditive;
    private static Material? emberAdditive;
    private static Material? paper;

    static ParticlePresets()
    {
        Runtime.RegisterReset(static () => softAlpha = sparkleAdditive = emberAdditive = paper = null, 900);
    }

    /// <summary>Soft round dots with alpha blending (the default look of a system without a material).</summary>
    public static Material SoftDotMaterial => softAlpha ??= new Material("particle soft dot")
    {
        Texture = MakeTexture("soft dot", SoftDot),
        Transparent = true,
        Unlit = true,
        DoubleSided = true,
    };

    /// <summary>Four-pointed twinkles, added onto the scene.</summary>
    public static Material SparkleMaterial => sparkleAdditive ??= new Material("particle sparkle")
    {
        Texture = MakeTexture("sparkle", Sparkle),
        Additive = true,
        Unlit = true,
        DoubleSided = true,
    };

    /// <summary>Soft dots added onto the scene (fire, glows).</summary>
    public static Material EmberMaterial => emberAdditive ??= new Material("particle ember")
    {
        Texture = SoftDotMaterial.Texture,
        Additive = true,
        Unlit = true,
        DoubleSided = true,
    };

    /// <summary>Plain squares with alpha blending (confetti).</summary>
    public static Material PaperMaterial => paper ??= new Material("particle paper")
    {
        Transparent = true,
        Unlit = true,
        DoubleSided = true,
    };

    /// <summary>A new object at <paramref name="position"/> with a system set up as <paramref name="preset"/>, playing.</summary>
    public static ParticleSystem Create(ParticlePreset preset, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(preset.ToString());
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        go.Transform.Position = position;

        // Cones point along forward: these effects go up.
        go.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        Apply(ps, preset);
        return ps;
    }

    /// <summary>Sets every setting of <paramref name="ps"/> that <paramref name="preset"/> defines (cones point along forward).</summary>
    public static void Apply(ParticleSystem ps, ParticlePreset preset)
    {
        ArgumentNullException.ThrowIfNull(ps);
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.SortByDistance = true;
        ps.StartRotation = new MinMaxFloat(0f, 360f);
        ps.AngularVelocity = 0f;
        ps.Drag = 0f;
        switch (preset)
        {
            case ParticlePreset.CoinSparkle:
                CoinSparkle(ps);
                break;
            case ParticlePreset.DustPuff:
                DustPuff(ps);
                break;
            case ParticlePreset.Explosion:
                Explosion(ps);
                break;
            case ParticlePreset.Confetti:
                Confetti(ps);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(preset));
        }
    }

    private static void CoinSparkle(ParticleSystem ps)
    {
        OneShot(ps, 0.6f, new ParticleBurst(0f, 14), new ParticleBurst(0.12f, 6));
        ps.MaxParticles = 40;
        ps.StartLifetime = new MinMaxFloat(0.35f, 0.75f);
        ps.StartSpeed = new MinMaxFloat(1.2f, 2.8f);
        ps.StartSize = new MinMaxFloat(0.18f, 0.38f);
        ps.StartColor = new MinMaxColor(Color.FromBytes(255, 214, 80), Color.FromBytes(255, 250, 200));
        ps.AngularVelocity = new MinMaxFloat(-180f, 180f);
        ps.GravityModifier = -0.05f;
        ps.Drag = 2.5f;
        ps.Shape = ParticleShape.Sphere(0.2f);
        ps.SizeOverLifetime = new ParticleCurve(new Vector2(0f, 0.4f), new Vector2(0.2f, 1f), new Vector2(1f, 0f));
        ps.ColorOverLifetime = Gradient.Fade(1f, 0f);
        ps.Material = SparkleMaterial;
        ps.SortByDistance = false;
    }

    private static void DustPuff(ParticleSystem ps)
    {
        OneShot(ps, 0.5f, new ParticleBurst(0f, 7), new ParticleBurst(0.08f, 4));
        ps.MaxParticles = 32;
        ps.StartLifetime = new MinMaxFloat(0.7f, 1.2f);
        ps.StartSpeed = new MinMaxFloat(0.5f, 1.4f);
        ps.StartSize = new MinMaxFloat(0.45f, 0.8f);
        ps.StartColor = new MinMaxColor(Color.FromBytes(214, 196, 164, 170), Color.FromBytes(236, 224, 200, 140));
        ps.AngularVelocity = new MinMaxFloat(-40f, 40f);
        ps.GravityModifier = -0.02f;
        ps.Drag = 2f;
        ps.Shape = ParticleShape.Cone(70f, 0.3f);
        ps.SizeOverLifetime = ParticleCurve.Linear(0.6f, 1.9f);
        ps.ColorOverLifetime = Gradient.FadeInOut(0.15f);
        ps.Material = SoftDotMaterial;
    }

    private static void Explosion(ParticleSystem ps)
    {
        OneShot(ps, 0.4f, new ParticleBurst(0f, 36), new ParticleBurst(0.05f, 16));
        ps.MaxParticles = 64;
        ps.StartLifetime = new MinMaxFloat(0.45f, 1f);
        ps.StartSpeed = new MinMaxFloat(3.5f, 8f);
        ps.StartSize = new MinMaxFloat(0.6f, 1.3f);
        ps.StartColor = new MinMaxColor(Color.FromBytes(255, 236, 150), Color.FromBytes(255, 170, 60));
        ps.AngularVelocity = new MinMaxFloat(-90f, 90f);
        ps.GravityModifier = -0.15f;
        ps.Drag = 3.5f;
        ps.Shape = ParticleShape.Sphere(0.35f);
        ps.SizeOverLifetime = new ParticleCurve(new Vector2(0f, 0.5f), new Vector2(0.25f, 1.2f), new Vector2(1f, 1.6f));
        ps.ColorOverLifetime = new Gradient(
            new Stop(0f, Color.White),
            new Stop(0.3f, Color.FromBytes(255, 150, 60)),
            new Stop(0.7f, Color.FromBytes(170, 50, 30, 140)),
            new Stop(1f, Color.FromBytes(60, 30, 30, 0)));
        ps.Material = EmberMaterial;
        ps.SortByDistance = false;
    }

    private static void Confetti(ParticleSystem ps)
    {
        OneShot(ps, 0.3f, new ParticleBurst(0f, 70), new ParticleBurst(0.15f, 40));
        ps.MaxParticles = 160;
        ps.StartLifetime = new MinMaxFloat(2.4f, 3.6f);
        ps.StartSpeed = new MinMaxFloat(6f, 11f);
        ps.StartSize = new MinMaxFloat(0.14f, 0.26f);
        ps.StartColor = MinMaxColor.RandomFrom(new Gradient(
            new Stop(0f, Color.FromBytes(255, 82, 102)),
            new Stop(0.33f, Color.FromBytes(255, 205, 60)),
            new Stop(0.66f, Color.FromBytes(80, 210, 120)),
            new Stop(1f, Color.FromBytes(70, 150, 255))));
        ps.AngularVelocity = new MinMaxFloat(-420f, 420f);
        ps.GravityModifier = 0.35f;
        ps.Drag = 1.6f;
        ps.Shape = ParticleShape.Cone(28f, 0.25f);
        ps.SizeOverLifetime = default;
        ps.ColorOverLifetime = Gradient.FadeOutAfter(0.8f);
        ps.Material = PaperMaterial;
    }

    private static void OneShot(ParticleSystem ps, float duration, params ReadOnlySpan<ParticleBurst> bursts)
    {
        ps.Duration = duration;
        ps.Loop = false;
        ps.PlayOnAwake = true;
        ps.RateOverTime = 0f;
        ps.Bursts = bursts.ToArray();
        ps.StopAction = ParticleSystemStopAction.Destroy;
    }

    /// <summary>A white texture whose alpha comes from <paramref name="alpha"/> (u, v in -1..1 from the centre).</summary>
    private static Texture2D MakeTexture(string name, Func<float, float, float> alpha)
    {
        byte[] rgba = new byte[TextureSize * TextureSize * 4];
        for (int y = 0; y < TextureSize; y++)
        {
            for (int x = 0; x < TextureSize; x++)
            {
                float u = (((x + 0.5f) / TextureSize) * 2f) - 1f, v = (((y + 0.5f) / TextureSize) * 2f) - 1f;
                int i = ((y * TextureSize) + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(Math.Clamp(alpha(u, v), 0f, 1f) * 255f);
            }
        }

        return new Texture2D(TextureSize, TextureSize, rgba, "particle " + name);
    }

    private static float SoftDot(float u, float v)
    {
        float d = MathF.Sqrt((u * u) + (v * v));
        float t = Math.Clamp(1f - d, 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private static float Sparkle(float u, float v)
    {
        // A bright core with two thin crossed rays.
        float d = MathF.Sqrt((u * u) + (v * v));
        float core = MathF.Max(0f, 1f - (d * 2.2f));
        float rays = MathF.Max(0f, 1f - (MathF.Abs(u) * 9f)) * MathF.Max(0f, 1f - MathF.Abs(v));
        rays = MathF.Max(rays, MathF.Max(0f, 1f - (MathF.Abs(v) * 9f)) * MathF.Max(0f, 1f - MathF.Abs(u)));
        return MathF.Min(1f, (core * core) + rays);
    }
}
