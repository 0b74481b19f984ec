namespace SteadyHaul.Engine;

/// <summary>The game's random numbers: one seeded generator, so that a run with --seed repeats itself.</summary>
public static class Rand
{
    private static Random _random = new();

    static Rand()
    {
        Runtime.RegisterReset(() => _random = new Random(), 900);
    }

    public static int? Seed { get; private set; }

    public static void SetSeed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>Integer in [min, max) (max exclusive, as for integer ranges in game scripts).</summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max] (both ends included).</summary>
    public static float Range(float min, float max) => min + ((max - min) * (float)_random.NextDouble());

    /// <summary>Float in [0, 1].</summary>
    public static float Value => (float)_random.NextDouble();

    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                {
                    return v;
                }
            }
        }
    }
}
