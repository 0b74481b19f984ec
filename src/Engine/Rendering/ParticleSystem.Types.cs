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
    public const int MaxKeys = ParticleKeys<float>.MaxKeys;

    private readonly ParticleKeys<float> _keys;

    /// <summary>Keys as (time, value) pairs in time order; extra keys beyond <see cref="MaxKeys"/> are refused.</summary>
    public ParticleCurve(params ReadOnlySpan<Vector2> keys)
    {
        _keys = ParticleKeys<float>.From(keys, static k => k.X, static k => k.Y, "curve", nameof(keys));
    }

    public int KeyCount => _keys.Count;

    /// <summary>A straight line from <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public static ParticleCurve Linear(float start, float end) => new(new Vector2(0, start), new Vector2(1, end));

    public Vector2 Key(int i) => new(_keys.Time(i), _keys.Value(i));

    public float Evaluate(float t)
    {
        if (KeyCount == 0)
        {
            return 1f;
        }

        return _keys.Find(t, out float from, out float to, out float f) ? from + ((to - from) * f) : from;
    }
}

/// <summary>
/// A colour over a particle's life: up to four keys (time 0..1, colour with alpha), linear between them, flat
/// outside them. No keys means white throughout (the start colour shows unchanged).
/// </summary>
public readonly struct ParticleGradient
{
    public const int MaxKeys = ParticleKeys<Color>.MaxKeys;

    private readonly ParticleKeys<Color> _keys;

    public ParticleGradient(params ReadOnlySpan<ColorKey> keys)
    {
        _keys = ParticleKeys<Color>.From(keys, static k => k.Time, static k => k.Color, "gradient", nameof(keys));
    }

    public int KeyCount => _keys.Count;

    /// <summary>Keeps the colour and fades alpha from <paramref name="startAlpha"/> to <paramref name="endAlpha"/>.</summary>
    public static ParticleGradient Fade(float startAlpha, float endAlpha)
        => new(new ColorKey(0, Color.White with { A = startAlpha }), new ColorKey(1, Color.White with { A = endAlpha }));

    /// <summary>White, fading in from clear to full at <paramref name="full"/>, then out to clear at death.</summary>
    public static ParticleGradient FadeInOut(float full)
        => new(new ColorKey(0f, Color.White.WithAlpha(0f)), new ColorKey(full, Color.White), new ColorKey(1f, Color.White.WithAlpha(0f)));

    /// <summary>White, held full until <paramref name="fadeFrom"/>, then fading out to clear at death.</summary>
    public static ParticleGradient FadeOutAfter(float fadeFrom)
        => new(new ColorKey(0f, Color.White), new ColorKey(fadeFrom, Color.White), new ColorKey(1f, Color.White.WithAlpha(0f)));

    public ColorKey Key(int i) => new(_keys.Time(i), _keys.Value(i));

    public Color Evaluate(float t)
    {
        if (KeyCount == 0)
        {
            return Color.White;
        }

        return _keys.Find(t, out Color from, out Color to, out float f) ? Color.Lerp(from, to, f) : from;
    }

    /// <summary>One key of a gradient.</summary>
    public readonly record struct ColorKey(float Time, Color Color);
}

/// <summary>
/// The keys of a curve or a gradient, held inline (a struct, no array) and looked up by time: up to four, in
/// time order.
/// </summary>
internal readonly struct ParticleKeys<T>
    where T : struct
{
    public const int MaxKeys = 4;

    private readonly float _t0, _t1, _t2, _t3;
    private readonly T _v0, _v1, _v2, _v3;

    private ParticleKeys(int count, float t0, float t1, float t2, float t3, T v0, T v1, T v2, T v3)
    {
        Count = count;
        (_t0, _t1, _t2, _t3) = (t0, t1, t2, t3);
        (_v0, _v1, _v2, _v3) = (v0, v1, v2, v3);
    }

    public int Count { get; }

    /// <summary>Takes the time and value of each key; more than <see cref="MaxKeys"/> keys, or keys out of time order, are refused.</summary>
    public static ParticleKeys<T> From<TKey>(ReadOnlySpan<TKey> keys, Func<TKey, float> time, Func<TKey, T> value, string kind, string paramName)
    {
        if (keys.Length > MaxKeys)
        {
            throw new ArgumentException($"a particle {kind} holds at most {MaxKeys} keys", paramName);
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (time(keys[i]) < time(keys[i - 1]))
            {
                throw new ArgumentException($"{kind} keys must be in time order", paramName);
            }
        }

        return new ParticleKeys<T>(
            keys.Length,
            TimeAt(keys, time, 0),
            TimeAt(keys, time, 1),
            TimeAt(keys, time, 2),
            TimeAt(keys, time, 3),
            ValueAt(keys, value, 0),
            ValueAt(keys, value, 1),
            ValueAt(keys, value, 2),
            ValueAt(keys, value, 3));

        static float TimeAt(ReadOnlySpan<TKey> keys, Func<TKey, float> time, int i) => i < keys.Length ? time(keys[i]) : 0f;

        static T ValueAt(ReadOnlySpan<TKey> keys, Func<TKey, T> value, int i) => i < keys.Length ? value(keys[i]) : default;
    }

    public float Time(int i) => i switch
    {
        0 when Count > 0 => _t0,
        1 when Count > 1 => _t1,
        2 when Count > 2 => _t2,
        3 when Count > 3 => _t3,
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    public T Value(int i) => i switch
    {
        0 when Count > 0 => _v0,
        1 when Count > 1 => _v1,
        2 when Count > 2 => _v2,
        3 when Count > 3 => _v3,
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    /// <summary>
    /// Where <paramref name="t"/> falls (at least one key): true with the keys either side and the fraction of the
    /// way from one to the other; false with the value itself in <paramref name="from"/> when t is at or before the
    /// first key, after the last, or on a span too short to divide.
    /// </summary>
    public bool Find(float t, out T from, out T to, out float f)
    {
        to = default;
        f = 0f;
        float prevTime = _t0;
        from = _v0;
        if (t <= prevTime)
        {
            return false;
        }

        for (int i = 1; i < Count; i++)
        {
            float time = Time(i);
            if (t <= time)
            {
                float span = time - prevTime;
                if (span <= 1e-6f)
                {
                    from = Value(i);
                    return false;
                }

                to = Value(i);
                f = (t - prevTime) / span;
                return true;
            }

            prevTime = time;
            from = Value(i);
        }

        return false;
    }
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
