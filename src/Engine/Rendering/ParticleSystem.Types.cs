using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>Where live particles are kept: in the world (they stay behind when the emitter moves) or in its local space.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the emitter's transform (a sparkle that rides on a coin).</summary>
    Local,

    /// <summary>Particles keep their world position once emitted (dust left behind a truck).</summary>
    World,
}

/// <summary>What a system does once it has stopped and its last particle has died.</summary>
public enum ParticleSystemStopAction
{
    None,

    /// <summary>Deactivates the system's object.</summary>
    Disable,

    /// <summary>Destroys the system's object (one-shot effects clean up after themselves).</summary>
    Destroy,

    /// <summary>Raises <see cref="ParticleSystem.Stopped"/>.</summary>
    Callback,
}

/// <summary>How <see cref="ParticleSystem.Stop"/> treats particles already alive.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>No new particles; live ones finish their lives.</summary>
    StopEmitting,

    /// <summary>No new particles, and every live one is removed at once.</summary>
    StopEmittingAndClear,
}

/// <summary>The volume new particles start in and the direction they leave it.</summary>
public enum ParticleShapeType
{
    /// <summary>From the emitter's position along its forward axis, spread within <see cref="ParticleShape.Angle"/>.</summary>
    Cone,

    /// <summary>Inside a sphere of <see cref="ParticleShape.Radius"/>, moving outwards.</summary>
    Sphere,

    /// <summary>Inside a box of <see cref="ParticleShape.BoxSize"/>, moving along the emitter's forward axis.</summary>
    Box,
}

/// <summary>A float that is either a constant (<c>Min == Max</c>) or drawn uniformly between two values.</summary>
public readonly record struct MinMaxFloat(float Min, float Max)
{
    public MinMaxFloat(float constant)
        : this(constant, constant)
    {
    }

    public static implicit operator MinMaxFloat(float constant) => new(constant);

    /// <summary>The value at <paramref name="t"/> (0..1) between <see cref="Min"/> and <see cref="Max"/>.</summary>
    public float At(float t) => Min + ((Max - Min) * t);
}

/// <summary>
/// A colour that is a constant, drawn between two colours (component-wise lerp), or drawn from a random point of
/// a gradient (<see cref="RandomFrom"/>: confetti in many colours).
/// </summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public MinMaxColor(Color constant)
        : this(constant, constant)
    {
    }

    /// <summary>When it has keys, colours come from a random point of it instead of between Min and Max.</summary>
    public ParticleGradient Gradient { get; init; }

    public static implicit operator MinMaxColor(Color constant) => new(constant);

    /// <summary>Colours drawn from a random point of <paramref name="gradient"/>.</summary>
    public static MinMaxColor RandomFrom(ParticleGradient gradient) => new(Color.White, Color.White) { Gradient = gradient };

    public Color At(float t) => Gradient.KeyCount > 0 ? Gradient.Evaluate(t) : Color.Lerp(Min, Max, t);
}

/// <summary>
/// A value over a particle's life (0 at birth, 1 at death): up to four keys, linear between them, flat outside
/// them. No keys means 1 throughout. A struct, so a cloned system gets its own copy.
/// </summary>
public readonly struct ParticleCurve
{
    /// <summary>Most keys a curve holds.</summary>
    public const int MaxKeys = 4;

    private readonly Vector2 _k0, _k1, _k2, _k3;

    /// <summary>Keys as (time, value) pairs in time order; extra keys beyond <see cref="MaxKeys"/> are refused.</summary>
    public ParticleCurve(params ReadOnlySpan<Vector2> keys)
    {
        if (keys.Length > MaxKeys)
        {
            throw new ArgumentException($"a particle curve holds at most {MaxKeys} keys", nameof(keys));
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i].X < keys[i - 1].X)
            {
                throw new ArgumentException("curve keys must be in time order", nameof(keys));
            }
        }

        KeyCount = keys.Length;
        _k0 = keys.Length > 0 ? keys[0] : default;
        _k1 = keys.Length > 1 ? keys[1] : default;
        _k2 = keys.Length > 2 ? keys[2] : default;
        _k3 = keys.Length > 3 ? keys[3] : default;
    }

    public int KeyCount { get; }

    /// <summary>A straight line from <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public static ParticleCurve Linear(float start, float end) => new(new Vector2(0, start), new Vector2(1, end));

    public Vector2 Key(int i) => i switch
    {
        0 when KeyCount > 0 => _k0,
        1 when KeyCount > 1 => _k1,
        2 when KeyCount > 2 => _k2,
        3 when KeyCount > 3 => _k3,
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    public float Evaluate(float t)
    {
        if (KeyCount == 0)
        {
            return 1f;
        }

        Vector2 prev = _k0;
        if (t <= prev.X)
        {
            return prev.Y;
        }

        for (int i = 1; i < KeyCount; i++)
        {
            Vector2 k = Key(i);
            if (t <= k.X)
            {
                float span = k.X - prev.X;
                return span <= 1e-6f ? k.Y : prev.Y + ((k.Y - prev.Y) * ((t - prev.X) / span));
            }

            prev = k;
        }

        return prev.Y;
    }
}

/// <summary>
/// A colour over a particle's life: up to four keys (time 0..1, colour with alpha), linear between them, flat
/// outside them. No keys means white throughout (the start colour shows unchanged).
/// </summary>
public readonly struct ParticleGradient
{
    public const int MaxKeys = 4;

    private readonly ColorKey _k0, _k1, _k2, _k3;

    public ParticleGradient(params ReadOnlySpan<ColorKey> keys)
    {
        if (keys.Length > MaxKeys)
        {
            throw new ArgumentException($"a particle gradient holds at most {MaxKeys} keys", nameof(keys));
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time < keys[i - 1].Time)
            {
                throw new ArgumentException("gradient keys must be in time order", nameof(keys));
            }
        }

        KeyCount = keys.Length;
        _k0 = keys.Length > 0 ? keys[0] : default;
        _k1 = keys.Length > 1 ? keys[1] : default;
        _k2 = keys.Length > 2 ? keys[2] : default;
        _k3 = keys.Length > 3 ? keys[3] : default;
    }

    public int KeyCount { get; }

    /// <summary>Keeps the colour and fades alpha from <paramref name="startAlpha"/> to <paramref name="endAlpha"/>.</summary>
    public static ParticleGradient Fade(float startAlpha, float endAlpha)
        => new(new ColorKey(0, Color.White with { A = startAlpha }), new ColorKey(1, Color.White with { A = endAlpha }));

    public ColorKey Key(int i) => i switch
    {
        0 when KeyCount > 0 => _k0,
        1 when KeyCount > 1 => _k1,
        2 when KeyCount > 2 => _k2,
        3 when KeyCount > 3 => _k3,
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    public Color Evaluate(float t)
    {
        if (KeyCount == 0)
        {
            return Color.White;
        }

        ColorKey prev = _k0;
        if (t <= prev.Time)
        {
            return prev.Color;
        }

        for (int i = 1; i < KeyCount; i++)
        {
            ColorKey k = Key(i);
            if (t <= k.Time)
            {
                float span = k.Time - prev.Time;
                return span <= 1e-6f ? k.Color : Color.Lerp(prev.Color, k.Color, (t - prev.Time) / span);
            }

            prev = k;
        }

        return prev.Color;
    }

    /// <summary>One key of a gradient.</summary>
    public readonly record struct ColorKey(float Time, Color Color);
}

/// <summary>
/// A burst: <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle of the system, repeated
/// <see cref="Cycles"/> times every <see cref="Interval"/> seconds (cycles 0 repeats for as long as it runs).
/// </summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.5f);

/// <summary>The emission shape of a system.</summary>
public record struct ParticleShape(ParticleShapeType Type, float Angle, float Radius, Vector3 BoxSize)
{
    /// <summary>A cone along forward with the given half-angle (degrees) from a disc of the given radius.</summary>
    public static ParticleShape Cone(float angle, float radius = 0f) => new(ParticleShapeType.Cone, angle, radius, Vector3.Zero);

    public static ParticleShape Sphere(float radius) => new(ParticleShapeType.Sphere, 0f, radius, Vector3.Zero);

    public static ParticleShape Box(Vector3 size) => new(ParticleShapeType.Box, 0f, 0f, size);
}

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds lived.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    public float StartSize;

    public Color StartColor;

    /// <summary>Size now (start size times the size-over-life curve).</summary>
    public float Size;

    /// <summary>Colour now (start colour times the colour-over-life gradient).</summary>
    public Color Color;

    /// <summary>Turn of the quad on the screen, degrees.</summary>
    public float Rotation;

    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
